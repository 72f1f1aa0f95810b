-- Script events: lists of listeners called in the order of adding. The per-frame tables
-- UpdateBeat, LateUpdateBeat and FixedUpdateBeat are such events, run by the looper component.
local T = ...
local xpcall, setmetatable, traceback, logerror = xpcall, setmetatable, T.traceback, T.logerror

local ScriptEvent = {}
ScriptEvent.__index = ScriptEvent

-- Creates an event; `name` shows in error logs.
function ScriptEvent.New(name)
  return setmetatable({ name = name or "event", fns = {}, objs = {}, n = 0, holes = 0, running = 0 }, ScriptEvent)
end

-- Adds f (called as f(...) or, with obj, as f(obj, ...)). Listeners added while the event runs start next time.
function ScriptEvent:Add(f, obj)
  if type(f) ~= "function" then error("ScriptEvent:Add expects a function", 2) end
  local n = self.n + 1
  self.n = n
  self.fns[n] = f
  self.objs[n] = obj == nil and false or obj
end

-- Removes the first listener added with the same f and obj; true when one was found.
function ScriptEvent:Remove(f, obj)
  local fns, objs = self.fns, self.objs
  if obj == nil then obj = false end
  for i = 1, self.n do
    if fns[i] == f and objs[i] == obj then
      fns[i] = false
      self.holes = self.holes + 1
      if self.running == 0 then self:Compact() end
      return true
    end
  end
  return false
end

function ScriptEvent:Clear()
  for i = 1, self.n do self.fns[i] = false end
  self.holes = self.n
  if self.running == 0 then self:Compact() end
end

function ScriptEvent:Count() return self.n - self.holes end

function ScriptEvent:Compact()
  local fns, objs, w = self.fns, self.objs, 0
  for i = 1, self.n do
    local f = fns[i]
    if f then
      w = w + 1
      fns[w], objs[w] = f, objs[i]
    end
  end
  for i = w + 1, self.n do fns[i], objs[i] = nil, nil end
  self.n, self.holes = w, 0
end

-- Calls every listener, each protected: an error is logged with its traceback and the others still run.
function ScriptEvent:Invoke(...)
  local fns, objs, n = self.fns, self.objs, self.n
  self.running = self.running + 1
  for i = 1, n do
    local f = fns[i]
    if f then
      local o = objs[i]
      local ok, err
      if o then ok, err = xpcall(f, traceback, o, ...) else ok, err = xpcall(f, traceback, ...) end
      if not ok then logerror(self.name .. ": " .. tostring(err)) end
    end
  end
  self.running = self.running - 1
  if self.running == 0 and self.holes > 0 then self:Compact() end
end
ScriptEvent.__call = ScriptEvent.Invoke

_G.ScriptEvent = ScriptEvent
UpdateBeat = ScriptEvent.New("UpdateBeat")
LateUpdateBeat = ScriptEvent.New("LateUpdateBeat")
FixedUpdateBeat = ScriptEvent.New("FixedUpdateBeat")
