using Tessel.Engine;
using Tessel.Launch;

namespace Tessel.Native;

/// <summary>Writes a picture under the device's external storage root and tells the gallery about it.</summary>
internal static class AlbumSaver
{
    /// <summary>
    /// Saves <paramref name="bytes"/> as "yyyyMMddHHmmss.png" in <paramref name="dir"/> below the storage root and
    /// returns the file's path; null when there are no bytes, no root, the folder leads outside the root, or the
    /// file system fails.
    /// </summary>
    public static string? Save(byte[]? bytes, string? dir)
    {
        var adapter = ZebInternalAdapter.Instance;
        var root = adapter.Call<string>(ZebInternalAdapter.kGetSdCardPath);
        if (bytes == null || bytes.Length == 0 || string.IsNullOrEmpty(root)) return null;
        var folder = root + "/" + dir;
        // The folder comes from scripts: it must stay inside the storage root.
        var fullRoot = Path.GetFullPath(root).TrimEnd('/', '\\');
        var fullFolder = Path.GetFullPath(folder).TrimEnd('/', '\\');
        if (fullFolder != fullRoot && !fullFolder.StartsWith(fullRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            && !fullFolder.StartsWith(fullRoot + "/", StringComparison.Ordinal)
            || PassesThroughLink(fullRoot, fullFolder))
        {
            Log.Warning("saveToAlbum: the folder \"" + dir + "\" leads outside the storage root; nothing saved.");
            return null;
        }
        try
        {
            Directory.CreateDirectory(fullFolder);
            var file = folder + "/" + DateTime.Now.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".png";
            File.WriteAllBytes(file, bytes);
            adapter.Call(ZebInternalAdapter.kRefreshDCIM, file);
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("saveToAlbum: could not write the picture: " + e.Message);
            return null;
        }
    }

    // A link below the root may point anywhere: a folder reached through one is not inside the root.
    static bool PassesThroughLink(string fullRoot, string fullFolder)
    {
        var cur = fullRoot.Length == 0 ? "/" : fullRoot;
        foreach (var part in Path.GetRelativePath(cur, fullFolder).Split('/', '\\'))
        {
            if (part is "" or ".") continue;
            cur = Path.Combine(cur, part);
            var info = new DirectoryInfo(cur);
            if (info.LinkTarget != null) return true;
            if (!info.Exists) return false;
        }
        return false;
    }

    /// <summary>Tells the receiver, when there is one, whether the save gave a path.</summary>
    public static void Report(string? receiverName, string? path)
    {
        if (string.IsNullOrEmpty(receiverName)) return;
        var target = GameEngine.Current?.Scenes.Find(receiverName);
        if (target == null) return;
        if (!string.IsNullOrEmpty(path)) target.SendMessage("OnSaveImageSuccessed", "saved successfully");
        else target.SendMessage("OnSaveImageFailed", "saved failed");
    }
}
