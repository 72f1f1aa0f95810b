/*
 * Turns the content directory into two output folders in one pass. Build makes a builder and calls
 * Run, where Plan lists outputs as Unit records, each with a fingerprint of its inputs, and
 * Produce makes each one or copies it from the last output. The resulting MD5 map then feeds the
 * zip packages, the file list and the returned result. Units must be on disk before Validate and
 * Package run, because both read them from the work folder. Run swaps the finished folders into
 * place and saves the new cache last, so an error before the swaps leaves the old output alone.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Launch;

namespace Tessel.Content;

/// <summary>
/// Builds content/ into the read-only asset directory (StreamingAssets) and the built-in resource folder
/// (Resources): bundles with their manifests, script bundles, the three packages, the file list and config.json.
/// Unchanged outputs are taken over from the previous build; everything is made in a fresh directory that replaces
/// the old one only when the whole build has worked.
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>The main application's name; its bundle directory, package and file list carry it.</summary>
    public const string MainApp = "mainapp";
    /// <summary>
    /// Goes into each hash made by Fingerprint and into the package hashes, so a new value makes
    /// those outputs anew even when no input changed. Raise it when the way outputs are made
    /// changes. Bundle manifests do not need it, as their fingerprint is the hash of their own
    /// finished bytes.
    /// </summary>
    const string Version = "tessel-content-1";
    /// <summary>
    /// Top folders that Plan must not treat as bundle directories; LuaUnits and CopyUnits read them
    /// by their own rules. The match is case-sensitive.
    /// </summary>
    static readonly HashSet<string> s_special = new(StringComparer.Ordinal) { "lua", "mainappraw", "Resources" };

    readonly ContentBuildOptions _o;
    readonly string _content, _out;
    /// <summary>
    /// The record of the previous build, read but not changed here. Results go into _next instead,
    /// so an output that is no longer made drops out of the record.
    /// </summary>
    readonly BuildCache _cache;
    readonly BuildCache _next = new();
    /// <summary>
    /// Counters of a single run: outputs made, outputs taken over, and the step number and total
    /// that Step prints. They are never reset, so a builder serves one Run.
    /// </summary>
    int _built, _reused, _step, _steps;

    ContentBuilder(ContentBuildOptions o)
    {
        _o = o;
        _content = Path.GetFullPath(o.ContentDirectory);
        _out = Path.GetFullPath(o.OutputDirectory);
        _cache = BuildCache.Load(_out);
    }

    /// <summary>Runs a build; a <see cref="ContentException"/> names the file at fault and leaves the previous output as it was.</summary>
    public static ContentBuildResult Build(ContentBuildOptions options)
    {
        return new ContentBuilder(options).Run();
    }

    /// <summary>
    /// One output file to make. Output is a path with "/" below StreamingAssets, or below Resources
    /// when Resource is set. Exactly one of Make and CopyFrom is given; Make is called from
    /// Produce, and not at all when the old output can be reused, so checks inside it run only for
    /// outputs that are made anew.
    /// </summary>
    sealed record Unit(string Output, string Fingerprint, Func<byte[]>? Make, string? CopyFrom, bool Resource = false);

    ContentBuildResult Run()
    {
        // Checked before the output directory is created, so a mistyped content path leaves no
        // empty folder behind.
        if (!Directory.Exists(_content)) throw new ContentException($"{_o.ContentDirectory}: no such content directory");
        // Has to come before Plan, which reads the content files in full to fingerprint them and
        // would hang on a pipe.
        CheckRegularFiles();
        Directory.CreateDirectory(_out);
        // The work folder lies inside the output directory because Swap uses Directory.Move, which
        // cannot move a folder to another volume. The random suffix keeps it apart from a folder
        // left by an earlier run.
        var work = Path.Combine(_out, ".building-" + Guid.NewGuid().ToString("N")[..8]);
        var sa = Path.Combine(work, "StreamingAssets");
        var res = Path.Combine(work, "Resources");
        try
        {
            var (units, dirs, validate) = Plan();
            // The 6 are the steps that are not units: the validation, three packages, mainapp.txt
            // and config.json. Adding or removing a Step call in Run means changing this number,
            // or the progress lines end on a wrong total.
            _steps = units.Count + 6;
            Directory.CreateDirectory(sa);
            Directory.CreateDirectory(res);
            var md5 = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var u in units) md5[u.Output] = Produce(u, u.Resource ? res : sa, u.Resource ? "Resources" : "StreamingAssets");
            Step("checking templates, scenes and materials");
            Validate(sa, dirs, validate);

            var luaFiles = md5.Where(kv => kv.Key.StartsWith("lua/", StringComparison.Ordinal)).Select(kv => (kv.Key, kv.Value)).ToList();
            // The slash in the prefix matters: without it "mainappraw/a.png" would also count as a
            // file of mainapp.
            var mainFiles = md5.Where(kv => kv.Key.StartsWith(MainApp + "/", StringComparison.Ordinal)).Select(kv => (kv.Key, kv.Value)).ToList();
            var rawFiles = md5.Where(kv => kv.Key.StartsWith("mainappraw/", StringComparison.Ordinal)).Select(kv => (kv.Key, kv.Value)).ToList();
            Package(sa, "lua.zip", luaFiles);
            Package(sa, "mainapp.zip", mainFiles);
            Package(sa, "mainappraw.zip", rawFiles);
            // The list covers the same files as the three packages, sorted by ordinal path so that
            // equal content gives an equal list. Files of other bundle directories are not in it;
            // the caller gets them through SubApps.
            var all = luaFiles.Concat(mainFiles).Concat(rawFiles).OrderBy(f => f.Key, StringComparer.Ordinal).ToList();
            Step("mainapp.txt");
            File.WriteAllText(Path.Combine(sa, "mainapp.txt"), FileList.Write(all), new UTF8Encoding(false));
            Step("config.json");
            File.WriteAllBytes(Path.Combine(sa, "config.json"), Config());

            var subs = dirs.Keys.Where(d => d != MainApp).ToDictionary(d => d,
                d => (IReadOnlyList<(string, string)>)md5.Where(kv => kv.Key.StartsWith(d + "/", StringComparison.Ordinal)).Select(kv => (kv.Key, kv.Value)).OrderBy(f => f.Key, StringComparer.Ordinal).ToList());

            // The swaps come after every step that can reject the content. Each replaces one
            // folder by itself, so StreamingAssets may already be new if the swap of Resources
            // throws.
            Swap(sa, Path.Combine(_out, "StreamingAssets"));
            Swap(res, Path.Combine(_out, "Resources"));
            // Saved last, since the record must describe the folders now in place.
            // ContentBootstrap also compares this file's write time with the newest content file
            // to decide whether a build is needed. If a swap throws, the old record stays, and the
            // MD5 check in Produce and Package keeps a file that does not fit it from being
            // reused.
            _next.Save(_out);
            _o.Progress?.Invoke($"content build: {_built} built, {_reused} unchanged -> {Path.Combine(_out, "StreamingAssets")}");
            return new ContentBuildResult
            {
                StreamingAssets = Path.Combine(_out, "StreamingAssets"),
                Resources = Path.Combine(_out, "Resources"),
                Built = _built,
                Reused = _reused,
                MainAppFiles = all.Select(f => (f.Key, f.Value)).ToList(),
                SubApps = subs,
            };
        }
        finally
        {
            // After a success both subfolders have been moved out and just the empty work folder
            // is left; after an error this removes the half-made output. Failures to delete are
            // swallowed so that they do not hide the build's own result or exception.
            try { if (Directory.Exists(work)) Directory.Delete(work, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    // A pipe or a device would block the build or never end: only regular files (and folders) may be there.
    void CheckRegularFiles()
    {
        foreach (var f in Directory.EnumerateFiles(_content, "*", SearchOption.AllDirectories))
            if (FileKind.NotRegular(f) is { } kind)
                throw new ContentException($"{ContentPath.Relative(_content, f)}: it is {kind}; the content directory holds regular files only");
    }

    /// <summary>
    /// The counter goes up inside the argument, so without a Progress receiver it stays at 0;
    /// nothing but the printed text may rely on it.
    /// </summary>
    void Step(string what) => _o.Progress?.Invoke($"[{++_step}/{_steps}] {what}");

    // ---- planning ----

    (List<Unit> Units, Dictionary<string, List<(BundleSource Source, IReadOnlyList<SourceEntry> Entries)>> Dirs, HashSet<string> Validate) Plan()
    {
        // Planning decides and fingerprints everything but writes nothing, so errors in names,
        // layout, sprite sheets or settings surface before the first output is made. Directory
        // listings are sorted by ordinal name because the file system promises no order.
        var units = new List<Unit>();
        var dirs = new Dictionary<string, List<(BundleSource, IReadOnlyList<SourceEntry>)>>(StringComparer.Ordinal);
        var validate = new HashSet<string>(StringComparer.Ordinal);

        foreach (var f in Directory.EnumerateFiles(_content).Select(Path.GetFileName).OrderBy(x => x, StringComparer.Ordinal))
        {
            // Hidden files, notes and the two settings files are passed over; any other file stops
            // the build, so a misplaced asset is reported instead of silently left out.
            if (f is null || f == "config.json" || f == "content.json" || f.StartsWith('.') || f.EndsWith(".md", StringComparison.OrdinalIgnoreCase)) continue;
            throw new ContentException($"{f}: files at the top of the content directory other than config.json are not used; put it in a bundle folder, lua/, mainappraw/ or Resources/");
        }
        foreach (var d in Directory.EnumerateDirectories(_content).OrderBy(x => x, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(d);
            if (name.StartsWith('.') || s_special.Contains(name)) continue;
            ContentPath.Check(name, "bundle directory");
            foreach (var loose in Directory.EnumerateFiles(d).Where(x => !Path.GetFileName(x).StartsWith('.')))
                throw new ContentException($"{ContentPath.Relative(_content, loose)}: files of a bundle directory go in a bundle folder (such as {name}/comm/)");
            var list = new List<(BundleSource, IReadOnlyList<SourceEntry>)>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var b in Directory.EnumerateDirectories(d).Where(x => !Path.GetFileName(x).StartsWith('.')).OrderBy(x => x, StringComparer.Ordinal))
            {
                var src = new BundleSource(_content, name, b);
                // BundleSource lowercases the folder name, so on a case-sensitive disk the folders
                // Comm and comm would both make comm.bundle and one would overwrite the other.
                if (!names.Add(src.FileName)) throw new ContentException($"{ContentPath.Relative(_content, b)}: two bundle folders of {name} make {src.FileName}");
                list.Add((src, src.Index()));
            }
            dirs[name] = list;
        }

        // A second loop is needed because a bundle refers to entries of its neighbours, and those
        // must all be indexed first. It also lets a directory that sorts before mainapp, such as
        // "battle", find mainapp's comm.bundle.
        foreach (var (dir, bundles) in dirs)
        {
            var directDeps = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
            foreach (var (src, entries) in bundles)
            {
                // What this bundle may refer to, keyed by file name: its neighbours in the same
                // directory, without itself. A directory's own comm.bundle therefore wins over the
                // one of mainapp added below.
                var others = bundles.Where(b => b.Item1 != src).ToDictionary(b => b.Item1.FileName, b => b.Item2, StringComparer.Ordinal);
                // Bundles of other directories may use the main application's shared bundle as "comm.bundle".
                if (dir != MainApp && !others.ContainsKey("comm.bundle") && src.FileName != "comm.bundle" && dirs.TryGetValue(MainApp, out var main)
                    && main.FirstOrDefault(b => b.Item1.FileName == "comm.bundle") is { Item1: not null } comm)
                    others["comm.bundle"] = comm.Item2;
                var compiler = new BundleCompiler(src, entries, others);
                // Worked out before the fingerprint, which includes them, and handed to Compile
                // later so that both rest on the same list.
                var deps = compiler.Dependencies();
                directDeps[src.FileName] = deps;
                // What the dependencies hold decides how references resolve, so it is part of the fingerprint.
                var reach = string.Join("\n", deps.Select(d => d + ":" + string.Join(",", others[d].Select(x => x.Name + "/" + x.Kind).Order(StringComparer.Ordinal))));
                // src.Files includes bundle.json, so a change to the declared dependencies or
                // readable pictures also makes the bundle anew.
                var fp = Fingerprint("bundle", src.BundlePath, reach, src.Files);
                units.Add(new Unit(src.BundlePath, fp, () => compiler.Compile(deps), null));
                if (entries.Any(e => e.Kind is BundleEntryKind.Template or BundleEntryKind.Scene or BundleEntryKind.Material or BundleEntryKind.Data)
                    && !(_cache.TryGet(src.BundlePath, out var old, out _) && old == fp))
                    validate.Add(src.BundlePath);
            }
            // The manifest bundle carries its directory's name twice, as in "mainapp/mainapp", and
            // holds the direct dependencies of each bundle there. That path also puts it in the
            // directory's package and file list. Its bytes are made on every plan and serve as
            // their own fingerprint, so it counts as unchanged whenever they come out the same.
            var manifest = new AssetBundleManifest(directDeps, dir);
            var manifestBytes = new BundleWriter(dir + "/" + dir).Add(AssetBundleManifest.ObjectName, BundleEntryKind.Manifest, manifest.ToJson()).ToArray();
            units.Add(new Unit(dir + "/" + dir, Md5.Sha256(manifestBytes), () => manifestBytes, null));
        }

        // These methods are iterators, and AddRange runs them to the end here, so their path and
        // layout errors still belong to planning. The Make functions they return run later.
        units.AddRange(LuaUnits());
        units.AddRange(CopyUnits("mainappraw", "mainappraw/", resource: false, ReversedPatterns()));
        units.AddRange(CopyUnits("Resources", "", resource: true));
        return (units, dirs, validate);
    }

    /// <summary>
    /// Makes one script bundle per folder under lua/, subfolders each getting their own. Scripts
    /// directly in lua/ go to lua/lua.bundle, and those in lua/ui/Panel go to
    /// lua/lua_ui_panel.bundle.
    /// </summary>
    IEnumerable<Unit> LuaUnits()
    {
        var root = Path.Combine(_content, "lua");
        // The "lua" group exists from the start, so lua/lua.bundle is made even when there are no
        // scripts or no lua folder at all.
        var groups = new SortedDictionary<string, List<string>>(StringComparer.Ordinal) { ["lua"] = new() };
        var dirOfKey = new Dictionary<string, string>(StringComparer.Ordinal) { ["lua"] = "" };
        if (Directory.Exists(root))
        {
            foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
            {
                var rel = ContentPath.Check(ContentPath.Relative(_content, f), "content file");
                if (Path.GetFileName(f).StartsWith('.')) continue;
                if (!f.EndsWith(".lua", StringComparison.Ordinal)) throw new ContentException($"{rel}: only .lua files belong under lua/");
                var inLua = ContentPath.Relative(root, f);
                int slash = inLua.LastIndexOf('/');
                string dir = slash < 0 ? "" : inLua[..slash];
                string key = dir.Length == 0 ? "lua" : "lua_" + dir.ToLowerInvariant().Replace('/', '_');
                // Lowercasing and turning "/" into "_" can give two folders one key: lua/ui/panel
                // and lua/ui_panel both become lua_ui_panel. Without this check their scripts
                // would be mixed in one bundle.
                if (dirOfKey.TryGetValue(key, out var had) && had != dir)
                    throw new ContentException($"{rel}: lua/{dir} and lua/{had} both make the script bundle lua/{key}.bundle");
                dirOfKey[key] = dir;
                if (!groups.TryGetValue(key, out var l)) groups[key] = l = new List<string>();
                l.Add(rel);
            }
        }
        foreach (var (key, files) in groups)
        {
            var output = "lua/" + key + ".bundle";
            yield return new Unit(output, Fingerprint("lua", output, "", files), () =>
            {
                var w = new BundleWriter(output);
                var seen = new HashSet<string>(StringComparer.Ordinal);
                foreach (var f in files)
                {
                    // Entries are named by file name alone, "main.lua" becoming "main.lua.bytes",
                    // so a name may occur once per bundle.
                    var entry = Path.GetFileName(f) + ".bytes";
                    if (!seen.Add(entry)) throw new ContentException($"{f}: two scripts make the entry {entry} of {output}");
                    var bytes = File.ReadAllBytes(Path.Combine(_content, f));
                    // A script that does not compile fails the build here rather than on a phone. The script host
                    // drops a UTF-8 byte order mark before Lua sees the text, so the check does too.
                    var text = bytes is [0xEF, 0xBB, 0xBF, ..] ? bytes.AsSpan(3) : bytes;
                    if (Tessel.Lua.LuaSyntax.Check(text, f) is { } error) throw new ContentException(error);
                    // The bytes are stored as they are on disk, with the byte order mark if there
                    // is one; only the syntax check skips it.
                    w.Add(entry, BundleEntryKind.Text, bytes);
                }
                return w.ToArray();
            }, null);
        }
    }

    // content.json: {"reverse": ["mainappraw/pics/*.png"]} ships those files as "<name>.txt" with their bytes reversed.
    List<System.Text.RegularExpressions.Regex> ReversedPatterns()
    {
        var path = Path.Combine(_content, "content.json");
        var list = new List<System.Text.RegularExpressions.Regex>();
        if (!File.Exists(path)) return list;
        try
        {
            // A repeated key raises a JsonException, and a "reverse" that is not a list or holds
            // something other than strings an InvalidOperationException; the catch below turns
            // both into an error naming content.json.
            var o = JsonText.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject ?? throw new ContentException("content.json: not a JSON object");
            foreach (var kv in o) if (kv.Key != "reverse") throw new ContentException($"content.json: unknown key \"{kv.Key}\" (known: reverse)");
            foreach (var n in o["reverse"]?.AsArray() ?? new JsonArray())
            {
                var glob = ContentPath.Check((string?)n ?? "", "content.json");
                var rx = "^" + System.Text.RegularExpressions.Regex.Escape(glob).Replace(@"\*\*", ".*").Replace(@"\*", "[^/]*").Replace(@"\?", "[^/]") + "$";
                list.Add(new System.Text.RegularExpressions.Regex(rx, System.Text.RegularExpressions.RegexOptions.CultureInvariant));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { throw new ContentException($"content.json: {e.Message}", e); }
        return list;
    }

    /// <summary>
    /// Plans the files of a folder that ship without being compiled. The prefix is put before the
    /// path inside the folder: "mainappraw/" keeps the folder's name in the output, while "" drops
    /// it, as Resources is a root of its own. A missing folder gives no units.
    /// </summary>
    IEnumerable<Unit> CopyUnits(string folder, string prefix, bool resource, List<System.Text.RegularExpressions.Regex>? reversed = null)
    {
        var root = Path.Combine(_content, folder);
        if (!Directory.Exists(root)) yield break;
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).OrderBy(x => x, StringComparer.Ordinal))
        {
            if (Path.GetFileName(f).StartsWith('.')) continue;
            var rel = ContentPath.Check(ContentPath.Relative(_content, f), "content file");
            var inFolder = ContentPath.Relative(root, f);
            // Patterns are matched against the path from the content directory, folder name
            // included, as they are written in content.json. A match for pics/a.png ships as
            // mainappraw/pics/a.png.txt.
            if (reversed != null && reversed.Any(r => r.IsMatch(rel)))
            {
                // The asset loader reads "<name>.txt" as the picture or file with its bytes in reverse order.
                var output = prefix + inFolder + ".txt";
                yield return new Unit(output, Fingerprint("reverse", output, "", new[] { rel }), () =>
                {
                    var bytes = File.ReadAllBytes(f);
                    Array.Reverse(bytes);
                    return bytes;
                }, null, resource);
                continue;
            }
            yield return new Unit(prefix + inFolder, Fingerprint("copy", prefix + inFolder, "", new[] { rel }), null, f, resource);
        }
    }

    /// <summary>
    /// Hashes everything that decides an output: tool version, kind, output path, extra text, and
    /// each file's path with the SHA-256 of its content. Renaming a file thus counts as a change,
    /// and so does a new order, so callers pass the files sorted. File times play no part.
    /// </summary>
    string Fingerprint(string kind, string output, string extra, IEnumerable<string> files)
    {
        var sb = new StringBuilder().Append(Version).Append('\n').Append(kind).Append('\n').Append(output).Append('\n').Append(extra).Append('\n');
        foreach (var f in files)
        {
            var full = Path.Combine(_content, f);
            // Must stand before the read below, so that nothing outside the content directory is
            // taken into the build.
            if (LeadsOutside(f)) throw new ContentException($"{f}: a link that leads outside the content directory");
            sb.Append(f).Append('=').Append(Md5.Sha256(File.ReadAllBytes(full))).Append('\n');
        }
        return Md5.Sha256(Encoding.UTF8.GetBytes(sb.ToString()));
    }

    // A file reached through a link, the file itself or a folder on its way, must stay inside the content directory;
    // the comparison keeps the separator, or a link into a sibling such as content-old/ would pass as inside.
    bool LeadsOutside(string rel)
    {
        // Starts at the content directory and looks at each part below it, so the content
        // directory itself may be reached through a link. For "mainapp/comm/a.png" it looks at
        // mainapp, mainapp/comm and the file in turn.
        var path = _content;
        foreach (var part in rel.Split('/'))
        {
            path = Path.Combine(path, part);
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (info.LinkTarget == null) continue;
            // Follows a chain of links to its end, because a link may point to another link inside
            // that leads out. A link without a target counts as leading outside.
            var target = info.ResolveLinkTarget(returnFinalTarget: true);
            if (target == null || !Path.GetFullPath(target.FullName).StartsWith(_content + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    // ---- making ----

    string Produce(Unit u, string root, string rootName)
    {
        // Puts one output into the work folder and returns its MD5. The old file is reused when
        // three things hold: the fingerprint is the recorded one, the file still exists, and its
        // copy has the recorded MD5.
        var dest = ContentPath.Under(root, u.Output, "output");
        Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
        var key = rootName + "/" + u.Output;
        var previous = Path.Combine(_out, rootName, u.Output);
        if (_cache.TryGet(key, out var fp, out var md5) && fp == u.Fingerprint && File.Exists(previous))
        {
            // Copied first and hashed afterwards, so the check covers the very bytes that will
            // ship.
            File.Copy(previous, dest);
            if (Md5.OfFile(dest) == md5)
            {
                _reused++;
                _next.Set(key, fp, md5);
                Step($"{key} (unchanged)");
                return md5;
            }
            File.Delete(dest); // the old output was changed by hand: make it again
        }
        // File.Copy does not overwrite, which is why a rejected old copy has to be deleted first.
        if (u.CopyFrom != null) File.Copy(u.CopyFrom, dest);
        else File.WriteAllBytes(dest, u.Make!());
        var sum = Md5.OfFile(dest);
        _next.Set(key, u.Fingerprint, sum);
        _built++;
        Step($"{key} (built)");
        return sum;
    }

    /// <summary>
    /// Reuses or writes one zip in the same way as Produce, but its fingerprint comes from the
    /// paths and MD5s of the files inside. One changed file therefore rebuilds its package and
    /// leaves the other packages alone.
    /// </summary>
    void Package(string sa, string name, List<(string Key, string Value)> files)
    {
        var fp = Md5.Sha256(Encoding.UTF8.GetBytes(Version + "\n" + string.Join("\n", files.OrderBy(f => f.Key, StringComparer.Ordinal).Select(f => f.Key + "|" + f.Value))));
        var key = "StreamingAssets/" + name;
        var dest = Path.Combine(sa, name);
        var previous = Path.Combine(_out, "StreamingAssets", name);
        if (_cache.TryGet(key, out var old, out var md5) && old == fp && File.Exists(previous))
        {
            File.Copy(previous, dest);
            if (Md5.OfFile(dest) == md5)
            {
                _next.Set(key, fp, md5);
                _reused++;
                Step($"{name} (unchanged)");
                return;
            }
            File.Delete(dest);
        }
        // Entries are read from the work folder under the same relative paths, so all units must
        // have been produced by now.
        PackageFile.Write(dest, files.Select(f => (f.Key, Path.Combine(sa, f.Key))));
        _next.Set(key, fp, Md5.OfFile(dest));
        _built++;
        Step($"{name} (built)");
    }

    // Indented, and base64 keys kept as they are ("+" unescaped).
    static readonly JsonSerializerOptions ConfigJson = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Gives the bytes of the shipped config.json: defaults when the content has none, otherwise
    /// the content's own file after checks. It is made on every build without the cache, so a
    /// changed public key takes effect at once.
    /// </summary>
    byte[] Config()
    {
        var path = Path.Combine(_content, "config.json");
        if (!File.Exists(path))
        {
            var fresh = new JsonObject { ["wrapVersion"] = 1, ["resVersion"] = 1, ["prelaunch"] = false, ["testLocalUrl"] = false, ["listsCarryMd5"] = true };
            if (_o.PublicKey != null) fresh["publicKey"] = _o.PublicKey;
            return Encoding.UTF8.GetBytes(fresh.ToJsonString(ConfigJson) + "\n");
        }
        if (LeadsOutside("config.json")) throw new ContentException("config.json: a link that leads outside the content directory");
        var bytes = File.ReadAllBytes(path);
        try
        {
            var o = JsonText.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) as JsonObject ?? throw new ContentException("config.json: not a JSON object");
            foreach (var k in new[] { "wrapVersion", "resVersion" })
                if (o[k] is JsonNode n && !(n is JsonValue v && v.TryGetValue<int>(out _))) throw new ContentException($"config.json: \"{k}\" must be a whole number");
            // A missing key or a JSON null passes both checks, as the lookup then gives null. The
            // text "true" in quotes does not pass.
            foreach (var k in new[] { "prelaunch", "testLocalUrl", "listsCarryMd5" })
                if (o[k] is JsonNode n && !(n is JsonValue v && v.TryGetValue<bool>(out _))) throw new ContentException($"config.json: \"{k}\" must be true or false");
            bool changed = false;
            // The lists this tool writes hold every file's MD5, so the app may check what arrives against them.
            if (!o.ContainsKey("listsCarryMd5"))
            {
                // Set only when the key is missing; a value the content gives, false included,
                // stays.
                o["listsCarryMd5"] = true;
                changed = true;
            }
            // Keys the content names itself (one, or several while keys change) are kept as they are.
            if (ContentKeys.Parse(o["publicKey"]).Count == 0 && _o.PublicKey != null)
            {
                o["publicKey"] = _o.PublicKey;
                changed = true;
            }
            // Writing the parsed object lays the file out anew, so that is done only when a value
            // was added; otherwise the author's bytes go out exactly as written.
            if (changed) return Encoding.UTF8.GetBytes(o.ToJsonString(ConfigJson) + "\n");
        }
        catch (JsonException e) { throw new ContentException($"config.json: not valid JSON: {e.Message}", e); }
        return bytes;
    }

    // Loads every bundle of the build in a headless engine and makes each changed template, scene and material once.
    void Validate(string sa, Dictionary<string, List<(BundleSource Source, IReadOnlyList<SourceEntry> Entries)>> dirs, HashSet<string> which)
    {
        // Without bundles to check, no engine is started, which spares most incremental builds the
        // cost.
        if (which.Count == 0) return;
        // ValidateIn makes its own engine the current one, which is shared state. A caller that
        // already runs an engine gets it back even when validation throws.
        var callersEngine = GameEngine.Current;
        try { ValidateIn(sa, dirs, which); }
        finally { callersEngine?.MakeCurrent(); }
    }

    void ValidateIn(string sa, Dictionary<string, List<(BundleSource Source, IReadOnlyList<SourceEntry> Entries)>> dirs, HashSet<string> which)
    {
        using var host = HeadlessHost.CreateTemporary();
        var engine = host.Engine;
        engine.MakeCurrent();
        var bundles = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
        try
        {
            // Loads all bundles before checking any, since the assets of a checked bundle may
            // refer to entries in its dependencies. They come from the work folder, so the files
            // tested are the ones about to ship.
            foreach (var (dir, list) in dirs)
                foreach (var (src, _) in list)
                    bundles[src.BundlePath] = AssetBundle.LoadFromMemory(File.ReadAllBytes(Path.Combine(sa, src.BundlePath)), src.BundlePath);
            foreach (var (dir, list) in dirs)
                foreach (var (src, entries) in list)
                {
                    if (!which.Contains(src.BundlePath)) continue;
                    var b = bundles[src.BundlePath];
                    // Pictures and sounds first: a broken one is blamed on itself, not on the first file that uses it.
                    foreach (var e in entries.OrderBy(e => e.Kind is BundleEntryKind.Texture or BundleEntryKind.AudioClip ? 0 : 1))
                    {
                        try
                        {
                            switch (e.Kind)
                            {
                                case BundleEntryKind.Texture:
                                    b.LoadAsset<Tessel.Engine.Rendering.Texture2D>(e.Name);
                                    break;
                                case BundleEntryKind.AudioClip:
                                    b.LoadAsset<AudioClip>(e.Name);
                                    break;
                                case BundleEntryKind.Template:
                                    // Loading alone does not show that the objects can be made, so
                                    // templates and scenes are instantiated too. The objects are
                                    // destroyed at once so that they do not pile up in the engine
                                    // during the check.
                                    EngineObject.DestroyNow(b.LoadAsset<SceneTemplate>(e.Name)!.Instantiate(engine));
                                    break;
                                case BundleEntryKind.Scene:
                                    foreach (var o in b.LoadAsset<SceneFile>(e.Name)!.Instantiate(engine)) EngineObject.DestroyNow(o);
                                    break;
                                case BundleEntryKind.Material:
                                    b.LoadAsset<Tessel.Engine.Rendering.Material>(e.Name);
                                    break;
                                case BundleEntryKind.Data:
                                    b.LoadAsset<DataAsset>(e.Name);
                                    break;
                            }
                        }
                        catch (Exception ex) when (ex is SceneFileException or BundleFormatException)
                        {
                            var msg = ex.Message;
                            // Drops the message's own prefix, up to the first ": ", and puts the
                            // source file in its place, so "x: bad value" becomes
                            // "mainapp/comm/a.mat.json: bad value". A message without ": " is kept
                            // whole.
                            int colon = msg.IndexOf(": ", StringComparison.Ordinal);
                            throw new ContentException($"{e.File}: {(colon >= 0 ? msg[(colon + 2)..] : msg)}", ex);
                        }
                    }
                }
        }
        finally
        {
            // Runs after an error as well, and before the host is disposed at the end of the
            // method, so the engine is still there while its bundles are unloaded.
            foreach (var b in bundles.Values) b.Unload(true);
        }
    }

    /// <summary>Puts the directory <paramref name="fresh"/> in place of <paramref name="target"/>; when the move fails the old one is put back.</summary>
    internal static void Swap(string fresh, string target)
    {
        // The old folder is renamed rather than deleted first, so it can be put back if moving the
        // new one fails. For a moment between the two moves there is no folder at the target.
        var old = target + ".old-" + Guid.NewGuid().ToString("N")[..8];
        if (Directory.Exists(target)) Directory.Move(target, old);
        try { Directory.Move(fresh, target); }
        catch
        {
            if (Directory.Exists(old) && !Directory.Exists(target)) Directory.Move(old, target);
            throw;
        }
        // The new folder is in place by now, so an old one that cannot be deleted, for instance
        // because a file in it is open, does not fail the build; it stays behind under its ".old-"
        // name.
        try { if (Directory.Exists(old)) Directory.Delete(old, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
