namespace Tessel.Engine;

/// <summary>Depth-first walks of a transform tree on an explicit stack, so a hierarchy of any depth is safe to walk.</summary>
internal static class HierarchyWalk
{
    /// <summary>
    /// The transforms below and including <paramref name="root"/>, parents before children, in sibling order.
    /// A transform's children are read after the caller has handled it; <paramref name="descend"/> false skips them.
    /// </summary>
    public static IEnumerable<Transform> PreOrder(Transform root, Func<Transform, bool>? descend = null)
    {
        var stack = new Stack<Transform>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t;
            if (descend != null && !descend(t)) continue;
            var children = t.Children;
            for (int i = children.Count - 1; i >= 0; i--) stack.Push(children[i]);
        }
    }
}
