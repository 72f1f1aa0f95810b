-- require finds scripts through the state's file loader (before Lua's own file search).
local T = ...
local loadscript = T.loadscript
-- Lua's own searchers for C modules (after preload and the Lua file searcher), kept so a host can take them out.
T.nativesearchers = { package.searchers[3], package.searchers[4] }
-- And the Lua file searcher, which a host that refuses precompiled chunks replaces.
T.filesearcher = package.searchers[2]
table.insert(package.searchers, 2, function(name)
  local f, err = loadscript(name)
  if f then return f, name end
  return err
end)
