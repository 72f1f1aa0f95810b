using System.Globalization;
using System.Text.Json;
using Tessel.Engine;
using Tessel.Engine.Web;

namespace Tessel;

// The server probe: which candidate server answers for an app's version, and why none did.
public sealed partial class AppUpdateAndDownloader
{
    // ---- server selection ----

    /// <summary>Probes the candidate servers in order and makes the first that answers the one in use; on none, cancels and reports failure.</summary>
    IEnumerator<object?> CheckURL(UpdateOperation op)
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
        if (SceneObject.Engine.Settings.InternetReachability == NetworkReachability.NotReachable)
        {
            // An offline phone asks no server at all.
            Log.Warning("AppUpdateAndDownloader>> no server was asked for " + app + ": the device has no internet connection");
        }
        else
        {
            var why = new List<string>();
            yield return ProbeFrom(op, list, 0, root, why);
            if (op.ProbeOk) yield break;
            Log.Warning("AppUpdateAndDownloader>> no server answered for " + app + ": "
                + (why.Count == 0 ? "the server list is empty" : string.Join("; ", why)));
        }
        StopEverything(except: op);
        Fail(op);
    }

    // Probes list[start..] in order; the first entry that answers becomes the server in use. What each entry's last
    // attempt got goes to why, for the one line that says why none answered.
    IEnumerator<object?> ProbeFrom(UpdateOperation op, ConfigUrls[] list, int start, string root, List<string>? why = null)
    {
        op.ProbeOk = false;
        if (SceneObject.Engine.Settings.InternetReachability == NetworkReachability.NotReachable) yield break;
        var seam = UpdateSeam.Current;
        for (int i = start; i < list.Length; i++)
        {
            var entry = list[i];
            if (entry == null || string.IsNullOrEmpty(entry.url)) continue;
            string e = root;
            if (!string.IsNullOrEmpty(entry.slash)) e = e.Replace("//", "/").Replace("/", entry.slash);
            string probe = entry.url + e + op.App + ".zip.txt" + (string.IsNullOrEmpty(entry.suffix) ? "" : "?" + entry.suffix);
            string answer = "";
            for (int attempt = 1; attempt <= ProbeAttempts; attempt++)
            {
                Log.Info("CheckURL:" + probe);
                var req = Request(op, probe, TimeSpan.FromSeconds(ProbeTimeoutSeconds));
                yield return req;
                bool ok = req.StatusCode == 200 && !req.IsNetworkError;
                answer = req.StatusCode > 0 ? "HTTP " + req.StatusCode.ToString(CultureInfo.InvariantCulture) : req.Error ?? "no answer";
                Count(op, req);
                if (!ok && op.Cost != null) op.Cost.Retries++;
                Release(op, req);
                if (ok)
                {
                    _currUrls = entry;
                    op.Probed = list;
                    op.ProbedAt = i;
                    Log.Info("Download From:" + entry.url);
                    if (AppConst.DebugMode) Guard(() => seam.MakeToast("Download From:" + entry.url));
                    op.ProbeOk = true;
                    yield break;
                }
                if (attempt < ProbeAttempts) yield return Wait.RealSeconds(1f);
            }
            why?.Add(probe + " -> " + answer);
        }
    }

    // Fetches the detached signature at signatureUrl and checks it against data under the configured key.
    IEnumerator<object?> VerifySignature(UpdateOperation op, string signatureUrl, byte[] data)
    {
        op.SignatureOk = false;
        var req = Request(op, signatureUrl);
        yield return req;
        string? sig = req.StatusCode == 200 && !req.IsNetworkError && req.Error == null ? req.Text : null;
        Count(op, req);
        Release(op, req);
        op.SignatureOk = ListSignature.Verify(AppConst.config.publicKey, data, sig);
        if (!op.SignatureOk) Log.Error("AppUpdateAndDownloader>> refused " + signatureUrl + ": " + (sig == null ? "no signature" : "the signature does not match"));
    }
}
