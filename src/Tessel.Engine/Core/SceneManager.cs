namespace Tessel.Engine;

/// <summary>
/// The build list of scenes and the loaded scenes. A scene in the build list is a name and a builder that fills
/// it with objects (hand-written code or a scene file read by the content side).
/// </summary>
public sealed class SceneManager
{
    readonly GameEngine _engine;
    readonly List<(string Name, Action<Scene>? Build)> _buildList = new();
    readonly List<Scene> _loaded = new();

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
        SurvivorScene = new Scene("SurviveSceneLoads", -1, survivor: true);
        ActiveScene = new Scene("Untitled", -1);
        _loaded.Add(ActiveScene);
    }

    /// <summary>Raised after a scene has loaded, with the mode of the load.</summary>
    public event Action<Scene, SceneLoadMode>? SceneLoaded;

    /// <summary>Raised after a scene has been unloaded.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>The scene new objects go to.</summary>
    public Scene ActiveScene { get; private set; }

    internal Scene SurvivorScene { get; }

    /// <summary>The loaded scenes, the survivors' scene not included.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _loaded;

    /// <summary>How many scenes the build list holds.</summary>
    public int BuildCount => _buildList.Count;

    /// <summary>Adds a scene to the build list and returns its index.</summary>
    public int AddToBuild(string name, Action<Scene>? build = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (IndexOf(name) >= 0) throw new ArgumentException($"The build list already holds a scene named '{name}'.", nameof(name));
        _buildList.Add((name, build));
        return _buildList.Count - 1;
    }

    /// <summary>The build index of a scene name, or -1.</summary>
    public int IndexOf(string name) => _buildList.FindIndex(s => s.Name == name);

    /// <summary>The name at a build index.</summary>
    public string NameAt(int index) => index >= 0 && index < _buildList.Count ? _buildList[index].Name
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"The build list has {_buildList.Count} scenes.");

    /// <summary>Loads a scene of the build list by name.</summary>
    public Scene Load(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' is not in the build list.", nameof(name));
        return Load(i, mode);
    }

    /// <summary>Loads a scene of the build list by index; an index outside the list throws and changes nothing.</summary>
    public Scene Load(int buildIndex, SceneLoadMode mode = SceneLoadMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build list has {_buildList.Count} scenes.");
        var (name, build) = _buildList[buildIndex];
        if (mode == SceneLoadMode.Single)
            foreach (var s in _loaded.ToArray()) UnloadCore(s);
        var scene = new Scene(name, buildIndex);
        _loaded.Add(scene);
        // Objects the builder makes go to the new scene; an additive load then gives the old one back.
        var previous = ActiveScene;
        ActiveScene = scene;
        try { build?.Invoke(scene); }
        finally { if (mode == SceneLoadMode.Additive && previous.IsLoaded) ActiveScene = previous; }
        if (SceneLoaded is { } loaded)
            foreach (var d in loaded.GetInvocationList())
            {
                // A failing listener (C# or script) is logged; the others still hear of the scene.
                try { ((Action<Scene, SceneLoadMode>)d)(scene, mode); }
                catch (Exception e) { Log.Exception(e); }
            }
        return scene;
    }

    /// <summary>Unloads a loaded scene, destroying its objects.</summary>
    public void Unload(Scene scene)
    {
        if (!_loaded.Contains(scene)) return;
        UnloadCore(scene);
        if (_loaded.Count == 0) { ActiveScene = new Scene("Untitled", -1); _loaded.Add(ActiveScene); }
        else if (ActiveScene == scene) ActiveScene = _loaded[0];
    }

    void UnloadCore(Scene scene)
    {
        // A destroy hook may make a new object in the scene going away: keep going until it is empty.
        while (scene.Roots.Count > 0)
        {
            var root = scene.Roots[0];
            if (root.IsDestroyed) scene.RemoveRoot(root);
            else EngineObject.DestroyNow(root);
        }
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (SceneUnloaded is { } unloaded)
            foreach (var d in unloaded.GetInvocationList())
            {
                try { ((Action<Scene>)d)(scene); }
                catch (Exception e) { Log.Exception(e); }
            }
    }

    /// <summary>Makes a loaded scene the one new objects go to.</summary>
    public void SetActive(Scene scene)
    {
        if (!_loaded.Contains(scene)) throw new ArgumentException($"Scene '{scene.Name}' is not loaded.", nameof(scene));
        ActiveScene = scene;
    }

    /// <summary>Every root object of the loaded scenes and of the survivors.</summary>
    public IEnumerable<SceneObject> AllRoots()
    {
        foreach (var s in _loaded) foreach (var r in s.Roots) yield return r;
        foreach (var r in SurvivorScene.Roots) yield return r;
    }

    /// <summary>
    /// Finds an active object by name anywhere in the loaded scenes; a name with "/" is a path from a root.
    /// </summary>
    public SceneObject? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Contains('/'))
        {
            var trimmed = name.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = slash < 0 ? trimmed : trimmed[..slash];
            foreach (var r in AllRoots())
            {
                if (r.Name != rootName) continue;
                var t = slash < 0 ? r.Transform : r.Transform.Find(trimmed[(slash + 1)..]);
                if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var r in AllRoots())
        {
            var found = FindIn(r, name);
            if (found != null) return found;
        }
        return null;
    }

    static SceneObject? FindIn(SceneObject o, string name)
    {
        foreach (var t in HierarchyWalk.PreOrder(o.Transform, t => t.SceneObject.ActiveInHierarchy))
            if (t.SceneObject.ActiveInHierarchy && t.SceneObject.Name == name) return t.SceneObject;
        return null;
    }
}
