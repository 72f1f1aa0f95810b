/*
 * Builds the sample content once, picks a small sample of each format from it or from the source
 * tree, and pairs it with a reader. Decode is a factory: the fuzz runner calls it on a worker
 * thread and then feeds the returned function one mutant after another. A reader turns the refusal
 * its parser is expected to give into "refused"; any other exception escapes and is reported by
 * the runner as a crash. Samples are held in memory, so the readers do not touch the build output.
 */
using System.Text;
using KeraLua;
using Tessel.Content;
using Tessel.Engine;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;
using Tessel.Lua.CJson;

namespace Tessel.Benchmarks.Fuzz;

/// <summary>One format under test: its sample file and the decoder or parser that reads it.</summary>
/// <param name="Decode">Makes the reader (once per worker thread); it returns "ok" or "refused", and throws nothing it expects.</param>
public sealed record FuzzTarget(string Name, byte[] Sample, Func<Func<byte[], string>> Decode);

/// <summary>The formats an app reads from outside, each with a sample taken from the sample content's build.</summary>
public static class FuzzTargets
{
    /// <summary>Builds the sample content into <paramref name="work"/> and picks a sample of every format from it.</summary>
    public static List<FuzzTarget> All(string work)
    {
        var root = SourceRoot();
        var built = ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = Path.Combine(root, "content"), OutputDirectory = work });
        // Bundles under a lua directory are left out, so samples are sought only in the other
        // bundles.
        var bundles = Directory.GetFiles(built.StreamingAssets, "*.bundle", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}lua{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Select(f => BundleFile.Parse(File.ReadAllBytes(f), f)).ToList();
        // Gives the shortest non-empty entry of a kind that passes the test. The length check
        // comes first, so a test may read d[0]. First throws when nothing matches, which stops the
        // group before any fuzzing.
        byte[] Smallest(BundleEntryKind kind, Func<byte[], bool>? fits = null) => bundles
            .SelectMany(b => b.Entries.Where(e => e.Kind == kind).Select(e => b.ReadCopy(e)))
            .Where(d => d.Length > 0 && (fits?.Invoke(d) ?? true)).OrderBy(d => d.Length).First();
        // Samples of a few kilobytes: big enough to hold every part of their format, small enough to mutate quickly.
        var png = Smallest(BundleEntryKind.Texture, d => d[0] == 0x89 && d.Length >= 1024);
        // Checks for the RIFF header because the kind alone does not say which sound format an
        // entry holds.
        var wav = Smallest(BundleEntryKind.AudioClip, d => d.AsSpan(0, 4).SequenceEqual("RIFF"u8));
        var template = Smallest(BundleEntryKind.Template);
        var scene = Smallest(BundleEntryKind.Scene);
        // The manifest bundle is a file without an extension, so the "*.bundle" searches do not
        // find it.
        var manifest = BundleFile.Parse(File.ReadAllBytes(Path.Combine(built.StreamingAssets, "mainapp", "mainapp")));
        // Unlike the other samples this one may be missing: null here leaves the sheet target out
        // of the list.
        var sheet = Directory.GetFiles(Path.Combine(root, "content"), "*.xml", SearchOption.AllDirectories).OrderBy(f => new FileInfo(f).Length).FirstOrDefault();
        // Asks for at least two kinds of entry, so the mutants start from a bundle with more than
        // one sort of content.
        var smallestBundle = Directory.GetFiles(built.StreamingAssets, "*.bundle", SearchOption.AllDirectories)
            .Where(f => BundleFile.Parse(File.ReadAllBytes(f), f).Entries.Select(e => e.Kind).Distinct().Count() >= 2)
            .OrderBy(f => new FileInfo(f).Length).First();

        var list = new List<FuzzTarget>
        {
            Audio("ogg", File.ReadAllBytes(Path.Combine(root, "tests", "Tessel.Engine.Tests", "Audio", "Fixtures", "tone.ogg"))),
            Audio("mp3", FuzzSamples.Mp3()),
            Audio("wav", wav),
            Image("png", png),
            Image("jpeg", FuzzSamples.Jpeg(png)),
            new("bundle", File.ReadAllBytes(smallestBundle), () => data =>
            {
                try
                {
                    // Parsing alone is not enough: copying out every entry also runs the code that
                    // reads the entries' data.
                    var b = BundleFile.Parse(data, "fuzz");
                    foreach (var e in b.Entries) b.ReadCopy(e);
                    return "ok";
                }
                catch (BundleFormatException) { return "refused"; }
            }),
            new("manifest", manifest.ReadCopy(manifest.Entries.Single()), () => data =>
            {
                try
                {
                    // Looks up the dependencies of every listed bundle, so names and links that
                    // parsed are also followed.
                    var m = AssetBundleManifest.Parse(data, "fuzz");
                    foreach (var name in m.GetAllAssetBundles()) m.GetAllDependencies(name);
                    return "ok";
                }
                catch (BundleFormatException) { return "refused"; }
            }),
            Scene("scene", scene),
            Scene("template", template),
            new("json", File.ReadAllBytes(Path.Combine(built.StreamingAssets, "config.json")), CJson),
        };
        if (sheet != null)
            list.Add(new("sheet", File.ReadAllBytes(sheet), () => data =>
            {
                // Encoding.UTF8 replaces invalid sequences instead of throwing, so a mutant with
                // broken text still reaches the parser.
                try { SpriteSheet.Parse(Encoding.UTF8.GetString(data), 256, "fuzz"); return "ok"; }
                catch (FormatException) { return "refused"; }
            }));
        return list;
    }

    /// <summary>
    /// Serves ogg, mp3 and wav alike: the decoder gets only the bytes, and the format's name is
    /// used just for the target.
    /// </summary>
    static FuzzTarget Audio(string name, byte[] sample) => new(name, sample, () => data =>
    {
        try { AudioClip.Decode(data, "fuzz"); return "ok"; }
        catch (InvalidDataException) { return "refused"; }
    });

    /// <summary>
    /// Refusal is a false return here, so any exception from the decoder counts as a crash.
    /// </summary>
    static FuzzTarget Image(string name, byte[] sample) => new(name, sample, () => data =>
        ImageCodec.TryDecode(data, out _, out _, out _, out _) ? "ok" : "refused");

    static FuzzTarget Scene(string name, byte[] sample) => new(name, sample, () => data =>
    {
        try { SceneFile.Parse(Encoding.UTF8.GetString(data), "fuzz"); return "ok"; }
        catch (SceneFileException) { return "refused"; }
    });

    // The scripts' cjson.decode, called from Lua as a script would, on a state of the worker's own.
    static Func<byte[], string> CJson()
    {
        // Created inside the factory, and so once per worker thread, because a Lua state must not
        // be used by two threads at once.
        var lua = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        CJsonModule.Open(lua);
        lua.Pop(1);
        // The extra parentheses around pcall cut its results to the first, the success flag, so
        // neither the decoded value nor the error text comes back. Running the chunk leaves the
        // inner function on the stack.
        if (lua.LoadString("local cjson = require 'cjson'; return function(s) return (pcall(cjson.decode, s)) end") != LuaStatus.OK || lua.PCall(0, 1, 0) != LuaStatus.OK)
            throw new InvalidOperationException(lua.ToString(-1));
        // Ref pops the function and keeps it in the registry, so it is compiled once and can be
        // pushed again for each input.
        int decode = lua.Ref(LuaRegistry.Index);
        return data =>
        {
            lua.RawGetInteger(LuaRegistry.Index, decode);
            lua.PushBuffer(data);
            // Text that cjson refuses is caught by the inner pcall and arrives as false below; an
            // error that gets past it lands here. The message is popped before the throw, because
            // the worker goes on using this state and the stack must not grow.
            if (lua.PCall(1, 1, 0) != LuaStatus.OK)
            {
                var error = lua.ToString(-1);
                lua.Pop(1);
                throw new InvalidOperationException(error);
            }
            bool ok = lua.ToBoolean(-1);
            lua.Pop(1);
            return ok ? "ok" : "refused";
        };
    }

    /// <summary>The folder that holds Tessel.slnx above the program.</summary>
    public static string SourceRoot()
    {
        // Climbs from the program's directory and returns the nearest match; Parent is null above
        // the file system's root, which ends the loop.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessel.slnx"))) return d.FullName;
        throw new InvalidOperationException("run the fuzz group from a source tree");
    }
}
