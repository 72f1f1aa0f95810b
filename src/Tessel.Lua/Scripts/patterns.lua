-- The string library's pattern functions have just been replaced by ones the watchdog can stop. Functions made
-- before kept the library's own in upvalues (debug.getinfo's wrapper), where debug.getupvalue would hand them to a
-- script: those take the new ones too, and so does the Lua 5.1 name string.gfind.
local T = ...
local old, new = T.patternsold, T.patternsnew
T.patternsold, T.patternsnew = nil, nil
local getupvalue, setupvalue, type, pairs, rawequal = debug.getupvalue, debug.setupvalue, type, pairs, rawequal

local replacement = {}
for name, f in pairs(old) do replacement[f] = new[name] end
if replacement[rawget(string, "gfind")] then string.gfind = replacement[string.gfind] end

local seen = {}
local function patch(f)
  if seen[f] then return end
  seen[f] = true
  for i = 1, 255 do
    local name, v = getupvalue(f, i)
    if name == nil then break end
    if type(v) == "function" then
      local r = replacement[v]
      if r then setupvalue(f, i, r) else patch(v) end
    end
  end
end

-- What scripts reach first: the globals and the libraries' functions, and T's (the binding's own).
for _, root in pairs { _G, T } do
  for _, v in pairs(root) do
    if type(v) == "function" then patch(v)
    elseif type(v) == "table" then
      for _, w in pairs(v) do if type(w) == "function" then patch(w) end end
    end
  end
end
