using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>
/// A football helmet: a glossy red shell with a white and gold stripe over the top, a white star on each side,
/// ear holes, little vents and a rubber trim round the face opening and the rim; in front, a white face mask of
/// bars clipped to the shell, and a chin strap with a cup under the chin.
/// </summary>
internal static class DallasCowboysHelmet
{
    private const float Spacing = 0.022f;
    private static readonly HelmetShell Shell = new(0.86f, 0.05f, 0.88f, -0.72f, 0.12f, 1.14f);
    private const float TopOfOpening = 0.12f;
    private const float EarY = -0.22f;
    private const float StarY = 0.27f;
    private const float StarAngle = 100f;
    private const float BarRadius = 0.032f;

    /// <summary>Degrees round the shell as arc length at its widest.</summary>
    private static float Arc(float degrees) => degrees * MathF.PI / 180 * Shell.Radius;

    /// <summary>The face opening in (arc length across, height): narrower toward the chin, open at the bottom.</summary>
    private static readonly Vector2[] Opening = Outline.RoundCorners(
        [new(-Arc(38), -0.95f), new(Arc(38), -0.95f), new(Arc(50), TopOfOpening), new(-Arc(50), TopOfOpening)], 0.16f).ToArray();

    private static readonly Vector2[] Star = Outline.Star(0.24f, 0.1f);
    private static readonly Vector2[] StarEdge = Outline.Grow(Star, 0.035f).ToArray();

    private static Swatch ShellPaint(Vector3 p, Vector3 n)
    {
        if (p.Y < Shell.BottomY + 0.005f && n.Y < -0.5f) return Swatch.Charcoal;
        var angle = Shell.AngleOf(p);
        var across = Arc(angle);
        if (Polyline.Contains(Opening, new Vector2(across, p.Y))) return Swatch.Black;
        var ax = MathF.Abs(p.X);
        if (ax < 0.155f) return ax < 0.06f || ax > 0.11f ? Swatch.White : Swatch.Gold;
        // A pair of vents either side of the stripe.
        if (p.Y > 0.6f)
            foreach (var z in new[] { -0.05f, 0.25f })
            {
                var v = new Vector2((ax - 0.3f) / 0.045f, (p.Z - z) / 0.09f);
                if (v.LengthSquared() < 1) return Swatch.Charcoal;
            }
        // Ear hole and star, on the side the point is on.
        var r = Shell.RadiusAt(p.Y);
        var fromSide = Arc(MathF.Abs(angle) - 90) * r / Shell.Radius;
        if (new Vector2(fromSide, p.Y - EarY).Length() < 0.075f) return Swatch.Black;
        var local = new Vector2(Arc(MathF.Abs(angle) - StarAngle) * r / Shell.Radius, p.Y - StarY);
        if (Polyline.Contains(Star, local)) return Swatch.White;
        if (Polyline.Contains(StarEdge, local)) return Swatch.Gold;
        return Swatch.Red;
    }

    /// <summary>The rubber trim: round the rim at the back, up one side of the face opening, over the brow and
    /// down the other side.</summary>
    private static Path3 Trim()
    {
        var yb = Shell.BottomY;
        var open = Outline.RoundCorners(
        [
            new(Arc(180), yb), new(Arc(322), yb), new(Arc(310), TopOfOpening), new(Arc(410), TopOfOpening), new(Arc(398), yb),
            new(Arc(540), yb),
        ], 0.12f, closed: false);
        var flat = Polyline.Densify(open, false, 0.01f);
        var points = new List<Vector3>(flat.Count);
        for (var i = 0; i + 1 < flat.Count; i++)
            points.Add(Shell.At(flat[i].X / Shell.Radius * 180 / MathF.PI, flat[i].Y));
        return Path3.Through(points, true, Vector3.UnitY, perSpan: 1);
    }

    private static Path3 Bar(params Vector3[] halfway)
    {
        // Control points from the left end to the middle; the right half mirrors them.
        var pts = new List<Vector3>(halfway);
        for (var i = halfway.Length - 2; i >= 0; i--) pts.Add(halfway[i] with { X = -halfway[i].X });
        return Path3.Through(pts, false, Vector3.UnitY);
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0, 0.02f, 0.14f) };
        b.Add(Shell.Build(Spacing), Matrix4x4.Identity, ShellPaint);
        b.Add(Shapes.Tube(Trim(), 0.045f, Spacing), Matrix4x4.Identity, Swatch.Rubber);

        // Bumpers at the brow and the back.
        b.Box(new Vector3(0.3f, 0.05f, 0.1f), 0.022f, Place.AlongY(Shell.NormalAt(0, 0.3f), Shell.At(0, 0.3f)), Swatch.Rubber);
        b.Box(new Vector3(0.36f, 0.05f, 0.12f), 0.022f, Place.AlongY(Shell.NormalAt(180, -0.5f), Shell.At(180, -0.5f)), Swatch.Rubber);

        // Face mask: three bars across, two uprights in the middle and a side bar each side, clipped to the shell.
        (float degrees, float y)[] clips = [(52, 0.0f), (50, -0.3f), (45, -0.55f)];
        var ends = new Vector3[3];
        for (var i = 0; i < 3; i++) ends[i] = Shell.At(-clips[i].degrees, clips[i].y, 0.03f);
        b.Tube(Bar(ends[0], new Vector3(-0.55f, 0.0f, -0.95f), new Vector3(0, -0.02f, -1.18f)), BarRadius, Matrix4x4.Identity, Swatch.White);
        b.Tube(Bar(ends[1], new Vector3(-0.5f, -0.3f, -1.02f), new Vector3(0, -0.3f, -1.24f)), BarRadius, Matrix4x4.Identity, Swatch.White);
        b.Tube(Bar(ends[2], new Vector3(-0.4f, -0.6f, -1.0f), new Vector3(0, -0.64f, -1.16f)), BarRadius, Matrix4x4.Identity, Swatch.White);
        foreach (var side in new[] { -1f, 1f })
        {
            var upright = Path3.Through([new(side * 0.16f, -0.01f, -1.15f), new(side * 0.16f, -0.3f, -1.22f), new(side * 0.16f, -0.63f, -1.14f)],
                false, Vector3.UnitX);
            b.Tube(upright, BarRadius, Matrix4x4.Identity, Swatch.White);
            var sideBar = Path3.Through([new(side * 0.57f, 0.0f, -0.93f), new(side * 0.5f, -0.3f, -1.02f), new(side * 0.4f, -0.6f, -1.0f)],
                false, Vector3.UnitX);
            b.Tube(sideBar, BarRadius, Matrix4x4.Identity, Swatch.White);
            foreach (var (degrees, y) in clips)
                b.Box(new Vector3(0.12f, 0.05f, 0.14f), 0.02f, Place.AlongY(Shell.NormalAt(side * degrees, y), Shell.At(side * degrees, y)),
                    Swatch.LightGrey);

            // Ear hole ring.
            b.Torus(0.085f, 0.018f, Place.AlongY(Shell.NormalAt(side * 90, EarY), Shell.At(side * 90, EarY, -0.005f)), Swatch.Grey);

            // Chin strap from the jaw to the cup, with its snap.
            var jaw = Shell.At(side * 70, -0.5f, 0.01f);
            var strap = Path3.Through([jaw, new(side * 0.6f, -0.74f, -0.68f), new(side * 0.2f, -0.86f, -0.9f)], false, Vector3.UnitY);
            b.Add(Shapes.Tube(strap, 0.04f, Spacing, aspect: 0.35f), Matrix4x4.Identity, Swatch.Charcoal);
            b.Add(Shapes.Cylinder(0.05f, 0.03f, 0.01f, Spacing * 0.6f), Place.AlongY(Shell.NormalAt(side * 70, -0.5f), jaw), Swatch.Chrome);
        }
        b.Ellipsoid(new Vector3(0.2f, 0.09f, 0.13f), Place.Turn(-15, 0, 0) * Place.At(0, -0.85f, -0.93f), Swatch.White);
        return b.Build("DallasCowboysHelmet");
    }
}
