namespace Tessel.Engine.Web;

/// <summary>Streams the body to a file, for downloads too big to keep in memory. Its hooks run on the transfer's thread.</summary>
/// <remarks>
/// The body goes to the path with ".part" appended and replaces the file only once the whole body has arrived,
/// so a failed transfer never leaves a cut file under the real name (the part file stays until the next try).
/// </remarks>
public sealed class FileDownloadHandler : DownloadHandler
{
    FileStream? _file;
    long _length = -1, _received;

    /// <summary>A handler that writes the body to <paramref name="path"/>; its folder is made when missing.</summary>
    public FileDownloadHandler(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
    }

    /// <summary>Where the finished body is.</summary>
    public string Path { get; }

    /// <summary>Where the body goes while it arrives.</summary>
    public string PartPath => Path + ".part";

    public override bool CallsOnEngineThread => false;

    protected internal override void ReceiveContentLength(long length) => _length = length;

    protected internal override bool ReceiveData(byte[] data, int length)
    {
        _file ??= Open();
        _file.Write(data, 0, length);
        _received += length;
        return true;
    }

    FileStream Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        return new FileStream(PartPath, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
    }

    protected internal override void CompleteContent()
    {
        _file ??= Open(); // an empty body is an empty file
        _file.Flush(flushToDisk: true);
        _file.Dispose();
        _file = null;
        File.Move(PartPath, Path, overwrite: true);
    }

    // The part file is closed and stays; the file under the real name is left as it was.
    protected internal override void FailContent()
    {
        _file?.Dispose();
        _file = null;
    }

    /// <summary>False: an error page never replaces the file.</summary>
    public override bool KeepsErrorBodies => false;

    protected internal override float GetProgress() => _length > 0 ? Math.Clamp((float)_received / _length, 0f, 1f) : -1f;
}
