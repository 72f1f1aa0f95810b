namespace Tessel.Engine.Content;

/// <summary>A blob of bytes taken from a bundle or the resource folder.</summary>
public sealed class BytesAsset : EngineObject
{
    /// <summary>Makes a bytes asset.</summary>
    public BytesAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    /// <summary>The content.</summary>
    public byte[] Bytes { get; }
}
