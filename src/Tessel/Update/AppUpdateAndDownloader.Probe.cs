using System.Globalization;
using System.Text.Json;
using Tessel.Engine;
using Tessel.Engine.Web;
using Tessel.Launch;

namespace Tessel.Update;

// Server selection of an operation (the candidate list, then the probe) and signature checks.
public sealed partial class AppUpdateAndDownloader
{
    // ---- server selection ----

    ServerProbe? _serverProbe;
    ServerProbe Probe => _serverProbe ??= new ServerProbe(this);

    // The next server of the list the operation's probe walked, for a failover.
    internal IEnumerator<object?> ProbeNext(UpdateOperation op) =>
        Probe.From(op, op.Probed, op.ProbedAt + 1, RootPath(op.App == MAINAPP ? AppConst.wrapVersion : op.Version));

    /// <summary>Probes the candidate servers in order and makes the first that answers the one in use; on none, cancels and reports failure.</summary>
    internal IEnumerator<object?> CheckURL(UpdateOperation op)
    {
        op.ProbeOk = false;
        string app = op.App;
        string root = RootPath(app == MAINAPP ? AppConst.wrapVersion : op.Version);
        var seam = UpdateSeam.Current;
        if (!AppConst.config.testLocalUrl && !seam.IsInCN())
        {
            string json = "";
            try { json = seam.GetMainAppUrls() ?? ""; }
            catch (Exception e) { Log.Exception(e); }
            if (json.Length > 0)
            {
                try { _currRemote = RemoteConfig.Parse(json); }
                catch (JsonException e)
                {
                    Log.Error("============RemoteConfig Error==============");
                    Log.Error(json);
                    Log.Error(e.Message);
                    Log.Error("============RemoteConfig Error==============");
                }
            }
        }
        var list = (AppConst.DebugMode ? _currRemote.test_urls : _currRemote.urls) ?? Array.Empty<ConfigUrls>();
        if (Offline)
        {
            // An offline phone asks no server at all.
            Log.Warning("AppUpdateAndDownloader>> no server was asked for " + app + ": the device has no internet connection");
        }
        else
        {
            var why = new List<string>();
            yield return Probe.From(op, list, 0, root, why);
            if (op.ProbeOk) yield break;
            Log.Warning("AppUpdateAndDownloader>> no server answered for " + app + ": "
                + (why.Count == 0 ? "the server list is empty" : string.Join("; ", why)));
        }
        StopEverything(except: op);
        Fail(op);
    }

    // Fetches the detached signature at signatureUrl and checks it against data under the configured key.
    internal IEnumerator<object?> VerifySignature(UpdateOperation op, string signatureUrl, byte[] data)
    {
        op.SignatureOk = false;
        var req = Request(op, signatureUrl, maxBytes: SmallFileBytes);
        yield return req;
        string? sig = req.StatusCode == 200 && !req.IsNetworkError && req.Error == null ? req.Text : null;
        Count(op, req);
        Release(op, req);
        op.SignatureOk = ListSignature.Verify(AppConst.config.publicKeys, data, sig);
        if (!op.SignatureOk) Log.Error("AppUpdateAndDownloader>> refused " + signatureUrl + ": " + (sig == null ? "no signature" : "the signature does not match"));
    }
}
