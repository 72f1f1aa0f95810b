/*
 * Builds a scene file's object trees in passes that share two lists. Fill walks each tree,
 * creating objects and components and queueing the components' data in _pending; SetFields then
 * works through that queue, resolving object paths against _roots. Only after that are roots
 * attached to the parent and switched on. The lists are never cleared, so a builder serves a
 * single Build call.
 */
using System.Reflection;

namespace Tessel.Engine.Content;

/// <summary>Makes the live objects of a scene file: objects first (inactive), then member values, then activation.</summary>
internal sealed class SceneBuilder
{
    readonly SceneFile _file;
    readonly GameEngine _engine;
    /// <summary>
    /// Values wait here until every object exists, so a field may refer to an object that comes
    /// later in the file.
    /// </summary>
    readonly List<(SceneNode Node, SceneObject Root, Component Component, SceneComponentData Data)> _pending = new();
    readonly List<(SceneNode Node, SceneObject Obj)> _roots = new();

    public SceneBuilder(SceneFile file, GameEngine engine)
    {
        _file = file;
        _engine = engine;
    }

    public IReadOnlyList<SceneObject> Build(Transform? parent)
    {
        try
        {
            foreach (var n in _file.Roots)
            {
                var root = new SceneObject(n.Name, _engine);
                // Kept inactive while filled so no hook sees a half-set object.
                root.SetActive(false);
                // Recorded before Fill runs, so the catch below also destroys a root whose filling
                // failed.
                _roots.Add((n, root));
                Fill(n, root, root);
            }
            foreach (var p in _pending) SetFields(p.Node, p.Root, p.Component, p.Data);
            foreach (var (n, root) in _roots)
            {
                // Without keeping world placement, the position, rotation and scale from the file
                // count relative to the parent.
                if (parent != null) root.Transform.SetParent(parent, keepWorldPlacement: false);
                root.SetActive(n.Active);
            }
            return _roots.Select(r => r.Obj).ToArray();
        }
        catch (Exception e)
        {
            // A failure in any root removes them all, so the caller gets the whole scene or
            // nothing.
            foreach (var (_, root) in _roots) EngineObject.DestroyNow(root);
            if (e is SceneFileException) throw;
            throw new SceneFileException(_file.Source, e.Message, e);
        }
    }

    void Fill(SceneNode n, SceneObject obj, SceneObject root)
    {
        obj.Tag = n.Tag;
        obj.Layer = n.Layer;
        var t = obj.Transform;
        t.LocalPosition = n.Position;
        t.LocalEulerAngles = n.Rotation;
        t.LocalScale = n.Scale;
        foreach (var c in n.Components)
        {
            Type? type;
            // An ambiguous simple name throws in Find; catching it here adds the path of the node
            // that used it.
            try { type = ComponentTypes.Find(c.Type); }
            catch (ArgumentException e) { throw new SceneFileException(_file.Source, $"{n.Path}: {e.Message}"); }
            if (type == null) throw new SceneFileException(_file.Source, $"{n.Path}: no component type '{c.Type}'");
            // An object already has its transform, so an entry for it sets values on that one
            // instead of adding another.
            Component comp = type == typeof(Transform) ? t : obj.AddComponent(type);
            if (!c.Enabled) comp.Enabled = false;
            _pending.Add((n, root, comp, c));
        }
        foreach (var cn in n.Children)
        {
            var child = new SceneObject(cn.Name, _engine);
            // The child joins the inactive root's tree before Fill gives it components; the root
            // stays off until Build switches it on.
            child.Transform.SetParent(t, keepWorldPlacement: false);
            child.SetActive(cn.Active);
            Fill(cn, child, root);
        }
    }

    void SetFields(SceneNode n, SceneObject root, Component comp, SceneComponentData data)
    {
        // Paths start at the root of the component's tree, not at the object holding it, so "." on
        // a deep child still means the root.
        var reader = new SceneValueReader(path => Find(root, path), _file.Assets);
        foreach (var kv in data.Fields)
        {
            var type = comp.GetType();
            MemberInfo m = SceneMembers.Find(type, kv.Key)
                ?? throw new SceneFileException(_file.Source, $"{n.Path}: {type.Name} has no public field or settable property '{kv.Key}'");
            try { SceneMembers.Set(m, comp, reader.Read(kv.Value, SceneMembers.TypeOf(m))); }
            catch (Exception e) when (e is FormatException or InvalidCastException or InvalidOperationException or OverflowException or ArgumentException or TargetInvocationException)
            {
                // Reflection wraps an error thrown inside a property setter; the inner message is
                // the one that explains it.
                var msg = e is TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
                throw new SceneFileException(_file.Source, $"{n.Path}: {type.Name}.{m.Name}: {msg}", e);
            }
        }
    }

    // "" or "." is the root of the referring object; "/Name/..." starts from a root of the file by name.
    SceneObject? Find(SceneObject root, string path)
    {
        if (path is "" or ".") return root;
        if (path.StartsWith('/'))
        {
            var trimmed = path.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string first = slash < 0 ? trimmed : trimmed[..slash];
            // For "/Panel/Title/Icon", first is "Panel" and "Title/Icon" is searched below it.
            // When roots share a name, a longer path goes on to the next one if the first lacks
            // it, while plain "/Panel" takes the first.
            foreach (var (_, r) in _roots)
            {
                if (r.Name != first) continue;
                if (slash < 0) return r;
                var t = r.Transform.Find(trimmed[(slash + 1)..]);
                if (t != null) return t.SceneObject;
            }
            return null;
        }
        return root.Transform.Find(path)?.SceneObject;
    }
}
