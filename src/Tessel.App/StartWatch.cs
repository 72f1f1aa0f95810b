using Tessel.Engine;
using Tessel.Script;

namespace Tessel.App;

/// <summary>Shows the error screen when the Lua host that the launch starts fails in its entry script or Main.</summary>
internal sealed class StartWatch : Component
{
    /// <summary>End the run (status 1) when the game fails to start, instead of staying on the error screen.</summary>
    public bool QuitOnFailure { get; set; }

    protected override void OnUpdate()
    {
        if (!LuaManager.IsInited) return;
        var host = LuaManager.Instance;
        if (host.StartError is { } failure)
        {
            ErrorScreen.Show(SceneObject.Engine, failure.Message, failure.LuaTrace);
            if (QuitOnFailure) SceneObject.Engine.RequestQuit(1);
        }
        else if (!host.IsStarted) return;
        Destroy(SceneObject);
    }
}
