-- What the sample's screens share: templates, children, texts, colours, taps and modal dialogs.
local Scene = CLR.Brume.Platform.Scene
local util = CLR.LuaUtil
local lang = require("game.lang")

local M = {}

-- A template's texts show in the language chosen (game.lang).
function M.template(path, parent)
    local obj = Scene.SceneFile.Load(Scene.AssetLoaders.Resolve(path)):Instantiate(parent and parent.Transform or nil)
    lang.apply(obj)
    return obj
end

function M.child(obj, path)
    local t = obj.Transform:Find(path)
    return t and t.SceneObject or nil
end

function M.onClick(obj, path, callback)
    local target = path and M.child(obj, path) or obj
    target:GetComponent("Button").OnClick:AddListener(callback)
end

-- Texts are written in both languages; the one chosen shows (game.lang).
function M.setText(obj, path, value)
    local target = path and M.child(obj, path) or obj
    local text = target ~= nil and target:GetComponent("Text") or nil
    if text == nil then
        util.SetText(target, value)
        return
    end
    lang.set(text, value or "")
end

-- "#RRGGBB" or "#RRGGBBAA" on the object's graphic.
function M.setColor(obj, hex)
    local r, g, b = tonumber(hex:sub(2, 3), 16), tonumber(hex:sub(4, 5), 16), tonumber(hex:sub(6, 7), 16)
    local a = #hex >= 9 and tonumber(hex:sub(8, 9), 16) or 255
    util.SetColor(obj, r, g, b, a)
end

function M.instantiate(original, parent)
    return Scene.SceneObject.Instantiate(original, parent and parent.Transform or nil)
end

-- The back key (Escape on the desktop) closes what is on top: every screen, dialog, card or question that opens
-- says how it closes, and back closes the newest one still shown. Leaving a screen closes what opened over it
-- first, so a question never outlives its screen.
local backStack = {}

local function shown(obj)
    return obj ~= nil and not CLR.Util.IsNull(obj) and obj.ActiveInHierarchy
end

-- Forgets everything (the first scene is being built again).
function M.resetBack()
    backStack = {}
end

-- Remembers how to close obj; opening it again moves it to the top.
function M.onBack(obj, close)
    M.forgetBack(obj)
    table.insert(backStack, { obj = obj, close = close })
end

-- Forgets obj (it closed some other way: its own button, a tap outside it).
function M.forgetBack(obj)
    for i = #backStack, 1, -1 do
        if backStack[i].obj == obj then table.remove(backStack, i) end
    end
end

-- Closes the top-most thing shown; false when nothing is open (the menu).
function M.back()
    while #backStack > 0 do
        local top = table.remove(backStack)
        if shown(top.obj) then
            top.close()
            return true
        end
    end
    return false
end

-- Closes everything that opened after obj, at once (the dialogs and questions over a screen that is being left).
function M.closeAbove(obj)
    local at
    for i = #backStack, 1, -1 do
        if backStack[i].obj == obj then at = i break end
    end
    if at == nil then return end
    while #backStack > at do
        local top = table.remove(backStack)
        if shown(top.obj) then top.close(true) end
    end
end

-- A dialog has a full-screen "Blocker" and a "Panel" with a pop-up animation: nothing behind it takes a tap, a
-- tap outside the panel closes it. The panel's animation plays by itself the first time the dialog is made.
local opened = {}

function M.openDialog(dialog, close)
    dialog:SetActive(true)
    if close then M.onBack(dialog, close) end
    -- The top-most dialog is the canvas's last child (the click tester looks there).
    dialog.Transform:SetAsLastSibling()
    local popup = M.child(dialog, "Panel"):GetComponent("PopupAnimation")
    if opened[dialog.Name] then popup:PlayScaleAndFadeAnimation(1.0, 1.0, 0.25, nil, 0.6, 0.0) end
    opened[dialog.Name] = true
end

-- `now` hides it at once, without the animation (its screen is being left).
function M.closeDialog(dialog, now)
    M.forgetBack(dialog)
    if now then
        dialog:SetActive(false)
        return
    end
    local popup = M.child(dialog, "Panel"):GetComponent("PopupAnimation")
    popup:PlayScaleAndFadeAnimation(0.8, 0.0, 0.15, function() dialog:SetActive(false) end, -1, -1)
end

function M.dialog(dialog, onClose)
    local close = function(now)
        if not shown(dialog) then return end
        M.closeDialog(dialog, now == true)
        if onClose then onClose() end
    end
    M.onClick(dialog, "Blocker", close)
    return close
end

-- Timers owned by an object: they stop by themselves once it is gone (its screen closed, or the first scene built
-- again by a live reload), so nothing of a previous run keeps firing. `fn` returns true to stop repeating.
function M.every(owner, seconds, fn)
    return CLR.SchedulerUtil.ScheduleGlobal(function()
        if CLR.Util.IsNull(owner) then return true end
        return fn()
    end, seconds)
end

function M.after(owner, seconds, fn)
    return CLR.SchedulerUtil.PerformWithDelayGlobal(function()
        if not CLR.Util.IsNull(owner) then fn() end
        return true
    end, seconds)
end

-- The value of a text or number member of a JSON reply (replies here are flat).
function M.field(json, name)
    if json == nil then return nil end
    return json:match('"' .. name .. '"%s*:%s*"([^"]*)"') or json:match('"' .. name .. '"%s*:%s*(%-?%d+)')
end

return M
