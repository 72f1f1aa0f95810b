-- require finds scripts through the state's file loader (before Lua's own file search).
local T = ...
local loadscript = T.loadscript
table.insert(package.searchers, 2, function(name)
  local f, err = loadscript(name)
  if f then return f, name end
  return err
end)
