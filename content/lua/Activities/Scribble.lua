-- Scribble to reveal: the finger scribbles on a grey card and the hidden picture shows where it went. The
-- painter draws into its canvas; the checker counts how much of the picture is uncovered. At nine tenths the
-- whole picture shows, a cheer plays and stars fly out.
local E = Tessel.Engine

local Scribble = {}
Scribble.Bundle = "mainapp/mainapp_scribble.bundle"
Scribble.Done = 0.9
Scribble.StarCount = 14
-- The card's size in world units (the picture is 512 x 384 pixels at 100 to a unit), and the strip kept free along
-- two of the screen's edges for the home button, in canvas units.
Scribble.CardWidth = 5.12
Scribble.CardHeight = 3.84
Scribble.Margin = 140

local ui = {}
Scribble.ui = ui

-- The painter-local point under a screen position: the camera's world point in the picture's space.
local function local_at(screen)
    local w = ui.camera:ScreenToWorldPoint(Vector3.New(screen.x, screen.y, 10))
    return ui.picture.Transform:InverseTransformPoint(w)
end

local function celebrate()
    ui.done = true
    ui.painter:ShowScribbleComplete()
    AudioManager.Instance:PlaySoundEffect(ui.cheer, 1, 0)
    local layer = ui.canvas:Find("Stars")
    for i = 1, Scribble.StarCount do
        local go = E.SceneObject.New("Star")
        go.Transform:SetParent(layer, false)
        local rect = go:AddComponent(E.UiRect)
        rect.SizeDelta = Vector2.New(64, 64)
        go:AddComponent(E.UiImage).Sprite = ui.sparkle
        local a = i / Scribble.StarCount * math.pi * 2
        go.Transform:MoveLocalTo(Vector3.New(math.cos(a) * 420, math.sin(a) * 260, 0), 1.2):WithEasing(E.Easing.OutQuad)
        go.Transform:RotateLocalTo(Vector3.New(0, 0, 180), 1.2)
        go:GetComponent(E.UiImage):AlphaTo(0, 0.6):WithDelay(0.8)
    end
end

function Scribble.Update()
    if IsNull(ui.picture) or ui.done then return end
    local input = E.InputSystem.Current
    if input.IsPointerHeld then
        local p = local_at(input.PointerPosition)
        ui.painter:Drawing(p, nil, ui.painter.renderTexture, false, true)
        ui.checker:Drawing(Vector3.New(input.PointerPosition.x, input.PointerPosition.y, 10), ui.camera)
        if not ui.scratching then
            ui.scratching = true
            AudioManager.Instance:PlaySoundEffect(ui.scratch, 0.5, 0)
        end
    elseif ui.scratching then
        ui.scratching = false
        ui.painter:EndDraw()
        ui.checker:EndDraw()
    end
    if ui.checker.Progress >= Scribble.Done then celebrate() end
end

function Scribble.Progress()
    return ui.checker.Progress
end

function Scribble.Start(app)
    app.WithBundle(Scribble.Bundle, function(bundle)
        ui.done = false
        ui.cheer = bundle:LoadAsset("cheer", E.AudioClip)
        ui.scratch = bundle:LoadAsset("scratch", E.AudioClip)
        ui.sparkle = bundle:LoadAsset("sparkle", E.Rendering.Sprite)
        ui.root = bundle:LoadAsset("Scribble", E.Content.SceneTemplate):Instantiate(nil)
        ui.camera = ui.root.Transform:Find("Main Camera").SceneObject:GetComponent(E.Rendering.Camera)
        ui.picture = ui.root.Transform:Find("Picture").SceneObject
        ui.painter = ui.picture:GetComponent(Painter)
        ui.checker = ui.picture:GetComponent(PainterProgressChecker)
        ui.painter:Init()
        -- Every opaque part of the picture counts, one point per quarter of the brush.
        ui.checker:SetDataByTexture(bundle:LoadAsset("hidden_picture", E.Rendering.Texture2D), bundle:LoadAsset("brush", E.Rendering.Texture2D), ui.painter.brushScale)
        ui.canvas = ui.root.Transform:Find("Canvas")
        local canvas = ui.canvas.SceneObject:GetComponent(E.UiCanvas)
        app.UseCamera(ui.camera, canvas)
        -- The card as big as the screen allows, clear of the home button.
        app.OnShape(ui.camera, function() app.FitBox(ui.camera, canvas, Scribble.CardWidth, Scribble.CardHeight, Scribble.Margin) end)
        app.AddHomeButton(ui.canvas)
        UpdateBeat:Add(Scribble.Update)
        Scribble.shown = true
    end)
end

return Scribble
