using System.Text;
using Tessel.Update;

namespace Tessel.Content;

/// <summary>
/// Writes the content-server layout: for android/ and ios/, production/ or test/, the version V: the main
/// application's file list, files and package with its meta, and each sub-application's list, files, package and meta.
/// </summary>
public static class ContentPublisher
{
    /// <summary>The platform folders of the server.</summary>
    public static readonly string[] Platforms = { "android", "ios" };

    /// <summary>Builds the content (incrementally, under OUT/.build) and publishes version <paramref name="version"/>; returns the version folders written.</summary>
    /// <remarks>
    /// With <paramref name="key"/> every file list, package meta, patch list and roll-out file gets a detached ".sig"
    /// beside it, and the build's config.json names the key's public half (unless the content names its keys itself,
    /// which must include it). Without, nothing is signed, and content whose config.json names a key is refused: its
    /// apps would refuse the lists. The files of the last <paramref name="keep"/> publishes of the channel are kept, and
    /// every file that differs from one of them gets a patch from it when the patch is under half the file.
    /// </remarks>
    public static IReadOnlyList<string> Publish(string contentDir, string outDir, int version, bool test, Action<string>? progress = null, SigningKey? key = null,
        string? channel = null, int keep = DefaultKeep, double? rollout = null)
    {
        if (version <= 0) throw new ContentException($"--version must be a whole number above 0, not {version}");
        if (keep < 0) throw new ContentException($"--keep must be 0 or more, not {keep}");
        if (rollout is { } r && !(r >= 0 && r <= 1)) throw new ContentException($"--rollout must be 0 to 100%, not {r}");
        var ch = ChannelOf(test, channel);
        var root = Path.GetFullPath(outDir);
        if (key != null)
        {
            key.CheckOutside(contentDir, "content folder");
            key.CheckOutside(root, "publish folder");
            ContentKeys.CheckListed(contentDir, key);
        }
        else ContentKeys.CheckUnsigned(contentDir);
        var build = ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = contentDir, OutputDirectory = Path.Combine(root, ".build"), Progress = progress, PublicKey = key?.PublicKey });
        string v = version.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var apps = new Dictionary<string, IReadOnlyList<(string Path, string Md5)>> { [ContentBuilder.MainApp] = build.MainAppFiles };
        foreach (var (app, files) in build.SubApps) apps[app] = files;
        // The list paths: a sub-application installs under mainappraw/ on the device; the server keeps its files without that prefix.
        var listed = apps.ToDictionary(a => a.Key, a => (IReadOnlyList<(string, string)>)a.Value.Select(f => (Listed(a.Key, f.Path), f.Md5)).ToList());

        var history = new PublishHistory(root, ch);
        // The version being replaced is what many devices hold now: its files are bases too, history or not.
        var replaced = Path.Combine(root, Platforms[0], ch, v);
        if (keep > 0 && Directory.Exists(replaced))
            history.Add(PublishedLists(replaced), (app, l) => ServerFile(replaced, app, l), keep);
        var patches = keep > 0 ? MakePatches(build.StreamingAssets, apps, history, keep, progress) : [];

        var written = new List<string>();
        foreach (var platform in Platforms)
        {
            var parent = Path.Combine(root, platform, ch);
            Directory.CreateDirectory(parent);
            var target = Path.Combine(parent, v);
            var tmp = Path.Combine(parent, ".publishing-" + Guid.NewGuid().ToString("N")[..8]);
            try
            {
                Directory.CreateDirectory(tmp);
                foreach (var (app, files) in apps)
                {
                    WriteApp(build.StreamingAssets, tmp, app, files, f => Listed(app, f), f => f, key);
                    WritePatches(tmp, app, patches.Where(p => p.App == app).ToList(), key);
                    if (rollout is { } fraction) WriteRollout(tmp, app, fraction, key);
                }
                LaterThanReplaced(tmp, target, apps.Keys);
                ContentBuilder.Swap(tmp, target);
            }
            finally
            {
                if (Directory.Exists(tmp)) Directory.Delete(tmp, recursive: true);
            }
            written.Add(target);
            progress?.Invoke($"published {ContentPath.Relative(root, target)}/" + (rollout is { } f2 ? $" to {f2 * 100:0.##}% of devices" : ""));
        }
        if (patches.Count > 0) progress?.Invoke($"patches: {patches.Count} from the last {keep} publishes");
        var built = apps.SelectMany(a => a.Value.Select(f => (Key: (a.Key, Listed(a.Key, f.Path)), f.Path))).ToDictionary(x => x.Key, x => x.Path);
        history.Add(listed, (app, l) => ContentPath.Under(build.StreamingAssets, built[(app, l)], app), keep);
        return written;
    }

    // Static servers derive a list's ETag and Last-Modified from its time to the second and its size, and a changed
    // checksum keeps the size: a list that changed gets a time after the one it replaces, so no client takes it for
    // the old one.
    static void LaterThanReplaced(string fresh, string replaced, IEnumerable<string> apps)
    {
        foreach (var app in apps)
            foreach (var name in new[] { app + ".txt", PatchList.FileName(app), RolloutFile.FileName(app) })
            {
                string now = Path.Combine(fresh, name), old = Path.Combine(replaced, name);
                if (!File.Exists(now) || !File.Exists(old)) continue;
                var before = File.GetLastWriteTimeUtc(old);
                if (File.GetLastWriteTimeUtc(now) < before.AddSeconds(2) && !File.ReadAllBytes(now).AsSpan().SequenceEqual(File.ReadAllBytes(old)))
                    File.SetLastWriteTimeUtc(now, before.AddSeconds(2));
            }
    }

    /// <summary>Publishes kept by default as bases for patches.</summary>
    public const int DefaultKeep = 3;

    /// <summary>
    /// Sets the roll-out fraction of a published version without touching its files: every app's roll-out file is
    /// written anew (and signed) on both platforms. Returns the version folders changed.
    /// </summary>
    public static IReadOnlyList<string> SetRollout(string outDir, int version, bool test, string? channel, double fraction, SigningKey? key = null)
    {
        if (!(fraction >= 0 && fraction <= 1)) throw new ContentException($"the roll-out fraction must be 0 to 100%, not {fraction}");
        var ch = ChannelOf(test, channel);
        var root = Path.GetFullPath(outDir);
        if (key != null) key.CheckOutside(root, "publish folder");
        var changed = new List<string>();
        foreach (var platform in Platforms)
        {
            var dir = Path.Combine(root, platform, ch, version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (!Directory.Exists(dir)) continue;
            foreach (var app in PublishedLists(dir).Keys) WriteRollout(dir, app, fraction, key);
            changed.Add(dir);
        }
        if (changed.Count == 0) throw new ContentException($"{outDir} holds no version {version} in the channel {ch}");
        return changed;
    }

    /// <summary>The channel folder: "test" with --test, the named channel, or "production".</summary>
    public static string ChannelOf(bool test, string? channel)
    {
        if (string.IsNullOrEmpty(channel)) return test ? "test" : "production";
        if (!IsChannelName(channel)) throw new ContentException($"--channel \"{channel}\": a channel is lower-case letters, digits, '-' and '_'");
        if (test && channel != "test") throw new ContentException("--test and --channel do not go together (--test is --channel test)");
        return channel;
    }

    /// <summary>True for a channel name: lower-case letters, digits, '-' and '_', starting with a letter or digit.</summary>
    public static bool IsChannelName(string name) => Channels.IsName(name);

    static string Listed(string app, string path) => app == ContentBuilder.MainApp ? path : "mainappraw/" + path;

    static string ServerPath(string app, string listed) =>
        app == ContentBuilder.MainApp || !listed.StartsWith("mainappraw/", StringComparison.Ordinal) ? listed : listed["mainappraw/".Length..];

    static string? ServerFile(string dir, string app, string listed)
    {
        try { return ContentPath.Under(dir, ServerPath(app, listed), app); }
        catch (ContentException) { return null; }
    }

    // The apps of a published version folder (a list with a package meta beside it) and their lists.
    static Dictionary<string, IReadOnlyList<(string Listed, string Md5)>> PublishedLists(string dir)
    {
        var apps = new Dictionary<string, IReadOnlyList<(string, string)>>();
        foreach (var meta in Directory.GetFiles(dir, "*.zip.txt"))
        {
            var app = Path.GetFileName(meta)[..^".zip.txt".Length];
            var list = Path.Combine(dir, app + ".txt");
            if (File.Exists(list)) apps[app] = FileList.Read(File.ReadAllText(list));
        }
        return apps;
    }

    sealed record Patch(string App, string Listed, PatchList.Entry Entry, byte[] Bytes);

    static List<Patch> MakePatches(string sa, IReadOnlyDictionary<string, IReadOnlyList<(string Path, string Md5)>> apps, PublishHistory history, int keep, Action<string>? progress)
    {
        var made = new List<Patch>();
        foreach (var (app, files) in apps)
            foreach (var (p, md5) in files)
            {
                var l = Listed(app, p);
                var bases = history.Bases(app, l, md5).Take(keep).ToList();
                if (bases.Count == 0) continue;
                var now = File.ReadAllBytes(ContentPath.Under(sa, p, app));
                foreach (var b in bases)
                {
                    var patch = FilePatch.Make(history.Read(b), now);
                    // Only a clearly smaller patch is worth a request of its own.
                    if (patch == null || patch.LongLength * 2 >= now.LongLength) continue;
                    made.Add(new Patch(app, l, new PatchList.Entry(l, b, md5, patch.LongLength, now.LongLength), patch));
                    progress?.Invoke($"patch {l} from {b[..8]}: {patch.Length:N0} of {now.Length:N0} bytes");
                }
            }
        return made;
    }

    static void WritePatches(string dest, string app, List<Patch> patches, SigningKey? key)
    {
        if (patches.Count == 0) return;
        foreach (var p in patches)
        {
            var to = ContentPath.Under(dest, FilePatch.PathOf(ServerPath(app, p.Listed), p.Entry.BaseMd5), app);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.WriteAllBytes(to, p.Bytes);
        }
        var side = Path.Combine(dest, PatchList.FileName(app));
        File.WriteAllText(side, PatchList.Write(patches.Select(p => p.Entry)), new UTF8Encoding(false));
        if (key != null) File.WriteAllText(side + ListSignature.Suffix, key.Sign(File.ReadAllBytes(side)) + "\n");
    }

    // The roll-out file names the list it gates by its MD5, written beside and renamed, so a server never shows half of one.
    static void WriteRollout(string dir, string app, double fraction, SigningKey? key)
    {
        var list = Path.Combine(dir, app + ".txt");
        var file = Path.Combine(dir, RolloutFile.FileName(app));
        var bytes = new UTF8Encoding(false).GetBytes(RolloutFile.Write(fraction, Md5.OfFile(list)));
        if (key != null) Replace(file + ListSignature.Suffix, new UTF8Encoding(false).GetBytes(key.Sign(bytes) + "\n"));
        Replace(file, bytes);
    }

    static void Replace(string path, byte[] bytes)
    {
        File.WriteAllBytes(path + ".writing", bytes);
        File.Move(path + ".writing", path, overwrite: true);
    }

    static void WriteApp(string sa, string dest, string app, IReadOnlyList<(string Path, string Md5)> files, Func<string, string> listed, Func<string, string> zipEntry, SigningKey? key)
    {
        foreach (var (p, _) in files)
        {
            var to = ContentPath.Under(dest, p, app);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(ContentPath.Under(sa, p, app), to, overwrite: true);
        }
        File.WriteAllText(Path.Combine(dest, app + ".txt"), FileList.Write(files.Select(f => (listed(f.Path), f.Md5))), new UTF8Encoding(false));
        var zip = Path.Combine(dest, app + ".zip");
        PackageFile.Write(zip, files.Select(f => (zipEntry(f.Path), ContentPath.Under(sa, f.Path, app))));
        File.WriteAllText(zip + ".txt", Md5.OfFile(zip) + "|" + new FileInfo(zip).Length.ToString(System.Globalization.CultureInfo.InvariantCulture), new UTF8Encoding(false));
        if (key == null) return;
        foreach (var signed in new[] { Path.Combine(dest, app + ".txt"), zip + ".txt" })
            File.WriteAllText(signed + ListSignature.Suffix, key.Sign(File.ReadAllBytes(signed)) + "\n");
    }
}
