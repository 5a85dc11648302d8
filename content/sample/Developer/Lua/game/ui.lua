-- What the sample's screens share: templates, children, texts, colours, taps and modal dialogs.
local Scene = CLR.Brume.Platform.Scene
local util = CLR.LuaUtil

local M = {}

function M.template(path, parent)
    return Scene.SceneFile.Load(Scene.AssetLoaders.Resolve(path)):Instantiate(parent and parent.Transform or nil)
end

function M.child(obj, path)
    local t = obj.Transform:Find(path)
    return t and t.SceneObject or nil
end

function M.onClick(obj, path, callback)
    local target = path and M.child(obj, path) or obj
    target:GetComponent("Button").OnClick:AddListener(callback)
end

function M.setText(obj, path, value)
    util.SetText(path and M.child(obj, path) or obj, value)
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

-- A dialog has a full-screen "Blocker" and a "Panel" with a pop-up animation: nothing behind it takes a tap, a
-- tap outside the panel closes it. The panel's animation plays by itself the first time the dialog is made.
local opened = {}

function M.openDialog(dialog)
    dialog:SetActive(true)
    -- The top-most dialog is the canvas's last child (the click tester looks there).
    dialog.Transform:SetAsLastSibling()
    local popup = M.child(dialog, "Panel"):GetComponent("PopupAnimation")
    if opened[dialog.Name] then popup:PlayScaleAndFadeAnimation(1.0, 1.0, 0.25, nil, 0.6, 0.0) end
    opened[dialog.Name] = true
end

function M.closeDialog(dialog)
    local popup = M.child(dialog, "Panel"):GetComponent("PopupAnimation")
    popup:PlayScaleAndFadeAnimation(0.8, 0.0, 0.15, function() dialog:SetActive(false) end, -1, -1)
end

function M.dialog(dialog, onClose)
    local close = function()
        M.closeDialog(dialog)
        if onClose then onClose() end
    end
    M.onClick(dialog, "Blocker", close)
    return close
end

-- The value of a text or number member of a JSON reply (replies here are flat).
function M.field(json, name)
    if json == nil then return nil end
    return json:match('"' .. name .. '"%s*:%s*"([^"]*)"') or json:match('"' .. name .. '"%s*:%s*(%-?%d+)')
end

return M
