-- The notices: web pages that the content ships (web/notices), shown in a panel over the menu with back, reload
-- and close. A link on a page asks the game for something ("open:shop", "open:heroes"); the game answers on the
-- page, closes the notices and opens that screen.
local log = CLR.ZRLogManager
local Scene = CLR.Brume.Platform.Scene
local ui = require("game.ui")

local M = {}

function M.open(ctx)
    local dlg = ui.template("scenes/notices_dlg.json", ctx.canvas)
    dlg.Transform:SetAsLastSibling()
    local page = ui.child(dlg, "Panel/Page"):GetComponent("ZRWebViewComponent")
    -- The page in the language chosen (it loads when the component starts, on the next frame).
    if require("game.lang").current() == "zh" then page.urlText = "notices/zh.html" end
    local function close()
        ui.forgetBack(dlg)
        Scene.SceneObject.Destroy(dlg)
        log.info("Brume: the notices close", nil)
    end
    local view = page.WebView
    view.ActionOnPageFinish = function(url) log.info("Brume: notice page " .. url, nil) end
    view.ActionOnPageError = function(url, code, msg) log.warning("Brume: notice page " .. url .. " failed: " .. code .. " " .. msg, nil) end
    view.ActionOnMessageReceived = function(msg)
        log.info("Brume: the notice page asks for " .. msg, nil)
        local what = msg:match("^open:(%a+)$")
        if what ~= "shop" and what ~= "heroes" then return end
        page:CallJsFunc("brumeReply('Opening the " .. what .. "… · 正在打开')")
        -- Long enough to read the answer on the page.
        ui.after(dlg, 0.6, function()
            close()
            require("game.screens." .. what).open(ctx)
        end)
    end
    ui.onClick(dlg, "Panel/BackButton", function() page:GoBack() end)
    ui.onClick(dlg, "Panel/ReloadButton", function() page:Refresh() end)
    ui.onClick(dlg, "Panel/CloseButton", close)
    ui.onBack(dlg, close)
    log.info("Brume: screen notices", nil)
end

return M
