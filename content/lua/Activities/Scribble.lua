-- Scribble to reveal: the finger scribbles on a grey card and the hidden picture shows where it went. The
-- painter draws into its canvas; the checker counts how much of the picture is uncovered. At nine tenths the
-- whole picture shows, a cheer plays, the picture bounces and stars fly out; a few seconds later the card comes
-- back over the next picture, to be found again.
local E = Tessel.Engine
local Texts = require("App/Texts")

local Scribble = {}
Scribble.Bundle = "mainapp/mainapp_scribble.bundle"
Scribble.Done = 0.9
Scribble.StarCount = 18
-- The pictures to find, one after the other.
Scribble.Pictures = { "hidden_picture", "hidden_picture2", "hidden_picture3" }
-- Seconds from the cheer to the next picture.
Scribble.NextAfter = 3.2
-- The card's size in world units (the picture is 512 x 384 pixels at 100 to a unit), and the strip kept free along
-- two of the screen's edges for the home button and the words, in canvas units.
Scribble.CardWidth = 5.12
Scribble.CardHeight = 3.84
Scribble.Margin = 140
-- The strip kept free along the other two edges: room for the words at the top.
Scribble.Top = 110

local ui = {}
Scribble.ui = ui

-- The painter-local point under a screen position: the camera's world point in the picture's space.
local function local_at(screen)
    local w = ui.camera:ScreenToWorldPoint(Vector3.New(screen.x, screen.y, 10))
    return ui.picture.Transform:InverseTransformPoint(w)
end

local function say(key, size)
    Texts.Set(ui.hint, key)
    ui.hint.FontSize = size or 40
end

local function burst()
    local layer = ui.canvas:Find("Stars")
    local colours = { Color.New(1, 0.85, 0.2, 1), Color.New(1, 0.5, 0.6, 1), Color.New(0.5, 0.8, 1, 1), Color.New(0.6, 0.95, 0.5, 1) }
    for i = 1, Scribble.StarCount do
        local go = E.SceneObject.New("Star")
        go.Transform:SetParent(layer, false)
        local rect = go:AddComponent(E.UiRect)
        local size = 48 + (i % 3) * 18
        rect.SizeDelta = Vector2.New(size, size)
        local image = go:AddComponent(E.UiImage)
        image.Sprite = ui.sparkle
        image.RayCastTarget = false
        image.Color = colours[i % #colours + 1]
        local a = i / Scribble.StarCount * math.pi * 2
        local reach = 330 + (i % 4) * 45
        go.Transform.LocalScale = Vector3.New(0.3, 0.3, 1)
        go.Transform:ScaleTo(1, 0.4):WithEasing(E.Easing.OutBack)
        go.Transform:MoveLocalTo(Vector3.New(math.cos(a) * reach, math.sin(a) * reach * 0.7, 0), 1.4):WithEasing(E.Easing.OutQuad)
        go.Transform:RotateLocalTo(Vector3.New(0, 0, (i % 2 == 0) and 270 or -270), 1.6)
        image:AlphaTo(0, 0.7):WithDelay(1.3)
        E.EngineObject.Destroy(go, 2.2)
    end
end

-- The card comes back over the next picture.
local function nextPicture()
    if IsNull(ui.picture) then return end
    ui.index = ui.index % #Scribble.Pictures + 1
    local name = Scribble.Pictures[ui.index]
    local texture = ui.bundle:LoadAsset(name, E.Rendering.Texture2D)
    ui.picture:GetComponent(E.Rendering.SpriteRenderer).Sprite = ui.bundle:LoadAsset(name, E.Rendering.Sprite)
    ui.painter.sourceTex = texture
    ui.painter:ResetCanvas()
    ui.checker:SetDataByTexture(texture, ui.brush, ui.painter.brushScale)
    ui.checker:Reset()
    AudioManager.Instance:PlaySoundEffect(ui.whoosh, 0.8, 0)
    local t = ui.picture.Transform
    t.LocalScale = Vector3.New(0.6, 0.6, 1)
    t:ScaleTo(1, 0.45):WithEasing(E.Easing.OutBack)
    say("next_picture")
    ui.done = false
    ui.round = ui.round + 1
end

local function celebrate()
    ui.done = true
    ui.painter:ShowScribbleComplete()
    AudioManager.Instance:PlaySoundEffect(ui.cheer, 1, 0)
    say("well_done", 60)
    ui.hint.SceneObject.Transform:ScaleTo(1.25, 0.25):WithEasing(E.Easing.OutQuad):WithLoops(2, E.TweenLoopMode.PingPong)
    ui.picture.Transform:ScaleTo(1.08, 0.22):WithEasing(E.Easing.OutQuad):WithLoops(4, E.TweenLoopMode.PingPong)
    burst()
    local round = ui.round
    coroutine.start(function()
        coroutine.wait(Scribble.NextAfter)
        if ui.round == round then nextPicture() end
    end)
end

function Scribble.Update()
    if IsNull(ui.picture) or ui.done then return end
    local input = E.InputSystem.Current
    if input.IsPointerHeld and (ui.scratching or not InputUtil.IsPointerOverUIObject()) then
        local p = local_at(input.PointerPosition)
        ui.painter:Drawing(p, nil, ui.painter.renderTexture, false, true)
        ui.checker:Drawing(Vector3.New(input.PointerPosition.x, input.PointerPosition.y, 10), ui.camera)
        if not ui.scratching then
            ui.scratching = true
            AudioManager.Instance:PlaySoundEffect(ui.scratch, 0.5, 0)
            say("scribble_hint")
        end
    elseif ui.scratching then
        ui.scratching = false
        ui.painter:EndDraw()
        ui.checker:EndDraw()
    end
    if ui.checker.Progress >= Scribble.Done then
        if ui.scratching then
            ui.scratching = false
            ui.painter:EndDraw()
            ui.checker:EndDraw()
        end
        celebrate()
    end
end

function Scribble.Progress()
    return ui.checker.Progress
end

function Scribble.Start(app)
    app.WithBundle(Scribble.Bundle, function(bundle)
        ui.bundle = bundle
        ui.done = false
        ui.index = 1
        ui.round = 1
        ui.cheer = bundle:LoadAsset("cheer", E.AudioClip)
        ui.scratch = bundle:LoadAsset("scratch", E.AudioClip)
        ui.whoosh = bundle:LoadAsset("next", E.AudioClip)
        ui.sparkle = bundle:LoadAsset("sparkle", E.Rendering.Sprite)
        ui.brush = bundle:LoadAsset("brush", E.Rendering.Texture2D)
        ui.root = bundle:LoadAsset("Scribble", E.Content.SceneTemplate):Instantiate(nil)
        ui.camera = ui.root.Transform:Find("Main Camera").SceneObject:GetComponent(E.Rendering.Camera)
        ui.picture = ui.root.Transform:Find("Picture").SceneObject
        ui.painter = ui.picture:GetComponent(Painter)
        ui.checker = ui.picture:GetComponent(PainterProgressChecker)
        ui.painter:Init()
        -- Every opaque part of the picture counts, one point per quarter of the brush.
        ui.checker:SetDataByTexture(bundle:LoadAsset("hidden_picture", E.Rendering.Texture2D), ui.brush, ui.painter.brushScale)
        ui.canvas = ui.root.Transform:Find("Canvas")
        ui.hint = ui.canvas:Find("Hint").SceneObject:GetComponent(E.UiText)
        say("scribble_hint")
        local canvas = ui.canvas.SceneObject:GetComponent(E.UiCanvas)
        app.UseCamera(ui.camera, canvas)
        -- The card as big as the screen allows, clear of the home button and the words.
        app.OnShape(ui.camera, function() app.FitBox(ui.camera, canvas, Scribble.CardWidth, Scribble.CardHeight, Scribble.Margin, Scribble.Top) end)
        app.AddHomeButton(ui.canvas)
        UpdateBeat:Add(Scribble.Update)
        Scribble.shown = true
    end)
end

return Scribble
