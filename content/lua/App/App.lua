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
