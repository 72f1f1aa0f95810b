/*
 * Checks how overlaps between 2D colliders are reported, as enter, stay and exit calls or as
 * contacts. Make builds a collider with a Listener that records calls as text, and the host's
 * frames drive physics in steps of 0.02 seconds. Changes made between frames show up in a later
 * physics step, so tests clear the lists between phases to see new calls alone. A pair with a
 * trigger reports trigger calls; two solid colliders report contacts once one of them has a body.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Engine.Tests.Physics;

public sealed class Physics2DTriggerTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Records both routes, the receiver interfaces and the message by name, so a trigger entry
    /// leaves two lines, interface call first. Stay and exit leave one, since no method here takes
    /// a message for them.
    /// </summary>
    sealed class Listener : Component, ITriggerReceiver2D, ICollisionReceiver2D
    {
        public readonly List<string> Calls = new();
        public void TriggerEntered(Collider2D other) => Calls.Add("enter " + other.Name);
        public void TriggerStayed(Collider2D other) => Calls.Add("stay " + other.Name);
        public void TriggerExited(Collider2D other) => Calls.Add("exit " + other.Name);
        public void ContactBegan(Contact2D c) => Calls.Add("began " + c.OtherObject.Name);
        public void ContactStayed(Contact2D c) => Calls.Add("stayed " + c.OtherObject.Name);
        public void ContactEnded(Contact2D c) => Calls.Add("ended " + c.OtherObject.Name);
        // Messages by name reach components that have a method of that name (script components forward them).
        void OnTriggerEnter2D(Collider2D other) => Calls.Add("message enter " + other.Name);
    }

    (SceneObject Obj, Listener L) Make(string name, float x, bool trigger)
    {
        var o = new SceneObject(name, _host.Engine);
        o.Transform.Position = new Vector3(x, 0, 0);
        o.AddComponent<BoxCollider2D>().IsTrigger = trigger;
        return (o, o.AddComponent<Listener>());
    }

    [Fact]
    public void TriggerEntersStaysAndExitsOncePerPhysicsStep()
    {
        var (zone, zl) = Make("zone", 0, trigger: true);
        var (ball, bl) = Make("ball", 5, trigger: false);

        _host.Step(0.02f);
        Assert.Empty(zl.Calls);

        ball.Transform.Position = new Vector3(0.5f, 0, 0);
        _host.Step(0.02f);
        Assert.Equal(["enter ball", "message enter ball"], zl.Calls);
        Assert.Equal(["enter zone", "message enter zone"], bl.Calls);

        zl.Calls.Clear();
        _host.Step(0.04f); // two physics steps in one frame: two stays
        Assert.Equal(["stay ball", "stay ball"], zl.Calls);
        _host.Step(0.01f); // no physics step this frame
        Assert.Equal(2, zl.Calls.Count);

        zl.Calls.Clear(); bl.Calls.Clear();
        ball.Transform.Position = new Vector3(3, 0, 0);
        _host.Step(0.02f);
        Assert.Equal(["exit ball"], zl.Calls);
        Assert.Equal(["exit zone"], bl.Calls);
        _host.Step(0.02f);
        // The list still holds the one exit from the step before: a pair that has ended is not
        // reported again.
        Assert.Single(zl.Calls);
    }

    [Fact]
    public void DisablingOrDestroyingOneSideEndsTheOverlap()
    {
        var (zone, zl) = Make("zone", 0, trigger: true);
        var (ball, _) = Make("ball", 0.5f, trigger: false);
        var (other, _) = Make("other", -0.5f, trigger: false);
        _host.Step(0.02f);
        zl.Calls.Clear();

        ball.GetComponent<BoxCollider2D>()!.Enabled = false;
        EngineObject.Destroy(other);
        _host.Step(0.02f); // the destroy happens at the end of this frame
        // Disabling acts at once, so ball leaves in this step. Destroy waits until physics has run
        // for the frame, so other still counts as staying and exits one frame later.
        Assert.Equal(["exit ball", "stay other"], zl.Calls);
        zl.Calls.Clear();
        _host.Step(0.02f);
        Assert.Equal(["exit other"], zl.Calls);
    }

    [Fact]
    public void SolidCollidersReportContactsOnlyWithABody()
    {
        var (wall, wl) = Make("wall", 0, trigger: false);
        var (crate, cl) = Make("crate", 0.5f, trigger: false);
        _host.Step(0.02f);
        Assert.Empty(wl.Calls); // two solid colliders, no body: nothing to report

        // One body in the pair is enough for both sides to hear. The colliders already overlapped,
        // so the contact begins when the body appears, not when they first touched.
        crate.AddComponent<KinematicBody2D>();
        _host.Step(0.02f);
        _host.Step(0.02f);
        crate.Transform.Position = new Vector3(4, 0, 0);
        _host.Step(0.02f);
        Assert.Equal(["began crate", "stayed crate", "ended crate"], wl.Calls);
        Assert.Equal(["began wall", "stayed wall", "ended wall"], cl.Calls);
    }

    sealed class Thrower : Component, ITriggerReceiver2D
    {
        public int Count;
        /// <summary>
        /// Counting before the throw lets the test see that the call arrived; a repeated call or a
        /// stay in the same step would push Count past 1.
        /// </summary>
        public void TriggerEntered(Collider2D other) { Count++; throw new InvalidOperationException("boom"); }
        public void TriggerStayed(Collider2D other) => Count++;
        public void TriggerExited(Collider2D other) => Count++;
    }

    [Fact]
    public void AFailingReceiverIsLoggedAndTheOthersStillHear()
    {
        var errors = new List<string>();
        // The comparison relies on LogType values rising with severity, and the handler must be
        // attached before the step that logs.
        _host.Engine.Log.MessageLogged += m => { if (m.Type >= LogType.Error) errors.Add(m.Text); };
        var (zone, zl) = Make("zone", 0, trigger: true);
        var (ball, bl) = Make("ball", 0.5f, trigger: false);
        var t = zone.AddComponent<Thrower>();
        _host.Step(0.02f);
        Assert.Equal(1, t.Count);
        Assert.Contains(errors, e => e.Contains("boom"));
        Assert.Contains("enter zone", bl.Calls);
        Assert.Contains("enter ball", zl.Calls);
    }
}
