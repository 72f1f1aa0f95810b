/*
 * Gives a test its own content directory to edit, build and publish without touching the sample.
 * The constructor copies the sample under a root with a fresh GUID, File and Write take paths
 * relative to that copy, and Build turns it into Out. Dispose deletes the root with everything a
 * test put there.
 */
using Tessel.Content;

namespace Tessel.Tests.Content;

/// <summary>A fresh copy of the sample content in a temporary directory, with an output directory beside it.</summary>
internal sealed class ContentTree : IDisposable
{
    public ContentTree()
    {
        Root = Path.Combine(Path.GetTempPath(), "tessel-tool-test-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        // Only a path at this point: unlike Content, the directory is not created here.
        Out = Path.Combine(Root, "out");
        var sample = ContentBootstrap.FindContent(AppContext.BaseDirectory) ?? throw new InvalidOperationException("The sample content/ was not found above the test binaries.");
        Copy(sample, Content);
    }

    public string Root { get; }
    public string Content { get; }
    public string Out { get; }
    public string StreamingAssets => Path.Combine(Out, "StreamingAssets");

    /// <summary>
    /// This method hides System.IO.File inside the class, which is why the calls below spell out
    /// the full name.
    /// </summary>
    public string File(string rel) => Path.Combine(Content, rel);

    public void Write(string rel, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File(rel))!);
        System.IO.File.WriteAllText(File(rel), text);
    }

    public ContentBuildResult Build(List<string>? progress = null) =>
        ContentBuilder.Build(new ContentBuildOptions { ContentDirectory = Content, OutputDirectory = Out, Progress = progress == null ? null : progress.Add });

    static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) System.IO.File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has otherwise passed.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
