namespace Tessel.Device;

/// <summary>The simulated more-games service: the profile's icon files and button picture; the page opens as an overlay.</summary>
public sealed class MoreGamesService : SimulatedService
{
    internal MoreGamesService(SimulatedPhone phone) : base(phone) { }

    /// <inheritdoc/>
    public override string ClassName => "com.common.android.moregame.MoreGames";

    /// <summary>The icon files answered now (tests may change them while the button runs).</summary>
    public List<string> Icons => Profile.MoreGameIcons;

    /// <summary>The icon index the app says is shown, or -1.</summary>
    public int ShownIndex { get; private set; } = -1;

    /// <inheritdoc/>
    protected override object? Answer(string method, ReadOnlySpan<object?> args)
    {
        switch (method, args.Length)
        {
            case ("setRecvName", 1): Receiver = Arg<string?>(method, args, 0); return null;
            case ("getIconsPathForEngine", 0): return string.Join(",", Icons);
            case ("getButtonImagePath", 0) or ("getSmallButtonImagePath", 0): return Profile.MoreGameButtonImage;
            case ("getDefaultAppIconPath", 0) or ("getFirstAppIconPath", 0): return Icons.Count > 0 ? Icons[0] : "";
            case ("init", 0): Reply("OnMoreGameDownloadImagesFinished", ""); return null;
            case ("moreGameIconChanged", 1): ShownIndex = Arg<int>(method, args, 0); return null;
            case ("clickedMoreGameButton", 1) or ("show", 1):
                Reply("OnMoreGameDidAppear", "");
                Phone.Screen.ShowMoreGames(() => Reply("OnMoreGameDidDisappear", "", 0));
                return null;
            default: throw NoSuchMethod(method, args);
        }
    }
}
