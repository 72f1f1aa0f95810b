using Tessel.Engine;
using Tessel.Engine.Web;
using Tessel.Launch;

namespace Tessel.Update;

/// <summary>
/// Patches for the changed files of a check: reads the list's patch list (signed like the list when the app holds a
/// key), fetches the patch of each file whose installed bytes are its base, applies it on a worker and writes the
/// result to the file's temporary, to be installed like a download. Any file without a patch that fits, or whose
/// patch fails or makes other bytes than its list line says, is simply left for the whole-file download.
/// </summary>
sealed class PatchUpdate(AppUpdateAndDownloader client)
{
    /// <summary>One changed file: its listed path, the MD5 its list line gives, where it is installed and its temporary.</summary>
    public sealed record Wanted(string Path, string Md5, string Target, string Temporary);

    const int MaxInFlight = 4;

    // A patch list has a short line per changed file; one past this is no patch list (whole files are fetched).
    const long MaxPatchListBytes = 16 << 20;

    /// <summary>Makes what it can of <paramref name="wanted"/> from patches; <paramref name="made"/> gets the temporaries written.</summary>
    public IEnumerator<object?> Run(UpdateOperation op, IReadOnlyList<Wanted> wanted, HashSet<string> made)
    {
        string app = op.App;
        string side = client.CurrentUrls.url + client.EncodeURL(client.RootPath(op.Version) + PatchList.FileName(app) + "?" + client.Query(AppUpdateAndDownloader.TimeValue(DateTime.Now)));
        var req = client.Request(op, side, maxBytes: MaxPatchListBytes);
        yield return req;
        byte[]? bytes = req.StatusCode == 200 && !req.IsNetworkError && req.Error == null ? req.Bytes : null;
        client.Count(op, req);
        client.Release(op, req);
        if (bytes == null) yield break;
        if (AppConst.config.publicKey.Length > 0)
        {
            string sigUrl = client.CurrentUrls.url + client.EncodeURL(client.RootPath(op.Version) + PatchList.FileName(app) + ListSignature.Suffix + "?" + client.Query(AppUpdateAndDownloader.TimeValue(DateTime.Now)));
            var s = client.Request(op, sigUrl, maxBytes: AppUpdateAndDownloader.SmallFileBytes);
            yield return s;
            string? sig = s.StatusCode == 200 && !s.IsNetworkError && s.Error == null ? s.Text : null;
            client.Count(op, s);
            client.Release(op, s);
            if (!ListSignature.Verify(AppConst.config.publicKeys, bytes, sig))
            {
                Log.Warning("AppUpdateAndDownloader>> the patch list " + side + " is " + (sig == null ? "not signed" : "wrongly signed") + "; whole files are fetched");
                yield break;
            }
        }
        // Looked up by path and target, so lists of many thousand lines cost no more than reading them.
        var entries = PatchList.Read(System.Text.Encoding.UTF8.GetString(bytes)).ToLookup(e => (e.Path, e.TargetMd5));
        var candidates = wanted
            .Select(w => (w, Patches: entries[(w.Path.Trim(), w.Md5.ToLowerInvariant())].ToList()))
            .Where(c => c.Patches.Count > 0 && File.Exists(c.w.Target))
            .ToList();
        if (candidates.Count == 0) yield break;

        // Which version each installed file is: only a patch from exactly those bytes applies.
        var installed = new Dictionary<string, string>(StringComparer.Ordinal);
        var hashing = client.StartWorker(op, stop =>
        {
            foreach (var (w, _) in candidates)
            {
                stop.ThrowIfCancellationRequested();
                var md5 = Md5Of(w.Target);
                lock (installed) installed[w.Target] = md5;
            }
            return null;
        });
        while (hashing.Running) yield return null;
        if (!hashing.Ok || op.Cancelled) yield break;

        var fetch = new List<(Wanted W, PatchList.Entry E, string Url)>();
        foreach (var (w, patches) in candidates)
        {
            var e = patches.FirstOrDefault(p => p.BaseMd5 == installed.GetValueOrDefault(w.Target));
            if (e != null) fetch.Add((w, e, client.FileUrl(app, op.Version, FilePatch.PathOf(w.Path.Trim(), e.BaseMd5), w.Md5)));
        }
        if (fetch.Count == 0) yield break;

        // A few patches at a time are fetched, applied and let go, so memory holds one batch whatever the list names.
        int made0 = made.Count;
        for (int i = 0; i < fetch.Count; i += MaxInFlight)
        {
            var batch = fetch.Skip(i).Take(MaxInFlight).Select(f => (f.W, f.E, f.Url, Req: client.SideRequest(op, f.Url, f.E.PatchSize))).ToList();
            var arrived = new List<(Wanted W, PatchList.Entry E, byte[] Patch)>();
            foreach (var b in batch) yield return b.Req;
            foreach (var b in batch)
            {
                var r = b.Req;
                bool ok = r.StatusCode == 200 && !r.IsNetworkError && r.Error == null && r.Bytes is { } got && got.LongLength == b.E.PatchSize;
                if (ok) arrived.Add((b.W, b.E, r.Bytes!));
                else Log.Warning("AppUpdateAndDownloader>> no patch from " + b.Url + " (" + (r.Error ?? "HTTP " + r.StatusCode + ", " + r.DownloadedBytes + " bytes, its list says " + b.E.PatchSize) + "); the whole file is fetched");
                client.Count(op, r);
                client.ReleaseSide(op, r);
            }
            if (op.Cancelled) yield break;
            if (arrived.Count == 0) continue;
            yield return Apply(op, arrived, made);
            if (op.Cancelled) yield break;
        }
        if (op.Cost != null) op.Cost.Patches += made.Count - made0;
    }

    // Applies patches on a worker; each result that has its list line's MD5 is written to the file's temporary.
    IEnumerator<object?> Apply(UpdateOperation op, List<(Wanted W, PatchList.Entry E, byte[] Patch)> arrived, HashSet<string> made)
    {
        var applied = new List<string>();
        var failures = new List<string>();
        var applying = client.StartWorker(op, stop =>
        {
            foreach (var (w, e, patch) in arrived)
            {
                stop.ThrowIfCancellationRequested();
                try
                {
                    var baseBytes = File.ReadAllBytes(w.Target);
                    if (Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(baseBytes)) != e.BaseMd5)
                        throw new InvalidDataException("the installed file changed since it was checked");
                    var result = FilePatch.Apply(baseBytes, patch, e.ResultSize);
                    var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(result));
                    if (!string.Equals(md5, w.Md5, StringComparison.OrdinalIgnoreCase))
                        throw new InvalidDataException("the patch made MD5 " + md5 + ", its list says " + w.Md5);
                    // Written beside and renamed, like every download; the install renames it over the target later.
                    stop.ThrowIfCancellationRequested();
                    SafeFile.WriteAllBytes(w.Temporary, result);
                    // A cancel during the write: the operation already deleted its temporaries, so this one goes too.
                    if (stop.IsCancellationRequested) { File.Delete(w.Temporary); stop.ThrowIfCancellationRequested(); }
                    lock (applied) applied.Add(w.Temporary);
                }
                catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
                {
                    lock (failures) failures.Add(w.Path + ": " + ex.Message);
                }
            }
            return null;
        });
        while (applying.Running) yield return null;
        foreach (var f in failures) Log.Warning("AppUpdateAndDownloader>> patch of " + f + "; the whole file is fetched");
        if (op.Cancelled) yield break;
        foreach (var t in applied) made.Add(t);
    }

    static string Md5Of(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            if (fs.Length > FilePatch.MaxFileSize) return "";
            return Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(fs));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }
}
