-- The testers' tools: the log console (the backquote key, ` or ~, opens and closes it; a script error opens it
-- by itself) and the statistics window (a four-finger touch, F4 on the desktop, in debug mode). Both windows
-- stay for the whole run, above every screen. They are built in the second frame, so that the player's first
-- sight of the game does not wait for them; an error logged before waits in the console's queue and opens it.
local Scene = CLR.Brume.Platform.Scene
local engine = CLR.Brume.Platform.Core.Engine.Current
local input = CLR.Brume.Platform.Input.InputState.Of(engine)
local Key = CLR.Brume.Platform.Input.Key
local log = CLR.ZRLogManager

local console

local function window(path)
    local obj = Scene.SceneFile.Load(Scene.AssetLoaders.Resolve(path)):Instantiate(nil)
    require("game.lang").apply(obj)
    Scene.SceneObject.KeepAcrossScenes(obj)
    return obj
end

-- The console key types into a focused text field instead.
local function typing()
    local events = CLR.Brume.Platform.UI.EventSystem.Current
    local selected = events and events.CurrentSelected
    local field = selected and selected:GetComponent("TextInput")
    return field ~= nil and field.IsFocused
end

local function build()
    -- The windows outlive the first scene: when it is built again (a live reload), the ones made before stay.
    local made = BrumeDebugWindows
    if made ~= nil and not CLR.Util.IsNull(made.canvas) then
        console = made.console
        return
    end
    local canvas = window("scenes/console_window.json")
    local frame = canvas.Transform:Find("ConsoleWindow").SceneObject
    local own = frame:GetComponent("ConsoleTransform")
    console = own
    frame.Transform:Find("View/CloseButton").SceneObject:GetComponent("Button").OnClick:AddListener(function()
        own:SetVisible(false)
    end)
    local statistics = window("scenes/statistics_window.json").Transform:Find("Statistics/DebugWindow").SceneObject
    _G.BrumeDebugWindows = { canvas = canvas, console = own, statistics = statistics }
end

local updates = 0

function luaUpdate()
    if console == nil then
        updates = updates + 1
        if updates < 2 then return end
        build()
    end
    if input:WasKeyPressed(Key.Backquote) and not typing() then
        local show = not console:IsVisible()
        console:SetVisible(show)
        log.info("Brume: the console " .. (show and "opens" or "closes"), nil)
    end
end
