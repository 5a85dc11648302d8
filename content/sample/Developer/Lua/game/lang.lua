-- The language of the game's texts. Every text is written in both languages, English and Chinese, as
-- "English · 中文" or on two lines; the player shows both (as written), English only or Chinese only. A text
-- whose halves are not one of each (a size and a speed, a name) is shown as it is. The choice is kept in the
-- settings store.
local M = {}

local store = CLR.Brume.Platform.Core.Engine.Current.Settings
local KEY = "brume.language"

M.BOTH, M.ENGLISH, M.CHINESE = "both", "en", "zh"

local mode = store:GetString(KEY, M.BOTH)
if mode ~= M.ENGLISH and mode ~= M.CHINESE then mode = M.BOTH end

-- What each text was written as and what it shows, by text component: a change of language goes back to what
-- was written, unless something else (a text field, a script of its own) has changed the text since. The
-- components are held here (a weak key would let a component's Lua value go, and the next one would not be
-- found), and the destroyed ones are let go now and then.
local written, shown, held, limit = {}, {}, 0, 512

local function remember(text, value, showing)
    if written[text] == nil then
        held = held + 1
        if held > limit then
            held = 0
            for t in pairs(written) do
                if t.IsDestroyed then
                    written[t], shown[t] = nil, nil
                else
                    held = held + 1
                end
            end
            limit = math.max(512, 2 * held)
        end
    end
    written[text], shown[text] = value, showing
end

local function chinese(s)
    -- The lead bytes of UTF-8's CJK characters and punctuation (U+3000 to U+9FFF, U+FF00 to U+FFEF).
    return s:find("[\227-\233\239]") ~= nil
end

-- The half of a bilingual text in the language shown; any other text as it stands.
function M.pick(text)
    if mode == M.BOTH or text == nil then return text end
    local a, b = text:match("^(.-)\n(.*)$")
    if a == nil then a, b = text:match("^(.-) · (.*)$") end
    if a == nil then return text end
    local aChinese, bChinese = chinese(a), chinese(b)
    if aChinese == bChinese then return text end
    if mode == M.CHINESE then return aChinese and a or b end
    return aChinese and b or a
end

function M.current()
    return mode
end

-- Sets a text component's text as written; it shows in the language chosen.
function M.set(text, value)
    local showing = M.pick(value)
    remember(text, value, showing)
    text.Value = showing
end

local function each(transform, fn)
    local obj = transform.SceneObject
    local text = obj:GetComponent("Text")
    if text ~= nil then fn(text) end
    for i = 0, transform.ChildCount - 1 do each(transform:GetChild(i), fn) end
end

-- Shows every text under obj (shown or not) in the language chosen.
function M.apply(obj)
    each(obj.Transform, function(text)
        local now = text.Value
        local value = written[text]
        if value == nil or now ~= shown[text] then value = now end
        local showing = M.pick(value)
        remember(text, value, showing)
        if showing ~= now then text.Value = showing end
    end)
end

-- Chooses the language, keeps it, and shows it on every text under the roots given.
function M.choose(newMode, roots)
    mode = newMode
    store:SetString(KEY, newMode)
    store:Save()
    for _, root in ipairs(roots) do
        if root ~= nil and not CLR.Util.IsNull(root) then M.apply(root) end
    end
end

return M
