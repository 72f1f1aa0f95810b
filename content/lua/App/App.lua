-- The app around the activities: the home screen, entering an activity as a game module, and the way back home
-- through the loading scene (which closes this Lua state and starts a new one on the home screen).
local E = Tessel.Engine

local App = {}

-- The shared bundle: the loading scene, the home button, the tap sound. It stays loaded across returns home.
App.CommBundle = "mainapp/mainapp_comm.bundle"
App.LoadingScene = "MainAppLoading"
-- Activity name -> Lua module; each module has Start(app).
App.Activities = {
    scribble = "Activities/Scribble",
    lines = "Activities/Lines",
    shapes = "Activities/Shapes",
    stickers = "Activities/Stickers",
}

App.state = { screen = "starting", module = nil, comm = nil }

-- Calls f(bundle) once the bundle manager has the bundle.
function App.WithBundle(path, f)
    Tessel.AssetBundleManager.Instance:LoadAsset(path, function(bundle) f(bundle) end, function()
        E.Log.Warning("App: the bundle " .. path .. " could not be loaded")
    end)
end

-- The host was started under the launch page or the loading canvas: it moves to its own root (which survives
-- scene loads) and the page it came with goes away.
local function adoptHost()
    local host = Tessel.LuaManager.Instance.SceneObject
    local parent = host.Transform.Parent
    if parent == nil then return end
    local root = host.Transform.Root.SceneObject
    host.Transform:SetParent(nil, false)
    host:SurviveSceneLoads()
    E.EngineObject.Destroy(root)
end

function App.Start()
    App.state.screen = "starting"
    App.WithBundle(App.CommBundle, function(comm)
        App.state.comm = comm
        App.sounds = { tap = comm:LoadAsset("tap", E.AudioClip) }
        -- After this start has returned: the host must not move while it is being created.
        coroutine.start(function()
            coroutine.step()
            adoptHost()
            App.ShowHome()
        end)
    end)
end

function App.Play(name, volume)
    local clip = App.sounds and App.sounds[name]
    if clip ~= nil then AudioManager.Instance:PlaySoundEffect(clip, volume or 1, 0) end
end

function App.ShowHome()
    ModuleManager.Instance:EnterModule("home")
    App.Home = require("App/Home")
    App.Home.Show(App)
    App.state.screen = "home"
end

-- Opens an activity: reported as a module, the home screen goes, the activity builds its screen.
function App.Enter(name)
    local path = App.Activities[name]
    if path == nil or App.state.screen ~= "home" then return false end
    ModuleManager.Instance:EnterModule(name)
    App.Play("tap")
    App.Home.Hide()
    App.state.screen = name
    App.state.module = require(path)
    App.state.module.Start(App)
    return true
end

-- Back home through the loading scene, which tears this state down and starts the main application again.
function App.GoHome()
    if App.state.screen == "leaving" then return end
    App.state.screen = "leaving"
    App.Play("tap")
    local scenes = E.GameEngine.Current.Scenes
    if scenes:IndexOf(App.LoadingScene) < 0 then App.state.comm:AddScenesToBuild(scenes) end
    scenes:Load(App.LoadingScene, E.SceneLoadMode.Single)
end

-- ---- screens of every shape, and banner ads kept out of play ----

-- A screen's camera gives way to a banner ad: CameraBannerAdjust squeezes its picture into the part of the screen
-- above the banner, and the screen's canvas is drawn through that camera, so its buttons move up with the rest. The
-- squeeze is only upright; the camera's aspect follows it, so that circles stay round (its view grows wider instead).
function App.UseCamera(camera, canvas, sortingOrder)
    local go = camera.SceneObject
    local adjust = go:GetComponent(CameraBannerAdjust) or go:AddComponent(CameraBannerAdjust)
    canvas.Mode = E.CanvasMode.Camera
    canvas.Camera = camera
    canvas.PlaneDistance = 10
    canvas.SortingOrder = sortingOrder or 50
    UpdateBeat:Add(function()
        if IsNull(camera) or IsNull(adjust) then return end
        local s = adjust.cam ~= nil and adjust.m_CurrHeightScale or 1
        local h = camera.PixelHeight * s
        if not (h > 0) then return end
        local want = camera.PixelWidth / h
        if math.abs(camera.Aspect - want) > 1e-4 then
            camera.Aspect = want
            -- The squeezed projection is made from the aspect: made again with the new one.
            if adjust.cam ~= nil then adjust:UpdateCamera() end
        end
    end)
end

-- Calls fit(aspect) now and again whenever the screen's shape changes (a window resized or a phone turned).
function App.OnShape(camera, fit)
    local last = nil
    local function check()
        if IsNull(camera) then return end
        local aspect = camera.Aspect
        if aspect > 0 and aspect ~= last then
            last = aspect
            fit(aspect)
        end
    end
    check()
    UpdateBeat:Add(check)
end

-- Sizes an orthographic camera's view so that a box of w x h world units around its centre is as big as it can be
-- while a strip of `margin` canvas units stays free along two opposite edges for the buttons in the corners: left
-- and right on a wide screen (with `edge` units, or a little, at the top and bottom), or top and bottom on a tall
-- one (at least `edge` units there, a little at the sides), whichever leaves the box bigger.
function App.FitBox(camera, canvas, w, h, margin, edge)
    -- In pixels of the picture the camera draws (its aspect can be wider than the screen's, above a banner).
    local sh = camera.PixelHeight
    local sw = sh * camera.Aspect
    local unit = canvas.EffectiveScale
    local m, little = margin * unit, margin * 0.15 * unit
    local ends = edge and edge * unit or little
    local sideways = math.min((sw - 2 * m) / w, (sh - 2 * ends) / h)
    local upright = math.min((sw - 2 * little) / w, (sh - 2 * math.max(m, ends)) / h)
    local k = math.max(sideways, upright)
    if k > 0 then camera.OrthographicSize = sh / (2 * k) end
end

-- Fits a canvas whose layout is made for 1280 x 720: by its width on screens narrower than that, by its height on
-- wider ones, so the whole layout stays on the screen.
function App.FitCanvas(canvas, aspect)
    canvas.MatchWidthOrHeight = aspect < 1280 / 720 and 0 or 1
end

-- Lays a full-screen picture of the given shape (width / height) over what the canvas's camera shows, the way a
-- photo covers a frame: it keeps its shape and what does not fit is cut off at the edges, never stretched.
function App.CoverCanvas(rect, canvas, pictureAspect)
    local h = canvas.Rect.SizeDelta.y
    local w = h * canvas.Camera.Aspect
    if w / h > pictureAspect then h = w / pictureAspect else w = h * pictureAspect end
    rect.AnchorMin = Vector2.New(0.5, 0.5)
    rect.AnchorMax = Vector2.New(0.5, 0.5)
    rect.AnchoredPosition = Vector2.New(0, 0)
    rect.SizeDelta = Vector2.New(w, h)
end

-- ---- the "new sticker" moment ----

-- A short celebration of a sticker just unlocked, over a canvas: the sticker grows in the middle with a wobble,
-- "New sticker!" above it, golden stars around and a fanfare; after a couple of seconds it all fades away. It does
-- not take touches. Returns its root (gone by itself after App.NewStickerSeconds).
App.NewStickerSeconds = 2.6
function App.NewSticker(canvasTransform, name)
    local comm = App.state.comm
    local root = E.SceneObject.New("NewSticker")
    root:SetActive(false)
    root.Transform:SetParent(canvasTransform, false)
    local rect = root:AddComponent(E.UiRect)
    rect.AnchorMin = Vector2.New(0, 0)
    rect.AnchorMax = Vector2.New(1, 1)
    rect.SizeDelta = Vector2.New(0, 0)
    local dim = root:AddComponent(E.UiImage)
    dim.Color = Color.New(0.1, 0.05, 0.2, 0.45)
    dim.RayCastTarget = false
    local group = root:AddComponent(E.UiGroup)
    group.BlocksRayCasts = false

    local picture = E.SceneObject.New("Sticker")
    picture.Transform:SetParent(root.Transform, false)
    picture:AddComponent(E.UiRect).SizeDelta = Vector2.New(260, 260)
    local image = picture:AddComponent(E.UiImage)
    image.RayCastTarget = false
    local asset = picture:AddComponent(DynamicAsset)
    asset.autoLoad = true
    asset.cacheAsset = true
    asset._url = "mainappraw/stickers/" .. name .. ".png"
    picture.Transform.LocalScale = Vector3.New(0.2, 0.2, 1)
    picture.Transform:ScaleTo(1, 0.55):WithEasing(E.Easing.OutBack)
    picture.Transform:RotateLocalTo(Vector3.New(0, 0, 8), 0.18):WithDelay(0.55):WithLoops(4, E.TweenLoopMode.PingPong)

    local words = E.SceneObject.New("Words")
    words.Transform:SetParent(root.Transform, false)
    local wr = words:AddComponent(E.UiRect)
    wr.SizeDelta = Vector2.New(700, 90)
    wr.AnchoredPosition = Vector2.New(0, 255)
    local text = words:AddComponent(E.UiText)
    require("App/Texts").Set(text, "new_sticker")
    text.FontSize = 64
    text.Color = Color.New(1, 0.9, 0.3, 1)
    text.RayCastTarget = false
    words.Transform.LocalScale = Vector3.New(0.5, 0.5, 1)
    words.Transform:ScaleTo(1, 0.4):WithEasing(E.Easing.OutBack)

    local sparkle = comm:LoadAsset("sparkle", E.Rendering.Sprite)
    for i = 1, 12 do
        local star = E.SceneObject.New("Star")
        star.Transform:SetParent(root.Transform, false)
        star:AddComponent(E.UiRect).SizeDelta = Vector2.New(56, 56)
        local si = star:AddComponent(E.UiImage)
        si.Sprite = sparkle
        si.RayCastTarget = false
        local a = i / 12 * math.pi * 2
        star.Transform:MoveLocalTo(Vector3.New(math.cos(a) * 300, math.sin(a) * 180, 0), 0.9):WithEasing(E.Easing.OutCubic)
        star.Transform:RotateLocalTo(Vector3.New(0, 0, 200), 1.6)
    end
    root:SetActive(true)
    AudioManager.Instance:PlaySoundEffect(comm:LoadAsset("new_sticker", E.AudioClip), 1, 0)
    group:AlphaTo(0, 0.5):WithDelay(App.NewStickerSeconds - 0.5)
    E.EngineObject.Destroy(root, App.NewStickerSeconds)
    return root
end

-- A round home button at the top left of a canvas.
function App.AddHomeButton(canvasTransform)
    local go = E.SceneObject.New("HomeButton")
    go:SetActive(false)
    go.Transform:SetParent(canvasTransform, false)
    local rect = go:AddComponent(E.UiRect)
    rect.AnchorMin = Vector2.New(0, 1)
    rect.AnchorMax = Vector2.New(0, 1)
    rect.SizeDelta = Vector2.New(110, 110)
    rect.AnchoredPosition = Vector2.New(75, -75)
    go:AddComponent(E.UiImage).Sprite = App.state.comm:LoadAsset("home_button", E.Rendering.Sprite)
    local button = go:AddComponent(E.UiButton)
    button.Clicked:Add(function() App.GoHome() end)
    go:SetActive(true)
    return go
end

return App
