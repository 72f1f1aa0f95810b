namespace Tessel.Engine;

/// <summary>Settings of the running app that game code may change.</summary>
public sealed class AppSettings
{
    /// <summary>Frames per second the real-time host aims for; -1 for the platform default (60).</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Whether more than one touch is reported.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Whether the app keeps running while it has no focus.</summary>
    public bool RunInBackground { get; set; }

    /// <summary>The platform the app runs as.</summary>
    public Platform Platform { get; set; } = Platform.Desktop;

    /// <summary>True on Android and iOS.</summary>
    public bool IsMobile => Platform is Platform.Android or Platform.IOS;

    /// <summary>How the device reaches the internet (the desktop counts as a local area network).</summary>
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>The device's system language by its engine name: "English", "Chinese", "ChineseSimplified", ...</summary>
    public string SystemLanguage { get; set; } = "English";

    /// <summary>Set when something asked the app to quit.</summary>
    public bool QuitRequested { get; internal set; }

    /// <summary>The exit status asked for with the quit.</summary>
    public int ExitCode { get; internal set; }
}
