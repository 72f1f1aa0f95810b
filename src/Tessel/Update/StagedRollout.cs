using Tessel.Engine;
using Tessel.Launch;

namespace Tessel.Update;

/// <summary>
/// Decides whether this device takes a list under a staged roll-out: the list's roll-out file (signed like the list
/// when the app holds a key) gives a fraction and names the list by its MD5; the device takes it when its bucket, a
/// hash of its install id and the list, is below the fraction. No roll-out file means everyone; a roll-out file that
/// cannot be read, is not signed right, or names another list defers, so a halt is never passed by.
/// </summary>
sealed class StagedRollout(AppUpdateAndDownloader client, GameEngine engine)
{
    /// <summary>The preference that keeps this installation's id.</summary>
    public const string InstallIdKey = "TesselInstallId";

    /// <summary>This installation's id, made on first use and kept in the preferences.</summary>
    public string InstallId
    {
        get
        {
            var prefs = engine.Preferences;
            var id = prefs.GetString(InstallIdKey, "");
            if (id.Length > 0) return id;
            id = Guid.NewGuid().ToString("N");
            prefs.SetString(InstallIdKey, id);
            prefs.Save();
            return id;
        }
    }

    /// <summary>Sets <see cref="UpdateOperation.Deferred"/> when this device is outside the roll-out of the list whose MD5 is <paramref name="listMd5"/>.</summary>
    public IEnumerator<object?> Decide(UpdateOperation op, string listMd5)
    {
        op.Deferred = false;
        string app = op.App;
        string rel = client.RootPath(op.Version) + RolloutFile.FileName(app);
        string url = client.CurrentUrls.url + client.EncodeURL(rel + "?" + client.Query(AppUpdateAndDownloader.TimeValue(DateTime.Now)));
        var req = client.Request(op, url, maxBytes: AppUpdateAndDownloader.SmallFileBytes);
        yield return req;
        // A body past the bound is stopped there: it is no roll-out file, whatever the server meant by it.
        bool tooLong = req.StatusCode == 200 && req.Handler.StopReason != null;
        long status = req.IsNetworkError && !tooLong ? 0 : req.StatusCode;
        byte[]? bytes = tooLong ? [] : status == 200 && req.Error == null ? req.Bytes : null;
        client.Count(op, req);
        client.Release(op, req);
        // No roll-out file: the version is for every device.
        if (status == 404) yield break;
        string? why = null;
        if (bytes == null) why = "the roll-out file did not arrive (" + (status > 0 ? "HTTP " + status : "no answer") + ")";
        else if (AppConst.config.publicKey.Length > 0)
        {
            string sigUrl = client.CurrentUrls.url + client.EncodeURL(rel + ListSignature.Suffix + "?" + client.Query(AppUpdateAndDownloader.TimeValue(DateTime.Now)));
            var s = client.Request(op, sigUrl, maxBytes: AppUpdateAndDownloader.SmallFileBytes);
            yield return s;
            string? sig = s.StatusCode == 200 && !s.IsNetworkError && s.Error == null ? s.Text : null;
            client.Count(op, s);
            client.Release(op, s);
            if (!ListSignature.Verify(AppConst.config.publicKeys, bytes, sig)) why = "the roll-out file is " + (sig == null ? "not signed" : "wrongly signed");
        }
        if (why == null)
        {
            if (!RolloutFile.TryRead(System.Text.Encoding.UTF8.GetString(bytes!), out var fraction, out var gated))
            {
                // A server that answers unknown paths with a page has no roll-out file; unsigned, such a file gates nothing anyway.
                if (AppConst.config.publicKey.Length == 0)
                {
                    Log.Warning("AppUpdateAndDownloader>> " + url + " is no roll-out file; the list is taken");
                    yield break;
                }
                why = "the roll-out file is not \"fraction|md5\"";
            }
            else if (gated != listMd5) why = "the roll-out file names another list (" + gated + ", this one is " + listMd5 + ")";
            else if (RolloutFile.Takes(InstallId, app, listMd5, fraction)) yield break;
            else
            {
                Log.Info("AppUpdateAndDownloader>> " + app + ": the new list goes to " + (fraction * 100).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "% of devices for now, not this one");
                op.Deferred = true;
                yield break;
            }
        }
        Log.Warning("AppUpdateAndDownloader>> " + url + ": " + why + "; the update waits");
        op.Deferred = true;
    }
}
