using System.Buffers.Binary;

namespace Tessel.Engine.Content;

/// <summary>Writes a bundle file: entries are added in memory, then written in one go.</summary>
public sealed class BundleWriter
{
    readonly List<(string Name, BundleEntryKind Kind, byte[] Data, IReadOnlyDictionary<string, string>? Meta)> _entries = new();
    readonly HashSet<(string, BundleEntryKind)> _seen = new();
    readonly List<string> _dependencies = new();

    /// <summary>Starts a bundle named by its path, such as "mainapp/comm.bundle".</summary>
    public BundleWriter(string name) => Name = name ?? throw new ArgumentNullException(nameof(name));

    /// <summary>The bundle's path.</summary>
    public string Name { get; }

    /// <summary>How many entries were added.</summary>
    public int Count => _entries.Count;

    /// <summary>Adds an entry; a second entry of the same name and kind is an error.</summary>
    public BundleWriter Add(string name, BundleEntryKind kind, byte[] data, IReadOnlyDictionary<string, string>? meta = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(data);
        if (!_seen.Add((name, kind))) throw new ArgumentException($"Bundle {Name} already holds a {kind} entry named '{name}'.", nameof(name));
        _entries.Add((name, kind, data, meta));
        return this;
    }

    /// <summary>Records a bundle this one depends on (a name relative to its directory).</summary>
    public BundleWriter AddDependency(string bundleName)
    {
        if (!_dependencies.Contains(bundleName)) _dependencies.Add(bundleName);
        return this;
    }

    /// <summary>The whole file as bytes.</summary>
    public byte[] ToArray()
    {
        using var ms = new MemoryStream();
        WriteTo(ms);
        return ms.ToArray();
    }

    /// <summary>Writes the file to a stream.</summary>
    public void WriteTo(Stream stream)
    {
        long offset = 0;
        var table = new List<(string, BundleEntryKind, long, int, IReadOnlyDictionary<string, string>?)>();
        foreach (var e in _entries) { table.Add((e.Name, e.Kind, offset, e.Data.Length, e.Meta)); offset += e.Data.Length; }
        var header = BundleFile.EncodeHeader(Name, _dependencies, table);
        Span<byte> num = stackalloc byte[8];
        stream.Write(BundleFile.Magic);
        BinaryPrimitives.WriteInt32LittleEndian(num, header.Length);
        stream.Write(num[..4]);
        stream.Write(header);
        BinaryPrimitives.WriteInt64LittleEndian(num, offset);
        stream.Write(num);
        foreach (var e in _entries) stream.Write(e.Data);
    }
}
