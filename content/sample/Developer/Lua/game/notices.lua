-- The notices: web pages that the content ships, shown in a panel with back, reload and close. A link on a
-- page asks the game for something ("open:shop", "open:heroes"); the game answers on the page and does it.
local log = CLR.ZRLogManager
local Scene = CLR.Brume.Platform.Scene
local WebView = CLR.ZRFramework.WebView

local M = {}

local function child(obj, path)
    local t = obj.Transform:Find(path)
    return t and t.SceneObject or nil
end

local function onClick(obj, path, callback)
    child(obj, path):GetComponent("Button").OnClick:AddListener(callback)
end

-- Opens the notices over `parent`. `open` is called with what a page asked for ("shop", "heroes") after the
-- dialog closed itself.
function M.open(parent, open)
    local dlg = Scene.SceneFile.Load(Scene.AssetLoaders.Resolve("scenes/notices_dlg.json")):Instantiate(parent.Transform)
    local page = child(dlg, "Panel/Page"):GetComponent("ZRWebViewComponent")
    local function close()
        Scene.SceneObject.Destroy(dlg)
        log.info("Brume: the notices close", nil)
    end
    local view = page.WebView
    view.ActionOnPageFinish = function(url) log.info("Brume: notice page " .. url, nil) end
    view.ActionOnPageError = function(url, code, msg) log.warning("Brume: notice page " .. url .. " failed: " .. code .. " " .. msg, nil) end
    view.ActionOnMessageReceived = function(msg)
        log.info("Brume: the notice page asks for " .. msg, nil)
        local what = msg:match("^open:(%a+)$")
        if what == nil then return end
        page:CallJsFunc("brumeReply('Opening the " .. what .. "… · 正在打开')")
        -- Long enough to read the answer on the page.
        CLR.SchedulerUtil.PerformWithDelayGlobal(function()
            close()
            open(what)
            return false
        end, 0.6)
    end
    onClick(dlg, "Panel/BackButton", function() page:GoBack() end)
    onClick(dlg, "Panel/ReloadButton", function() page:Refresh() end)
    onClick(dlg, "Panel/CloseButton", close)
    log.info("Brume: screen notices", nil)
    return dlg
end

return M
