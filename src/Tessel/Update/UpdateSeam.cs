using System.Runtime.CompilerServices;
using Tessel.Engine;
using Tessel.Native;

namespace Tessel.Update;

/// <summary>
/// The device answers the update client needs: region, server list, toast and analytics. Each engine has its own
/// set; by default they ask the plugin hub's facades (which give the off-device answers off the device). Tests and
/// `--server` on the desktop replace them; the program's simulated phone adds a cost report to its device log.
/// </summary>
public sealed class UpdateSeam
{
    static readonly ConditionalWeakTable<GameEngine, UpdateSeam> s_byEngine = new();

    /// <summary>Whether the device is in mainland China (off the device: false).</summary>
    public Func<bool> IsInCN { get; set; } = () => PluginManager.Instance.internalSDk.isInCN();

    /// <summary>The server-list JSON the device supplies (off the device: empty).</summary>
    public Func<string> GetMainAppUrls { get; set; } = () => PluginManager.Instance.internalSDk.getMainAppUrls();

    /// <summary>Shows a short notice (off the device: written to the log).</summary>
    public Action<string> MakeToast { get; set; } = text =>
    {
        Log.Info("[toast] " + text);
        PluginManager.Instance.internalSDk.makeToast(text);
    };

    /// <summary>Sends an analytics event with its parameter map.</summary>
    public Action<string, IReadOnlyDictionary<string, string>> SendEvent { get; set; } =
        (name, map) => PluginManager.Instance.analyticsPlugin.SendEvent(name, new Dictionary<string, string>(map));

    /// <summary>The content channel the device is put on ("beta", ...); empty for the build's own (config.json's, else test or production).</summary>
    public Func<string> Channel { get; set; } = () => "";

    /// <summary>Hears what each update operation cost once it ended (the engine log has the same line); none by default.</summary>
    public Action<UpdateCost>? ReportCost { get; set; }

    /// <summary>The answers of the engine on this thread (made on first use).</summary>
    public static UpdateSeam Current
    {
        get
        {
            var engine = GameEngine.Current;
            return engine == null ? new UpdateSeam() : Of(engine);
        }
    }

    /// <summary>The answers of <paramref name="engine"/> (made on first use).</summary>
    public static UpdateSeam Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return s_byEngine.GetValue(engine, static _ => new UpdateSeam());
    }

    /// <summary>Replaces the answers of one engine.</summary>
    public static void Install(GameEngine engine, UpdateSeam seam)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(seam);
        s_byEngine.AddOrUpdate(engine, seam);
    }

    /// <summary>Points the update client of <paramref name="engine"/> at one server, whatever the device answers.</summary>
    public static void UseServer(GameEngine engine, string baseUrl) =>
        Install(engine, new UpdateSeam { GetMainAppUrls = () => SingleServerJson(baseUrl) });

    /// <summary>The server-list JSON that names one server for production and test builds alike.</summary>
    public static string SingleServerJson(string baseUrl)
    {
        if (!baseUrl.EndsWith('/')) baseUrl += "/";
        var entry = new System.Text.Json.Nodes.JsonObject { ["url"] = baseUrl, ["slash"] = "/", ["suffix"] = "" }.ToJsonString();
        return "{\"urls\":[" + entry + "],\"test_urls\":[" + entry + "]}";
    }
}
