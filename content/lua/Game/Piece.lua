-- One draggable shape. The host makes an instance per piece object (through its pointer-and-drag script
-- component) and calls these methods with the instance first; the board sets `kind` and `game` right after.
local Piece = {}
Piece.__index = Piece

-- How much bigger a piece gets while it is held.
Piece.HeldScale = 1.15

function Piece.New()
    return setmetatable({ dragging = false, placed = false }, Piece)
end

function Piece:Awake(go)
    self.go = go
    self.transform = go.Transform
end

function Piece:OnPointerDown(e)
    if self.placed or self.game == nil or self.dragging then return end
    -- Follow the finger from the press on, without waiting for the drag threshold.
    e.IsDragging = true
    self.dragging = true
    local p, at = self.transform.Position, e.Position
    self.offset = Vector2.New(p.x - at.x, p.y - at.y)
    self.transform:StopTweens(false)
    self.transform.LocalEulerAngles = Vector3.New(0, 0, 0)
    self.transform:SetAsLastSibling()
    self.transform:ScaleTo(Piece.HeldScale, 0.12):WithEasing(Tessel.Engine.Easing.OutQuad)
    self.game.OnPick(self)
end

function Piece:OnDrag(e)
    if not self.dragging then return end
    local at = e.Position
    self.transform.Position = Vector3.New(at.x + self.offset.x, at.y + self.offset.y, 0)
end

-- The up event comes on release wherever the finger is, so the drop is handled here (also for a tap).
function Piece:OnPointerUp(e)
    if not self.dragging then return end
    self.dragging = false
    self.game.OnDrop(self)
end

return Piece
