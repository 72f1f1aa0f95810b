-- File access of a state that runs scripts from elsewhere: the C# functions take only paths inside its folders.
-- They call the library's own functions themselves, so no upvalue or table a script reaches leads back to those.
local T = ...
local C = T.confined
T.confined, T.loadtextfile = nil, nil

io.open, io.lines, io.input, io.output = C.open, C.lines, C.input, C.output
package.searchpath = C.searchpath
os.remove, os.rename, os.tmpname = C.remove, C.rename, C.tmpname

local old = loadfile
local checkedload, select, type, error = C.loadfile, select, type, error

function loadfile(filename, mode, ...)
  if filename ~= nil and type(filename) ~= "string" then
    error("bad argument #1 to 'loadfile' (string expected, got " .. type(filename) .. ")", 2)
  end
  return checkedload(filename, select("#", ...) > 0, (...))
end

function dofile(filename)
  local f, err = loadfile(filename)
  if not f then error(err, 0) end
  return f()
end

-- require's search of package.path goes through the checked loadfile; the searcher that held the old one goes.
local loadfile, searchpath, getupvalue = loadfile, package.searchpath, debug.getupvalue
local function filesearcher(name)
  local file, err = searchpath(name, package.path)
  if not file then return err end
  local f, lerr = loadfile(file)
  if not f then error(("error loading module '%s' from file '%s':\n\t%s"):format(name, file, lerr), 0) end
  return f, file
end
for i, f in ipairs(package.searchers) do
  for u = 1, 8 do
    local name, value = getupvalue(f, u)
    if name == nil then break end
    if value == old then package.searchers[i] = filesearcher break end
  end
end
