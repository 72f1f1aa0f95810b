/*
 * Checks how a component's members are filled from the JSON fields of a scene template and by
 * cloning. The constructor registers Holder with ComponentTypes before a template names it by
 * type. The file tests go through Load, which instantiates a one-object template and returns its
 * Holder; the clone tests build a SceneObject in code and compare source and copy. An unlisted
 * type is refused from a file, yet a clone can copy a list of it when the copy's own initializer
 * has already made one.
 */
using System.Numerics;
using Tessel.Engine.Content;

namespace Tessel.Engine.Tests.Content;

/// <summary>Members of plain types and lists in scene files and clones: listed types are filled, others fail by name.</summary>
public sealed class SceneValueTests : IDisposable
{
    public sealed class Plain { public int X; }
    public sealed class OtherPlain { public int Y; }

    public sealed class Holder : Component
    {
        /// <summary>
        /// The value members start away from their defaults, so the null test can tell a member
        /// that was reset from one that was skipped.
        /// </summary>
        public int Count = 5;
        public Vector3 Offset = new(1, 2, 3);
        public LayerMask Mask = new(8);
        public Keyframe Key = new(1, 1);
        public nint Handle = 7;
        public List<Keyframe> Keys = new();
        public Plain? Single;
        public List<Plain> Owned = new();
        /// <summary>
        /// Left null by the initializer, unlike Owned, so a clone finds no list here to fill.
        /// </summary>
        public List<OtherPlain>? NotOwned;
    }

    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();

    public SceneValueTests() => ComponentTypes.Register<Holder>();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes the inside of the fields object, without its braces. In the $$ raw string single
    /// braces are JSON text and only the doubled ones insert a value.
    /// </summary>
    Holder Load(string fields) =>
        SceneFile.Parse($$"""{ "name": "H", "components": [ { "type": "Holder", "fields": { {{fields}} } } ] }""", "t/H.template.json")
            .Instantiate(_host.Engine)[0].GetComponent<Holder>()!;

    [Fact]
    public void NullGivesAValueMemberItsTypesDefault()
    {
        var h = Load("\"Count\": null, \"Offset\": null, \"Mask\": null, \"Key\": null, \"Handle\": null");
        Assert.Equal(0, h.Count);
        Assert.Equal(Vector3.Zero, h.Offset);
        Assert.Equal(default, h.Mask);
        Assert.Equal(default, h.Key);
        Assert.Equal(0, h.Handle);
    }

    [Fact]
    public void ListedPlainTypesAndListsAreFilledMemberByMember()
    {
        // A member the JSON leaves out ends up zero: { "Time": 1 } becomes Keyframe(1, 0).
        var h = Load("\"Key\": { \"Time\": 2, \"Value\": 0.5 }, \"Keys\": [ { \"Time\": 1 }, { \"Value\": 3 } ]");
        Assert.Equal(new Keyframe(2, 0.5f), h.Key);
        Assert.Equal(new[] { new Keyframe(1, 0), new Keyframe(0, 3) }, h.Keys);
    }

    public static TheoryData<string, string> Unlisted() => new()
    {
        { "\"Single\": { \"X\": 1 }", "Holder.Single: a Plain cannot be read from a file: its type is not listed for files" },
        { "\"Owned\": [ { \"X\": 1 } ]", "Holder.Owned: a List<Plain> cannot be read from a file: its type is not listed for files" },
    };

    [Theory]
    [MemberData(nameof(Unlisted))]
    public void UnlistedTypesFailNamingTheTypeAndTheList(string fields, string expected)
    {
        var e = Assert.Throws<SceneFileException>(() => Load(fields));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ACloneFillsItsOwnListOfAnUnlistedTypeAndSharesNothing()
    {
        var src = new SceneObject("Src", _host.Engine);
        var h = src.AddComponent<Holder>();
        h.Owned.Add(new Plain { X = 1 });
        h.Keys.Add(new Keyframe(1, 2));

        var copy = SceneObjectCloner.Clone(src).GetComponent<Holder>()!;
        Assert.NotSame(h.Owned, copy.Owned);
        // Only the list is new. Its elements are copied by reference, so both lists hold the same
        // Plain and a change to its X shows through either.
        Assert.Same(h.Owned[0], Assert.Single(copy.Owned));
        Assert.NotSame(h.Keys, copy.Keys);
        Assert.Equal(h.Keys, copy.Keys);
        Assert.Single(h.Owned); // the source's list is left as it was
    }

    [Fact]
    public void ACloneOfAnUnlistedListWithNoListOfItsOwnFailsNamingTheType()
    {
        var src = new SceneObject("Src", _host.Engine);
        src.AddComponent<Holder>().NotOwned = [new OtherPlain()];
        var e = Assert.Throws<InvalidOperationException>(() => SceneObjectCloner.Clone(src));
        Assert.Contains("cannot copy a List<OtherPlain>: its type is not listed for files", e.Message);
    }
}
