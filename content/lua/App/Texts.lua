-- The app's words in English and Simplified Chinese, chosen by the device's language. Chinese needs a font with
-- Chinese characters: the first of the usual system fonts that is installed.
local Texts = {}

Texts.en = {
    sorter_title = "Shape Sorter",
    sorter_hint = "Drag each shape into its place!",
    sorter_round = "Round %d",
    well_done = "Well done!",
    scribble_hint = "Scribble to find the picture!",
    next_picture = "Here comes another one!",
    new_sticker = "New sticker!",
    locked_hint = "Open the gift!",
    saved = "Saved!",
}

Texts.zh = {
    sorter_title = "形状配对",
    sorter_hint = "把每个形状拖到它的位置！",
    sorter_round = "第 %d 轮",
    well_done = "真棒！",
    scribble_hint = "涂一涂，找出图画！",
    next_picture = "下一张来啦！",
    new_sticker = "新贴纸！",
    locked_hint = "打开礼物吧！",
    saved = "保存好了！",
}

Texts.ChineseLanguages = { ChineseSimplified = true, Chinese = true, ChineseTraditional = true }

-- The engine's name for the installed font with Chinese characters (the game never looks for font files itself).
Texts.ChineseFontName = "system:chinese"

-- "zh" or "en", by the device's language.
function Texts.Language()
    local lang = Tessel.Engine.GameEngine.Current.Settings.SystemLanguage
    return Texts.ChineseLanguages[lang] and "zh" or "en"
end

-- The text of `key` in the device's language, with `...` put into its %d or %s.
function Texts.Get(key, ...)
    local t = Texts[Texts.Language()][key] or Texts.en[key] or key
    if select("#", ...) > 0 then t = string.format(t, ...) end
    return t
end

-- The font for Chinese text: the engine picks the installed one (the default font when there is none).
function Texts.ChineseFont()
    return Texts.ChineseFontName
end

-- Puts the text of `key` on a UiText, in a font that has its characters.
function Texts.Set(label, key, ...)
    label.Text = Texts.Get(key, ...)
    if Texts.Language() == "zh" and Texts.ChineseFont() ~= nil then label.Font = Texts.ChineseFont() end
end

return Texts
