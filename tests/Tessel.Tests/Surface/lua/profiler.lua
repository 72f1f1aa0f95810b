-- LuaProfiler from a script: names that are no names, ends that match nothing, nesting and the open-section limit.
local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

case("Begin and End with awkward names name the fault", function()
  T.raises(function() LuaProfiler.Begin(nil) end, "A section needs a name")
  T.raises(function() LuaProfiler.Begin("") end, "A section needs a name")
  T.raises(function() LuaProfiler.End("") end, "A section needs a name")
  T.raises(function() LuaProfiler.End("never begun") end, "No section 'never begun' is open")
  T.raises(function() LuaProfiler.Begin({}) end)
end)

case("sections nest, end by name and stay open across frames", function()
  LuaProfiler.Begin("outer")
  LuaProfiler.Begin("inner")
  coroutine.step(2)
  LuaProfiler.End("inner")
  LuaProfiler.End("outer")
  T.raises(function() LuaProfiler.End("outer") end, "No section 'outer' is open")
end)

case("an End closes what an error left open inside it", function()
  LuaProfiler.Begin("guarded")
  local ok = pcall(function() LuaProfiler.Begin("lost"); error("boom") end)
  T.ok(not ok, "the inner error")
  LuaProfiler.End("guarded")
  T.raises(function() LuaProfiler.End("lost") end, "No section 'lost' is open")
end)

case("Begins without Ends stop at 64 open sections", function()
  for i = 1, 64 do LuaProfiler.Begin("leak") end
  T.raises(function() LuaProfiler.Begin("leak") end, "is an End missing?")
  LuaProfiler.End("leak")
  for i = 1, 63 do LuaProfiler.End("leak") end
  T.raises(function() LuaProfiler.End("leak") end, "No section 'leak' is open")
end)

case("IsMeasuring is false while nothing asks for figures", function()
  T.eq(LuaProfiler.IsMeasuring, false, "IsMeasuring")
end)

return cases
