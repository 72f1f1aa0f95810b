/*
 * Runs one Lua entry script through asset loading, the SQLite store and bundle loading, then
 * checks the globals it left behind. Store reads and class lookups are set while Main runs, but
 * load results arrive through callbacks, so the test pumps frames before it compares. The picture
 * and the script have to be on disk before `_f.Lua` is read, because that read starts the state
 * and runs Main.
 */
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Tests.Script;

namespace Tessel.Tests.Resources;

/// <summary>The resource classes as the game scripts reach them.</summary>
public sealed class ResourcesScriptTests : IDisposable
{
    readonly ScriptHostFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ScriptsLoadAssetsStoreValuesAndReachEveryResourceClass()
    {
        _f.WriteFile("pics/red.png", ResourceFixture.Png(4, 4, new Color32(255, 0, 0, 255)));
        _f.WriteScripts(("Comm/Main.lua", """
            function Main()
              local res = ResManager.Instance
              inited = ResManager.IsInited()
              local a = ResManager.Asset.New("pics/red.png", AssetType.Sprite, AssetPath.StreamingAssets, false)
              res:LoadAsset(a, function(x) loaded = x.url .. ":" .. x.pathName end, function(x) failed = x.url end)
              res:LoadAsset(ResManager.Asset.New("none.png", AssetType.Texture2D, AssetPath.PersistentData, false), nil, function(x) failed = x.url end)
              res:LoadGroup({ ResManager.Asset.New("pics/red.png", 0, 0, false), ResManager.Asset.New("gone.png", 0, 0, false) },
                function(g) groupSize = #g end, function(g, p) progress = p end)
              local db = SQLiteExtension.SQLite.Instance
              db:SetValue("progress", "level", 3)
              db:SetValue("progress", "name", "Ann")
              level = db:GetValue("progress", "level", 0)
              name = db:GetValue("progress", "name", "")
              local ok, err = pcall(function() db:SetValue("bad name", "k", "v") end)
              badTable = err
              Tessel.AssetBundleManager.Instance:LoadAsset("mainapp/none.bundle", function(b) end, function() bundleFailed = true end)
              classes = (PoolManager ~= nil) and (DynamicAsset ~= nil) and (Tessel.Bundles ~= nil) and (DynamicAsset.transparentSprite ~= nil)
              spriteType = AssetType.Sprites
              roots = ResManager.streamingAssetPath .. "|" .. ResManager.persistentDataPath
            end
            """));
        _ = _f.Lua;
        // Errors whose text starts with "SQLite" are let through. Anything else fails here, so a
        // broken script shows its own message instead of a timeout in the wait below.
        Assert.DoesNotContain(_f.Errors, e => !e.Text.StartsWith("SQLite", StringComparison.Ordinal));
        Assert.True(Frames.RunUntil(_f.Host, () => _f.Global("loaded") != null && _f.Global("groupSize") != null && _f.Global("bundleFailed") != null));
        Assert.Equal(true, _f.Global("inited"));
        Assert.Equal("pics/red.png:StreamingAssets", _f.Global("loaded"));
        // The load of red.png has a failure callback writing the same global, so this value also
        // shows that it was not the one that failed.
        Assert.Equal("none.png", _f.Global("failed"));
        // A group with a missing member still completes, and gone.png counts. Lua integers arrive
        // as long, hence 2L.
        Assert.Equal(2L, _f.Global("groupSize"));
        // Convert takes the last progress whether Lua held it as an integer or a float.
        Assert.Equal(1.0, Convert.ToDouble(_f.Global("progress")));
        Assert.Equal(3L, _f.Global("level"));
        Assert.Equal("Ann", _f.Global("name"));
        Assert.Contains("not a plain identifier", (string)_f.Global("badTable")!);
        Assert.Equal(true, _f.Global("classes"));
        Assert.Equal(2L, _f.Global("spriteType"));
        Assert.Equal(_f.Engine.Paths.AssetDirectory + "/|file://" + _f.Engine.Paths.PersistentDirectory + "/", _f.Global("roots"));
    }
}
