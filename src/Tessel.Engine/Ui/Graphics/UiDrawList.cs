using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>What a UI element draws into: quads and text in the element's local space, tinted by its groups' alpha.</summary>
public sealed class UiDrawList
{
    readonly List<DrawItem> _items = new();

    internal Matrix4x4 World;
    internal float Alpha = 1f;
    internal int SortingLayer, SortingOrder, Layer;
    internal object? Source;
    internal Material? DefaultMaterial;

    /// <summary>The items made so far this frame, in drawing order.</summary>
    public IReadOnlyList<DrawItem> Items => _items;

    internal List<DrawItem> Buffer => _items;

    /// <summary>Adds a textured rectangle in the element's local space.</summary>
    public void AddQuad(Rect localRect, Texture? texture, Rect uvRect, Color color, Material? material)
    {
        if (!Usable(localRect)) return;
        color.A *= Alpha;
        var item = DrawItem.Quad(World, localRect, texture, uvRect, color, material ?? DefaultMaterial!);
        Stamp(ref item);
        _items.Add(item);
    }

    /// <summary>Adds a text in a rectangle of the element's local space.</summary>
    public void AddText(Rect localRect, TextRun text, Color color, Material? material)
    {
        if (!Usable(localRect)) return;
        color.A *= Alpha;
        var item = new DrawItem
        {
            Kind = DrawItemKind.Text, World = World, LocalRect = localRect, Text = text, Color = color,
            Material = material ?? DefaultMaterial!, UvRect = new Rect(0, 0, 1, 1),
        };
        Stamp(ref item);
        _items.Add(item);
    }

    void Stamp(ref DrawItem item)
    {
        item.SortingLayer = SortingLayer;
        item.SortingOrder = SortingOrder;
        item.Layer = Layer;
        item.Source = Source;
        item.Sequence = _items.Count;
    }

    // Empty and broken rectangles draw nothing.
    static bool Usable(Rect r) => float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height) && r.Width > 0 && r.Height > 0;

    internal void Clear() => _items.Clear();
}
