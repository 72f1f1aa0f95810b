namespace Tessel.Launch;

/// <summary>Where <see cref="MainAppLaunchPageManager"/> is in the launch.</summary>
public enum LaunchPageState
{
    /// <summary>Reading "config.json".</summary>
    ReadingConfig,
    /// <summary>The update client is unpacking the shipped packages.</summary>
    Unpacking,
    /// <summary>Loading the launch page's bundles.</summary>
    LoadingLaunchPage,
    /// <summary>The launch page is up.</summary>
    Done,
}
