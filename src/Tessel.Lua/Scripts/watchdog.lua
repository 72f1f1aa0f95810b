-- The watchdog's Lua side. A script entry past its time gets this hook on its thread (from C#, which must not raise
-- itself): at each instruction of a script's own code it raises the stop; the binding layer's own code goes on.
local T = ...
local stop, stopping, watch = T.watchstop, T.watchstopping, T.watchthread
T.watchstop, T.watchstopping, T.watchthread = nil, nil, nil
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

-- Coroutines the scripts make run out of C#'s sight: each carries the clock hook (C# resumes tasks itself).
local create, wrap, getupvalue = coroutine.create, coroutine.wrap, debug.getupvalue
function coroutine.create(f)
  if type(f) ~= "function" then error("bad argument #1 to 'create' (function expected)", 2) end
  local co = create(f)
  watch(co)
  return co
end
function coroutine.wrap(f)
  if type(f) ~= "function" then error("bad argument #1 to 'wrap' (function expected)", 2) end
  local w = wrap(f)
  local _, co = getupvalue(w, 1)
  watch(co)
  return w
end
