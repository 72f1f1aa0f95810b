/*
 * Checks direct messages and queued work. SendMessage calls a method by name on an object's
 * components at once, while PostMessage and Post queue work that runs during the next step. The
 * constructor gathers log messages other than Info in _warnings, which is how the tests see
 * failures that are logged and not thrown.
 */
namespace Tessel.Engine.Tests.Core;

public sealed class MessageTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly List<string> _warnings = new();

    public MessageTests() => _host.Engine.Log.MessageLogged += m => { if (m.Type != LogType.Info) _warnings.Add(m.Text); };

    public void Dispose() => _host.Dispose();

    sealed class Receiver : Component
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Private here but public in OtherReceiver, so one "Ping" must find methods of both kinds.
        /// </summary>
        void Ping() => Got.Add("ping");
        public void Say(string text) => Got.Add("say " + text);
        public void Count(int n) => Got.Add("count " + n);
        public void Fail() => throw new InvalidOperationException("receiver failed");
    }

    sealed class OtherReceiver : Component
    {
        public int Pings;
        public void Ping() => Pings++;
    }

    [Fact]
    public void MessagesReachEveryComponentWithTheMethodWithOrWithoutArgument()
    {
        var obj = new SceneObject("target", _host.Engine);
        var r = obj.AddComponent<Receiver>();
        var other = obj.AddComponent<OtherReceiver>();

        obj.SendMessage("Ping");
        obj.SendMessage("Say", "hello");
        obj.SendMessage("Count", 3);
        obj.SendMessage("Count", "not a number"); // no receiver takes a string: nothing happens
        obj.SendMessage("Nobody");
        // The receiver's exception must end up in the log and not reach the sender, or the test
        // would stop on this line.
        obj.SendMessage("Fail");

        Assert.Equal(["ping", "say hello", "count 3"], r.Got);
        Assert.Equal(1, other.Pings);
        Assert.Single(_warnings, w => w.Contains("receiver failed"));
    }

    [Fact]
    public void PostedMessageFindsItsObjectByNameNextFrameAndWarnsWhenMissing()
    {
        var r = new SceneObject("target", _host.Engine).AddComponent<Receiver>();
        _host.Engine.PostMessage("target", "Say", "later");
        // A null argument must still reach a method without parameters.
        _host.Engine.PostMessage("target", "Ping", null);
        _host.Engine.PostMessage("missing", "Ping", null);
        Assert.Empty(r.Got);
        _host.Step();
        Assert.Equal(["say later", "ping"], r.Got);
        Assert.Single(_warnings, w => w.Contains("missing"));
    }

    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheEngineThreadInOrder()
    {
        var ran = new List<(int Thread, int Value)>();
        // The test's own thread calls Step, so it is the engine thread here.
        int engineThread = Environment.CurrentManagedThreadId;
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
            {
                // The value encodes worker and position: item 5 of worker 2 is 2005, and 2005 /
                // 1000 gives 2 again. With 250 items per worker the ranges cannot overlap.
                int v = w * 1000 + i;
                // The list has no lock; it relies on posted work running on the engine thread, not
                // on the workers.
                _host.Engine.Post(() => ran.Add((Environment.CurrentManagedThreadId, v)));
            }
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        _host.Step();

        Assert.Equal(1000, ran.Count);
        Assert.All(ran, r => Assert.Equal(engineThread, r.Thread));
        // Each worker's items keep their order.
        foreach (var g in ran.GroupBy(r => r.Value / 1000))
            Assert.Equal(g.Select(r => r.Value).Order(), g.Select(r => r.Value));
    }

    [Fact]
    public void WorkPostedWhilePostedWorkRunsWaitsForTheNextFrame()
    {
        int runs = 0;
        // Posts itself again on each run, so a step that emptied the queue until nothing was left
        // would never return.
        void Again() { runs++; _host.Engine.Post(Again); }
        _host.Engine.Post(Again);
        _host.Step();
        Assert.Equal(1, runs);
        _host.Step();
        Assert.Equal(2, runs);
    }
}
