-- The home screen: four big picture cards, one per activity, and the reward gift.
local E = Tessel.Engine

local Home = {}
Home.Bundle = "mainapp/mainapp_home.bundle"

local ui = {}
Home.ui = ui

function Home.Show(app)
    Home.app = app
    app.WithBundle(Home.Bundle, function(bundle)
        ui.bundle = bundle
        ui.whoosh = bundle:LoadAsset("whoosh", E.AudioClip)
        ui.root = bundle:LoadAsset("Home", E.Content.SceneTemplate):Instantiate(nil)
        ui.canvas = ui.root.Transform:Find("Canvas")
        ui.camera = ui.root.Transform:Find("Main Camera").SceneObject:GetComponent(E.Rendering.Camera)
        app.UseCamera(ui.camera, ui.canvas.SceneObject:GetComponent(E.UiCanvas))
        app.OnShape(ui.camera, Home.Fit)
        for name, _ in pairs(app.Activities) do
            local card = ui.canvas:Find("Cards/" .. name .. "/Card")
            card.SceneObject:GetComponent(E.UiButton).Clicked:Add(function() Home.Open(name) end)
        end
        -- The more-games button shows the phone's icons; without any (off a phone) it shows its own picture.
        local icon = ui.canvas:Find("[MoreGameButton]/IconButton").SceneObject:GetComponent(E.UiImage)
        if icon.Sprite == nil then icon.Sprite = bundle:LoadAsset("more_games", E.Rendering.Sprite) end
        local gift = ui.canvas:Find("Gift")
        gift.SceneObject:GetComponent(E.UiButton).Clicked:Add(function() Home.AskForGift() end)
        -- The gift wiggles now and then, so it is found without words.
        gift:RotateLocalTo(Vector3.New(0, 0, 8), 0.25):WithLoops(-1, E.TweenLoopMode.PingPong):WithEasing(E.Easing.InOutSine)
        Home.shown = true
    end)
end

-- The cards in a row on a landscape screen, two by two on a portrait one; the canvas fitted so the whole row (or
-- square) shows, and the rainbow cropped to the screen's shape.
Home.Order = { "scribble", "lines", "shapes", "stickers" }
Home.RowX = { -435, -145, 145, 435 }
Home.Grid = { { -150, 150 }, { 150, 150 }, { -150, -150 }, { 150, -150 } }
-- How much bigger the two-by-two square is drawn on a portrait screen, where it has the room.
Home.GridScale = 1.8
Home.PictureAspect = 16 / 9

function Home.Fit(aspect)
    if IsNull(ui.root) then return end
    local canvas = ui.canvas.SceneObject:GetComponent(E.UiCanvas)
    Home.app.FitCanvas(canvas, aspect)
    local portrait = aspect < 1
    local cards = ui.canvas:Find("Cards")
    local scale = portrait and Home.GridScale or 1
    cards.LocalScale = Vector3.New(scale, scale, 1)
    cards.SceneObject:GetComponent(E.UiRect).AnchoredPosition = Vector2.New(0, portrait and 60 or -10)
    for i, name in ipairs(Home.Order) do
        local rect = ui.canvas:Find("Cards/" .. name).SceneObject:GetComponent(E.UiRect)
        if portrait then rect.AnchoredPosition = Vector2.New(Home.Grid[i][1], Home.Grid[i][2])
        else rect.AnchoredPosition = Vector2.New(Home.RowX[i], 0) end
    end
    -- The corner buttons grow with the cards on a portrait screen.
    local corner = portrait and 1.5 or 1
    local corners = { Gift = Vector2.New(-90, 90), ["[MoreGameButton]"] = Vector2.New(-100, -100) }
    for name, at in pairs(corners) do
        local t = ui.canvas:Find(name)
        t.LocalScale = Vector3.New(corner, corner, 1)
        t.SceneObject:GetComponent(E.UiRect).AnchoredPosition = Vector2.New(at.x * corner, at.y * corner)
    end
    Home.app.CoverCanvas(ui.canvas:Find("Background").SceneObject:GetComponent(E.UiRect), canvas, Home.PictureAspect)
end

-- Where the card of an activity is on the screen, in pixels (for tests and tools).
function Home.CardAt(name)
    local p = ui.camera:WorldToScreenPoint(ui.canvas:Find("Cards/" .. name .. "/Card").Position)
    return p.x, p.y
end

function Home.Open(name)
    if ui.downloading then return end
    local stickers = require("Activities/Stickers")
    if name == "stickers" and stickers.NeedsDownload() then
        -- The first visit fetches the sticker board; the card shows a bar meanwhile.
        ui.downloading = true
        local bar = ui.canvas:Find("Cards/stickers/Progress")
        local slider = bar.SceneObject:GetComponent(E.UiSlider)
        slider.Value = 0
        bar.SceneObject:SetActive(true)
        Home.app.Play("tap")
        stickers.Download(function(p) slider.Value = p end, function(ok)
            ui.downloading = false
            if IsNull(bar) then return end
            bar.SceneObject:SetActive(false)
            if ok then Home.Open(name)
            else
                -- It did not come: the card shakes, and a later tap tries again.
                local card = ui.canvas:Find("Cards/stickers/Card")
                card:RotateLocalTo(Vector3.New(0, 0, 6), 0.08):WithLoops(4, E.TweenLoopMode.PingPong)
            end
        end)
        return
    end
    AudioManager.Instance:PlaySoundEffect(ui.whoosh, 0.8, 0)
    Home.app.Enter(name)
end

-- The gift: a rewarded video on the phone; watched to the end, it unlocks the rocket sticker.
function Home.AskForGift()
    Home.app.Play("tap")
    PluginManager.Instance:ShowRewardAdOrShowCrossIfRewardNotReady(function(item, amount, skipped)
        if skipped then return end
        local stickers = require("Activities/Stickers")
        local fresh = not stickers.IsUnlocked("rocket")
        stickers.Unlock("rocket")
        Home.giftGiven = true
        if ui.root ~= nil and not IsNull(ui.root) then
            local gift = ui.canvas:Find("Gift")
            gift:ScaleTo(1.4, 0.2):WithLoops(2, E.TweenLoopMode.PingPong)
            -- The child sees what the gift gave.
            if fresh then Home.app.NewSticker(ui.canvas, "rocket") end
        end
    end)
end

function Home.Hide()
    if ui.root ~= nil then E.EngineObject.Destroy(ui.root) end
    ui.root = nil
    Home.shown = false
end

return Home
