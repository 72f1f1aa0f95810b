using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Tessel.Engine;
using Tessel.Engine.Rendering;
using Tessel.Lua;
using Tessel.Native;

namespace Tessel.Script;

/// <summary>Small services for the game scripts and a few system parts; everything runs on the caller's thread.</summary>
public static partial class Util
{
    // One reused map per thread: apps run side by side on their own threads must not share it.
    [ThreadStatic] static Dictionary<string, string>? t_map;
    static Dictionary<string, string> _map => t_map ??= new();

    static GameEngine Engine => GameEngine.Current ?? throw new InvalidOperationException("No engine is running on this thread.");

    // ---- conversions and random numbers ----

    /// <summary>The value as a 32-bit integer by the general conversion (numbers, numeric text).</summary>
    public static int Int(object o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a 64-bit integer by the general conversion.</summary>
    public static long Long(object o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>The value as a float rounded to 2 decimals, a half going to the even neighbour.</summary>
    public static float Float(object o)
    {
        float f = Convert.ToSingle(o, CultureInfo.InvariantCulture);
        // From 2^24 on a float holds no fractions at all; infinities and NaN stay as they are.
        if (!float.IsFinite(f) || MathF.Abs(f) >= 16_777_216f) return f;
        // Rounds the float's own shortest digits (1.135f reads "1.135", a half), not its binary neighbour
        // 1.13499999; "R" keeps all the digits the float holds, which a plain cast to decimal does not.
        var digits = decimal.Parse(f.ToString("R", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture);
        return (float)Math.Round(digits, 2, MidpointRounding.ToEven);
    }

    /// <summary>A random integer from <paramref name="min"/> inclusive to <paramref name="max"/> exclusive.</summary>
    public static int RandomInt(int min, int max) => max <= min ? min : System.Random.Shared.Next(min, max);

    /// <summary>A random float from <paramref name="min"/> to <paramref name="max"/>, both inclusive.</summary>
    public static float Random(float min, float max)
    {
        // Scaling by a value in [0, 1] (not [0, 1)) keeps the top end reachable.
        double t = System.Random.Shared.NextInt64(0, (1L << 53) + 1) / (double)(1L << 53);
        return (float)(min + (max - min) * t);
    }

    // ---- identifiers and time ----

    /// <summary>The part of <paramref name="uid"/> after its last "_", or the whole text.</summary>
    public static string Uid(string uid)
    {
        ArgumentNullException.ThrowIfNull(uid);
        int i = uid.LastIndexOf('_');
        return i < 0 ? uid : uid[(i + 1)..];
    }

    /// <summary>A new random identifier, 32 lowercase hex digits in groups 8-4-4-4-12.</summary>
    public static string GUID() => Guid.NewGuid().ToString("D");

    /// <summary>Milliseconds since 1970-01-01 UTC as decimal text.</summary>
    public static string GetTimeString() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);

    /// <summary>The MD5 digest of the bytes of <paramref name="source"/> (UTF-8, or the exact bytes of a script's string), lowercase hex.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Tessel.Lua.LuaStrings.ToBytes(source ?? "")));

    /// <summary>
    /// The MD5 digest of a file, lowercase hex. A file that cannot be opened throws; a read or hash failure after
    /// opening logs and gives "".
    /// </summary>
    public static string md5file(string file)
    {
        using var stream = new FileStream(Readable(file), FileMode.Open, FileAccess.Read, FileShare.Read);
        try { return Convert.ToHexStringLower(MD5.HashData(stream)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            Tessel.Engine.Log.Error("md5file() fail, error:" + e.Message);
            return "";
        }
    }

    // ---- scene objects ----

    /// <summary>The object at the relative path <paramref name="subnode"/> below <paramref name="go"/>, or null.</summary>
    public static SceneObject? Child(SceneObject? go, string subnode) => go == null ? null : Child(go.Transform, subnode);

    /// <summary>The object at the relative path <paramref name="subnode"/> below <paramref name="go"/>, or null.</summary>
    public static SceneObject? Child(Transform? go, string subnode) =>
        go == null || go.IsDestroyed ? null : go.Find(subnode)?.SceneObject;

    /// <summary>The object at <paramref name="subnode"/> below the parent of <paramref name="go"/>, or null.</summary>
    public static SceneObject? Peer(SceneObject? go, string subnode) => go == null ? null : Peer(go.Transform, subnode);

    /// <summary>The object at <paramref name="subnode"/> below the parent of <paramref name="go"/>, or null.</summary>
    public static SceneObject? Peer(Transform? go, string subnode) =>
        go == null || go.IsDestroyed || go.Parent == null ? null : go.Parent.Find(subnode)?.SceneObject;

    /// <summary>Switches a component on or off.</summary>
    public static void Enable(Component? component, bool enable)
    {
        if (component != null && !component.IsDestroyed) component.Enabled = enable;
    }

    /// <summary>Destroys every child of <paramref name="go"/>, last child first.</summary>
    public static void ClearChild(SceneObject? go) { if (go != null) ClearChild(go.Transform); }

    /// <summary>Destroys every child of <paramref name="go"/>, last child first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null || go.IsDestroyed) return;
        for (int i = go.ChildCount - 1; i >= 0; i--) EngineObject.Destroy(go.GetChild(i).SceneObject);
    }

    /// <summary>The component of type T on the child at <paramref name="subnode"/>, or null.</summary>
    public static T? Get<T>(SceneObject? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    /// <summary>The component of type T on the child at <paramref name="subnode"/>, or null.</summary>
    public static T? Get<T>(Transform? go, string subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    /// <summary>The component of <paramref name="type"/> on the child at <paramref name="subnode"/>, or null.</summary>
    public static Component? Get(SceneObject? go, string subnode, Type type) => Child(go, subnode)?.GetComponent(type);

    /// <summary>Destroys every component of type T on <paramref name="go"/>, then adds a new one.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (go == null || go.IsDestroyed) return null;
        foreach (var c in go.GetComponents<T>()) EngineObject.DestroyNow(c);
        return go.AddComponent<T>();
    }

    /// <summary>Destroys every component of <paramref name="type"/> on <paramref name="go"/>, then adds a new one.</summary>
    public static Component? Add(SceneObject? go, Type type)
    {
        if (go == null || go.IsDestroyed) return null;
        foreach (var c in go.Components.Where(type.IsInstanceOfType).ToArray()) EngineObject.DestroyNow(c);
        return go.AddComponent(type);
    }

    // ---- files ----

    // While a game host runs, its files are only in its own folders (see LuaManager.GamePlaces): a path elsewhere
    // is an error naming it, and the checked form (links and ".." resolved) is what gets used.
    static string Readable(string path) => LuaManager.ScriptPlaces?.Check(path, write: false) ?? path;
    static string Writable(string path, bool keepLast = false) => LuaManager.ScriptPlaces?.Check(path, write: true, keepLast) ?? path;

    /// <summary>True when the directory exists.</summary>
    public static bool HaveDirectory(string dir) => Directory.Exists(Readable(dir));
    /// <summary>Deletes a directory, with its contents when <paramref name="recursive"/>; errors reach the caller.</summary>
    public static void DeleteDirectory(string dir, bool recursive) => Directory.Delete(Writable(dir, keepLast: true), recursive);
    /// <summary>Deletes a file; errors reach the caller.</summary>
    public static void DeleteFile(string path) => File.Delete(Writable(path, keepLast: true));
    /// <summary>The whole file as text (bytes that are not UTF-8 kept, as for any Lua string); errors reach the caller.</summary>
    public static string GetFileText(string path)
    {
        var bytes = File.ReadAllBytes(Readable(path));
        // A UTF-8 byte order mark is no part of the text; other bytes reach a script as they are in the file.
        return Tessel.Lua.LuaStrings.FromBytes(bytes is [0xEF, 0xBB, 0xBF, ..] ? bytes.AsSpan(3) : bytes);
    }

    /// <summary>Writes the bytes, creating the file's directory when missing and replacing the file.</summary>
    public static void WriteBytes(string path, byte[] bytes)
    {
        path = Writable(path);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>
    /// A new readable texture with the pixels of <paramref name="rect"/> of <paramref name="rt"/> (from its
    /// bottom-left), or null when there is no render texture; no render target is active afterwards.
    /// </summary>
    public static Texture2D? RenderTextureToTexture2D(RenderTexture? rt, Rect rect)
    {
        if (rt == null || rt.IsDestroyed) return null;
        var draw = Engine.GetSystem<RenderSystem>().Draw;
        return draw.CopyToTexture(rt, (int)rect.X, (int)rect.Y, (int)rect.Width, (int)rect.Height);
    }

    /// <summary>Saves the whole of <paramref name="rt"/> as a PNG file; nothing when there is no render texture.</summary>
    public static void SaveRenderTexture(string filePath, RenderTexture? rt)
    {
        if (rt == null || rt.IsDestroyed) return;
        var tex = RenderTextureToTexture2D(rt, new Rect(0, 0, rt.Width, rt.Height))!;
        try { WriteBytes(filePath, tex.EncodeToPng()); }
        finally { EngineObject.DestroyNow(tex); }
    }

    /// <summary>Saves <paramref name="t"/> as a PNG file; nothing when there is no texture.</summary>
    public static void SaveTexture2D(string filePath, Texture2D? t)
    {
        if (t == null || t.IsDestroyed) return;
        WriteBytes(filePath, t.EncodeToPng());
    }

    /// <summary>
    /// A new texture decoded from the file at <paramref name="relativePath"/> under the persistent directory, else
    /// under the read-only asset directory; null when neither has it or it is no picture. Unreadable by code when
    /// <paramref name="readOnly"/>.
    /// </summary>
    public static Texture2D? LoadTexture2D(string relativePath, bool readOnly = true)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var e = Engine;
        var path = Readable(e.Paths.PersistentDirectory + "/" + relativePath);
        if (!File.Exists(path))
        {
            path = Readable(e.Paths.AssetDirectory + "/" + relativePath);
            if (!File.Exists(path)) return null;
        }
        var tex = new Texture2D(2, 2, Path.GetFileNameWithoutExtension(relativePath));
        if (tex.TryLoadImage(File.ReadAllBytes(path), out var error, markUnreadable: readOnly)) return tex;
        EngineObject.DestroyNow(tex);
        Tessel.Engine.Log.Error("Util>>LoadTexture2D: " + path + " is not a picture: " + error);
        return null;
    }

    // ---- platform and paths ----

    /// <summary>True on a phone or tablet.</summary>
    public static bool IsMobile() => Engine.Settings.IsMobile;
    /// <summary>True on Android.</summary>
    public static bool IsAndroid() => Engine.Settings.Platform == Platform.Android;
    /// <summary>True on iOS.</summary>
    public static bool IsIOS() => Engine.Settings.Platform == Platform.IOS;
    /// <summary>True in the scene editor.</summary>
    public static bool IsEditor() => Engine.Settings.Platform == Platform.Editor;

    /// <summary>Where the script bundles are read: the persistent directory on phones, the asset directory elsewhere; ends with "/".</summary>
    public static string DataPath
    {
        get
        {
            var e = Engine;
            return (e.Settings.IsMobile ? e.Paths.PersistentDirectory : e.Paths.AssetDirectory) + "/";
        }
    }

    /// <summary>The address of the data directory: "file:///" + DataPath on phones, "file://" + the asset directory + "/" elsewhere.</summary>
    public static string GetRelativePath() => Engine.Settings.IsMobile ? "file:///" + DataPath : "file://" + Engine.Paths.AssetDirectory + "/";

    /// <summary>Where the app's packaged content lies, in the form of each platform.</summary>
    public static string AppContentPath() => Engine.Settings.Platform switch
    {
        Platform.Android => "jar:file://" + Engine.Paths.DataDirectory + "!/assets/",
        Platform.IOS => Engine.Paths.DataDirectory + "/Raw/",
        _ => Engine.Paths.DataDirectory + "/",
    };

    /// <summary>0: runtime files are checked only in the editor.</summary>
    public static int CheckRuntimeFile() => 0;
    /// <summary>Always true.</summary>
    public static bool CheckEnvironment() => true;
    /// <summary>Does nothing; kept for the scripts that call it.</summary>
    [ScriptCompatibility]
    public static void SetConfig() { }

    // ---- logging ----

    /// <summary>Writes an information line to the engine log.</summary>
    public static void Log(string str) => Tessel.Engine.Log.Info(str);
    /// <summary>Writes a warning to the engine log.</summary>
    public static void LogWarning(string str) => Tessel.Engine.Log.Warning(str);
    /// <summary>Writes an error to the engine log.</summary>
    public static void LogError(string str) => Tessel.Engine.Log.Error(str);

    /// <summary>A debug line for a scene view; the desktop shell has none, so nothing is drawn.</summary>
    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Color color, float during) { }

    // ---- memory and Lua ----

    /// <summary>A full collection of the managed heap and, when a Lua host runs, of the Lua heap.</summary>
    /// <remarks>NOTE: the engine keeps no cache of unreferenced assets, so there is nothing else to unload.</remarks>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        LuaManager.Running?.LuaGC();
    }

    /// <summary>Calls the Lua function <paramref name="module"/>.<paramref name="func"/> with <paramref name="args"/>; null when no host runs or the function is missing.</summary>
    public static object?[]? CallMethod(string module, string func, params object?[] args) =>
        LuaManager.Running?.CallFunction(module + "." + func, args);

    // ---- event lists and native forwarding ----

    /// <summary>Removes every handler from the event list <paramref name="eventName"/> of <paramref name="obj"/>.</summary>
    public static void ClearEvents(object? obj, string eventName)
    {
        if (obj == null || string.IsNullOrEmpty(eventName)) return;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = EventsOf(obj); t != null; t = t.BaseType)
        {
            var ev = t.GetEvent(eventName, flags);
            if (ev == null) continue;
            // An event keeps its handlers in a field of its own name and handler type; other members of that name
            // (a delegate property, a list) are not event lists and stay as they are.
            var field = t.GetField(eventName, flags);
            if (field != null && field.FieldType == ev.EventHandlerType) field.SetValue(obj, null);
            return;
        }
    }

    /// <summary>Clears every event list of <paramref name="obj"/>'s class.</summary>
    public static void ClearAllEvents(object? obj)
    {
        if (obj == null) return;
        foreach (var ev in EventsOf(obj).GetEvents(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            ClearEvents(obj, ev.Name);
    }

    // Scripts and the system hand in objects of the engine's, the system's and the program's classes, which the
    // trimmed program keeps whole (its TrimmerRoots.xml); the trimmer cannot know an object's class here.
    [UnconditionalSuppressMessage("Trimming", "IL2073", Justification = "The classes of objects handed in are kept whole by the program's TrimmerRoots.xml.")]
    [return: DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.AllEvents | DynamicallyAccessedMemberTypes.AllFields)]
    static Type EventsOf(object obj) => obj.GetType();

    /// <summary>Sends an analytics event with the pairs of <paramref name="table"/> (or "" when there is none).</summary>
    public static void SendEventMap(string eventName, IEnumerable<KeyValuePair<string, string>>? table)
    {
        var analytics = PluginManager.Instance.analyticsPlugin;
        if (table == null) { analytics.SendEvent(eventName, ""); return; }
        _map.Clear();
        foreach (var kv in table) _map[kv.Key] = kv.Value;
        analytics.SendEvent(eventName, _map);
    }

    /// <summary>A new string map with the pairs of <paramref name="table"/>; empty for none.</summary>
    public static Dictionary<string, string> ConvertTableToDic(IEnumerable<KeyValuePair<string, string>>? table)
    {
        var d = new Dictionary<string, string>();
        if (table != null) foreach (var kv in table) d[kv.Key] = kv.Value;
        return d;
    }

    /// <summary>Sends an analytics event with the string pairs of a Lua table (or of a C# map); "" when there is none.</summary>
    public static void SendEventMap(string eventName, object? table) => SendEventMap(eventName, Pairs(table));

    /// <summary>A new string map with the string pairs of a Lua table (or of a C# map); empty for none.</summary>
    public static Dictionary<string, string> ConvertTableToDic(object? table) => ConvertTableToDic(Pairs(table));

    // Scripts hand Lua tables; numbers and booleans in them count as their text, other values are left out.
    static IEnumerable<KeyValuePair<string, string>>? Pairs(object? table)
    {
        switch (table)
        {
            case null: return null;
            case IEnumerable<KeyValuePair<string, string>> map: return map;
            case LuaTable t:
                var list = new List<KeyValuePair<string, string>>();
                foreach (var (k, v) in t.ToList())
                {
                    if (Text(k) is { } key && Text(v) is { } value) list.Add(new(key, value));
                    (k as IDisposable)?.Dispose();
                    (v as IDisposable)?.Dispose();
                }
                return list;
            default:
                throw new ArgumentException($"A table of string pairs is expected, not {table.GetType().Name}.", nameof(table));
        }
    }

    static string? Text(object? o) => o switch
    {
        string s => s,
        bool b => b ? "true" : "false",
        long or double or int or float => Convert.ToString(o, CultureInfo.InvariantCulture),
        _ => null,
    };

    /// <summary>On Android, tells the activity whether interstitials may show; elsewhere nothing.</summary>
    public static void SendCanShowInterstitialAd(bool b)
    {
        if (GameEngine.Current?.Settings.Platform == Platform.Android) NativeBridge.Current.CurrentActivity.Call("setCanShowAd", b);
    }
}
