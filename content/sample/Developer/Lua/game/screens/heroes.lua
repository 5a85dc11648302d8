-- The heroes screen: one page per hero in a page view with dots and arrows, a grid of all heroes (a tap on a
-- card turns to its page) and, on each page, a share button that sends a capture of the hero's card.
local log = CLR.ZRLogManager
local UIPoints = CLR.Brume.Platform.UI.UIPoints
local Vector2 = CLR.System.Numerics.Vector2
local ui = require("game.ui")
local herocard = require("game.herocard")

local HEROES = {
    { name = "Aldra", cn = "艾尔德拉", tint = "#E8B86B", card = "#3A4A66",
      lore = "She keeps the beacon lit through the thickest fog.\n她在最浓的雾中守着灯塔。" },
    { name = "Corin", cn = "柯林", tint = "#7FC8A9", card = "#2F5A5E",
      lore = "He hears the tide turn before the gulls do.\n潮水转向，他比海鸥先知道。" },
    { name = "Mirelle", cn = "米蕾尔", tint = "#B58BE0", card = "#4A3A66",
      lore = "Her songs pull the sea back from the shore.\n她的歌声让大海退离海岸。" },
    { name = "Tobin", cn = "托宾", tint = "#E0896B", card = "#5E3A34",
      lore = "No knot he ties has ever come undone.\n他打的结从未松开过。" },
    { name = "Sela", cn = "塞拉", tint = "#8BB4E0", card = "#34485E",
      lore = "From the high rocks she sees every sail.\n她在高崖上看得见每一片帆。" },
    { name = "Brann", cn = "布兰", tint = "#D8D06B", card = "#545034",
      lore = "He forges anchors in the lightning's glow.\n他在闪电的光中锻造船锚。" },
}

local M = {}
local root, pager, toast

local function say(text)
    ui.setText(toast, nil, text)
end

-- The card's rectangle on the screen, in pixels from the bottom-left.
local function share(hero, card)
    local rect = card.Transform
    local r = rect.Rect
    local low = UIPoints.LocalToScreen(rect, Vector2(r.XMin, r.YMin))
    local high = UIPoints.LocalToScreen(rect, Vector2(r.XMax, r.YMax))
    say("Sharing " .. hero.name .. "… · 分享中…")
    CLR.SDK.Plugins.SharePlugin.DoShare(0, "Meet " .. hero.name .. " on the Isle of Fog · 在雾之岛遇见" .. hero.cn,
        low.X, low.Y, high.X, high.Y, function(reply)
            local path = ui.field(reply, "path")
            if ui.field(reply, "code") == "0" and path then
                say("Saved · 已保存: " .. path)
            else
                say("The share did not go through · 分享失败")
            end
            log.info("Brume: share answered with code " .. (ui.field(reply, "code") or "none"), nil)
        end)
end

local function build(ctx)
    root = ui.template("scenes/heroes_dlg.json", ctx.canvas)
    root:SetActive(false)
    toast = ui.child(root, "Toast")
    ui.template("scenes/back_button.json", root):GetComponent("Button").OnClick:AddListener(ctx.back)
    local templates = ui.child(root, "Templates")
    local pageTemplate = ui.child(templates, "HeroPage")
    local miniTemplate = ui.child(templates, "MiniCard")
    local dotTemplate = ui.child(templates, "Dot")
    local dots = ui.child(root, "Pager/Dots")
    local grid = ui.child(root, "Roster/Grid")
    pager = ui.child(root, "Pager"):GetComponent("PageView")
    local dotObjects = {}
    for i, hero in ipairs(HEROES) do
        -- Pages wait under the templates until the page view starts and takes them.
        local page = ui.instantiate(pageTemplate, templates)
        page.Name = "Hero" .. i
        local card = ui.child(page, "Card")
        ui.setColor(card, hero.card)
        ui.setColor(ui.child(card, "Portrait"), hero.tint)
        ui.setText(card, "Name", hero.name .. " · " .. hero.cn)
        -- One title for a hero, on the page and on the card.
        ui.setText(card, "Role", herocard.HEROES[i].title)
        ui.setText(card, "Lore", hero.lore)
        ui.onClick(page, "ShareButton", function() share(hero, card) end)
        -- A tap on the portrait opens the hero's card (art, round avatar, outlined name, lore).
        herocard.attach(ui.child(card, "Portrait"), ctx.canvas, i)
        pager:AddPage(page.Transform)

        dotObjects[i] = ui.instantiate(dotTemplate, dots)
        local mini = ui.instantiate(miniTemplate, grid)
        mini.Name = "Card" .. i
        ui.setColor(mini, hero.card)
        ui.setColor(ui.child(mini, "Portrait"), hero.tint)
        ui.setText(mini, "Name", hero.name)
        ui.onClick(mini, nil, function() pager:GoPage(i, true) end)
    end
    pager.onPageChanged:Add(function(page)
        for i, dot in ipairs(dotObjects) do ui.setColor(dot, i == page and "#FFFFFF" or "#FFFFFF55") end
        say(HEROES[page] and (HEROES[page].name .. " · " .. page .. " / " .. #HEROES) or "")
        log.info("Brume: hero page " .. page, nil)
    end)
end

function M.open(ctx)
    -- Built again when the first scene was (a live reload keeps this module but not its objects).
    if root == nil or CLR.Util.IsNull(root) then build(ctx) end
    ctx.enter("heroes", root)
end

return M
