namespace Tessel.Engine.Tests.Core;

/// <summary>Roots and siblings keep their order through any mix of adding, removing, moving and destroying.</summary>
public sealed class SiblingOrderTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    public void Dispose() => _host.Dispose();

    static string[] Names(IEnumerable<Transform> ts) => ts.Select(t => t.SceneObject.Name).ToArray();
    static string[] Names(IEnumerable<SceneObject> os) => os.Select(o => o.Name).ToArray();

    // Random operations on a parent's children and on the scene's roots, checked after each step against a plain
    // list doing the same: indexes, sibling indexes, enumeration and counts must all agree.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ChildrenAndRootsMatchAPlainListThroughRandomChanges(int seed)
    {
        var engine = _host.Engine;
        var parent = new SceneObject("parent", engine).Transform;
        var kids = new List<Transform>();
        var roots = new List<SceneObject>(engine.Scenes.ActiveScene.Roots);
        var rng = new Random(seed);
        int made = 0;
        for (int step = 0; step < 600; step++)
        {
            switch (rng.Next(7))
            {
                case 0 or 1: // a new child at the end
                {
                    var o = new SceneObject("c" + made++, engine);
                    roots.Add(o);
                    o.Transform.SetParent(parent, false);
                    roots.Remove(o);
                    kids.Add(o.Transform);
                    break;
                }
                case 2 when kids.Count > 0: // a child destroyed at once, anywhere
                {
                    var k = kids[PickEnd(rng, kids.Count)];
                    EngineObject.DestroyNow(k.SceneObject);
                    kids.Remove(k);
                    break;
                }
                case 3 when kids.Count > 0: // a child moved to the roots (appended there)
                {
                    var k = kids[PickEnd(rng, kids.Count)];
                    k.SetParent(null);
                    kids.Remove(k);
                    roots.Add(k.SceneObject);
                    break;
                }
                case 4 when kids.Count > 0: // a sibling moved to another place
                {
                    var k = kids[rng.Next(kids.Count)];
                    int to = rng.Next(-1, kids.Count + 2);
                    k.SiblingIndex = to;
                    kids.Remove(k);
                    kids.Insert(Math.Clamp(to, 0, kids.Count), k);
                    break;
                }
                case 5 when roots.Count > 1: // a root (not the parent) destroyed
                {
                    var r = roots[PickEnd(rng, roots.Count)];
                    if (r == parent.SceneObject) break;
                    EngineObject.DestroyNow(r);
                    roots.Remove(r);
                    break;
                }
                case 6 when roots.Count > 0: // a root moved among the roots
                {
                    var r = roots[rng.Next(roots.Count)];
                    int to = rng.Next(roots.Count);
                    r.Transform.SiblingIndex = to;
                    roots.Remove(r);
                    roots.Insert(to, r);
                    break;
                }
            }
            // Enumerating first (holes still open), then reading by index, checks both paths.
            Assert.Equal(Names(kids), Names(parent.Children));
            Assert.Equal(kids.Count, parent.ChildCount);
            if (kids.Count > 0)
            {
                int i = rng.Next(kids.Count);
                Assert.Same(kids[i], parent.GetChild(i));
                Assert.Equal(i, kids[i].SiblingIndex);
            }
            Assert.Equal(Names(roots), Names(engine.Scenes.ActiveScene.Roots));
            if (roots.Count > 0)
            {
                int i = rng.Next(roots.Count);
                Assert.Equal(i, roots[i].Transform.SiblingIndex);
            }
        }
    }

    // Mostly the first or the last: the ends are where the list takes its short cuts.
    static int PickEnd(Random rng, int count) => rng.Next(3) switch { 0 => 0, 1 => count - 1, _ => rng.Next(count) };

    [Fact]
    public void WalkingTheChildrenWhileReadingThemByIndexSeesEachOnceInOrder()
    {
        var parent = new SceneObject("parent", _host.Engine).Transform;
        var kids = Enumerable.Range(0, 10).Select(i => SceneObject.Create("c" + i, parent)).ToArray();
        EngineObject.DestroyNow(kids[3]);
        EngineObject.DestroyNow(kids[6]);
        var seen = new List<string>();
        foreach (var c in parent.Children)
        {
            seen.Add(c.SceneObject.Name);
            _ = parent.GetChild(0); // closes the holes under the walk
        }
        Assert.Equal(["c0", "c1", "c2", "c4", "c5", "c7", "c8", "c9"], seen);
    }

    [Fact]
    public void ChangingTheChildrenWhileWalkingThemFailsAsAListDoes()
    {
        var parent = new SceneObject("parent", _host.Engine).Transform;
        for (int i = 0; i < 3; i++) SceneObject.Create("c" + i, parent);
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var c in parent.Children) SceneObject.Create("late", parent);
        });
    }

    [Fact]
    public void UnloadingASceneWithManyRootsDestroysThemAll()
    {
        var scenes = _host.Engine.Scenes;
        scenes.AddToBuild("many", s => { for (int i = 0; i < 5000; i++) new SceneObject("r" + i, _host.Engine); });
        var many = scenes.Load("many", SceneLoadMode.Additive);
        var made = many.Roots.ToArray();
        Assert.Equal(5000, made.Length);
        scenes.Unload(many);
        Assert.All(made, o => Assert.True(o.IsDestroyed));
        Assert.Empty(many.Roots);
    }
}
