using Tessel.Engine;

namespace Tessel.Device;

/// <summary>Finds a system font with Chinese glyphs for the phone's texts (Debian's fonts-noto-cjk or fonts-wqy-microhei).</summary>
public static class CjkFont
{
    static int s_told;

    /// <summary>The first CJK font installed, or null; without one says so once in the log.</summary>
    public static string? Find()
    {
        if (Tessel.Engine.Rendering.SystemFonts.FindChinese() is { } path) return path;
        if (Interlocked.Exchange(ref s_told, 1) == 0) Log.Info("No CJK font installed: Chinese text shows as boxes.");
        return null;
    }
}
