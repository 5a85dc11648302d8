-- The player's account: log in through the native SDK at start, look at the device, buy the welcome pack.
-- Replies carry tokens and identifiers, so only their codes and sizes reach the log.
local log = CLR.ZRLogManager

local function code(reply)
    return reply and (reply:match('"code"%s*:%s*(%-?%d+)') or "?") or "none"
end

local function buyWelcomePack()
    CLR.SDK.Plugins.PayPlugin.DoPay('{"productId":"brume.pearls.small","count":1}', function(reply)
        log.info("Brume: the welcome pack purchase answered with code " .. code(reply), "green")
    end)
end

function luaStart()
    local env = CLR.SDK.SDKManager.GetEnv()
    log.info("Brume: device summary of " .. #env .. " characters", nil)
    local ids = CLR.SDK.SDKManager.GetIds()
    log.info("Brume: device identifiers summary of " .. #ids .. " characters", nil)
    -- The network overlay covers the screens while the login is on its way.
    local waiting = CLR.Brume.Platform.Scene.SceneObject.Find("NetCanvas").Transform:Find("NetWaiting").SceneObject
    waiting:SetActive(true)
    CLR.SDK.Plugins.LoginPlugin.DoLoginIn('{"platform":"guest"}', function(reply)
        waiting:SetActive(false)
        log.info("Brume: login answered with code " .. code(reply), "green")
        buyWelcomePack()
    end)
end
