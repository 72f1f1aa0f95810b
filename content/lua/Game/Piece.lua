-- One draggable shape: a sprite with a circle collider and a SpriteDrag that lifts it while it is held, asks the
-- outlines under its centre when it is let go, and flies it home when the board says so.
local E = Tessel.Engine

local Piece = {}
Piece.__index = Piece

-- Physics layers: pieces are pressed, outlines are dropped on.
Piece.PieceLayer = 9
Piece.HoleLayer = 8
-- How much bigger a piece gets while it is held, and its sorting order on the ground and lifted.
Piece.HeldScale = 1.15
Piece.Order = 10
Piece.LiftOrder = 100
-- Seconds of the spring home.
Piece.BackTime = 0.5

-- A new piece of `kind` under `parent` at local (x, y), drawn with `sprite` and seen through `camera` (the app may
-- have other cameras tagged as the main one); `game` hears its drops.
function Piece.New(kind, sprite, parent, x, y, camera, game)
    local go = E.SceneObject.New("Piece " .. kind)
    go:SetActive(false)
    go.Layer = Piece.PieceLayer
    go.Transform:SetParent(parent, false)
    go.Transform.LocalPosition = Vector3.New(x, y, 0)
    local renderer = go:AddComponent(E.Rendering.SpriteRenderer)
    renderer.Sprite = sprite
    renderer.SortingOrder = Piece.Order
    -- The whole picture is the target, shadow and all: small fingers are not precise.
    go:AddComponent(E.CircleCollider2D).Radius = 0.95
    local drag = go:AddComponent(SpriteDrag)
    drag.rayCastCamera = camera
    drag.dragRayCastMask = E.LayerMask.Of(Piece.PieceLayer)
    drag.dropRayCastMask = E.LayerMask.Of(Piece.HoleLayer)
    drag.dragChangeScale = Piece.HeldScale
    drag.dragChangeOrder = Piece.LiftOrder
    drag.dragOffsetZ = -1
    drag.sendHoverEvent = true
    drag.triggerType = SpriteDrag.TriggerType.Point
    drag.backEffect = SpriteDrag.DragBackEffect.TweenPosition
    drag.backDuring = Piece.BackTime
    drag.tweenEase = E.Easing.OutBack

    local self = setmetatable({
        kind = kind, go = go, transform = go.Transform, renderer = renderer, drag = drag, game = game,
        home = Vector3.New(x, y, 0), ready = false, placed = false, dragging = false, returning = false,
    }, Piece)
    -- Not before it has popped in, and never once it is in its outline.
    drag.DragValidCheckEvent:Add(function() return self.ready and not self.placed and not game.Busy() end)
    drag.OnPrevBeginDragAction:Add(function()
        -- A hint's wiggle may be under way: the drag starts (and later ends) upright.
        self.transform.LocalEulerAngles = Vector3.New(0, 0, 0)
    end)
    drag.OnBeginDragAction:Add(function()
        self.dragging = true
        self.over = nil
    end)
    drag.OnHoverColliderAction:Add(function(_, colliders) game.OnHover(self, colliders[0]) end)
    drag.OnHoverColliderOutAction:Add(function() game.OnHover(self, nil) end)
    drag.OnDropColliderAction:Add(function(_, colliders) self.over = colliders[0] end)
    drag.OnEndDragAction:Add(function()
        self.dragging = false
        local over = self.over
        self.over = nil
        game.OnDrop(self, over)
    end)
    drag.OnTweenBackAction:Add(function()
        self.returning = false
        -- Home is where the drag began, unless the board was laid out anew meanwhile (a turned screen).
        self.transform.LocalPosition = self.home
        -- The release already put the sorting back and the return's end takes the lift off once more: set it.
        renderer.SortingOrder = Piece.Order
    end)
    go:SetActive(true)
    return self
end

-- Springs home: the drag's own return flight, eased so it overshoots a little.
function Piece:SendBack()
    self.returning = true
    self.drag:BackPosition()
end

-- Settles into an outline at local `at`: no more dragging, a little pop.
function Piece:Place(at, scale)
    self.placed = true
    self.drag.Enabled = false
    self.renderer.SortingOrder = Piece.Order
    local tr = self.transform
    tr:StopTweens(false)
    tr.LocalEulerAngles = Vector3.New(0, 0, 0)
    tr:MoveLocalTo(Vector3.New(at.x, at.y, 0), 0.15):WithEasing(E.Easing.OutQuad)
    tr:ScaleTo(scale * 1.2, 0.12):WithEasing(E.Easing.OutQuad):WhenDone(function()
        tr:ScaleTo(scale, 0.35):WithEasing(E.Easing.OutBack)
    end)
end

-- A quick side-to-side wiggle.
function Piece:Wiggle()
    local tr = self.transform
    tr.LocalEulerAngles = Vector3.New(0, 0, -12)
    tr:RotateLocalTo(Vector3.New(0, 0, 12), 0.12):WithEasing(E.Easing.InOutSine):WithLoops(4, E.TweenLoopMode.PingPong)
        :WhenDone(function() tr.LocalEulerAngles = Vector3.New(0, 0, 0) end)
end

return Piece
