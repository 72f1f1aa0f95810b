/*
 * Calls the engine's and services' members from Lua and checks that values cross the boundary
 * unchanged or are refused with a clear error. Most tests pass a Lua table of named cases to
 * Cases, which wraps it with two check helpers and hands the chunk to Run. Run starts the host on
 * first use and executes the chunk in its state. Some tests go on to look from the C# side, at the
 * database file or the collected log, to confirm what the script alone cannot show.
 */
using Microsoft.Data.Sqlite;
using Tessel.Engine;
using Tessel.Script;
using Tessel.Tests.Resources;

namespace Tessel.Tests.Script;

/// <summary>
/// The members scripts use, called from Lua through the real host with the values that used to be corrupted or
/// out of reach: large integers and fractions, raw bytes, collections, generic and ref forms, wrong-shaped tables.
/// </summary>
public sealed class ScriptContractTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one gets its own temporary
    /// host, files and message list.
    /// </summary>
    readonly ScriptHostFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Returns the chunk's results in order. The chunk name "test" is what Lua puts in error
    /// positions as [string "test"], and several cases check for that text, so renaming it breaks
    /// them.
    /// </summary>
    object?[] Run(string lua)
    {
        // The bundle has to be written before the Lua property is read, since that read starts the
        // host. Later calls in the same test find the host running and share its globals; the
        // sheet case relies on this.
        if (!LuaManager.IsInited) _f.WriteScripts(("Comm/Main.lua", "function Main() end"));
        return _f.Lua.Lua!.DoString(lua, "test");
    }

    // Runs a Lua table of named cases; each is a function that raises when its case does not hold.
    void Cases(string cases)
    {
        // The prelude defines the two helpers that each case receives. refused expects an error
        // and searches its text literally, so dots and brackets in the expected text are not
        // pattern characters. eq also compares math.type, so 3 and 3.0 differ, and a case written
        // with 6.0 demands a float. Both raise at level 2, which puts the position of the calling
        // case in the message. A failing case is recorded and the loop goes on to the next.
        var r = Run("""
            local function refused(f, text)
              local ok, err = pcall(f)
              if ok then error("expected an error containing '" .. text .. "'", 2) end
              if not string.find(err, text, 1, true) then error("expected '" .. text .. "', got: " .. err, 2) end
              return err
            end
            local function eq(a, b, what)
              if a ~= b or math.type(a) ~= math.type(b) then error((what or "") .. ": expected " .. tostring(b) .. ", got " .. tostring(a), 2) end
            end
            local cases = 
            """ + cases + """

            local failed = {}
            for _, c in ipairs(cases) do
              local ok, err = pcall(c[2], refused, eq)
              if not ok then failed[#failed + 1] = c[1] .. ": " .. tostring(err) end
            end
            return table.concat(failed, "\n")
            """);
        // The chunk returns the failures joined by line breaks, so an empty string means that all
        // cases held, and otherwise the assert shows each failed case by name.
        Assert.Equal("", r[0]);
    }

    /// <summary>
    /// Writes values through the script's view of the store and reads them back in Lua, then opens
    /// the database file separately to see the stored text.
    /// </summary>
    [Fact]
    public void TheStoreKeepsNumbersAndBytesExactly()
    {
        // The number 3000000000 lies above the 32-bit limit of 2147483647, so narrowing anywhere
        // on the way would show. The default passed to GetValue steers the type read: with false
        // as default, a stored 3 reads as false and a stored 1 as true. The keys "\255" and "\254"
        // are not valid UTF-8; a lossy text conversion would turn both into the same replacement
        // character, and the second write would then overwrite the first. Table names that are
        // keywords, contain a space or start with sqlite_ must be refused.
        Cases("""
            {
              { "a long", function(refused, eq)
                  local db = SQLiteExtension.SQLite.Instance
                  db:SetValue("t", "a", 3000000000)
                  eq(db:GetValue("t", "a", 0), 3000000000)
                end },
              { "fractions and large doubles", function(refused, eq)
                  local db = SQLiteExtension.SQLite.Instance
                  db:SetValue("t", "b", 1/3)
                  eq(db:GetValue("t", "b", 0.5), 1/3)
                  db:SetValue("t", "c", 1e300)
                  eq(db:GetValue("t", "c", 0.5), 1e300)
                  eq(db:GetValue("t", "zz", 0.1), 0.1, "an absent key gives the default itself")
                end },
              { "a flag from a number", function(refused, eq)
                  local db = SQLiteExtension.SQLite.Instance
                  db:SetValue("t", "three", 3)
                  eq(db:GetValue("t", "three", false), false, "only the text 1 reads as true")
                  db:SetValue("t", "one", 1)
                  eq(db:GetValue("t", "one", false), true)
                end },
              { "bytes", function(refused, eq)
                  local db = SQLiteExtension.SQLite.Instance
                  local bin = "\0\255\254 abc \192\128 中文"
                  db:SetValue("t", "bin", bin)
                  eq(db:GetValue("t", "bin", ""), bin)
                  db:SetValue("t", "\255", "ff")
                  db:SetValue("t", "\254", "fe")
                  eq(db:GetValue("t", "\255", ""), "ff")
                  eq(db:GetValue("t", "\254", ""), "fe")
                  eq(db:ContainKey("t", "\253"), false)
                end },
              { "table names", function(refused, eq)
                  local db = SQLiteExtension.SQLite.Instance
                  for _, name in ipairs({ "select", "SELECT", "table", "sqlite_master", "sqlite_x", "a b" }) do
                    refused(function() db:SetValue(name, "k", "v") end, "is not a plain identifier")
                  end
                end },
            }
            """);
        // the file holds the digits themselves, and the two byte keys as two rows
        using var c = new SqliteConnection($"Data Source={_f.Engine.Paths.PersistentDirectory}/data.db;Pooling=False");
        // With pooling off, closing this connection releases the file, so the fixture can clean up
        // its directory afterwards.
        c.Open();
        using var cmd = c.CreateCommand();
        // Sorting by key gives the rows in the order a, b, c, which the expected list relies on.
        cmd.CommandText = "SELECT value FROM t WHERE key IN ('a', 'b', 'c') ORDER BY key";
        using var r = cmd.ExecuteReader();
        var values = new List<string>();
        while (r.Read()) values.Add(r.GetString(0));
        // The store holds text: the integer keeps its digits, and the doubles are in .NET's
        // shortest form that reads back to the same value.
        Assert.Equal(["3000000000", "0.3333333333333333", "1E+300"], values);
    }

    /// <summary>
    /// Covers numbers that do not fit an int parameter, IsInited as a method or as a plain value
    /// depending on the class, and methods with ref parameters.
    /// </summary>
    [Fact]
    public void ServicesNumbersAndTheirMisfits()
    {
        // RandomInt must refuse values above 2147483647 and fractions instead of wrapping or
        // rounding them. RandomInt(5, 6) can only give 5 because the upper bound is exclusive. Ref
        // arguments come back as extra results after the return value. The rectangle at x = 10
        // with width -4 covers 6 to 10, so it returns as x = 6 and width 4 and overlaps the one
        // covering 7 to 8. The script's own table still has width -4. In the same way y = 5 with
        // height -5 becomes y = 0 and height 5.
        Cases("""
            {
              { "RandomInt refuses what an int does not hold", function(refused, eq)
                  refused(function() Tessel.Util.RandomInt(3000000000, 3000000001) end, "invalid arguments to method: Util.RandomInt")
                  refused(function() Tessel.Util.RandomInt(1, 2^40) end, "invalid arguments to method: Util.RandomInt")
                  refused(function() Tessel.Util.RandomInt(1.5, 3) end, "invalid arguments to method: Util.RandomInt")
                  local v = Tessel.Util.RandomInt(5, 6)
                  eq(v, 5)
                end },
              { "IsInited is a static method where the services give it so", function(refused, eq)
                  eq(type(AppUpdateAndDownloader.IsInited()), "boolean")
                  local _ = ResManager.Instance
                  eq(ResManager.IsInited(), true)
                  eq(Tessel.AssetBundleManager.IsInited(), false)
                  eq(Tessel.LuaManager.IsInited, true)
                end },
              { "ref results", function(refused, eq)
                  local r, other = Rect.New(10, 0, -4, 2), Rect.New(7, 0, 1, 1)
                  local ok, r2, o2 = MathUtil.Intersect(r, other)
                  eq(ok, true)
                  eq(r2.x, 6.0); eq(r2.width, 4.0)
                  eq(r.width, -4, "the script's own table is left as it was")
                  local f = MathUtil.FlipNegative(Rect.New(0, 5, 2, -5))
                  eq(f.y, 0.0); eq(f.height, 5.0)
                end },
            }
            """);
    }

    /// <summary>
    /// Loads a sprite sheet first, because that takes frames to finish, and then runs cases over
    /// collections, pools, components, table conversion, physics, operators and names.
    /// </summary>
    [Fact]
    public void CollectionsGenericFormsAndEngineSurface()
    {
        // The sheet describes two 4 by 4 sprites on an 8 by 8 image. The name "a/b" is there on
        // purpose: scripts find that sprite as "a_b".
        _f.WriteFile("sheets/s.xml", System.Text.Encoding.UTF8.GetBytes("<TextureAtlas imagePath=\"s.png\"><SubTexture name=\"a/b\" x=\"0\" y=\"0\" width=\"4\" height=\"4\"/><SubTexture name=\"c\" x=\"4\" y=\"0\" width=\"4\" height=\"4\"/></TextureAtlas>"));
        _f.WriteFile("sheets/s.png", ResourceFixture.Png(8, 8, new Color32(0, 0, 255, 255)));
        // The callbacks store their outcome in the globals sheet and sheetFailed, which outlive
        // this chunk and can be read from C# and from the cases below.
        Run("""
            ResManager.Instance:LoadAsset(ResManager.Asset.New("sheets/s.xml", AssetType.Sprites, AssetPath.StreamingAssets, false),
              function(a) sheet = a end, function() sheetFailed = true end)
            """);
        // Waiting for either global lets a failed load end the wait as well; the first case then
        // fails on the nil sheet.
        Assert.True(Frames.RunUntil(_f.Host, () => _f.Global("sheet") != null || _f.Global("sheetFailed") != null));
        // Engine lists count from 0, so ipairs over Children yields index 0 for the single child.
        // The pool starts with 3 waiting, drops to 2 after Get and returns to 3 after BackToPool;
        // naming the base type in Init fills a separate list of 2. The ray starts at z = -5 and
        // meets the box's face at z = -0.5, which gives distance 4.5, so a maximum of 1 misses. A
        // color table without a gets alpha 1 and a position without z gets 0, while unknown fields
        // and list items are refused.
        Cases("""
            {
              { "a sheet's sprites by name", function(refused, eq)
                  local sprites = sheet.sprites
                  eq(sprites["a_b"] ~= nil, true)
                  eq(sprites["none"], nil)
                  eq(#sprites, 2)
                  local names = {}
                  for name, sprite in pairs(sprites) do names[#names + 1] = name .. ":" .. tostring(sprite ~= nil) end
                  table.sort(names)
                  eq(table.concat(names, ","), "a_b:true,c:true")
                end },
              { "children and roots", function(refused, eq)
                  local SceneObject = Tessel.Engine.SceneObject
                  local parent = SceneObject.New("parent")
                  local child = SceneObject.New("child")
                  child.Transform:SetParent(parent.Transform, false)
                  local t = parent.Transform
                  eq(#t.Children, 1); eq(t.ChildCount, 1)
                  eq(t.Children[0].SceneObject.Name, "child")
                  local n = 0
                  for i, c in ipairs(t.Children) do n = n + 1; eq(i, 0) end
                  eq(n, 1)
                  local scene = Tessel.Engine.GameEngine.Current.Scenes.ActiveScene
                  eq(#scene.Roots > 0, true)
                  refused(function() t.Children[0] = nil end, "read-only")
                end },
              { "pool forms for components", function(refused, eq)
                  local SceneObject = Tessel.Engine.SceneObject
                  local poolObject = SceneObject.New("pool")
                  local pool = poolObject:AddComponent(PoolManager)
                  local template = SceneObject.New("tpl")
                  local comp = template:AddComponent(Tessel.LuaComponent)
                  pool:Init(comp, 3)
                  eq(#pool:Waiting("Tessel.LuaComponent"), 3)
                  local got = pool:Get(comp)
                  eq(got.SceneObject.ActiveSelf, true)
                  eq(#pool:Waiting("Tessel.LuaComponent"), 2)
                  pool:BackToPool(got)
                  eq(#pool:Waiting("Tessel.LuaComponent"), 3)
                  pool:Init(Tessel.Engine.Component, comp, 2)
                  eq(#pool:Waiting("Tessel.Engine.Component"), 2)
                end },
              { "one component type", function(refused, eq)
                  local SpriteRenderer = Tessel.Engine.Rendering.SpriteRenderer
                  local one = Tessel.Engine.SceneObject.Create("one", nil, SpriteRenderer)
                  eq(one:GetComponent(SpriteRenderer) ~= nil, true)
                  refused(function() one:GetComponent(nil) end, "invalid arguments to method:")
                end },
              { "plain tables", function(refused, eq)
                  local o = Tessel.Engine.SceneObject.New("painted")
                  local sr = o:AddComponent(Tessel.Engine.Rendering.SpriteRenderer)
                  sr.Color = { r = 1, g = 1, b = 1 }
                  eq(sr.Color.a, 1.0)
                  sr.Color = { r = 1, g = 0.5, b = 0, a = 0.25 }
                  eq(sr.Color.a, 0.25)
                  refused(function() sr.Color = { 1, 1, 1 } end, "Color expected, got a table with item [1]")
                  refused(function() sr.Color = { r = 1, g = 1, blue = 1 } end, "field 'blue'")
                  refused(function() o.Transform.Position = { 1, 2, 3 } end, "Vector3 expected")
                  refused(function() o.Transform.Position = { x = 1, y = "2" } end, "field 'y' = string")
                  o.Transform.Position = { x = 1, y = 2 }
                  eq(o.Transform.Position.z, 0.0)
                end },
              { "3D ray with its hit", function(refused, eq)
                  local o = Tessel.Engine.SceneObject.New("box")
                  o:AddComponent(Tessel.Engine.BoxCollider3D)
                  local ray = Tessel.Engine.Rendering.Ray.New(Vector3.New(0, 0, -5), Vector3.New(0, 0, 1))
                  local hit, info = Tessel.Engine.Physics3D.Raycast(ray)
                  eq(hit, true)
                  eq(info.Collider.SceneObject.Name, "box")
                  eq(math.abs(info.Distance - 4.5) < 1e-4, true)
                  local miss, none = Tessel.Engine.Physics3D.Raycast(ray, 1)
                  eq(miss, false)
                end },
              { "named in the docs", function(refused, eq)
                  local Screen = Tessel.Engine.Rendering.Screen
                  eq(Screen.Width, 1280); eq(Screen.Height, 720)
                  Tessel.Engine.Preferences.SetInt("level", 3)
                  eq(Tessel.Engine.Preferences.GetInt("level", 0), 3)
                  local mask = Tessel.Engine.LayerMask.Of(0, 2)
                  eq(Tessel.Engine.Physics2D.OverlapPoint(Vector2.New(0, 0), mask), nil)
                  local v = Vector2.ClampMagnitude(Vector2.New(3, 4), 1)
                  eq(math.abs(v.magnitude - 1) < 1e-9, true)
                end },
              { "errors name the script line", function(refused, eq)
                  local err = refused(function() return Vector3.New(1, 2, 3) + Vector2.New(1, 2) end, "cannot add Vector3 and Vector2")
                  eq(string.find(err, "[string \"test\"]", 1, true) == 1, true, err)
                  refused(function() return Vector3.New(1, 2, 3) / "x" end, "cannot divide Vector3 by string")
                  for _, bad in ipairs({
                    { function() return Color.white * "a" end, "cannot multiply Color and string" },
                    { function() return Color.white + Vector3.one end, "cannot add Color and Vector3" },
                    { function() return Color.white - 1 end, "cannot subtract Color and number" },
                    { function() return Color.white / Color.white end, "cannot divide Color by Color" },
                    { function() return Quaternion.identity * 2 end, "cannot multiply Quaternion and number" },
                    { function() return Vector3.one * Quaternion.identity end, "cannot multiply Vector3 and Quaternion" },
                  }) do
                    local e = refused(bad[1], bad[2])
                    eq(string.find(e, "[string \"test\"]", 1, true) == 1, true, e)
                  end
                  eq(Color.New(1, 0.5, 0, 1) * Color.New(0.5, 1, 1, 1) == Color.New(0.5, 0.5, 0, 1), true)
                  eq(tostring(Quaternion.identity * Vector3.one), tostring(Vector3.one))
                end },
              { "object names keep their bytes", function(refused, eq)
                  local o = Tessel.Engine.SceneObject.New("\255\254 x")
                  eq(o.Name, "\255\254 x")
                  eq(#o.Name, 4)
                  eq(Tessel.Util.md5("\255"), "00594fd4f42ba43fc1ca0427a0576295")
                  eq(Tessel.Util.md5("中"), "aed1dfbc31703955e64806b799b67645")
                end },
            }
            """);
    }

    /// <summary>
    /// An error logged through the engine from a script must carry the Lua call stack, so that a
    /// reader of the log can find the script line.
    /// </summary>
    [Fact]
    public void LogErrorFromAScriptCarriesTheLuaTraceback()
    {
        Run("""
            local function report() Tessel.Engine.Log.Error("from a script") end
            report()
            """);
        // Exactly one error may have this text, so logging it twice would fail here too.
        var e = Assert.Single(_f.Errors, m => m.Text == "from a script");
        Assert.StartsWith("stack traceback:", e.StackTrace);
        Assert.Contains("[string \"test\"]:1", e.StackTrace);
        // The trace must show script frames without the binding layer's own .NET frames.
        Assert.DoesNotContain("Tessel.Lua.", e.StackTrace);
    }
}
