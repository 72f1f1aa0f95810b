using System.Runtime.CompilerServices;
using System.Text.Json;
using Tessel.Engine;
using Tessel.Native;

namespace Tessel.Launch;

/// <summary>
/// The app's constants, its two mode switches and the runtime configuration. The values are process-wide; each
/// engine (one simulated app) keeps its own set so apps run side by side in one test process stay apart.
/// </summary>
public static class AppConst
{
    /// <summary>The application key string the game scripts read.</summary>
    public const string appKey = "com.qtm.mainapp";
    /// <summary>"tempDir", read by the game scripts.</summary>
    public const string LuaTempDir = "tempDir";
    /// <summary>The file extension of asset bundles.</summary>
    public const string ExtName = ".bundle";
    /// <summary>The name of the read-only asset directory.</summary>
    public const string AssetDir = "StreamingAssets";

    sealed class State
    {
        public bool UpdateMode;
        public bool DebugMode = true;
        public Config Config = new();
    }

    static readonly ConditionalWeakTable<GameEngine, State> s_states = new();
    static readonly State s_noEngine = new();

    static State Current
    {
        get
        {
            var engine = GameEngine.Current;
            return engine == null ? s_noEngine : s_states.GetValue(engine, static _ => new State());
        }
    }

    /// <summary>When false the update client answers every request at once without a server.</summary>
    public static bool UpdateMode { get => Current.UpdateMode; set => Current.UpdateMode = value; }

    /// <summary>Selects the test servers and turns on the update client's diagnostic toasts.</summary>
    public static bool DebugMode { get => Current.DebugMode; set => Current.DebugMode = value; }

    /// <summary>The current configuration; it cannot be changed, only replaced by <see cref="SetConfig"/>.</summary>
    public static Config config => Current.Config;

    /// <summary>The current configuration (the same object as <see cref="config"/>).</summary>
    public static Config _config => Current.Config;

    /// <summary>The content version of the main application (<see cref="Config.wrapVersion"/>).</summary>
    public static int wrapVersion => Current.Config.wrapVersion;
    /// <summary>The version of the packages shipped with the build (<see cref="Config.resVersion"/>).</summary>
    public static int resVersion => Current.Config.resVersion;
    /// <summary>True for a pre-release build (<see cref="Config.prelaunch"/>).</summary>
    public static bool isPrelaunch => Current.Config.prelaunch;

    /// <summary>Always true: scripts are read from packaged bundles, never from loose files.</summary>
    public static bool LuaBundleMode => true;

    /// <summary>True when a native pointer is 8 bytes wide.</summary>
    public static bool Is64bit() => IntPtr.Size == 8;

    /// <summary>
    /// Makes the JSON object in <paramref name="text"/> the whole configuration (missing members are zero or false).
    /// Text that is not such an object keeps the current configuration and logs the error.
    /// </summary>
    public static void SetConfig(string text)
    {
        Config parsed;
        try { parsed = Parse(text); }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or ArgumentNullException)
        {
            Log.Error("AppConst>>SetConfig: config.json is not a valid configuration, keeping the current one: " + e.Message);
            return;
        }
        if (parsed.prelaunch && PluginManager.Instance.internalSDk.isTestMode())
            parsed = new Config(0, parsed.resVersion, parsed.prelaunch, parsed.testLocalUrl, parsed.listsCarryMd5, parsed.publicKeys, parsed.channel);
        Current.Config = parsed;
        Log.Info("wrapVersion:" + parsed.wrapVersion + "     resVersion:" + parsed.resVersion
            + "   isPrelaunch:" + (parsed.prelaunch ? "True" : "False")
            + "   testLocalUrl:" + (parsed.testLocalUrl ? "True" : "False"));
    }

    static Config Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the top level is not an object");
        int wrap = 0, res = 0;
        bool pre = false, local = false, md5 = false;
        IReadOnlyList<string> keys = Array.Empty<string>();
        string channel = "";
        foreach (var m in doc.RootElement.EnumerateObject())
        {
            switch (m.Name)
            {
                case "wrapVersion": wrap = Int(m); break;
                case "resVersion": res = Int(m); break;
                case "prelaunch": pre = Bool(m); break;
                case "testLocalUrl": local = Bool(m); break;
                case "listsCarryMd5": md5 = Bool(m); break;
                case "publicKey": keys = Keys(m); break;
                case "channel": channel = m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : throw new FormatException("\"channel\" must be a text"); break;
            }
        }
        return new Config(wrap, res, pre, local, md5, keys, channel);
    }

    // One key, or a list of them while keys change; empty texts count as none.
    static IReadOnlyList<string> Keys(JsonProperty m) => m.Value.ValueKind switch
    {
        JsonValueKind.String => new[] { m.Value.GetString()! }.Where(k => k.Trim().Length > 0).ToArray(),
        JsonValueKind.Array => m.Value.EnumerateArray().Select(e => e.ValueKind == JsonValueKind.String ? e.GetString()! : throw new FormatException("\"publicKey\" must be a text or a list of texts"))
            .Where(k => k.Trim().Length > 0).ToArray(),
        _ => throw new FormatException("\"publicKey\" must be a text or a list of texts"),
    };

    static int Int(JsonProperty m) => m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetInt32(out int v)
        ? v : throw new FormatException($"\"{m.Name}\" must be a 32-bit integer");

    static bool Bool(JsonProperty m) => m.Value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"\"{m.Name}\" must be true or false"),
    };
}
