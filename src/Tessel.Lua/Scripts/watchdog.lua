-- The watchdog's Lua side. A script entry past its time gets this hook on its thread (from C#, which must not raise
-- itself): at each instruction of a script's own code it raises the stop; the binding layer's own code goes on.
local T = ...
local stop, stopping, resume = T.watchstop, T.watchstopping, T.watchresume
T.watchstop, T.watchstopping, T.watchresume = nil, nil, nil
local getinfo, error, type = debug.getinfo, error, type

function T.watchtrip()
  local info = getinfo(2, "Sl") -- the function that runs (1 is this hook)
  local where = info and info.source ~= "=[tessel]" and info.short_src .. ":" .. info.currentline or nil
  local message = stop(where)
  if message and where then error(message, 0) end
end

-- A script's hook would replace the watchdog's on its thread.
function debug.sethook()
  error("debug.sethook is not available: the host watches how long scripts run", 2)
end

-- Lua runs finalizers with hooks off, so a __gc that never returned could not be stopped: the metatables scripts
-- set make no finalizers, as table metatables in Lua 5.1 did not (the binding's own userdata keep theirs).
local rawget, rawset, pcall = rawget, rawset, pcall
local function nofinalizer(set, name)
  return function(v, mt, ...)
    local gc = type(mt) == "table" and rawget(mt, "__gc") or nil
    if gc == nil or (name == "setmetatable" and type(v) ~= "table") then return set(v, mt, ...) end
    rawset(mt, "__gc", nil)
    local ok, r = pcall(set, v, mt)
    rawset(mt, "__gc", gc)
    if not ok then error(r, 0) end
    return r
  end
end
-- The host's own finalizers (the profiler's collection counter) still set theirs through the library's function.
T.rawsetmetatable = setmetatable
setmetatable = nofinalizer(setmetatable, "setmetatable")
debug.setmetatable = nofinalizer(debug.setmetatable, "debug.setmetatable")

-- The message handler of a stopped script would run unwatched (inside the hook): it is skipped then.
local rawxpcall, wrapped = xpcall, setmetatable({}, { __mode = "k" })
function xpcall(f, msgh, ...)
  if type(msgh) ~= "function" then return rawxpcall(f, msgh, ...) end
  local w = wrapped[msgh]
  if not w then
    w = function(e) if stopping() then return e end return msgh(e) end
    wrapped[msgh] = w
  end
  return rawxpcall(f, w, ...)
end

-- Resumes go through C#, which keeps the resumed coroutines in a list the watchdog may hook; wrap is built on it.
local create, status, close, select = coroutine.create, coroutine.status, coroutine.close, select
coroutine.resume = resume

local function unwrap(co, ok, ...)
  if ok then return ... end
  local e = ...
  -- A coroutine that failed is closed (its pending to-be-closed variables run), as Lua's own wrap does.
  if status(co) == "dead" then
    local closed, ce = close(co)
    if not closed then e = ce end
  end
  if type(e) == "string" then error(e, 2) end
  error(e, 0)
end

function coroutine.wrap(f)
  if type(f) ~= "function" then error("bad argument #1 to 'wrap' (function expected)", 2) end
  local co = create(f)
  return function(...) return unwrap(co, resume(co, ...)) end
end
