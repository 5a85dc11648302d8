-- The screens after start: the update check with its progress bar, the login, then the main menu. The menu is
-- a short list of buttons, each opening a screen of its own (game.screens.*); a new screen is one more line in
-- SCREENS, its button in scenes/menu_dlg.json and its module.
local log = CLR.ZRLogManager
local Scene = CLR.Brume.Platform.Scene
local engine = CLR.Brume.Platform.Core.Engine.Current
local ui = require("game.ui")
local tutorial = require("game.tutorial")
local input = CLR.Brume.Platform.Input.InputState.Of(engine)
local BACK = CLR.Brume.Platform.Input.Key.Escape

local SCREENS = {
    { button = "BattleButton", screen = "game.screens.battle" },
    { button = "HeroesButton", screen = "game.screens.heroes" },
    { button = "ShopButton", screen = "game.screens.shop" },
    { button = "SettingsButton", screen = "game.screens.settings" },
    { button = "NoticeButton", screen = "game.screens.notices" },
}

local CHECK_SECONDS = 1.2
local DOWNLOAD_MB = 2.4
local NEWS = {
    "The fog lifts over the eastern shore · 东岸雾散",
    "New hero: Mirelle the tide-caller · 新英雄：米蕾尔",
    "Weekend tap battle: double pearls · 周末双倍珍珠",
    "The lighthouse quest is open · 灯塔任务开启",
    "Patch notes 1.0.1 · 更新说明",
    "Guilds are coming soon · 公会即将开放",
    "Fishing village rebuilt · 渔村重建",
    "Collect all three ancient maps · 收集三张古地图",
    "Daily login rewards · 每日登录奖励",
    "Community art contest · 社区绘画大赛",
    "Server maintenance on Tuesday · 周二维护",
    "Thank you for playing Brume · 感谢游玩",
}

local updateDlg, menuDlg, current
local checking = 0

-- What a restart of the game keeps (a live reload builds the first scene again): the Lua environment and its
-- globals outlive it, so the player and the screen that was open are kept in the global BrumeCarry. Once the
-- player is past the login, a restart comes straight back to the menu and that screen, without the update
-- check and the login again.
_G.BrumeCarry = _G.BrumeCarry or {}
local carry = _G.BrumeCarry

-- What every screen is handed: the canvas, the player, and the way to and from the menu.
carry.player = carry.player or { name = "Wanderer", pearls = 120 }
local ctx = { player = carry.player, NAME_KEY = "brume.playerName" }

function ctx.refresh()
    ui.setText(menuDlg, "TopBar/PlayerName", ctx.player.name)
    ui.setText(menuDlg, "TopBar/Gems", tostring(ctx.player.pearls))
end

-- The shown screen is the dialog canvas's last child, the top-most dialog the click tester looks at. The back
-- key leaves it through `close` (ctx.back when not given), once whatever opened over it has closed.
function ctx.enter(name, screen, close)
    menuDlg:SetActive(false)
    screen:SetActive(true)
    screen.Transform:SetAsLastSibling()
    current = screen
    carry.screen = name
    ui.onBack(screen, function()
        log.info("Brume: back to the menu", nil)
        if close then close() else ctx.back() end
    end)
    log.info("Brume: screen " .. name, nil)
end

-- Leaves the screen for the menu; its dialogs and questions close with it.
function ctx.back()
    if current ~= nil then
        ui.closeAbove(current)
        ui.forgetBack(current)
        current:SetActive(false)
    end
    current = nil
    carry.screen = nil
    menuDlg:SetActive(true)
    menuDlg.Transform:SetAsLastSibling()
    ctx.refresh()
    log.info("Brume: screen menu", nil)
end

local function fillNews()
    local content = ui.child(menuDlg, "News/Viewport/Content")
    local row = ui.child(content, "RowTemplate")
    for i, title in ipairs(NEWS) do
        local item = ui.instantiate(row, content)
        item.Name = "News" .. i
        ui.setText(item, "Title", title)
        item:SetActive(true)
    end
end

-- A phone with a notch (or a camera hole) at the top: the menu, its top bar first, moves down out of it. The
-- notch's height is in screen pixels; the canvas scales its own units to the screen.
local function keepOutOfNotch(dlg)
    local notch = CLR.SDK.Plugins.ScreenPlugin.GetNotchProperty()
    if notch == nil or not notch.enabled or notch.height <= 0 then return end
    local scale = ctx.canvas:GetComponent("Canvas").ScaleFactor
    local top = notch.height / (scale > 0 and scale or 1)
    CLR.LuaUtil.SetUINotch(dlg, top, 0, 0, 0)
    log.info(string.format("Brume: the menu keeps %d px clear of the notch", notch.height), nil)
end

local function buildMenu()
    menuDlg = ui.template("scenes/menu_dlg.json", ctx.canvas)
    keepOutOfNotch(menuDlg)
    fillNews()
    for _, entry in ipairs(SCREENS) do
        ui.onClick(menuDlg, "Buttons/" .. entry.button, function() require(entry.screen).open(ctx) end)
    end
    ctx.refresh()
    log.info("Brume: screen menu", nil)
    tutorial.start(ctx.canvas, menuDlg)
    carry.played = true
end

function luaStart()
    ctx.canvas = Scene.SceneObject.Find("DlgCanvas")
    ui.resetBack()
    if carry.played then
        local screen = carry.screen
        log.info("Brume: the game restarts on the " .. (screen or "menu"), nil)
        buildMenu()
        if screen ~= nil then require("game.screens." .. screen).open(ctx) end
        return
    end
    updateDlg = ui.template("scenes/update_dlg.json", ctx.canvas)
    checking = 0
    log.info("Brume: screen update", nil)
end

-- The check screen follows the hot update (game.update) while it runs; without a content server its bar fills
-- over a moment. Then the login comes in, and after it the menu.
-- The phone's back key (Escape on the desktop) closes the log console when it is open (it covers the whole screen,
-- so nothing behind it should change unseen), else the statistics window's switches, else the top-most dialog,
-- card or question, else steps back from a screen to the menu; on the menu it stays.
local function closeTools()
    local tools = BrumeDebugWindows
    if tools == nil or CLR.Util.IsNull(tools.canvas) then return false end
    if tools.console:IsVisible() then
        tools.console:SetVisible(false)
        log.info("Brume: the console closes", nil)
        return true
    end
    local statistics = tools.statistics
    if statistics ~= nil and not CLR.Util.IsNull(statistics) and statistics.ActiveSelf then
        statistics:SetActive(false)
        log.info("Brume: the statistics window closes", nil)
        return true
    end
    return false
end

local function back()
    if not ui.back() then log.info("Brume: back: already at the main menu", nil) end
end

function luaUpdate()
    -- The tools close on every screen, the update's and the login's too (an error may have opened the console there).
    local pressed = input:WasKeyPressed(BACK) and not closeTools()
    if updateDlg == nil then
        if menuDlg ~= nil and pressed then back() end
        return
    end
    checking = checking + engine.Time.DeltaTime
    local update = BrumeUpdate
    local p
    if update ~= nil then
        p = update.done and 1 or update.progress
        ui.setText(updateDlg, "Label", update.message)
        ui.setText(updateDlg, "Size", BrumeUpdateSizes(update))
        if not update.done then p = math.min(p, 0.99) end
    else
        p = math.min(1, checking / CHECK_SECONDS)
        ui.setText(updateDlg, "Size", string.format("%.1f MB / %.1f MB", p * DOWNLOAD_MB, DOWNLOAD_MB))
    end
    CLR.LuaUtil.SetAnchor(ui.child(updateDlg, "Bar/Fill"), 0, 0, p, 1)
    -- A quick update still shows its screen long enough to be read.
    if p < 1 or checking < 0.6 then return end
    Scene.SceneObject.Destroy(updateDlg)
    updateDlg = nil
    require("game.screens.login").open(ctx, buildMenu)
end
