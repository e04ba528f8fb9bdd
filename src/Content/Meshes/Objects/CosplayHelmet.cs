using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A sci-fi hero helmet: a blue dome with white stripes and back plate, a dark T-shaped visor in a silver frame with
/// a glint, yellow brows, red cheek guards, a grilled mouth plate, a red crest fin over the top and round ear pieces
/// with little lights, one of them carrying an antenna.
/// </summary>
internal static class CosplayHelmet
{
    private const float Spacing = 0.024f;
    private static readonly HelmetShell Shell = new(0.84f, 0.1f, 0.86f, -0.82f, 0.2f);
    private const float EarY = -0.02f;

    /// <summary>Height of the crown's top line at z (x = 0).</summary>
    private static float Dome(float z)
    {
        var t = Math.Clamp(z / Shell.Radius, -1, 1);
        return Shell.CentreY + (Shell.TopY - Shell.CentreY) * MathF.Sqrt(1 - t * t);
    }

    /// <summary>Arc length across the face from the front line, measured at the shell's widest.</summary>
    private static float Across(Vector3 p) => Shell.AngleOf(p) * MathF.PI / 180 * Shell.Radius;

    private static Swatch ShellPaint(Vector3 p, Vector3 n)
    {
        if (p.Y < Shell.BottomY + 0.07f) return Swatch.Charcoal;
        var angle = MathF.Abs(Shell.AngleOf(p));
        var ax = MathF.Abs(p.X);
        if (p.Y > 0.34f && ax is > 0.1f and < 0.18f) return Swatch.White;
        // The back plate, edged by a panel line.
        if (p.Y < 0.33f && angle > 122)
        {
            if (p.Y > 0.29f || angle < 126) return Swatch.Charcoal;
            // Three vent slots across the back.
            var back = (180 - angle) * MathF.PI / 180 * Shell.Radius;
            foreach (var y in new[] { -0.12f, -0.26f, -0.4f })
                if (back < 0.26f && MathF.Abs(p.Y - y) < 0.032f) return Swatch.Charcoal;
            return Swatch.White;
        }
        // A panel line round each ear piece.
        if (ax > 0.3f && new Vector2(p.Z, p.Y - EarY).Length() is > 0.33f and < 0.37f) return Swatch.Charcoal;
        // Frowning yellow brows over the visor.
        var s = MathF.Abs(Across(p));
        if (angle < 60 && s is > 0.2f and < 0.54f && MathF.Abs(p.Y - (0.35f + 0.32f * (s - 0.2f))) < 0.036f) return Swatch.Yellow;
        return Swatch.RoyalBlue;
    }

    private static List<Vector2> VisorOutline() => Outline.RoundCorners(
    [
        new(0.09f, -0.42f), new(0.09f, 0.0f), new(0.62f, 0.06f), new(0.6f, 0.26f), new(0f, 0.19f), new(-0.6f, 0.26f),
        new(-0.62f, 0.06f), new(-0.09f, 0.0f), new(-0.09f, -0.42f),
    ], 0.05f);

    private static List<Vector2> FinOutline()
    {
        var pts = new List<Vector2>();
        for (var z = -0.52f; z <= 0.621f; z += 0.04f) pts.Add(new Vector2(z, Dome(z) + 0.02f + 0.46f * Smoothstep(-0.52f, 0.45f, z)));
        for (var z = 0.76f; z >= -0.561f; z -= 0.04f) pts.Add(new Vector2(z, Dome(z) - 0.08f));
        return Outline.RoundCorners(pts, 0.03f);
    }

    /// <summary>Swaps x and z: lays an outline drawn in (z, y) along the helmet's centre line.</summary>
    private static readonly Matrix4x4 SwapXZ = new(0, 0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 0, 1);

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0, -0.15f, 0) };
        b.Add(Shell.Build(Spacing), Matrix4x4.Identity, ShellPaint);

        // T visor in a silver frame, with a glint across the left eye.
        var visor = VisorOutline();
        b.Add(Shell.Plate(Outline.Grow(visor, 0.035f), 0.08f, 0.02f, 0.03f, 0, Spacing), Matrix4x4.Identity, Swatch.Silver);
        b.Add(Shell.Plate(visor, 0.09f, 0.025f, 0.055f, 0, Spacing), Matrix4x4.Identity, (p, n) =>
        {
            var g = Across(p) + 0.5f * (p.Y - 0.13f);
            return p.Y > 0.02f && (g is > -0.44f and < -0.37f || g is > -0.32f and < -0.27f) ? Swatch.ScreenBlue : Swatch.ScreenDark;
        });

        // Mouth plate with a grille.
        var mouth = Outline.RoundedRect(0.2f, 0.13f, 0.05f, new Vector2(0, -0.62f));
        b.Add(Shell.Plate(mouth, 0.08f, 0.025f, 0.04f, 0, Spacing), Matrix4x4.Identity, (p, n) =>
        {
            if (MathF.Abs(Across(p)) < 0.14f)
                foreach (var y in new[] { -0.54f, -0.62f, -0.7f })
                    if (MathF.Abs(p.Y - y) < 0.022f) return Swatch.Charcoal;
            return Swatch.Gunmetal;
        });

        foreach (var side in new[] { -1f, 1f })
        {
            // Cheek guard with a yellow flash.
            Vector2[] guard = [new(0.28f, -0.14f), new(0.7f, -0.08f), new(0.76f, -0.5f), new(0.5f, -0.74f), new(0.3f, -0.62f)];
            for (var i = 0; i < guard.Length; i++) guard[i].X *= side;
            b.Add(Shell.Plate(Outline.RoundCorners(guard, 0.06f), 0.08f, 0.025f, 0.04f, 0, Spacing), Matrix4x4.Identity, (p, n) =>
                MathF.Abs(MathF.Abs(Across(p)) - 0.52f - 0.45f * (p.Y + 0.4f)) < 0.035f ? Swatch.Yellow : Swatch.BrightRed);

            // Ear piece: a red drum, a dark lens ringed with little lights.
            var r = Shell.RadiusAt(EarY);
            var outward = new Vector3(side, 0, 0);
            b.Add(Shapes.Cylinder(0.24f, 0.16f, 0.04f, Spacing), Place.AlongY(outward, new Vector3(side * (r + 0.03f), EarY, 0)), Swatch.BrightRed);
            b.Add(Shapes.Cylinder(0.15f, 0.06f, 0.02f, Spacing), Place.AlongY(outward, new Vector3(side * (r + 0.12f), EarY, 0)), Swatch.Gunmetal);
            b.Add(Shapes.Sphere(0.07f, Spacing * 0.8f), Place.At(side * (r + 0.13f), EarY, 0), Swatch.ScreenGlow);
            for (var k = 0; k < 6; k++)
            {
                var a = MathF.Tau * (k + 0.5f) / 6;
                var at = new Vector3(side * (r + 0.11f), EarY + 0.195f * MathF.Sin(a), 0.195f * MathF.Cos(a));
                b.Add(Shapes.Sphere(0.03f, Spacing * 0.6f), Place.At(at), k % 2 == 0 ? Swatch.LedGreen : Swatch.Amber);
            }
        }

        // An antenna rising from the right ear, with a red tip.
        var er = Shell.RadiusAt(EarY);
        var antenna = Path3.Through([new(er + 0.06f, EarY + 0.15f, 0.06f), new(er + 0.1f, EarY + 0.5f, 0.18f), new(er + 0.07f, EarY + 0.82f, 0.3f)],
            false, Vector3.UnitZ);
        b.Add(Shapes.Tube(antenna, 0.028f, Spacing * 0.7f, u => 0.032f - 0.012f * u), Matrix4x4.Identity, Swatch.Silver);
        b.Add(Shapes.Sphere(0.055f, Spacing * 0.7f), Place.At(er + 0.07f, EarY + 0.85f, 0.31f), Swatch.LedRed);

        // The crest fin over the top, yellow along its ridge.
        var fin = FinOutline();
        b.Add(Shapes.Extrude(fin, 0.16f, 0.05f, Spacing), SwapXZ, (p, n) =>
            p.Y > Dome(p.X) - 0.04f + 0.46f * Smoothstep(-0.52f, 0.45f, p.X) && n.Y > -0.2f ? Swatch.Yellow : Swatch.BrightRed);

        // A gem in the brow.
        var gemAt = Shell.At(0, 0.47f, 0.01f);
        b.Add(Shapes.Ellipsoid(new Vector3(0.07f, 0.035f, 0.055f), Spacing * 0.7f), Place.AlongY(-Vector3.UnitZ, gemAt), Swatch.Cyan);
        return b.Build("CosplayHelmet");
    }
}
