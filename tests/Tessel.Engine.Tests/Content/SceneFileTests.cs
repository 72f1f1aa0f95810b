/*
 * Checks that template and scene JSON becomes live objects with their references resolved, that
 * cloning a live object remaps references in the same way, and that bad files fail without leaving
 * objects behind. The constructor registers Linker first, because JSON names component types by
 * text and they are looked up among known types. It then loads the fixture bundle, which supplies
 * the Card template and the "star" and "notes" assets. Dispose unloads the bundle before the
 * engine goes away.
 */
using System.Numerics;
using Tessel.Engine.Content;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Tests.Content;

public sealed class SceneFileTests : IDisposable
{
    readonly HeadlessHost _host = HeadlessHost.CreateTemporary();
    readonly AssetBundle _bundle;

    public SceneFileTests()
    {
        Linker.Register();
        _bundle = AssetBundle.LoadFromMemory(ContentFixtures.CardBundle());
    }

    public void Dispose()
    {
        _bundle.Unload(true);
        _host.Dispose();
    }

    [Fact]
    public void EveryCopyOfATemplateIsWholeAndPointsAtItself()
    {
        var t = _bundle.LoadAsset<SceneTemplate>("Card")!;
        var parent = new SceneObject("Table", _host.Engine);
        // One copy goes under a parent and one stands alone, so that references must resolve
        // within each copy whatever lies above it.
        var a = t.Instantiate(parent.Transform);
        var b = t.Instantiate();

        var la = a.GetComponent<Linker>()!;
        var face = a.Transform.Find("Face")!.SceneObject;
        Assert.Same(parent.Transform, a.Transform.Parent);
        Assert.Same(face, la.Target);
        // The JSON names the object "Face", but the field is a Linker: the field's type decides
        // whether a reference gives the object, a component on it or, as in Points, its transform.
        Assert.Same(face.GetComponent<Linker>(), la.Partner);
        Assert.Same(la, face.GetComponent<Linker>()!.Partner); // "." is the copy's root
        Assert.Equal(new[] { face.Transform, a.Transform }, la.Points);
        // The bundle holds both a texture and a sprite called "star"; the type of the field picks
        // the sprite.
        Assert.Same(_bundle.LoadAsset<Sprite>("star"), la.Picture);
        Assert.Equal("hello", la.Notes!.Text);
        Assert.Equal((2.5f, new Vector3(1, 2, 3), "card", LogType.Warning), (la.Speed, la.Offset, la.Label, la.Level));
        // The last pair of "#FF000080" is alpha: hex 80 is 128.
        Assert.Equal(new Color32(255, 0, 0, 128), (Color32)la.Tint);
        Assert.Equal(new Vector3(0, 1, 0), face.Transform.LocalPosition);
        Assert.Equal(2.5f, la.SpeedAtCreate); // values are in place before the first hook

        var lb = b.GetComponent<Linker>()!;
        Assert.NotSame(la, lb);
        Assert.Same(b.Transform.Find("Face")!.SceneObject, lb.Target);
        Assert.Same(la.Picture, lb.Picture); // assets are shared, objects are not
    }

    [Fact]
    public void CloneOfALiveObjectRemapsInnerReferencesAndKeepsOuterOnes()
    {
        var outside = new SceneObject("Outside", _host.Engine);
        var src = _bundle.LoadAsset<SceneTemplate>("Card")!.Instantiate();
        var l = src.GetComponent<Linker>()!;
        // Changed after instantiation, so the clone must read the live value 7 and not the
        // template's 2.5.
        l.Speed = 7;
        // Partner pointed at Face inside the tree. The new target has no counterpart in the copy,
        // so the clone must keep the same reference.
        l.Partner = outside.AddComponent<Linker>();
        src.Transform.Find("Face")!.SceneObject.SetActive(false);

        var copy = SceneObjectCloner.Clone(src);
        var lc = copy.GetComponent<Linker>()!;
        var face = copy.Transform.Find("Face")!.SceneObject;
        Assert.NotSame(src, copy);
        Assert.Same(face, lc.Target);
        Assert.False(face.ActiveSelf);
        Assert.Same(l.Partner, lc.Partner);
        Assert.Equal(new[] { face.Transform, copy.Transform }, lc.Points);
        // The list itself must be new; if it were shared, remapping its items for the copy would
        // change the source as well.
        Assert.NotSame(l.Points, lc.Points);
        Assert.Equal(7, lc.Speed);
        Assert.Same(l.Picture, lc.Picture);
    }

    /// <summary>
    /// Pairs of JSON text and a piece of the expected message. "notes" exists in the bundle as a
    /// text, so asking for it as a Sprite must fail like an unknown name. In the "B/C" row the
    /// child's own reference is valid, and the message must name A, which holds the broken one. A
    /// repeated key, such as "tag", counts as invalid JSON.
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{ "name": "A", "components": [ { "type": "NoSuchThing" } ] }""", "no component type 'NoSuchThing'" },
        { """{ "name": "A", "components": [ { "type": "Linker", "fields": { "Target": { "ref": "Missing/Child" } } } ] }""", "no object at path 'Missing/Child'" },
        { """{ "name": "A", "components": [ { "type": "Linker", "fields": { "Picture": { "asset": "nope" } } } ] }""", "no Sprite named 'nope'" },
        { """{ "name": "A", "components": [ { "type": "Linker", "fields": { "Picture": { "asset": "notes" } } } ] }""", "no Sprite named 'notes'" },
        { """{ "name": "A", "components": [ { "type": "Linker", "fields": { "Speeed": 1 } } ] }""", "no public field or settable property 'Speeed'" },
        { """{ "name": "A", "components": [ { "type": "Linker", "fields": { "Level": "Loud" } } ] }""", "'Loud' is not a value of LogType" },
        { """{ "name": "A", "children": [ { "name": "B", "components": [ { "type": "Linker", "fields": { "Partner": { "ref": "." } } } ] } ], "components": [ { "type": "Linker", "fields": { "Partner": { "ref": "B/C" } } } ] }""", "A: Linker.Partner: no object at path 'B/C'" },
        { """{ "name": "A", "colour": 1 }""", "unknown key \"colour\"" },
        { """{ "name": "A", "components": [ ] ,""", "not valid JSON" },
        { """{ "name": "A", "position": [ null, 1 ] }""", "A: [null,1] is not a list of 2 or 3 numbers" },
        { """{ "name": "A", "children": [ { "name": "B", "tag": "x", "tag": "y" } ] }""", "not valid JSON" },
        { """{ "name": "A", "children": [ { "name": "B", "scale": [ 1, "big", 1 ] } ] }""", "A/B: [1,\"big\",1] is not a list of 2 or 3 numbers" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesFailWithTheFileAndObjectNamedAndLeaveNothing(string json, string expected)
    {
        int before = _host.Engine.Scenes.ActiveScene.Roots.Count;
        // Parse and Instantiate sit in one call because some errors lie in the JSON text and
        // others show up when references and assets are resolved; either way the exception type
        // and file prefix are the same.
        var e = Assert.Throws<SceneFileException>(() => SceneFile.Parse(json, "cards/Bad.template.json", _bundle).Instantiate());
        Assert.StartsWith("cards/Bad.template.json: ", e.Message);
        Assert.Contains(expected, e.Message);
        // An equal root count shows that objects built before the error did not stay in the scene.
        Assert.Equal(before, _host.Engine.Scenes.ActiveScene.Roots.Count);
    }

    [Fact]
    public void SceneFilesJoinTheBuildListAndRefersAcrossRoots()
    {
        // Left points into Right, which comes later in the list, so references can be resolved
        // only after the roots have been built. The leading slash starts the path at the scene's
        // roots instead of at the object itself.
        var scene = SceneFile.Parse("""
        { "objects": [
            { "name": "Left", "components": [ { "type": "Linker", "fields": { "Target": { "ref": "/Right/Hand" } } } ] },
            { "name": "Right", "active": false, "children": [ { "name": "Hand" } ] } ] }
        """, "levels/Two.scene.json");
        int index = scene.AddToBuild(_host.Engine.Scenes);
        // The scene's name comes from its path: "levels/Two.scene.json" loses its folder and
        // ".scene.json" and becomes "Two".
        Assert.Equal(index, _host.Engine.Scenes.IndexOf("Two"));
        var loaded = _host.Engine.Scenes.Load(index);
        Assert.Equal(new[] { "Left", "Right" }, loaded.Roots.Select(r => r.Name));
        Assert.Same(loaded.Roots[1].Transform.Find("Hand")!.SceneObject, loaded.Roots[0].GetComponent<Linker>()!.Target);
        Assert.False(loaded.Roots[1].ActiveSelf);
    }

    [Fact]
    public void ComponentTypesAreOnlyFoundAmongEngineAndRegisteredTypes()
    {
        Assert.Equal(typeof(SpriteRenderer), ComponentTypes.Find("SpriteRenderer"));
        Assert.Equal(typeof(SpriteRenderer), ComponentTypes.Find("Tessel.Engine.Rendering.SpriteRenderer"));
        Assert.Equal(typeof(Linker), ComponentTypes.Find("Linker"));
        Assert.Null(ComponentTypes.Find("System.IO.File"));
        // An assembly-qualified name must not get through either; passing the text on to
        // Type.GetType could let a scene file name types outside the engine.
        Assert.Null(ComponentTypes.Find("System.Diagnostics.Process, System.Diagnostics.Process"));
        Assert.Null(ComponentTypes.Find(typeof(NotRegistered).FullName!));
    }

    /// <summary>
    /// Derives from Component but is never registered, which shows that the base class alone does
    /// not make a type findable.
    /// </summary>
    public sealed class NotRegistered : Component { }
}
