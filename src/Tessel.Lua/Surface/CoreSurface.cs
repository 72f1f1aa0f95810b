using System.Numerics;
using Tessel.Engine;

namespace Tessel.Lua.Surface;

/// <summary>Scene objects, transforms, components, time, log, scenes, waits and the maths types.</summary>
public sealed class CoreSurface : ILuaSurfaceModule
{
    /// <inheritdoc/>
    public void Register(ClassRegistry reg) => reg
        .Class<EngineObject>()
        .Class<SceneObject>()
        .Class<Transform>()
        .Class<Component>()
        .Class<Scene>()
        .Class<SceneManager>()
        .Class(typeof(SceneLoadMode))
        .Class<GameEngine>(only: ["Current", "Scenes", "Time", "Log", "Paths", "Settings", "IsPaused", "HasFocus", "RequestQuit", "Post", "PostMessage"])
        .Class<EngineTime>()
        .Class(typeof(Time))
        .Class(typeof(Log))
        .Class<EngineLog>(only: ["Write", "ConsoleEnabled", "StackTraceForAll"])
        .Class(typeof(LogType))
        .Class(typeof(Wait))
        .Class<WaitSeconds>()
        .Class<WaitObject>()
        .Class<TaskHandle>()
        .Class(typeof(MathUtil))
        .Class(typeof(Preferences))
        // scripts use the engine's own store and paths; ones they made would read and write folders outside the game's
        .Class<PreferenceStore>(except: ["New"])
        .Class(typeof(Platform))
        .Class<AppPaths>(except: ["New", "UnderRoot", "EnsureWritable"])
        .Class(typeof(Color32))
        .Class(typeof(Color))
        .Class(typeof(Rect))
        .Class(typeof(Vector2))
        .Class(typeof(Vector3))
        .Class(typeof(Vector4))
        .Class(typeof(Quaternion));
}
