using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A terracotta warrior figurine on a square clay base: square shoes, wrapped trousers, a pleated knee-length
/// robe, a vest of small lamellar plates with plated shoulder guards, a belt with a buckle, a faded red scarf,
/// a calm face with brows, nose and an upturned moustache, a topknot, and a tall spear held in one fist.
/// </summary>
internal static class TerraCottaWarriors
{
    private const float Spacing = 0.02f;

    private const float BaseTop = -1.1f;
    private const float TorsoBottom = -0.32f;
    private const float TorsoTop = 0.46f;
    private const float RobeTop = -0.2f;
    private const float RobeHem = -0.62f;
    private static readonly Vector3 HeadCentre = new(0, 0.82f, -0.01f);
    private static readonly Vector3 HeadRadii = new(0.162f, 0.195f, 0.172f);
    /// <summary>Where the spear stands: in the right fist, forward of the body.</summary>
    private static readonly Vector2 SpearXZ = new(-0.44f, -0.33f);
    private const float FistY = 0.17f;

    /// <summary>Torso half-width (x) and half-depth (z) at height y: narrow waist, fuller chest, broad shoulders.</summary>
    private static Vector2 TorsoHalf(float y)
    {
        var u = Math.Clamp((y - TorsoBottom) / (TorsoTop - TorsoBottom), 0, 1);
        var waist = Smoothstep(0.1f, 0.75f, u);
        return new Vector2(0.24f + 0.065f * waist, 0.17f + 0.035f * Smoothstep(0.2f, 0.7f, u) - 0.01f * Smoothstep(0.8f, 1f, u));
    }

    /// <summary>Robe half-width and half-depth from the waist (u = 0) to the hem (u = 1).</summary>
    private static Vector2 RobeHalf(float u) => new(0.265f + 0.1f * MathF.Pow(u, 1.3f), 0.19f + 0.08f * MathF.Pow(u, 1.3f));

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0, 0.02f, 0) };
        AddBase(b);
        AddLegs(b);
        AddRobe(b);
        AddTorso(b);
        AddArms(b);
        AddHead(b);
        AddSpear(b);
        return b.Build("TerraCottaWarriors");
    }

    private static void AddBase(MeshBuilder b)
    {
        // A square clay plinth in two steps.
        b.Box(new Vector3(1.0f, 0.07f, 1.0f), 0.025f, Place.At(0, BaseTop - 0.085f, 0), Swatch.Brown);
        b.Add(Shapes.Box(new Vector3(0.9f, 0.06f, 0.9f), 0.02f, Spacing), Place.At(0, BaseTop - 0.03f, 0), (p, n) =>
            n.Y < 0.5f && MathF.Abs(p.Y) < 0.012f ? Swatch.Walnut : Swatch.Bronze);
    }

    private static void AddLegs(MeshBuilder b)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * 0.13f;
            // Square-toed shoes with a raised toe.
            b.Box(new Vector3(0.17f, 0.09f, 0.3f), 0.035f, Place.At(x, BaseTop + 0.045f, -0.05f), Swatch.DarkBrown);
            b.Box(new Vector3(0.13f, 0.05f, 0.05f), 0.02f, Place.Turn(-20, 0, 0) * Place.At(x, BaseTop + 0.07f, -0.19f), Swatch.DarkBrown);
            // Trousers, wrapped with bands from the ankle to below the knee.
            var legLow = BaseTop + 0.06f;
            var legHigh = RobeHem + 0.15f;
            b.Add(Shapes.Frustum(0.085f, 0.105f, legHigh - legLow, 0.03f, Spacing), Place.At(x, (legLow + legHigh) / 2, 0.01f),
                Swatch.Cork);
            for (var i = 0; i < 4; i++)
            {
                var t = (i + 0.6f) / 5f;
                var y = legLow + 0.04f + t * (RobeHem - legLow - 0.06f);
                var r = 0.085f + 0.02f * (y - legLow) / (legHigh - legLow);
                b.Add(Shapes.Torus(r + 0.002f, 0.014f, Spacing), Place.Turn(i % 2 == 0 ? 6 : -6, 0, 0) * Place.At(x, y, 0.01f), Swatch.Oak);
            }
        }
    }

    private static void AddRobe(MeshBuilder b)
    {
        var line = Path3.Line(new Vector3(0, RobeTop, 0.01f), new Vector3(0, RobeHem, 0.01f), Vector3.UnitX);
        var robe = Shapes.Loft(line, u =>
        {
            // Soft pleats that deepen toward the hem.
            var half = RobeHalf(u);
            var depth = 0.035f * Smoothstep(0.1f, 1f, u);
            var pts = new List<Vector2>(160);
            for (var i = 0; i < 160; i++)
            {
                var a = MathF.Tau * i / 160;
                var r = 1 + depth * MathF.Sin(14 * a);
                pts.Add(new Vector2(half.X * r * MathF.Cos(a), half.Y * r * MathF.Sin(a)));
            }
            return pts;
        }, Spacing);
        b.Add(robe, Matrix4x4.Identity, (p, n) =>
        {
            if (p.Y < RobeHem + 0.045f) return Swatch.Bronze;
            // The front panel's edge: the robe wraps over to the figure's right.
            if (n.Z < -0.3f && MathF.Abs(p.X + 0.08f + 0.25f * (RobeTop - p.Y)) < 0.016f) return Swatch.Bronze;
            return Swatch.Copper;
        });
    }

    private static void AddTorso(MeshBuilder b)
    {
        var line = Path3.Line(new Vector3(0, TorsoBottom, 0), new Vector3(0, TorsoTop, 0), Vector3.UnitX);
        var torso = Shapes.Loft(line, u =>
        {
            var h = TorsoHalf(TorsoBottom + u * (TorsoTop - TorsoBottom));
            return Outline.Ellipse(h.X, h.Y, default, 96);
        }, Spacing, 0, 0.13f);
        b.Add(torso, Matrix4x4.Identity, (p, n) => p.Y > 0.432f ? Swatch.Copper : Swatch.DarkBrown);

        // Lamellar vest: rows of small bevelled plates all round, dipping to a point at the front.
        const float rowPitch = 0.062f;
        const float platePitch = 0.082f;
        var rows = 0;
        for (var y = 0.4f; y > -0.18f; y -= rowPitch, rows++)
        {
            var half = TorsoHalf(y);
            // Arc length around the section, to lay the plates evenly.
            const int n = 720;
            var arc = new float[n + 1];
            for (var i = 1; i <= n; i++) arc[i] = arc[i - 1] + Vector2.Distance(Ellipse(half, (i - 1) * MathF.Tau / n), Ellipse(half, i * MathF.Tau / n));
            var count = (int)(arc[n] / platePitch);
            var k = 0;
            for (var c = 0; c < count; c++)
            {
                var s = (c + 0.5f) * arc[n] / count;
                while (k < n - 1 && arc[k + 1] < s) k++;
                var a = (k + (s - arc[k]) / (arc[k + 1] - arc[k])) * MathF.Tau / n;
                var e = Ellipse(half, a);
                // The lowest rows only cover the belly, so the vest ends in a blunt point at the front.
                                var surface = new Vector3(e.X, y, e.Y);
                var normal = TorsoNormal(y, a);
                var colour = rows % 2 == 0 ? Swatch.Bronze : Swatch.Oak;
                Plate(b, surface, normal, new Vector3(0.074f, 0.058f, 0.028f), colour, 0.18f);
            }
        }
        // A leather edging round the vest's top.
        var edge = Path3.FromFunction(t =>
        {
            var e = Ellipse(TorsoHalf(0.44f) + new Vector2(0.008f), MathF.Tau * t);
            return new Vector3(e.X, 0.44f, e.Y);
        }, 160, true, Vector3.UnitY);
        b.Add(Shapes.Tube(edge, 0.02f, Spacing, aspect: 0.7f), Matrix4x4.Identity, Swatch.Leather);
        // Belt under the vest's edge with a buckle at the front, and a faded red scarf round the neck.
        var beltY = -0.212f;
        var belt = Path3.FromFunction(t =>
        {
            var a = MathF.Tau * t;
            var h = RobeHalf(0.03f);
            return new Vector3(h.X * MathF.Cos(a), beltY, 0.01f + h.Y * MathF.Sin(a));
        }, 160, true, Vector3.UnitY);
        b.Add(Shapes.Tube(belt, 0.03f, Spacing, aspect: 0.55f), Matrix4x4.Identity, Swatch.Leather);
        b.Box(new Vector3(0.1f, 0.07f, 0.03f), 0.014f, Place.At(0.0f, beltY, -0.19f), Swatch.Brass);
        b.Add(Shapes.Cylinder(0.075f, 0.26f, 0.02f, Spacing), Place.At(0, TorsoTop + 0.14f, -0.01f), Swatch.SkinTan);
        b.Add(Shapes.Torus(0.105f, 0.04f, Spacing), Place.Turn(-8, 0, 0) * Place.At(0, TorsoTop + 0.1f, -0.01f), Swatch.Coral);
    }

    private static Vector2 Ellipse(Vector2 half, float a) => new(half.X * MathF.Cos(a), half.Y * MathF.Sin(a));

    /// <summary>Outward normal of the torso at height y and section angle a.</summary>
    private static Vector3 TorsoNormal(float y, float a)
    {
        const float d = 0.01f;
        Vector3 P(float yy, float aa)
        {
            var e = Ellipse(TorsoHalf(yy), aa);
            return new Vector3(e.X, yy, e.Y);
        }
        var along = P(y, a + d) - P(y, a - d);
        var up = P(y + d, a) - P(y - d, a);
        var n = Vector3.Normalize(Vector3.Cross(along, up));
        var radial = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
        return Vector3.Dot(n, radial) < 0 ? -n : n;
    }

    /// <summary>A small bevelled plate lying on a surface point, its lower edge tipped out by <paramref name="tip"/>.</summary>
    private static void Plate(MeshBuilder b, Vector3 at, Vector3 normal, Vector3 size, Swatch swatch, float tip, Vector3? upHint = null)
    {
        var out_ = Vector3.Normalize(normal + tip * (upHint ?? Vector3.UnitY));
        var upRef = upHint ?? Vector3.UnitY;
        var up = Vector3.Normalize(upRef - out_ * Vector3.Dot(upRef, out_));
        var right = Vector3.Cross(up, out_);
        var centre = at + normal * (size.Z * 0.5f - 0.004f);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            out_.X, out_.Y, out_.Z, 0,
            centre.X, centre.Y, centre.Z, 1);
        b.Box(size, size.Z * 0.5f, m, swatch);
    }

    private static void AddArms(MeshBuilder b)
    {
        // The right arm (on the viewer's left) is bent forward, its fist round the spear; the left hangs bent,
        // its fist closed in front of the hip.
        var spearFist = new Vector3(SpearXZ.X, FistY, SpearXZ.Y);
        AddArm(b, -1, [new(-0.26f, 0.44f, 0.0f), new(-0.37f, 0.32f, 0.02f), new(-0.43f, 0.12f, 0.03f), new(-0.445f, 0.13f, -0.12f),
            spearFist + new Vector3(0, -0.01f, 0.1f)], spearFist, new Vector3(0, 0, -1));
        var hipFist = new Vector3(0.4f, -0.1f, -0.24f);
        AddArm(b, 1, [new(0.26f, 0.44f, 0.0f), new(0.38f, 0.3f, 0.02f), new(0.43f, 0.08f, 0.02f), new(0.42f, -0.04f, -0.1f),
            hipFist + new Vector3(0, 0.02f, 0.09f)], hipFist, Vector3.Normalize(new Vector3(0, -0.3f, -1)));
    }

    private static void AddArm(MeshBuilder b, float side, Vector3[] points, Vector3 fist, Vector3 forward)
    {
        var path = Path3.Through(points, false, Vector3.UnitX);
        b.Add(Shapes.Tube(path, 0.095f, Spacing, u => 0.095f - 0.03f * u), Matrix4x4.Identity, Swatch.Cork);
        // A cuff at the wrist.
        path.Sample(path.Length, out var wrist, out _, out _);
        path.Sample(path.Length - 0.02f, out var before, out _, out _);
        var along = Vector3.Normalize(wrist - before);
        b.Add(Shapes.Torus(0.066f, 0.02f, Spacing), Place.AlongY(along, wrist - along * 0.02f), Swatch.Bronze);
        // Shoulder guard: three rows of plates over the upper arm's outside.
        for (var row = 0; row < 3; row++)
        {
            var s = 0.07f + row * 0.06f;
            path.Sample(s, out var c, out _, out _);
            path.Sample(s + 0.01f, out var next, out _, out _);
            var t = Vector3.Normalize(next - c);
            var outward = new Vector3(side, 0.25f, 0);
            outward = Vector3.Normalize(outward - t * Vector3.Dot(outward, t));
            var front = Vector3.Cross(t, outward);
            var r = 0.095f - 0.03f * s / path.Length;
            for (var k = -2; k <= 2; k++)
            {
                var phi = k * 0.68f;
                var n = MathF.Cos(phi) * outward + MathF.Sin(phi) * front;
                Plate(b, c + n * (r + 0.006f), n, new Vector3(0.064f, 0.058f, 0.028f), row % 2 == 0 ? Swatch.Oak : Swatch.Bronze, 0.2f, -t);
            }
        }
        // A closed fist with its thumb; the spear shaft runs straight through the right one.
        var turn = Matrix4x4.CreateLookTo(Vector3.Zero, forward, Vector3.UnitY);
        Matrix4x4.Invert(turn, out var toWorld);
        b.Add(Shapes.Box(new Vector3(0.1f, 0.1f, 0.11f), 0.04f, Spacing), toWorld * Place.At(fist), Swatch.SkinTan);
        var thumb = fist + new Vector3(-side * 0.045f, 0.03f, -0.02f);
        b.Ellipsoid(new Vector3(0.025f, 0.025f, 0.045f), Place.Turn(0, -side * 20, 0) * Place.At(thumb), Swatch.SkinTan);
    }

    private static void AddHead(MeshBuilder b)
    {
        var c = HeadCentre;
        var r = HeadRadii;
        b.Add(Shapes.Ellipsoid(r, Spacing), Place.At(c), (p, n) =>
        {
            // Hair swept back from a hairline over the brow and in front of the ears.
            var face = n.Z < -0.15f && p.Y < 0.1f - 0.05f * MathF.Abs(p.X) / r.X || n.Z < 0.3f && p.Y < -0.02f;
            if (face) return Swatch.SkinTan;
            return Swatch.Walnut;
        });
        float FaceZ(float x, float y)
        {
            var q = 1 - (x * x) / (r.X * r.X) - (y - c.Y) * (y - c.Y) / (r.Y * r.Y);
            return c.Z - r.Z * MathF.Sqrt(MathF.Max(0.02f, q));
        }
        var fine = Spacing * 0.7f;
        // Nose, ears, eyes, brows, moustache and a tuft on the chin.
        b.Add(Shapes.Ellipsoid(new Vector3(0.026f, 0.05f, 0.035f), fine), Place.Turn(12, 0, 0) * Place.At(0, c.Y - 0.02f, FaceZ(0, c.Y - 0.02f) - 0.005f),
            Swatch.SkinTan);
        foreach (var side in new[] { -1f, 1f })
        {
            b.Add(Shapes.Ellipsoid(new Vector3(0.025f, 0.05f, 0.035f), fine), Place.At(side * (r.X - 0.005f), c.Y - 0.01f, c.Z + 0.01f), Swatch.SkinTan);
            var ex = side * 0.058f;
            var ey = c.Y + 0.025f;
            b.Add(Shapes.Ellipsoid(new Vector3(0.026f, 0.011f, 0.012f), fine * 0.7f), Place.At(ex, ey, FaceZ(ex, ey) + 0.004f),
                Swatch.DarkBrown);
            var brow = Path3.Through(
            [
                new(side * 0.024f, c.Y + 0.062f, FaceZ(0.024f, c.Y + 0.062f) - 0.002f),
                new(side * 0.062f, c.Y + 0.072f, FaceZ(0.062f, c.Y + 0.072f) - 0.002f),
                new(side * 0.1f, c.Y + 0.06f, FaceZ(0.1f, c.Y + 0.06f) - 0.002f),
            ], false, Vector3.UnitY);
            b.Add(Shapes.Tube(brow, 0.012f, fine * 0.7f, u => 0.013f - 0.006f * u), Matrix4x4.Identity, Swatch.DarkBrown);
            // The moustache sweeps out from under the nose and curls up at its tips.
            var my = c.Y - 0.075f;
            var moustache = Path3.Through(
            [
                new(side * 0.008f, my, FaceZ(0.008f, my) - 0.008f),
                new(side * 0.045f, my - 0.008f, FaceZ(0.045f, my) - 0.005f),
                new(side * 0.075f, my + 0.004f, FaceZ(0.075f, my) - 0.002f),
                new(side * 0.09f, my + 0.025f, FaceZ(0.09f, my + 0.025f) - 0.001f),
            ], false, Vector3.UnitY);
            b.Add(Shapes.Tube(moustache, 0.013f, fine * 0.7f, u => 0.014f - 0.008f * u), Matrix4x4.Identity, Swatch.DarkBrown);
        }
        b.Add(Shapes.Tube(Path3.Line(new(-0.028f, c.Y - 0.108f, FaceZ(-0.028f, c.Y - 0.108f) - 0.001f),
            new(0.028f, c.Y - 0.108f, FaceZ(0.028f, c.Y - 0.108f) - 0.001f), Vector3.UnitY), 0.008f, fine * 0.6f), Matrix4x4.Identity, Swatch.Brown);
        b.Add(Shapes.Ellipsoid(new Vector3(0.022f, 0.028f, 0.016f), fine), Place.At(0, c.Y - 0.145f, FaceZ(0, c.Y - 0.145f) + 0.004f), Swatch.DarkBrown);
        // A braid up the back of the head to the crown.
        var braid = Path3.FromFunction(t =>
        {
            var a = (-40 + 110 * t) * MathF.PI / 180;
            return c + new Vector3(0, r.Y * MathF.Sin(a), r.Z * MathF.Cos(a)) * 0.99f;
        }, 48, false, Vector3.UnitX);
        b.Add(Shapes.Tube(braid, 0.024f, Spacing, u => 0.018f + 0.008f * MathF.Abs(MathF.Sin(u * MathF.PI * 7)), aspect: 0.8f),
            Matrix4x4.Identity, Swatch.DarkBrown);
        // Topknot on the crown, a little to the figure's right, tied with a faded red cord.
        var knot = c + new Vector3(-0.04f, r.Y + 0.03f, 0.03f);
        b.Sphere(0.065f, Place.At(knot + new Vector3(0, 0.03f, 0)), Swatch.Walnut);
        b.Add(Shapes.Cylinder(0.045f, 0.05f, 0.015f, Spacing), Place.At(knot - new Vector3(0, 0.03f, 0)), Swatch.Walnut);
        b.Add(Shapes.Torus(0.046f, 0.014f, Spacing), Place.At(knot - new Vector3(0, 0.01f, 0)), Swatch.Coral);
    }

    private static void AddSpear(MeshBuilder b)
    {
        var x = SpearXZ.X;
        var z = SpearXZ.Y;
        const float top = 1.0f;
        var bottom = BaseTop;
        b.Add(Shapes.Cylinder(0.018f, top - bottom, 0.006f, Spacing), Place.At(x, (top + bottom) / 2, z), Swatch.DarkWood);
        // A bronze leaf-shaped head on a socket, with a red tassel beneath.
        var leaf = Outline.Smooth(new(0, 0), new(0.045f, 0.05f), new(0.035f, 0.12f), new(0, 0.22f), new(-0.035f, 0.12f), new(-0.045f, 0.05f));
        b.Add(Shapes.Extrude(leaf, 0.024f, 0.01f, Spacing), Place.At(x, top + 0.02f, z), (p, n) =>
            MathF.Abs(p.X) < 0.012f && MathF.Abs(n.Z) > 0.5f ? Swatch.DarkGold : Swatch.Bronze);
        b.Add(Shapes.Frustum(0.028f, 0.02f, 0.08f, 0.008f, Spacing), Place.At(x, top - 0.01f, z), Swatch.Bronze);
        b.Add(Shapes.Frustum(0.065f, 0.024f, 0.12f, 0.02f, Spacing), Place.At(x, top - 0.1f, z), Swatch.Crimson);
    }
}
