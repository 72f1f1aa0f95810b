namespace Tessel.Lua.Tests;

// A state with process spawning and native loading taken out (the game's): no way back to them through what a
// script can reach, and no precompiled chunk, which Lua runs unchecked.
public sealed class ReducedLibraryTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tessel-reduced-").FullName;
    readonly LuaState _lua = new();

    public ReducedLibraryTests()
    {
        var loader = new LuaFileLoader();
        loader.AddSearchPath(_dir);
        _lua.FileLoader = loader;
        _lua["dir"] = _dir;
        // A precompiled chunk that returns 42, as script and as file: on the package path and for the file loader.
        _lua.DoString("""
            dumped = string.dump(function() return 42 end)
            for _, name in ipairs { "/bin.luac", "/binmod.lua" } do
              local f = assert(io.open(dir .. name, "wb")) f:write(dumped) f:close()
            end
            package.path = dir .. "/?.lua"
            """);
    }

    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void NoReferenceKeepsTheNativeSearchersAlive()
    {
        // Weak keys: the searchers stay in the table only while something else still holds them.
        _lua.DoString("""
            held = setmetatable({}, { __mode = "k" })
            for i, f in ipairs(package.searchers) do
              if i > 3 then held[f] = true end
            end
            """);
        Assert.Equal(2L, _lua.DoString("local n = 0 for _ in pairs(held) do n = n + 1 end return n")[0]);
        _lua.RemoveProcessAndNativeLoading();
        _lua.DoString("collectgarbage() collectgarbage()");
        Assert.Equal(true, _lua.DoString("return next(held) == nil")[0]);
    }

    // Whatever function the loaders hold in their upvalues, given the chunk the way Lua's own load takes it.
    const string Upvalues = """
        for _, g in ipairs { load, loadfile, dofile, package.searchers[3] } do
          for i = 1, 50 do
            local name, f = debug.getupvalue(g, i)
            if name == nil then break end
            if type(f) == "function" then
              local ok, c = pcall(f, dumped, "x", "b")
              if ok and type(c) == "function" then return "loaded: " .. tostring(c()) end
            end
          end
        end
        return 42
        """;

    public static TheoryData<string, string> BinaryDoors => new()
    {
        { "load of a string", "return assert(load(dumped))()" },
        { "load with a reader", "local done return assert(load(function() if not done then done = true return dumped end end))()" },
        { "load asking for binary", "return assert(load(dumped, 'x', 'b'))()" },
        { "loadstring", "return assert(loadstring(dumped))()" },
        { "loadfile", "return assert(loadfile(dir .. '/bin.luac', 'b'))()" },
        { "dofile", "return dofile(dir .. '/bin.luac')" },
        { "require from the package path", "return require('binmod')" },
        { "require through the file loader", "package.path = '' return require('binmod')" },
        { "the upvalues of the loaders", Upvalues },
    };

    [Theory]
    [MemberData(nameof(BinaryDoors))]
    public void APrecompiledChunkIsRefusedThroughEveryDoor(string door, string chunk)
    {
        Assert.Equal(42L, _lua.DoString(chunk)[0]); // the full library runs it
        if (door == "the upvalues of the loaders")
        {
            _lua.RemoveProcessAndNativeLoading();
            Assert.Equal(42L, _lua.DoString(chunk)[0]); // reached the end: no upvalue loaded it
            return;
        }
        _lua.DoString("package.loaded.binmod = nil package.path = dir .. '/?.lua'");
        _lua.RemoveProcessAndNativeLoading();
        var e = Assert.ThrowsAny<LuaException>(() => _lua.DoString(chunk));
        Assert.True(e.Message.Contains("binary chunk") || e.Message.Contains("attempt to call"), door + ": " + e.Message);
    }

    [Fact]
    public void CSharpRefusesPrecompiledBytesTooAndTextLoadsAsBefore()
    {
        var bytes = File.ReadAllBytes(Path.Combine(_dir, "bin.luac"));
        _lua.RemoveProcessAndNativeLoading();
        Assert.Contains("binary chunk", Assert.Throws<LuaException>(() => _lua.DoBytes(bytes, "=bin")).Message);

        File.WriteAllText(Path.Combine(_dir, "text.lua"), "return ... or 7");
        var r = _lua.DoString("""
            local env = { x = 5 }
            local noenv = load("return x", "n", "t", nil)
            return load("return x", "n", "t", env)(), load("return 1 + 1")(), dofile(dir .. "/text.lua"),
              require("text"), select(2, load("return +")), pcall(noenv), select(2, load(function() return 1 end))
            """);
        Assert.Equal(5L, r[0]);
        Assert.Equal(2L, r[1]);
        Assert.Equal(7L, r[2]);
        Assert.Equal("text", r[3]);
        Assert.Contains("unexpected symbol", (string)r[4]!);
        Assert.Equal(false, r[5]); // an explicit nil environment stays nil
        Assert.Equal("reader function must return a string", r[6]);
    }
}
