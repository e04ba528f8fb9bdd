using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>
/// A red toy lobster: a domed carapace with a pointed rostrum, a tail of six overlapping segments ending in a fan,
/// two big pincers on jointed arms, eight thin walking legs, two long antennae swept back along its sides and
/// black eyes on stalks; darker red on top, lighter underneath.
/// </summary>
internal static class Lobster
{
    private const float Spacing = 0.018f;
    private const float CarapaceBack = 0.2f;
    private const float CarapaceFront = -0.5f;
    private const int Segments = 6;

    private static readonly Footprint CarapaceHeight = new(
        new Vector2(0, 0.16f), new Vector2(0.45f, 0.18f), new Vector2(0.8f, 0.14f), new Vector2(1, 0.075f));
    private static readonly Footprint CarapaceWidth = new(
        new Vector2(0, 0.19f), new Vector2(0.45f, 0.21f), new Vector2(0.8f, 0.16f), new Vector2(1, 0.08f));

    /// <summary>Red above, a paler coral where the normal points down past <paramref name="below"/>.</summary>
    private static Swatch Shell(Vector3 n, float below = -0.25f) => n.Y < below ? Swatch.Coral : Swatch.Red;

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0, 0.02f, 0.04f) };
        // Carapace: a loft from its back to its front, the groove across the back in a darker red.
        var carapace = Shapes.Loft(Path3.Line(new Vector3(0, 0.03f, CarapaceBack), new Vector3(0, 0.03f, CarapaceFront), Vector3.UnitY),
            u => Outline.SuperEllipse(CarapaceHeight.HalfWidth(u), CarapaceWidth.HalfWidth(u), 2.2f), Spacing, 0.03f, 0.08f);
        b.Add(carapace, Matrix4x4.Identity, (p, n) =>
        {
            if (n.Y < -0.25f) return Swatch.Coral;
            var groove = -0.1f - 0.25f * p.X * p.X;
            if (n.Y > 0.2f && MathF.Abs(p.Z - groove) < 0.016f) return Swatch.DarkRed;
            if (n.Y > 0.5f && MathF.Abs(p.X) < 0.018f && p.Z > groove) return Swatch.DarkRed;
            return Swatch.Red;
        });
        // Rostrum: a short spike over the eyes.
        b.Add(Shapes.Frustum(0.035f, 0.004f, 0.16f, 0, Spacing * 0.6f), Place.AlongY(new Vector3(0, 0.25f, -1), new Vector3(0, 0.09f, CarapaceFront - 0.04f)),
            Swatch.DarkRed);
        BuildTail(b);
        foreach (var side in new[] { -1f, 1f })
        {
            BuildClaw(b, side);
            BuildLegs(b, side);
            BuildHead(b, side);
        }
        return b.Build("Lobster");
    }

    /// <summary>The tail: six plates, each widening toward its back edge and tucked under the next, arching down to the fan.</summary>
    private static void BuildTail(MeshBuilder b)
    {
        var tail = Path3.Through([new(0, 0.0f, CarapaceBack - 0.08f), new(0, -0.005f, 0.4f), new(0, -0.04f, 0.65f), new(0, -0.1f, 0.88f)],
            false, Vector3.UnitY);
        const float first = 0.09f;
        float Plate(float u)
        {
            var k = Math.Clamp((u - first) / (1 - first), 0, 0.999f) * Segments;
            var f = k - MathF.Floor(k);
            // Rising across the plate, falling back quickly at its rim.
            return f < 0.85f ? Shaping.Smoothstep(0, 0.85f, f) : 1 - Shaping.Smoothstep(0.85f, 1f, f);
        }
        var body = Shapes.Loft(tail, u =>
        {
            var taper = 1 - 0.42f * u;
            var swell = u < first ? 1 : 0.94f + 0.06f * Plate(u);
            return Outline.SuperEllipse(0.13f * taper * swell, 0.185f * taper * swell, 2.4f, new Vector2(0.01f, 0));
        }, Spacing, 0, 0.03f);
        var start = CarapaceBack - 0.08f + first * tail.Length;
        var plateLength = (1 - first) * tail.Length / Segments;
        b.Add(body, Matrix4x4.Identity, (p, n) =>
        {
            if (n.Y < -0.3f) return Swatch.Coral;
            var k = (p.Z - start) / plateLength;
            var f = k - MathF.Floor(k);
            return k > 0 && f > 0.72f && n.Y > -0.1f ? Swatch.DarkRed : Swatch.Red;
        });
        tail.Sample(tail.Length, out var end, out _, out _);
        var z = end.Z;
        var y = end.Y;
        // Fan: the middle blade and two pairs spread either side, paler along their trailing edges.
        var root = new Vector3(0, y + 0.005f, z - 0.04f);
        Swatch Blade(Vector3 p, Vector3 n) => p.Z > 0.09f ? Swatch.Coral : n.Y < -0.3f ? Swatch.Coral : Swatch.Red;
        b.Add(Shapes.Ellipsoid(new Vector3(0.075f, 0.024f, 0.15f), Spacing * 0.8f), Facing(new Vector3(0, -0.12f, 1), root + new Vector3(0, 0, 0.11f)), Blade);
        foreach (var side in new[] { -1f, 1f })
            for (var k = 1; k <= 2; k++)
            {
                var a = (22f + 26f * (k - 1)) * MathF.PI / 180;
                var dir = new Vector3(side * MathF.Sin(a), 0, MathF.Cos(a));
                b.Add(Shapes.Ellipsoid(new Vector3(0.072f, 0.02f, 0.145f), Spacing * 0.8f),
                    Facing(dir + new Vector3(0, -0.12f, 0), root + dir * 0.1f + new Vector3(side * 0.025f, 0.006f * k, 0)), Blade);
            }
    }

    /// <summary>A big pincer on a jointed arm, reaching forward and out and raised as if to fend off a hand.</summary>
    private static void BuildClaw(MeshBuilder b, float side)
    {
        var shoulder = new Vector3(side * 0.13f, -0.04f, -0.38f);
        var elbow = new Vector3(side * 0.36f, 0.12f, -0.47f);
        var wrist = new Vector3(side * 0.44f, 0.3f, -0.6f);
        b.Add(Shapes.Tube(Path3.Through([shoulder, elbow], false, Vector3.UnitY), 0.045f, Spacing, u => 0.04f + 0.012f * u),
            Matrix4x4.Identity, (p, n) => Shell(n));
        b.Add(Shapes.Tube(Path3.Through([elbow, wrist], false, Vector3.UnitY), 0.05f, Spacing, u => 0.05f + 0.012f * u),
            Matrix4x4.Identity, (p, n) => Shell(n));
        b.Add(Shapes.Sphere(0.062f, Spacing), Place.At(elbow), Swatch.DarkRed);
        b.Add(Shapes.Sphere(0.07f, Spacing), Place.At(wrist), Swatch.DarkRed);
        // The claw's palm, turned a little inward, and its two fingers opening from its front.
        var along = Vector3.Normalize(new Vector3(-side * 0.12f, 0.45f, -1));
        var palm = wrist + along * 0.22f;
        b.Add(Shapes.Ellipsoid(new Vector3(0.15f, 0.095f, 0.22f), Spacing), Facing(along, palm), (p, n) =>
        {
            if (n.Y < -0.3f) return Swatch.Coral;
            // Little knobbly spots along the top.
            var spot = new Vector2(MathF.Abs(p.X) - 0.05f, (p.Z + 0.08f) % 0.07f);
            return n.Y > 0.55f && MathF.Abs(p.X) is > 0.035f and < 0.065f && MathF.Abs(spot.Y) < 0.016f ? Swatch.DarkRed : Swatch.Red;
        });
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, along)) * side;
        var front = palm + along * 0.17f;
        foreach (var (offset, bend, radius) in new[] { (-0.065f, 1f, 0.056f), (0.07f, -1f, 0.05f) })
        {
            var start = front + across * offset;
            var finger = Path3.Through([start, start + along * 0.12f - across * (0.025f * bend - offset * 0.25f),
                start + along * 0.24f - across * (0.065f * bend + offset * 0.3f)], false, Vector3.UnitY);
            b.Add(Shapes.Tube(finger, radius, Spacing, u => radius * (1 - 0.8f * u), aspect: 1.15f), Matrix4x4.Identity, (p, n) =>
                Vector3.Distance(p, start) > 0.2f ? Swatch.DarkRed : Shell(n));
        }
    }

    /// <summary>Four thin walking legs on one side, each bending up at the knee and down to a pointed foot.</summary>
    private static void BuildLegs(MeshBuilder b, float side)
    {
        for (var i = 0; i < 4; i++)
        {
            var z = -0.26f + 0.13f * i;
            var spread = (i - 1.3f) * 0.07f;
            var root = new Vector3(side * 0.14f, -0.09f, z);
            var knee = new Vector3(side * 0.4f, 0.02f, z + spread);
            var ankle = new Vector3(side * 0.52f, -0.12f, z + spread * 1.6f);
            var foot = new Vector3(side * 0.56f, -0.21f, z + spread * 1.8f);
            var leg = Path3.Through([root, knee, ankle, foot], false, Vector3.UnitY);
            b.Add(Shapes.Tube(leg, 0.022f, Spacing, u => 0.024f - 0.016f * u), Matrix4x4.Identity, (p, n) => Shell(n, -0.5f));
        }
    }

    /// <summary>Eye on its stalk, the long antenna sweeping out and back, the short forked feeler.</summary>
    private static void BuildHead(MeshBuilder b, float side)
    {
        var stalkRoot = new Vector3(side * 0.05f, 0.07f, CarapaceFront + 0.02f);
        var eye = new Vector3(side * 0.1f, 0.15f, CarapaceFront - 0.06f);
        b.Add(Shapes.Tube(Path3.Line(stalkRoot, eye, Vector3.UnitY), 0.02f, Spacing * 0.7f), Matrix4x4.Identity, Swatch.Red);
        b.Add(Shapes.Sphere(0.034f, Spacing * 0.6f), Place.At(eye), Swatch.Black);
        b.Add(Shapes.Sphere(0.01f, Spacing * 0.4f), Place.At(eye + new Vector3(side * 0.012f, 0.02f, -0.024f)), Swatch.White);
        var antenna = Path3.Through(
        [
            new(side * 0.07f, 0.02f, CarapaceFront + 0.02f), new(side * 0.16f, 0.08f, -0.82f), new(side * 0.42f, 0.14f, -1.02f),
            new(side * 0.78f, 0.13f, -0.86f), new(side * 0.98f, 0.09f, -0.4f), new(side * 1.06f, 0.04f, 0.2f), new(side * 1.05f, 0.0f, 0.55f),
        ], false, Vector3.UnitY);
        b.Add(Shapes.Tube(antenna, 0.028f, Spacing, u => 0.03f - 0.022f * MathF.Sqrt(u)), Matrix4x4.Identity, (p, n) =>
            Vector3.Distance(p, new Vector3(side * 0.07f, 0.02f, CarapaceFront)) < 0.14f ? Swatch.DarkRed : Swatch.Red);
        foreach (var fork in new[] { -1f, 1f })
        {
            var root = new Vector3(side * 0.03f, 0.0f, CarapaceFront - 0.02f);
            var feeler = Path3.Through([root, root + new Vector3(side * 0.02f, 0.03f, -0.14f),
                root + new Vector3(side * (0.05f + fork * 0.025f), 0.08f, -0.3f)], false, Vector3.UnitY);
            b.Add(Shapes.Tube(feeler, 0.013f, Spacing * 0.7f, u => 0.014f - 0.007f * u), Matrix4x4.Identity, Swatch.Coral);
        }
    }

    /// <summary>A placement turning a part's +Z onto <paramref name="forward"/>, its +Y as close to up as that allows.</summary>
    private static Matrix4x4 Facing(Vector3 forward, Vector3 position)
    {
        var z = Vector3.Normalize(forward);
        var x = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, z));
        var y = Vector3.Cross(z, x);
        return new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, position.X, position.Y, position.Z, 1);
    }
}
