-- The first-run tutorial: the menu is dimmed except a circle around the Heroes button, with a hint. The first
-- tap on any menu button ends it for good (the settings store remembers it).
local tutorial = {}

local Scene = CLR.Brume.Platform.Scene
local engine = CLR.Brume.Platform.Core.Engine.Current
local log = CLR.ZRLogManager
local ui = require("game.ui")

local DONE_KEY = "brume.tutorial.heroes"

local child = ui.child

function tutorial.start(canvas, menuDlg)
    if engine.Settings:GetInt(DONE_KEY, 0) ~= 0 then return end
    local dlg = ui.template("scenes/tutorial.json", canvas)
    local mask = dlg:GetComponent("UICircleMask")
    mask.Canvas = canvas:GetComponent("Canvas")
    mask:ClearCircle()
    local target = child(menuDlg, "Buttons/HeroesButton")
    local open = true
    -- The circle follows the button (it settles into its layout after the first frame, and bounces when tapped).
    ui.every(dlg, 0.05, function()
        if not open then return true end
        mask:showCircle(target.Transform, 16, 0, 0)
        return false
    end)
    local function finish()
        if not open then return end
        open = false
        mask:ClearCircle()
        Scene.SceneObject.Destroy(dlg)
        engine.Settings:SetInt(DONE_KEY, 1)
        engine.Settings:Save()
        log.info("Brume: the tutorial is done", nil)
    end
    -- Any of the menu's buttons ends it, whatever screens the menu has.
    local buttons = child(menuDlg, "Buttons").Transform
    for i = 0, buttons.ChildCount - 1 do
        local b = buttons:GetChild(i).SceneObject:GetComponent("Button")
        if b ~= nil then b.OnClick:AddListener(finish) end
    end
    log.info("Brume: the tutorial points at the Heroes button", nil)
end

return tutorial
