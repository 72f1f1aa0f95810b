-- The watchdog's Lua side. A script entry past its time gets this hook on its thread (from C#, which must not raise
-- itself): at each instruction of a script's own code it raises the stop; the binding layer's own code goes on.
local T = ...
local stop, stopping = T.watchstop, T.watchstopping
T.watchstop, T.watchstopping = nil, nil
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
