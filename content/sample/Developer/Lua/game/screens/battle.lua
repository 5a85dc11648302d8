-- The battle screen (game.battle): the menu makes way while the battle runs, and comes back when the player
-- leaves it.
local M = {}

function M.open(ctx)
    local battle = require("game.battle")
    battle.open(ctx.canvas, ctx.back)
    local dlg = ctx.canvas.Transform:Find("BattleFullScreenDlg")
    if dlg ~= nil then ctx.enter("battle", dlg.SceneObject, battle.close) end
end

return M
