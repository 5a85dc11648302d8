-- The hot update of Brume: fetch the server's manifest and its signature, compare versions, bring the changed
-- files into the new version's folder, then switch over. Everything is logged; the UI turns it into a screen.
local log = CLR.ZRLogManager
local HU = CLR.Vellix.HotUpdate
local VersionUtil = HU.VersionUtil

local M = {}

-- The content server's prefix: the content setting "hotUpdateServer" (environment BRUME_HOT_UPDATE_SERVER);
-- nil when none is configured.
function M.server()
    local settings = CLR.Brume.Platform.App.ContentSettings.Load(CLR.Brume.Platform.Core.Engine.Current.Folders.AppData)
    local server = settings:GetString("hotUpdateServer")
    if server == nil or server == "" then return nil end
    return server
end

-- Slowest acceptable download rate in KiB a second: it sets each request's time-out.
M.lowSpeed = 50

local function fetch(url, done)
    local request = CLR.Brume.Platform.Http.HttpRequest()
    request.Uri = CLR.System.Uri(url)
    request.Timeout = CLR.System.TimeSpan.FromSeconds(15)
    request.Finished:Add(function(_, response)
        if response ~= nil and response.IsSuccess then
            done(response.Data)
        else
            done(nil, response ~= nil and ("status " .. response.StatusCode) or tostring(request.State))
        end
    end)
    request:Send()
end

local function mib(bytes)
    return string.format("%.2f MiB", bytes / 1024 / 1024)
end

-- Runs one update against the server prefix; finished(ok, message) is called once at the end. The optional
-- view hears the check (bytes to download), progress (bytes so far, bytes in all) and speed (KiB a second).
function M.run(server, finished, view)
    view = view or {}
    log.info("Brume: checking " .. server .. " for new content", "cyan")
    fetch(server .. "manifest.json", function(manifest, why)
        if manifest == nil then
            log.warning("Brume: no manifest from the content server (" .. why .. ")")
            finished(false, "no manifest")
            return
        end
        fetch(server .. "manifest.json.sig", function(signature)
            if not VersionUtil.UpdateAssetBundleInfo(manifest, signature) then
                log.error("Brume: the manifest was refused")
                finished(false, "manifest refused")
                return
            end
            local current = VersionUtil.GetVersion()
            local newVersion = VersionUtil.assetBundleJsonFile.version
            local kind = HU.Util.getHotUpdateType(current, newVersion)
            log.info("Brume: content " .. current .. ", server " .. newVersion .. ": " .. tostring(kind), nil)
            -- A patch level differs in either direction for getHotUpdateType: an older manifest, even one signed
            -- by the publisher, would roll the player back. Only a newer version is taken.
            if kind == HU.HotUpdateType.TYPE_UPDATE and HU.Util.CompareVersion(newVersion, current) ~= 1 then
                log.error("Brume: the server's content " .. newVersion .. " is older than the installed " .. current .. ": refused")
                finished(false, "older version")
                return
            end
            if kind ~= HU.HotUpdateType.TYPE_UPDATE then
                finished(true, "up to date")
                return
            end
            local started = os.clock()
            local controller
            controller = HU.BrumeController(
                function(check)
                    log.info("Brume: update check: " .. check.totalNum .. " files to bring, " .. mib(check.totalSize - check.currentSize) .. " to download", nil)
                    if view.check then view.check(check.totalSize - check.currentSize) end
                end,
                function(progress)
                    CLR.Brume.Platform.Logging.EngineLog.Progress("Brume: downloaded " .. mib(progress.currentSize) .. " of " .. mib(progress.totalSize))
                    if view.progress then view.progress(progress.currentSize, progress.totalSize) end
                end,
                function(bytes)
                    local seconds = math.max(os.clock() - started, 0.001)
                    local rate = bytes / 1024 / seconds
                    CLR.Brume.Platform.Logging.EngineLog.Progress("Brume: received " .. mib(bytes) .. string.format(" (%.0f KiB/s)", rate))
                    if view.speed then view.speed(rate) end
                end,
                function(info)
                    log.warning("Brume: download attempt failed: " .. info:ToString())
                end,
                function(result)
                    controller:Dispose()
                    if result.status == HU.Status.Success then
                        log.info("Brume: hot update to " .. newVersion .. " succeeded: " .. result.msg, "green")
                        VersionUtil.SaveVersionInfo(newVersion)
                        finished(true, result.msg)
                        CLR.LuaBehaviour.hotUpdateRestart()
                    else
                        log.error("Brume: hot update failed with " .. result.errorCode .. ": " .. tostring(result.msg))
                        finished(false, result.msg)
                    end
                end,
                M.lowSpeed)
            controller:Start(server, VersionUtil.GetVersionRootPath(VersionUtil.GetOldABVersion()),
                VersionUtil.GetVersionRootPath(newVersion), VersionUtil.GetAssetBundleFileList(), false)
        end)
    end)
end

return M
