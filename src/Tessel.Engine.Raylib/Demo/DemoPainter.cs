using System.Numerics;
using Tessel.Engine.Rendering;

namespace Tessel.Engine.Raylib.Demo;

/// <summary>
/// Paints the demo canvas the way the painters do: pixel projection (origin top-left, y down), a pen material with
/// blend codes, a triangle-strip stroke and texture stamps. While the pointer is held over the canvas it stamps there.
/// </summary>
public sealed class DemoPainter : Component
{
    Material? _pen;
    Texture2D? _brush;

    /// <summary>The render texture painted into.</summary>
    public RenderTexture? Canvas { get; set; }

    protected internal override void OnStart()
    {
        if (Canvas == null) return;
        _pen = new Material(Shader.Get(BuiltinShaders.Pen), "Demo Pen");
        _pen.SetFloat("_BlendSrc", (float)BlendFactor.SourceAlpha);
        _pen.SetFloat("_BlendDst", (float)BlendFactor.OneMinusSourceAlpha);
        _brush = Brush(32);
        var draw = SceneObject.Engine.GetSystem<RenderSystem>().Draw;
        int w = Canvas.Width, h = Canvas.Height;
        draw.PushProjection();
        draw.LoadPixelProjection(w, h);
        draw.ActiveTarget = Canvas;
        draw.Clear(Color.White);

        // A red band across the middle, as a line stroke would lay it.
        _pen.Color = new Color(0.9f, 0.1f, 0.1f, 1f);
        draw.SetMaterial(_pen);
        draw.Begin(PrimitiveKind.TriangleStrip);
        draw.Color(Color.White);
        draw.TexCoord(new Vector2(0.5f, 0.5f));
        draw.Vertex(new Vector3(16, h / 2f - 10, 0));
        draw.Vertex(new Vector3(16, h / 2f + 10, 0));
        draw.Vertex(new Vector3(w - 16, h / 2f - 10, 0));
        draw.Vertex(new Vector3(w - 16, h / 2f + 10, 0));
        draw.End();

        // A blue stamp in the top-left quarter.
        _pen.Color = new Color(0.1f, 0.2f, 0.9f, 1f);
        draw.DrawTexture(new Rect(w / 4f - 24, h / 4f - 24, 48, 48), _brush, _pen);
        draw.ActiveTarget = null;
        draw.PopProjection();
    }

    protected internal override void OnUpdate()
    {
        if (Canvas == null || _pen == null || _brush == null) return;
        var engine = SceneObject.Engine;
        var input = engine.FindSystem<InputSystem>();
        var cam = Camera.Main;
        if (input == null || cam == null || !input.IsPointerHeld) return;
        var world = cam.ScreenToWorldPoint(new Vector3(input.PointerPosition, 10));
        var local = Transform.InverseTransformPoint(world);
        // 100 pixels per unit, centred; painting y grows downward.
        float px = local.X * 100 + Canvas.Width / 2f, py = Canvas.Height / 2f - local.Y * 100;
        if (px < 0 || py < 0 || px >= Canvas.Width || py >= Canvas.Height) return;
        var draw = engine.GetSystem<RenderSystem>().Draw;
        draw.PushProjection();
        draw.LoadPixelProjection(Canvas.Width, Canvas.Height);
        draw.ActiveTarget = Canvas;
        _pen.Color = new Color(0.1f, 0.6f, 0.2f, 1f);
        draw.DrawTexture(new Rect(px - 8, py - 8, 16, 16), _brush, _pen);
        draw.ActiveTarget = null;
        draw.PopProjection();
    }

    static Texture2D Brush(int size)
    {
        var t = new Texture2D(size, size, "Demo Brush");
        var px = t.PixelsForWriting;
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(r, r));
                byte a = (byte)Math.Clamp((int)((r - d) * 255), 0, 255);
                px[y * size + x] = new Color32(255, 255, 255, a);
            }
        t.MarkPixelsChanged();
        return t;
    }
}
