-- cjson as a game script meets it, run by `tessel lua` (the JIT program in the tests, the native one in CI):
-- each case is { name, function }, and any failure ends the run with status 1.
local cjson = require "cjson"
local safe = require "cjson.safe"

local function eq(want, got, what)
  if want ~= got then error(("%s: want %s, got %s"):format(what or "value", tostring(want), tostring(got)), 2) end
end

local function raises(f, text)
  local ok, e = pcall(f)
  if ok then error("no error; want " .. text, 2) end
  if not tostring(e):find(text, 1, true) then error(("want an error with %q, got %q"):format(text, tostring(e)), 2) end
end

local cases = {
  { "arrays, objects and nesting", function()
    eq('[1,"two",true,false]', cjson.encode({1, "two", true, false}))
    eq("{}", cjson.encode({}))
    eq('{"a":{"b":{}}}', cjson.encode({a = {b = {}}}))
    eq("[1,null,3]", cjson.encode({1, nil, 3}))
  end },
  { "strings escape as lua-cjson escapes them", function()
    eq('"a\\"b\\\\c\\/d\\n\\t\\u0001\\u007f"', cjson.encode("a\"b\\c/d\n\t\1\127"))
    eq('"é中文"', cjson.encode("é中文"))
  end },
  { "numbers: integers whole, floats as %.14g", function()
    eq("9007199254740993", cjson.encode(9007199254740993))
    eq("0.1", cjson.encode(0.1))
    eq("3.1415926535898", cjson.encode(math.pi))
    eq("1e+300", cjson.encode(1e300))
    eq("-0", cjson.encode(-0.0))
    cjson.encode_number_precision(3)
    eq("3.14", cjson.encode(math.pi))
    cjson.encode_number_precision(14)
  end },
  { "decode gives the values back", function()
    local t = cjson.decode('{"a":[1,2.5,"x",true,null],"b":{"c":-7}}')
    eq(1, t.a[1]); eq(math.type(t.a[1]), "integer")
    eq(2.5, t.a[2]); eq("x", t.a[3]); eq(true, t.a[4]); eq(cjson.null, t.a[5]); eq(-7, t.b.c)
    eq("€𝄞", cjson.decode('"\\u20ac\\ud834\\udd1e"'))
  end },
  { "a 10 KB document round-trips", function()
    local records = {}
    for i = 1, 55 do
      records[i] = { id = i, name = "player " .. i, score = i * 1.25, tags = {"red", "blue"}, note = "line\n\"two\" é" }
    end
    local text = cjson.encode({records = records})
    local back = cjson.decode(text)
    eq(55, #back.records)
    for i, r in ipairs(back.records) do
      eq(i, r.id); eq("player " .. i, r.name); eq(i * 1.25, r.score); eq("blue", r.tags[2]); eq("line\n\"two\" é", r.note)
    end
    eq(#text, #cjson.encode(back), "length of the text encoded again")
  end },
  { "errors carry lua-cjson's texts", function()
    raises(function() cjson.encode(print) end, "Cannot serialise function: type not supported")
    raises(function() cjson.encode({[1] = 1, [100] = 2}) end, "Cannot serialise table: excessively sparse array")
    raises(function() cjson.encode(0 / 0) end, "Cannot serialise number: must not be NaN or Infinity")
    raises(function() cjson.decode("{") end, "Expected object key string but found T_END at character 2")
    raises(function() cjson.decode("[1,]") end, "Expected value but found T_ARR_END at character 4")
    raises(function() cjson.decode('"\\x"') end, "invalid escape code")
  end },
  { "cjson.safe returns nil and the message", function()
    local v, e = safe.decode("nope")
    eq(nil, v); eq("Expected value but found invalid token at character 1", e)
    local s, e2 = safe.encode(print)
    eq(nil, s); eq("Cannot serialise function: type not supported", e2)
  end },
  { "every module table keeps its own settings", function()
    local other = cjson.new()
    other.encode_max_depth(1)
    raises(function() other.encode({{}}) end, "Cannot serialise, excessive nesting (2)")
    eq("[{}]", cjson.encode({{}}))
    eq(1000, cjson.encode_max_depth())
    eq("cjson", cjson._NAME); eq("2.1.0", cjson._VERSION)
  end },
}

local failed = 0
for _, case in ipairs(cases) do
  local ok, e = pcall(case[2])
  if ok then print("ok   " .. case[1]) else failed = failed + 1; print("FAIL " .. case[1] .. ": " .. tostring(e)) end
end
print(("%d passed, %d failed"):format(#cases - failed, failed))
os.exit(failed == 0 and 0 or 1)
