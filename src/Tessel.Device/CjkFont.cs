using Tessel.Engine;

namespace Tessel.Device;

/// <summary>Finds a system font with Chinese glyphs for the phone's texts (Debian's fonts-noto-cjk or fonts-wqy-microhei).</summary>
public static class CjkFont
{
    static readonly string[] s_candidates =
    [
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/System/Library/Fonts/PingFang.ttc",
        "C:/Windows/Fonts/msyh.ttc",
    ];

    static int s_told;

    /// <summary>The first CJK font installed, or null; without one says so once in the log.</summary>
    public static string? Find()
    {
        foreach (var path in s_candidates) if (File.Exists(path)) return path;
        if (Interlocked.Exchange(ref s_told, 1) == 0) Log.Info("No CJK font installed: Chinese text shows as boxes.");
        return null;
    }
}
