using System.Buffers.Binary;

namespace Tessel.Engine;

/// <summary>
/// Writes the mixed sound to a WAV file (16-bit stereo PCM at <see cref="AudioMixer.StandardRate"/>). The header's
/// sizes are brought up to date every second of sound and on <see cref="Dispose"/>, so a run that is killed still
/// leaves a file that plays up to its last second.
/// </summary>
public sealed class WavFileSink : IAudioSink, IDisposable
{
    const int HeaderBytes = 44;
    const int BytesPerFrame = 4;
    // A RIFF size is 32 bits: a little over six and a half hours of this format.
    const long MaxDataBytes = uint.MaxValue - HeaderBytes;

    readonly FileStream _file;
    readonly byte[] _bytes = new byte[8192];
    long _dataBytes, _patchedAt;
    bool _disposed;

    /// <summary>Creates (or replaces) the file and writes its header.</summary>
    public WavFileSink(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _file.Write(Header(0));
    }

    /// <summary>The full path of the file.</summary>
    public string Path { get; }

    /// <summary>Frames written so far.</summary>
    public long FrameCount => _dataBytes / BytesPerFrame;

    /// <summary>True once the file reached the largest size a WAV file can have; later frames are dropped.</summary>
    public bool IsFull { get; private set; }

    /// <summary>Appends the frames.</summary>
    public void Write(ReadOnlySpan<short> stereo)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        while (stereo.Length > 0 && !IsFull)
        {
            int n = Math.Min(stereo.Length, _bytes.Length / 2);
            if (_dataBytes + n * 2L > MaxDataBytes) { n = (int)((MaxDataBytes - _dataBytes) / BytesPerFrame * 2); IsFull = true; }
            for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(_bytes.AsSpan(i * 2), stereo[i]);
            _file.Write(_bytes, 0, n * 2);
            _dataBytes += n * 2L;
            stereo = stereo[n..];
        }
        if (_dataBytes - _patchedAt >= AudioMixer.StandardRate * BytesPerFrame) PatchSizes();
    }

    /// <summary>Brings the header's sizes up to date and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { PatchSizes(); }
        finally { _file.Dispose(); }
    }

    void PatchSizes()
    {
        long at = _file.Position;
        _file.Position = 0;
        _file.Write(Header(_dataBytes));
        _file.Position = at;
        _file.Flush();
        _patchedAt = _dataBytes;
    }

    static byte[] Header(long dataBytes)
    {
        var h = new byte[HeaderBytes];
        var s = h.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(36 + dataBytes));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1); // integer PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 2);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], AudioMixer.StandardRate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], AudioMixer.StandardRate * BytesPerFrame);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], BytesPerFrame);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)dataBytes);
        return h;
    }
}
