-- Resources from a script: the key-value store, the asset loader and the pool with awkward values.
local SO = Tessel.Engine.SceneObject
local EO = Tessel.Engine.EngineObject

local cases = {}
local function case(name, fn) cases[#cases + 1] = { name, fn } end

-- Keys and values a store must keep apart and give back as they were.
for _, kv in ipairs({
  { "名字", "小明" }, { "", "" }, { "key with spaces", "line\nbreak" }, { "emoji", "😀" }, { "long", string.rep("長", 2000) },
}) do
  case("the store keeps " .. (kv[1] == "" and "an empty key" or ("the key " .. kv[1]:sub(1, 12))) .. " and gives its value back", function()
    local db = SQLiteExtension.SQLite.Instance
    db:SetValue("surface", kv[1], kv[2])
    T.eq(db:GetValue("surface", kv[1], "default"), kv[2], "value")
  end)
end

case("the store gives the default for a missing key, Chinese included", function()
  local db = SQLiteExtension.SQLite.Instance
  T.eq(db:GetValue("surface", "never set", "默认"), "默认", "default")
  T.eq(db:GetValue("surface", "never set", true), true, "a boolean default")
end)

case("the store refuses table names that are not plain identifiers and values it cannot hold", function()
  local db = SQLiteExtension.SQLite.Instance
  for _, name in ipairs({ "表", "bad name", "x;drop table surface", "" }) do
    T.raises(function() db:SetValue(name, "k", "v") end, "not a plain identifier", "table " .. name)
  end
  T.raises(function() db:SetValue("surface", nil, "v") end, "key", "a nil key")
  T.raises(function() db:SetValue("surface", "k", {}) end, "invalid arguments", "a table value")
  T.raises(function() db:SetValue("surface", "k", function() end) end, "invalid arguments", "a function value")
end)

-- Paths that name no file, or one outside the game's folders: the failure callback hears each, with the request.
for _, path in ipairs({ "图片/无.png", "", "../outside.png", "a/b/c/d.png" }) do
  case("loading the missing asset '" .. path .. "' ends in the failure callback", function()
    if path:find("..", 1, true) then T.expectlog("is outside the game's folders") end
    local failed, loaded
    local a = ResManager.Asset.New(path, AssetType.Sprite, AssetPath.StreamingAssets, false)
    ResManager.Instance:LoadAsset(a, function() loaded = true end, function(x) failed = x.url end)
    T.waituntil(function() return failed ~= nil or loaded end, "a callback")
    T.eq(failed, path, "the failed request")
    T.ok(not loaded, "nothing loaded")
    T.eq(ResManager.Instance:GetAsset(path), nil, "nothing stored")
  end)
end

case("a request that is no asset is refused", function()
  T.raises(function() ResManager.Asset.New({}, AssetType.Text, AssetPath.StreamingAssets, false) end, "invalid arguments")
  T.eq(ResManager.Instance:GetAsset(nil), nil, "no asset under nil")
end)

case("the pool hands out copies named after a Chinese template and refuses nil and destroyed ones", function()
  local pool = SO.New("Pool"):AddComponent(PoolManager)
  local coin = SO.New("金币")
  local got = pool:Get(coin)
  T.eq(got.Name, "金币", "copy name")
  T.ok(got.ActiveSelf, "handed out active")
  pool:BackToPool("金币", got.Transform)
  T.ok(not got.ActiveSelf, "a copy given back waits inactive")
  T.ok(got.Transform.Parent == pool.Transform, "under the pool")
  T.raises(function() pool:Get(nil) end, "template")
  local gone = SO.New("gone")
  local goneTransform = gone.Transform
  EO.DestroyNow(gone)
  T.raises(function() pool:Init(gone, 3) end, "template", "a destroyed template")
  T.calls(function() pool:BackToPool("gone", goneTransform) end, "giving back a destroyed object")
  pool:ClearList("没有") -- an unknown key only warns
  pool:Init(coin, 0)    -- nothing to make
  EO.DestroyNow(pool.SceneObject)
end)

return cases
