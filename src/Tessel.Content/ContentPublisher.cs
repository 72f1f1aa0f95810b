using System.Text;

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
    /// With <paramref name="key"/> every file list and package meta gets a detached ".sig" beside it, and the build's
    /// config.json names the key's public half (unless the content names its keys itself, which must include it).
    /// Without, nothing is signed, and content whose config.json names a key is refused: its apps would refuse the lists.
    /// </remarks>
    public static IReadOnlyList<string> Publish(string contentDir, string outDir, int version, bool test, Action<string>? progress = null, SigningKey? key = null)
    {
        if (version <= 0) throw new ContentException($"--version must be a whole number above 0, not {version}");
        var root = Path.GetFullPath(outDir);
        if (key != null)
        {
            key.CheckOutside(contentDir, "content folder");
            key.CheckOutside(root, "publish folder");
            ContentKeys.CheckListed(contentDir, key);
        }
        else ContentKeys.CheckUnsigned(contentDir);
        var build = ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = contentDir, OutputDirectory = Path.Combine(root, ".build"), Progress = progress, PublicKey = key?.PublicKey });
        var written = new List<string>();
        foreach (var platform in Platforms)
        {
            var parent = Path.Combine(root, platform, test ? "test" : "production");
            Directory.CreateDirectory(parent);
            var target = Path.Combine(parent, version.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var tmp = Path.Combine(parent, ".publishing-" + Guid.NewGuid().ToString("N")[..8]);
            try
            {
                Directory.CreateDirectory(tmp);
                WriteApp(build.StreamingAssets, tmp, ContentBuilder.MainApp, build.MainAppFiles, f => f, f => f, key);
                foreach (var (app, files) in build.SubApps)
                    // A sub-application installs under mainappraw/ on the device; the server keeps its files without that prefix.
                    WriteApp(build.StreamingAssets, tmp, app, files, f => "mainappraw/" + f, f => f, key);
                ContentBuilder.Swap(tmp, target);
            }
            finally
            {
                if (Directory.Exists(tmp)) Directory.Delete(tmp, recursive: true);
            }
            written.Add(target);
            progress?.Invoke($"published {ContentPath.Relative(root, target)}/");
        }
        return written;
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
