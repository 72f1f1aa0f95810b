-- Painting from a script: the render-texture painter and its checker with awkward values.
local SO = Tessel.Engine.SceneObject
local EO = Tessel.Engine.EngineObject
local R = Tessel.Engine.Rendering

local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

local function camera()
  local go = SO.New("Main Camera")
  go.Tag = "MainCamera"
  go.Transform.Position = Vector3.New(0, 0, -10)
  return go, go:AddComponent(R.Camera)
end

local function painter(name)
  local go = SO.New(name)
  local p = go:AddComponent(RenderTexturePainter)
  p.paintType = RenderTexturePainter.PaintType.DrawLine
  p.paintShader = R.Shader.Get("Tessel/Pen")
  p.scribbleShader = R.Shader.Get("Tessel/Scribble Canvas")
  p.penTex = R.Texture2D.New(8, 8, "pen")
  p:Init()
  return go, p
end

case("painting without a camera says so", function()
  local go, p = painter("无相机")
  T.raises(function() p:Drawing(Vector3.zero) end, "needs a camera")
  T.raises(function() p:ClickDraw(Vector3.zero) end, "needs a camera")
  EO.DestroyNow(go)
end)

case("strokes take screen positions; wrong kinds of position are refused", function()
  local camGo = camera()
  local go, p = painter("画布")
  p:Drawing(Vector3.New(10, 10, 10))
  p:EndDraw()
  p:EndDraw() -- twice is harmless
  T.raises(function() p:Drawing("here") end, "invalid arguments")
  T.raises(function() p:ClickDraw(true) end, "invalid arguments")
  EO.DestroyNow(go)
  EO.DestroyNow(camGo)
end)

case("a checker without check data reports no progress and its walks fail clearly", function()
  local camGo = camera()
  local go, p = painter("checker")
  local c = go:AddComponent(PaintCompleteChecker)
  T.eq(c.Progress, 0, "progress")
  T.raises(function() c:ClickDraw(Vector3.zero) end, "no check points")
  EO.DestroyNow(go)
  EO.DestroyNow(camGo)
end)

case("a destroyed painter is nil to scripts", function()
  local go, p = painter("gone")
  EO.DestroyNow(go)
  T.ok(IsNull(p), "destroyed")
  T.raises(function() p:EndDraw() end, "nil value")
end)

case("members kept for older scripts take and keep their values on every painter, shared ones name their class", function()
  for _, cls in ipairs({ Painter, Paint3D }) do
    local go = SO.New("compat")
    local p = go:AddComponent(cls)
    T.eq(p.isAutoDestroy, true, "default")
    p.isAutoDestroy = false
    T.eq(p.isAutoDestroy, false, "kept")
    T.eq(p.colorChangeRate, 1, "shared stroke setting")
    T.eq(p.brushScale, 1, "shared pen scale")
    EO.DestroyNow(go)
  end
  local go = SO.New("named")
  local p = go:AddComponent(Paint3D)
  T.raises(function() p.useVectorGraphic = "yes" end, "invalid value for Paint3D.useVectorGraphic")
  T.raises(function() p.sourceTex = 3 end, "invalid value for Paint3D.sourceTex")
  EO.DestroyNow(go)
  local data = PainterCheckData.New()
  data.twoDOrThreeD = false
  T.eq(data.twoDOrThreeD, false, "check-data flag")
end)

return cases
