namespace Tessel.Engine;

/// <summary>
/// A read-only stream over a file held in memory, for decoders that are libraries: it ends, with an
/// <see cref="InvalidDataException"/>, a decoder that keeps asking for bytes after the end (damaged files make some
/// loop there for ever) or that reads far more than the file (seeking back over and over). So the work of a decode
/// stays bounded by the size of its input.
/// </summary>
public sealed class DecodeBudgetStream : Stream
{
    // A whole decode reads the end a few times (buffer refills, a last marker); a loop reads it without pause.
    const int EndReadsAllowed = 64;

    readonly byte[] _data;
    readonly long _budget;
    long _position, _read;
    int _endReads;

    /// <summary>A stream over <paramref name="data"/> that allows reading it <paramref name="passes"/> times over (and 64 KiB more).</summary>
    public DecodeBudgetStream(byte[] data, int passes = 4)
    {
        _data = data;
        _budget = (long)data.Length * passes + 65536;
    }

    /// <summary>Bytes handed out so far.</summary>
    public long BytesRead => _read;

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length => _data.Length;

    public override long Position
    {
        get => _position;
        set => _position = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    public override int Read(Span<byte> buffer)
    {
        long left = _data.Length - _position;
        if (left <= 0 || buffer.Length == 0)
        {
            if (buffer.Length > 0 && ++_endReads > EndReadsAllowed)
                throw new InvalidDataException($"the decoder kept reading past the end of the {_data.Length}-byte file");
            return 0;
        }
        int n = (int)Math.Min(left, buffer.Length);
        _read += n;
        if (_read > _budget) throw new InvalidDataException($"the decoder read {_read} bytes of a {_data.Length}-byte file");
        _data.AsSpan((int)_position, n).CopyTo(buffer);
        _position += n;
        return n;
    }

    public override int ReadByte()
    {
        Span<byte> one = stackalloc byte[1];
        return Read(one) == 1 ? one[0] : -1;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        long to = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => _position + offset,
            _ => _data.Length + offset,
        };
        Position = to;
        return to;
    }

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
