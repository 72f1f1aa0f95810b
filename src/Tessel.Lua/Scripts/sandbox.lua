-- Takes out process spawning and native module loading; everything else of the standard library stays.
local T = ...
os.execute, io.popen, package.loadlib = nil, nil, nil
package.cpath = ""
local native = T.nativesearchers
for i = #package.searchers, 1, -1 do
  local f = package.searchers[i]
  if f == native[1] or f == native[2] then table.remove(package.searchers, i) end
end

-- Text chunks only: Lua does not check precompiled ones, and a crafted one reaches any memory of the process.
-- The loaders are C# functions, so no upvalue of these wrappers leads back to Lua's own load and loadfile.
-- The env argument counts only when given, since an explicit nil means "no environment".
local loadtext, loadtextfile, searchpath = T.loadtext, T.loadtextfile, package.searchpath
local concat, select, type, error = table.concat, select, type, error

function load(chunk, chunkname, mode, ...)
  if type(chunk) == "function" then
    local parts, reader = {}, chunk
    while true do
      local piece = reader()
      if piece == nil or piece == "" then break end
      if type(piece) ~= "string" then return nil, "reader function must return a string" end
      parts[#parts + 1] = piece
    end
    chunk, chunkname = concat(parts), chunkname or "=(load)"
  elseif type(chunk) ~= "string" then
    error("bad argument #1 to 'load' (string expected, got " .. type(chunk) .. ")", 2)
  end
  if chunkname ~= nil and type(chunkname) ~= "string" then
    error("bad argument #2 to 'load' (string expected, got " .. type(chunkname) .. ")", 2)
  end
  return loadtext(chunk, chunkname or chunk, select("#", ...) > 0, (...))
end

function loadfile(filename, mode, ...)
  if filename ~= nil and type(filename) ~= "string" then
    error("bad argument #1 to 'loadfile' (string expected, got " .. type(filename) .. ")", 2)
  end
  return loadtextfile(filename, select("#", ...) > 0, (...))
end

function dofile(filename)
  local f, err = loadfile(filename)
  if not f then error(err, 0) end
  return f()
end

-- require's search of package.path, reading text only.
local loadfile = loadfile
local function filesearcher(name)
  local file, err = searchpath(name, package.path)
  if not file then return err end
  local f, lerr = loadfile(file)
  if not f then error(("error loading module '%s' from file '%s':\n\t%s"):format(name, file, lerr), 0) end
  return f, file
end
for i, f in ipairs(package.searchers) do
  if f == T.filesearcher then package.searchers[i] = filesearcher end
end

-- The internal table is in the registry, which debug.getregistry hands to any script: keep no way back there.
T.nativesearchers, T.filesearcher = nil, nil
