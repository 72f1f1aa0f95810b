using System.Runtime.InteropServices;

namespace Tessel.Engine.Raylib.Rendering;

/// <summary>The few GL 1.0 calls rlgl does not offer in the form needed, looked up in the system's GL library.</summary>
/// <remarks>glReadPixels reads a rectangle (rlgl only reads whole textures); glClear clears depth alone (rlgl clears both).</remarks>
public static unsafe class GlNative
{
    const uint GlRgba = 0x1908, GlUnsignedByte = 0x1401;
    const uint GlDepthBufferBit = 0x0100;
    static readonly nint s_library = Load();
    static readonly delegate* unmanaged<int, int, int, int, uint, uint, void*, void> s_readPixels =
        (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Export("glReadPixels");
    static readonly delegate* unmanaged<uint, void> s_clear = (delegate* unmanaged<uint, void>)Export("glClear");

    static nint Load()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var n in names)
            if (NativeLibrary.TryLoad(n, out var lib)) return lib;
        return 0;
    }

    static nint Export(string name) => s_library != 0 && NativeLibrary.TryGetExport(s_library, name, out var f) ? f : 0;

    /// <summary>True when glReadPixels was found.</summary>
    public static bool CanReadPixels => s_readPixels != null;

    /// <summary>True when glClear was found.</summary>
    public static bool CanClear => s_clear != null;

    /// <summary>Reads a rectangle (x, y from the bottom-left) of the bound framebuffer as RGBA32, bottom row first.</summary>
    public static void ReadPixels(int x, int y, int width, int height, Span<Color32> into)
    {
        if (s_readPixels == null) throw new PlatformNotSupportedException("glReadPixels was not found in the GL library.");
        if (into.Length < width * height) throw new ArgumentException("The buffer is too small for the rectangle.", nameof(into));
        fixed (Color32* p = into) s_readPixels(x, y, width, height, GlRgba, GlUnsignedByte, p);
    }

    /// <summary>Clears the depth buffer of the bound framebuffer (inside the scissor, when one is set).</summary>
    public static void ClearDepth()
    {
        if (s_clear != null) s_clear(GlDepthBufferBit);
    }
}
