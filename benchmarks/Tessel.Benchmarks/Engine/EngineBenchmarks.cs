/*
 * Measures the engine core in two ways. Case fills a new headless host with 10,000 components,
 * tasks or tweens and times whole frames of 1/60 s against a goal in milliseconds. The
 * Bench.Scaling calls time adding, parenting, destroying and unloading at 1,000, 10,000 and
 * 100,000 objects and compare the cost per object. Their lambdas prepare a host first and return
 * only the time of the part inside Bench.WithoutCollections.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Benchmarks.Engine;

/// <summary>Frame cost of the engine core: updates, waiting and running tasks, running tweens.</summary>
public sealed class EngineBenchmarks : IBenchmarkGroup
{
    const int Count = 10_000;
    const float Delta = 1f / 60f;

    public string Name => "engine";
    public string Description => "one frame with 10,000 updating components, tasks or tweens (time and managed bytes per frame); adding and removing 1,000 to 100,000 objects";

    sealed class Spinner : Component
    {
        public float Value;
        /// <summary>
        /// The work is one addition, so the case shows mostly what it costs to reach 10,000
        /// components in a frame.
        /// </summary>
        protected internal override void OnUpdate() => Value += 1f;
    }

    /// <summary>
    /// Serves as the owner of tasks and the target of float tweens; it overrides no update, so it
    /// adds no update work of its own to those cases.
    /// </summary>
    sealed class Holder : Component
    {
        public float Value;
    }

    public void Run()
    {
        // With an empty host this gives the cost of a step itself, to be taken off the figures
        // below.
        Case("empty frame (reference)", 0.1, host => { });

        Case("10,000 components updating", 1.0, host =>
        {
            for (int i = 0; i < Count; i++) new SceneObject("s", host.Engine).AddComponent<Spinner>();
        });

        Case("10,000 tasks waiting (Wait.Seconds)", 1.0, host =>
        {
            // 100 owners share the tasks, 100 each: task 205 goes to owner 5.
            var owners = Owners(host, 100);
            for (int i = 0; i < Count; i++) owners[i % owners.Length].StartTask(WaitLong());
        });

        Case("10,000 tasks resuming every frame", 1.0, host =>
        {
            var owners = Owners(host, 100);
            for (int i = 0; i < Count; i++) owners[i % owners.Length].StartTask(EveryFrame());
        });

        Case("10,000 float tweens running", 2.0, host =>
        {
            var tweens = TweenSystem.Of(host.Engine);
            for (int i = 0; i < Count; i++)
            {
                // The getter and setter close over this h, so each tween drives a value of its
                // own.
                var h = new SceneObject("t", host.Engine).AddComponent<Holder>();
                tweens.FloatTo(h, () => h.Value, v => h.Value = v, 1f, 1000f).WithEasing(Easing.InOutSine);
            }
        });

        Case("10,000 transform tweens running", 2.0, host =>
        {
            // The long duration keeps the tweens running while frames are timed; finished tweens
            // would leave little to measure.
            for (int i = 0; i < Count; i++)
                new SceneObject("t", host.Engine).Transform.MoveLocalTo(new Vector3(i, 1, 0), 1000f).WithEasing(Easing.OutQuad);
        });

        // Adding and removing must cost the same per object at any count (1x, 10x, 100x).
        int[] counts = [1_000, 10_000, 100_000];
        // The 3.0 is the goal ratio: an object may cost at most three times as much at 100,000 as
        // at 1,000. Cost growing in step with the count would give about 100.
        Bench.Scaling("create N root objects", n =>
        {
            // A new host for each call keeps the objects of earlier runs out of the figure; making
            // it is not timed.
            using var host = HeadlessHost.CreateTemporary();
            return Bench.WithoutCollections(() => { for (int i = 0; i < n; i++) new SceneObject("r", host.Engine); });
        }, 3.0, counts);
        Bench.Scaling("destroy N root objects, first made first", n =>
        {
            using var host = HeadlessHost.CreateTemporary();
            var roots = Objects(host, n, null);
            return Bench.WithoutCollections(() => DestroyAtFrameEnd(host, roots));
        }, 3.0, counts);
        Bench.Scaling("unload a scene of N root objects", n =>
        {
            using var host = HeadlessHost.CreateTemporary();
            var scenes = host.Engine.Scenes;
            // The build callback creates the N objects during Load, so only Unload falls into the
            // timed part.
            scenes.AddToBuild("many", _ => Objects(host, n, null));
            var scene = scenes.Load("many", SceneLoadMode.Additive);
            return Bench.WithoutCollections(() => scenes.Unload(scene));
        }, 3.0, counts);
        Bench.Scaling("parent N children under one object", n =>
        {
            using var host = HeadlessHost.CreateTemporary();
            var parent = new SceneObject("p", host.Engine).Transform;
            var kids = Objects(host, n, null);
            return Bench.WithoutCollections(() => { foreach (var k in kids) k.Transform.SetParent(parent, false); });
        }, 3.0, counts);
        Bench.Scaling("destroy N children of one parent, in order", n =>
        {
            using var host = HeadlessHost.CreateTemporary();
            // The array holds the children in the order they were parented, and DestroyAtFrameEnd
            // goes through it from the front.
            var kids = Objects(host, n, new SceneObject("p", host.Engine).Transform);
            return Bench.WithoutCollections(() => DestroyAtFrameEnd(host, kids));
        }, 3.0, counts);
        Bench.Scaling("destroy every other child, then read by index", n =>
        {
            using var host = HeadlessHost.CreateTemporary();
            var parent = new SceneObject("p", host.Engine).Transform;
            var kids = Objects(host, n, parent);
            return Bench.WithoutCollections(() =>
            {
                // Only half the children go, yet the time is divided by n: at 1,000 children 500
                // are destroyed. The ratio between counts is not affected.
                for (int i = 0; i < n; i += 2) EngineObject.DestroyNow(kids[i]);
                // Reading the last child's index inside the timed part also counts index work that
                // was put off until a read.
                _ = parent.GetChild(parent.ChildCount - 1).SiblingIndex;
            });
        }, 3.0, counts);
    }

    /// <summary>
    /// Makes n objects, as roots when parent is null and otherwise as its children; the array keeps
    /// the order of creation.
    /// </summary>
    static SceneObject[] Objects(HeadlessHost host, int n, Transform? parent)
    {
        var objects = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            objects[i] = new SceneObject("o", host.Engine);
            if (parent != null) objects[i].Transform.SetParent(parent, false);
        }
        return objects;
    }

    /// <summary>
    /// The step belongs to the timed part, because Destroy leaves removal to the end of the frame
    /// and timing the calls alone would miss it.
    /// </summary>
    static void DestroyAtFrameEnd(HeadlessHost host, SceneObject[] objects)
    {
        foreach (var o in objects) EngineObject.Destroy(o);
        host.Step(Delta);
    }

    static Holder[] Owners(HeadlessHost host, int n)
    {
        var owners = new Holder[n];
        for (int i = 0; i < n; i++) owners[i] = new SceneObject("owner", host.Engine).AddComponent<Holder>();
        return owners;
    }

    static IEnumerator<object?> WaitLong()
    {
        // 3,600 s are 216,000 steps of 1/60 s, so the tasks are still waiting while the 600 frames
        // are timed.
        yield return Wait.Seconds(3600f);
    }

    /// <summary>
    /// Has no end of its own, so the number of tasks resumed stays the same from frame to frame.
    /// </summary>
    static IEnumerator<object?> EveryFrame()
    {
        while (true) yield return null;
    }

    /// <summary>
    /// Builds a case in its own host, so nothing from an earlier case runs along, and prints mean,
    /// median, 99th percentile and bytes per frame. setUp itself is not timed.
    /// </summary>
    static void Case(string label, double goalMs, Action<HeadlessHost> setUp)
    {
        using var host = HeadlessHost.CreateTemporary();
        setUp(host);
        host.Step(Delta); // starts and first resumes happen outside the measured frames
        var figures = Bench.Frames(() => host.Step(Delta));
        Bench.Print(label, figures, goalMs);
    }
}
