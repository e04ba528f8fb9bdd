using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A model fighter on a display stand: a yellow lathed fuselage with an upswept tail, elliptical wings with a
/// slight dihedral, tailplane and fin with a striped rudder flash, a framed glass canopy, a red spinner with a
/// three-bladed propeller, exhaust stubs, radiators and roundels, held up nose-high and banked on a steel rod
/// over a two-tier oval wooden base with a brass plaque.
/// </summary>
internal static class AircraftDisplay
{
    private const float Spacing = 0.02f;
    private const float Nose = -0.85f;
    private const float FuselageLength = 1.76f;
    private const float WingSpan = 0.9f;
    private const float WingChord = 0.5f;
    private const float WingQuarter = -0.18f;
    private const float WingLevel = -0.08f;
    private const float Dihedral = 6f;
    private const float BaseTop = -0.86f;

    /// <summary>The model's pose on its rod: nose up, the far wing raised so its top shows, lifted over the base.</summary>
    private static readonly Matrix4x4 Pose =
        Matrix4x4.CreateRotationZ(-10f * MathF.PI / 180) * Matrix4x4.CreateRotationX(-26f * MathF.PI / 180) *
        Matrix4x4.CreateTranslation(0.05f, 0.34f, 0);

    /// <summary>Lathe space (radius in X and Z, length along Y) to the model's own: the length runs tail-ward along +X.</summary>
    private static readonly Matrix4x4 LatheToModel = new(0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 1, 0, Nose, 0, 0, 1);

    /// <summary>How far the fuselage's centre line rises toward the tail.</summary>
    private static float Upsweep(float x) => 0.05f * Smoothstep(-0.1f, 0.85f, x);

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0, 0.02f, 0) };
        Fuselage(b);
        Wings(b);
        Tail(b);
        Propeller(b);
        Stand(b);
        return b.Build("AircraftDisplay");
    }

    private static void Fuselage(MeshBuilder b)
    {
        var profile = Profile.Start(0, 0).LineTo(0.112f, 0)
            .SplineThrough(new Vector2(0.136f, 0.06f), new Vector2(0.155f, 0.2f), new Vector2(0.162f, 0.45f),
                new Vector2(0.158f, 0.7f), new Vector2(0.14f, 0.95f), new Vector2(0.11f, 1.2f), new Vector2(0.076f, 1.45f),
                new Vector2(0.05f, 1.64f), new Vector2(0.03f, 1.73f), new Vector2(0, FuselageLength));
        var body = Shapes.Lathe(profile, Spacing).Transform(LatheToModel)
            .Deform(p => new Vector3(p.X, p.Y * 1.06f + Upsweep(p.X), p.Z));
        b.Add(body, Pose, (p, n) =>
        {
            var y = p.Y - Upsweep(p.X);
            // Red nose ring behind the spinner, black anti-glare panel ahead of the canopy.
            if (p.X < Nose + 0.1f) return Swatch.Red;
            if (p.X < -0.36f && n.Y > 0.72f) return Swatch.Charcoal;
            // Roundels on both flanks, and a thin red cheat line from the nose ring to them.
            if (MathF.Abs(n.Z) > 0.35f)
            {
                var r = new Vector2(p.X - 0.36f, y).Length();
                if (r < 0.105f) return Roundel(r / 0.105f);
                if (p.X < 0.36f && MathF.Abs(y - 0.03f) < 0.018f) return Swatch.Red;
            }
            // A red band round the tail ahead of the tailplane.
            if (MathF.Abs(p.X - 0.6f) < 0.025f) return Swatch.Red;
            return Swatch.Yellow;
        });
        // Canopy: a glass bubble with yellow frame bars.
        b.Add(Shapes.Ellipsoid(new Vector3(0.27f, 0.105f, 0.088f), Spacing), Place.At(-0.17f, 0.142f, 0) * Pose, (p, n) =>
        {
            if (p.Y < -0.045f) return Swatch.Yellow;
            foreach (var x in new[] { -0.13f, 0.02f, 0.15f })
                if (MathF.Abs(p.X - x) < 0.018f) return Swatch.Yellow;
            return Swatch.Glass;
        });
        // Exhaust stubs along both sides of the nose.
        foreach (var side in new[] { -1f, 1f })
            for (var i = 0; i < 4; i++)
            {
                var x = -0.72f + i * 0.075f;
                b.Box(new Vector3(0.045f, 0.03f, 0.05f), 0.012f, Place.Turn(0, side * 8, 0) * Place.At(x, 0.06f, side * 0.145f) * Pose,
                    Swatch.Gunmetal);
            }
        // An aerial mast behind the canopy.
        b.Add(Shapes.Frustum(0.018f, 0.006f, 0.14f, 0.004f, Spacing * 0.5f), Place.Turn(0, 0, -20) * Place.At(0.17f, 0.22f, 0) * Pose,
            Swatch.Charcoal);
    }

    /// <summary>Blue, white and red rings from the outside in, at a share of the roundel's radius.</summary>
    private static Swatch Roundel(float share) => share > 0.66f ? Swatch.RoyalBlue : share > 0.33f ? Swatch.White : Swatch.Red;

    /// <summary>An elliptical planform: the quarter-chord line straight at <paramref name="quarter"/>, span along y.</summary>
    private static List<Vector2> Planform(float quarter, float chord, float halfSpan)
    {
        var result = new List<Vector2>(160);
        for (var i = 0; i < 160; i++)
        {
            var a = MathF.Tau * i / 160;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            result.Add(new Vector2(quarter + chord * (c > 0 ? 0.75f : 0.25f) * c, halfSpan * s));
        }
        return result;
    }

    /// <summary>A flying surface across the fuselage (span along Z), thinning toward the tips and raised by the dihedral.</summary>
    private static Surface FlyingSurface(float quarter, float chord, float halfSpan, float thickness, float dihedral)
    {
        var lift = MathF.Tan(dihedral * MathF.PI / 180);
        return Shapes.Extrude(Planform(quarter, chord, halfSpan), thickness, thickness * 0.48f, Spacing).Transform(SwapYZ)
            .Deform(p =>
            {
                var f = MathF.Abs(p.Z) / halfSpan;
                return new Vector3(p.X, p.Y * (1 - 0.45f * f * f) + MathF.Abs(p.Z) * lift, p.Z);
            });
    }

    private static void Wings(MeshBuilder b)
    {
        var lift = MathF.Tan(Dihedral * MathF.PI / 180);
        var roundelZ = 0.56f;
        var chordThere = WingChord * MathF.Sqrt(1 - roundelZ * roundelZ / (WingSpan * WingSpan));
        var roundelX = WingQuarter + 0.25f * chordThere;
        b.Add(FlyingSurface(WingQuarter, WingChord, WingSpan, 0.065f, Dihedral), Place.At(0, WingLevel, 0) * Pose, (p, n) =>
        {
            var r = new Vector2(p.X - roundelX, MathF.Abs(p.Z) - roundelZ).Length();
            if (r < 0.13f) return Roundel(r / 0.13f);
            // Ailerons marked off near the tips' trailing edges.
            var z = MathF.Abs(p.Z);
            var trailing = WingQuarter + 0.75f * WingChord * MathF.Sqrt(MathF.Max(0, 1 - z * z / (WingSpan * WingSpan)));
            if (z is > 0.42f and < 0.8f && MathF.Abs(p.X - (trailing - 0.07f)) < 0.011f) return Swatch.DarkGold;
            return Swatch.Yellow;
        });
        // Radiators under the wings, either side of the fuselage.
        foreach (var side in new[] { -1f, 1f })
        {
            var z = side * 0.3f;
            b.Add(Shapes.Ellipsoid(new Vector3(0.15f, 0.045f, 0.06f), Spacing), Place.At(-0.02f, WingLevel - 0.035f + 0.3f * lift, z) * Pose,
                (p, n) => p.X > 0.1f ? Swatch.Charcoal : Swatch.Yellow);
        }
    }

    private static void Tail(MeshBuilder b)
    {
        var tailY = Upsweep(0.74f);
        b.Add(FlyingSurface(0.745f, 0.22f, 0.36f, 0.04f, 2), Place.At(0, tailY, 0) * Pose, Swatch.Yellow);
        var fin = Outline.Smooth(new Vector2(0.6f, 0.02f), new Vector2(0.8f, 0.0f), new Vector2(0.94f, 0.03f), new Vector2(0.96f, 0.2f),
            new Vector2(0.92f, 0.33f), new Vector2(0.83f, 0.37f), new Vector2(0.75f, 0.31f), new Vector2(0.69f, 0.16f));
        b.Add(Shapes.Extrude(fin, 0.036f, 0.016f, Spacing), Place.At(0, tailY + 0.02f, 0) * Pose, (p, n) =>
        {
            if (p.Y < 0.1f) return Swatch.Yellow;
            if (p.X < 0.78f) return Swatch.Yellow;
            if (p.X < 0.84f) return Swatch.RoyalBlue;
            return p.X < 0.895f ? Swatch.White : Swatch.Red;
        });
    }

    private static void Propeller(MeshBuilder b)
    {
        var spinner = Profile.Start(0, 0).LineTo(0.104f, 0)
            .SplineThrough(new Vector2(0.1f, 0.05f), new Vector2(0.078f, 0.12f), new Vector2(0.04f, 0.18f), new Vector2(0, 0.205f));
        var toNose = Place.AlongY(-Vector3.UnitX, new Vector3(Nose + 0.005f, 0, 0));
        b.Add(Shapes.Lathe(spinner, Spacing), toNose * Pose, (p, n) => p.Y < 0.035f ? Swatch.White : Swatch.Red);
        for (var k = 0; k < 3; k++)
        {
            // Each blade: a thin paddle turned to its pitch, black with a yellow tip.
            var blade = Shapes.Ellipsoid(new Vector3(0.02f, 0.19f, 0.058f), Spacing);
            var place = Place.At(0, 0.21f, 0) * Matrix4x4.CreateRotationY(28f * MathF.PI / 180) *
                        Matrix4x4.CreateRotationX(MathF.Tau * k / 3 + 0.3f) * Place.At(Nose - 0.06f, 0, 0) * Pose;
            b.Add(blade, place, (p, n) => p.Y > 0.13f ? Swatch.Yellow : Swatch.Charcoal);
        }
    }

    private static void Stand(MeshBuilder b)
    {
        var lower = Shapes.Extrude(Outline.Ellipse(1.0f, 0.6f), 0.13f, 0.045f, Spacing).Transform(SwapYZ);
        b.Add(lower, Place.At(0, BaseTop - 0.13f, 0), Swatch.Walnut);
        var upper = Shapes.Extrude(Outline.Ellipse(0.86f, 0.48f), 0.07f, 0.03f, Spacing).Transform(SwapYZ);
        b.Add(upper, Place.At(0, BaseTop - 0.04f, 0), Swatch.DarkWood);
        // A brass plaque on the front edge with two engraved lines.
        b.Add(Shapes.Box(new Vector3(0.42f, 0.085f, 0.02f), 0.008f, Spacing * 0.6f),
            Place.Turn(-10, 0, 0) * Place.At(0, BaseTop - 0.135f, -0.595f), (p, n) =>
                n.Z < -0.5f && (MathF.Abs(p.Y - 0.015f) < 0.008f && MathF.Abs(p.X) < 0.16f ||
                                MathF.Abs(p.Y + 0.018f) < 0.006f && MathF.Abs(p.X) < 0.1f)
                    ? Swatch.DarkBrown : Swatch.Brass);
        // Steel rod from a flared collar on the base up into the model's belly.
        b.Add(Shapes.Frustum(0.1f, 0.045f, 0.07f, 0.02f, Spacing), Place.At(0, BaseTop + 0.03f, 0), Swatch.Silver);
        var top = Vector3.Transform(new Vector3(-0.06f, -0.12f, 0), Pose);
        var foot = new Vector3(0, BaseTop + 0.05f, 0);
        b.Add(Shapes.Tube(Path3.Line(foot, top, Vector3.UnitX), 0.028f, Spacing, flatEnds: true), Matrix4x4.Identity, Swatch.Silver);
        b.Add(Shapes.Sphere(0.05f, Spacing), Place.At(top), Swatch.Silver);
    }
}
