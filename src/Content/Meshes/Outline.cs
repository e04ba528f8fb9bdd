using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>
/// Closed 2D outlines for extrusions and loft sections. Each starts on the +X side of its centre and runs
/// counter-clockwise, so sections made with the same call line up along a loft.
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
}
