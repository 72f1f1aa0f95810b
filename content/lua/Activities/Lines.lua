-- Colourful lines: the finger draws a line that runs through the rainbow as it goes. The pink block turns the
-- finger into an eraser (tap again for the crayon); the camera flashes, clicks and keeps the picture (the paper
-- with the lines on it) in the Pictures folder.
local E = Tessel.Engine

local Lines = {}
Lines.Bundle = "mainapp/mainapp_lines.bundle"
Lines.Folder = "Pictures"
-- The strip kept free along two of the screen's edges for the buttons, in canvas units.
Lines.Margin = 140

local ui = { saved = {} }
Lines.ui = ui

function Lines.Update()
    if IsNull(ui.paper) then return end
    local input = E.InputSystem.Current
    if input.IsPointerHeld and (ui.drawing or not InputUtil.IsPointerOverUIObject()) then
        local p = input.PointerPosition
        ui.drawing = true
        ui.painter:Drawing(Vector3.New(p.x, p.y, 10), ui.camera, false)
    elseif ui.drawing then
        ui.drawing = false
        ui.painter:EndDraw()
    end
end

function Lines.ToggleEraser()
    ui.painter.isErase = not ui.painter.isErase
    AudioManager.Instance:PlaySoundEffect(ui.click, 1, 0)
    local eraser = ui.canvas:Find("Eraser")
    eraser:ScaleTo(ui.painter.isErase and 1.25 or 1, 0.15):WithEasing(E.Easing.OutBack)
end

-- The picture as it is seen: the paper with the lines over it, in a new render texture (the painter's own canvas is
-- transparent where nothing was drawn). A painter that is never set up does the two copies: the paper over the
-- whole texture, then the lines blended over it.
local function photograph()
    local rt = ui.painter.renderTexture
    local photo = E.Rendering.RenderTexture.New(rt.Width, rt.Height)
    -- Straight alpha blending (source alpha, one minus source alpha).
    local blend = ui.painter:CreateMat(ui.painter.paintShader, Color.New(1, 1, 1, 1), 5, 10, 1, 0)
    ui.copier.renderTexture = photo
    ui.copier:ShowTexture(ui.paperTexture)
    ui.copier:DrawRT2OtherRT(rt, photo, blend)
    ui.copier.renderTexture = nil
    E.EngineObject.Destroy(blend)
    return photo
end

-- The flash: a white sheet over the screen that fades at once.
local function flash()
    local go = E.SceneObject.New("Flash")
    go.Transform:SetParent(ui.canvas, false)
    local rect = go:AddComponent(E.UiRect)
    rect.AnchorMin = Vector2.New(0, 0)
    rect.AnchorMax = Vector2.New(1, 1)
    rect.SizeDelta = Vector2.New(0, 0)
    local image = go:AddComponent(E.UiImage)
    image.Sprite = ui.flash
    image.RayCastTarget = false
    image.Color = Color.New(1, 1, 1, 0.9)
    image:AlphaTo(0, 0.45):WithEasing(E.Easing.OutQuad)
    E.EngineObject.Destroy(go, 0.5)
end

-- Keeps the picture, paper and all, as a PNG file in the persistent directory's Pictures folder; returns its path.
function Lines.Save()
    local dir = E.GameEngine.Current.Paths.PersistentDirectory .. "/" .. Lines.Folder
    local path = string.format("%s/drawing-%s.png", dir, os.date("%Y%m%d-%H%M%S"))
    if ui.saved[path] then path = path:gsub("%.png$", "-" .. (#ui.saved + 1) .. ".png") end
    local photo = photograph()
    Tessel.Util.SaveRenderTexture(path, photo)
    E.EngineObject.Destroy(photo)
    ui.saved[path] = true
    ui.saved[#ui.saved + 1] = path
    AudioManager.Instance:PlaySoundEffect(ui.shutter, 1, 0)
    -- A flash and a bounce of the camera, so the child sees the picture was taken.
    flash()
    local save = ui.canvas:Find("Save")
    save:ScaleTo(1.3, 0.12):WithLoops(2, E.TweenLoopMode.PingPong)
    return path
end

function Lines.Start(app)
    app.WithBundle(Lines.Bundle, function(bundle)
        ui.click = bundle:LoadAsset("click", E.AudioClip)
        ui.shutter = bundle:LoadAsset("shutter", E.AudioClip)
        ui.flash = bundle:LoadAsset("flash", E.Rendering.Sprite)
        ui.paperTexture = bundle:LoadAsset("paper", E.Rendering.Texture2D)
        ui.root = bundle:LoadAsset("Lines", E.Content.SceneTemplate):Instantiate(nil)
        ui.camera = ui.root.Transform:Find("Main Camera").SceneObject:GetComponent(E.Rendering.Camera)
        ui.paper = ui.root.Transform:Find("Paper").SceneObject
        ui.painter = ui.paper:GetComponent(RenderTexturePainter)
        ui.painter.paintShader = E.Rendering.Shader.Get("Tessel/Pen")
        ui.painter:Init()
        ui.copier = ui.root:AddComponent(Painter)
        ui.copier.isAutoDestroy = false
        ui.canvas = ui.root.Transform:Find("Canvas")
        local canvas = ui.canvas.SceneObject:GetComponent(E.UiCanvas)
        app.UseCamera(ui.camera, canvas)
        local sheet = ui.root.Transform:Find("Sheet")
        -- The whole paper as big as the screen allows, the buttons in the corners beside it.
        app.OnShape(ui.camera, function() app.FitBox(ui.camera, canvas, sheet.LocalScale.x * 0.08, sheet.LocalScale.y * 0.08, Lines.Margin) end)
        ui.canvas:Find("Eraser").SceneObject:GetComponent(E.UiButton).Clicked:Add(function() Lines.ToggleEraser() end)
        ui.canvas:Find("Save").SceneObject:GetComponent(E.UiButton).Clicked:Add(function() Lines.Save() end)
        app.AddHomeButton(ui.canvas)
        UpdateBeat:Add(Lines.Update)
        Lines.shown = true
    end)
end

return Lines
