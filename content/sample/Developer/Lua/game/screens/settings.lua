-- The settings dialog over the menu: music and sound switches that bounce and colour their labels, the
-- difficulty as special toggles that only the script turns on, the player's name within a width, and a tap
-- outside the dialog (or Close) to close it.
local log = CLR.ZRLogManager
local ui = require("game.ui")

local M = {}
local dlg, close

-- The player's choices outlive the run, in the settings store (the name under ctx.NAME_KEY, which the login reads).
local store = CLR.Brume.Platform.Core.Engine.Current.Settings

local function remember(key, value)
    store:SetString(key, value)
    store:Save()
end

local function build(ctx)
    dlg = ui.template("scenes/settings_dlg.json", ctx.canvas)
    local panel = ui.child(dlg, "Panel")
    close = ui.dialog(dlg, function() log.info("Brume: the settings dialog closes", nil) end)
    ui.onClick(panel, "CloseButton", close)
    for _, name in ipairs({ "MusicToggle", "SoundToggle" }) do
        local toggle = ui.child(panel, name):GetComponent("Toggle")
        local saved = store:GetString("brume." .. name, "")
        if saved ~= "" then toggle.IsOn = saved == "on" end
        toggle.OnValueChanged:AddListener(function(on)
            remember("brume." .. name, on and "on" or "off")
            log.info("Brume: " .. name .. " " .. (on and "on" or "off"), nil)
        end)
    end
    -- A click on a difficulty only asks; the script decides, and the group turns the others off.
    local difficulty = store:GetString("brume.difficulty", "")
    for _, name in ipairs({ "EasyToggle", "NormalToggle", "HardToggle" }) do
        local toggle = ui.child(panel, name):GetComponent("SpecialToggle")
        if name == difficulty then toggle.IsOn = true end
        toggle.onClick:AddListener(function()
            if toggle.IsOn then return end
            toggle.IsOn = true
            remember("brume.difficulty", name)
            log.info("Brume: difficulty " .. name, nil)
        end)
    end
    -- The random-click tester, for testers: it taps controls of the top dialog until switched off.
    ui.child(panel, "AutoClickToggle"):GetComponent("Toggle").OnValueChanged:AddListener(function(on)
        CLR.AutoClick.OpenAutoClick(on)
        log.info("Brume: auto-click " .. (on and "on" or "off"), nil)
    end)
    local field = ui.child(panel, "NameField"):GetComponent("TextInput")
    field.Text = ctx.player.name
    field.OnEndEdit:AddListener(function(text)
        if text == "" then return end
        ctx.player.name = text
        remember(ctx.NAME_KEY, text)
        ctx.refresh()
        log.info("Brume: the player's name is now " .. text, nil)
    end)
end

function M.open(ctx)
    -- Built again when the first scene was (a live reload keeps this module but not its objects).
    if dlg == nil or CLR.Util.IsNull(dlg) then build(ctx) end
    ui.openDialog(dlg, close)
    log.info("Brume: the settings dialog opens", nil)
end

return M
