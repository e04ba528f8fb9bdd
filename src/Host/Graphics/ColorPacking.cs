using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarn.Host;

/// <summary>
/// Float colours to the RGBA8 bytes the render backend uploads: a channel at or below 0 (and NaN) gives 0,
/// at or above 1 gives 255, anything between gives v × 255 + ½ cut toward zero. The vector loops give the
/// same bytes as <see cref="ToByte"/> for every float, NaN and infinities included.
/// </summary>
public static class ColorPacking
{
    /// <summary>One channel as a byte.</summary>
    public static byte ToByte(float v) => v > 0 ? v < 1 ? (byte)(v * 255f + 0.5f) : (byte)255 : (byte)0;

    /// <summary>Every channel of <paramref name="colors"/> into <paramref name="rgba8"/>, four bytes per colour.</summary>
    public static void Pack(ReadOnlySpan<Rgba> colors, Span<byte> rgba8)
    {
        CheckRoom(colors, rgba8);
        var src = MemoryMarshal.Cast<Rgba, float>(colors);
        ref var s0 = ref MemoryMarshal.GetReference(src);
        ref var d0 = ref MemoryMarshal.GetReference(rgba8);
        nuint n = (nuint)src.Length, i = 0;
        // Four vectors of channels make one vector of bytes.
        var w = (nuint)Vector<float>.Count;
        if (Vector.IsHardwareAccelerated)
            for (; i + 4 * w <= n; i += 4 * w)
            {
                var lo = Vector.Narrow(Channels(Vector.LoadUnsafe(ref s0, i)), Channels(Vector.LoadUnsafe(ref s0, i + w)));
                var hi = Vector.Narrow(Channels(Vector.LoadUnsafe(ref s0, i + 2 * w)), Channels(Vector.LoadUnsafe(ref s0, i + 3 * w)));
                Vector.Narrow(lo, hi).StoreUnsafe(ref d0, i);
            }
        for (; i < n; i++) Unsafe.Add(ref d0, i) = ToByte(Unsafe.Add(ref s0, i));
    }

    /// <summary>
    /// Only the alpha of <paramref name="colors"/> into <paramref name="rgba8"/>: the fourth byte of each
    /// colour's four takes it, the other three keep what they held.
    /// </summary>
    public static void PackAlpha(ReadOnlySpan<Rgba> colors, Span<byte> rgba8)
    {
        CheckRoom(colors, rgba8);
        // Each colour is two 64-bit words, (R, G) and (B, A); its bytes in the buffer are one 32-bit word.
        var src = MemoryMarshal.Cast<Rgba, ulong>(colors);
        var dst = MemoryMarshal.Cast<byte, uint>(rgba8);
        ref var s0 = ref MemoryMarshal.GetReference(src);
        ref var d0 = ref MemoryMarshal.GetReference(dst);
        nuint n = (nuint)colors.Length, i = 0;
        // As many colours per step as a vector has floats; their words take four vectors.
        nuint w = (nuint)Vector<float>.Count, q = w / 2;
        if (Vector.IsHardwareAccelerated)
        {
            var keep = new Vector<uint>(0x00FF_FFFFu);
            for (; i + w <= n; i += w)
            {
                // Twice the high half of each 64-bit word, narrowed: (G, A) per colour, then A alone.
                ref var at = ref Unsafe.Add(ref s0, 2 * i);
                var ga0 = Vector.Narrow(Vector.LoadUnsafe(ref at) >>> 32, Vector.LoadUnsafe(ref at, q) >>> 32);
                var ga1 = Vector.Narrow(Vector.LoadUnsafe(ref at, 2 * q) >>> 32, Vector.LoadUnsafe(ref at, 3 * q) >>> 32);
                var alpha = Vector.AsVectorSingle(Vector.Narrow(Vector.AsVectorUInt64(ga0) >>> 32, Vector.AsVectorUInt64(ga1) >>> 32));
                var old = Vector.LoadUnsafe(ref d0, i);
                ((old & keep) | (Channels(alpha) << 24)).StoreUnsafe(ref d0, i);
            }
        }
        ref var b0 = ref MemoryMarshal.GetReference(rgba8);
        for (; i < n; i++) Unsafe.Add(ref b0, 4 * i + 3) = ToByte(colors[(int)i].A);
    }

    private static void CheckRoom(ReadOnlySpan<Rgba> colors, Span<byte> rgba8)
    {
        if (rgba8.Length < colors.Length * 4)
            throw new ArgumentException($"{rgba8.Length} bytes for {colors.Length} colours", nameof(rgba8));
    }

    // v × 255 + ½, anything not above 0 (NaN too) as 0, at most 255, cut toward zero: ToByte, a vector at a time.
    private static Vector<uint> Channels(Vector<float> v)
    {
        var t = v * new Vector<float>(255f) + new Vector<float>(0.5f);
        t &= Vector.AsVectorSingle(Vector.GreaterThan(t, Vector<float>.Zero));
        return Vector.AsVectorUInt32(Vector.ConvertToInt32Native(Vector.MinNative(t, new Vector<float>(255f))));
    }
}
