using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>
/// What the helmets share: a round shell described by its radius at each height (so plates, decals and trims can
/// be laid onto it), outlines with rounded corners and a five-pointed star.
/// </summary>
internal sealed class HelmetShell(float radius, float centreY, float crownHeight, float bottomY, float taper, float stretchZ = 1)
{
    public float Radius { get; } = radius;
    public float CentreY { get; } = centreY;
    public float BottomY { get; } = bottomY;
    /// <summary>Front-to-back over side-to-side length.</summary>
    public float StretchZ { get; } = stretchZ;
    public float CrownHeight { get; } = crownHeight;
    public float Taper { get; } = taper;
    public float TopY => CentreY + CrownHeight;

    /// <summary>Radius of the (unstretched) shell at height y: a half ellipse over the brim, gently tapering below it.</summary>
    public float RadiusAt(float y)
    {
        if (y >= CentreY)
        {
            var t = Math.Clamp((y - CentreY) / CrownHeight, 0, 1);
            return Radius * MathF.Sqrt(1 - t * t);
        }
        var u = Math.Clamp((CentreY - y) / (CentreY - BottomY), 0, 1);
        return Radius * (1 - Taper * u * u);
    }

    /// <summary>The closed shell: crown, Tapering sides and a flat base with a hard rim.</summary>
    public Surface Build(float spacing)
    {
        var p = Profile.Start(0, TopY);
        const int crownSteps = 90;
        for (var i = crownSteps - 1; i >= 0; i--)
        {
            var a = MathF.PI / 2 * i / crownSteps;
            p.LineTo(Radius * MathF.Cos(a), CentreY + CrownHeight * MathF.Sin(a));
        }
        const int sideSteps = 60;
        for (var i = 1; i <= sideSteps; i++)
        {
            var y = CentreY + (BottomY - CentreY) * i / sideSteps;
            p.LineTo(RadiusAt(y), y);
        }
        p.LineTo(0, BottomY);
        var shell = Shapes.Lathe(p, spacing);
        return StretchZ == 1 ? shell : shell.Deform(q => q with { Z = q.Z * StretchZ });
    }

    /// <summary>The shell's surface at angle <paramref name="degrees"/> from the front (positive toward +X) and
    /// height y, lifted <paramref name="lift"/> off it.</summary>
    public Vector3 At(float degrees, float y, float lift = 0)
    {
        var a = degrees * MathF.PI / 180;
        var r = RadiusAt(y) + lift;
        return new Vector3(r * MathF.Sin(a), y, -r * MathF.Cos(a) * StretchZ);
    }

    /// <summary>The shell's outward unit normal at angle <paramref name="degrees"/> from the front and height y.</summary>
    public Vector3 NormalAt(float degrees, float y)
    {
        const float d = 0.01f;
        var across = At(degrees + 0.5f, y) - At(degrees - 0.5f, y);
        var up = At(degrees, y + d) - At(degrees, y - d);
        var n = Vector3.Normalize(Vector3.Cross(up, across));
        return Vector3.Dot(n, At(degrees, y) with { Y = 0 }) >= 0 ? n : -n;
    }

    /// <summary>Angle of a shell point from the front in degrees (−180..180, positive toward +X).</summary>
    public float AngleOf(Vector3 p) => MathF.Atan2(p.X, -p.Z / StretchZ) * 180 / MathF.PI;

    /// <summary>
    /// A flat plate (outline in arc length across × height, <paramref name="thickness"/> deep) bent round the shell,
    /// its face <paramref name="lift"/> off the surface, centred at <paramref name="degrees"/> from the front.
    /// Arc lengths are measured at the shell's widest, so a plate keeps its spacing.
    /// </summary>
    public Surface Plate(IReadOnlyList<Vector2> outline, float thickness, float bevel, float lift, float degrees, float spacing)
    {
        var plate = Shapes.Extrude(outline, thickness, bevel, spacing);
        var start = degrees * MathF.PI / 180;
        plate.Deform(q =>
        {
            var a = start + q.X / Radius;
            var r = RadiusAt(q.Y) + lift - thickness / 2 - q.Z;
            return new Vector3(r * MathF.Sin(a), q.Y, -r * MathF.Cos(a) * StretchZ);
        });
        plate.OrientOutward();
        plate.RecalculateNormals();
        return plate;
    }

    /// <summary>The closed outline moved outward by <paramref name="by"/> (mitred at its corners).</summary>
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
            var centre = p + Vector2.Normalize(u + v) * (r / MathF.Sin(half));
            var p0 = p + u * d;
            var p1 = p + v * d;
            var a0 = MathF.Atan2(p0.Y - centre.Y, p0.X - centre.X);
            var a1 = MathF.Atan2(p1.Y - centre.Y, p1.X - centre.X);
            var sweep = a1 - a0;
            while (sweep > MathF.PI) sweep -= MathF.Tau;
            while (sweep < -MathF.PI) sweep += MathF.Tau;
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
