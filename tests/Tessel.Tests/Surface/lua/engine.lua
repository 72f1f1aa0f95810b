-- The engine surface from a script: tweens, waits, rays, destroys, rotations and events with awkward values.
local SO = Tessel.Engine.SceneObject
local EO = Tessel.Engine.EngineObject
local Wait = Tessel.Engine.Wait
local Time = Tessel.Engine.Time
local tweens = function() return Tessel.Engine.TweenSystem.Current end

local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

-- Each way of stopping with completion, called from the tween's own setter.
for _, how in ipairs({ "own", "StopAll", "StopAllOf" }) do
  case("a tween stopped with completion from its own setter (" .. how .. ") ends once and runs WhenDone", function()
    local go = SO.New("tweened " .. how)
    local tw, values, done = nil, {}, 0
    tw = tweens():FloatTo(go.Transform, function() return 0 end, function(v)
      values[#values + 1] = v
      if #values > 5 then error("setter re-entered") end
      if how == "own" then tw:Stop(true)
      elseif how == "StopAll" then tweens():StopAll(true)
      else tweens():StopAllOf(go.Transform, true) end
    end, 1, 0.5)
    tw:WhenDone(function() done = done + 1 end)
    coroutine.step(3)
    T.eq(done, 1, "WhenDone calls")
    T.eq(#values, 2, "setter calls: the step's value, then the end value once")
    T.eq(values[2], 1, "end value")
    T.ok(tw.IsComplete, "complete")
    T.ok(not tw.IsActive, "ended")
    EO.DestroyNow(go)
  end)
end

case("a tween stopped without completion from its own setter sets nothing more and skips WhenDone", function()
  local tw, calls, done = nil, 0, false
  tw = tweens():FloatTo(nil, function() return 0 end, function() calls = calls + 1; tw:Stop(false) end, 1, 0.5)
  tw:WhenDone(function() done = true end)
  coroutine.step(3)
  T.eq(calls, 1, "setter calls")
  T.ok(not done, "WhenDone skipped")
  T.ok(not tw.IsComplete, "not complete")
end)

case("a transform tween on a destroyed object names the fault", function()
  local go = SO.New("gone")
  local t = go.Transform
  EO.DestroyNow(go)
  T.raises(function() t:MoveTo(Vector3.one, 1) end, "No transform to tween")
  T.raises(function() tweens():MoveTo(t, Vector3.one, 1) end, "No transform to tween")
  T.raises(function() tweens():RotateTo(nil, Quaternion.identity, 1) end, "No transform to tween")
end)

case("waitfor a started coroutine waits until it ends", function()
  local ended = false
  local inner = coroutine.start(function() coroutine.wait(0.1); ended = true end)
  local t0 = Time.TimeSinceStart
  coroutine.waitfor(inner)
  T.ok(ended, "the inner task ended first")
  T.ok(Time.TimeSinceStart - t0 >= 0.1 - 1e-6, "waited the inner task's 0.1 s, not one frame")
  local frame = Time.FrameCount
  coroutine.waitfor(inner) -- ended: no wait
  T.eq(Time.FrameCount, frame, "a finished task does not wait")
end)

case("waitfor a stopped coroutine goes on", function()
  local inner = coroutine.start(function() coroutine.wait(100) end)
  coroutine.start(function() coroutine.step(2); coroutine.stop(inner) end)
  local frame = Time.FrameCount
  coroutine.waitfor(inner)
  T.ok(Time.FrameCount - frame <= 3, "resumed when the task was stopped")
end)

-- Engine waits handed to waitfor, with the least time each must take.
for _, w in ipairs({
  { "Wait.Seconds(0.05)", function() return Wait.Seconds(0.05) end, 0.05 },
  { "Wait.RealSeconds(0.05)", function() return Wait.RealSeconds(0.05) end, 0 },
  { "Wait.Until", function() local n = Time.FrameCount + 3; return Wait.Until(function() return Time.FrameCount >= n end) end, 0 },
}) do
  case("waitfor " .. w[1] .. " waits for it", function()
    local t0, f0 = Time.TimeSinceStart, Time.FrameCount
    coroutine.waitfor(w[2]())
    T.ok(Time.TimeSinceStart - t0 >= w[3] - 1e-6, "waited long enough")
    T.ok(Time.FrameCount - f0 >= 2, "waited more than one frame")
  end)
end

-- Arguments no wait can take: each raises where the script waited, with a plain message.
for _, bad in ipairs({
  { 'coroutine.wait("abc")', function() coroutine.wait("abc") end, "coroutine.wait expects a number of seconds, got string" },
  { "coroutine.wait()", function() coroutine.wait() end, "coroutine.wait expects a number of seconds, got nil" },
  { "coroutine.wait(0/0)", function() coroutine.wait(0 / 0) end, "not nan" },
  { "coroutine.waitrealtime({})", function() coroutine.waitrealtime({}) end, "got table" },
  { 'coroutine.step("x")', function() coroutine.step("x") end, "expects a number of frames" },
  { "coroutine.step(1.5)", function() coroutine.step(1.5) end, "coroutine.step expects a whole number of frames, got 1.5" },
  { "coroutine.step(0/0)", function() coroutine.step(0 / 0) end, "expects a whole number of frames, got" },
  { "coroutine.waitfor(nil)", function() coroutine.waitfor(nil) end, "got nil" },
  { "coroutine.waitfor(5)", function() coroutine.waitfor(5) end, "got number" },
  { "coroutine.waitfor(itself)", function() coroutine.waitfor(coroutine.running()) end, "cannot wait for itself" },
  { "coroutine.waitfor(a plain coroutine)", function() coroutine.waitfor(coroutine.create(print)) end, "not started with coroutine.start" },
  { "coroutine.waitfor(a scene object)", function() local go = SO.New("not a wait"); coroutine.waitfor(go) end, "got SceneObject" },
}) do
  case(bad[1] .. " raises", function()
    local frame = Time.FrameCount
    T.raises(bad[2], bad[3])
    T.eq(Time.FrameCount, frame, "raised without waiting")
  end)
end

case("a ray without a direction has none and points nowhere", function()
  for _, d in ipairs({ Vector3.zero, Vector3.New(0 / 0, 0, 1), Vector3.New(math.huge, 0, 0) }) do
    local r = Tessel.Engine.Rendering.Ray.New(Vector3.zero, d)
    T.ok(not r.HasDirection, "no direction for " .. tostring(d))
    T.eq(r.Direction, Vector3.zero, "direction")
  end
  T.eq(Tessel.Engine.Rendering.Ray.New(Vector3.zero, Vector3.New(0, 0, 2)).Direction, Vector3.forward, "a real direction is normalised")
end)

case("Destroy with a NaN delay is refused and destroys nothing", function()
  local go = SO.New("kept")
  T.raises(function() EO.Destroy(go, 0 / 0) end, "not NaN")
  coroutine.step(2)
  T.ok(not IsNull(go), "still alive")
  EO.Destroy(go, -1) -- at the frame end
  coroutine.step(1)
  T.ok(IsNull(go), "a negative delay is the frame end")
end)

-- Where nil means the scene root, a held destroyed parent is refused rather than read as nil.
for _, how in ipairs({
  { "SetParent", function(t, gone) t:SetParent(gone) end },
  { "SetParent keeping local placement", function(t, gone) t:SetParent(gone, false) end },
  { "Create", function(_, gone) SO.Create("made", gone) end },
}) do
  case(how[1] .. " under a held destroyed transform is refused and moves nothing", function()
    local parent, child, gone = SO.New("parent"), SO.New("child"), SO.New("gone")
    child.Transform:SetParent(parent.Transform)
    local goneTransform = gone.Transform
    EO.DestroyNow(gone)
    T.raises(function() how[2](child.Transform, goneTransform) end, "the object given as 'parent' has been destroyed")
    T.ok(child.Transform.Parent == parent.Transform, "still under its parent")
    T.eq(SO.Find("made"), nil, "nothing made")
    child.Transform:SetParent(nil)
    T.eq(child.Transform.Parent, nil, "nil still means the root")
    EO.DestroyNow(parent); EO.DestroyNow(child)
  end)
end

case("the engine's preferences refuse keys and values with bytes that are not UTF-8 and keep real text", function()
  local P = Tessel.Engine.Preferences
  T.raises(function() P.SetString("surface-raw", "\255\254") end, "the value is not valid text", "a raw value")
  T.raises(function() P.SetString("surface-\255", "v") end, "the key is not valid text", "a raw key")
  T.raises(function() P.SetInt("surface-\255", 1) end, "the key is not valid text", "a raw key for an int")
  T.eq(P.GetString("surface-raw", "none"), "none", "nothing stored")
  P.SetString("surface-名字", "小明 😀")
  T.eq(P.GetString("surface-名字", ""), "小明 😀", "text kept")
  P.DeleteKey("surface-名字")
end)

case("quaternions compare equal when they are the same rotation", function()
  T.ok(Quaternion.identity == Quaternion.New(0, 0, 0, -1), "identity and its negation")
  local q = Quaternion.Euler(10, 20, 30)
  T.ok(q == Quaternion.New(-q.x, -q.y, -q.z, -q.w), "q and -q")
  T.ok(q ~= Quaternion.Euler(10, 20, 31), "another rotation")
  T.ok(Quaternion.New(0, 0, 0, 1) ~= Quaternion.New(0, 0, 1, 0), "identity and a half turn")
end)

-- One rule for every event: a run calls the listeners there when it began.
local function removalDuringRun(add, remove, raise)
  local log = {}
  local second
  local first = function() log[#log + 1] = "first"; remove(second) end
  second = function() log[#log + 1] = "second" end
  add(first); add(second)
  raise()
  T.eq(table.concat(log, " "), "first second", "the run that removed it still called it")
  log = {}
  raise()
  T.eq(table.concat(log, " "), "first", "the next run did not")
end

case("a listener removed during a run of a script event still runs in that run only", function()
  local ev = ScriptEvent.New("test")
  removalDuringRun(function(f) ev:Add(f) end, function(f) ev:Remove(f) end, function() ev() end)
  T.eq(ev:Count(), 1, "one listener left")
end)

case("a listener removed during UpdateBeat still runs in that frame only", function()
  local frames = {}
  local second
  local first = function() frames[#frames + 1] = "first"; UpdateBeat:Remove(second) end
  second = function() frames[#frames + 1] = "second" end
  UpdateBeat:Add(first); UpdateBeat:Add(second)
  coroutine.step(2)
  UpdateBeat:Remove(first)
  T.eq(table.concat(frames, " "), "first second first", "beats")
end)

case("a listener removed during a nested run is skipped by runs that begin later", function()
  local ev = ScriptEvent.New("nested")
  local log, depth = {}, 0
  local b = function() log[#log + 1] = "b" .. depth end
  local a = function()
    depth = depth + 1
    log[#log + 1] = "a" .. depth
    if depth == 1 then ev:Remove(b); ev() end
  end
  ev:Add(a); ev:Add(b)
  ev()
  T.eq(table.concat(log, " "), "a1 a2 b2", "the inner run began after the removal; the outer one still calls b")
end)

case("a listener removed during Messenger.Broadcast and a C# event follows the same rule", function()
  removalDuringRun(function(f) Messenger.AddListener("surface-ping", f) end,
    function(f) Messenger.RemoveListener("surface-ping", f) end,
    function() Messenger.Broadcast("surface-ping", nil) end)
  local button = SO.New("button"):AddComponent(Tessel.Engine.UiButton)
  removalDuringRun(function(f) button.Clicked:Add(f) end, function(f) button.Clicked:Remove(f) end, function() button:Click() end)
end)

return cases
