using System.Globalization;
using System.Text;

namespace Tessel.Content;

/// <summary>
/// The files of the last few publishes of one channel, kept below the publish folder (".history/CHANNEL/"), so the
/// next publish can write patches from each of them: lists per publish, file bytes once per MD5.
/// </summary>
public sealed class PublishHistory
{
    readonly string _dir;

    /// <summary>The history of <paramref name="channel"/> below the publish root <paramref name="root"/>.</summary>
    public PublishHistory(string root, string channel) => _dir = Path.Combine(root, ".history", channel);

    string Objects => Path.Combine(_dir, "objects");
    string Publishes => Path.Combine(_dir, "publishes");

    IEnumerable<string> Kept() => Directory.Exists(Publishes)
        ? Directory.GetDirectories(Publishes).Order(StringComparer.Ordinal)
        : [];

    /// <summary>The MD5s that <paramref name="listed"/> of <paramref name="app"/> had in the kept publishes, other than <paramref name="now"/>, newest first, with their bytes at hand.</summary>
    public IReadOnlyList<string> Bases(string app, string listed, string now)
    {
        var found = new List<string>();
        foreach (var publish in Kept().Reverse())
        {
            var list = Path.Combine(publish, app + ".txt");
            if (!File.Exists(list)) continue;
            foreach (var (p, m) in FileList.Read(File.ReadAllText(list)))
                if (p == listed && m != now && !found.Contains(m) && File.Exists(ObjectPath(m))) found.Add(m);
        }
        return found;
    }

    /// <summary>The kept bytes of the file whose MD5 is <paramref name="md5"/>.</summary>
    public byte[] Read(string md5) => File.ReadAllBytes(ObjectPath(md5));

    string ObjectPath(string md5) => Path.Combine(Objects, md5);

    /// <summary>
    /// Adds a publish: each app's list and the bytes of its files (read by <paramref name="fileOf"/> from the listed
    /// path), unless it equals the newest kept one; then keeps only the newest <paramref name="keep"/>.
    /// </summary>
    public void Add(IReadOnlyDictionary<string, IReadOnlyList<(string Listed, string Md5)>> apps, Func<string, string, string?> fileOf, int keep)
    {
        if (keep <= 0)
        {
            if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
            return;
        }
        var newest = Kept().LastOrDefault();
        bool same = newest != null && apps.All(a => File.Exists(Path.Combine(newest, a.Key + ".txt"))
            && File.ReadAllText(Path.Combine(newest, a.Key + ".txt")) == FileList.Write(a.Value));
        if (!same)
        {
            Directory.CreateDirectory(Objects);
            var dir = Path.Combine(Publishes, DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6]);
            var tmp = dir + ".adding";
            Directory.CreateDirectory(tmp);
            foreach (var (app, files) in apps)
            {
                var kept = new List<(string, string)>();
                foreach (var (listed, md5) in files)
                {
                    var obj = ObjectPath(md5);
                    if (!File.Exists(obj))
                    {
                        var src = fileOf(app, listed);
                        // A file whose bytes are not what its list says is no base for a patch.
                        if (src == null || !File.Exists(src) || Md5.OfFile(src) != md5) continue;
                        File.Copy(src, obj + ".adding", overwrite: true);
                        File.Move(obj + ".adding", obj, overwrite: true);
                    }
                    kept.Add((listed, md5));
                }
                File.WriteAllText(Path.Combine(tmp, app + ".txt"), FileList.Write(kept), new UTF8Encoding(false));
            }
            Directory.Move(tmp, dir);
        }
        var all = Kept().ToList();
        foreach (var old in all.Take(Math.Max(0, all.Count - keep))) Directory.Delete(old, recursive: true);
        Prune();
    }

    // Bytes no kept list names any more go.
    void Prune()
    {
        if (!Directory.Exists(Objects)) return;
        var used = new HashSet<string>(StringComparer.Ordinal);
        foreach (var publish in Kept())
            foreach (var list in Directory.GetFiles(publish, "*.txt"))
                foreach (var (_, m) in FileList.Read(File.ReadAllText(list))) used.Add(m);
        foreach (var obj in Directory.GetFiles(Objects))
            if (!used.Contains(Path.GetFileName(obj))) File.Delete(obj);
    }
}
