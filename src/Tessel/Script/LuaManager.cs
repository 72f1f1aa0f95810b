using Tessel.Engine;
using Tessel.Lua;
using Tessel.Lua.Surface;

namespace Tessel.Script;

/// <summary>
/// The script host: owns the one Lua state, loads the script bundles, runs "Comm/Main.lua" and its Main, drives
/// the per-frame beats and tells the scripts about scene loads. Lives on "[LuaManager]" across scene loads.
/// </summary>
public sealed class LuaManager : Service<LuaManager>
{
    static readonly string[] s_startBundles =
    [
        "lua/lua.bundle",
        "lua/lua_math.bundle",
        "lua/lua_system.bundle",
        "lua/lua_system_reflection.bundle",
        "lua/lua_engine.bundle",
        "lua/lua_misc.bundle",
        "lua/lua_cjson.bundle",
        "lua/lua_comm.bundle",
    ];

    /// <summary>The script bundles read when the host starts, in this order.</summary>
    public static IReadOnlyList<string> StartBundles => s_startBundles;

    /// <summary>The entry script run when the host starts.</summary>
    public const string MainScript = "Comm/Main.lua";

    /// <summary>
    /// The entry script run at start, whose global Main is then called; empty runs none and starts the beats at
    /// once (the `tessel lua` tool runs its own file instead). Set it before the host's object becomes active.
    /// </summary>
    public string mainScript = MainScript;

    // The three settings below guard the game against its own scripts: internal, so neither a script nor a scene or
    // template file (which set public fields) can start a host without its limits.

    /// <summary>The most bytes the game's scripts may use (<see cref="LuaState.DefaultMemoryLimit"/>); set it before the host's object becomes active.</summary>
    internal long memoryLimit = LuaState.DefaultMemoryLimit;

    /// <summary>
    /// False (the default) leaves process spawning and native module loading out of the game's Lua (see
    /// <see cref="LuaState.RemoveProcessAndNativeLoading"/>) and confines its files to <see cref="GamePlaces"/>;
    /// the author's `tessel lua` sets it for the full library.
    /// </summary>
    internal bool fullStandardLibrary;

    /// <summary>The default of <see cref="scriptTimeLimit"/>: 5 seconds.</summary>
    public const float DefaultScriptTimeLimit = 5f;

    /// <summary>
    /// Seconds of wall time one script entry (the entry script, Main, a beat, a task step, a callback) may run
    /// before the watchdog stops it with the Lua error "script ran for 5 s without returning: Comm/Main.lua:1"; a
    /// per-frame listener stopped so is removed. 0 watches nothing; nothing is stopped under a debugger. Set it
    /// before the object becomes active (see <see cref="LuaState.ScriptTimeLimit"/>).
    /// </summary>
    internal float scriptTimeLimit = DefaultScriptTimeLimit;

    LuaState? _lua;
    LuaLoader? _loader;
    LuaLooper? _loop;
    GameEngine? _engine;
    bool _subscribed;
    bool _gated;

    /// <summary>
    /// The folders the game's scripts may touch: the persistent directory and the temporary cache for reading and
    /// writing, the read-only asset directory and the built-in resource folder for reading.
    /// </summary>
    public static FilePlaces GamePlaces(AppPaths paths) => new(new (string, bool)[]
    {
        (paths.PersistentDirectory, true),
        (paths.TemporaryCacheDirectory, true),
        (paths.AssetDirectory, false),
        (paths.ResourceDirectory, false),
    }) { TemporaryFolder = paths.TemporaryCacheDirectory };

    /// <summary>The folders of the running host's scripts on this thread's engine; null when its file access is not confined.</summary>
    internal static FilePlaces? ScriptPlaces => Running?.Lua?.FilePlaces;

    /// <summary>The Lua state; null after <see cref="Close"/>.</summary>
    public LuaState? Lua => _lua;

    /// <summary>The script loader; null after <see cref="Close"/>.</summary>
    public LuaLoader? Loader => _loader;

    /// <summary>Why the entry script or its Main failed (message and Lua traceback); null when the start went well.</summary>
    public LuaException? StartError { get; private set; }

    /// <summary>True once the entry script and Main ran without error and the beats are driven.</summary>
    public bool IsStarted => _loop != null;

    /// <summary>
    /// Raised when a host begins its start (before the entry script runs) and when the start ended well or failed;
    /// the update client listens, to tell a good update from one whose game does not start.
    /// </summary>
    internal static event Action<LuaManager, LuaStartStage>? StartNotice;

    void Announce(LuaStartStage stage)
    {
        try { StartNotice?.Invoke(this, stage); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The host of this thread's engine when one exists and its state is open; null otherwise.</summary>
    internal static LuaManager? Running => IsInited && Instance is { _lua.IsOpen: true } m ? m : null;

    /// <summary>
    /// How long the host took to make its state ready for the entry script: the state, cjson, every class
    /// registered, the bundles added, up to the entry script (the start-up report prints it).
    /// </summary>
    internal TimeSpan CreationTime { get; private set; }

    long _createdAt;

    protected override void OnServiceCreate()
    {
        _createdAt = System.Diagnostics.Stopwatch.GetTimestamp();
        _engine = SceneObject.Engine;
        _loader = new LuaLoader();
        _lua = new LuaState(memoryLimit) { FileLoader = _loader };
        // Scripts come in with updates: they get no way to start programs or load native code, and files only
        // in the game's own folders.
        if (!fullStandardLibrary)
        {
            _lua.RemoveProcessAndNativeLoading();
            var places = GamePlaces(_engine.Paths);
            _lua.ConfineFiles(places);
            // The engine's own file readers (sound and bundle files, file addresses) take the same folders.
            FileGate.Set(_engine, (string path, bool write, out string result) =>
            {
                if (places.TryCheck(path, write, keepLast: false, out result, out var reason)) return true;
                result = reason;
                return false;
            });
            _gated = true;
        }
        // A quiet miss (an asset a bundle lacks) names the script line that asked.
        var state = _lua;
        ScriptPosition.Set(_engine, () => state.IsOpen ? state.CallerPosition() : null);
        // A script that never returns would freeze every frame after it.
        if (scriptTimeLimit > 0 && float.IsFinite(scriptTimeLimit)) _lua.ScriptTimeLimit = TimeSpan.FromSeconds(scriptTimeLimit);
        // cjson and cjson.safe go straight into the loaded-modules table, so require finds them without a search.
        _lua.OpenCJson();
        LuaSurface.RegisterEngine(_lua.Classes).Add(new SystemSurface());
        _ = new LuaTaskRunner(_lua, this);
        SceneObject.Name = ObjectName;

        if (!StartScripts()) return;
        _engine.Scenes.SceneLoaded += OnSceneLoaded;
        _subscribed = true;
    }

    bool StartScripts()
    {
        var lua = _lua!;
        var loader = _loader!;
        loader.AddSearchPath(Path.GetFullPath(Util.DataPath + "lua"));
        foreach (var b in s_startBundles) loader.AddBundle(b);
        lua.Start();
        CreationTime = System.Diagnostics.Stopwatch.GetElapsedTime(_createdAt);
        if (!string.IsNullOrEmpty(mainScript))
        {
            Announce(LuaStartStage.Beginning);
            try
            {
                lua.DoFile(mainScript);
                using var main = lua.GetFunction("Main");
                main?.Call();
            }
            catch (LuaException e)
            {
                // The host stays the instance, but without beats or scene notices: the game did not start.
                StartError = e;
                LogLuaError("LuaManager>>> " + mainScript + " failed: ", e);
                Announce(LuaStartStage.Failed);
                return false;
            }
        }
        // Main ended well, also when the entry script closed the host itself (then there is nothing left to drive).
        if (!string.IsNullOrEmpty(mainScript)) Announce(LuaStartStage.Started);
        if (_lua != lua) return false;
        _loop = SceneObject.AddComponent<LuaLooper>();
        _loop.State = lua;
        return true;
    }

    void OnSceneLoaded(Scene scene, SceneLoadMode mode)
    {
        if (mode != SceneLoadMode.Single || _lua is not { IsOpen: true } lua) return;
        try
        {
            // The function is optional: read the global quietly rather than through the logging lookup.
            var v = lua["OnLevelWasLoaded"];
            if (v is not LuaFunction f) { (v as IDisposable)?.Dispose(); return; }
            using (f) f.Call(scene.Name);
        }
        catch (LuaException e) { LogLuaError("LuaManager>>> OnLevelWasLoaded: ", e); }
    }

    LuaState Open => _lua is { IsOpen: true } l ? l : throw new InvalidOperationException("LuaManager>>> the Lua host is closed.");

    /// <summary>Runs the script <paramref name="filename"/> (such as "Comm/Main.lua") and returns its results.</summary>
    public object?[] DoFile(string filename) => Open.DoFile(filename);

    /// <summary>Loads the module <paramref name="filename"/> through Lua's require and returns its value when it is a table.</summary>
    public LuaTable? RequireFile(string filename) => Open.Require(filename) as LuaTable;

    /// <summary>Runs <paramref name="data"/> as a chunk named <paramref name="chunkName"/> and returns its results.</summary>
    public object?[] DoLuaString(string data, string chunkName = "chunk") => Open.DoString(data, chunkName);

    /// <summary>Calls the global function <paramref name="funcName"/> (dotted names reach into tables); null when it does not exist.</summary>
    public object?[]? CallFunction(string funcName, params object?[] args) =>
        _lua is { IsOpen: true } lua ? lua.CallFunction(funcName, args ?? []) : null;

    /// <summary>A full Lua garbage collection.</summary>
    public void LuaGC() => _lua?.Collect();

    /// <summary>Tears the host down: scene notices, beats, state and script bundles. The scene object stays until the caller destroys it.</summary>
    /// <remarks>Called while a script runs, the host lets go of the state at once and closes it at the start of the next frame.</remarks>
    public void Close()
    {
        if (_gated && _engine != null) FileGate.Set(_engine, null);
        if (_engine != null) ScriptPosition.Set(_engine, null);
        _gated = false;
        if (_subscribed && _engine != null) _engine.Scenes.SceneLoaded -= OnSceneLoaded;
        _subscribed = false;
        if (_loop != null)
        {
            _loop.Close();
            _loop = null;
        }
        var lua = _lua;
        var loader = _loader;
        _lua = null;
        _loader = null;
        if (lua is { IsRunning: true } && _engine is { } engine)
        {
            // Closed from inside a script (or a callback it runs): the state goes once that call has returned.
            engine.Post(() => Release(engine, lua, loader));
            return;
        }
        lua?.Dispose();
        loader?.Dispose();
    }

    static void Release(GameEngine engine, LuaState lua, LuaLoader? loader)
    {
        if (lua.IsRunning) { engine.Post(() => Release(engine, lua, loader)); return; }
        lua.Dispose();
        loader?.Dispose();
    }

    // A host destroyed without Close must not leave its state and bundles behind.
    protected override void OnServiceDestroy() => Close();

    /// <summary>Writes a Lua error to the engine log as an error, its Lua traceback as the stack trace.</summary>
    public static void LogLuaError(string prefix, LuaException e) =>
        Tessel.Engine.Log.Current.Write(LogType.Error, prefix + e.Message, e.LuaTrace);
}
