using Tessel.Engine.Rendering;

namespace Tessel.Engine;

/// <summary>A UI element that shows a text inside its rectangle.</summary>
public sealed class UiText : UiGraphic
{
    readonly TextRun _run = new() { FontSize = 32, Alignment = TextAlignment.MiddleCenter };

    /// <summary>The text; "\n" breaks lines.</summary>
    public string Text { get => _run.Text; set => _run.Text = value ?? ""; }

    /// <summary>Line height in canvas units.</summary>
    public float FontSize { get => _run.FontSize; set { if (float.IsFinite(value) && value > 0) _run.FontSize = value; } }

    /// <summary>Where the text sits inside the rectangle.</summary>
    public TextAlignment Alignment { get => _run.Alignment; set => _run.Alignment = value; }

    /// <summary>A font name or file the renderer understands; null for its default font.</summary>
    public string? Font { get => _run.Font; set => _run.Font = value; }

    /// <summary>Break lines that do not fit the rectangle's width.</summary>
    public bool Wrap { get => _run.Wrap; set => _run.Wrap = value; }

    protected internal override void Draw(UiDrawList list)
    {
        if (_run.Text.Length == 0) return;
        list.AddText(Rect.Rect, _run, Color, Material);
    }
}
