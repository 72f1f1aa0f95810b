namespace Tessel.Lua.Patterns;

/// <summary>A growable run of bytes, reused from call to call (gsub's result).</summary>
internal sealed unsafe class ByteBuffer
{
    byte[] _bytes = new byte[256];

    /// <summary>How many bytes it holds.</summary>
    public int Length { get; private set; }

    /// <summary>The bytes it holds.</summary>
    public ReadOnlySpan<byte> Span => _bytes.AsSpan(0, Length);

    /// <summary>The most bytes it may hold; past it an append fails with Lua's "not enough memory".</summary>
    public long Limit { get; set; } = Array.MaxLength;

    /// <summary>Empties it, keeping its room unless that grew large (one huge result is not held for good).</summary>
    public void Clear()
    {
        Length = 0;
        if (_bytes.Length > 1 << 16) _bytes = new byte[256];
    }

    /// <summary>Appends one byte.</summary>
    public void Add(byte b)
    {
        if (Length == _bytes.Length) Grow(1);
        _bytes[Length++] = b;
    }

    /// <summary>Appends <paramref name="count"/> bytes from <paramref name="p"/>.</summary>
    public void Add(byte* p, int count) => Add(new ReadOnlySpan<byte>(p, count));

    /// <summary>Appends a span of bytes.</summary>
    public void Add(ReadOnlySpan<byte> bytes)
    {
        if (Length + bytes.Length > _bytes.Length) Grow(bytes.Length);
        bytes.CopyTo(_bytes.AsSpan(Length));
        Length += bytes.Length;
    }

    void Grow(int more)
    {
        long need = (long)Length + more;
        // The result becomes a Lua string: one the state's memory limit would refuse is refused here already.
        if (need > Limit || need > Array.MaxLength) throw new LuaPatternException("not enough memory", positioned: true);
        long size = Math.Min(Math.Max((long)_bytes.Length * 2, need), Math.Min(Limit, Array.MaxLength));
        Array.Resize(ref _bytes, (int)size);
    }
}
