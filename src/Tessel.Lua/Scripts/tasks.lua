-- Script waits: a Lua coroutine started with coroutine.start runs as an engine task of the host component.
local T = ...
local create, yield, running, status = coroutine.create, coroutine.yield, coroutine.running, coroutine.status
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

-- NaN never compares as reached: refused here, so the error carries the script's traceback.
local function seconds_of(name, seconds)
  if seconds ~= seconds then error("coroutine." .. name .. " expects a number of seconds, not nan", 3) end
  return seconds or 0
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

-- Waits for an engine wait object (a request, a task handle) to finish.
function coroutine.waitfor(obj)
  intask("waitfor")
  if obj == nil then error("coroutine.waitfor expects a wait object", 2) end
  yield(OBJECT, obj)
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
