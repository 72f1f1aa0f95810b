/*
 * Checks how SceneManager loads, replaces and unloads scenes, and what becomes of their objects.
 * The constructor adds two scenes to the build list, "menu" at index 0 and "level" at index 1,
 * each with a builder that makes one object. Load and unload events are written to _notices as
 * text, so the tests can compare their order; they clear the list when earlier steps should not
 * count.
 */
namespace Tessel.Engine.Tests.Core;

public sealed class SceneTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly List<string> _notices = new();
    SceneManager Scenes => _host.Engine.Scenes;

    public SceneTests()
    {
        Scenes.SceneLoaded += (s, mode) => _notices.Add($"loaded {s.Name} {mode}");
        Scenes.SceneUnloaded += s => _notices.Add($"unloaded {s.Name}");
        Scenes.AddToBuild("menu", s => new SceneObject("menu object", _host.Engine));
        // The builder ignores its scene argument: the new object must land in the scene being
        // loaded, even in an additive load where "menu" stays active.
        Scenes.AddToBuild("level", s => new SceneObject("level object", _host.Engine));
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void SingleLoadReplacesTheScenesButKeepsSurvivors()
    {
        var start = Scenes.ActiveScene;
        var keeper = new SceneObject("keeper", _host.Engine);
        var keeperChild = new SceneObject("child", _host.Engine);
        keeperChild.Transform.SetParent(keeper.Transform);
        keeperChild.SurviveSceneLoads(); // marks its root
        var doomed = new SceneObject("doomed", _host.Engine);

        var menu = Scenes.Load("menu");
        Assert.True(doomed.IsDestroyed);
        Assert.False(keeper.IsDestroyed || keeperChild.IsDestroyed);
        // SurviveSceneLoads was called on the child, yet the root must carry the mark, since a
        // child cannot outlive its parent's destruction.
        Assert.True(keeper.SurvivesSceneLoads);
        Assert.Same(menu, Scenes.ActiveScene);
        Assert.Equal([menu], Scenes.LoadedScenes);
        Assert.False(start.IsLoaded);
        // The old scene must be reported as unloaded before the new one is reported as loaded.
        Assert.Equal(["unloaded Untitled", "loaded menu Single"], _notices);
        Assert.NotNull(Scenes.Find("menu object"));
        Assert.Same(keeperChild, Scenes.Find("keeper/child"));

        _notices.Clear();
        Scenes.Load(1);
        Assert.Null(Scenes.Find("menu object"));
        Assert.NotNull(Scenes.Find("level object"));
        Assert.False(keeper.IsDestroyed);
        Assert.Equal(["unloaded menu", "loaded level Single"], _notices);
    }

    [Fact]
    public void AdditiveLoadKeepsTheLoadedScenesAndTheActiveOne()
    {
        var menu = Scenes.Load("menu");
        _notices.Clear();
        var level = Scenes.Load("level", SceneLoadMode.Additive);
        Assert.Equal([menu, level], Scenes.LoadedScenes);
        Assert.Same(menu, Scenes.ActiveScene);
        Assert.NotNull(Scenes.Find("menu object"));
        Assert.Same(level, Scenes.Find("level object")!.Scene);
        Assert.Equal(["loaded level Additive"], _notices);

        Scenes.Unload(level);
        Assert.Null(Scenes.Find("level object"));
        Assert.Equal([menu], Scenes.LoadedScenes);
    }

    /// <summary>
    /// The build list has indexes 0 and 1, so -1 and 2 are the nearest values outside it.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void LoadingAMissingSceneThrowsAndChangesNothing(int index)
    {
        var menu = Scenes.Load("menu");
        var obj = Scenes.Find("menu object");
        _notices.Clear();
        Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.Load(index));
        // Assert.Throws wants the exact type, so an unknown name must give a plain
        // ArgumentException and not the derived out-of-range one.
        Assert.Throws<ArgumentException>(() => Scenes.Load("nowhere"));
        Assert.Same(menu, Scenes.ActiveScene);
        Assert.True(menu.IsLoaded);
        // The index and name must be checked before anything is unloaded, or a failed load would
        // already have destroyed this object.
        Assert.False(obj!.IsDestroyed);
        Assert.Empty(_notices);
    }

    sealed class MakesObjectWhenDestroyed : Component
    {
        public SceneObject? Made;
        /// <summary>
        /// Runs in the middle of the unload, so the new object appears after the destruction of the
        /// scene's objects has begun.
        /// </summary>
        protected internal override void OnDestroy() => Made = new SceneObject("late comer", SceneObject.Engine);
    }

    [Fact]
    public void AnObjectMadeWhileItsSceneUnloadsGoesWithTheScene()
    {
        var maker = new SceneObject("maker", _host.Engine).AddComponent<MakesObjectWhenDestroyed>();
        Scenes.Load("menu");
        Assert.NotNull(maker.Made);
        // A single pass over a list of objects taken beforehand would miss the late one and leave
        // it alive in an unloaded scene.
        Assert.True(maker.Made.IsDestroyed);
    }
}
