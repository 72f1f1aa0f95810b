/*
 * Exercises the native bridge through a small class written in C# and registered on a headless
 * engine. Calls travel by method name from the bridge to the class and come back as typed results,
 * failures surface as NativeException, and messages sent from another thread wait for the next
 * frame. Greeter has to be registered before FindClass can resolve it, so the tests that use it do
 * that first.
 */
using Tessel.Engine;

namespace Tessel.Engine.Tests.Native;

public sealed class NativeBridgeTests
{
    sealed class Greeter : NativeClass
    {
        public override string ClassName => "com.example.Greeter";
        protected override object? GetStaticField(string field) => field == "instance" ? this : base.GetStaticField(field);
        /// <summary>
        /// Choosing on name and argument count together sends a known name with the wrong count,
        /// such as hello with one argument, to NoSuchMethod. Argument types are checked later,
        /// inside Arg.
        /// </summary>
        protected override object? Invoke(string method, ReadOnlySpan<object?> args) => (method, args.Length) switch
        {
            ("hello", 2) => Arg<string>(method, args, 0) + " " + Arg<string>(method, args, 1),
            ("twice", 1) => Arg<int>(method, args, 0) * 2,
            ("size", 1) => Arg<NativeMap>(method, args, 0).Entries.Count,
            ("fail", 0) => throw new InvalidOperationException("native side broke"),
            _ => throw NoSuchMethod(method, args),
        };
    }

    [Fact]
    public void CallsReachTheClassByNameWithTypedArgumentsAndResults()
    {
        using var host = HeadlessHost.CreateTemporary();
        var bridge = NativeBridge.Of(host.Engine);
        bridge.Register(new Greeter());
        var o = bridge.FindClass("com.example.Greeter").GetStatic<NativeObject>("instance");
        Assert.Equal("hi there", o.Call<string>("hello", "hi", "there"));
        Assert.Equal(42, o.Call<int>("twice", 21));
        var map = bridge.NewMap();
        map.Call("put", "a", "1");
        map.Call("put", "a", "2");
        // The second put has replaced the value under "a", so three puts leave two entries.
        map.Call("put", "b", "3");
        Assert.Equal(2, o.Call<int>("size", map));
        Assert.Equal("2", map.Get("a"));
    }

    /// <summary>
    /// Each row pairs a call with a fragment of its message, matched without regard to case.
    /// Messages count arguments from 1, so a bad value at index 0 is reported as argument 1.
    /// </summary>
    public static TheoryData<Action<NativeBridge>, string> Failures => new()
    {
        { b => b.FindClass("com.example.Missing"), "No native class com.example.Missing" },
        { b => b.FindClass("com.example.Greeter").GetStatic<NativeObject>("other"), "No static field other on native class com.example.Greeter" },
        { b => b.FindClass("com.example.Greeter").Call("hello", 1), "No method hello(Int32) on native class com.example.Greeter" },
        { b => b.FindClass("com.example.Greeter").Call("twice", "x"), "argument 1 must be Int32, not String" },
        { b => b.FindClass("com.example.Greeter").Call<bool>("twice", 1), "answered Int32, not Boolean" },
        { b => b.FindClass("com.example.Greeter").Call("twice", 1.5), "a Double argument cannot cross the bridge" },
        { b => b.FindClass("com.example.Greeter").Call("fail"), "com.example.Greeter.fail failed: native side broke" },
        { b => _ = b.CurrentActivity, "no current activity" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailingCallRaisesAClearError(Action<NativeBridge> call, string text)
    {
        using var host = HeadlessHost.CreateTemporary();
        var bridge = NativeBridge.Of(host.Engine);
        bridge.Register(new Greeter());
        var e = Assert.Throws<NativeException>(() => call(bridge));
        Assert.Contains(text, e.Message, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void AnswersFromAnyThreadArriveByNameOnTheMainThreadNextFrame()
    {
        using var host = HeadlessHost.CreateTemporary();
        var receiver = new SceneObject("[Receiver]", host.Engine).AddComponent<Receiver>();
        var bridge = NativeBridge.Of(host.Engine);
        var t = new Thread(() => bridge.SendMessage("[Receiver]", "OnAnswer", "payload"));
        t.Start();
        // Join ends the sender before the check, so an empty list shows that the message is
        // queued, not that it is still unsent.
        t.Join();
        Assert.Empty(receiver.Got);
        host.Step();
        // The expected thread id is the test's own, because that thread calls Step.
        Assert.Equal([("payload", Environment.CurrentManagedThreadId)], receiver.Got);
    }

    sealed class Receiver : Component
    {
        public readonly List<(string, int)> Got = new();
        /// <summary>
        /// SendMessage finds this by name, so renaming it stops delivery although nothing here
        /// calls it directly.
        /// </summary>
        void OnAnswer(string s) => Got.Add((s, Environment.CurrentManagedThreadId));
    }
}
