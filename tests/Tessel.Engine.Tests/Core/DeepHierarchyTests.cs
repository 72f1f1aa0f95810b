/*
 * Checks that hierarchies of 10,000 to 100,000 levels can be moved, searched, switched, cloned,
 * laid out and destroyed. A walk that recursed once per level could overflow the thread's stack,
 * which in .NET ends the whole process instead of failing one test. Chain builds a single line of
 * objects and returns both ends, so the tests can act on the root and look at the leaf.
 */
using System.Numerics;
using Tessel.Engine.Content;

namespace Tessel.Engine.Tests.Core;

// Hierarchies as deep as a script or a file can make them: every walk must keep its own stack.
public sealed class DeepHierarchyTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    public void Dispose() => _host.Dispose();

    sealed class Marker : Component { }

    // Built from the leaf up, so that each step parents a root and stays cheap.
    static (SceneObject Root, SceneObject Leaf) Chain(GameEngine engine, int depth, Action<SceneObject>? each = null)
    {
        var leaf = new SceneObject("leaf", engine);
        each?.Invoke(leaf);
        var top = leaf;
        // Starts at 1 because the leaf counts as a level: depth 3 gives leaf, n1 and n2, with n2
        // returned as the root.
        for (int i = 1; i < depth; i++)
        {
            var parent = new SceneObject("n" + i, engine);
            each?.Invoke(parent);
            top.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
            top = parent;
        }
        return (top, leaf);
    }

    [Fact]
    public void AHundredThousandLevelsAreMovedSearchedSwitchedAndDestroyed()
    {
        var (root, leaf) = Chain(_host.Engine, 100_000);
        leaf.AddComponent<Marker>();
        root.Transform.LocalPosition = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(1, 2, 3), leaf.Transform.Position);
        Assert.Equal(new Vector3(1, 2, 3), leaf.Transform.LocalToWorld.Translation);
        // The leaf's position has been read once by now, so a stale cached value would show 1 here
        // instead of 5.
        root.Transform.LocalPosition = new Vector3(5, 0, 0);
        Assert.Equal(5f, leaf.Transform.Position.X);

        Assert.Same(leaf.GetComponent<Marker>(), root.GetComponentInChildren<Marker>());
        Assert.Single(root.GetComponentsInChildren<Marker>());
        Assert.Same(leaf, SceneObject.Find("leaf"));

        root.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        // The marker is still there, but a search by default passes over inactive objects.
        Assert.Null(root.GetComponentInChildren<Marker>());
        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);

        root.SurviveSceneLoads();
        // Only the root was marked; the leaf must report it too and move to the survivor scene
        // along with it.
        Assert.True(leaf.SurvivesSceneLoads);
        Assert.True(leaf.Scene.IsSurvivorScene);

        _host.Step();
        EngineObject.DestroyNow(root);
        Assert.True(leaf.IsDestroyed);
        Assert.True(leaf.GetComponent<Marker>() is null);
    }

    [Fact]
    public void ADeepTreeIsCopiedAndLeftForTheEngineToDestroyAtShutdown()
    {
        var (root, leaf) = Chain(_host.Engine, 20_000);
        leaf.AddComponent<Marker>();
        var copy = SceneObjectCloner.Clone(root);
        Assert.NotNull(copy.GetComponentInChildren<Marker>());
        // The marker sits on the leaf, so finding a different one in the copy proves that the
        // clone reached the last level.
        Assert.NotSame(leaf.GetComponent<Marker>(), copy.GetComponentInChildren<Marker>());
        _host.Step();
        _host.Dispose(); // destroys both trees
        Assert.True(leaf.IsDestroyed);
    }

    [Fact]
    public void ADeepUiTreeIsLaidOutAndWalked()
    {
        var canvas = new SceneObject("canvas", _host.Engine).AddComponent<UiCanvas>();
        // The callback puts a UiRect on each of the 10,000 objects before it is parented, so the
        // layout chain has no gaps.
        var (root, leaf) = Chain(_host.Engine, 10_000, o => o.AddComponent<UiRect>());
        leaf.AddComponent<UiImage>();
        root.Transform.SetParent(canvas.Transform, keepWorldPlacement: false);
        _host.Step();
        root.GetComponent<UiRect>()!.SizeDelta = new Vector2(40, 40);
        _host.Step();
        // The main check is that both steps return at all; the resulting sizes are not compared.
        Assert.True(leaf.ActiveInHierarchy);
    }
}
