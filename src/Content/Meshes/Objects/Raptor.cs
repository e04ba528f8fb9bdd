using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>
/// A toy raptor on a grassy base: forward-leaning striped green body on one smooth line from the tail tip up the
/// neck, a long head with an open jaw, pink mouth and small teeth, amber eyes under a brow, short clawed arms and
/// strong hind legs with the big sickle claw raised on each foot.
/// </summary>
internal static class Raptor
{
    private const float Spacing = 0.02f;
    private const float Ground = -0.82f;

    /// <summary>The body's centre line, from the tail tip forward along the back and up the neck.</summary>
    private static readonly Vector3[] Spine =
    [
        new(1.32f, 0.5f, 0), new(1.05f, 0.38f, 0), new(0.75f, 0.25f, 0), new(0.45f, 0.15f, 0), new(0.2f, 0.1f, 0),
        new(-0.05f, 0.07f, 0), new(-0.28f, 0.11f, 0), new(-0.44f, 0.24f, 0), new(-0.54f, 0.42f, 0), new(-0.58f, 0.56f, 0),
    ];

    // Half height and half width of the body along the spine (fraction from the tail tip), and how far the
    // section's centre drops below the line (the belly hangs).
    private static readonly Footprint BodyHeight = new(
        new Vector2(0, 0.022f), new Vector2(0.1f, 0.04f), new Vector2(0.25f, 0.082f), new Vector2(0.4f, 0.135f),
        new Vector2(0.53f, 0.19f), new Vector2(0.65f, 0.21f), new Vector2(0.76f, 0.18f), new Vector2(0.86f, 0.115f),
        new Vector2(0.94f, 0.085f), new Vector2(1, 0.08f));
    private static readonly Footprint BodyWidth = new(
        new Vector2(0, 0.022f), new Vector2(0.1f, 0.036f), new Vector2(0.25f, 0.07f), new Vector2(0.4f, 0.115f),
        new Vector2(0.53f, 0.165f), new Vector2(0.65f, 0.17f), new Vector2(0.76f, 0.14f), new Vector2(0.86f, 0.095f),
        new Vector2(0.94f, 0.072f), new Vector2(1, 0.072f));
    private static readonly Footprint BellyDrop = new(
        new Vector2(0, 0), new Vector2(0.45f, 0), new Vector2(0.62f, 0.035f), new Vector2(0.75f, 0.03f), new Vector2(0.86f, 0),
        new Vector2(1, 0));

    // The head: skull from the back of the head to the snout, lower jaw hanging open beneath it.
    private static readonly Vector3 SkullBack = new(-0.55f, 0.66f, 0);
    private static readonly Vector3 Snout = new(-1.0f, 0.58f, 0);
    private static readonly Footprint SkullHeight = new(
        new Vector2(0, 0.1f), new Vector2(0.25f, 0.105f), new Vector2(0.6f, 0.075f), new Vector2(1, 0.05f));
    private static readonly Footprint SkullWidth = new(
        new Vector2(0, 0.095f), new Vector2(0.25f, 0.09f), new Vector2(0.6f, 0.062f), new Vector2(1, 0.04f));
    private static readonly Vector3 JawBack = new(-0.56f, 0.55f, 0);
    private static readonly Vector3 JawTip = new(-0.94f, 0.42f, 0);
    private static readonly Footprint JawHeight = new(new Vector2(0, 0.05f), new Vector2(0.5f, 0.036f), new Vector2(1, 0.026f));
    private static readonly Footprint JawWidth = new(new Vector2(0, 0.08f), new Vector2(0.5f, 0.058f), new Vector2(1, 0.034f));

    private static Swatch Hide(Vector3 p, Vector3 n)
    {
        // Pale belly and throat underneath.
        var throat = p.X < -0.36f && n.X < -0.45f && n.Y < 0.25f;
        return n.Y < -0.45f && p.X < 0.7f || throat ? Swatch.Cream : Stripes(p, n);
    }

    /// <summary>Dark chevron stripes across the back, the thighs and down the tail.</summary>
    private static Swatch Stripes(Vector3 p, Vector3 n)
    {
        var s = p.X * 6.5f - MathF.Abs(p.Z) * 4f;
        if (p.X > -0.38f && n.Y > -0.15f && s - MathF.Floor(s) < 0.36f) return Swatch.DarkGreen;
        return Swatch.Green;
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(-0.16f, 0.06f, 0) };
        var spine = Path3.Through(Spine, false, Vector3.UnitY);
        var body = Shapes.Loft(spine, u => Outline.Ellipse(BodyHeight.HalfWidth(u), BodyWidth.HalfWidth(u),
            new Vector2(-BellyDrop.HalfWidth(u), 0)), Spacing, 0.022f, 0.06f);
        b.Add(body, Matrix4x4.Identity, Hide);
        BuildHead(b);
        foreach (var side in new[] { -1f, 1f })
        {
            BuildArm(b, side);
            BuildLeg(b, side);
        }
        // A grassy base with an earthy rim.
        var plinth = Shapes.Cylinder(0.5f, 0.1f, 0.03f, Spacing).Deform(p => new Vector3(p.X * 1.3f, p.Y, p.Z * 0.8f));
        b.Add(plinth, Place.At(0.08f, Ground - 0.05f, 0), (p, n) => n.Y > 0.6f ? Swatch.Grass : Swatch.Brown);
        return b.Build("Raptor");
    }

    private static void BuildHead(MeshBuilder b)
    {
        var skull = Shapes.Loft(Path3.Line(SkullBack, Snout, Vector3.UnitY),
            u => Outline.SuperEllipse(SkullHeight.HalfWidth(u), SkullWidth.HalfWidth(u), 2.3f), Spacing, 0.07f, 0.04f);
        b.Add(skull, Matrix4x4.Identity, (p, n) =>
        {
            if (n.Y < -0.6f && MathF.Abs(p.Z) < 0.05f && p.X < -0.6f) return Swatch.Pink;
            // A dark stripe running back from the eye.
            if (MathF.Abs(n.Z) > 0.5f && p.X > -0.7f && MathF.Abs(p.Y - 0.66f + (p.X + 0.7f) * 0.3f) < 0.014f) return Swatch.DarkGreen;
            return Swatch.Green;
        });
        var jaw = Shapes.Loft(Path3.Line(JawBack, JawTip, Vector3.UnitY),
            u => Outline.SuperEllipse(JawHeight.HalfWidth(u), JawWidth.HalfWidth(u), 2.3f), Spacing, 0.05f, 0.025f);
        b.Add(jaw, Matrix4x4.Identity, (p, n) =>
        {
            if (n.Y > 0.55f && MathF.Abs(p.Z) < 0.045f && p.X < -0.6f) return Swatch.Pink;
            return n.Y < -0.3f ? Swatch.Cream : Swatch.Green;
        });
        // Tongue lying in the lower jaw.
        b.Add(Shapes.Ellipsoid(new Vector3(0.13f, 0.018f, 0.032f), Spacing * 0.7f),
            Place.Turn(0, 0, 19) * Place.At(-0.72f, 0.52f, 0), Swatch.HotPink);
        // Teeth: small cones down the upper jaw's rim and up the lower jaw's.
        foreach (var side in new[] { -1f, 1f })
        {
            for (var i = 0; i < 6; i++)
            {
                var u = 0.3f + 0.125f * i;
                var c = Vector3.Lerp(SkullBack, Snout, u);
                var h = SkullHeight.HalfWidth(u);
                var w = SkullWidth.HalfWidth(u);
                var tip = new Vector3(c.X, c.Y - h * 0.74f + 0.01f, side * w * 0.68f);
                b.Add(Shapes.Frustum(0.002f, 0.012f, 0.045f, 0, Spacing * 0.4f), Place.At(tip + new Vector3(0, -0.02f, 0)), Swatch.Ivory);
            }
            for (var i = 0; i < 5; i++)
            {
                var u = 0.35f + 0.13f * i;
                var c = Vector3.Lerp(JawBack, JawTip, u);
                var h = JawHeight.HalfWidth(u);
                var w = JawWidth.HalfWidth(u);
                var root = new Vector3(c.X, c.Y + h * 0.7f - 0.006f, side * w * 0.68f);
                b.Add(Shapes.Frustum(0.01f, 0.002f, 0.036f, 0, Spacing * 0.4f), Place.At(root + new Vector3(0, 0.016f, 0)), Swatch.Ivory);
            }
            // Amber eye with a slit pupil, under a heavy brow.
            var eye = new Vector3(-0.66f, 0.69f, side * 0.07f);
            b.Add(Shapes.Sphere(0.036f, Spacing * 0.6f), Place.At(eye), Swatch.Amber);
            b.Add(Shapes.Ellipsoid(new Vector3(0.009f, 0.026f, 0.012f), Spacing * 0.4f), Place.At(eye + new Vector3(-0.004f, 0, side * 0.028f)), Swatch.Black);
            b.Add(Shapes.Ellipsoid(new Vector3(0.06f, 0.02f, 0.03f), Spacing * 0.7f),
                Place.Turn(0, 0, 8) * Place.At(eye + new Vector3(0.005f, 0.035f, -side * 0.005f)), Swatch.DarkGreen);
            // Nostril.
            b.Add(Shapes.Sphere(0.011f, Spacing * 0.4f), Place.At(-0.975f, 0.615f, side * 0.022f), Swatch.Charcoal);
        }
    }

    /// <summary>A short arm folded under the chest, three hooked claws at the hand.</summary>
    private static void BuildArm(MeshBuilder b, float side)
    {
        var arm = Path3.Through([new(-0.3f, 0.12f, side * 0.1f), new(-0.34f, -0.02f, side * 0.16f), new(-0.4f, -0.1f, side * 0.17f),
            new(-0.5f, -0.06f, side * 0.16f)], false, Vector3.UnitY);
        b.Add(Shapes.Tube(arm, 0.045f, Spacing, u => 0.05f - 0.022f * u), Matrix4x4.Identity, Swatch.Green);
        for (var f = -1; f <= 1; f++)
        {
            var root = new Vector3(-0.51f, -0.06f, side * (0.16f + f * 0.018f));
            var claw = Path3.Through([root, root + new Vector3(-0.05f, 0.0f, f * 0.012f), root + new Vector3(-0.085f, -0.035f, f * 0.02f),
                root + new Vector3(-0.08f, -0.075f, f * 0.022f)], false, Vector3.UnitY);
            b.Add(Shapes.Tube(claw, 0.014f, Spacing * 0.6f, u => 0.015f - 0.011f * u), Matrix4x4.Identity, (p, n) =>
                Vector3.Distance(p, root) < 0.045f ? Swatch.Green : Swatch.Ivory);
        }
    }

    /// <summary>Thigh, shin and raised foot, two toes forward on the ground and the sickle claw held up on the inside.</summary>
    private static void BuildLeg(MeshBuilder b, float side)
    {
        var z = side * 0.17f;
        var thigh = Path3.Through([new(0.26f, 0.1f, z * 0.85f), new(0.17f, -0.1f, z), new(0.07f, -0.3f, z)], false, Vector3.UnitY);
        b.Add(Shapes.Tube(thigh, 0.16f, Spacing, u => 0.165f - 0.09f * u, aspect: 0.8f), Matrix4x4.Identity, Stripes);
        var shin = Path3.Through([new(0.07f, -0.3f, z), new(0.17f, -0.46f, z), new(0.27f, -0.6f, z)], false, Vector3.UnitY);
        b.Add(Shapes.Tube(shin, 0.07f, Spacing, u => 0.072f - 0.03f * u), Matrix4x4.Identity, Swatch.Green);
        var foot = Path3.Through([new(0.27f, -0.6f, z), new(0.24f, -0.7f, z), new(0.2f, -0.77f, z)], false, Vector3.UnitY);
        b.Add(Shapes.Tube(foot, 0.042f, Spacing, u => 0.042f - 0.006f * u), Matrix4x4.Identity, Swatch.Green);
        // Two walking toes forward, each ending in a small claw.
        foreach (var splay in new[] { 0.0f, 1f })
        {
            var root = new Vector3(0.2f, Ground + 0.045f, z + side * splay * 0.04f);
            var end = new Vector3(-0.04f + splay * 0.05f, Ground + 0.025f, z + side * splay * 0.085f);
            var toe = Path3.Through([root, Vector3.Lerp(root, end, 0.5f) + new Vector3(0, 0.012f, 0), end], false, Vector3.UnitY);
            b.Add(Shapes.Tube(toe, 0.03f, Spacing, u => 0.032f - 0.01f * u), Matrix4x4.Identity, Swatch.Green);
            var dir = Vector3.Normalize(end - root);
            var claw = Path3.Through([end - dir * 0.01f, end + dir * 0.035f + new Vector3(0, -0.004f, 0), end + dir * 0.055f + new Vector3(0, -0.02f, 0)],
                false, Vector3.UnitY);
            b.Add(Shapes.Tube(claw, 0.018f, Spacing * 0.6f, u => 0.019f - 0.015f * u), Matrix4x4.Identity, Swatch.Ivory);
        }
        // The inner toe held up off the ground, carrying the big curved sickle claw.
        var zi = z - side * 0.035f;
        var inner = Path3.Through([new(0.2f, -0.74f, zi), new(0.14f, -0.7f, zi), new(0.09f, -0.67f, zi)], false, Vector3.UnitY);
        b.Add(Shapes.Tube(inner, 0.028f, Spacing, u => 0.03f - 0.006f * u), Matrix4x4.Identity, Swatch.Green);
        var sickle = Path3.Through([new(0.1f, -0.665f, zi), new(0.05f, -0.62f, zi), new(-0.01f, -0.62f, zi), new(-0.05f, -0.66f, zi),
            new(-0.065f, -0.72f, zi)], false, Vector3.UnitY);
        b.Add(Shapes.Tube(sickle, 0.026f, Spacing * 0.7f, u => 0.027f - 0.023f * u, aspect: 0.7f), Matrix4x4.Identity, Swatch.Ivory);
    }
}
