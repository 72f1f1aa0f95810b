namespace Tessel.Launch;

/// <summary>Where <see cref="MainAppLaunchController"/> is in the launch.</summary>
public enum LaunchState
{
    /// <summary>The loading bar appears.</summary>
    Appearing,
    /// <summary>Waiting for the device's network notice.</summary>
    WaitingForNetwork,
    /// <summary>The update client is bringing the main application up to date.</summary>
    Updating,
    /// <summary>The bar tweens to its end.</summary>
    Finishing,
    /// <summary>Waiting to start the Lua host.</summary>
    StartingLua,
    /// <summary>The Lua host's object is active.</summary>
    Done,
}
