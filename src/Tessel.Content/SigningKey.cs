using System.Security.Cryptography;
using System.Text;
using Tessel.Update;

namespace Tessel.Content;

/// <summary>
/// The key pair that signs published file lists and package metas. The private half stays in its file (owner-only,
/// outside every content and output folder) and is never printed; the public half goes into the built config.json.
/// </summary>
public sealed class SigningKey
{
    const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode OwnerOnlyFolder = OwnerOnly | UnixFileMode.UserExecute;
    const UnixFileMode OthersMask = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    readonly string _privatePem;

    SigningKey(string path, string privatePem)
    {
        Path = path;
        _privatePem = privatePem;
        using var key = ECDsa.Create();
        try { key.ImportFromPem(privatePem); }
        // The library's message never holds the key; the file is named instead.
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new ContentException($"{path}: not an ECDSA private key in PEM form ({e.GetType().Name})");
        }
        if (key.KeySize != 256) throw new ContentException($"{path}: an ECDSA key of {key.KeySize} bits; signing keys are P-256");
        PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The private key file.</summary>
    public string Path { get; }

    /// <summary>The public half, base64 SubjectPublicKeyInfo: the text of config.json's "publicKey".</summary>
    public string PublicKey { get; }

    /// <summary>True when this object made the key file (first use) rather than read it.</summary>
    public bool Created { get; private init; }

    /// <summary>The detached signature text of <paramref name="data"/>.</summary>
    public string Sign(ReadOnlySpan<byte> data) => ListSignature.Sign(_privatePem, data);

    /// <summary>Names the file and the public half; never the private key.</summary>
    public override string ToString() => $"SigningKey({Path}, public {PublicKey})";

    /// <summary>
    /// The default key file, in the user's configuration folder (XDG_CONFIG_HOME or ~/.config on Linux):
    /// tessel/content-signing.pem.
    /// </summary>
    public static string DefaultPath()
    {
        var config = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(config))
            throw new ContentException("there is no user configuration folder for the signing key; name a key file with --key");
        return System.IO.Path.Combine(config, "tessel", "content-signing.pem");
    }

    /// <summary>Reads an existing key file; refuses one that others may read.</summary>
    public static SigningKey Load(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full)) throw new ContentException($"{path}: no such key file (tessel content keygen makes one)");
        using var fs = OpenLocked(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Read(full, fs) ?? throw new ContentException($"{path}: the key file is empty");
    }

    /// <summary>
    /// Reads the key at <paramref name="path"/>, or makes a new key pair there when there is none (its folder and
    /// file owner-only). Safe against another process doing the same at the same moment: one key is made.
    /// </summary>
    public static SigningKey LoadOrCreate(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        // An existing key is only read, so a read-only key file serves too.
        if (File.Exists(full) && new FileInfo(full).Length > 0) return Load(full);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir))
        {
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(dir);
            else Directory.CreateDirectory(dir, OwnerOnlyFolder);
        }
        using var fs = OpenLocked(full, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        if (Read(full, fs) is { } existing) return existing;
        var (pem, _) = ListSignature.NewKeyPair();
        fs.Write(Encoding.ASCII.GetBytes(pem + "\n"));
        fs.Flush(flushToDisk: true);
        return new SigningKey(full, pem) { Created = true };
    }

    /// <summary>The default key, made on first use; a line naming its file goes to <paramref name="told"/> (when given) if it is new.</summary>
    public static SigningKey Default(Action<string>? told)
    {
        var key = LoadOrCreate(DefaultPath());
        if (key.Created) told?.Invoke(NewKeyLine(key));
        return key;
    }

    /// <summary>The line that announces a newly made key: where it is, and what depends on it.</summary>
    public static string NewKeyLine(SigningKey key) =>
        $"made a new signing key: {key.Path} (owner-only; keep it safe and secret: apps built with its public half take only content it signs)";

    /// <summary>Throws when the key file lies inside <paramref name="folder"/>, where it could be shipped or served.</summary>
    public void CheckOutside(string folder, string what)
    {
        if (IsInside(Path, folder)) throw new ContentException($"{Path}: the signing key is inside the {what} {folder}; keep it outside, where it is never shipped or served");
    }

    static bool IsInside(string file, string folder)
    {
        foreach (var f in new[] { System.IO.Path.GetFullPath(file), Resolved(file) })
            foreach (var d in new[] { System.IO.Path.GetFullPath(folder), Resolved(folder) })
            {
                var root = d.TrimEnd(System.IO.Path.DirectorySeparatorChar) + System.IO.Path.DirectorySeparatorChar;
                if (f.StartsWith(root, StringComparison.Ordinal)) return true;
            }
        return false;
    }

    // The path with every link along it followed, so a linked folder is seen for what it holds.
    static string Resolved(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var root = System.IO.Path.GetPathRoot(full) ?? "/";
        var real = root;
        foreach (var part in full[root.Length..].Split(System.IO.Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = System.IO.Path.Combine(real, part);
            try
            {
                FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
                if (info.Exists && info.LinkTarget != null) next = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? next;
            }
            catch (IOException) { }
            real = next;
        }
        return real;
    }

    // Held exclusively while reading or making the key, so two first uses at once make one key.
    static FileStream OpenLocked(string full, FileMode mode, FileAccess access, FileShare share)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows() && mode != FileMode.Open) options.UnixCreateMode = OwnerOnly;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            try { return new FileStream(full, options); }
            catch (IOException) when (DateTime.UtcNow < deadline && File.Exists(full)) { Thread.Sleep(20); }
            catch (UnauthorizedAccessException e) { throw new ContentException($"{full}: the key file cannot be opened: {e.Message}"); }
        }
    }

    static SigningKey? Read(string full, FileStream fs)
    {
        if (!OperatingSystem.IsWindows())
        {
            var mode = File.GetUnixFileMode(fs.SafeFileHandle);
            if ((mode & OthersMask) != 0)
                throw new ContentException($"{full}: the signing key may be read by others (mode {Convert.ToString((int)mode, 8)}); make it owner-only: chmod 600 {full}");
        }
        if (fs.Length == 0) return null;
        if (fs.Length > 64 * 1024) throw new ContentException($"{full}: {fs.Length} bytes is no key file");
        var bytes = new byte[fs.Length];
        fs.ReadExactly(bytes);
        fs.Position = 0;
        return new SigningKey(full, Encoding.ASCII.GetString(bytes));
    }
}
