namespace Tessel.Engine.Rendering;

/// <summary>
/// Font names that stand for an installed system font, so a game can ask for one without reading the file system
/// (game scripts may not look outside their own folders).
/// </summary>
public static class SystemFonts
{
    /// <summary>The name of the installed font with Chinese characters.</summary>
    public const string Chinese = "system:chinese";

    static readonly string[] s_chinese =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "C:/Windows/Fonts/msyh.ttc",
    ];

    /// <summary>The first installed font with Chinese characters, or null.</summary>
    public static string? FindChinese()
    {
        foreach (var path in s_chinese) if (File.Exists(path)) return path;
        return null;
    }

    /// <summary>The file a font name stands for: a system name's installed file (null when none is), else the name itself.</summary>
    public static string? Resolve(string? name) => name == Chinese ? FindChinese() : name;
}
