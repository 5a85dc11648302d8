-- The screens after start: the update check with its progress bar, then the main menu (buttons, a news list,
-- the settings dialog that pops up with a tween) and the heroes panel behind the Heroes button.
local log = CLR.ZRLogManager
local util = CLR.LuaUtil
local Scene = CLR.Brume.Platform.Scene
local Tweens = CLR.Brume.Platform.Tweening.Tweens
local Ease = CLR.Brume.Platform.Tweening.Ease
local engine = CLR.Brume.Platform.Core.Engine.Current
local input = CLR.Brume.Platform.Input.InputState.Of(engine)
local BACK = CLR.Brume.Platform.Input.Key.Escape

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

local canvas, updateDlg, menuDlg, heroesDlg, settingsDlg
local checking = 0

local function template(path, parent)
    return Scene.SceneFile.Load(Scene.AssetLoaders.Resolve(path)):Instantiate(parent.Transform)
end

local function child(obj, path)
    local t = obj.Transform:Find(path)
    return t and t.SceneObject or nil
end

local function onClick(obj, path, callback)
    child(obj, path):GetComponent("Button").OnClick:AddListener(callback)
end

local function show(name)
    menuDlg:SetActive(name == "menu")
    heroesDlg:SetActive(name == "heroes")
    log.info("Brume: screen " .. name, nil)
end

-- The dialog grows from 60% with a little overshoot while it fades in; closing shrinks and fades it out.
local function openSettings()
    settingsDlg:SetActive(true)
    util.SetGOScale(settingsDlg, 0.6, 0.6, 0.6)
    local group = settingsDlg:GetComponent("CanvasGroup")
    group.Alpha = 0
    Tweens.Scale(settingsDlg.Transform, 1.0, 0.25):SetEase(Ease.OutBack)
    Tweens.Fade(group, 1.0, 0.2)
    log.info("Brume: the settings dialog opens", nil)
end

local function closeSettings()
    local s = Tweens.Sequence()
    s:Insert(0, Tweens.Scale(settingsDlg.Transform, 0.8, 0.15))
    s:Insert(0, Tweens.Fade(settingsDlg:GetComponent("CanvasGroup"), 0.0, 0.15))
    s:OnComplete(function() settingsDlg:SetActive(false) end)
end

local function fillNews()
    local content = child(menuDlg, "News/Viewport/Content")
    local row = child(content, "RowTemplate")
    for i, title in ipairs(NEWS) do
        local item = Scene.SceneObject.Instantiate(row, content.Transform)
        item.Name = "News" .. i
        util.SetText(child(item, "Title"), title)
        item:SetActive(true)
    end
end

local function buildMenu()
    menuDlg = template("scenes/menu_dlg.json", canvas)
    settingsDlg = child(menuDlg, "SettingsDlg")
    fillNews()
    onClick(menuDlg, "Buttons/HeroesButton", function() show("heroes") end)
    onClick(menuDlg, "Buttons/ShopButton", function() log.info("Brume: the shop opens soon", nil) end)
    onClick(menuDlg, "Buttons/NoticeButton", function() log.info("Brume: no notices today", nil) end)
    onClick(menuDlg, "Buttons/SettingsButton", openSettings)
    onClick(settingsDlg, "CloseButton", closeSettings)
    for _, name in ipairs({ "MusicToggle", "SoundToggle", "EasyToggle", "NormalToggle", "HardToggle" }) do
        child(settingsDlg, name):GetComponent("Toggle").OnValueChanged:AddListener(function(on)
            log.info("Brume: " .. name .. " " .. (on and "on" or "off"), nil)
        end)
    end
    child(settingsDlg, "NameField"):GetComponent("TextInput").OnEndEdit:AddListener(function(text)
        if text ~= "" then util.SetText(child(menuDlg, "TopBar/PlayerName"), text) end
    end)
    local back = template("scenes/back_button.json", heroesDlg)
    back:GetComponent("Button").OnClick:AddListener(function() show("menu") end)
end

function luaStart()
    canvas = Scene.SceneObject.Find("DlgCanvas")
    heroesDlg = Scene.SceneObject.Find("MainDlg")
    heroesDlg:SetActive(false)
    updateDlg = template("scenes/update_dlg.json", canvas)
    checking = 0
    log.info("Brume: screen update", nil)
end

-- The check screen follows the hot update (game.update) while it runs; without a content server its bar fills
-- over a moment. Then the menu comes in.
-- The phone's back key (Escape on the desktop) steps back one screen; on the main menu it stays there.
local function back()
    if settingsDlg ~= nil and settingsDlg.ActiveSelf then
        closeSettings()
        log.info("Brume: back: the settings dialog closes", nil)
    elseif heroesDlg ~= nil and heroesDlg.ActiveSelf then
        log.info("Brume: back to the menu", nil)
        show("menu")
    else
        log.info("Brume: back: already at the main menu", nil)
    end
end

function luaUpdate()
    if updateDlg == nil then
        if menuDlg ~= nil and input:WasKeyPressed(BACK) then back() end
        return
    end
    checking = checking + engine.Time.DeltaTime
    local update = BrumeUpdate
    local p
    if update ~= nil then
        p = update.done and 1 or update.progress
        util.SetText(child(updateDlg, "Label"), update.message)
        util.SetText(child(updateDlg, "Size"), BrumeUpdateSizes(update))
        if not update.done then p = math.min(p, 0.99) end
    else
        p = math.min(1, checking / CHECK_SECONDS)
        util.SetText(child(updateDlg, "Size"), string.format("%.1f MB / %.1f MB", p * DOWNLOAD_MB, DOWNLOAD_MB))
    end
    util.SetAnchor(child(updateDlg, "Bar/Fill"), 0, 0, p, 1)
    -- A quick update still shows its screen long enough to be read.
    if p < 1 or checking < 0.6 then return end
    Scene.SceneObject.Destroy(updateDlg)
    updateDlg = nil
    buildMenu()
    show("menu")
end
