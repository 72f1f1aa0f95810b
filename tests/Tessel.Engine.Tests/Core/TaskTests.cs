/*
 * Pins down how tasks, written as iterators that yield waits, are started on a component, resumed
 * by the frame loop and ended. Each test starts routines on a shared Runner, steps the headless
 * host by hand and compares the frame number or a log with what is expected. Frames are 0.1 s
 * unless a test passes its own length, and the first step is frame 1, so the expected frames
 * follow from simple sums. The later tests cover the ways a task ends: running out, being stopped,
 * losing its owner or throwing.
 */
namespace Tessel.Engine.Tests.Core;

public sealed class TaskTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly Runner _runner;
    /// <summary>
    /// Texts of messages logged at Error or above, filled by the handler that the constructor adds.
    /// </summary>
    readonly List<string> _errors = new();

    public TaskTests()
    {
        _host.DefaultDelta = 0.1f; // five physics steps of 0.02 s a frame
        _host.Engine.Log.MessageLogged += m => { if (m.Type >= LogType.Error) _errors.Add(m.Text); };
        _runner = new SceneObject("runner", _host.Engine).AddComponent<Runner>();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds no behaviour of its own; tasks need a component to own them, and their life is tied to
    /// it.
    /// </summary>
    sealed class Runner : Component { }

    int Frame => _host.Engine.Time.FrameCount;

    /// <summary>
    /// Yields exactly once, so after runs at the moment the wait lets go, which shows the caller
    /// the frame or the order of resuming.
    /// </summary>
    static IEnumerator<object?> WaitThen(object? wait, Action after)
    {
        yield return wait;
        after();
    }

    /// <summary>
    /// A scaled wait gains 0.1 s times the time scale each frame: 0.33 s is over in frame 4 at
    /// scale 1 (0.4 reached) but in frame 7 at scale 0.5 (0.35 reached). A real wait ignores the
    /// scale, so it ends in frame 4 even at scale 0.
    /// </summary>
    public static TheoryData<string, float, int> WaitCases => new()
    {
        // wait, time scale, frame it resumes in (frames of 0.1 s real time)
        { "null", 1f, 1 },
        { "seconds 0.33", 1f, 4 },
        { "seconds 0.33", 0.5f, 7 },
        { "real 0.33", 0.5f, 4 },
        { "real 0.33", 0f, 4 },
        { "physics", 1f, 1 },
        { "end of frame", 1f, 1 },
    };

    /// <summary>
    /// The names must match those in WaitCases; an unknown one throws rather than passing as a null
    /// wait.
    /// </summary>
    static object? MakeWait(string name) => name switch
    {
        "null" => null,
        "seconds 0.33" => Wait.Seconds(0.33f),
        "real 0.33" => Wait.RealSeconds(0.33f),
        "physics" => Wait.NextPhysicsStep,
        "end of frame" => Wait.EndOfFrame,
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void WaitResumesInTheExpectedFrame(string wait, float timeScale, int frame)
    {
        _host.Engine.Time.TimeScale = timeScale;
        int resumedIn = -1;
        var task = _runner.StartTask(WaitThen(MakeWait(wait), () => resumedIn = Frame));
        Assert.False(task.IsDone);
        // Ten frames outlast the slowest case, which resumes in frame 7.
        _host.Run(10);
        Assert.Equal(frame, resumedIn);
        Assert.True(task.IsDone);
        Assert.False(task.WasStopped);
    }

    [Fact]
    public void ScaledWaitNeverEndsWhileTimeStands()
    {
        _host.Engine.Time.TimeScale = 0f;
        bool resumed = false;
        _runner.StartTask(WaitThen(Wait.Seconds(0.01f), () => resumed = true));
        _host.Run(20);
        Assert.False(resumed);
        _host.Engine.Time.TimeScale = 1f;
        // One frame at normal scale adds 0.1 s, well past the 0.01 s asked for, so the wait was
        // held up and not lost.
        _host.Step();
        Assert.True(resumed);
    }

    [Fact]
    public void WaitsResumeAtTheirPlaceInTheFrame()
    {
        var order = new List<string>();
        var probe = new SceneObject("probe", _host.Engine).AddComponent<OrderProbe>();
        probe.Order = order;
        _runner.StartTask(WaitThen(Wait.NextPhysicsStep, () => order.Add("physics task")));
        _runner.StartTask(WaitThen(null, () => order.Add("frame task")));
        _runner.StartTask(WaitThen(Wait.EndOfFrame, () => order.Add("end task")));
        // A frame of 0.02 s holds exactly one physics step, so each entry turns up once; the
        // default 0.1 s would log physics five times.
        _host.Step(0.02f);
        Assert.Equal(["physics", "physics task", "update", "frame task", "late", "end task"], order);
    }

    sealed class OrderProbe : Component
    {
        public List<string> Order = new();
        protected internal override void OnPhysicsStep() => Order.Add("physics");
        protected internal override void OnUpdate() => Order.Add("update");
        protected internal override void OnLateUpdate() => Order.Add("late");
    }

    [Fact]
    public void PhysicsWaitResumesOncePerStep()
    {
        int steps = 0;
        IEnumerator<object?> EveryStep()
        {
            // The loop never ends by itself, so the count shows how often it was resumed. To reach
            // five in one frame it must already be at its first yield before the first physics
            // step.
            while (true) { yield return Wait.NextPhysicsStep; steps++; }
        }
        _runner.StartTask(EveryStep());
        _host.Step(0.1f);
        Assert.Equal(5, steps);
    }

    sealed class Gate : WaitObject
    {
        public bool Open;
        public int Polls;
        /// <summary>
        /// Reading this changes Polls, so the test must not read it itself or the count would no
        /// longer be the engine's own polling.
        /// </summary>
        public override bool KeepWaiting { get { Polls++; return !Open; } }
    }

    [Fact]
    public void CustomWaitObjectIsPolledOncePerFrameUntilItLetsGo()
    {
        var gate = new Gate();
        int resumedIn = -1;
        _runner.StartTask(WaitThen(gate, () => resumedIn = Frame));
        _host.Run(3);
        Assert.Equal(3, gate.Polls);
        gate.Open = true;
        _host.Run(2);
        // Three closed polls, then the fourth frame polls once more, finds the gate open and
        // resumes at once. The fifth frame adds no poll, because a finished wait is dropped.
        Assert.Equal(4, resumedIn);
        Assert.Equal(4, gate.Polls);
    }

    [Fact]
    public void AlreadySatisfiedWaitStillWaitsForTheNextFrame()
    {
        int resumedIn = -1;
        _runner.StartTask(WaitThen(Wait.Until(() => true), () => resumedIn = Frame));
        // Nothing is asserted about this task; it only requires that a wait of zero seconds is
        // accepted.
        _runner.StartTask(WaitThen(Wait.Seconds(0), () => { }));
        Assert.Equal(-1, resumedIn);
        _host.Step();
        Assert.Equal(1, resumedIn);
    }

    [Fact]
    public void TaskWaitsForAnotherTaskAndForANestedRoutine()
    {
        var log = new List<string>();
        IEnumerator<object?> Worker()
        {
            // Three yields of null bring the worker to its end in frame 3.
            for (int i = 0; i < 3; i++) yield return null;
            log.Add("worker done " + Frame);
        }
        IEnumerator<object?> Nested()
        {
            yield return null;
            log.Add("nested done " + Frame);
        }
        var worker = _runner.StartTask(Worker());
        IEnumerator<object?> Main()
        {
            yield return worker;
            log.Add("after worker " + Frame);
            // Reached in frame 3, where the nested routine runs up to its own yield at once; it
            // finishes in frame 4 and the outer routine goes on in that same frame.
            yield return Nested();
            log.Add("after nested " + Frame);
        }
        var main = _runner.StartTask(Main());
        _host.Run(8);
        Assert.True(main.IsDone);
        // A waiting task goes on in the same frame the task it waits for ends.
        Assert.Equal(["worker done 3", "after worker 3", "nested done 4", "after nested 4"], log);
    }

    [Fact]
    public void TaskWaitingForATaskStoppedFromOutsideGoesOn()
    {
        IEnumerator<object?> Forever() { while (true) yield return null; }
        var worker = _runner.StartTask(Forever());
        int resumedIn = -1;
        _runner.StartTask(WaitThen(worker, () => resumedIn = Frame));
        _host.Run(2);
        worker.Stop();
        // Two frames have run, so the waiter goes on in frame 3: a stopped task counts as ended
        // for those waiting on it, just as a finished one does.
        _host.Step();
        Assert.Equal(3, resumedIn);
    }

    [Fact]
    public void StoppingATaskStopsTheRoutineItIsWaitingInAndRunsTheirFinallyBlocks()
    {
        var log = new List<string>();
        IEnumerator<object?> Inner()
        {
            try { while (true) yield return null; }
            finally { log.Add("inner finally"); }
        }
        IEnumerator<object?> Outer()
        {
            try { yield return Inner(); log.Add("outer resumed"); }
            finally { log.Add("outer finally"); }
        }
        var task = _runner.StartTask(Outer());
        _host.Run(2);
        _runner.StopTask(task);
        Assert.True(task.IsDone && task.WasStopped);
        _host.Run(2);
        // The innermost routine is cleaned up first. The missing "outer resumed" shows that
        // stopping does not let the outer routine carry on, and the two extra frames show that
        // neither block runs twice.
        Assert.Equal(["inner finally", "outer finally"], log);
        Assert.Equal(0, _host.Engine.Tasks.Count);
    }

    [Fact]
    public void TaskThatStopsItselfEndsAndRunsItsFinallyBlock()
    {
        var log = new List<string>();
        TaskHandle? self = null;
        IEnumerator<object?> Quitter()
        {
            try
            {
                yield return null;
                // The variable is set only once StartTask has returned. Using it after the first
                // yield is what makes it non-null here.
                self!.Stop();
                log.Add("went on after stop"); // code goes on to the next yield, then the task ends
                yield return null;
                log.Add("never");
            }
            finally { log.Add("finally"); }
        }
        self = _runner.StartTask(Quitter());
        _host.Run(3);
        Assert.Equal(["went on after stop", "finally"], log);
        Assert.True(self.WasStopped);
    }

    [Fact]
    public void TasksEndWhenTheirComponentIsDestroyedOrTheirObjectDeactivated()
    {
        var log = new List<string>();
        IEnumerator<object?> Forever(string name)
        {
            try { while (true) { yield return null; log.Add(name); } }
            finally { log.Add(name + " stopped"); }
        }
        var parent = new SceneObject("parent", _host.Engine);
        var childRunner = new SceneObject("child", _host.Engine).AddComponent<Runner>();
        childRunner.Transform.SetParent(parent.Transform);
        var onChild = childRunner.StartTask(Forever("child"));
        var onRunner = _runner.StartTask(Forever("runner"));
        _host.Step();
        Assert.Equal(["child", "runner"], log);
        log.Clear();

        parent.SetActive(false); // deactivating a parent stops the tasks below it
        // Checked without a step in between, because deactivating stops the tasks at once and not
        // at the end of the frame.
        Assert.True(onChild.IsDone);
        Assert.Equal(["child stopped"], log);
        parent.SetActive(true);
        _host.Step();
        Assert.Equal(["child stopped", "runner"], log); // a stopped task does not come back

        log.Clear();
        // Only the component is destroyed, not its object, which is enough to end the tasks it
        // owns.
        EngineObject.Destroy(_runner);
        _host.Step(); // still runs in the frame of the destroy; stops at its end
        Assert.Equal(["runner", "runner stopped"], log);
        Assert.True(onRunner.IsDone);
    }

    [Fact]
    public void DisablingTheComponentKeepsItsTasksRunning()
    {
        int ticks = 0;
        IEnumerator<object?> Tick() { while (true) { yield return null; ticks++; } }
        _runner.StartTask(Tick());
        // Unlike deactivating the object, disabling leaves tasks alone, so all three frames still
        // tick.
        _runner.Enabled = false;
        _host.Run(3);
        Assert.Equal(3, ticks);
    }

    [Fact]
    public void StartingATaskOnADestroyedComponentOrInactiveObjectThrowsAClearError()
    {
        // DestroyNow and not Destroy, which would leave the component alive until the end of a
        // frame.
        EngineObject.DestroyNow(_runner);
        var e = Assert.Throws<InvalidOperationException>(() => _runner.StartTask(WaitThen(null, () => { })));
        Assert.Contains("destroyed", e.Message);

        var sleeper = new SceneObject("sleeper", _host.Engine).AddComponent<Runner>();
        sleeper.SceneObject.SetActive(false);
        e = Assert.Throws<InvalidOperationException>(() => sleeper.StartTask(WaitThen(null, () => { })));
        Assert.Contains("inactive", e.Message);
    }

    [Fact]
    public void WaitsThatCouldNeverEndAreRefused()
    {
        // The error comes when the wait is built, before any task yields it. Every ordered
        // comparison with NaN is false, so a time check against it could not come true.
        Assert.Throws<ArgumentOutOfRangeException>(() => Wait.Seconds(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => Wait.RealSeconds(float.NaN));
        Assert.Throws<ArgumentNullException>(() => Wait.Until(null!));
    }

    [Fact]
    public void AFailingTaskIsLoggedAndEndsWithoutStoppingTheOthers()
    {
        IEnumerator<object?> Fails()
        {
            yield return null;
            throw new InvalidDataException("boom");
        }
        int ticks = 0;
        IEnumerator<object?> Tick() { while (true) { yield return null; ticks++; } }
        var bad = _runner.StartTask(Fails());
        _runner.StartTask(Tick());
        _host.Run(3);
        Assert.True(bad.IsDone);
        // The failure happens in frame 1, and the other task still ticks in that frame and in the
        // two after it.
        Assert.Equal(3, ticks);
        Assert.Contains(_errors, t => t.Contains("boom"));
    }
}
