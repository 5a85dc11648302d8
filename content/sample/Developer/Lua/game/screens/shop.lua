-- The shop: a recycling list of 600 items that keeps only the rows in view, filled by this script as they
-- scroll in. Holding a row previews its item; Buy asks first and then pays through PayPlugin.
local log = CLR.ZRLogManager
local Tweens = CLR.Brume.Platform.Tweening.Tweens
local ui = require("game.ui")

local KINDS = {
    { "Pearl", "珍珠", "#BFE9FF" }, { "Lantern", "灯笼", "#E8B86B" }, { "Compass", "罗盘", "#D8D06B" },
    { "Map", "地图", "#C9A27F" }, { "Charm", "护符", "#B58BE0" }, { "Anchor", "船锚", "#8BB4E0" },
    { "Shell", "贝壳", "#F2C6D0" }, { "Rope", "绳索", "#A8B878" },
}
local ADJECTIVES = {
    { "Misty", "迷雾" }, { "Tidal", "潮汐" }, { "Ancient", "古老" }, { "Salted", "海盐" }, { "Gleaming", "闪耀" },
    { "Drifting", "漂流" }, { "Sunken", "沉没" }, { "Stormy", "风暴" }, { "Quiet", "静谧" }, { "Lucky", "幸运" },
}
local COUNT = 600

local items = {}
for i = 1, COUNT do
    local kind = KINDS[(i - 1) % #KINDS + 1]
    local adjective = ADJECTIVES[(i * 7 - 1) % #ADJECTIVES + 1]
    items[i] = {
        id = "brume.item." .. i,
        name = adjective[1] .. " " .. kind[1] .. " #" .. i,
        cn = adjective[2] .. kind[2],
        color = kind[3],
        price = 6 + (i * 37) % 120,
        desc = "A " .. adjective[1]:lower() .. " " .. kind[1]:lower() .. " from the island's shore · 来自海岸的" .. adjective[2] .. kind[2],
    }
end

local M = {}
local root, preview, confirm, closeConfirm, toast, pending

local function say(text)
    ui.setText(toast, nil, text)
end

local function showPreview(item)
    if item == nil then return end
    ui.setColor(ui.child(preview, "Icon"), item.color)
    ui.setText(preview, "Name", item.name)
    ui.setText(preview, "Desc", item.desc)
    preview:SetActive(true)
    local group = preview:GetComponent("CanvasGroup")
    group.Alpha = 0
    Tweens.Fade(group, 1.0, 0.15)
end

local function ask(item)
    pending = item
    ui.setText(confirm, "Panel/Question", "Buy " .. item.name .. " for ¥" .. item.price .. "?\n花费 ¥" .. item.price .. " 购买" .. item.cn .. "？")
    ui.openDialog(confirm, closeConfirm)
end

local function buy()
    local item = pending
    closeConfirm()
    if item == nil then return end
    say("Paying for " .. item.name .. "… · 支付中…")
    CLR.SDK.Plugins.PayPlugin.DoPay('{"productId":"' .. item.id .. '","count":1,"price":' .. item.price .. '}', function(reply)
        local code = ui.field(reply, "code")
        log.info("Brume: the purchase of " .. item.id .. " answered with code " .. (code or "none"), "green")
        say(code == "0" and ("Bought " .. item.name .. " · 购买成功") or ("The purchase did not go through · 购买失败"))
    end)
end

-- One row for the pool: its object and the script's table that remembers which item it shows.
local function createRow(pool, template)
    local row = ui.instantiate(template, nil)
    local script = { index = 0 }
    local press = row:GetComponent("LongPressListener")
    press:SetStartLongPressEvent(function() showPreview(items[script.index]) end)
    press:SetEndLongPressEvent(function() preview:SetActive(false) end)
    ui.onClick(row, "BuyButton", function() ask(items[script.index]) end)
    pool:AddScrollObjToPool(row, script)
end

local function fillRow(row, script, number)
    local item = items[number]
    script.index = number
    ui.setColor(ui.child(row, "Icon"), item.color)
    ui.setText(row, "Name", item.name)
    ui.setText(row, "Desc", item.cn .. " · " .. item.desc:match("^[^·]*"))
    ui.setText(row, "Price", "¥" .. item.price)
end

local function build(ctx)
    root = ui.template("scenes/shop_dlg.json", ctx.canvas)
    root:SetActive(false)
    preview = ui.child(root, "Preview")
    confirm = ui.child(root, "ConfirmDlg")
    toast = ui.child(root, "Toast")
    closeConfirm = ui.dialog(confirm, function()
        pending = nil
        log.info("Brume: the question closes", nil)
    end)
    ui.onClick(confirm, "Panel/CancelButton", closeConfirm)
    ui.onClick(confirm, "Panel/BuyButton", buy)
    ui.template("scenes/back_button.json", root):GetComponent("Button").OnClick:AddListener(ctx.back)
    -- The preview and the question stay above everything, the back button included.
    preview.Transform:SetAsLastSibling()
    confirm.Transform:SetAsLastSibling()
    local template = ui.child(root, "Templates/ItemRow")
    local list = ui.child(root, "Items"):GetComponent("RecyclingScrollList")
    list.ItemSource = CLR.ScrollItemSource()
    list.DataSource = CLR.ScrollDataSource()
    list:Init("ShopItem", root.Transform, COUNT, fillRow, function(pool) createRow(pool, template) end, 0)
end

function M.open(ctx)
    -- Built again when the first scene was (a live reload keeps this module but not its objects).
    if root == nil or CLR.Util.IsNull(root) then build(ctx) end
    ctx.enter("shop", root)
    ui.setText(root, "Count", COUNT .. " items · " .. COUNT .. " 件")
end

return M
