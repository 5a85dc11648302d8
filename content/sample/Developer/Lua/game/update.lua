-- At start: bring the content up to the content server's newest version. The server's prefix is the content
-- setting "hotUpdateServer" (environment BRUME_HOT_UPDATE_SERVER); without one the installed content runs.
-- The run's state goes into the global BrumeUpdate, which the update screen (game.menu) shows.
local log = CLR.ZRLogManager

local function mb(bytes)
    return bytes / 1024 / 1024
end

function luaStart()
    local server = require("game.hotupdate").server()
    if server == nil then
        log.info("Brume: no content server configured; the installed content runs", nil)
        return
    end
    local state = { progress = 0, done = false, speed = 0, total = 0, current = 0, message = "checking for updates · 正在检查更新" }
    _G.BrumeUpdate = state
    require("game.hotupdate").run(server, function(ok, msg)
        log.info("Brume: content check done (" .. tostring(msg) .. ")", ok and "green" or nil)
        state.progress = 1
        state.message = ok and "up to date · 已是最新" or "update failed, playing the installed content · 更新失败"
        state.done = true
    end, {
        check = function(bytes)
            state.total = bytes
            state.message = "downloading · 正在下载"
        end,
        progress = function(current, total)
            state.current = current
            state.total = total
            state.progress = total > 0 and current / total or 1
        end,
        speed = function(kibs) state.speed = kibs end,
    })
end

-- Sizes for the screen: "0.4 MB / 2.4 MB · 1800 KB/s".
-- Nothing to download (up to date, or the check after an update's restart) shows no sizes at all.
function _G.BrumeUpdateSizes(state)
    if state.total <= 0 then return "" end
    return string.format("%.1f MB / %.1f MB · %d KB/s", mb(state.current), mb(state.total), math.floor(state.speed))
end
