using System.Globalization;
using System.Xml;

namespace Tessel.Engine.Content;

/// <summary>
/// Reads an XML sprite sheet: a "TextureAtlas" element whose child elements carry "name", "x", "y", "width" and
/// "height" in pixels from the picture's top-left corner. Rectangles come out from the bottom-left corner.
/// </summary>
public static class SpriteSheet
{
    /// <summary>The sprites of a sheet for a picture <paramref name="pictureHeight"/> pixels high; "/" in names becomes "_", a later duplicate replaces an earlier one.</summary>
    public static IReadOnlyList<(string Name, Rect Rect)> Parse(string xml, int pictureHeight, string source = "sheet")
    {
        var doc = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            doc.Load(reader);
        }
        // A damaged XML declaration comes as an ArgumentException from the reader.
        catch (Exception e) when (e is XmlException or ArgumentException) { throw new FormatException($"{source}: not well-formed XML: {e.Message}", e); }
        var root = doc.DocumentElement;
        if (root == null || root.Name != "TextureAtlas") throw new FormatException($"{source}: the document element is not \"TextureAtlas\"");
        var order = new List<string>();
        var byName = new Dictionary<string, Rect>(StringComparer.Ordinal);
        foreach (XmlNode n in root.ChildNodes)
        {
            if (n is not XmlElement e) continue;
            string name = (e.GetAttribute("name") ?? "").Replace('/', '_');
            float x = Num(e, "x", source), y = Num(e, "y", source), w = Num(e, "width", source), h = Num(e, "height", source);
            if (!byName.ContainsKey(name)) order.Add(name);
            byName[name] = new Rect(x, pictureHeight - h - y, w, h);
        }
        return order.Select(n => (n, byName[n])).ToArray();
    }

    static float Num(XmlElement e, string attr, string source)
    {
        var s = e.GetAttribute(attr);
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"{source}: sprite '{e.GetAttribute("name")}' has no number in \"{attr}\" ('{s}')");
        return v;
    }
}
