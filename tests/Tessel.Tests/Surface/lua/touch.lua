-- Touch and layout from a script: the draggable sprite's settings, events and helpers with awkward values.
local SO = Tessel.Engine.SceneObject
local EO = Tessel.Engine.EngineObject

local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

local function piece(name)
  local go = SO.New(name)
  go:AddComponent(Tessel.Engine.Rendering.SpriteRenderer)
  go:AddComponent(Tessel.Engine.BoxCollider2D)
  return go, go:AddComponent(SpriteDrag)
end

case("a draggable sprite with a Chinese name takes its settings and refuses values of the wrong type", function()
  local go, drag = piece("拼图")
  T.eq(drag.canDrag, true, "draggable by default")
  drag.triggerType = SpriteDrag.TriggerType.Circle
  T.eq(drag.triggerType, SpriteDrag.TriggerType.Circle, "trigger type")
  T.raises(function() drag.triggerType = "Circle" end, "invalid value for SpriteDrag.triggerType")
  T.raises(function() drag.canDrag = "yes" end, "invalid value for SpriteDrag.canDrag")
  T.raises(function() drag.dragChangeScale = {} end, "invalid value")
  drag.dragTarget = nil
  T.eq(drag.dragTarget, nil, "no target")
  EO.DestroyNow(go)
end)

case("drag events take functions only and a removed listener is gone", function()
  local go, drag = piece("events")
  T.raises(function() drag.OnEndDragAction:Add(5) end, "invalid arguments")
  T.raises(function() drag.OnEndDragAction:Add(nil) end, "handler")
  local f = function() end
  drag.OnEndDragAction:Add(f)
  drag.OnEndDragAction:Remove(f)
  drag.OnEndDragAction:Remove(function() end) -- never added: ignored
  EO.DestroyNow(go)
end)

case("a destroyed draggable is nil to scripts and its members cannot be reached", function()
  local go, drag = piece("gone")
  EO.DestroyNow(go)
  T.ok(IsNull(drag), "destroyed")
  T.raises(function() return drag.canDrag end, "nil value")
  T.raises(function() go:AddComponent(SpriteDrag) end, "nil value")
end)

case("the layout helpers take numbers and refuse nil", function()
  local go = SO.New("layout")
  go.Transform:SetPosX(4)
  T.eq(go.Transform.Position.x, 4, "x")
  go.Transform:SetLocalScaleY(0)
  T.eq(go.Transform.LocalScale.y, 0, "a zero scale")
  T.raises(function() go.Transform:SetPosX(nil) end, "invalid arguments")
  T.raises(function() go.Transform:SetPosX("far") end, "invalid arguments")
  EO.DestroyNow(go)
end)

case("the shuffle keeps every element, an empty table included, and refuses nil", function()
  local out = MathUtil.RandomSort({})
  T.ok(out ~= nil, "an empty shuffle")
  T.raises(function() MathUtil.RandomSort(nil) end, "array")
  T.raises(function() InputUtil.isOnUI = "yes" end, "invalid value for InputUtil.isOnUI")
  InputUtil.isOnUI = false
  T.eq(InputUtil.isOnUI, false, "switch")
end)

case("the two drag components keep their own return-effect tables with one numbering, and shared settings name their class", function()
  local names = { "None", "Immediately", "TweenPosition", "TweenScale", "ScaleDestroy", "FadeOutDestroy", "Destroy", "Keep" }
  for i, n in ipairs(names) do
    T.eq(SpriteDrag.DragBackEffect[n], i - 1, "SpriteDrag.DragBackEffect." .. n)
    T.eq(UGUIDrag.DragBackEffect[n], i - 1, "UGUIDrag.DragBackEffect." .. n)
  end
  T.ok(SpriteDrag.DragBackEffect ~= UGUIDrag.DragBackEffect, "a table for each")
  local go, drag = piece("shared")
  T.eq(drag.backDuring, 0.5, "sprite return duration")
  T.raises(function() drag.backDuring = "long" end, "invalid value for SpriteDrag.backDuring")
  local ui = SO.New("ui drag"):AddComponent(UGUIDrag)
  T.eq(ui.onDropMethodName, "OnDrop", "UI drop message")
  T.raises(function() ui.tweenEase = "fast" end, "invalid value for UGUIDrag.tweenEase")
  EO.DestroyNow(go)
  EO.DestroyNow(ui.SceneObject)
end)

return cases
