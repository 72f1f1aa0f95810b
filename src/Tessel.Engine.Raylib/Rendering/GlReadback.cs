using System.Runtime.InteropServices;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>glReadPixels from the system's GL library, for reading a rectangle of a framebuffer without copying all of it.</summary>
/// <remarks>rlgl only reads whole textures; glReadPixels is in every GL library since 1.0, so it is looked up directly.</remarks>
public static unsafe class GlReadback
{
    const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> s_readPixels = Find();

    /// <summary>True when the GL library's glReadPixels was found.</summary>
    public static bool Available => s_readPixels != null;

    static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var n in names)
        {
            if (NativeLibrary.TryLoad(n, out var lib) && NativeLibrary.TryGetExport(lib, "glReadPixels", out var f))
                return (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)f;
        }
        return null;
    }

    /// <summary>Reads a rectangle (x, y from the bottom-left) of the bound framebuffer as RGBA32, bottom row first.</summary>
    public static void Read(int x, int y, int width, int height, Span<Color32> into)
    {
        if (s_readPixels == null) throw new PlatformNotSupportedException("glReadPixels was not found in the GL library.");
        if (into.Length < width * height) throw new ArgumentException("The buffer is too small for the rectangle.", nameof(into));
        fixed (Color32* p = into) s_readPixels(x, y, width, height, GlRgba, GlUnsignedByte, p);
    }
}
