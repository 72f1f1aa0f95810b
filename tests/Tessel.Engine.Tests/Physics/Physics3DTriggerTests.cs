/*
 * Checks which 3D colliders the physics step pairs up and which calls their components get. Each
 * test places colliders, steps the host and compares the ordered log of a Listener with the
 * expected calls. A trigger reports overlaps with a solid collider without any body, while two
 * solid colliders report contacts only once one of them has a body. Pairs carry over from step to
 * step, so the number of steps decides whether enter, stay or end is logged.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Physics;

public sealed class Physics3DTriggerTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    public void Dispose() => _host.Dispose();

    sealed class Listener : Component, ITriggerReceiver3D, ICollisionReceiver3D
    {
        public readonly List<string> Calls = new();
        public void TriggerEntered(Collider3D other) => Calls.Add("enter " + other.Name);
        public void TriggerStayed(Collider3D other) => Calls.Add("stay " + other.Name);
        public void TriggerExited(Collider3D other) => Calls.Add("exit " + other.Name);
        public void ContactBegan(Contact3D c) => Calls.Add("began " + c.OtherObject.Name);
        public void ContactStayed(Contact3D c) => Calls.Add("stayed " + c.OtherObject.Name);
        public void ContactEnded(Contact3D c) => Calls.Add("ended " + c.OtherObject.Name);
        /// <summary>
        /// Being private, this cannot implement an interface member. The overlap test expects the
        /// engine to call it as well, right after TriggerEntered.
        /// </summary>
        void OnTriggerEnter(Collider3D other) => Calls.Add("message enter " + other.Name);
    }

    SceneObject Box(string name, Vector3 pos, float yawZ = 0, bool trigger = false)
    {
        var o = new SceneObject(name, _host.Engine);
        o.Transform.Position = pos;
        o.Transform.LocalEulerAngles = new Vector3(0, 0, yawZ);
        o.AddComponent<BoxCollider3D>().IsTrigger = trigger;
        return o;
    }

    // Unit boxes; the second one placed, turned about z, or a flat quad mesh.
    public static TheoryData<string, Vector3, float, bool> Placements => new()
    {
        { "box", new(0.9f, 0.9f, 0.9f), 0, true },
        { "box", new(1.01f, 0, 0), 0, false },
        { "box", new(1f, 0, 0), 0, true },          // faces touching count
        { "box", new(1.2f, 1.2f, 0), 45, false },   // the turned box's axis-aligned bounds would overlap
        { "box", new(0.8f, 0.8f, 0), 45, true },
        { "quad", new(0, 0, 0.4f), 0, true },       // flat, inside the box's depth
        { "quad", new(0, 0, 0.6f), 0, false },
        { "quad", new(1.4f, 0, 0), 0, true },       // 2 wide: its edge reaches into the box
    };

    /// <summary>
    /// Take the boxes turned by 45 degrees. Along the diagonal the zone reaches 0.707 and the
    /// turned box 0.5, together 1.207. At (0.8, 0.8) the centres are 1.131 apart and overlap; at
    /// (1.2, 1.2) they are 1.697 apart and do not, although the axis-aligned bounds still meet (0.5
    /// + 0.707 &gt; 1.2).
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void OverlapsFollowTheTurnedBoxesAndTheMeshBounds(string kind, Vector3 pos, float yawZ, bool overlaps)
    {
        var zone = Box("zone", Vector3.Zero, trigger: true);
        var listener = zone.AddComponent<Listener>();
        SceneObject other;
        if (kind == "box") other = Box("other", pos, yawZ);
        else
        {
            // The quad spans 2 by 2 with no depth: at x = 1.4 it starts at 0.4, inside the zone's
            // 0.5, while at z = 0.6 it lies beyond it.
            other = new SceneObject("other", _host.Engine);
            other.Transform.Position = pos;
            other.AddComponent<MeshCollider>().Mesh = new Mesh("quad")
            {
                Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
                Triangles = [0, 2, 1, 0, 3, 2],
            };
        }
        // A single step, so a pair can only be entered; a second one would add stay calls.
        _host.Step(0.02f);

        Assert.Equal(overlaps ? ["enter other", "message enter other"] : [], listener.Calls);
        Assert.Equal(overlaps, zone.GetComponent<BoxCollider3D>()!.Overlaps(other.GetComponent<Collider3D>()!));
    }

    [Fact]
    public void ContactsNeedABodyAndADisabledColliderEndsItsPairs()
    {
        var a = Box("a", Vector3.Zero);
        var al = a.AddComponent<Listener>();
        var b = Box("b", new Vector3(0.5f, 0, 0));
        var bl = b.AddComponent<Listener>();
        _host.Step(0.02f);
        Assert.Empty(al.Calls); // two solid boxes without a body: no contact

        // A body on one side is enough: both listeners get the contact calls.
        b.AddComponent<KinematicBody3D>();
        _host.Step(0.02f);
        _host.Step(0.02f);
        b.GetComponent<BoxCollider3D>()!.Enabled = false;
        _host.Step(0.02f);
        // The steps give began, stayed and ended in turn; this last one shows that the end is
        // reported once only.
        _host.Step(0.02f);

        Assert.Equal(["began b", "stayed b", "ended b"], al.Calls);
        Assert.Equal(["began a", "stayed a", "ended a"], bl.Calls);
    }
}
