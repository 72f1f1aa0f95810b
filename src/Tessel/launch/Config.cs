namespace Tessel;

/// <summary>The runtime configuration read from "config.json".</summary>
public sealed class Config
{
    /// <summary>Content version of the main application; picks the version directory on the update server.</summary>
    public int wrapVersion;
    /// <summary>Version of the packages shipped in the read-only asset directory.</summary>
    public int resVersion;
    /// <summary>Pre-release build; with test mode on it forces <see cref="wrapVersion"/> to 0.</summary>
    public bool prelaunch;
    /// <summary>Keep the built-in server list instead of asking the device for one.</summary>
    public bool testLocalUrl;
    /// <summary>The file lists hold each file's MD5, so every downloaded file is checked against its line before it is installed.</summary>
    public bool listsCarryMd5;
    /// <summary>Base64 ECDSA P-256 public key; when set, file lists and package metas must carry a valid signature.</summary>
    public string publicKey = "";

    public override string ToString() => $"Config(wrapVersion={wrapVersion}, resVersion={resVersion}, prelaunch={prelaunch}, testLocalUrl={testLocalUrl})";
}
