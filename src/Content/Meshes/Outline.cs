using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>
/// Closed 2D outlines for extrusions and loft sections. The curves start on the +X side of their centre and
/// run counter-clockwise, so sections made with the same call line up along a loft; a star, grown and
/// corner-rounded outlines complete the set.
/// </summary>
public static class Outline
{
    public const int DefaultPoints = 128;

    public static List<Vector2> Ellipse(float rx, float ry, Vector2 centre = default, int points = DefaultPoints) =>
        SuperEllipse(rx, ry, 2, centre, points);

    /// <summary>|x/rx|^e + |y/ry|^e = 1: e = 2 is an ellipse, larger e a squarer shape.</summary>
    public static List<Vector2> SuperEllipse(float rx, float ry, float exponent, Vector2 centre = default,
        int points = DefaultPoints)
    {
        var result = new List<Vector2>(points);
        for (var i = 0; i < points; i++)
        {
            var a = MathF.Tau * i / points;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            result.Add(centre + new Vector2(rx * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 2 / exponent),
                ry * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 2 / exponent)));
        }
        return result;
    }

    /// <summary>A rectangle with rounded corners (radius clamped to fit).</summary>
    public static List<Vector2> RoundedRect(float halfWidth, float halfHeight, float radius, Vector2 centre = default,
        int cornerPoints = 12)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(halfWidth, halfHeight));
        var result = new List<Vector2>();
        Vector2[] corners =
        [
            new(halfWidth - radius, halfHeight - radius), new(-halfWidth + radius, halfHeight - radius),
            new(-halfWidth + radius, -halfHeight + radius), new(halfWidth - radius, -halfHeight + radius),
        ];
        result.Add(centre + new Vector2(halfWidth, 0));
        for (var c = 0; c < 4; c++)
            for (var i = 0; i <= cornerPoints; i++)
            {
                var a = MathF.PI / 2 * (c + i / (float)cornerPoints);
                var p = centre + corners[c] + radius * new Vector2(MathF.Cos(a), MathF.Sin(a));
                if (Vector2.DistanceSquared(p, result[^1]) > 1e-12f) result.Add(p);
            }
        if (Vector2.DistanceSquared(result[^1], result[0]) < 1e-12f) result.RemoveAt(result.Count - 1);
        return result;
    }

    /// <summary>A smooth closed curve through the points (any start; counter-clockwise if given so).</summary>
    public static List<Vector2> Smooth(params Vector2[] points) => Polyline.Spline(points, true);

    /// <summary>The closed outline moved outward by <paramref name="by"/> (inward when negative; mitred at its corners).</summary>
    public static List<Vector2> Grow(IReadOnlyList<Vector2> outline, float by)
    {
        var ring = new List<Vector2>(outline);
        if (Polyline.SignedArea(ring) < 0) ring.Reverse();
        var grown = new List<Vector2>();
        Polyline.Offset(ring, Polyline.OutwardNormals(ring), by, grown);
        return grown;
    }

    /// <summary>Rounds every corner of a polyline by <paramref name="radius"/> (less where its sides are short);
    /// an open one keeps its two ends.</summary>
    public static List<Vector2> RoundCorners(IReadOnlyList<Vector2> pts, float radius, bool closed = true)
    {
        var result = new List<Vector2>();
        var n = pts.Count;
        for (var i = 0; i < n; i++)
        {
            var p = pts[i];
            if (!closed && (i == 0 || i == n - 1))
            {
                result.Add(p);
                continue;
            }
            var a = pts[(i + n - 1) % n];
            var b = pts[(i + 1) % n];
            var u = Vector2.Normalize(a - p);
            var v = Vector2.Normalize(b - p);
            var half = MathF.Acos(Math.Clamp(Vector2.Dot(u, v), -1, 1)) / 2;
            if (half > MathF.PI / 2 - 0.01f)
            {
                result.Add(p);
                continue;
            }
            var d = MathF.Min(radius / MathF.Tan(half), 0.45f * MathF.Min(Vector2.Distance(a, p), Vector2.Distance(b, p)));
            var r = d * MathF.Tan(half);
            var (centre, a0, sweep) = Polyline.Fillet(p, u, v, half, d, r);
            var steps = Math.Max(3, (int)MathF.Ceiling(MathF.Abs(sweep) / 0.1f));
            for (var k = 0; k <= steps; k++)
            {
                var ang = a0 + sweep * k / steps;
                result.Add(centre + r * new Vector2(MathF.Cos(ang), MathF.Sin(ang)));
            }
        }
        return result;
    }

    /// <summary>A five-pointed star, one point straight up, counter-clockwise.</summary>
    public static Vector2[] Star(float outer, float inner, Vector2 centre = default)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2 + MathF.PI * i / 5;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = centre + r * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return pts;
    }
}
