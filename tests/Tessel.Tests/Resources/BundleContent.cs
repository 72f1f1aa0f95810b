/*
 * Writes a small content tree into a fresh temporary directory, builds it into bundles with
 * ContentBuilder, and starts a HeadlessHost whose streaming assets are the builder's output. The
 * constructor does all of this in a fixed order: source files first, then the build, then the host
 * that reads the result. Messages the engine logs gather in one list, which Texts filters by type.
 * Dispose shuts the host down and then removes the tree.
 */
using Tessel.Content;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Tests.Resources;

/// <summary>
/// Real bundles built by the content builder from a small content tree: mainapp (comm, home, bgm, mainapp_comm,
/// mainapp_chinesefont) and a sub-application game1 whose level depends on "comm.bundle"; an app reads the output.
/// </summary>
internal sealed class BundleContent : IDisposable
{
    public BundleContent()
    {
        // The new GUID gives each instance its own root, so tests running side by side do not
        // share files.
        Root = Path.Combine(Path.GetTempPath(), "tessel-bundles-" + Guid.NewGuid().ToString("N"));
        var content = Path.Combine(Root, "content");
        Write(content, "lua/Comm/Main.lua", "function Main() end");
        File.WriteAllBytes(Path.Combine(Mk(content, "mainapp/comm"), "star.png"), ResourceFixture.Png(4, 4, new Color32(255, 0, 0, 255)));
        Write(content, "mainapp/home/note.txt", "home");
        Write(content, "mainapp/home/bundle.json", "{\"dependencies\": [\"comm.bundle\"]}");
        Write(content, "mainapp/bgm/tune.txt", "la la");
        Write(content, "mainapp/mainapp_comm/a.txt", "a");
        Write(content, "mainapp/mainapp_chinesefont/f.txt", "f");
        Write(content, "game1/level/a.txt", "level");
        Write(content, "game1/level/bundle.json", "{\"dependencies\": [\"comm.bundle\"]}");
        Out = Path.Combine(Root, "out");
        // Must come after all the writes above, since the builder reads the tree from disk.
        ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = content, OutputDirectory = Out });
        Host = new HeadlessHost(new AppPaths(Path.Combine(Root, "persistent"), StreamingAssets, Path.Combine(Root, "cache"), Root));
        Host.Engine.Paths.EnsureWritable();
        // Listening starts here, so anything logged while the host was being made is not in
        // Messages.
        Host.Engine.Log.MessageLogged += Messages.Add;
    }

    public string Root { get; }
    public string Out { get; }
    public string StreamingAssets => Path.Combine(Out, "StreamingAssets");
    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public List<LogMessage> Messages { get; } = new();
    /// <summary>
    /// Evaluated lazily: a stored result shows messages that arrive later too.
    /// </summary>
    public IEnumerable<string> Texts(LogType type) => Messages.Where(m => m.Type == type).Select(m => m.Text);

    static string Mk(string root, string rel)
    {
        var d = Path.Combine(root, rel);
        Directory.CreateDirectory(d);
        return d;
    }

    static void Write(string root, string rel, string text)
    {
        var f = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllText(f, text);
    }

    /// <summary>Runs frames until <paramref name="done"/> while workers finish; false after ten seconds.</summary>
    public bool RunUntil(Func<bool> done) => Frames.RunUntil(Host, done);

    public void Dispose()
    {
        // The host goes first because it works on the directory deleted next. A failed delete is
        // swallowed so that leftovers do not fail a test.
        Host.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
