-- The entry module of Brume: the host calls these at start and at every restart.
local MyApp = {}

local log = CLR.ZRLogManager

MyApp.restarts = 0

function MyApp.init()
    log.info("Brume: init, content version " .. CLR.Vellix.HotUpdate.VersionUtil.GetVersion(), "cyan")
end

function MyApp.restartUI()
    MyApp.restarts = MyApp.restarts + 1
    log.info("Brume: restart the screens (" .. MyApp.restarts .. ")", nil)
end

function MyApp.restartGame()
    MyApp.restarts = MyApp.restarts + 1
    CLR.SchedulerUtil.UnscheduleAll()
    log.info("Brume: restart the game (" .. MyApp.restarts .. ")", nil)
    -- Screens are built by the first scene's scripts: build it again so edited scripts show at once.
    CLR.GameScene.Rebuild()
end

function MyApp.clearAll()
    CLR.SchedulerUtil.UnscheduleAll()
    log.info("Brume: clear everything before the new content", nil)
end

function MyApp.hotUpdateRestart()
    -- New content starts from its update screen and login, whatever the player had open.
    if BrumeCarry ~= nil then BrumeCarry.played = false end
    log.info("Brume: restart on content version " .. CLR.Vellix.HotUpdate.VersionUtil.GetVersion(), "green")
    -- The new version may bring new screens and art as well as scripts: build the first scene again from it.
    CLR.GameScene.Rebuild()
end

return MyApp
