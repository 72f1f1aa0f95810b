-- The sticker board: stickers wait in the tray; drag one onto the paper and it sticks there. Stickers on the
-- paper can be moved again, and dragged back to the tray to take them off. Where each sticker is stays in the
-- key-value store, so the board looks the same the next time. The rocket is locked (pale, with a padlock) until a
-- gift (a rewarded video, on the home screen or here on the board) unlocks it; pressed while locked it wiggles
-- toward the gift.
local E = Tessel.Engine
local cjson = require("cjson")
local Texts = require("App/Texts")

local Stickers = {}

Stickers.Names = { "sun", "heart", "flower", "fish", "rocket" }
Stickers.Locked = { rocket = "unlocked_rocket" }
Stickers.Table = "stickers"
Stickers.Size = 150
-- Stickers dropped below this height (canvas units from the bottom) go back to the tray.
Stickers.TrayTop = 285
-- The height of the tray's middle, clear of a banner along the bottom.
Stickers.TrayY = 200

local ui = { placed = {} }
Stickers.ui = ui

local function store()
    local db = SQLiteExtension.SQLite.Instance
    db:CreateTable(Stickers.Table)
    return db
end

function Stickers.IsUnlocked(name)
    local key = Stickers.Locked[name]
    return key == nil or store():GetValue(Stickers.Table, key, false)
end

function Stickers.Unlock(name)
    local key = Stickers.Locked[name]
    if key ~= nil then store():SetValue(Stickers.Table, key, true) end
end

-- The placements as a list of { name, x, y } in canvas units from the centre.
function Stickers.Load()
    local text = store():GetValue(Stickers.Table, "placements", "[]")
    local ok, list = pcall(cjson.decode, text)
    if not ok or type(list) ~= "table" then return {} end
    return list
end

function Stickers.Save()
    local list = {}
    for _, s in ipairs(ui.placed) do
        if not IsNull(s.go) then
            local p = s.rect.AnchoredPosition
            list[#list + 1] = { name = s.name, x = math.floor(p.x + 0.5), y = math.floor(p.y + 0.5) }
        end
    end
    store():SetValue(Stickers.Table, "placements", cjson.encode(list))
end

local function trayX(i)
    return (i - (#Stickers.Names + 1) / 2) * 200
end

local function canvasY(rect)
    -- Anchored in the middle of the canvas: the bottom is at -360.
    return rect.AnchoredPosition.y + 360
end

local makeSticker

local function dropped(s)
    local onTray = canvasY(s.rect) < Stickers.TrayTop
    if s.fromTray then
        s.fromTray = false
        -- A new one waits in the tray where this one was taken.
        makeSticker(s.name, ui.tray, s.slot)
        if onTray then
            E.EngineObject.Destroy(s.go)
            return
        end
        ui.placed[#ui.placed + 1] = s
        AudioManager.Instance:PlaySoundEffect(ui.stick, 1, 0)
    elseif onTray then
        for i, p in ipairs(ui.placed) do if p == s then table.remove(ui.placed, i) break end end
        s.go.Transform:ScaleTo(0.01, 0.2):WhenDone(function() E.EngineObject.Destroy(s.go) end)
    else
        AudioManager.Instance:PlaySoundEffect(ui.stick, 0.7, 0)
    end
    s.go.Transform:ScaleTo(1, 0.15):WithEasing(E.Easing.OutBack)
    Stickers.Save()
end

-- One sticker: from the tray (slot given) or on the board (x, y given).
makeSticker = function(name, parent, slot, x, y)
    local go = E.SceneObject.New("Sticker " .. name)
    go:SetActive(false)
    go.Transform:SetParent(ui.board, false)
    local rect = go:AddComponent(E.UiRect)
    rect.SizeDelta = Vector2.New(Stickers.Size, Stickers.Size)
    rect.AnchoredPosition = slot and Vector2.New(trayX(slot), Stickers.TrayY - 360) or Vector2.New(x, y)
    go:AddComponent(E.UiImage)
    local picture = go:AddComponent(DynamicAsset)
    picture.autoLoad = true
    picture.cacheAsset = true
    picture._url = "mainappraw/stickers/" .. name .. ".png"
    local s = { go = go, rect = rect, name = name, slot = slot, fromTray = slot ~= nil }
    if slot ~= nil then ui.waiting[name] = s end
    if Stickers.IsUnlocked(name) then
        local drag = go:AddComponent(UGUIDrag)
        drag.dragingParentNode = ui.board
        drag.rayCastCamera = ui.camera
        drag.OnBeginDragAction:Add(function()
            go.Transform:SetAsLastSibling()
            go.Transform:ScaleTo(1.15, 0.1)
            AudioManager.Instance:PlaySoundEffect(Stickers.app.sounds.tap, 0.6, 0)
        end)
        drag.OnEndDragAction:Add(function() dropped(s) end)
    else
        -- Locked: pale, with a padlock, until a gift unlocks it; a press shows where the gift is.
        go:GetComponent(E.UiImage).Color = Color.New(1, 1, 1, 0.45)
        local lock = E.SceneObject.New("Padlock")
        lock.Transform:SetParent(go.Transform, false)
        local lr = lock:AddComponent(E.UiRect)
        lr.SizeDelta = Vector2.New(72, 72)
        lr.AnchoredPosition = Vector2.New(40, -38)
        local li = lock:AddComponent(E.UiImage)
        li.Sprite = ui.padlock
        li.RayCastTarget = false
        go:AddComponent(E.UiButton).Clicked:Add(function() Stickers.PressLocked(s) end)
    end
    go:SetActive(true)
    return s
end

-- Where the sticker waiting in the tray for `name` is, in screen pixels (for tests and tools).
function Stickers.TrayAt(name)
    local s = ui.waiting[name]
    local p = ui.camera:WorldToScreenPoint(s.go.Transform.Position)
    return p.x, p.y
end

-- A press on a locked sticker: it hops and leans toward the gift three times, the padlock rattles and the gift
-- bounces, so the child sees where to go.
function Stickers.PressLocked(s)
    if IsNull(s.go) or IsNull(ui.gift) then return end
    AudioManager.Instance:PlaySoundEffect(ui.locked, 1, 0)
    local t = s.go.Transform
    local p = t.LocalPosition
    local g = ui.board:InverseTransformPoint(ui.gift.Transform.Position)
    local dx, dy = g.x - p.x, g.y - p.y
    local len = math.sqrt(dx * dx + dy * dy)
    local k = len > 0 and 22 / len or 0
    -- A hop toward the gift and back, three times (an even number of loops ends where it began).
    t:MoveLocalTo(Vector3.New(p.x + dx * k, p.y + dy * k, p.z), 0.12):WithLoops(6, E.TweenLoopMode.PingPong):WithEasing(E.Easing.OutQuad)
    local lean = dx >= 0 and -12 or 12
    t:RotateLocalTo(Vector3.New(0, 0, lean), 0.12):WithLoops(6, E.TweenLoopMode.PingPong)
    local lock = t:Find("Padlock")
    if lock ~= nil then lock:RotateLocalTo(Vector3.New(0, 0, 20), 0.06):WithLoops(8, E.TweenLoopMode.PingPong) end
    ui.gift:ScaleTo(1.3, 0.18):WithDelay(0.1):WithLoops(4, E.TweenLoopMode.PingPong):WithEasing(E.Easing.OutQuad)
    Texts.Set(ui.giftHint, "locked_hint")
    ui.giftHint.SceneObject:SetActive(true)
    Stickers.pressedLocked = (Stickers.pressedLocked or 0) + 1
end

-- The board's gift: a rewarded video; watched to the end, it unlocks the locked stickers here and now.
function Stickers.AskForGift()
    AudioManager.Instance:PlaySoundEffect(Stickers.app.sounds.tap, 1, 0)
    PluginManager.Instance:ShowRewardAdOrShowCrossIfRewardNotReady(function(item, amount, skipped)
        if skipped then return end
        for name, _ in pairs(Stickers.Locked) do
            if not Stickers.IsUnlocked(name) then
                Stickers.Unlock(name)
                Stickers.Unlocked(name)
            end
        end
    end)
end

-- A sticker just unlocked while the board is up: the one in the tray comes alive and the moment is celebrated.
function Stickers.Unlocked(name)
    if IsNull(ui.root) then return end
    local s = ui.waiting[name]
    if s ~= nil and not IsNull(s.go) then
        E.EngineObject.Destroy(s.go)
        makeSticker(name, ui.tray, s.slot)
    end
    Stickers.ShowGift()
    Stickers.app.NewSticker(ui.canvas, name)
end

-- The gift shows while something is still locked.
function Stickers.ShowGift()
    local locked = false
    for name, _ in pairs(Stickers.Locked) do if not Stickers.IsUnlocked(name) then locked = true end end
    ui.gift.SceneObject:SetActive(locked)
    if not locked then ui.giftHint.SceneObject:SetActive(false) end
end

function Stickers.Build(app, bundle)
    ui.stick = bundle:LoadAsset("stick", E.AudioClip)
    ui.locked = bundle:LoadAsset("locked", E.AudioClip)
    ui.padlock = bundle:LoadAsset("padlock", E.Rendering.Sprite)
    ui.root = bundle:LoadAsset("Board", E.Content.SceneTemplate):Instantiate(nil)
    ui.canvas = ui.root.Transform:Find("Canvas")
    ui.board = ui.canvas:Find("Board")
    ui.tray = ui.canvas:Find("Tray")
    ui.camera = ui.root.Transform:Find("Main Camera").SceneObject:GetComponent(E.Rendering.Camera)
    local canvas = ui.canvas.SceneObject:GetComponent(E.UiCanvas)
    app.UseCamera(ui.camera, canvas)
    -- The 1280 x 720 board stays whole on every screen; the paper covers the rest, cropped, not stretched.
    app.OnShape(ui.camera, function(aspect)
        app.FitCanvas(canvas, aspect)
        app.CoverCanvas(ui.canvas:Find("Background").SceneObject:GetComponent(E.UiRect), canvas, 16 / 9)
    end)
    ui.placed = {}
    ui.waiting = {}
    for _, p in ipairs(Stickers.Load()) do
        local s = makeSticker(p.name, ui.board, nil, p.x, p.y)
        s.fromTray = false
        ui.placed[#ui.placed + 1] = s
    end
    for i, name in ipairs(Stickers.Names) do makeSticker(name, ui.tray, i) end
    ui.gift = ui.canvas:Find("Gift")
    ui.giftHint = ui.canvas:Find("GiftHint").SceneObject:GetComponent(E.UiText)
    ui.giftHint.SceneObject:SetActive(false)
    ui.gift.SceneObject:GetComponent(E.UiButton).Clicked:Add(function() Stickers.AskForGift() end)
    ui.gift:RotateLocalTo(Vector3.New(0, 0, 8), 0.25):WithLoops(-1, E.TweenLoopMode.PingPong):WithEasing(E.Easing.InOutSine)
    Stickers.ShowGift()
    app.AddHomeButton(ui.canvas)
    Stickers.shown = true
end

function Stickers.Start(app)
    Stickers.app = app
    app.WithBundle(Stickers.BundlePath(), function(bundle) Stickers.Build(app, bundle) end)
end

-- The board is a sub-application. On a phone it is downloaded from the content server on the first visit and
-- installed under mainappraw/; elsewhere the copy beside the app's own files is used.
Stickers.App = "stickers"
Stickers.Installed = "mainappraw/stickers/board.bundle"

local function onPhone()
    return Tessel.Util.IsMobile()
end

local function exists(path)
    local f = io.open(path, "rb")
    if f == nil then return false end
    f:close()
    return true
end

function Stickers.BundlePath()
    return onPhone() and Stickers.Installed or "stickers/board.bundle"
end

function Stickers.NeedsDownload()
    return onPhone() and not exists(E.GameEngine.Current.Paths.PersistentDirectory .. "/" .. Stickers.Installed)
end

-- Downloads the board, telling `progress(p)` how far it is (0 to 1); `done(ok)` at the end.
function Stickers.Download(progress, done)
    local client = AppUpdateAndDownloader.Instance
    local finished = false
    local function finish(ok)
        if finished then return end
        finished = true
        client.OnProgress, client.OnComplete, client.OnFail, client.OnNoUpdate = nil, nil, nil, nil
        done(ok)
    end
    client.OnProgress = function(p) progress(p) end
    client.OnComplete = function() finish(not Stickers.NeedsDownload()) end
    client.OnFail = function() finish(false) end
    client:DownloadSonApp(Stickers.App, -1)
end

return Stickers
