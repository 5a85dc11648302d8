-- The notices screen: nothing to show yet.
local M = {}

function M.open(ctx)
    CLR.ZRLogManager.info("Brume: no notices today", nil)
end

return M
