using System.Globalization;
using Tessel.Engine;
using Tessel.Launch;

namespace Tessel.Update;

/// <summary>
/// Probes candidate servers for an operation: each entry up to three times (5 s each, 1 s apart), the first that
/// answers 200 becomes the client's server in use; what each entry's last attempt got is kept for the line that says
/// why none answered. A phone without internet asks none.
/// </summary>
sealed class ServerProbe(AppUpdateAndDownloader client)
{
    const float ProbeTimeoutSeconds = 5f;
    const int ProbeAttempts = 3;

    /// <summary>
    /// Probes <paramref name="list"/> from <paramref name="start"/> on; the first entry that answers becomes the server
    /// in use (<see cref="UpdateOperation.ProbeOk"/>). What each entry's last attempt got goes to <paramref name="why"/>.
    /// </summary>
    public IEnumerator<object?> From(UpdateOperation op, ConfigUrls[] list, int start, string root, List<string>? why = null)
    {
        op.ProbeOk = false;
        if (client.Offline) yield break;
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
                var req = client.Request(op, probe, TimeSpan.FromSeconds(ProbeTimeoutSeconds));
                yield return req;
                bool ok = req.StatusCode == 200 && !req.IsNetworkError;
                answer = req.StatusCode > 0 ? "HTTP " + req.StatusCode.ToString(CultureInfo.InvariantCulture) : req.Error ?? "no answer";
                client.Count(op, req);
                if (!ok && op.Cost != null) op.Cost.Retries++;
                client.Release(op, req);
                if (ok)
                {
                    client.Use(entry);
                    op.Probed = list;
                    op.ProbedAt = i;
                    Log.Info("Download From:" + entry.url);
                    if (AppConst.DebugMode)
                    {
                        try { seam.MakeToast("Download From:" + entry.url); }
                        catch (Exception ex) { Log.Exception(ex); }
                    }
                    op.ProbeOk = true;
                    yield break;
                }
                if (attempt < ProbeAttempts) yield return Wait.RealSeconds(1f);
            }
            why?.Add(probe + " -> " + answer);
        }
    }
}
