-- Script events: lists of listeners called in the order of adding. The per-frame tables
-- UpdateBeat, LateUpdateBeat and FixedUpdateBeat are such events, run by the looper component.
local T = ...
local xpcall, setmetatable, traceback, logerror = xpcall, setmetatable, T.traceback, T.logerror

local ScriptEvent = {}
ScriptEvent.__index = ScriptEvent

-- Listeners sit in two arrays in the order of adding; `at[f][obj]` gives the slot of a pair (a list of slots when
-- the same pair was added more than once), so Remove never searches. A removed listener leaves a hole; holes are
-- closed when they make up half the arrays and no run is under way.
-- One rule for every event of the system (C# events, Messenger, these): a run calls the listeners that were there
-- when it began. One removed during a run is still called in that run (its slot is emptied when the last run
-- ends) but not in a run that begins after the removal; one added during a run starts with the next run.

-- Creates an event; `name` shows in error logs.
function ScriptEvent.New(name)
  return setmetatable({ name = name or "event", fns = {}, objs = {}, at = {}, n = 0, holes = 0, running = 0, epoch = 0, removedAt = nil }, ScriptEvent)
end

local function remember(at, f, o, i)
  if o ~= o then return end -- a NaN object can never be matched again
  local byObj = at[f]
  if not byObj then byObj = {}; at[f] = byObj end
  local s = byObj[o]
  if s == nil then byObj[o] = i
  elseif type(s) == "number" then byObj[o] = { s, i }
  else s[#s + 1] = i end
end

-- The slot of the first pair (f, o) still in the event, taken out of the index; nil when there is none.
local function forget(at, f, o)
  local byObj = at[f]
  if not byObj then return nil end
  local s = byObj[o]
  if s == nil then return nil end
  if type(s) == "number" then
    byObj[o] = nil
    if next(byObj) == nil then at[f] = nil end
    return s
  end
  local first = table.remove(s, 1)
  if #s == 1 then byObj[o] = s[1] end
  return first
end

-- Adds f (called as f(...) or, with obj, as f(obj, ...)). Listeners added while the event runs start next time.
function ScriptEvent:Add(f, obj)
  if type(f) ~= "function" then error("ScriptEvent:Add expects a function", 2) end
  if obj == nil then obj = false end
  local n = self.n + 1
  self.n = n
  self.fns[n] = f
  self.objs[n] = obj
  remember(self.at, f, obj, n)
end

local function compactIfSparse(self)
  if self.running == 0 and self.holes > 0 and self.holes * 2 >= self.n then self:Compact() end
end

-- Removes the first listener added with the same f and obj; true when one was found.
function ScriptEvent:Remove(f, obj)
  if f == nil then return false end
  if obj == nil then obj = false end
  local i = forget(self.at, f, obj)
  if not i then return false end
  self.holes = self.holes + 1
  if self.running > 0 then
    -- Runs under way still call it; the epoch tells runs that begin later to skip it.
    local r = self.removedAt
    if not r then r = {}; self.removedAt = r end
    r[i] = self.epoch
  else
    self.fns[i] = false
    compactIfSparse(self)
  end
  return true
end

-- Removes the listener in slot i (the one that ran), whichever copy of its pair that is.
function ScriptEvent:RemoveAt(i)
  local f, o = self.fns[i], self.objs[i]
  if not f then return end
  local byObj = self.at[f]
  local s = byObj and byObj[o]
  if type(s) == "number" then
    byObj[o] = nil
    if next(byObj) == nil then self.at[f] = nil end
  elseif type(s) == "table" then
    for k = #s, 1, -1 do if s[k] == i then table.remove(s, k) end end
    if #s == 1 then byObj[o] = s[1] end
  end
  self.fns[i] = false
  self.holes = self.holes + 1
end

function ScriptEvent:Clear()
  if self.running > 0 then
    local r = self.removedAt
    if not r then r = {}; self.removedAt = r end
    for i = 1, self.n do if self.fns[i] and r[i] == nil then r[i] = self.epoch end end
  else
    for i = 1, self.n do self.fns[i] = false end
  end
  self.holes = self.n
  self.at = {}
  if self.running == 0 then self:Compact() end
end

function ScriptEvent:Count() return self.n - self.holes end

-- Closes the holes, keeping the order, and renumbers the index.
function ScriptEvent:Compact()
  local fns, objs, w = self.fns, self.objs, 0
  local at = {}
  for i = 1, self.n do
    local f = fns[i]
    if f then
      w = w + 1
      local o = objs[i]
      fns[w], objs[w] = f, o
      remember(at, f, o, w)
    end
  end
  for i = w + 1, self.n do fns[i], objs[i] = nil, nil end
  self.n, self.holes, self.at = w, 0, at
end

-- Calls every listener, each protected: an error is logged with its traceback and the others still run.
function ScriptEvent:Invoke(...)
  local fns, objs, n = self.fns, self.objs, self.n
  local epoch = self.epoch + 1
  self.epoch = epoch
  self.running = self.running + 1
  for i = 1, n do
    local f = fns[i]
    if f then
      local r = self.removedAt
      local gone = r and r[i]
      if gone == nil or gone >= epoch then
        local o = objs[i]
        local ok, err
        if o then ok, err = xpcall(f, traceback, o, ...) else ok, err = xpcall(f, traceback, ...) end
        if not ok then
          local stopped = T.watchstopped
          if stopped and stopped() then
            -- Stopped by the watchdog: it would hang every frame, so it goes, logged once; the rest still run.
            self:RemoveAt(i)
            local text = tostring(err)
            local at = text:find("\nstack traceback:", 1, true) or #text + 1
            logerror(self.name .. ": " .. text:sub(1, at - 1) .. " (the listener is removed)" .. text:sub(at))
          else
            logerror(self.name .. ": " .. tostring(err))
          end
        end
      end
    end
  end
  self.running = self.running - 1
  if self.running == 0 and self.removedAt then
    for i in pairs(self.removedAt) do fns[i] = false end
    self.removedAt = nil
  end
  compactIfSparse(self)
end
ScriptEvent.__call = ScriptEvent.Invoke

_G.ScriptEvent = ScriptEvent
UpdateBeat = ScriptEvent.New("UpdateBeat")
LateUpdateBeat = ScriptEvent.New("LateUpdateBeat")
FixedUpdateBeat = ScriptEvent.New("FixedUpdateBeat")
