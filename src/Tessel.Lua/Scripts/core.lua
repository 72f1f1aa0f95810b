-- Internal support of the binding layer: member lookup closures, error texts, the nil metatable.
local T = ...
local type, error, rawget, rawset, tostring, getinfo, traceback = type, error, rawget, rawset, tostring, debug.getinfo, debug.traceback
local sfind = string.find

-- Position of the first script frame above the binding layer's own frames.
local function where(level)
  while true do
    local info = getinfo(level, "Sl")
    if not info then return "" end
    if info.currentline > 0 and info.source ~= "=[tessel]" then
      return info.short_src .. ":" .. info.currentline .. ": "
    end
    level = level + 1
  end
end
T.where = where

-- A C# callback that fails stores its message here and marks this object to be closed: the Lua VM
-- then raises the error after the callback has returned, so no managed frame is ever unwound by Lua.
T.carrier = setmetatable({}, {
  __close = function(c)
    local m, positioned = c[1], c[2]
    c[1], c[2] = nil, nil
    if positioned then error(m, 0) end
    error(where(2) .. m, 0)
  end,
  __name = "tessel.error",
})

-- Message handler of protected calls: any error object becomes text, followed by the Lua traceback.
-- A debugger that breaks on uncaught errors sets T.onerror; it runs here, before the stack unwinds.
function T.traceback(e)
  local onerror = T.onerror
  if onerror then onerror(e) end
  if type(e) == "number" then e = tostring(e) end
  if type(e) ~= "string" then
    local mt = getmetatable(e)
    if mt and mt.__tostring then
      local ok, s = pcall(tostring, e)
      e = ok and type(s) == "string" and s or "(error object is a " .. type(e) .. " value)"
    else
      e = "(error object is a " .. type(e) .. " value)"
    end
  end
  return traceback(e, 2)
end

-- Instance metatable lookups: cached method closures, then cached getters, then the C# resolver.
function T.makeindex(methods, getters, resolve)
  return function(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g ~= nil then return g(self) end
    return resolve(self, k)
  end
end

function T.makeclassindex(getters, resolve)
  return function(t, k)
    local g = getters[k]
    if g ~= nil then return g(t) end
    return resolve(t, k)
  end
end

-- An enumeration's table: reading a name it lacks raises, naming the enumeration and the name.
function T.sealenum(t, name)
  setmetatable(t, { __index = function(_, k)
    error(where(2) .. name .. " has no member '" .. tostring(k) .. "'", 0)
  end })
end

function T.makenewindex(setters, resolve)
  return function(self, k, v)
    local s = setters[k]
    if s ~= nil then return s(self, v) end
    return resolve(self, k, v)
  end
end

-- Reading or writing a member through nil names the member, the way the game scripts expect.
local function nilindex(_, k)
  error(where(2) .. "attempt to index " .. tostring(k) .. " on a nil value", 0)
end
debug.setmetatable(nil, { __index = nilindex, __newindex = nilindex })

-- ipairs over a C# list or array walks every item with its C# index (from 0), as pairs does; tables as before.
do
  local raw_ipairs, getmetatable, rawget = ipairs, getmetatable, rawget
  function ipairs(t)
    if type(t) == "userdata" then
      local mt = getmetatable(t)
      local walk = type(mt) == "table" and rawget(mt, "__ipairs")
      if walk then return walk(t) end
    end
    return raw_ipairs(t)
  end
end

-- Runs a global event table ("UpdateBeat" ...) by name; false when it is missing.
local G = _G
function T.runbeat(name, a, b)
  local beat = rawget(G, name)
  if type(beat) ~= "table" then return false end
  beat:Invoke(a, b)
  return true
end

-- Looks up a dotted global name ("a.b.c") without raising.
function T.lookup(name)
  local v = G
  for part in string.gmatch(name, "[^%.]+") do
    if type(v) ~= "table" and type(v) ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

-- debug.getinfo(co, f, "L") makes its table of lines on co itself. For a coroutine that is not running, a memory
-- error there has no protected call to land in and ends the process; the lines are made on the caller's thread.
-- Levels of the running thread count from the caller, as if this wrapper were not there.
do
  local running, gsub, find, select = coroutine.running, string.gsub, string.find, select
  function debug.getinfo(...)
    local th, f, what = ...
    if type(th) ~= "thread" then
      if type(th) ~= "number" or th <= 0 then return getinfo(...) end
      if select("#", ...) < 2 then return (getinfo(th + 1)) end
      return (getinfo(th + 1, f))
    end
    if th == running() then
      if type(f) == "number" and f > 0 then f = f + 1 end
      if select("#", ...) < 3 then return (getinfo(th, f)) end
      return (getinfo(th, f, what))
    end
    if type(what) ~= "string" or not find(what, "L", 1, true) then return getinfo(...) end
    local info = getinfo(th, f, gsub(what, "L", "") .. "f")
    if info == nil then return nil end
    if info.func ~= nil then info.activelines = getinfo(info.func, "L").activelines end
    if not find(what, "f", 1, true) then info.func = nil end
    return info
  end
end

return T
