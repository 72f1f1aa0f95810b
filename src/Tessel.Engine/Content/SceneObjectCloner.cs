using System.Collections;
using System.Reflection;

namespace Tessel.Engine.Content;

/// <summary>
/// Copies a live scene object with its children and components (public fields and settable public properties);
/// references into the copied tree are remapped to the copy, other references (assets, outside objects) are shared.
/// </summary>
public static class SceneObjectCloner
{
    /// <summary>Copies <paramref name="source"/>, under <paramref name="parent"/> when given (else beside the source's scene root).</summary>
    public static SceneObject Clone(SceneObject source, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (source.IsDestroyed) throw new ArgumentException($"Cannot copy destroyed object '{source.Name}'.", nameof(source));
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var copy = new SceneObject(source.Name, source.Engine);
        // Components on an inactive object get no OnCreate yet, so that hook first runs when their
        // members hold the copied values.
        copy.SetActive(false);
        try
        {
            Copy(source, copy, map, pairs);
            // Needs the finished map: a component on the root may refer to a grandchild, which has
            // a copy only once the whole tree is walked.
            foreach (var (from, to) in pairs) CopyMembers(from, to, map);
            // Leaves the local placement set by CopyOne as it is, and comes before activation so
            // that hooks see the final parent.
            if (parent != null) copy.Transform.SetParent(parent, keepWorldPlacement: false);
            copy.SetActive(source.ActiveSelf);
            return copy;
        }
        catch
        {
            EngineObject.DestroyNow(copy);
            throw;
        }
    }

    // Parents before children, each child made just before its own subtree, on an explicit stack.
    static void Copy(SceneObject source, SceneObject copy, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var stack = new Stack<(SceneObject From, SceneObject? Parent)>();
        stack.Push((source, null));
        while (stack.Count > 0)
        {
            var (from, parent) = stack.Pop();
            var to = copy;
            if (parent != null)
            {
                to = new SceneObject(from.Name, parent.Engine);
                to.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
                to.SetActive(from.ActiveSelf);
            }
            CopyOne(from, to, map, pairs);
            var children = from.Transform.Children;
            // Pushed last to first because a stack pops in reverse: children A, B, C go on as C,
            // B, A, so A and its subtree are finished before B and sibling order is kept.
            for (int i = children.Count - 1; i >= 0; i--) stack.Push((children[i].SceneObject, to));
        }
    }

    static void CopyOne(SceneObject from, SceneObject to, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        map[from] = to;
        // The loop below skips the transform, so it is mapped here.
        map[from.Transform] = to.Transform;
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
        foreach (var c in from.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = to.AddComponent(c.GetType());
            // SceneMembers leaves out members declared on Component, so Enabled must be carried
            // over here; a new component starts enabled.
            if (!c.Enabled) nc.Enabled = false;
            map[c] = nc;
            pairs.Add((c, nc));
        }
    }

    static void CopyMembers(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var m in SceneMembers.Of(from.GetType()))
        {
            object? v;
            try { v = SceneMembers.Get(m, from); }
            catch (TargetInvocationException) { continue; } // a getter that fails has nothing to copy
            object? own = null;
            if (v is IList && m is FieldInfo)
                try { own = SceneMembers.Get(m, to); } catch (TargetInvocationException) { }
            SceneMembers.Set(m, to, Remap(v, map, own));
        }
    }

    // own: the copy's value of the member, which a list of an unlisted type is copied into.
    static object? Remap(object? v, Dictionary<EngineObject, EngineObject> map, object? own = null)
    {
        switch (v)
        {
            case null: return null;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case string: return v;
            case Array arr:
            {
                var copy = Array.CreateInstanceFromArrayType(arr.GetType(), arr.Length); // no run-time code for the array type
                for (int i = 0; i < arr.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                IList copy;
                if (SceneValueTypes.Listed(v.GetType()) is { } listed) copy = (IList)Activator.CreateInstance(listed)!;
                else if (own is IList mine && !ReferenceEquals(mine, v) && mine.GetType() == v.GetType()) { copy = mine; copy.Clear(); }
                else throw new InvalidOperationException($"cannot copy a {SceneValueTypes.NameOf(v.GetType())}: its type is not listed for files (SceneValueTypes.Add)");
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default: return v; // value types are copied by boxing; other objects are shared
        }
    }
}
