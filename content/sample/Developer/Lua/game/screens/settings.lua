-- The settings dialog over the menu: music and sound switches that bounce and colour their labels, the
-- difficulty and the language as special toggles that only the script turns on, the player's name within a
-- width, a check for new content, and a tap outside the dialog (or Close) to close it.
local log = CLR.ZRLogManager
local ui = require("game.ui")
local lang = require("game.lang")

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
    -- The language of every text on screen, the debug windows' too (game.lang).
    local languages = { BothToggle = lang.BOTH, EnglishToggle = lang.ENGLISH, ChineseToggle = lang.CHINESE }
    for name, mode in pairs(languages) do
        local toggle = ui.child(panel, name):GetComponent("SpecialToggle")
        if mode == lang.current() then toggle.IsOn = true end
        toggle.onClick:AddListener(function()
            if toggle.IsOn then return end
            toggle.IsOn = true
            local tools = BrumeDebugWindows or {}
            lang.choose(mode, { ctx.canvas, tools.canvas, tools.statistics })
            log.info("Brume: language " .. mode .. " (" .. ui.child(panel, "CloseButton/Label"):GetComponent("Text").Value .. ")", nil)
        end)
    end
    -- A check for new content on the content server, while the game runs; a newer version restarts the game
    -- into it (game.hotupdate), anything else is said under the button.
    local status = ui.child(panel, "UpdateStatus")
    local checking = false
    ui.onClick(panel, "CheckUpdateButton", function()
        if checking then return end
        local server = require("game.hotupdate").server()
        if server == nil then
            ui.setText(status, nil, "No content server · 未配置内容服务器")
            log.info("Brume: check for update: no content server configured", nil)
            return
        end
        checking = true
        ui.setText(status, nil, "Checking… · 正在检查…")
        log.info("Brume: check for update from the settings", nil)
        require("game.hotupdate").run(server, function(ok, msg)
            checking = false
            log.info("Brume: check for update: " .. tostring(msg), nil)
            if CLR.Util.IsNull(status) then return end
            if ok and msg == "up to date" then
                ui.setText(status, nil, "Up to date · 已是最新")
            elseif ok then
                ui.setText(status, nil, "Updated, restarting · 已更新，正在重启")
            else
                ui.setText(status, nil, "Update failed · 更新失败")
            end
        end, {
            progress = function(current, total)
                if CLR.Util.IsNull(status) or total <= 0 then return end
                ui.setText(status, nil, string.format("Downloading %d%% · 正在下载", math.floor(current * 100 / total)))
            end,
        })
    end)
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
    log.info("Brume: the settings dialog opens (language " .. lang.current() .. ")", nil)
end

return M
