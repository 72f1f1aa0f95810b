namespace Tessel;

/// <summary>The runtime configuration read from "config.json"; read-only outside <see cref="AppConst.SetConfig"/>.</summary>
public sealed class Config
{
    /// <summary>Content version of the main application; picks the version directory on the update server.</summary>
    public int wrapVersion { get; internal set; }
    /// <summary>Version of the packages shipped in the read-only asset directory.</summary>
    public int resVersion { get; internal set; }
    /// <summary>Pre-release build; with test mode on it forces <see cref="wrapVersion"/> to 0.</summary>
    public bool prelaunch { get; internal set; }
    /// <summary>Keep the built-in server list instead of asking the device for one.</summary>
    public bool testLocalUrl { get; internal set; }

    public override string ToString() => $"Config(wrapVersion={wrapVersion}, resVersion={resVersion}, prelaunch={prelaunch}, testLocalUrl={testLocalUrl})";
}
