-- A hero's card: the hero art, a round avatar, the outlined name and title, a short story with a link to the
-- full tale, and a column of lore written top to bottom in Chinese. herocard.open(parent, index) shows the card
-- of one hero over the screen; herocard.attach(tile, canvas, index) makes a tile open it.
local herocard = {}

local log = CLR.ZRLogManager
local Scene = CLR.Brume.Platform.Scene
local Color = CLR.Brume.Platform.Mathematics.Color
local ui = require("game.ui")

herocard.HEROES = {
    {
        name = "Aldra",
        title = "Keeper of the lantern · 提灯人",
        color = { 0.91, 0.72, 0.42 },
        story = "Aldra walks the cliffs at night with a lantern that never goes out. Ships that see it find the harbour.",
        tale = "Aldra walks the cliffs at night with a lantern that never goes out. Ships that see it find the harbour. "
            .. "Long ago the lighthouse fell into the sea, and she swore to carry its light herself.",
        lore = "灯火不灭她夜行于崖上为迷雾中的船只指引归港之路",
    },
    {
        name = "Corin",
        title = "The quiet blade · 静刃",
        color = { 0.50, 0.78, 0.66 },
        story = "Corin speaks little and listens much. In battle he strikes once, where it matters.",
        tale = "Corin speaks little and listens much. In battle he strikes once, where it matters. "
            .. "He learned the blade from the fishermen of the eastern shore, who cut the nets free in storms.",
        lore = "柯林寡言少语一剑只出一次却总在最要紧的地方",
    },
    {
        name = "Mirelle",
        title = "The tide-caller · 唤潮者",
        color = { 0.71, 0.55, 0.88 },
        story = "Mirelle hears the tide before it turns. She calls the water and the water answers.",
        tale = "Mirelle hears the tide before it turns. She calls the water and the water answers. "
            .. "The village children say she was born in the fog, and that the sea still calls her home.",
        lore = "潮声未起她已先闻唤水而水应之雾中生者终归于海",
    },
    {
        name = "Tobin",
        title = "The net mender · 补网人",
        color = { 0.88, 0.54, 0.42 },
        story = "Tobin mends the village nets by lamplight. No knot he ties has ever come undone.",
        tale = "Tobin mends the village nets by lamplight. No knot he ties has ever come undone. "
            .. "When the storm took the harbour chain, he tied the boats together with his own rope and saved them all.",
        lore = "灯下补网结结相扣他打的结从未松开过",
    },
    {
        name = "Sela",
        title = "The cliff scout · 崖间斥候",
        color = { 0.55, 0.71, 0.88 },
        story = "From the high rocks Sela sees every sail long before it sees the shore.",
        tale = "From the high rocks Sela sees every sail long before it sees the shore. "
            .. "She whistles to the gulls, and the gulls fly down to the village to tell of who is coming.",
        lore = "立于高崖远望千帆海鸥为她传信",
    },
    {
        name = "Brann",
        title = "The storm smith · 风暴铁匠",
        color = { 0.85, 0.82, 0.42 },
        story = "Brann forges anchors in the glow of the lightning, and his hammer keeps time with the thunder.",
        tale = "Brann forges anchors in the glow of the lightning, and his hammer keeps time with the thunder. "
            .. "Every ship of the island carries one of his anchors, and none has ever dragged.",
        lore = "雷光为炉锤声应雷岛上每艘船都系着他的锚",
    },
}

local child = ui.child

local function tint(obj, c)
    obj:GetComponent("Image").Color = Color(c[1], c[2], c[3], 1)
end

-- Builds the card of hero `index` under `parent` and returns its root object.
function herocard.open(parent, index)
    local hero = herocard.HEROES[index]
    if hero == nil then return nil end
    local dlg = ui.template("scenes/hero_card.json", parent)
    local card = child(dlg, "Card")
    tint(child(card, "Art"), hero.color)
    tint(child(card, "Avatar"), hero.color)
    ui.setText(child(card, "Name"), nil, hero.name)
    ui.setText(child(card, "Subtitle"), nil, hero.title)
    ui.setText(child(card, "Story"), nil, hero.story)
    ui.setText(child(card, "Lore"), nil, hero.lore)
    local full = false
    local link = child(card, "Link")
    local function toggleTale()
        full = not full
        -- The back key closes the tale before the card.
        if full then ui.onBack(link, toggleTale) else ui.forgetBack(link) end
        ui.setText(child(card, "Story"), nil, full and hero.tale or hero.story)
        local label = full and "Back to the story ›" or "Read the full tale ›"
        ui.setText(link, nil, label)
        -- The line runs up to the start of the space before the arrow.
        link:GetComponent("Underline").underlineEnd = utf8.len(label) - 2
        log.info("Brume: the tale of " .. hero.name .. (full and " opens" or " closes"), nil)
    end
    link:GetComponent("Button").OnClick:AddListener(toggleTale)
    local function close()
        ui.forgetBack(link)
        ui.forgetBack(dlg)
        Scene.SceneObject.Destroy(dlg)
        log.info("Brume: the card of " .. hero.name .. " closes", nil)
    end
    child(card, "CloseButton"):GetComponent("Button").OnClick:AddListener(close)
    ui.onBack(dlg, close)
    log.info("Brume: the card of " .. hero.name .. " opens", nil)
    return dlg
end

-- A hero's tile (the portrait on a page of the heroes screen) becomes a button that opens that hero's card.
function herocard.attach(tile, canvas, index)
    if herocard.HEROES[index] == nil then return end
    local image = tile:GetComponent("Image")
    if image ~= nil then image.RaycastTarget = true end
    local button = tile:GetComponent("Button") or tile:AddComponent("Button")
    button.OnClick:AddListener(function() herocard.open(canvas, index) end)
end

return herocard
