using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Tests.Resources;

/// <summary>A headless app with real files in its read-only, persistent, cache and resource folders, and its log.</summary>
internal sealed class ResourceFixture : IDisposable
{
    public ResourceFixture()
    {
        Host = HeadlessHost.CreateTemporary();
        Engine.Log.MessageLogged += Messages.Add;
    }

    public HeadlessHost Host { get; }
    public GameEngine Engine => Host.Engine;
    public List<LogMessage> Messages { get; } = new();
    public IEnumerable<string> Texts(LogType type) => Messages.Where(m => m.Type == type).Select(m => m.Text);

    public string Streaming => Engine.Paths.AssetDirectory;
    public string Persistent => Engine.Paths.PersistentDirectory;
    public string Cache => Engine.Paths.TemporaryCacheDirectory;
    public string ResourceFolder => Engine.Paths.ResourceDirectory;

    /// <summary>Writes a file below a directory, making its folders.</summary>
    public string Write(string dir, string rel, byte[] data)
    {
        var f = Path.Combine(dir, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        File.WriteAllBytes(f, data);
        return f;
    }

    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        var px = t.PixelsForWriting;
        for (int i = 0; i < px.Length; i++) px[i] = c;
        return t.EncodeToPng();
    }

    public static byte[] Reversed(byte[] d)
    {
        var r = (byte[])d.Clone();
        Array.Reverse(r);
        return r;
    }

    /// <summary>Runs frames until <paramref name="done"/> while workers finish; false after ten seconds.</summary>
    public bool RunUntil(Func<bool> done) => Frames.RunUntil(Host, done);

    public void Dispose() => Host.Dispose();
}
