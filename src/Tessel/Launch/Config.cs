namespace Tessel.Launch;

/// <summary>
/// The runtime configuration read from "config.json". It cannot be changed once made: <see cref="AppConst.SetConfig"/>
/// replaces the current one as a whole.
/// </summary>
public sealed class Config
{
    /// <summary>A configuration with every field zero or false.</summary>
    public Config() { }

    internal Config(int wrapVersion, int resVersion, bool prelaunch, bool testLocalUrl, bool listsCarryMd5 = false, IReadOnlyList<string>? publicKeys = null, string channel = "")
    {
        this.channel = channel ?? "";
        this.listsCarryMd5 = listsCarryMd5;
        this.publicKeys = publicKeys ?? Array.Empty<string>();
        publicKey = this.publicKeys.Count > 0 ? this.publicKeys[0] : "";
        this.wrapVersion = wrapVersion;
        this.resVersion = resVersion;
        this.prelaunch = prelaunch;
        this.testLocalUrl = testLocalUrl;
    }

    /// <summary>Content version of the main application; picks the version directory on the update server.</summary>
    public int wrapVersion { get; }
    /// <summary>Version of the packages shipped in the read-only asset directory.</summary>
    public int resVersion { get; }
    /// <summary>Pre-release build; with test mode on it forces <see cref="wrapVersion"/> to 0.</summary>
    public bool prelaunch { get; }
    /// <summary>Keep the built-in server list instead of asking the device for one.</summary>
    public bool testLocalUrl { get; }
    /// <summary>The file lists hold each file's MD5, so every downloaded file is checked against its line before it is installed.</summary>
    public bool listsCarryMd5 { get; }
    /// <summary>The first of <see cref="publicKeys"/>, "" when there is none; when set, file lists and package metas must carry a valid signature.</summary>
    public string publicKey { get; } = "";
    /// <summary>Base64 ECDSA P-256 public keys ("publicKey": one text, or a list while keys change); a signature by any of them is valid.</summary>
    public IReadOnlyList<string> publicKeys { get; } = Array.Empty<string>();

    /// <summary>The content channel the build takes ("beta", ...); empty for test or production by the build's mode.</summary>
    public string channel { get; } = "";

    public override string ToString() => $"Config(wrapVersion={wrapVersion}, resVersion={resVersion}, prelaunch={prelaunch}, testLocalUrl={testLocalUrl})";
}
