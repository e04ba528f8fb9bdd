/*
 * Keeps a colour as four floats that nothing here clamps, so blends and products may leave 0 to 1.
 * Byte and hex input both pass through FromBytes, which divides by 255; hex text is first packed
 * into one 32-bit value, red in the top byte.
 */
using System.Numerics;

namespace Tarn.Host;

/// <summary>An RGBA colour of four floats, each normally 0 to 1.</summary>
public struct Rgba(float r, float g, float b, float a = 1f) : IEquatable<Rgba>
{
    /// <summary>
    /// The alpha default of 1 applies only through the constructor; default(Rgba) has four zeros
    /// and equals Clear.
    /// </summary>
    public float R = r, G = g, B = b, A = a;

    public static Rgba White => new(1, 1, 1, 1);
    public static Rgba Black => new(0, 0, 0, 1);
    public static Rgba Clear => new(0, 0, 0, 0);

    /// <summary>
    /// With t unclamped, 1.5 lands half the distance beyond b.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>Colour from 0–255 channels.</summary>
    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Colour from "RRGGBB" or "RRGGBBAA", with or without a leading '#'.</summary>
    public static bool TryParseHex(string text, out Rgba color)
    {
        // Set first, so a failed parse hands back white.
        color = White;
        var s = text.AsSpan().Trim();
        if (s.StartsWith("#")) s = s[1..];
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and gain 255: FF8000 becomes FF8000FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public readonly Vector4 ToVector4() => new(R, G, B, A);
    public readonly Rgba WithAlpha(float a) => new(R, G, B, a);
    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour channels.
    /// </summary>
    public static Rgba operator *(Rgba a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);

    /// <summary>
    /// Compares exactly, without a tolerance.
    /// </summary>
    public readonly bool Equals(Rgba o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Rgba o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Rgba a, Rgba b) => a.Equals(b);
    public static bool operator !=(Rgba a, Rgba b) => !a.Equals(b);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
