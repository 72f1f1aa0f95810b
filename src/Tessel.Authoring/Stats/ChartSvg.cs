using System.Globalization;
using System.Security;
using System.Text;
using Tessel.Engine;

namespace Tessel.Authoring.Stats;

/// <summary>Writes a <see cref="Chart"/> as an SVG document.</summary>
public static class ChartSvg
{
    /// <summary>The chart as SVG text.</summary>
    public static string Write(Chart chart)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append(c, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{chart.Width}\" height=\"{chart.Height}\" viewBox=\"0 0 {chart.Width} {chart.Height}\" font-family=\"DejaVu Sans, Arial, sans-serif\">\n");
        foreach (var r in chart.Rects)
            sb.Append(c, $"<rect x=\"{r.X:0.##}\" y=\"{r.Y:0.##}\" width=\"{r.Width:0.##}\" height=\"{r.Height:0.##}\" fill=\"{Hex(r.Color)}\"/>\n");
        foreach (var t in chart.Texts)
        {
            var anchor = t.RightAligned ? " text-anchor=\"end\"" : "";
            // SVG places text by its baseline; the chart gives the top of the line.
            sb.Append(c, $"<text x=\"{t.X:0.##}\" y=\"{t.Y + t.Size * 0.9f:0.##}\" font-size=\"{t.Size:0.##}\" fill=\"{Hex(t.Color)}\"{anchor}>{SecurityElement.Escape(t.Text)}</text>\n");
        }
        sb.Append("</svg>\n");
        return sb.ToString();
    }

    static string Hex(Color32 c) => $"#{c.R:x2}{c.G:x2}{c.B:x2}";
}
