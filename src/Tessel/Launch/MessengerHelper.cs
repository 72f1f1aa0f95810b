using Tessel.Engine;

namespace Tessel.Launch;

/// <summary>Ties the message hub's clean-up to a scene object that survives scene loads: disabling it (or the app's exit) cleans up.</summary>
public sealed class MessengerHelper : Component
{
    protected override void OnCreate() => SceneObject.SurviveSceneLoads();

    protected override void OnDisable() => Messenger.Cleanup();
}
