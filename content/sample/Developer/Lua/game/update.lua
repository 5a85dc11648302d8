-- At start: bring the content up to the content server's newest version. The server's prefix is the content
-- setting "hotUpdateServer" (environment BRUME_HOT_UPDATE_SERVER); without one the installed content runs.
local log = CLR.ZRLogManager

function luaStart()
    local settings = CLR.Brume.Platform.App.ContentSettings.Load(CLR.Brume.Platform.Core.Engine.Current.Folders.AppData)
    local server = settings:GetString("hotUpdateServer")
    if server == nil or server == "" then
        log.info("Brume: no content server configured; the installed content runs", nil)
        return
    end
    require("game.hotupdate").run(server, function(ok, msg)
        log.info("Brume: content check done (" .. tostring(msg) .. ")", ok and "green" or nil)
    end)
end
