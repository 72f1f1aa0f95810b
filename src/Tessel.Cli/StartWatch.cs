using Tessel.Engine;

namespace Tessel.Cli;

/// <summary>Shows the error screen when the Lua host that the launch starts fails in its entry script or Main.</summary>
internal sealed class StartWatch : Component
{
    protected override void OnUpdate()
    {
        if (!LuaManager.IsInited) return;
        var host = LuaManager.Instance;
        if (host.StartError is { } failure) ErrorScreen.Show(SceneObject.Engine, failure.Message, failure.LuaTrace);
        else if (!host.IsStarted) return;
        Destroy(SceneObject);
    }
}
