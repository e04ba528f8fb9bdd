using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>Small functions the level objects shape and paint with.</summary>
internal static class Shaping
{
    /// <summary>0 below <paramref name="a"/>, 1 above <paramref name="b"/>, smooth between.</summary>
    public static float Smoothstep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Angle of (x, y) in degrees, 0..360, counter-clockwise from +X.</summary>
    public static float AngleDegrees(float x, float y)
    {
        var a = MathF.Atan2(y, x) * 180 / MathF.PI;
        return a < 0 ? a + 360 : a;
    }

    /// <summary>Distance in degrees from <paramref name="a"/> to the nearest multiple of <paramref name="step"/>.</summary>
    public static float OffMultiple(float a, float step)
    {
        var m = a % step;
        if (m < 0) m += step;
        return MathF.Min(m, step - m);
    }

    /// <summary>Mirror copies: the outline for y ≥ 0 given from one end to the other, closed through y ≤ 0.</summary>
    public static List<Vector2> MirroredY(IReadOnlyList<Vector2> upperHalf)
    {
        var result = new List<Vector2>(upperHalf);
        for (var i = upperHalf.Count - 2; i > 0; i--) result.Add(new Vector2(upperHalf[i].X, -upperHalf[i].Y));
        return result;
    }

    /// <summary>A rounded, flat-bottomed section (first coordinate up, second across), point 0 on the +across side.</summary>
    public static List<Vector2> Arch(float height, float halfWidth, float below, int points = 96)
    {
        // Upper half: a squarish superellipse; lower part: a flat base just under the sole line.
        var result = new List<Vector2>(points);
        var top = points * 3 / 4;
        for (var i = 0; i < top; i++)
        {
            var a = MathF.PI * i / (top - 1);
            float c = MathF.Cos(a), s = MathF.Sin(a);
            result.Add(new Vector2(height * MathF.Pow(MathF.Max(0, s), 0.8f), halfWidth * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.7f)));
        }
        var bottom = points - top;
        for (var i = 0; i < bottom; i++)
        {
            var t = (i + 0.5f) / bottom;
            result.Add(new Vector2(-below, halfWidth * (2 * t - 1) * 0.98f));
        }
        return result;
    }

    /// <summary>Swaps y and z: turns an extrusion's depth (z) into height (y) and its outline's y into width (z).</summary>
    public static readonly System.Numerics.Matrix4x4 SwapYZ = new(1, 0, 0, 0, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 1);
}

/// <summary>
/// A footprint: half-width as a smooth function of the fraction f (0 at the heel, 1 at the toe) through control
/// points, and the closed outline it makes over a given length.
/// </summary>
internal sealed class Footprint
{
    private readonly List<Vector2> _curve;

    /// <summary>Control points (f, half-width), f rising from 0 to 1, half-width 0 at both ends.</summary>
    public Footprint(params Vector2[] controls) => _curve = Polyline.Spline(controls, false, 32);

    public float HalfWidth(float f)
    {
        f = Math.Clamp(f, 0, 1);
        for (var i = 1; i < _curve.Count; i++)
        {
            if (_curve[i].X < f) continue;
            var a = _curve[i - 1];
            var b = _curve[i];
            var t = b.X > a.X ? (f - a.X) / (b.X - a.X) : 0;
            return MathF.Max(0, a.Y + (b.Y - a.Y) * t);
        }
        return 0;
    }

    /// <summary>The outline with x = f × <paramref name="length"/> along and y across, scaled in width.</summary>
    public List<Vector2> Outline(float length, float widthScale = 1, int samples = 90)
    {
        var upper = new List<Vector2>(samples + 1);
        for (var i = 0; i <= samples; i++)
        {
            // Denser near both ends, where the outline turns fastest.
            var f = 0.5f - 0.5f * MathF.Cos(MathF.PI * i / samples);
            upper.Add(new Vector2(f * length, HalfWidth(f) * widthScale));
        }
        upper[0] = new Vector2(0, 0);
        upper[^1] = new Vector2(length, 0);
        // Start halfway along a side, away from the pointed ends.
        var outline = Shaping.MirroredY(upper);
        var start = samples / 2;
        return [.. outline.Skip(start), .. outline.Take(start)];
    }
}
