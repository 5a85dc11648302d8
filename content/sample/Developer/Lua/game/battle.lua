-- The battle screen (BattleFullScreenDlg): spirits of the fog on the shore, drawn as world sprites by the
-- battle camera under the dialog. Tapping one plays the hit effect, whose SkillEffectsHelper says how long it
-- lasts and when the blow lands; every third blow is a critical hit that flashes the screen through the
-- camera's PostEffect; idle spirits breathe with their animator's clip. A moment after the last spirit falls,
-- or when the time runs out, the result dialog comes up. Timers run on SchedulerUtil.
local M = {}

local log = CLR.ZRLogManager
local util = CLR.LuaUtil
local scheduler = CLR.SchedulerUtil
local Scene = CLR.Brume.Platform.Scene
local Texture = CLR.Brume.Platform.Rendering.Texture
local Color = CLR.Brume.Platform.Mathematics.Color
local Vector2 = CLR.System.Numerics.Vector2
local EventKind = CLR.Brume.Platform.UI.EventKind
local engine = CLR.Brume.Platform.Core.Engine.Current

local BATTLE_SECONDS = 20
local HIT_POINTS = 3
local TAP_RADIUS = 1.0
local RESULT_DELAY = 1.0
-- The settings store remembers that the battle's tutorial was shown (its first strike ends it for good).
local TUTORIAL_KEY = "brume.tutorial.battle"

local battle

local ui = require("game.ui")
local template, child = ui.template, ui.child

-- The battle on screen, or nil; one whose screen went with the first scene (a live reload) is over.
local function running()
    return battle ~= nil and not CLR.Util.IsNull(battle.dlg)
end

local function later(seconds, fn)
    local sid = scheduler.PerformWithDelayGlobal(function()
        if running() then fn() end
        return true
    end, seconds)
    if battle ~= nil then table.insert(battle.timers, sid) end
end

local function everyFrame(fn)
    local sid = scheduler.ScheduleGlobal(function() return not running() or fn(engine.Time.DeltaTime) end, 0)
    table.insert(battle.timers, sid)
end

local function setFoes()
    ui.setText(child(battle.dlg, "TopBar/Foes"), nil, string.format("Spirits left %d · 剩余 %d", battle.left, battle.left))
end

local function setTimer()
    ui.setText(child(battle.dlg, "TopBar/Timer"), nil, string.format("0:%02d", battle.seconds))
end

local function strikes(n)
    return n .. (n == 1 and " strike" or " strikes")
end

local function showResult(won)
    if battle.finished then return end
    battle.finished = true
    local result = child(battle.dlg, "ResultDlg")
    ui.setText(child(result, "Panel/Title"), nil, won and "Victory · 胜利" or "Time up · 时间到")
    ui.setText(child(result, "Panel/Detail"), nil, string.format("%s, %d critical\n%d 次攻击，%d 次暴击", strikes(battle.hits), battle.crits, battle.hits, battle.crits))
    result:SetActive(true)
    log.info("Brume: battle over, " .. (won and "won" or "time up") .. " after " .. strikes(battle.hits), nil)
end

-- The screen flashes white through the camera's post effect and fades back over a third of a second.
local function flash()
    local fx = battle.flash
    fx.T3 = Texture.White
    fx.T3Range = 0.9
    local label = child(battle.dlg, "Critical")
    label:SetActive(true)
    everyFrame(function(dt)
        fx.T3Range = math.max(0, fx.T3Range - dt * 2.7)
        if fx.T3Range > 0 then return false end
        label:SetActive(false)
        return true
    end)
end

local function fall(enemy)
    battle.left = battle.left - 1
    log.info("Brume: " .. enemy.obj.Name .. " falls, " .. battle.left .. " left", nil)
    setFoes()
    local alpha = 1
    everyFrame(function(dt)
        alpha = alpha - dt * 2.5
        local c = enemy.tint
        enemy.renderer.Color = Color(c.R, c.G, c.B, math.max(0, alpha))
        if alpha > 0 then return false end
        enemy.obj:SetActive(false)
        return true
    end)
    if battle.left == 0 then later(RESULT_DELAY, function() showResult(true) end) end
end

local function land(enemy, critical)
    if enemy.hp <= 0 then return end
    enemy.hp = enemy.hp - (critical and 2 or 1)
    if critical then flash() end
    enemy.renderer.Color = Color(1, 0.55, 0.5, 1)
    later(0.12, function()
        if enemy.hp > 0 then enemy.renderer.Color = enemy.tint end
    end)
    if enemy.hp <= 0 then fall(enemy) end
end

-- The first battle dims the shore except a circle around the first spirit, with a hint; the clock waits
-- until the first strike, which ends the tutorial for good.
local function startTutorial(canvas)
    if engine.Settings:GetInt(TUTORIAL_KEY, 0) ~= 0 then return end
    local first = battle.enemies[1]
    local target = child(battle.dlg, "TutorialTarget")
    local dlg = template("scenes/tutorial.json", battle.dlg)
    dlg.Name = "BattleTutorial"
    local hint = child(dlg, "Hint")
    ui.setText(hint, nil, "Tap the spirit in the circle to strike it\n点击圆圈中的幽灵进行攻击")
    local mask = dlg:GetComponent("UICircleMask")
    local uiCanvas = canvas:GetComponent("Canvas")
    mask.Canvas = uiCanvas
    mask:ClearCircle()
    battle.tutorial = dlg
    -- The circle follows the spirit as it breathes; the canvas's units are screen pixels over its scale.
    everyFrame(function()
        if battle.tutorial ~= dlg then return true end
        local scale = uiCanvas.ScaleFactor > 0 and uiCanvas.ScaleFactor or 1
        local p = battle.camera:WorldToScreenPoint(util.GetGOPos(first.obj))
        target.Transform.AnchoredPosition = Vector2(p.X / scale, p.Y / scale)
        hint.Transform.AnchoredPosition = Vector2(p.X / scale + 110, 40)
        mask:showCircle(target.Transform, 0, 0, 0)
        return false
    end)
    log.info("Brume: the battle's tutorial points at " .. first.obj.Name, nil)
end

local function endTutorial()
    local dlg = battle.tutorial
    if dlg == nil then return end
    battle.tutorial = nil
    Scene.SceneObject.Destroy(dlg)
    engine.Settings:SetInt(TUTORIAL_KEY, 1)
    engine.Settings:Save()
    log.info("Brume: the battle's tutorial is done", nil)
end

local function strike(enemy)
    endTutorial()
    battle.hits = battle.hits + 1
    local critical = battle.hits % 3 == 0
    if critical then battle.crits = battle.crits + 1 end
    log.info("Brume: strike " .. battle.hits .. " on " .. enemy.obj.Name .. (critical and ", critical" or ""), nil)
    local fx = template("scenes/hit_effect.json", battle.stage)
    local skill = fx:GetComponent("SkillEffectsHelper")
    local p = util.GetGOPos(enemy.obj)
    util.SetGOPos(fx, p.X, p.Y + 0.2, -1)
    -- Effects face the way they were made; one that plays towards the left is mirrored.
    if skill.flipX and p.X < 0 then util.SetGOScale(fx, -1, 1, 1) end
    fx:GetComponent("ParticleAndAnimation"):PlayOnce()
    later(skill.hurtTime, function() land(enemy, critical) end)
    later(skill.duration, function() Scene.SceneObject.Destroy(fx) end)
end

local function onTap(data)
    if battle == nil or battle.finished then return end
    local screen = data.Position
    local world = battle.camera:ScreenToWorldPoint(util.Vector3(screen.X, screen.Y, 0))
    local best, bestDistance
    for _, enemy in ipairs(battle.enemies) do
        if enemy.hp > 0 then
            local p = util.GetGOPos(enemy.obj)
            local d = math.sqrt((p.X - world.X) ^ 2 + (p.Y - world.Y) ^ 2)
            if d < TAP_RADIUS and (bestDistance == nil or d < bestDistance) then best, bestDistance = enemy, d end
        end
    end
    if best ~= nil then strike(best) end
end

function M.close()
    if battle == nil then return end
    local b = battle
    battle = nil
    for _, sid in ipairs(b.timers) do scheduler.UnscheduleGlobal(sid) end
    Scene.SceneObject.Destroy(b.stage)
    Scene.SceneObject.Destroy(b.dlg)
    if b.backdrop ~= nil then b.backdrop:SetActive(true) end
    log.info("Brume: the battle closes", nil)
    b.onClosed()
end

-- Opens the battle over the canvas; onClosed runs when the player leaves it.
function M.open(canvas, onClosed)
    if running() then return end
    if battle ~= nil then
        for _, sid in ipairs(battle.timers) do scheduler.UnscheduleGlobal(sid) end
        battle = nil
    end
    battle = { timers = {}, enemies = {}, hits = 0, crits = 0, seconds = BATTLE_SECONDS, onClosed = onClosed }
    -- The world draws under the UI: the menu's fog backdrop makes way for the shore.
    battle.backdrop = child(canvas, "Backdrop")
    if battle.backdrop ~= nil then battle.backdrop:SetActive(false) end
    battle.stage = template("scenes/battle_stage.json", nil)
    -- The island's palms and rocks; their DCTool stands each kind on one line above the shore's floor.
    template("scenes/island_decor.json", battle.stage)
    battle.dlg = template("scenes/battle_dlg.json", canvas)
    local cameraObj = child(battle.stage, "Battle Camera")
    battle.camera = cameraObj:GetComponent("Camera")
    battle.flash = cameraObj:GetComponent("PostEffect")
    for i = 1, 3 do
        local obj = child(battle.stage, "Enemy" .. i)
        local renderer = child(obj, "Body"):GetComponent("SpriteRenderer")
        table.insert(battle.enemies, { obj = obj, renderer = renderer, tint = renderer.Color, hp = HIT_POINTS })
    end
    battle.left = #battle.enemies
    setFoes()
    setTimer()
    child(battle.dlg, "TapArea"):GetComponent("EventTrigger"):AddListener(EventKind.PointerClick, onTap)
    child(battle.dlg, "TopBar/RetreatButton"):GetComponent("Button").OnClick:AddListener(M.close)
    child(battle.dlg, "ResultDlg/Panel/BackButton"):GetComponent("Button").OnClick:AddListener(M.close)
    table.insert(battle.timers, scheduler.ScheduleGlobal(function()
        if not running() or battle.finished then return true end
        if battle.tutorial ~= nil then return false end
        battle.seconds = battle.seconds - 1
        setTimer()
        if battle.seconds > 0 then return false end
        showResult(false)
        return true
    end, 1.0))
    startTutorial(canvas)
    log.info("Brume: the battle begins: " .. #battle.enemies .. " spirits, " .. BATTLE_SECONDS .. " s", nil)
end

return M
