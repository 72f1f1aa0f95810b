using System.Runtime.InteropServices;

namespace Tessel.Engine;

/// <summary>Tells regular files from pipes, devices and sockets before anything opens them.</summary>
/// <remarks>
/// Opening a FIFO for reading blocks until a writer comes, and a device such as /dev/zero never ends, so
/// loaders and the content build read regular files only. .NET has no call for the file type; on Linux the
/// kernel's statx gives it in a layout that is the same on every architecture.
/// </remarks>
public static partial class FileKind
{
    /// <summary>Null when <paramref name="path"/> (links followed) is a regular file; otherwise what it is, in words ("a FIFO (named pipe)").</summary>
    public static string? NotRegular(string path)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var buf = new byte[256];
        int r;
        try { r = Statx(AtFdCwd, path, 0, StatxType, buf); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (r != 0) return null; // missing or unreadable: the open that follows reports it
        int mode = BitConverter.ToUInt16(buf, 28) & 0xF000;
        return mode switch
        {
            0x8000 => null,
            0x1000 => "a FIFO (named pipe)",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0xC000 => "a socket",
            0x4000 => "a directory",
            _ => "not a regular file",
        };
    }

    /// <summary>Reads a whole regular file; a pipe, device or socket is an <see cref="IOException"/> instead of a read that never ends.</summary>
    public static byte[] ReadAllBytes(string path)
    {
        if (NotRegular(path) is { } kind) throw new IOException($"Cannot read file '{path}': it is {kind}, and only regular files are read");
        return File.ReadAllBytes(path);
    }

    const int AtFdCwd = -100, StatxType = 1;

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, byte[] buffer);
}
