using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>
/// What the helmets share: a round shell described by its radius at each height, so plates, decals and trims can
/// be laid onto it.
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
}
