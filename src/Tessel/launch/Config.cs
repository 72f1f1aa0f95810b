namespace Tessel;

/// <summary>
/// The runtime configuration read from "config.json". It cannot be changed once made: <see cref="AppConst.SetConfig"/>
/// replaces the current one as a whole.
/// </summary>
public sealed class Config
{
    /// <summary>A configuration with every field zero or false.</summary>
    public Config() { }

    internal Config(int wrapVersion, int resVersion, bool prelaunch, bool testLocalUrl)
    {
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

    public override string ToString() => $"Config(wrapVersion={wrapVersion}, resVersion={resVersion}, prelaunch={prelaunch}, testLocalUrl={testLocalUrl})";
}
