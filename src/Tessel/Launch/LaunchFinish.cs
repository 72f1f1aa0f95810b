namespace Tessel.Launch;

/// <summary>How the launch's update ended.</summary>
public enum LaunchFinish
{
    /// <summary>The check found nothing (more) to download.</summary>
    Updated,
    /// <summary>The update failed; the game starts with what is on the device.</summary>
    Failed,
    /// <summary>No internet at the network notice; no update was tried.</summary>
    Offline,
}
