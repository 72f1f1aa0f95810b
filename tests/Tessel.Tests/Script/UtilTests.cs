/*
 * Checks the helpers that Util offers to scripts: rounding, clearing events, digests, scene object
 * lookup, analytics events and data paths. Each test has its own temporary headless host in _host.
 * The analytics tests wrap an engine in CapturingServices, which turns it into an Android phone,
 * listens to the calls that reach the simulated services and sorts them into two lists for the
 * assertions. Two tests create further hosts, because they need a second thread or another
 * platform.
 */
using Tessel.Device;
using Tessel.Engine;
using Tessel.Script;

namespace Tessel.Tests.Script;

public sealed class UtilTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    public void Dispose() => _host.Dispose();

    // Records what reaches the phone's analytics service: maps by event, and the two-text events.
    sealed class CapturingServices
    {
        public readonly List<(string Name, Dictionary<string, string> Map)> Maps = new();
        public readonly List<(string Name, string Text)> Texts = new();

        /// <summary>
        /// Listens to the phone of the given engine, so two instances on two engines keep separate
        /// records.
        /// </summary>
        public CapturingServices(GameEngine engine)
        {
            engine.Settings.Platform = Platform.Android;
            SimulatedPhone.Install(engine).Called += c =>
            {
                // ToDictionary copies the pairs at the moment of the call. Without the copy, a map
                // that the sender reuses would change the records already made. A null value is
                // stored as empty text.
                if (c.Method == "sendEventByMap") Maps.Add(((string)c.Args[0]!, c.MapArg(1).ToDictionary(kv => kv.Key, kv => kv.Value ?? "")));
                else if (c.Method == "sendEvent" && c.Args.Length == 2) Texts.Add(((string)c.Args[0]!, (string)c.Args[1]!));
            };
        }
    }

    sealed class Marker : Component { }

    /// <summary>
    /// 1.125 is exact in binary, a true tie, and goes to the even 1.12. 1.135f is stored slightly
    /// below 1.135 and must still give 1.14, so the tie is judged on the decimal digits and not on
    /// the stored value.
    /// </summary>
    [Theory]
    [InlineData(1.125f, 1.12f)]
    [InlineData(1.135f, 1.14f)]
    [InlineData(2.0051f, 2.01f)]
    [InlineData(-3.14159f, -3.14f)]
    public void FloatRoundsToTwoDecimalsHalfToEven(float input, float expected) => Assert.Equal(expected, Util.Float(input));

    // Scripts hand doubles (and integers); every digit the float holds counts, and no size raises.
    public static TheoryData<object, float> FloatInputs => new()
    {
        { 123456.789, 123456.79f },
        { 9876543.215, 9876543.0f },
        { 0.125, 0.12f },
        { 0.375, 0.38f },
        { 1e30, 1e30f },
        { -3.4e38, -3.4e38f },
        { 1e300, float.PositiveInfinity },
        { double.NegativeInfinity, float.NegativeInfinity },
        { 1e-30, 0f },
        { 42L, 42f },
        { "2.345", 2.34f },
    };

    /// <summary>
    /// At 9876543 neighbouring floats lie a whole 1 apart, so no decimals are left to round. 1e300
    /// is beyond the float range and becomes infinity, and a number given as text is accepted too.
    /// </summary>
    [Theory]
    [MemberData(nameof(FloatInputs))]
    public void FloatKeepsTheDigitsAndNeverRaisesForSize(object input, float expected) => Assert.Equal(expected, Util.Float(input));

    [Fact]
    public void FloatOfNaNIsNaN() => Assert.True(float.IsNaN(Util.Float(double.NaN)));

    /// <summary>
    /// Has one member of each shape that a name could match. The delegates and the list start out
    /// filled, so wrongly clearing one would show.
    /// </summary>
    sealed class Publisher
    {
        public event Action? Changed;
        public Action? Changed2 = () => { };
        public List<int> Items = [1, 2];
        public Action? Callback { get; set; } = () => { };
        /// <summary>
        /// Counted in here because only the declaring class can read an event's delegate, which is
        /// null once no handler is left.
        /// </summary>
        public int Handlers => Changed?.GetInvocationList().Length ?? 0;
    }

    // Only an event's handlers go; a delegate field or property, or a list, of the asked name stays.
    [Theory]
    [InlineData("Changed", 0)]
    [InlineData("Changed2", 2)]
    [InlineData("Items", 2)]
    [InlineData("Callback", 2)]
    [InlineData("Missing", 2)]
    public void ClearEventsEmptiesAnEventAndNothingElse(string name, int handlersLeft)
    {
        var p = new Publisher();
        p.Changed += () => { };
        p.Changed += () => { };
        // For "Changed" the two handlers go and Changed2, whose name begins the same, stays. An
        // unknown name must neither raise nor remove anything.
        Util.ClearEvents(p, name);
        Assert.Equal(handlersLeft, p.Handlers);
        Assert.NotNull(p.Changed2);
        Assert.NotNull(p.Callback);
        Assert.Equal([1, 2], p.Items);
    }

    [Theory]
    [InlineData("a_b_c", "c")]
    [InlineData("plain", "plain")]
    [InlineData("trailing_", "")]
    public void UidTakesThePartAfterTheLastUnderscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    [Fact]
    public void Md5MatchesTheKnownDigestsAndFileVersionMatchesText()
    {
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", Util.md5(""));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5("abc"));
        var file = Path.Combine(_host.Engine.Paths.PersistentDirectory, "a.txt");
        File.WriteAllText(file, "abc");
        // WriteAllText writes UTF-8 without a byte order mark, so the file holds the same three
        // bytes as the text.
        Assert.Equal(Util.md5("abc"), Util.md5file(file));
        Assert.ThrowsAny<IOException>(() => Util.md5file(file + ".missing"));
    }

    [Fact]
    public void GuidAndTimeStringHaveTheirForms()
    {
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Util.GUID());
        long ms = long.Parse(Util.GetTimeString());
        // The text is milliseconds since the Unix epoch; five seconds either way leave room for a
        // slow machine.
        Assert.InRange(ms, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 5000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 5000);
    }

    [Fact]
    public void SceneObjectHelpersWalkPathsAndReplaceComponents()
    {
        var root = new SceneObject("root", _host.Engine);
        var a = new SceneObject("a", _host.Engine); a.Transform.SetParent(root.Transform);
        var b = new SceneObject("b", _host.Engine); b.Transform.SetParent(a.Transform);
        // The tree is now root with children a and c, and b below a. Peer therefore has to go from
        // a up to root and down again to find c.
        var c = new SceneObject("c", _host.Engine); c.Transform.SetParent(root.Transform);
        Assert.Same(b, Util.Child(root, "a/b"));
        Assert.Null(Util.Child(root, "a/x"));
        Assert.Same(c, Util.Peer(a, "c"));
        Assert.Null(Util.Get<Marker>((SceneObject?)null, "a"));

        var first = b.AddComponent<Marker>();
        var replaced = Util.Add<Marker>(b);
        // Add replaces a component of the same type, and the old one counts as destroyed at once,
        // without an engine step.
        Assert.True(first.IsDestroyed);
        Assert.Same(replaced, Util.Get<Marker>(root, "a/b"));

        Util.ClearChild(root);
        // The children are checked only after a step, so the test does not require ClearChild to
        // destroy them immediately.
        _host.Step();
        Assert.True(a.IsDestroyed && b.IsDestroyed && c.IsDestroyed);
        Assert.Equal(0, root.Transform.ChildCount);
    }

    [Fact]
    public void SendEventMapSendsOnlyEachCallsOwnPairs()
    {
        var services = new CapturingServices(_host.Engine);
        Util.SendEventMap("first", new Dictionary<string, string> { ["a"] = "1", ["b"] = "2" });
        Util.SendEventMap("second", new Dictionary<string, string> { ["c"] = "3" });
        Util.SendEventMap("third", null);
        Assert.Equal(["a", "b"], services.Maps[0].Map.Keys.Order());
        Assert.Equal(["c"], services.Maps[1].Map.Keys);
        // A null map arrives as the two-text event with empty text, not as a map without pairs.
        Assert.Equal(("third", ""), services.Texts.Single());
    }

    /// <summary>
    /// Many rounds on both threads make it likely that the calls overlap. The keys carry the
    /// thread's name, so a pair that leaked over would appear as a foreign key beside "a" and "a2".
    /// </summary>
    [Fact]
    public async Task SendEventMapOfAppsOnTwoThreadsKeepsEachEventsOwnPairs()
    {
        // Each thread runs its own app; the reused map must not be shared between them.
        List<(string Name, Dictionary<string, string> Map)> Run(string who)
        {
            // Created inside the task, so that the host belongs to the thread that sends its
            // events.
            using var host = HeadlessHost.CreateTemporary();
            var services = new CapturingServices(host.Engine);
            for (int i = 0; i < 20000; i++)
                Util.SendEventMap(who, new Dictionary<string, string> { [who] = i.ToString(), [who + "2"] = who });
            return services.Maps;
        }
        var a = Task.Run(() => Run("a"));
        var b = Task.Run(() => Run("b"));
        foreach (var (who, maps) in new[] { ("a", await a), ("b", await b) })
        {
            Assert.Equal(20000, maps.Count);
            Assert.All(maps, m => Assert.Equal([who, who + "2"], m.Map.Keys.Order()));
        }
    }

    [Theory]
    [InlineData(Platform.Android, true)]
    [InlineData(Platform.Desktop, false)]
    public void DataPathIsPersistentOnPhonesAndAssetsElsewhere(Platform platform, bool mobile)
    {
        using var host = HeadlessHost.CreateTemporary(platform);
        var paths = host.Engine.Paths;
        Assert.Equal((mobile ? paths.PersistentDirectory : paths.AssetDirectory) + "/", Util.DataPath);
        Assert.Equal(mobile ? "file:///" + Util.DataPath : "file://" + paths.AssetDirectory + "/", Util.GetRelativePath());
        // The local host became current when it was created, so the test's own engine is put back
        // before that host is disposed.
        _host.Engine.MakeCurrent();
    }
}
