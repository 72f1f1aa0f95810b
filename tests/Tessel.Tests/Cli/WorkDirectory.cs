namespace Tessel.Tests.Cli;

/// <summary>A fresh temporary working directory for a child process, removed afterwards.</summary>
internal sealed class WorkDirectory : IDisposable
{
    public WorkDirectory(string prefix)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    /// <summary>The directory's full path.</summary>
    public string Path { get; }

    /// <summary>Writes a text file at a path relative to the directory, making its folders.</summary>
    public void Write(string rel, string text)
    {
        var file = System.IO.Path.Combine(Path, rel);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
