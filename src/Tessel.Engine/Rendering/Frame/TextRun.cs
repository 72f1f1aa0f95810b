namespace Tessel.Engine.Rendering;

/// <summary>A piece of text for a text draw item: the string, its font and size, and how it sits in its rectangle.</summary>
public sealed class TextRun
{
    /// <summary>The text; "\n" breaks lines.</summary>
    public string Text { get; set; } = "";

    /// <summary>A font name or file path the backend understands; null for the backend's default font.</summary>
    public string? Font { get; set; }

    /// <summary>Height of a line in the item's units (pixels for screen-space UI).</summary>
    public float FontSize { get; set; } = 14;

    /// <summary>Extra space between lines, as a factor of the font size (1 is normal).</summary>
    public float LineSpacing { get; set; } = 1;

    /// <summary>Where the text sits inside the item's rectangle.</summary>
    public TextAlignment Alignment { get; set; } = TextAlignment.UpperLeft;

    /// <summary>Break lines that do not fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
}
