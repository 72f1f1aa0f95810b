using System.Collections.Concurrent;

namespace Tessel.Update;

/// <summary>
/// Faults injected into the update client's writes below a chosen folder (a read-only folder, a full disk), for
/// tests: every write and rename of the client goes through <see cref="Check"/>. Rules are kept per folder, so tests
/// that run side by side in one process fault only their own files.
/// </summary>
internal static class FileFaults
{
    static readonly ConcurrentDictionary<string, Func<string, string, Exception?>> s_rules = new(StringComparer.Ordinal);

    /// <summary>
    /// Until disposed, every write ("write") or rename ("rename") of a path below <paramref name="root"/> asks
    /// <paramref name="fault"/>(operation, full path) and throws the exception it returns.
    /// </summary>
    public static IDisposable Inject(string root, Func<string, string, Exception?> fault)
    {
        var key = SafeFile.FullRoot(root) + "/";
        s_rules[key] = fault;
        return new Lift(key);
    }

    sealed class Lift(string key) : IDisposable
    {
        public void Dispose() => s_rules.TryRemove(key, out _);
    }

    /// <summary>Throws the fault a rule gives for <paramref name="operation"/> on <paramref name="path"/>, if any.</summary>
    public static void Check(string operation, string path)
    {
        if (s_rules.IsEmpty) return;
        var full = Path.GetFullPath(path).Replace('\\', '/');
        foreach (var (root, fault) in s_rules)
            if (full.StartsWith(root, StringComparison.Ordinal) && fault(operation, full) is { } e) throw e;
    }

    /// <summary>A stream that asks the rules before each write, so a disk can fill in the middle of a file.</summary>
    public static Stream Watch(FileStream fs)
    {
        if (s_rules.IsEmpty) return fs;
        return new Checked(fs);
    }

    sealed class Checked(FileStream inner) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count)
        {
            Check("write", inner.Name);
            inner.Write(buffer, offset, count);
        }
        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
