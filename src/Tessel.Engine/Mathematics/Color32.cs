using System.Runtime.InteropServices;

namespace Tessel.Engine;

/// <summary>A colour of four bytes, laid out R, G, B, A in memory as textures store it.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Color32 : IEquatable<Color32>
{
    /// <summary>Red, green, blue and alpha, 0 to 255.</summary>
    public byte R, G, B, A;

    /// <summary>Makes a colour from its four channels.</summary>
    public Color32(byte r, byte g, byte b, byte a) { R = r; G = g; B = b; A = a; }

    /// <summary>True when all four channels are equal.</summary>
    public static bool operator ==(Color32 a, Color32 b) => a.Equals(b);
    /// <summary>True when any channel differs.</summary>
    public static bool operator !=(Color32 a, Color32 b) => !a.Equals(b);
    /// <summary>True when all four channels are equal.</summary>
    public readonly bool Equals(Color32 o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override readonly int GetHashCode() => R | G << 8 | B << 16 | A << 24;
    public override readonly string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
