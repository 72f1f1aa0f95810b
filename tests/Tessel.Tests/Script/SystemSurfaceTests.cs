/*
 * Runs short scripts in a Lua state that holds the engine's modules plus SystemSurface, and pins
 * the names, error texts and conversions that scripts depend on. Name tests go through Eval with
 * the Lua helper in Kind put in front, and compare the result with the ScriptNames table. Callback
 * tests go the other way round: a script from s_callbacks hands over a Lua function, the trigger
 * of the same entry makes C# call it, and the text left in the Lua global heard is compared with
 * the entry's expected text. The constructor must make the engine current first, because the
 * helpers that build scene objects and pointer events look it up through GameEngine.Current.
 */
using System.Numerics;
using System.Reflection;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Lua;
using Tessel.Lua.Surface;
using Tessel.Native;
using Tessel.Paint;
using Tessel.Script;
using Tessel.Tests.Resources;
using Tessel.Touch;
using Tessel.Update;

namespace Tessel.Tests.Script;

/// <summary>
/// The whole script surface (the engine's modules and the system's) in one real Lua state, as the script host builds
/// it: where each class sits, what stays hidden, the error texts, and every kind of callback a script passes in.
/// </summary>
public sealed class SystemSurfaceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so a case starts with its own
    /// content, engine and Lua globals. The callback tests rely on that: heard is nil until the
    /// case's own script or trigger sets it.
    /// </summary>
    readonly BundleContent _c = new();
    readonly LuaState _lua = new();

    public SystemSurfaceTests()
    {
        // Comes before the registration and any script, as CurrentEngine throws when no engine is
        // current on this thread.
        _c.Engine.MakeCurrent();
        LuaSurface.RegisterEngine(_lua.Classes).Add(new SystemSurface());
        Directory.CreateDirectory(Path.Combine(_c.StreamingAssets, "pics"));
        // The picture is 4 wide and 2 high, so a swapped width and height would show. The callback
        // cases count on these numbers: "4x2" for the texture, "4 2.0" for the sprite, whose
        // rectangle height is a float.
        File.WriteAllBytes(Path.Combine(_c.StreamingAssets, "pics", "red.png"), ResourceFixture.Png(4, 2, new Color32(255, 0, 0, 255)));
    }

    public void Dispose()
    {
        // The Lua state goes first, while the engine that its script objects belong to still
        // exists.
        _lua.Dispose();
        _c.Dispose();
    }

    /// <summary>
    /// Runs the text and keeps its first result only. Null can mean that the chunk returned nothing
    /// or that it returned nil, so tests that must see a nil for certain have the script return a
    /// text such as type(...) instead.
    /// </summary>
    object? Eval(string lua) => _lua.DoString(lua, "surface").FirstOrDefault();

    // "class <name the errors use>" for a class table, "enum" for a table of integers, else the Lua type.
    const string Kind = """
        local function kind(t)
          if type(t) ~= "table" then return type(t) end
          local mt = getmetatable(t)
          if mt and mt.__name then return "class " .. mt.__name end
          for _, v in pairs(t) do if math.type(v) ~= "integer" then return "table" end end
          return "enum"
        end
        """;

    // Every system class the scripts see, at the table they know it by (the registration list declares it; the C#
    // namespaces never show), in the groups of the script host's list, then the further classes the system shows.
    public static readonly TheoryData<string, string> ScriptNames = new()
    {
        // launch and shell
        { "Tessel.AppConst", "class AppConst" },
        { "Tessel.AssetsRef", "class AssetsRef" },
        { "GlobalManager", "class GlobalManager" },
        { "ModuleManager", "class ModuleManager" },
        // update
        { "AppUpdateAndDownloader", "class AppUpdateAndDownloader" },
        // resources and storage
        { "ResManager", "class ResManager" },
        { "ResManager.Asset", "class ResManager.Asset" },
        { "Tessel.AssetBundleManager", "class AssetBundleManager" },
        { "PoolManager", "class PoolManager" },
        { "SQLiteExtension.SQLite", "class SQLite" },
        { "DynamicAsset", "class DynamicAsset" },
        // script host
        { "Tessel.LuaManager", "class LuaManager" },
        { "Tessel.LuaBehaviour", "class LuaBehaviour" },
        { "Tessel.LuaComponent", "class LuaComponent" },
        { "Tessel.LuaAnimatorComponent", "class LuaAnimatorComponent" },
        { "Tessel.LuaCollision2DComponent", "class LuaCollision2DComponent" },
        { "Tessel.LuaCollision3DComponent", "class LuaCollision3DComponent" },
        { "Tessel.LuaRenderComponent", "class LuaRenderComponent" },
        { "Tessel.LuaUGUIComponent", "class LuaUGUIComponent" },
        { "Tessel.LuaUGUIDragerComponent", "class LuaUGUIDragerComponent" },
        { "Tessel.LuaUGUIPointerAndDragerComponent", "class LuaUGUIPointerAndDragerComponent" },
        { "Tessel.Util", "class Util" },
        { "Tessel.LuaHelper", "class LuaHelper" },
        // painting
        { "Painter", "class Painter" },
        { "Painter.PaintType", "enum" },
        { "Paint3D", "class Paint3D" },
        { "PainterProgressChecker", "class PainterProgressChecker" },
        { "PaintCompleteChecker", "class PaintCompleteChecker" },
        { "PainterCheckData", "class PainterCheckData" },
        { "ScribbleCheckData", "class ScribbleCheckData" },
        { "SpriteMask", "class SpriteMask" },
        { "SpriteMask2", "class SpriteMask2" },
        { "UIMask", "class UIMask" },
        { "RenderTexturePainter", "class RenderTexturePainter" },
        { "RenderTexturePainter.PaintType", "enum" },
        // touch and layout
        { "SpriteDrag", "class SpriteDrag" },
        { "SpriteDrag.DragBackEffect", "enum" },
        { "SpriteDrag.TriggerType", "enum" },
        { "UGUIDrag", "class UGUIDrag" },
        { "UGUIDrag.DragBackEffect", "enum" },
        { "UGUIDrag.TriggerType", "enum" },
        { "SpriteLayerInputManager", "class SpriteLayerInputManager" },
        { "SpriteLayerInputManager.TouchEvent", "class SpriteLayerInputManager.TouchEvent" },
        { "InputUtil", "class InputUtil" },
        { "MathUtil", "class MathUtil" },
        { "Native2DLayerScaler", "class Native2DLayerScaler" },
        { "HairData", "class HairData" },
        { "Particle2DConfig", "class Particle2DConfig" },
        // audio
        { "AudioManager", "class AudioManager" },
        // native services
        { "PluginManager", "class PluginManager" },
        { "InternalSDKManagerScript", "class InternalSDKManagerScript" },
        { "AdsManagerScript", "class AdsManagerScript" },
        { "AnalyticsSDKScript", "class AnalyticsSDKScript" },
        { "ShareControllerScript", "class ShareControllerScript" },
        { "RateToolScript", "class RateToolScript" },
        { "NewsBlastScript", "class NewsBlastScript" },
        { "RuntimePermissionScript", "class RuntimePermissionScript" },
        { "PERMISSION", "enum" },
        // further classes the system shows
        { "Tessel.Config", "class Config" },
        { "Tessel.LuaConst", "class LuaConst" },
        { "Messenger", "class Messenger" },
        { "Tessel.Bundles", "class Bundles" },
        { "AssetType", "enum" },
        { "AssetPath", "enum" },
        { "LuaProfiler", "class LuaProfiler" },
        { "Paint3D.PaintType", "enum" },
        { "SpriteMask.MaskType", "enum" },
        { "DragValidCheck", "class DragValidCheck" },
        { "UGUIDrag.DragValidCheck", "class UGUIDrag.DragValidCheck" },
        { "TransformExtension", "class TransformExtension" },
        { "CameraBannerAdjust", "class CameraBannerAdjust" },
        { "QuadFitScreen", "class QuadFitScreen" },
        { "ChangeAttchment", "class ChangeAttchment" },
        { "Particle2DConfig.EmitterType", "enum" },
        { "EventWithInt", "class EventWithInt" },
        { "AudioManager.LoadPath", "enum" },
    };

    /// <summary>
    /// The lookup runs inside pcall, so a path that breaks half way, by indexing a missing table,
    /// gives 'error' instead of ending the test with an exception, while a missing last step gives
    /// "nil". Painter.PaintType, for instance, is a table without a __name whose values are
    /// integers, so kind says "enum". The path and the name in errors may differ:
    /// SQLiteExtension.SQLite answers "class SQLite". An empty table without a __name would also
    /// pass for an enum, since the loop finds nothing to object to.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScriptNames))]
    public void EachClassSitsInTheTableTheScriptsKnowItBy(string path, string kind)
        => Assert.Equal(kind, Eval(Kind + $"\nlocal ok, v = pcall(function() return {path} end)\nreturn ok and kind(v) or 'error'"));

    /// <summary>
    /// Asks for each class at a place where it must not be: a class of the global table under
    /// Tessel, a Tessel class as a global, or a nested class without its outer one. The expected
    /// "nil" also shows that reading an unknown name here gives nil and does not raise, which would
    /// have come back as 'error'.
    /// </summary>
    [Theory]
    [InlineData("Tessel.AppUpdateAndDownloader", "nil")]
    [InlineData("AppConst", "nil")]
    [InlineData("LuaManager", "nil")]
    [InlineData("SQLite", "nil")]
    [InlineData("Asset", "nil")]
    [InlineData("TouchEvent", "nil")]
    public void AClassSitsInOneTableOnly(string path, string kind)
        => EachClassSitsInTheTableTheScriptsKnowItBy(path, kind);

    /// <summary>
    /// Holds the registration and ScriptNames equal in both directions, so a class added to the
    /// surface needs a row there, and a removed one must lose its row.
    /// </summary>
    [Fact]
    public void TheScriptsSeeExactlyTheClassesOfTheList()
    {
        var system = typeof(SystemSurface).Assembly;
        // The assembly filter leaves out the engine's own types, which share this registry. Both
        // lists are sorted by ordinal comparison, so neither registration order nor the machine's
        // culture matters, and a path that occurs twice on one side still makes the lists differ.
        var shown = _lua.Classes.RegisteredTypes.Where(t => t.Assembly == system).Select(t => _lua.Classes.LuaPath(t)!).Order(StringComparer.Ordinal).ToList();
        var listed = ScriptNames.Select(row => (string)row[0]).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(listed, shown);
        // no table of a C# namespace exists
        foreach (var ns in new[] { "Launch", "Update", "Resources", "Script", "Paint", "Touch", "Audio", "Native", "Promo" })
            Assert.Equal("nil", Eval($"return type(rawget(Tessel, '{ns}'))"));
    }

    /// <summary>
    /// Tries the ways to such a class in turn: the two tables it could sit in, the lookup by type
    /// name, and the registry itself.
    /// </summary>
    [Theory]
    [InlineData("MoreGameButton")]
    [InlineData("MoreGameManagerScript")]
    [InlineData("AdType")]
    [InlineData("BannerAdPosition")]
    [InlineData("SingleStreamingWebRequest")]
    [InlineData("SingleStreamingDownloader")]
    [InlineData("BaseCustomWebRequest")]
    [InlineData("BaseDownloader")]
    [InlineData("SimpleDownload")]
    [InlineData("DownloadSingleFiles")]
    [InlineData("MainAppLaunchPageManager")]
    [InlineData("MainAppLaunchController")]
    [InlineData("MainAppLoadingPage")]
    [InlineData("LoadingTrack")]
    [InlineData("LoadingTrackAsset")]
    public void HiddenClassesAreOutOfTheScriptsReach(string name)
    {
        // The script returns two values, and both must be nil. rawget reads the tables themselves,
        // past any __index function that could answer or raise for an unknown name.
        Assert.Equal([null, null], _lua.DoString($"return rawget(_G, '{name}'), rawget(Tessel, '{name}')", "hidden"));
        // nor can a script look their type up by name
        Assert.Null(_lua.Classes.FindType(name));
        Assert.Null(_lua.Classes.FindType("Tessel." + name));
        // Compares the bare type name, so it also catches a type registered under some other
        // table, which the lookups above would miss.
        Assert.DoesNotContain(_lua.Classes.RegisteredTypes, t => t.Name == name);
    }

    /// <summary>
    /// The chunk name here starts with "@", which makes Lua print it as a plain source name:
    /// "surface:1:" and not [string "surface"]:1:. Only the start of the message is compared, so
    /// more text may follow it. In the third row the dot call passes 'mainapp' where the instance
    /// belongs. A component whose scene object was destroyed must give the same text as a real nil.
    /// In the last row the instance before the colon is not counted, hence "0 arguments expected,
    /// got 2".
    /// </summary>
    [Theory]
    [InlineData("AppUpdateAndDownloader.Instance:DownloadAFile(1)", "surface:1: invalid arguments to method: AppUpdateAndDownloader.DownloadAFile")]
    [InlineData("AppUpdateAndDownloader.Instance:DownloadAFile('mainapp', {}, 'x')", "surface:1: invalid arguments to method: AppUpdateAndDownloader.DownloadAFile")]
    [InlineData("AppUpdateAndDownloader.DownloadAFile('mainapp', 'a', 'b')", "surface:1: invalid arguments to method: AppUpdateAndDownloader.DownloadAFile")]
    [InlineData("local u = nil\nlocal f = u.OnComplete", "surface:2: attempt to index OnComplete on a nil value")]
    [InlineData("local u\nu.OnComplete = function() end", "surface:2: attempt to index OnComplete on a nil value")]
    [InlineData("local u = AppUpdateAndDownloader.Instance\nTessel.Engine.EngineObject.DestroyNow(u.SceneObject)\nu.OnComplete = print", "surface:3: attempt to index OnComplete on a nil value")]
    [InlineData("ResManager.Asset.New({})", "surface:1: invalid arguments to ctor method: ResManager.Asset.New")]
    [InlineData("SpriteLayerInputManager.TouchEvent.New(1)", "surface:1: invalid arguments to ctor method: SpriteLayerInputManager.TouchEvent.New")]
    // The text scripts expect comes first; where one overload takes that many arguments, what did not fit follows.
    // A misspelled enumeration member is an error naming both, not a nil that fails later.
    [InlineData("return Painter.PaintType.DrawLinee", "surface:1: Painter.PaintType has no member 'DrawLinee'")]
    [InlineData("Tessel.Util.RandomInt(1, nil)", "surface:1: invalid arguments to method: Util.RandomInt (argument 2: nil, expected integer)")]
    [InlineData("Tessel.Util.RandomInt(2.5, 3)", "surface:1: invalid arguments to method: Util.RandomInt (argument 1: 2.5, expected integer)")]
    [InlineData("AudioManager.Instance:StopBgMusic(1, 2)", "surface:1: invalid arguments to method: AudioManager.StopBgMusic (0 arguments expected, got 2)")]
    public void AWrongCallRaisesTheTextTheScriptsExpect(string lua, string error) =>
        Assert.StartsWith(error, Assert.Throws<LuaException>(() => _lua.DoString(lua, "@surface")).Message);

    /// <summary>
    /// An enumeration member is a plain integer in Lua, and integers come back to C# as long, hence
    /// 2L and 1L. The last rows separate two kinds of equality: two ResManager.Asset objects with
    /// the same contents are different, because identity counts, whereas two LayerMask values are
    /// equal when their number is, so 5 equals 5 but not 6.
    /// </summary>
    [Theory]
    [InlineData("return Painter.PaintType.DrawLine", 2L)]
    [InlineData("local p = Tessel.Engine.SceneObject.New('p'):AddComponent(Painter); p.paintType = Painter.PaintType.DrawLine; return p.paintType", 2L)]
    [InlineData("return RenderTexturePainter.PaintType.DrawColorfulLine", 2L)]
    [InlineData("local a = ResManager.Asset.New('x.png', AssetType.Texture2D, AssetPath.PersistentData, false); return a.type", 1L)]
    [InlineData("local d = Tessel.Engine.SceneObject.New('d'):AddComponent(SpriteDrag); d.triggerType = SpriteDrag.TriggerType.Circle; return d.triggerType", 1L)]
    [InlineData("return tostring(ResManager.Asset.New('pics/a.png', AssetType.Texture2D, AssetPath.PersistentData, false))", "PersistentData:pics/a.png (Texture2D)")]
    [InlineData("return tostring(SpriteLayerInputManager.TouchEvent.New())", "TouchEvent(press <0, 0, 0>, at <0, 0, 0>, on nothing)")]
    [InlineData("return tostring(ResManager.Instance)", "[ResManager] (ResManager)")]
    [InlineData("return ResManager.Instance == ResManager.Instance", true)]
    [InlineData("return ResManager.Asset.New('a.png', 0, 0, false) == ResManager.Asset.New('a.png', 0, 0, false)", false)]
    [InlineData("return Tessel.Engine.LayerMask.New(5) == Tessel.Engine.LayerMask.New(5)", true)]
    [InlineData("return Tessel.Engine.LayerMask.New(5) == Tessel.Engine.LayerMask.New(6)", false)]
    public void EnumerationsTextAndEqualityTakeTheirScriptForms(string lua, object expected) => Assert.Equal(expected, Eval(lua));

    /// <summary>
    /// Follows an enumeration from Lua into C#, where the rows above read it back in Lua. The
    /// component is created in C# and handed over as a Lua global, so the assertions read the field
    /// itself and no second conversion can hide a wrong first one.
    /// </summary>
    [Fact]
    public void AnEnumerationMemberArrivesInCSharpAsItsValue()
    {
        var obj = new SceneObject("Painter", _c.Engine);
        var painter = obj.AddComponent<Painter>();
        _lua["painter"] = painter;
        _lua.DoString("painter.paintType = Painter.PaintType.DrawLine", "surface");
        Assert.Equal(Painter.PaintType.DrawLine, painter.paintType);
        // Ties the C# member to the 2 that scripts read for the same name; renumbering the
        // enumeration would change what scripts see.
        Assert.Equal(2, (int)painter.paintType);
    }

    /// <summary>One kind of callback: a script hands a function to a real member; the trigger makes the system call it.</summary>
    public sealed record CallbackCase(string Lua, Action<SystemSurfaceTests> Trigger, string Heard);

    /// <summary>
    /// A property and not a stored value: s_callbacks is static and outlives a single test, so the
    /// instance has to be fetched when a trigger runs.
    /// </summary>
    static PluginManager Hub => PluginManager.Instance;

    // Calls the delegate a member holds (a public field, or the list behind an event) with the given arguments.
    static object? Raise(object target, string member, params object?[] args)
    {
        // A field-like event keeps its handlers in a private field of the same name, which is why
        // one lookup serves both forms. Reflection returns private fields only from the type that
        // declares them, so the event must be declared on the target's own class and not on a base
        // class. A name that matches no field ends in a null reference here.
        var f = target.GetType().GetField(member, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        // The script must have stored its function before this runs, as a member without handlers
        // holds null. The result is that of the last handler, which the drag check cases use. To
        // pass one null argument, callers write [null]; a bare null would become the argument list
        // itself and mean no arguments.
        return ((Delegate)f.GetValue(target)!).DynamicInvoke(args);
    }

    /// <summary>
    /// Runs the engine until the condition holds. The loading cases need this, since their trigger
    /// has no delegate to call and can only wait for the load to report back.
    /// </summary>
    void Run(Func<bool> done) => Assert.True(_c.RunUntil(done), "the callback never came");

    /// <summary>
    /// Works because the global is unset at the start of a case, so any value in it must come from
    /// the callback.
    /// </summary>
    bool Heard() => _lua["heard"] != null;

    /// <summary>
    /// Builds a pointer event as the input system would deliver it. The constructor is not public,
    /// hence the reflection, and it takes the current engine and the pointer id. The 3 is the same
    /// number the case "UGUIDrag, pointer data" expects back in "item 12.0 3", so change both
    /// together.
    /// </summary>
    static PointerEvent Pointer(float x, float y)
    {
        var e = (PointerEvent)Activator.CreateInstance(typeof(PointerEvent), BindingFlags.Instance | BindingFlags.NonPublic, null, [GameEngine.Current, 3], null)!;
        // Goes through reflection because SetValue reaches a setter even when it is not public.
        typeof(PointerEvent).GetProperty(nameof(PointerEvent.Position))!.SetValue(e, new Vector2(x, y));
        return e;
    }

    /// <summary>
    /// Makes one scene object with a box collider per name and keeps the order, so an index in the
    /// script leads back to a name. With Colliders("a", "b") the script sees a length of 2, and
    /// cols[1] is "b", because C# arrays keep their zero-based index in Lua.
    /// </summary>
    static Collider2D[] Colliders(params string[] names) =>
        names.Select(n => (Collider2D)new SceneObject(n, CurrentEngine).AddComponent<BoxCollider2D>()).ToArray();

    static T Component<T>(string name) where T : Component, new() => new SceneObject(name, CurrentEngine).AddComponent<T>();

    /// <summary>
    /// Fails with a clear message when the constructor's MakeCurrent has not taken effect on the
    /// calling thread, instead of passing null on to a SceneObject.
    /// </summary>
    static GameEngine CurrentEngine => GameEngine.Current ?? throw new InvalidOperationException("no engine is current on this thread");

    /// <summary>
    /// Keyed by the argument types the callback takes. The table is static, so triggers reach the
    /// running test only through their parameter. Single slots are assigned with "=", event lists
    /// take ":Add". Scripts report math.type or print the number, so an integer that turned into a
    /// float shows: 42 stays "42", while -2 from a Vector2 prints as "-2.0". Cases that set f have
    /// no member; their trigger turns the function into a delegate itself. The drag checks return a
    /// value, which the trigger stores in heard. "asset array, float" waits for done, then copies
    /// the last progress report.
    /// </summary>
    static readonly Dictionary<string, CallbackCase> s_callbacks = new()
    {
        ["none"] = new("AppUpdateAndDownloader.Instance.OnNoUpdate = function(...) heard = 'called ' .. select('#', ...) end",
            _ => AppUpdateAndDownloader.Instance.OnNoUpdate!(), "called 0"),
        ["none, event list"] = new("PluginManager.Instance.OnShareDidSuccessed:Add(function() heard = 'shared' end)",
            _ => Hub.OnShareSuccessed(""), "shared"),
        ["int"] = new("PluginManager.Instance.OnBlowing = function(v) heard = math.type(v) .. ' ' .. v end",
            _ => Hub.MicrophoneStatusInfo("""{"state":"OK","volume":42}"""), "integer 42"),
        ["bool"] = new("PluginManager.Instance.OnUpgradeAction = function(b) heard = tostring(b) end",
            _ => Hub.OnNeedUpgradeVersion("true"), "true"),
        ["float"] = new("AppUpdateAndDownloader.Instance.OnProgress = function(p) heard = math.type(p) .. ' ' .. p end",
            _ => AppUpdateAndDownloader.Instance.OnProgress!(0.25f), "float 0.25"),
        ["string"] = new("AppUpdateAndDownloader.Instance.OnFail = function(s) heard = 'failed ' .. s end",
            _ => AppUpdateAndDownloader.Instance.OnFail!("mainapp"), "failed mainapp"),
        ["bool, string"] = new("PluginManager.Instance.OnPermissionAction = function(ok, code) heard = tostring(ok) .. ' ' .. code end",
            _ => Hub.onPermissionDenied("100"), "false 100"),
        ["string, int, bool"] = new("PluginManager.Instance.OnAdsRewardHandler:Add(function(item, n, skipped) heard = item .. ' ' .. n .. ' ' .. tostring(skipped) end)",
            _ => Hub.OnRewarded("""{"item_name":"coins","amount":5,"isskipped":1}"""), "coins 5 true"),
        ["2D vector"] = new("f = function(v) heard = v.x .. ',' .. v.y end",
            t => t._lua.GetDelegate<Action<Vector2>>((LuaFunction)t._lua["f"]!)(new Vector2(1.5f, -2)), "1.5,-2.0"),
        ["ad type"] = new("PluginManager.Instance.OnAdsShowHandler:Add(function(t) heard = math.type(t) .. ' ' .. t end)",
            _ => Hub.OnAdsExpanded("""{"ad_type":2720,"ad_id":"b1"}"""), "integer 2720"),
        ["ad type, string"] = new("PluginManager.Instance.OnAdsShowWithAdIdHandler:Add(function(t, id) heard = t .. ' ' .. id end)",
            _ => Hub.OnAdsExpanded("""{"ad_type":2722,"ad_id":"i7"}"""), "2722 i7"),
        ["string array"] = new("f = function(a) heard = #a .. ' ' .. a[0] .. ' ' .. a[1] end",
            t => t._lua.GetDelegate<Action<string[]>>((LuaFunction)t._lua["f"]!)(["a.png", "b.png"]), "2 a.png b.png"),
        ["texture"] = new("ResManager.Instance:LoadTexture2DFromStreamingAsset('pics/red.png', function(t) heard = t.Width .. 'x' .. t.Height end)",
            t => t.Run(t.Heard), "4x2"),
        ["texture, single slot"] = new("PluginManager.Instance.OnPickTextureFromAlbum = function(t) heard = tostring(t == nil) end",
            _ => Raise(Hub, "OnPickTextureFromAlbum", [null]), "true"),
        ["sprite"] = new("ResManager.Instance:LoadSpriteFromStreamingAsset('pics/red.png', function(s) heard = s.Texture.Width .. ' ' .. s.Rect.height end, Vector2.New(0.5, 0.5))",
            t => t.Run(t.Heard), "4 2.0"),
        ["asset bundle"] = new("Tessel.AssetBundleManager.Instance:LoadAsset('mainapp/home.bundle', function(b) heard = b.Name end, function() heard = 'failed' end)",
            t => t.Run(t.Heard), "mainapp/home.bundle"),
        ["asset"] = new("ResManager.Instance:LoadAsset(ResManager.Asset.New('pics/red.png', AssetType.Texture2D, AssetPath.StreamingAssets, false), function(a) heard = a.url .. ' ' .. a.texture.Width end)",
            t => t.Run(t.Heard), "pics/red.png 4"),
        ["asset array"] = new("ResManager.Instance:LoadGroup({ ResManager.Asset.New('pics/red.png', AssetType.Texture2D, 0, false) }, function(g) heard = #g .. ' ' .. g[0].url end)",
            t => t.Run(t.Heard), "1 pics/red.png"),
        ["asset array, float"] = new("""
            ResManager.Instance:LoadGroup({ ResManager.Asset.New('pics/red.png', AssetType.Texture2D, 0, false) },
              function(g) done = true end, function(g, p) last = #g .. ' ' .. p end)
            """, t => { t.Run(() => t._lua["done"] != null); t._lua["heard"] = t._lua["last"]; }, "1 1.0"),
        ["SpriteDrag"] = new("drag = Tessel.Engine.SceneObject.New('piece'):AddComponent(SpriteDrag); drag.OnBeginDragAction:Add(function(d) heard = d.SceneObject.Name end)",
            t => Raise(t._lua["drag"]!, "OnBeginDragAction", t._lua["drag"]), "piece"),
        ["SpriteDrag, colliders"] = new("drag = Tessel.Engine.SceneObject.New('piece'):AddComponent(SpriteDrag); drag.OnDropColliderAction:Add(function(d, cols) heard = d.SceneObject.Name .. ' ' .. #cols .. ' ' .. cols[1].SceneObject.Name end)",
            t => Raise(t._lua["drag"]!, "OnDropColliderAction", t._lua["drag"], Colliders("a", "b")), "piece 2 b"),
        ["SpriteDrag drag check"] = new("drag = Tessel.Engine.SceneObject.New('piece'):AddComponent(SpriteDrag); drag.DragValidCheckEvent:Add(function() return false end)",
            t => t._lua["heard"] = Raise(t._lua["drag"]!, "DragValidCheckEvent")!.ToString(), "False"),
        ["UGUIDrag"] = new("drag = Tessel.Engine.SceneObject.New('item'):AddComponent(UGUIDrag); drag.OnTweenOverAction:Add(function(d) heard = d.SceneObject.Name end)",
            t => Raise(t._lua["drag"]!, "OnTweenOverAction", t._lua["drag"]), "item"),
        ["UGUIDrag, pointer data"] = new("drag = Tessel.Engine.SceneObject.New('item'):AddComponent(UGUIDrag); drag.OnDragAction:Add(function(d, e) heard = d.SceneObject.Name .. ' ' .. e.Position.x .. ' ' .. e.PointerId end)",
            t => Raise(t._lua["drag"]!, "OnDragAction", t._lua["drag"], Pointer(12, 34)), "item 12.0 3"),
        ["UGUIDrag, colliders"] = new("drag = Tessel.Engine.SceneObject.New('item'):AddComponent(UGUIDrag); drag.OnHoverColliderAction:Add(function(d, cols) heard = #cols .. ' ' .. cols[0].SceneObject.Name end)",
            t => Raise(t._lua["drag"]!, "OnHoverColliderAction", t._lua["drag"], Colliders("slot")), "1 slot"),
        ["UGUIDrag drag check"] = new("drag = Tessel.Engine.SceneObject.New('item'):AddComponent(UGUIDrag); drag.DragValidCheckEvent:Add(function(e) return e.Position.y > 30 end)",
            t => t._lua["heard"] = Raise(t._lua["drag"]!, "DragValidCheckEvent", Pointer(12, 34))!.ToString(), "True"),
        ["TouchEvent"] = new("input = Tessel.Engine.SceneObject.New('input'):AddComponent(SpriteLayerInputManager); input.OnDown:Add(function(e) heard = e.position.x .. ' ' .. tostring(e.pressObject == nil) end)",
            t => Raise(t._lua["input"]!, "OnDown", new SpriteLayerInputManager.TouchEvent { position = new Vector3(2, 0, 0) }), "2.0 true"),
    };

    /// <summary>
    /// Hands xUnit only the keys. Strings can be serialized, so each kind is listed and run as a
    /// case of its own, while the records hold delegates and are looked up inside the test.
    /// </summary>
    public static TheoryData<string> CallbackKinds() => new(s_callbacks.Keys);

    /// <summary>
    /// A new kind of callback needs only an entry in s_callbacks; this method stays the same for
    /// all of them.
    /// </summary>
    [Theory]
    [MemberData(nameof(CallbackKinds))]
    public void AScriptFunctionIsCalledWithTheCallbacksArguments(string kind)
    {
        var c = s_callbacks[kind];
        // The case's key serves as the chunk name, so a Lua error in the script names the kind. It
        // has to run before the trigger, which needs the function already in place.
        _lua.DoString(c.Lua, kind);
        c.Trigger(this);
        Assert.Equal(c.Heard, _lua["heard"]);
        // A matching text is not enough: the case must also have logged no error on the way.
        Assert.Empty(_c.Texts(LogType.Error));
    }
}
