/*
 * Composes the pictures of the shots into one labelled PNG. Layout works out a cell for each shot
 * and the sheet's size, with no engine involved. Write then builds a scene of that size in a
 * temporary headless engine: a page, a title and, per cell, a picture or a plain panel with its
 * label, placed by Place. After one engine step the frame is drawn by the CPU backend into a
 * render texture, copied out and encoded.
 */
using System.Numerics;
using Tessel.Cli.Commands;
using Tessel.Engine;
using Tessel.Engine.Raylib.Rendering;
using Tessel.Engine.Rendering;

namespace Tessel.Cli;

/// <summary>
/// One picture of many shots: the landscape shapes in a row, the portrait ones below, each scaled to the same
/// longer side and labelled with its shape and size. Laid out and drawn by the engine's own UI headless, so the
/// labels have the window's font.
/// </summary>
internal static class ContactSheet
{
    const int LongSide = 480, Gap = 28, LabelHeight = 54, TitleHeight = 56;
    static readonly Color Page = new(0.16f, 0.17f, 0.2f, 1f);
    static readonly Color Missing = new(0.35f, 0.2f, 0.2f, 1f);

    /// <summary>Where each shot goes on the sheet (top-left corner and size, y down) and the sheet's size.</summary>
    public static (List<(ShotsCommand.Shot Shot, int X, int Y, int W, int H)> Cells, int Width, int Height) Layout(IReadOnlyList<ShotsCommand.Shot> shots)
    {
        var cells = new List<(ShotsCommand.Shot, int, int, int, int)>();
        // With the eight standard shapes, landscape cells are 480 wide, so x ends at 28 + 4 × 508
        // = 2060. That row is 360 high, so the portrait row starts at 56 + 360 + 54 + 28 = 498;
        // its cells are 480 high, and the sheet ends at 498 + 480 + 82 = 1060.
        int y = TitleHeight, width = 0;
        foreach (var row in new[] { shots.Where(s => !s.Shape.Portrait).ToList(), shots.Where(s => s.Shape.Portrait).ToList() })
        {
            if (row.Count == 0) continue;
            int x = Gap, rowHeight = 0;
            foreach (var s in row)
            {
                // The longer side becomes 480: 1560x720 scales to 480 by 222, and the turned shape
                // to 222 by 480.
                float scale = LongSide / (float)Math.Max(s.Shape.Width, s.Shape.Height);
                int w = (int)MathF.Round(s.Shape.Width * scale), h = (int)MathF.Round(s.Shape.Height * scale);
                cells.Add((s, x, y, w, h));
                x += w + Gap;
                rowHeight = Math.Max(rowHeight, h);
            }
            width = Math.Max(width, x);
            y += rowHeight + LabelHeight + Gap;
        }
        // At least 640 wide, so the title keeps some room when there are few shots.
        return (cells, Math.Max(width, 640), y);
    }

    /// <summary>Writes the sheet of <paramref name="shots"/> as a PNG at <paramref name="path"/>.</summary>
    public static void Write(string path, string title, IReadOnlyList<ShotsCommand.Shot> shots)
    {
        var (cells, width, height) = Layout(shots);
        using var host = HeadlessHost.CreateTemporary();
        var engine = host.Engine;
        engine.MakeCurrent();
        var render = engine.GetSystem<RenderSystem>();
        render.Screen.SetSize(width, height);
        // The fonts are set on this backend and the frame is drawn through its RenderFrameInto, so
        // no other kind will do.
        if (render.Backend is not CpuRenderBackend cpu) throw new InvalidOperationException("the contact sheet needs the CPU backend");
        cpu.Fonts = new RaylibFontSource();
        engine.GetSystem<UiSystem>();

        var root = new SceneObject("Sheet", engine);
        var canvas = root.AddComponent<UiCanvas>();
        canvas.Mode = CanvasMode.ScreenOverlay;
        var page = Child(root, "Page").AddComponent<UiImage>();
        page.Color = Page;
        page.Rect.Stretch();
        Text(root, title, Gap, 14, width - 2 * Gap, TitleHeight - 14, 24);

        var textures = new List<Texture2D>();
        foreach (var (shot, x, y, w, h) in cells)
        {
            Texture2D? picture = null;
            // When no texture comes back, the shot gets the plain panel, as one without a picture
            // file does.
            if (shot.Picture != null) picture = Texture2D.FromImage(File.ReadAllBytes(shot.Picture), out _, name: shot.Shape.Label);
            if (picture != null)
            {
                textures.Add(picture);
                var image = Child(root, shot.Shape.Label).AddComponent<UiRawImage>();
                image.Texture = picture;
                Place(image.Rect, x, y, w, h);
            }
            else
            {
                var none = Child(root, shot.Shape.Label).AddComponent<UiImage>();
                none.Color = Missing;
                Place(none.Rect, x, y, w, h);
            }
            var label = shot.Shape.Label + "\n" + shot.Shape.Size.Replace("x", " × ") + (shot.Failure != null ? "  FAILED: " + shot.Failure : "");
            // The label is at least 260 wide, so one under a 222-pixel portrait picture has more
            // room for its text.
            Text(root, label, x, y + h + 6, Math.Max(w, 260), LabelHeight, 17, shot.Failure != null ? new Color(1f, 0.55f, 0.5f, 1f) : Color.White);
        }

        host.Step();
        var target = new RenderTexture(width, height, name: "Contact sheet");
        try
        {
            cpu.RenderFrameInto(render.BuildFrame(), target);
            var sheet = render.Draw.CopyToTexture(target, 0, 0, width, height);
            var pixels = sheet.PixelsForWriting;
            // Alpha is forced to opaque, so the PNG has no see-through areas whatever the drawing
            // left there.
            for (int i = 0; i < pixels.Length; i++) pixels[i].A = 255;
            sheet.MarkPixelsChanged();
            File.WriteAllBytes(path, sheet.EncodeToPng());
            EngineObject.DestroyNow(sheet);
        }
        finally
        {
            // Runs also when drawing or writing throws. The pictures are needed until the frame is
            // drawn, so they are destroyed here and not in the loop that loads them.
            EngineObject.DestroyNow(target);
            foreach (var t in textures) EngineObject.DestroyNow(t);
        }
    }

    static void Text(SceneObject root, string text, int x, int y, int w, int h, float size, Color? color = null)
    {
        var t = Child(root, "Label").AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color ?? Color.White;
        t.Wrap = true;
        t.Alignment = TextAlignment.UpperLeft;
        Place(t.Rect, x, y, w, h);
    }

    // Top-left corner and size in sheet pixels (y down) on the overlay canvas, whose origin is its bottom-left.
    static void Place(UiRect rect, int x, int y, int w, int h)
    {
        // Both anchors and the pivot sit at the top-left corner, so SizeDelta is the size itself
        // and y only changes sign: a cell at 28, 56 goes to 28, -56.
        rect.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = new Vector2(w, h);
        rect.AnchoredPosition = new Vector2(x, -y);
    }

    static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.Engine);
        o.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        return o;
    }
}
