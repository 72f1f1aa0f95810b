-- The shape sorter: coloured shapes wait at the bottom, their outlines at the top, all sprites on a layer sized
-- like the board's canvas. The child drags each shape into its outline: a right drop snaps in with a chime, a wrong
-- one springs back with a boing. A full board is cheered with a burst of stars, and a few seconds later a new round
-- starts with the shapes shuffled.
local E = Tessel.Engine
local Rules = require("Game/Rules")
local Piece = require("Game/Piece")
local Texts = require("App/Texts")

local Sorter = {}

-- Where the art lives, below the data directory.
Sorter.BundlePath = "mainapp/game.bundle"
-- Layout in canvas units (1280 x 720), from the centre of the screen; sprites are 100 canvas units to a sprite unit.
Sorter.Spacing = 270
Sorter.HoleY = 60
Sorter.PieceY = -220
-- Scales of the 200-unit pictures: a waiting piece, a piece in its outline, an outline.
Sorter.PieceScale = 0.9
Sorter.PlacedScale = 0.98
Sorter.HoleScale = 1
-- On a portrait screen the outlines and the pieces stand two by two, drawn this much bigger: canvas units of the
-- columns' distance, the rows' heights (outlines, then pieces) and the scale of the sprite layers.
Sorter.PortraitSpacing = 640
Sorter.PortraitHoleRows = { 500, 145 }
Sorter.PortraitPieceRows = { -290, -640 }
Sorter.PortraitScale = 1.6
-- Seconds from the last piece placed to the next round.
Sorter.NextRoundDelay = 3.5
Sorter.SparkleCount = 16
-- Seconds without a right drop before a waiting piece wiggles, as a hint.
Sorter.HintAfter = 6

local state = {
    round = 0,
    placed = 0,
    pieces = {},    -- kind -> piece (Game/Piece)
    holes = {},     -- kind -> { go, kind, filled, at }
    sparkles = {},  -- live celebration stars: { go, spin }
    celebrating = false,
    idle = 0,       -- seconds since the last right drop or new round
}
Sorter.state = state

local assets = {}

local function sprite(name)
    local s = assets.bundle:LoadAsset(name, E.Rendering.Sprite)
    if s == nil then error("the game bundle has no sprite '" .. name .. "'", 2) end
    return s
end

local function clip(name)
    local c = assets.bundle:LoadAsset(name, E.AudioClip)
    if c == nil then error("the game bundle has no sound '" .. name .. "'", 2) end
    return c
end

local function template(name)
    local t = assets.bundle:LoadAsset(name, E.Content.SceneTemplate)
    if t == nil then error("the game bundle has no template '" .. name .. "'", 2) end
    return t
end

local function play(name, volume)
    AudioManager.Instance:PlaySoundEffect(assets.sounds[name], volume or 1, 0)
end

local function find(path)
    local t = assets.board.Transform:Find(path)
    if t == nil then error("the board has no '" .. path .. "'", 2) end
    return t
end

-- Canvas units to the local units of the holes', pieces' and sparkles' layers (which are bigger on a portrait screen).
local function at(x, y)
    local k = 100 * (state.scale or 1)
    return Vector3.New(x / k, y / k, 0)
end

-- Where slot i (of n) of the outlines (row "hole") or of the pieces (row "piece") is, in canvas units.
local function slot(i, n, row)
    if state.portrait then
        local col, r = (i - 1) % 2, math.floor((i - 1) / 2) + 1
        local x = (col - 0.5) * Sorter.PortraitSpacing
        return x, (row == "hole" and Sorter.PortraitHoleRows or Sorter.PortraitPieceRows)[r]
    end
    return Rules.SlotX(i, n, Sorter.Spacing), row == "hole" and Sorter.HoleY or Sorter.PieceY
end

-- The middle of the outlines, in canvas units: where the celebration bursts from.
local function holesMiddle()
    if state.portrait then return 0, (Sorter.PortraitHoleRows[1] + Sorter.PortraitHoleRows[#Sorter.PortraitHoleRows]) / 2 end
    return 0, Sorter.HoleY
end

-- Lays the board out for the screen's shape: in a row, or two by two and bigger on a portrait screen. Outlines
-- and pieces already out move to their places for the new shape.
function Sorter.Layout(portrait)
    state.portrait = portrait
    state.scale = portrait and Sorter.PortraitScale or 1
    for _, layer in ipairs({ assets.holeLayer, assets.pieceLayer, assets.sparkleLayer }) do
        layer.LocalScale = Vector3.New(state.scale, state.scale, 1)
    end
    local n = #Rules.Kinds
    for _, h in pairs(state.holes) do
        h.at = at(slot(h.slot, n, "hole"))
        h.go.Transform.LocalPosition = h.at
    end
    for kind, p in pairs(state.pieces) do
        local x, y = slot(p.slot, n, "piece")
        p.home = at(x, y)
        -- A held piece stays under the finger, and one flying home lands on its new place when it arrives
        -- (Piece); a piece still popping in keeps its pop.
        if not p.dragging and not p.returning then
            if p.ready then
                p.transform:StopTweens(false)
                p.transform.LocalEulerAngles = Vector3.New(0, 0, 0)
                local k = p.placed and Sorter.PlacedScale or Sorter.PieceScale
                p.transform.LocalScale = Vector3.New(k, k, 1)
            end
            p.transform.LocalPosition = p.placed and state.holes[kind].at or p.home
        end
    end
end

-- The background: a unit quad behind everything that QuadFitScreen sizes to the whole view, whatever the
-- window's shape; its texture coordinates crop the picture to that shape, so it covers the view without stretching.
local function makeBackground()
    local go = E.SceneObject.New("Background")
    go:SetActive(false)
    go.Transform:SetParent(assets.board.Transform, false)
    go.Transform.LocalPosition = Vector3.New(0, 0, 5)
    local mesh = E.Rendering.Mesh.New("background quad")
    mesh.Vertices = { Vector3.New(-0.5, -0.5, 0), Vector3.New(-0.5, 0.5, 0), Vector3.New(0.5, 0.5, 0), Vector3.New(0.5, -0.5, 0) }
    mesh.Triangles = { 0, 1, 2, 0, 2, 3 }
    mesh:RecalculateBounds()
    go:AddComponent(E.Rendering.MeshFilter).Mesh = mesh
    assets.backgroundMesh = mesh
    local material = E.Rendering.Material.New(E.Rendering.Shader.Get("Tessel/Unlit Texture"), "background")
    material.MainTexture = sprite("background").Texture
    go:AddComponent(E.Rendering.MeshRenderer).Material = material
    assets.backgroundFit = go:AddComponent(QuadFitScreen)
    assets.backgroundFit.SortingOrder = -100
    go:SetActive(true)
end

-- Keeps the whole 1280 x 720 board on the screen: a screen narrower than the board's shape is fitted by its width,
-- a wider one by its height; the sprite layer takes the canvas's scale (a fresh Native2DLayerScaler, which sizes
-- the layer when it starts and again once the canvas is laid out) and the background quad follows.
function Sorter.Fit()
    local aspect = assets.camera.Aspect
    if not (aspect > 0) or aspect == assets.fittedAspect then return end
    assets.fittedAspect = aspect
    local board = 1280 / 720
    assets.canvas.MatchWidthOrHeight = aspect < board and 0 or 1
    if (aspect < 1) ~= state.portrait then Sorter.Layout(aspect < 1) end
    if assets.layerScaler ~= nil then E.EngineObject.Destroy(assets.layerScaler) end
    assets.layerScaler = assets.layer.SceneObject:AddComponent(Native2DLayerScaler)
    assets.layerScaler.referenceCanvas = assets.canvas
    -- Sized by the board's own camera (the main camera can be another screen's, such as the loading page's).
    local o = assets.camera.OrthographicSize
    assets.backgroundFit.Transform.LocalScale = Vector3.New(2 * o * aspect, 2 * o, 1)
    -- The middle part of the picture with the screen's shape.
    local w, h = 1, 1
    if aspect < board then w = aspect / board else h = board / aspect end
    local u0, u1, v0, v1 = 0.5 - w / 2, 0.5 + w / 2, 0.5 - h / 2, 0.5 + h / 2
    assets.backgroundMesh.Uv = { Vector2.New(u0, v0), Vector2.New(u0, v1), Vector2.New(u1, v1), Vector2.New(u1, v0) }
end

-- Starts the game on its bundle (loaded from the data directory when none is given).
function Sorter.Start(bundle)
    math.randomseed(os.time())
    assets.bundle = bundle or E.Content.AssetBundle.LoadFromFile(Tessel.Util.DataPath .. Sorter.BundlePath)
    assets.sounds = { chime = clip("chime"), boing = clip("boing"), cheer = clip("cheer"), pick = clip("pick") }
    assets.holeTemplate = template("Hole")
    assets.sparkleTemplate = template("Sparkle")
    assets.board = template("Board"):Instantiate(nil)
    assets.camera = find("Main Camera").SceneObject:GetComponent(E.Rendering.Camera)
    assets.canvas = find("Canvas").SceneObject:GetComponent(E.UiCanvas)
    assets.canvas.Camera = assets.camera
    assets.layer = find("Layer")
    assets.holeLayer = find("Layer/Holes")
    assets.pieceLayer = find("Layer/Pieces")
    assets.sparkleLayer = find("Layer/Sparkles")
    assets.title = find("Canvas/Title")
    assets.hint = find("Canvas/Hint").SceneObject:GetComponent(E.UiText)
    assets.roundText = find("Canvas/Round").SceneObject:GetComponent(E.UiText)
    Texts.Set(assets.title.SceneObject:GetComponent(E.UiText), "sorter_title")
    makeBackground()
    Sorter.Fit()
    -- Taps on the board: a placed piece wiggles, empty space twinkles.
    local touch = assets.layer.SceneObject:AddComponent(SpriteLayerInputManager)
    touch.layerMask = E.LayerMask.Of(Piece.PieceLayer)
    touch.raycastCamera = assets.camera
    touch.OnDown:Add(Sorter.OnTouchDown)
    touch.OnClick:Add(Sorter.OnTap)
    touch.OnClickNone:Add(Sorter.OnTapNothing)
    assets.touch = touch
    UpdateBeat:Add(Sorter.Update)
    Sorter.NewRound()
end

-- The board's camera.
function Sorter.Camera()
    return assets.camera
end

-- The board's canvas, where the app puts its home button.
function Sorter.Canvas()
    return find("Canvas")
end

-- While the board cheers, nothing is picked up.
function Sorter.Busy()
    return state.celebrating
end

local function clearRound()
    for _, p in pairs(state.pieces) do E.EngineObject.Destroy(p.go) end
    for _, h in pairs(state.holes) do E.EngineObject.Destroy(h.go) end
    state.pieces, state.holes, state.placed, state.hovered = {}, {}, 0, nil
end

local function makeHole(kind, i, n)
    local go = assets.holeTemplate:Instantiate(assets.holeLayer)
    go.Name = "Hole " .. kind
    go:GetComponent(E.Rendering.SpriteRenderer).Sprite = sprite("outline_" .. kind)
    local place = at(slot(i, n, "hole"))
    go.Transform.LocalPosition = place
    go.Transform.LocalScale = Vector3.New(Sorter.HoleScale, Sorter.HoleScale, 1)
    state.holes[kind] = { go = go, kind = kind, filled = false, at = place, slot = i }
end

local function makePiece(kind, i, n, delay)
    local home = at(slot(i, n, "piece"))
    local piece = Piece.New(kind, sprite("piece_" .. kind), assets.pieceLayer, home.x, home.y, assets.camera, Sorter)
    piece.slot = i
    state.pieces[kind] = piece
    -- Pop in one after the other; only then can it be picked up.
    piece.transform.LocalScale = Vector3.New(0.01, 0.01, 1)
    piece.transform:ScaleTo(Sorter.PieceScale, 0.45):WithDelay(delay):WithEasing(E.Easing.OutBack)
        :WhenDone(function() piece.ready = true end)
end

function Sorter.NewRound()
    clearRound()
    state.round = state.round + 1
    state.celebrating = false
    state.idle = 0
    assets.title.LocalScale = Vector3.New(1, 1, 1)
    Texts.Set(assets.roundText, "sorter_round", state.round)
    Texts.Set(assets.hint, "sorter_hint")
    assets.hint.FontSize = 30
    if state.round > 1 then
        -- The counter jumps a little when it goes up.
        assets.roundText.SceneObject.Transform:ScaleTo(1.3, 0.2):WithEasing(E.Easing.OutQuad):WithLoops(2, E.TweenLoopMode.PingPong)
    end
    local random = math.random
    local holeOrder = Rules.Shuffle(Rules.Kinds, random)
    local pieceOrder = Rules.ShuffleUnlike(Rules.Kinds, holeOrder, random)
    local n = #Rules.Kinds
    for i, kind in ipairs(holeOrder) do makeHole(kind, i, n) end
    for i, kind in ipairs(pieceOrder) do makePiece(kind, i, n, 0.1 + i * 0.1) end
end

local function pieceOf(go)
    if IsNull(go) then return nil end
    return state.pieces[string.match(go.Name, "^Piece (%a+)$") or ""]
end

local function holeOf(collider)
    if IsNull(collider) then return nil end
    return state.holes[string.match(collider.SceneObject.Name, "^Hole (%a+)$") or ""]
end

-- A finger comes down on a piece: the click is heard at once, the lift follows on the next frame.
function Sorter.OnTouchDown(e)
    local piece = pieceOf(e.pressObject)
    -- Only a press on a piece already in place can be a tap that wiggles it; a drag that ends in place is not.
    state.pressedPlaced = piece ~= nil and piece.placed
    if piece ~= nil and piece.ready and not piece.placed and not piece.returning and not state.celebrating then
        play("pick", 0.6)
    end
end

-- A tap on a placed piece: it wiggles with a little ding.
function Sorter.OnTap(e)
    local piece = pieceOf(e.pressObject)
    if piece ~= nil and piece.placed and state.pressedPlaced and not state.celebrating then
        piece:Wiggle()
        play("chime", 0.35)
    end
end

-- A tap on nothing: a star twinkles under the finger.
function Sorter.OnTapNothing(e)
    if state.celebrating then return end
    local go = assets.sparkleTemplate:Instantiate(assets.sparkleLayer)
    local tr = go.Transform
    local p = assets.sparkleLayer:InverseTransformPoint(e.position)
    tr.LocalPosition = Vector3.New(p.x, p.y, 0)
    tr.LocalScale = Vector3.New(0.2, 0.2, 1)
    tr:ScaleTo(1.4, 0.25):WithEasing(E.Easing.OutBack)
    go:GetComponent(E.Rendering.SpriteRenderer):FadeTo(0, 0.4):WithDelay(0.25)
    E.EngineObject.Destroy(go, 0.7)
    state.sparkles[#state.sparkles + 1] = { go = go, spin = 240 }
    play("pick", 0.3)
end

-- The outline under a dragged piece grows a little, so the child sees where it would go.
function Sorter.OnHover(piece, collider)
    local hole = holeOf(collider)
    if hole == state.hovered then return end
    Sorter.ClearHover()
    if hole ~= nil and not hole.filled then
        state.hovered = hole
        hole.go.Transform:ScaleTo(Sorter.HoleScale * 1.12, 0.12):WithEasing(E.Easing.OutQuad)
    end
end

function Sorter.ClearHover()
    local h = state.hovered
    state.hovered = nil
    if h ~= nil and not IsNull(h.go) then h.go.Transform:ScaleTo(Sorter.HoleScale, 0.12):WithEasing(E.Easing.OutQuad) end
end

-- A piece let go, with the outline collider under its centre (or nil).
function Sorter.OnDrop(piece, collider)
    Sorter.ClearHover()
    local hole = holeOf(collider)
    if hole ~= nil and Rules.Fits(piece.kind, hole.kind, hole.filled) then
        Sorter.Place(piece, hole)
    else
        Sorter.SendBack(piece, hole ~= nil)
    end
end

function Sorter.Place(piece, hole)
    hole.filled = true
    piece:Place(hole.at, Sorter.PlacedScale)
    play("chime")
    -- One line a watcher of the run (such as a test driving the window) can wait for.
    E.Log.Info("Shape sorter: the " .. piece.kind .. " is in its place")
    state.idle = 0
    state.placed = state.placed + 1
    if Rules.IsComplete(state.placed, #Rules.Kinds) and not state.celebrating then
        state.celebrating = true
        coroutine.start(Sorter.Celebrate)
    end
end

-- Back to its place at the bottom with the drag's springy return; a boing when it was dropped on a wrong outline.
function Sorter.SendBack(piece, wrong)
    piece:SendBack()
    if wrong then play("boing", 0.8) end
end

local function burst()
    for i = 1, Sorter.SparkleCount do
        local go = assets.sparkleTemplate:Instantiate(assets.sparkleLayer)
        local tr = go.Transform
        local mx, my = holesMiddle()
        tr.LocalPosition = at(mx, my)
        local angle = (i / Sorter.SparkleCount) * math.pi * 2 + math.random() * 0.3
        local reach = 260 + math.random() * 260
        local size = 0.7 + math.random() * 1.1
        tr.LocalScale = Vector3.New(0.2, 0.2, 1)
        tr:MoveLocalTo(at(mx + math.cos(angle) * reach, my + math.sin(angle) * reach * 0.75), 0.9)
            :WithEasing(E.Easing.OutCubic)
        tr:ScaleTo(size, 0.5):WithEasing(E.Easing.OutBack)
        go:GetComponent(E.Rendering.SpriteRenderer):FadeTo(0, 0.7):WithDelay(1.2)
        state.sparkles[#state.sparkles + 1] = { go = go, spin = (math.random() < 0.5 and -1 or 1) * (90 + math.random() * 180) }
    end
end

function Sorter.Celebrate()
    coroutine.wait(0.35)
    play("cheer")
    Texts.Set(assets.hint, "well_done")
    assets.hint.FontSize = 44
    assets.title:ScaleTo(1.2, 0.25):WithEasing(E.Easing.OutQuad):WithLoops(2, E.TweenLoopMode.PingPong)
    burst()
    local i = 0
    for _, piece in pairs(state.pieces) do
        i = i + 1
        piece.transform:ScaleTo(Sorter.PlacedScale * 1.25, 0.2):WithDelay(0.3 + i * 0.12):WithLoops(2, E.TweenLoopMode.PingPong)
    end
    coroutine.wait(Sorter.NextRoundDelay)
    for _, s in ipairs(state.sparkles) do
        if not IsNull(s.go) then E.EngineObject.Destroy(s.go) end
    end
    state.sparkles = {}
    Sorter.NewRound()
end

-- A little wiggle of one waiting piece that nobody holds, to show what can be dragged.
local function hint()
    local waiting = {}
    for _, kind in ipairs(Rules.Kinds) do
        local p = state.pieces[kind]
        if p ~= nil and p.ready and not p.placed and not p.dragging and not p.returning then waiting[#waiting + 1] = p end
    end
    if #waiting == 0 then return end
    waiting[math.random(#waiting)]:Wiggle()
end

-- Every frame: the screen's shape, the stars of a burst spin while they fly, and a long wait brings a hint.
function Sorter.Update()
    -- The board goes with its scene on the way home, a moment before this state closes.
    if IsNull(assets.board) then return end
    local dt = E.Time.DeltaTime
    Sorter.Fit()
    local live = {}
    for _, s in ipairs(state.sparkles) do
        if not IsNull(s.go) then
            s.go.Transform:Rotate(Vector3.New(0, 0, s.spin * dt))
            live[#live + 1] = s
        end
    end
    state.sparkles = live
    if not state.celebrating then
        state.idle = state.idle + dt
        if state.idle >= Sorter.HintAfter then
            state.idle = 0
            hint()
        end
    end
end

-- Test and tool helpers: the screen position (pixels, origin bottom-left) of a piece or an outline, and whether a
-- piece is in place.
local function onScreen(tr)
    local p = assets.camera:WorldToScreenPoint(tr.Position)
    return p.x, p.y
end

function Sorter.PieceAt(kind)
    return onScreen(state.pieces[kind].transform)
end

function Sorter.HoleAt(kind)
    return onScreen(state.holes[kind].go.Transform)
end

function Sorter.IsPlaced(kind)
    local p = state.pieces[kind]
    return p ~= nil and p.placed
end

return Sorter
