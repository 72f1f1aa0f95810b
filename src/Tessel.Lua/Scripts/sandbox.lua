-- Takes out process spawning and native module loading; everything else of the standard library stays.
local T = ...
os.execute, io.popen, package.loadlib = nil, nil, nil
package.cpath = ""
local native = T.nativesearchers
for i = #package.searchers, 1, -1 do
  local f = package.searchers[i]
  if f == native[1] or f == native[2] then table.remove(package.searchers, i) end
end
