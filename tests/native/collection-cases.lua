-- C# collections as scripts read them, run by `tessel lua` (the JIT program in the tests, the native one in CI,
-- whose trimmer keeps only the collection members the binding names): each case is { name, function }, and any
-- failure ends the run with status 1.
local function eq(want, got, what)
  if want ~= got then error(("%s: want %s, got %s"):format(what or "value", tostring(want), tostring(got)), 2) end
end

local cases = {
  { "a read-only dictionary of structs: count, keys, a missing key and pairs in order", function()
    local b = Tessel.Engine.Rendering.MaterialPropertyBlock.New()
    b:SetFloat("x", 1); b:SetInt("y", 2); b:SetFloat("z", 3)
    local v = b.Values
    eq(3, #v, "#")
    eq(true, v["x"] ~= nil, "v.x")
    eq(nil, v["none"], "missing key")
    eq(nil, v[5], "key of another type")
    local seen = {}
    for k, item in pairs(v) do seen[#seen + 1] = k; eq(true, item ~= nil, "value of " .. k) end
    eq("x,y,z", table.concat(seen, ","), "pairs")
  end },
  { "a read-only list of tuples: count, items from 0, out of range and ipairs", function()
    local l = Tessel.Engine.Content.SpriteSheet.Parse('<TextureAtlas><SubTexture name="a" x="0" y="0" width="1" height="2"/>'
      .. '<SubTexture name="b" x="1" y="0" width="3" height="4"/></TextureAtlas>', 10)
    eq(2, #l, "#"); eq(2, l.Count, "Count")
    eq(true, l[0] ~= nil and l[1] ~= nil, "items"); eq(nil, l[2], "past the end"); eq(nil, l[-1], "before the start")
    local n = 0
    for i in ipairs(l) do eq(n, i, "index"); n = n + 1 end
    eq(2, n, "ipairs")
  end },
  { "a read-only collection: count and items", function()
    local all = Tessel.Engine.Rendering.Shader.All
    eq(true, #all > 0, "#")
    local n = 0
    for _, s in pairs(all) do n = n + 1; eq(true, s.Name ~= nil, "a shader's name") end
    eq(#all, n, "pairs")
  end },
  { "a dictionary view's own members", function()
    local b = Tessel.Engine.Rendering.MaterialPropertyBlock.New()
    b:SetFloat("x", 1)
    eq(true, b.Values:ContainsKey("x"), "ContainsKey x"); eq(false, b.Values:ContainsKey("y"), "ContainsKey y")
    eq(1, b.Values.Count, "Count")
  end },
  { "a list field's methods: Add, Insert, Contains, IndexOf, Remove, Clear", function()
    local l = HairData.New().BeforeData
    local a, c = ScribbleCheckData.New(), ScribbleCheckData.New()
    l:Add(a); l:Insert(0, c)
    eq(2, #l, "#"); eq(true, l:Contains(a), "Contains"); eq(1, l:IndexOf(a), "IndexOf"); eq(c, l[0], "item 0")
    eq(true, l:Remove(c), "Remove"); eq(1, l.Count, "Count")
    l:Clear(); eq(0, #l, "# after Clear")
  end },
}

local failed = 0
for _, case in ipairs(cases) do
  local ok, e = pcall(case[2])
  if ok then print("ok   " .. case[1]) else failed = failed + 1; print("FAIL " .. case[1] .. ": " .. tostring(e)) end
end
print(("%d passed, %d failed"):format(#cases - failed, failed))
os.exit(failed == 0 and 0 or 1)
