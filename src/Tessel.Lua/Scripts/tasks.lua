-- Script waits: a Lua coroutine started with coroutine.start runs as an engine task of the host component.
local T = ...
local create, yield, running, status = coroutine.create, coroutine.yield, coroutine.running, coroutine.status
local math_type, floor, tostring = math.type, math.floor, tostring
local starttask, stoptask, stopall = T.starttask, T.stoptask, T.stopall
local tasks = setmetatable({}, { __mode = "k" })

-- What a task yields to the C# side: a kind code and its argument.
local NEXTFRAME, SECONDS, REALSECONDS, PHYSICS, ENDOFFRAME, OBJECT = 0, 1, 2, 3, 4, 5

local function intask(name)
  local co, main = running()
  if main or not tasks[co] then
    error("coroutine." .. name .. " must run inside a coroutine made by coroutine.start", 3)
  end
end

-- Starts f(...) as a task; it runs at once up to its first wait. Returns the coroutine.
function coroutine.start(f, ...)
  if type(f) ~= "function" then error("coroutine.start expects a function", 2) end
  local co = create(f)
  tasks[co] = true
  starttask(co, ...)
  return co
end

-- Anything but a number would silently wait one frame, and NaN never compares as reached: refused here, so the
-- error carries the script's traceback.
local function seconds_of(name, seconds)
  if type(seconds) ~= "number" then error("coroutine." .. name .. " expects a number of seconds, got " .. type(seconds), 3) end
  if seconds ~= seconds then error("coroutine." .. name .. " expects a number of seconds, not nan", 3) end
  return seconds
end

function coroutine.wait(seconds)
  intask("wait")
  yield(SECONDS, seconds_of("wait", seconds))
end

function coroutine.waitrealtime(seconds)
  intask("waitrealtime")
  yield(REALSECONDS, seconds_of("waitrealtime", seconds))
end

-- Waits for the next frame (or `frames` frames).
function coroutine.step(frames)
  intask("step")
  if frames ~= nil and type(frames) ~= "number" then error("coroutine.step expects a number of frames, got " .. type(frames), 2) end
  -- a count of frames is whole: 1.5 or nan would wait some other number of frames without a word
  if frames ~= nil and math_type(frames) ~= "integer" and frames ~= floor(frames) then
    error("coroutine.step expects a whole number of frames, got " .. tostring(frames), 2)
  end
  for _ = 1, frames or 1 do yield(NEXTFRAME) end
end

function coroutine.nextphysics()
  intask("nextphysics")
  yield(PHYSICS)
end

function coroutine.endofframe()
  intask("endofframe")
  yield(ENDOFFRAME)
end

-- Waits for an engine wait object (a request, Wait.Seconds(s), a task handle) or for a coroutine started with
-- coroutine.start to finish; a finished coroutine does not wait.
function coroutine.waitfor(obj)
  intask("waitfor")
  local t = type(obj)
  if t == "thread" then
    if not tasks[obj] then error("coroutine.waitfor: that coroutine was not started with coroutine.start", 2) end
  elseif t ~= "userdata" then
    error("coroutine.waitfor expects a wait object, a task handle or a coroutine started with coroutine.start, got " .. t, 2)
  end
  local err = yield(OBJECT, obj)
  if err then error("coroutine.waitfor: " .. err, 2) end
end

-- Waits until pred() is true, polled once a frame.
function coroutine.waituntil(pred)
  intask("waituntil")
  while not pred() do yield(NEXTFRAME) end
end

-- Stops one task; a finished or unknown coroutine is ignored.
function coroutine.stop(co)
  if co ~= nil then stoptask(co) end
end

-- Stops every task started with coroutine.start.
function coroutine.stopall()
  stopall()
end

function coroutine.istask(co) return tasks[co] == true and status(co) ~= "dead" end
