-- Lua 5.1 names the game scripts use, emulated on Lua 5.4.
local T = ...
local debug, type, setmetatable, rawget = debug, type, setmetatable, rawget

unpack = unpack or table.unpack
loadstring = loadstring or function(s, chunkname) return load(s, chunkname) end
table.getn = table.getn or function(t) return #t end
table.maxn = table.maxn or function(t)
  local n = 0
  for k in pairs(t) do if type(k) == "number" and k > n then n = k end end
  return n
end
table.setn = table.setn or function() end
math.pow = math.pow or function(a, b) return a ^ b end
math.mod = math.mod or math.fmod
math.log10 = math.log10 or function(x) return math.log(x, 10) end
math.ldexp = math.ldexp or function(m, e) return m * 2.0 ^ e end
string.gfind = string.gfind or string.gmatch

local function envupvalue(f)
  local i = 1
  while true do
    local name = debug.getupvalue(f, i)
    if name == "_ENV" then return i end
    if name == nil then return nil end
    i = i + 1
  end
end

local function tofunction(f, level)
  if type(f) == "number" then
    if f == 0 then return nil end
    local info = debug.getinfo(f + level, "f")
    if not info then error("bad argument #1 (invalid level)", level + 1) end
    return info.func
  end
  return f
end

-- Only functions that use globals have an environment (an _ENV upvalue); for others these do nothing.
function setfenv(f, env)
  local fn = tofunction(f, 2)
  if fn == nil then error("setfenv of a thread is not supported", 2) end
  local i = envupvalue(fn)
  if i then
    debug.upvaluejoin(fn, i, function() return env end, 1)
  end
  return fn
end

function getfenv(f)
  local fn = tofunction(f or 1, 2)
  if fn == nil then return _G end
  local i = envupvalue(fn)
  if i then
    local _, v = debug.getupvalue(fn, i)
    return v
  end
  return _G
end

function package.seeall(m)
  setmetatable(m, { __index = _G })
end

-- module(name, ...) makes the module table, registers it, and makes it the caller's environment.
function module(name, ...)
  local m = package.loaded[name]
  if type(m) ~= "table" then
    m = _G
    for part in string.gmatch(name, "[^%.]+") do
      local t = rawget(m, part)
      if t == nil then t = {}; m[part] = t end
      m = t
    end
    package.loaded[name] = m
  end
  m._NAME = name
  m._M = m
  m._PACKAGE = name:match("^(.*)%.") or ""
  for i = 1, select("#", ...) do
    local opt = select(i, ...)
    if type(opt) == "function" then opt(m) end
  end
  local caller = debug.getinfo(2, "f").func
  local i = envupvalue(caller)
  if i then debug.upvaluejoin(caller, i, function() return m end, 1) end
  return m
end
