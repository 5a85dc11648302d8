-- The player's device: the native SDK's summaries at start. Logging in is the login screen's (game.screens.login);
-- nothing is bought unless the player asks in the shop. Summaries carry identifiers, so only their sizes reach
-- the log.
local log = CLR.ZRLogManager

function luaStart()
    local env = CLR.SDK.SDKManager.GetEnv()
    log.info("Brume: device summary of " .. #env .. " characters", nil)
    local ids = CLR.SDK.SDKManager.GetIds()
    log.info("Brume: device identifiers summary of " .. #ids .. " characters", nil)
end
