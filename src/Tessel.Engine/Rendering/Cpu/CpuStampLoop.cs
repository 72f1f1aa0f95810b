using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tessel.Engine.Rendering;

/// <summary>The inner loop of textured rectangles through the tinted-texture and pen programs, in 8-bit integer maths.</summary>
/// <remarks>
/// This is the painters' hot path (one call per stamp row). Sampling works on two channels per multiply, the blend
/// pairs painters use are specialised, others fall back to <see cref="CpuBlend"/>. Results match the float path to
/// within one step of 255.
/// </remarks>
internal static class CpuStampLoop
{
    const uint Mask = 0x00FF00FF;

    /// <summary>Shades and blends one row of pixels; uv starts at the first pixel's centre and moves by uvStep per pixel.</summary>
    public static void Row(Span<Color32> row, CpuSurface? tex, Vector4 tint, float cutoff, BlendFactor src, BlendFactor dst, Vector2 uv, Vector2 uvStep)
    {
        var t = new Tint(tint, cutoff);
        switch (src, dst)
        {
            case (BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha): Run<AlphaBlend>(row, tex, t, uv, uvStep, src, dst); break;
            case (BlendFactor.SourceAlpha, BlendFactor.One): Run<AddBlend>(row, tex, t, uv, uvStep, src, dst); break;
            case (BlendFactor.Zero, BlendFactor.OneMinusSourceAlpha): Run<EraseBlend>(row, tex, t, uv, uvStep, src, dst); break;
            case (BlendFactor.One, BlendFactor.Zero): Run<CopyBlend>(row, tex, t, uv, uvStep, src, dst); break;
            default: Run<AnyBlend>(row, tex, t, uv, uvStep, src, dst); break;
        }
    }

    /// <summary>Blends one colour over a run of pixels.</summary>
    public static void Fill(Span<Color32> row, Color32 color, BlendFactor src, BlendFactor dst)
    {
        var t = new Tint(TextureSampler.ToVector(color), float.NegativeInfinity);
        switch (src, dst)
        {
            case (BlendFactor.SourceAlpha, BlendFactor.OneMinusSourceAlpha): Run<AlphaBlend>(row, null, t, default, default, src, dst); break;
            case (BlendFactor.SourceAlpha, BlendFactor.One): Run<AddBlend>(row, null, t, default, default, src, dst); break;
            case (BlendFactor.Zero, BlendFactor.OneMinusSourceAlpha): Run<EraseBlend>(row, null, t, default, default, src, dst); break;
            case (BlendFactor.One, BlendFactor.Zero): row.Fill(color); break;
            default: Run<AnyBlend>(row, null, t, default, default, src, dst); break;
        }
    }

    readonly struct Tint
    {
        public readonly int R, G, B, A, Cutoff;
        public readonly bool White;

        public Tint(Vector4 c, float cutoff)
        {
            var v = Vector4.Clamp(c, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            R = (int)v.X; G = (int)v.Y; B = (int)v.Z; A = (int)v.W;
            White = R == 255 && G == 255 && B == 255 && A == 255;
            // Pixels whose alpha is below the cutoff are dropped; in bytes that is alpha < ceil(cutoff * 255).
            Cutoff = float.IsNegativeInfinity(cutoff) ? int.MinValue : (int)MathF.Ceiling(Math.Clamp(cutoff, -1f, 2f) * 255f - 1e-3f);
        }
    }

    interface IBlend
    {
        static abstract uint Apply(uint s, uint d, BlendFactor src, BlendFactor dst);

        /// <summary>True when <see cref="ApplyWide"/> is implemented.</summary>
        static abstract bool HasWide { get; }

        /// <summary>Two pixels at once, one channel per 16-bit lane; a holds each pixel's source alpha in all four of its lanes.</summary>
        static abstract Vector128<ushort> ApplyWide(Vector128<ushort> s, Vector128<ushort> a, Vector128<ushort> d);
    }

    static readonly Vector128<ushort> AlphaLanes = Vector128.Create((ushort)3, 3, 3, 3, 7, 7, 7, 7);
    static readonly Vector128<ushort> Half = Vector128.Create((ushort)128);
    static readonly Vector128<ushort> Full = Vector128.Create((ushort)255);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<ushort> Div255Wide(Vector128<ushort> x)
    {
        x += Half;
        return (x + (x >> 8)) >> 8;
    }

    static void Run<TBlend>(Span<Color32> row, CpuSurface? tex, in Tint tint, Vector2 uv, Vector2 uvStep, BlendFactor src, BlendFactor dst) where TBlend : struct, IBlend
    {
        var dstPx = MemoryMarshal.Cast<Color32, uint>(row);
        if (tex == null)
        {
            uint s = Pack(tint.R, tint.G, tint.B, tint.A);
            if (tint.A < tint.Cutoff) return;
            for (int i = 0; i < dstPx.Length; i++) dstPx[i] = TBlend.Apply(s, dstPx[i], src, dst);
            return;
        }
        int w = tex.Width, h = tex.Height;
        var wrap = tex.Wrap;
        bool point = tex.Filter == TextureFilterMode.Point;
        // Texel-space position of the first pixel and the step per pixel.
        float fx = uv.X * w, fy = uv.Y * h, sx = uvStep.X * w, sy = uvStep.Y * h;
        if (!point) { fx -= 0.5f; fy -= 0.5f; }
        // Stamps drawn at their own size step one texel per pixel; small float drift over a row is ignored.
        if (!point && sy == 0 && MathF.Abs(sx - 1f) < 1e-4f && tex.Prepared(Pack(tint.R, tint.G, tint.B, tint.A)) is { } prepared
            && RowOneToOne<TBlend>(dstPx, prepared, w, h, fx, fy, tint.Cutoff, src, dst)) return;
        if (!point && sy == 0 && tex.Prepared(Pack(tint.R, tint.G, tint.B, tint.A)) is { } scaled
            && RowScaled<TBlend>(dstPx, scaled, w, h, fx, fy, sx, tint.Cutoff, src, dst)) return;
        if (point && sy == 0 && MathF.Abs(sx - 1f) < 1e-4f && tex.Prepared(Pack(tint.R, tint.G, tint.B, tint.A)) is { } nearest
            && RowPointOneToOne<TBlend>(dstPx, nearest, w, h, fx, fy, tint.Cutoff, src, dst)) return;
        var texels = MemoryMarshal.Cast<Color32, uint>(tex.Pixels.AsSpan());
        ref uint t0 = ref MemoryMarshal.GetReference(texels);
        bool applyTint = !tint.White;
        for (int i = 0; i < dstPx.Length; i++, fx += sx, fy += sy)
        {
            uint s;
            int x0 = Floor(fx), y0 = Floor(fy);
            if (point)
            {
                s = Unsafe.Add(ref t0, TextureSampler.Wrap(y0, h, wrap) * w + TextureSampler.Wrap(x0, w, wrap));
            }
            else
            {
                int wx = (int)((fx - x0) * 256f), wy = (int)((fy - y0) * 256f);
                int xa = TextureSampler.Wrap(x0, w, wrap), xb = TextureSampler.Wrap(x0 + 1, w, wrap);
                int ya = TextureSampler.Wrap(y0, h, wrap) * w, yb = TextureSampler.Wrap(y0 + 1, h, wrap) * w;
                uint c00 = Unsafe.Add(ref t0, ya + xa), c10 = Unsafe.Add(ref t0, ya + xb);
                uint c01 = Unsafe.Add(ref t0, yb + xa), c11 = Unsafe.Add(ref t0, yb + xb);
                uint w11 = (uint)(wx * wy) >> 8, w10 = (uint)wx - w11, w01 = (uint)wy - w11, w00 = 256u - (uint)wx - (uint)wy + w11;
                // Two channels per multiply: red/blue in one word, green/alpha in the other; weights sum to 256.
                uint rb = ((c00 & Mask) * w00 + (c10 & Mask) * w10 + (c01 & Mask) * w01 + (c11 & Mask) * w11 + 0x00800080u) >> 8 & Mask;
                uint ga = (((c00 >> 8) & Mask) * w00 + ((c10 >> 8) & Mask) * w10 + ((c01 >> 8) & Mask) * w01 + ((c11 >> 8) & Mask) * w11 + 0x00800080u) >> 8 & Mask;
                s = rb | ga << 8;
            }
            if (applyTint)
                s = Pack(Div255((int)(s & 0xFF) * tint.R), Div255((int)(s >> 8 & 0xFF) * tint.G), Div255((int)(s >> 16 & 0xFF) * tint.B), Div255((int)(s >> 24) * tint.A));
            if ((int)(s >> 24) < tint.Cutoff) continue;
            dstPx[i] = TBlend.Apply(s, dstPx[i], src, dst);
        }
    }

    // A row drawn at one texel per pixel: the bilinear weights are the same for every pixel. Reads go to the
    // prepared copy (tinted, with a wrapped border), so no pixel needs wrapping.
    static bool RowOneToOne<TBlend>(Span<uint> dstPx, uint[] prepared, int w, int h, float fx, float fy, int cutoff, BlendFactor src, BlendFactor dst) where TBlend : struct, IBlend
    {
        int x0 = Floor(fx), y0 = Floor(fy);
        int n = dstPx.Length;
        if (x0 < -1 || x0 + n > w || y0 < -1 || y0 >= h) return false;
        int wx = (int)((fx - x0) * 256f), wy = (int)((fy - y0) * 256f);
        int stride = w + 2;
        uint w11 = (uint)(wx * wy) >> 8, w10 = (uint)wx - w11, w01 = (uint)wy - w11, w00 = 256u - (uint)wx - (uint)wy + w11;
        ref uint lo = ref prepared[(y0 + 1) * stride + x0 + 1];
        ref uint hi = ref Unsafe.Add(ref lo, stride);
        int i = 0;
        if (TBlend.HasWide && Vector128.IsHardwareAccelerated && n >= 4)
            i = RowOneToOneWide<TBlend>(dstPx, ref lo, ref hi, w00, w10, w01, w11, cutoff);
        uint c00 = Unsafe.Add(ref lo, i), c01 = Unsafe.Add(ref hi, i);
        for (; i < n; i++)
        {
            uint c10 = Unsafe.Add(ref lo, i + 1), c11 = Unsafe.Add(ref hi, i + 1);
            uint rb = ((c00 & Mask) * w00 + (c10 & Mask) * w10 + (c01 & Mask) * w01 + (c11 & Mask) * w11 + 0x00800080u) >> 8 & Mask;
            uint ga = (((c00 >> 8) & Mask) * w00 + ((c10 >> 8) & Mask) * w10 + ((c01 >> 8) & Mask) * w01 + ((c11 >> 8) & Mask) * w11 + 0x00800080u) >> 8 & Mask;
            c00 = c10; c01 = c11;
            uint s = rb | ga << 8;
            if ((int)(s >> 24) < cutoff) continue;
            dstPx[i] = TBlend.Apply(s, dstPx[i], src, dst);
        }
        return true;
    }

    // Four pixels per step; returns how many pixels it did (a multiple of 4).
    static int RowOneToOneWide<TBlend>(Span<uint> dstPx, ref uint lo, ref uint hi, uint w00, uint w10, uint w01, uint w11, int cutoff) where TBlend : struct, IBlend
    {
        var v00 = Vector128.Create((ushort)w00); var v10 = Vector128.Create((ushort)w10);
        var v01 = Vector128.Create((ushort)w01); var v11 = Vector128.Create((ushort)w11);
        var cut = Vector128.Create((ushort)Math.Clamp(cutoff, 0, 256));
        ref uint d0 = ref MemoryMarshal.GetReference(dstPx);
        int n = dstPx.Length & ~3;
        for (int i = 0; i < n; i += 4)
        {
            var (a0, a1) = Vector128.Widen(Vector128.LoadUnsafe(ref Unsafe.Add(ref lo, i)).AsByte());
            var (b0, b1) = Vector128.Widen(Vector128.LoadUnsafe(ref Unsafe.Add(ref lo, i + 1)).AsByte());
            var (c0, c1) = Vector128.Widen(Vector128.LoadUnsafe(ref Unsafe.Add(ref hi, i)).AsByte());
            var (e0, e1) = Vector128.Widen(Vector128.LoadUnsafe(ref Unsafe.Add(ref hi, i + 1)).AsByte());
            ref uint dp = ref Unsafe.Add(ref d0, i);
            var (d0w, d1w) = Vector128.Widen(Vector128.LoadUnsafe(ref dp).AsByte());
            var r0 = Blend<TBlend>((a0 * v00 + b0 * v10 + c0 * v01 + e0 * v11 + Half) >> 8, d0w, cut);
            var r1 = Blend<TBlend>((a1 * v00 + b1 * v10 + c1 * v01 + e1 * v11 + Half) >> 8, d1w, cut);
            Vector128.Narrow(r0, r1).AsUInt32().StoreUnsafe(ref dp);
        }
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<ushort> Blend<TBlend>(Vector128<ushort> s, Vector128<ushort> d, Vector128<ushort> cut) where TBlend : struct, IBlend
    {
        var a = Vector128.Shuffle(s, AlphaLanes);
        var r = TBlend.ApplyWide(s, a, d);
        // Pixels below the cutoff keep the destination.
        return Vector128.ConditionalSelect(Vector128.LessThan(a, cut), d, r);
    }

    // A row at any scale along x (a brush drawn larger or smaller than its texture): fixed vertical weights, the
    // horizontal ones per pixel, reads from the prepared copy.
    static bool RowScaled<TBlend>(Span<uint> dstPx, uint[] prepared, int w, int h, float fx, float fy, float sx, int cutoff, BlendFactor src, BlendFactor dst) where TBlend : struct, IBlend
    {
        int n = dstPx.Length;
        if (n == 0) return true;
        float last = fx + sx * (n - 1);
        if (!float.IsFinite(fx) || !float.IsFinite(last) || MathF.Min(fx, last) < -1f || MathF.Max(fx, last) >= w) return false;
        int y0 = Floor(fy);
        if (y0 < -1 || y0 >= h) return false;
        uint wy = (uint)((fy - y0) * 256f);
        int stride = w + 2;
        ref uint lo = ref prepared[(y0 + 1) * stride + 1];
        ref uint hi = ref Unsafe.Add(ref lo, stride);
        // Every row of a stamp starts at the same x and steps alike: the columns' texels and weights are worked out
        // once per stamp, not once per pixel.
        var cols = Columns(fx, sx, n, w);
        int i = 0;
        if (TBlend.HasWide && Vector128.IsHardwareAccelerated && n >= 4)
            i = RowScaledWide<TBlend>(dstPx, ref lo, ref hi, w, cols, wy, cutoff);
        for (; i < n; i++)
        {
            uint s = Sample(ref lo, ref hi, cols[i], wy);
            if ((int)(s >> 24) < cutoff) continue;
            dstPx[i] = TBlend.Apply(s, dstPx[i], src, dst);
        }
        return true;
    }

    [ThreadStatic] static uint[]? t_line;

    // Four pixels per step of a scaled row: the two texel rows are first blended into one line with the row's fixed
    // vertical weight, then each pixel mixes two neighbours of that line by its column's weight. Returns how many
    // pixels it did (a multiple of 4).
    static int RowScaledWide<TBlend>(Span<uint> dstPx, ref uint lo, ref uint hi, int w, uint[] cols, uint wy, int cutoff) where TBlend : struct, IBlend
    {
        int n = dstPx.Length & ~3;
        // Texel columns -1 .. w of the prepared copy; the line keeps one spare texel for the last pair read.
        int texels = w + 2;
        var line = t_line;
        if (line == null || line.Length < texels + 4) t_line = line = new uint[Math.Max(texels + 4, 260)];
        ref uint l0 = ref line[0];
        ref uint srcLo = ref Unsafe.Subtract(ref lo, 1);
        ref uint srcHi = ref Unsafe.Subtract(ref hi, 1);
        var vw = Vector128.Create((ushort)wy);
        var vw0 = Vector128.Create((ushort)(256 - wy));
        int k = 0;
        for (; k + 4 <= texels; k += 4)
        {
            var (a0, a1) = Vector128.Widen(Vector128.LoadUnsafe(ref Unsafe.Add(ref srcLo, k)).AsByte());
            var (b0, b1) = Vector128.Widen(Vector128.LoadUnsafe(ref Unsafe.Add(ref srcHi, k)).AsByte());
            Vector128.Narrow((a0 * vw0 + b0 * vw + Half) >> 8, (a1 * vw0 + b1 * vw + Half) >> 8).AsUInt32().StoreUnsafe(ref Unsafe.Add(ref l0, k));
        }
        for (; k < texels; k++)
        {
            uint a = Unsafe.Add(ref srcLo, k), b = Unsafe.Add(ref srcHi, k);
            uint rb = ((a & Mask) * (256 - wy) + (b & Mask) * wy + 0x00800080u) >> 8 & Mask;
            uint ga = (((a >> 8) & Mask) * (256 - wy) + ((b >> 8) & Mask) * wy + 0x00800080u) >> 8 & Mask;
            Unsafe.Add(ref l0, k) = rb | ga << 8;
        }
        Unsafe.Add(ref l0, texels) = Unsafe.Add(ref l0, texels - 1);
        var cut = Vector128.Create((ushort)Math.Clamp(cutoff, 0, 256));
        ref uint d0 = ref MemoryMarshal.GetReference(dstPx);
        for (int i = 0; i < n; i += 4)
        {
            var p01 = Pair(ref l0, cols[i], cols[i + 1]);
            var p23 = Pair(ref l0, cols[i + 2], cols[i + 3]);
            ref uint dp = ref Unsafe.Add(ref d0, i);
            var (e0, e1) = Vector128.Widen(Vector128.LoadUnsafe(ref dp).AsByte());
            Vector128.Narrow(Blend<TBlend>(p01, e0, cut), Blend<TBlend>(p23, e1, cut)).AsUInt32().StoreUnsafe(ref dp);
        }
        return n;
    }

    // Two pixels of a scaled row from the vertically blended line, one channel per 16-bit lane.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector128<ushort> Pair(ref uint line, uint colA, uint colB)
    {
        // Each pixel reads its two neighbouring texels as one 8-byte load.
        ulong a = Unsafe.ReadUnaligned<ulong>(ref Unsafe.As<uint, byte>(ref Unsafe.Add(ref line, (int)(colA >> 9))));
        ulong b = Unsafe.ReadUnaligned<ulong>(ref Unsafe.As<uint, byte>(ref Unsafe.Add(ref line, (int)(colB >> 9))));
        var (ta, tb) = Vector128.Widen(Vector128.Create(a, b).AsByte());
        ushort wa = (ushort)(colA & 0x1FF), wb = (ushort)(colB & 0x1FF);
        var ma = ta * Vector128.Create((ushort)(256 - wa), (ushort)(256 - wa), (ushort)(256 - wa), (ushort)(256 - wa), wa, wa, wa, wa);
        var mb = tb * Vector128.Create((ushort)(256 - wb), (ushort)(256 - wb), (ushort)(256 - wb), (ushort)(256 - wb), wb, wb, wb, wb);
        var left = Vector128.Create(ma.AsUInt64().GetElement(0), mb.AsUInt64().GetElement(0)).AsUInt16();
        var right = Vector128.Create(ma.AsUInt64().GetElement(1), mb.AsUInt64().GetElement(1)).AsUInt16();
        return (left + right + Half) >> 8;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Sample(ref uint lo, ref uint hi, uint col, uint wy)
    {
        int x0 = (int)(col >> 9) - 1;
        uint wx = col & 0x1FF;
        uint c00 = Unsafe.Add(ref lo, x0), c10 = Unsafe.Add(ref lo, x0 + 1);
        uint c01 = Unsafe.Add(ref hi, x0), c11 = Unsafe.Add(ref hi, x0 + 1);
        uint w11 = (wx * wy) >> 8, w10 = wx - w11, w01 = wy - w11, w00 = 256u - wx - wy + w11;
        uint rb = ((c00 & Mask) * w00 + (c10 & Mask) * w10 + (c01 & Mask) * w01 + (c11 & Mask) * w11 + 0x00800080u) >> 8 & Mask;
        uint ga = (((c00 >> 8) & Mask) * w00 + ((c10 >> 8) & Mask) * w10 + ((c01 >> 8) & Mask) * w01 + ((c11 >> 8) & Mask) * w11 + 0x00800080u) >> 8 & Mask;
        return rb | ga << 8;
    }

    [ThreadStatic] static uint[]? t_columns;
    [ThreadStatic] static float t_columnsX, t_columnsStep;
    [ThreadStatic] static int t_columnsCount, t_columnsWidth;

    // Per pixel of a scaled row: (first texel column + 1) << 9 | horizontal weight (0..256).
    static uint[] Columns(float fx, float sx, int n, int w)
    {
        var cols = t_columns;
        if (cols != null && cols.Length >= n && t_columnsCount == n && t_columnsX == fx && t_columnsStep == sx && t_columnsWidth == w) return cols;
        if (cols == null || cols.Length < n) t_columns = cols = new uint[Math.Max(n, 256)];
        float x = fx;
        for (int i = 0; i < n; i++, x += sx)
        {
            int x0 = Floor(x);
            if (x0 < -1) x0 = -1; else if (x0 >= w) x0 = w - 1;
            uint wx = (uint)Math.Clamp((int)((x - x0) * 256f), 0, 256);
            cols[i] = (uint)(x0 + 1) << 9 | wx;
        }
        t_columnsX = fx; t_columnsStep = sx; t_columnsCount = n; t_columnsWidth = w;
        return cols;
    }

    // The nearest-texel form of the row above.
    static bool RowPointOneToOne<TBlend>(Span<uint> dstPx, uint[] prepared, int w, int h, float fx, float fy, int cutoff, BlendFactor src, BlendFactor dst) where TBlend : struct, IBlend
    {
        int x0 = Floor(fx), y0 = Floor(fy);
        int n = dstPx.Length;
        if (x0 < -1 || x0 + n > w + 1 || y0 < -1 || y0 > h) return false;
        ref uint line = ref prepared[(y0 + 1) * (w + 2) + x0 + 1];
        for (int i = 0; i < n; i++)
        {
            uint s = Unsafe.Add(ref line, i);
            if ((int)(s >> 24) < cutoff) continue;
            dstPx[i] = TBlend.Apply(s, dstPx[i], src, dst);
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Floor(float f) { int i = (int)f; return f < i ? i - 1 : i; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Div255(int x) { x += 128; return (x + (x >> 8)) >> 8; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Div255Pair(uint x)
    {
        x += 0x00800080u;
        return ((x + ((x >> 8) & Mask)) >> 8) & Mask;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Pack(int r, int g, int b, int a) => (uint)r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;

    // s x a + d x (255 - a), two channels at a time.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static uint Mix(uint s, uint sw, uint d, uint dw) =>
        Div255Pair((s & Mask) * sw + (d & Mask) * dw) | Div255Pair(((s >> 8) & Mask) * sw + ((d >> 8) & Mask) * dw) << 8;

    struct AlphaBlend : IBlend
    {
        public static bool HasWide => true;
        public static Vector128<ushort> ApplyWide(Vector128<ushort> s, Vector128<ushort> a, Vector128<ushort> d) => Div255Wide(s * a + d * (Full - a));

        public static uint Apply(uint s, uint d, BlendFactor src, BlendFactor dst)
        {
            uint a = s >> 24;
            return Mix(s, a, d, 255 - a);
        }
    }

    struct EraseBlend : IBlend
    {
        public static bool HasWide => true;
        public static Vector128<ushort> ApplyWide(Vector128<ushort> s, Vector128<ushort> a, Vector128<ushort> d) => Div255Wide(d * (Full - a));

        public static uint Apply(uint s, uint d, BlendFactor src, BlendFactor dst)
        {
            uint k = 255 - (s >> 24);
            return Div255Pair((d & Mask) * k) | Div255Pair(((d >> 8) & Mask) * k) << 8;
        }
    }

    struct AddBlend : IBlend
    {
        public static bool HasWide => true;
        public static Vector128<ushort> ApplyWide(Vector128<ushort> s, Vector128<ushort> a, Vector128<ushort> d) => Vector128.Min(Div255Wide(s * a) + d, Full);

        public static uint Apply(uint s, uint d, BlendFactor src, BlendFactor dst)
        {
            uint a = s >> 24;
            uint scaled = Div255Pair((s & Mask) * a) | Div255Pair(((s >> 8) & Mask) * a) << 8;
            // Saturating add, two channels at a time: a lane that passed 255 sets its bit 8, which becomes 0xFF.
            uint rb = (scaled & Mask) + (d & Mask);
            uint ga = ((scaled >> 8) & Mask) + ((d >> 8) & Mask);
            rb = (rb | (((rb >> 8) & 0x00010001u) * 0xFF)) & Mask;
            ga = (ga | (((ga >> 8) & 0x00010001u) * 0xFF)) & Mask;
            return rb | ga << 8;
        }
    }

    struct CopyBlend : IBlend
    {
        public static bool HasWide => true;
        public static Vector128<ushort> ApplyWide(Vector128<ushort> s, Vector128<ushort> a, Vector128<ushort> d) => s;

        public static uint Apply(uint s, uint d, BlendFactor src, BlendFactor dst) => s;
    }

    struct AnyBlend : IBlend
    {
        public static bool HasWide => false;
        public static Vector128<ushort> ApplyWide(Vector128<ushort> s, Vector128<ushort> a, Vector128<ushort> d) => d;

        public static uint Apply(uint s, uint d, BlendFactor src, BlendFactor dst)
        {
            var sv = TextureSampler.ToVector(Unsafe.As<uint, Color32>(ref s));
            var dv = TextureSampler.ToVector(Unsafe.As<uint, Color32>(ref d));
            var c = CpuBlend.ToColor32(CpuBlend.Blend(sv, dv, src, dst));
            return Unsafe.As<Color32, uint>(ref c);
        }
    }
}
