using System.Numerics;
using Tessel.Engine;

namespace Tessel.Benchmarks.Engine;

/// <summary>Frame cost of the engine core: updates, waiting and running tasks, running tweens.</summary>
public sealed class EngineBenchmarks : IBenchmarkGroup
{
    const int Count = 10_000;
    const float Delta = 1f / 60f;

    public string Name => "engine";
    public string Description => "one frame with 10,000 updating components, tasks or tweens (time and managed bytes per frame)";

    sealed class Spinner : Component
    {
        public float Value;
        protected internal override void OnUpdate() => Value += 1f;
    }

    sealed class Holder : Component
    {
        public float Value;
    }

    public void Run()
    {
        Case("empty frame (reference)", 0.1, host => { });

        Case("10,000 components updating", 1.0, host =>
        {
            for (int i = 0; i < Count; i++) new SceneObject("s", host.Engine).AddComponent<Spinner>();
        });

        Case("10,000 tasks waiting (Wait.Seconds)", 1.0, host =>
        {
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
                var h = new SceneObject("t", host.Engine).AddComponent<Holder>();
                tweens.FloatTo(h, () => h.Value, v => h.Value = v, 1f, 1000f).WithEasing(Easing.InOutSine);
            }
        });

        Case("10,000 transform tweens running", 2.0, host =>
        {
            for (int i = 0; i < Count; i++)
                new SceneObject("t", host.Engine).Transform.MoveLocalTo(new Vector3(i, 1, 0), 1000f).WithEasing(Easing.OutQuad);
        });
    }

    static Holder[] Owners(HeadlessHost host, int n)
    {
        var owners = new Holder[n];
        for (int i = 0; i < n; i++) owners[i] = new SceneObject("owner", host.Engine).AddComponent<Holder>();
        return owners;
    }

    static IEnumerator<object?> WaitLong()
    {
        yield return Wait.Seconds(3600f);
    }

    static IEnumerator<object?> EveryFrame()
    {
        while (true) yield return null;
    }

    static void Case(string label, double goalMs, Action<HeadlessHost> setUp)
    {
        using var host = HeadlessHost.CreateTemporary();
        setUp(host);
        host.Step(Delta); // starts and first resumes happen outside the measured frames
        var figures = Bench.Frames(() => host.Step(Delta));
        Bench.Print(label, figures, goalMs);
    }
}
