-- The shape sorter: coloured shapes wait at the bottom, their outlines at the top. The child drags each shape
-- into its outline: a right drop snaps in with a chime, a wrong one springs back. A full board is cheered with
-- a burst of stars, and a few seconds later a new round starts with the shapes shuffled.
local E = Tessel.Engine
local Rules = require("Game/Rules")
local Piece = require("Game/Piece")

local Sorter = {}

-- Where the art lives, below the data directory.
Sorter.BundlePath = "mainapp/game.bundle"
-- Layout in canvas units (1280 x 720), from the centre of the screen.
Sorter.Spacing = 270
Sorter.HoleY = 60
Sorter.PieceY = -220
Sorter.PieceSize = 170
-- Seconds from the last piece placed to the next round.
Sorter.NextRoundDelay = 3.5
Sorter.SparkleCount = 16
-- Seconds without a right drop before a waiting piece wiggles, as a hint.
Sorter.HintAfter = 6

local state = {
    round = 0,
    placed = 0,
    pieces = {},    -- kind -> piece instance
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

local function place(go, x, y, size)
    local rect = go:GetComponent(E.UiRect)
    rect.AnchorMin = Vector2.New(0.5, 0.5)
    rect.AnchorMax = Vector2.New(0.5, 0.5)
    if size then rect.SizeDelta = Vector2.New(size, size) end
    rect.AnchoredPosition = Vector2.New(x, y)
end

-- The background: a unit quad in front of the camera that QuadFitScreen sizes to the whole view, whatever the
-- window's shape; its texture coordinates crop the picture to that shape, so it covers the view without stretching.
local function makeBackground()
    local go = E.SceneObject.New("Background")
    go:SetActive(false)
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
    go:SetActive(true)
end

-- Keeps the whole 1280 x 720 board on the screen: a screen narrower than the board's shape is fitted by its width,
-- a wider one by its height, and the background quad follows a change of shape.
function Sorter.Fit()
    local size = assets.canvasRect.Size
    if size.y <= 0 then return end
    local aspect = size.x / size.y
    if aspect == assets.fittedAspect then return end
    assets.fittedAspect = aspect
    local board = 1280 / 720
    assets.canvas.MatchWidthOrHeight = aspect < board and 0 or 1
    assets.backgroundFit:Fit()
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
    assets.canvas = find("Canvas").SceneObject:GetComponent(E.UiCanvas)
    assets.canvasRect = find("Canvas").SceneObject:GetComponent(E.UiRect)
    makeBackground()
    Sorter.Fit()
    assets.holeLayer = find("Canvas/Holes")
    assets.pieceLayer = find("Canvas/Pieces")
    assets.sparkleLayer = find("Canvas/Sparkles")
    assets.title = find("Canvas/Title")
    assets.hint = find("Canvas/Hint").SceneObject:GetComponent(E.UiText)
    assets.roundText = find("Canvas/Round").SceneObject:GetComponent(E.UiText)
    UpdateBeat:Add(Sorter.Update)
    Sorter.NewRound()
end

-- The board's canvas, where the app puts its home button.
function Sorter.Canvas()
    return find("Canvas")
end

local function clearRound()
    for _, p in pairs(state.pieces) do E.EngineObject.Destroy(p.go) end
    for _, h in pairs(state.holes) do E.EngineObject.Destroy(h.go) end
    state.pieces, state.holes, state.placed = {}, {}, 0
end

local function makeHole(kind, x)
    local go = assets.holeTemplate:Instantiate(assets.holeLayer)
    go.Name = "Hole " .. kind
    go:GetComponent(E.UiImage).Sprite = sprite("outline_" .. kind)
    place(go, x, Sorter.HoleY)
    state.holes[kind] = { go = go, kind = kind, filled = false, at = Vector3.New(x, Sorter.HoleY, 0) }
end

-- A piece is built here rather than from a template: its script component needs its path before it wakes.
local function makePiece(kind, x, delay)
    local go = E.SceneObject.New("Piece " .. kind)
    go:SetActive(false)
    go.Transform:SetParent(assets.pieceLayer, false)
    go:AddComponent(E.UiRect)
    go:AddComponent(E.UiImage).Sprite = sprite("piece_" .. kind)
    place(go, x, Sorter.PieceY, Sorter.PieceSize)
    local script = go:AddComponent(Tessel.LuaUGUIPointerAndDragerComponent)
    script.luaPath = "Game/Piece"
    go:SetActive(true)
    local piece = script.luaTable
    piece.kind = kind
    piece.game = Sorter
    piece.home = Vector3.New(x, Sorter.PieceY, 0)
    state.pieces[kind] = piece
    -- Pop in one after the other.
    go.Transform.LocalScale = Vector3.New(0.01, 0.01, 1)
    go.Transform:ScaleTo(1, 0.45):WithDelay(delay):WithEasing(E.Easing.OutBack)
end

function Sorter.NewRound()
    clearRound()
    state.round = state.round + 1
    state.celebrating = false
    state.idle = 0
    assets.title.LocalScale = Vector3.New(1, 1, 1)
    assets.roundText.Text = "Round " .. state.round
    assets.hint.Text = "Drag each shape into its place!"
    assets.hint.FontSize = 30
    if state.round > 1 then
        -- The counter jumps a little when it goes up.
        assets.roundText.SceneObject.Transform:ScaleTo(1.3, 0.2):WithEasing(E.Easing.OutQuad):WithLoops(2, E.TweenLoopMode.PingPong)
    end
    local random = math.random
    local holeOrder = Rules.Shuffle(Rules.Kinds, random)
    local pieceOrder = Rules.ShuffleUnlike(Rules.Kinds, holeOrder, random)
    local n = #Rules.Kinds
    for i, kind in ipairs(holeOrder) do makeHole(kind, Rules.SlotX(i, n, Sorter.Spacing)) end
    for i, kind in ipairs(pieceOrder) do makePiece(kind, Rules.SlotX(i, n, Sorter.Spacing), 0.1 + i * 0.1) end
end

function Sorter.OnPick(piece)
    play("pick", 0.6)
end

-- The outline under the centre of a dropped piece, found with a 2D physics point query on the outlines' colliders.
local function holeUnder(piece)
    local p = piece.transform.Position
    local hit = E.Physics2D.OverlapPoint(Vector2.New(p.x, p.y))
    if hit == nil then return nil end
    local name = hit.SceneObject.Name
    return state.holes[string.match(name, "^Hole (%a+)$") or ""]
end

function Sorter.OnDrop(piece)
    local hole = holeUnder(piece)
    if hole ~= nil and Rules.Fits(piece.kind, hole.kind, hole.filled) then
        Sorter.Place(piece, hole)
    else
        Sorter.SendBack(piece, hole ~= nil)
    end
end

function Sorter.Place(piece, hole)
    piece.placed = true
    hole.filled = true
    piece.go:GetComponent(E.UiImage).RayCastTarget = false
    local tr = piece.transform
    tr:StopTweens(false)
    tr:MoveLocalTo(hole.at, 0.15):WithEasing(E.Easing.OutQuad)
    tr:ScaleTo(1.3, 0.12):WithEasing(E.Easing.OutQuad):WhenDone(function()
        tr:ScaleTo(1.08, 0.35):WithEasing(E.Easing.OutBack)
    end)
    play("chime")
    state.idle = 0
    state.placed = state.placed + 1
    if Rules.IsComplete(state.placed, #Rules.Kinds) and not state.celebrating then
        state.celebrating = true
        coroutine.start(Sorter.Celebrate)
    end
end

-- Back to its place at the bottom, with a springy ease; a boing when it was dropped on a wrong outline.
function Sorter.SendBack(piece, wrong)
    local tr = piece.transform
    tr:StopTweens(false)
    tr:MoveLocalTo(piece.home, 0.5):WithEasing(E.Easing.OutBack)
    tr:ScaleTo(1, 0.3):WithEasing(E.Easing.OutQuad)
    if wrong then play("boing", 0.8) end
end

local function burst()
    for i = 1, Sorter.SparkleCount do
        local go = assets.sparkleTemplate:Instantiate(assets.sparkleLayer)
        place(go, 0, Sorter.HoleY)
        local tr = go.Transform
        local angle = (i / Sorter.SparkleCount) * math.pi * 2 + math.random() * 0.3
        local reach = 260 + math.random() * 260
        local size = 0.7 + math.random() * 1.1
        tr.LocalScale = Vector3.New(0.2, 0.2, 1)
        tr:MoveLocalTo(Vector3.New(math.cos(angle) * reach, Sorter.HoleY + math.sin(angle) * reach * 0.75, 0), 0.9)
            :WithEasing(E.Easing.OutCubic)
        tr:ScaleTo(size, 0.5):WithEasing(E.Easing.OutBack)
        go:GetComponent(E.UiImage):AlphaTo(0, 0.7):WithDelay(1.2)
        state.sparkles[#state.sparkles + 1] = { go = go, spin = (math.random() < 0.5 and -1 or 1) * (90 + math.random() * 180) }
    end
end

function Sorter.Celebrate()
    coroutine.wait(0.35)
    play("cheer")
    assets.hint.Text = "Well done!"
    assets.hint.FontSize = 44
    assets.title:ScaleTo(1.2, 0.25):WithEasing(E.Easing.OutQuad):WithLoops(2, E.TweenLoopMode.PingPong)
    burst()
    local i = 0
    for _, piece in pairs(state.pieces) do
        i = i + 1
        piece.transform:ScaleTo(1.25, 0.2):WithDelay(0.3 + i * 0.12):WithLoops(2, E.TweenLoopMode.PingPong)
    end
    coroutine.wait(Sorter.NextRoundDelay)
    for _, s in ipairs(state.sparkles) do E.EngineObject.Destroy(s.go) end
    state.sparkles = {}
    Sorter.NewRound()
end

-- A little wiggle of one waiting piece that nobody holds, to show what can be dragged.
local function wiggle()
    local waiting = {}
    for _, kind in ipairs(Rules.Kinds) do
        local p = state.pieces[kind]
        if p ~= nil and not p.placed and not p.dragging then waiting[#waiting + 1] = p end
    end
    if #waiting == 0 then return end
    local tr = waiting[math.random(#waiting)].transform
    tr.LocalEulerAngles = Vector3.New(0, 0, -12)
    tr:RotateLocalTo(Vector3.New(0, 0, 12), 0.12):WithEasing(E.Easing.InOutSine):WithLoops(4, E.TweenLoopMode.PingPong)
        :WhenDone(function() tr.LocalEulerAngles = Vector3.New(0, 0, 0) end)
end

-- Every frame: the stars of a burst spin while they fly, and a long wait brings a hint.
function Sorter.Update()
    -- The board goes with its scene on the way home, a moment before this state closes.
    if IsNull(assets.board) then return end
    local dt = E.Time.DeltaTime
    Sorter.Fit()
    for _, s in ipairs(state.sparkles) do
        if not IsNull(s.go) then s.go.Transform:Rotate(Vector3.New(0, 0, s.spin * dt)) end
    end
    if not state.celebrating then
        state.idle = state.idle + dt
        if state.idle >= Sorter.HintAfter then
            state.idle = 0
            wiggle()
        end
    end
end

-- Test and tool helpers: the screen position (pixels) of a piece or an outline, and whether a piece is in place.
function Sorter.PieceAt(kind)
    local p = state.pieces[kind].transform.Position
    return p.x, p.y
end

function Sorter.HoleAt(kind)
    local p = state.holes[kind].go.Transform.Position
    return p.x, p.y
end

function Sorter.IsPlaced(kind)
    local p = state.pieces[kind]
    return p ~= nil and p.placed
end

return Sorter
