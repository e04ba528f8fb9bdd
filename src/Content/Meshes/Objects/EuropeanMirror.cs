using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A gilded baroque standing mirror: an oval glass with a bright sheen in a thick, twist-carved gold frame, a
/// string of beads round the glass, C-scrolls on the sides, a shell crest between curling leaves on top, a
/// pendant under the glass and two scrolled feet that curl to the front and the back so it stands on its own.
/// </summary>
internal static class EuropeanMirror
{
    private const float Spacing = 0.026f;
    private const float GlassX = 0.56f;
    private const float GlassY = 0.78f;
    /// <summary>The frame's main roll runs round this ellipse.</summary>
    private const float FrameX = 0.63f;
    private const float FrameY = 0.85f;
    private const float Roll = 0.07f;
    private const float RollAspect = 1.45f;

    private static Vector3 OnEllipse(float rx, float ry, float degrees, float z)
    {
        var a = degrees * MathF.PI / 180;
        return new Vector3(rx * MathF.Cos(a), ry * MathF.Sin(a), z);
    }

    private static Path3 Ellipse(float rx, float ry, float z) =>
        Path3.FromFunction(t => OnEllipse(rx, ry, 360 * t, z), 256, true, Vector3.UnitZ);

    /// <summary>A flat spiral in the XY plane: from radius r0 at a0 degrees, sweeping, the radius easing to r1.</summary>
    private static Path3 Spiral(Vector2 centre, float r0, float r1, float a0, float sweep, float z) =>
        Path3.FromFunction(t =>
        {
            var a = (a0 + sweep * t) * MathF.PI / 180;
            var r = r0 + (r1 - r0) * t;
            return new Vector3(centre.X + r * MathF.Cos(a), centre.Y + r * MathF.Sin(a), z);
        }, 96, false, Vector3.UnitZ);

    /// <summary>A tapering gold curl: thick where it leaves the frame, fine at its eye, with a bead in the eye.</summary>
    private static void Curl(MeshBuilder b, Path3 path, float thick, float fine, Matrix4x4 place, Swatch swatch = Swatch.Gold)
    {
        b.Add(Shapes.Tube(path, thick, Spacing * 0.8f, u => thick - (thick - fine) * u), place, swatch);
        path.Sample(path.Length, out var end, out _, out _);
        b.Add(Shapes.Sphere(fine * 1.5f, Spacing * 0.5f), Place.At(end) * place, Swatch.DarkGold);
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0, -0.08f, 0) };

        // Glass: silvered with two bright streaks of sheen across it; a dark wooden board behind.
        b.Add(Shapes.Extrude(Outline.Ellipse(GlassX + 0.03f, GlassY + 0.03f), 0.03f, 0.01f, Spacing * 0.7f), Place.At(0, 0, 0.01f), (p, n) =>
        {
            if (n.Z > -0.5f) return Swatch.DarkWood;
            var d = p.X * 0.62f + p.Y;
            if (d is > 0.12f and < 0.3f || d is > 0.38f and < 0.44f || d is > -0.62f and < -0.55f) return Swatch.Chrome;
            return p.Y - p.X * 0.3f > -0.15f ? Swatch.Sky : Swatch.SkyBlue;
        });

        // Main roll, carved with a twist: dark grooves spiral round it.
        b.Add(Shapes.Tube(Ellipse(FrameX, FrameY, -0.005f), Roll, Spacing, aspect: RollAspect), Matrix4x4.Identity, (p, n) =>
        {
            var along = AngleDegrees(p.X / FrameX, p.Y / FrameY);
            var radial = Vector3.Normalize(new Vector3(p.X / (FrameX * FrameX), p.Y / (FrameY * FrameY), 0));
            var around = AngleDegrees(-n.Z, Vector3.Dot(n, radial));
            var v = (along * 40 + around) % 360;
            return v < 55 ? Swatch.DarkGold : Swatch.Gold;
        });
        // A fine rope on the outside and a string of beads round the glass.
        b.Add(Shapes.Tube(Ellipse(FrameX + 0.115f, FrameY + 0.115f, 0.005f), 0.028f, Spacing * 0.7f), Matrix4x4.Identity, Swatch.DarkGold);
        const int beads = 56;
        for (var i = 0; i < beads; i++)
        {
            var at = OnEllipse(GlassX - 0.005f, GlassY - 0.005f, 360f * i / beads, -0.035f);
            b.Add(Shapes.Sphere(0.026f, Spacing * 0.5f), Place.At(at), Swatch.Gold);
        }

        // Crest: a fluted shell fanning up from a bead, leaves curling down either side of it.
        var crestBase = new Vector3(0, FrameY + 0.07f, -0.04f);
        for (var i = 0; i < 9; i++)
        {
            var tilt = -72 + 18 * i;
            var length = 0.17f + 0.07f * MathF.Cos(tilt * MathF.PI / 180);
            var dir = new Vector3(-MathF.Sin(tilt * MathF.PI / 180), MathF.Cos(tilt * MathF.PI / 180), 0);
            b.Add(Shapes.Ellipsoid(new Vector3(0.05f, length, 0.04f), Spacing * 0.8f),
                Place.Turn(0, 0, tilt) * Place.At(crestBase + dir * (length * 0.85f)), (p, n) =>
                    MathF.Abs(p.X) < 0.012f && n.Z < 0 ? Swatch.DarkGold : Swatch.Gold);
        }
        b.Add(Shapes.Ellipsoid(new Vector3(0.34f, 0.05f, 0.05f), Spacing * 0.8f), Place.At(crestBase + new Vector3(0, 0.01f, 0.01f)), Swatch.DarkGold);
        b.Sphere(0.065f, Place.At(crestBase + new Vector3(0, 0.0f, -0.04f)), Swatch.Gold);
        foreach (var side in new[] { -1f, 1f })
        {
            var mirror = side < 0 ? Place.MirrorX : Matrix4x4.Identity;
            // A leaf lying along the top of the frame, then curling back on itself.
            b.Add(Shapes.Ellipsoid(new Vector3(0.2f, 0.045f, 0.035f), Spacing * 0.8f),
                Place.Turn(0, 0, -14) * Place.At(0.24f, FrameY + 0.06f, -0.06f) * mirror, (p, n) =>
                    MathF.Abs(p.Y) < 0.01f && n.Z < 0 ? Swatch.DarkGold : Swatch.Gold);
            Curl(b, Spiral(new Vector2(0.47f, FrameY + 0.02f), 0.11f, 0.03f, 150, -400, -0.07f), 0.04f, 0.016f, mirror);
            // Side C-scrolls: a bowed rib standing off the frame, rolling outward into a volute at each end, with a
            // little shell of three lobes at its waist.
            var rib = Path3.Through([new(0.72f, 0.5f, -0.03f), new(0.79f, 0.25f, -0.04f), new(0.815f, 0, -0.045f), new(0.79f, -0.25f, -0.04f),
                new(0.72f, -0.5f, -0.03f)], false, Vector3.UnitZ);
            b.Add(Shapes.Tube(rib, 0.045f, Spacing), mirror, Swatch.Gold);
            Curl(b, Spiral(new Vector2(0.85f, 0.5f), 0.13f, 0.035f, 180, -420, -0.03f), 0.045f, 0.018f, mirror);
            Curl(b, Spiral(new Vector2(0.85f, -0.5f), 0.13f, 0.035f, 180, 420, -0.03f), 0.045f, 0.018f, mirror);
            foreach (var tilt in new[] { -40f, 0f, 40f })
                b.Add(Shapes.Ellipsoid(new Vector3(0.04f, 0.11f, 0.035f), Spacing * 0.7f),
                    Place.Turn(0, 0, tilt - 90) * Place.At(0.84f + 0.08f * MathF.Cos(tilt * MathF.PI / 180), 0.08f * MathF.Sin(tilt * MathF.PI / 180), -0.07f) * mirror,
                    (p, n) => MathF.Abs(p.X) < 0.01f && n.Z < 0 ? Swatch.DarkGold : Swatch.Gold);
            b.Add(Shapes.Sphere(0.05f, Spacing * 0.6f), Place.At(0.82f, 0, -0.09f) * mirror, Swatch.Gold);
            // Small leaves at the shoulders and hips of the frame.
            foreach (var deg in new[] { 55f, -55f })
            {
                var at = OnEllipse(FrameX + 0.06f, FrameY + 0.06f, deg, -0.06f);
                b.Add(Shapes.Ellipsoid(new Vector3(0.045f, 0.12f, 0.035f), Spacing * 0.7f), Place.Turn(0, 0, deg - 90 + 30 * MathF.Sign(deg)) * Place.At(at) * mirror,
                    (p, n) => MathF.Abs(p.X) < 0.01f && n.Z < 0 ? Swatch.DarkGold : Swatch.Gold);
            }
            // Leaves hanging either side of the pendant.
            b.Add(Shapes.Ellipsoid(new Vector3(0.04f, 0.14f, 0.035f), Spacing * 0.7f), Place.Turn(0, 0, 35) * Place.At(0.12f, -FrameY - 0.18f, -0.05f) * mirror,
                (p, n) => MathF.Abs(p.X) < 0.01f && n.Z < 0 ? Swatch.DarkGold : Swatch.Gold);
            // Feet: a bracket leg from the frame's hip, curling forward at the toe and back at the heel.
            var x = 0.44f;
            var leg = Path3.Through([new(x, -0.58f, 0.0f), new(x + 0.03f, -0.78f, 0.0f), new(x + 0.06f, -0.98f, 0.0f)], false, Vector3.UnitX);
            b.Add(Shapes.Tube(leg, 0.06f, Spacing, u => 0.06f - 0.015f * u), mirror, Swatch.Gold);
            foreach (var dz in new[] { -1f, 1f })
            {
                // A volute in an upright plane splayed out from the side: under the leg, out along the floor, up and
                // curling in over the top.
                var d = Vector3.Normalize(new Vector3(0.6f, 0, dz));
                var foot = new Vector3(x + 0.06f, -0.96f, 0);
                var toe = Path3.FromFunction(t =>
                {
                    var a = (200 + 330 * t) * MathF.PI / 180;
                    var r = 0.14f - 0.09f * t;
                    return foot + d * (0.14f + r * MathF.Cos(a)) + Vector3.UnitY * (r * MathF.Sin(a));
                }, 64, false, Vector3.Cross(d, Vector3.UnitY));
                b.Add(Shapes.Tube(toe, 0.05f, Spacing * 0.8f, u => 0.05f - 0.025f * u), mirror, Swatch.Gold);
            }
            b.Add(Shapes.Ellipsoid(new Vector3(0.08f, 0.05f, 0.08f), Spacing * 0.7f), Place.At(x + 0.06f, -0.98f, 0) * mirror, Swatch.DarkGold);
        }
        // The pendant: a drop hanging from a bead under the frame.
        b.Sphere(0.06f, Place.At(0, -FrameY - 0.09f, -0.05f), Swatch.Gold);
        b.Add(Shapes.Ellipsoid(new Vector3(0.07f, 0.13f, 0.05f), Spacing * 0.8f), Place.At(0, -FrameY - 0.24f, -0.03f), (p, n) =>
            MathF.Abs(p.X) < 0.012f && n.Z < 0 ? Swatch.DarkGold : Swatch.Gold);
        return b.Build("EuropeanMirror");
    }
}
