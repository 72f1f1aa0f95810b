namespace Tessel.Promo;

/// <summary>One app of the more-games preview configuration.</summary>
public sealed class AppIcon
{
    /// <summary>The app's store address.</summary>
    public string url { get; set; } = "";
    /// <summary>The icon's name in the built-in resource folder.</summary>
    public string icon { get; set; } = "";
    /// <summary>The icon's local path.</summary>
    public string icon_localpath { get; set; } = "";
}
