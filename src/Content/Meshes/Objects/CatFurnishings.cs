using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A ginger tabby ornament sitting on a cushion: pear-shaped body with haunches, a white bib, muzzle and paws,
/// tabby stripes on the back and crown, a round head with pointed pink-lined ears, green slit-pupil eyes, a pink
/// nose and whiskers, a red collar with a gold bell, and a ringed tail curled round to the front paws. The cushion
/// is blue with gold piping and a tassel at each corner.
/// </summary>
internal static class CatFurnishings
{
    private const float Spacing = 0.024f;
    private const float Seat = -0.95f;
    private static readonly Vector3 Head = new(0, 0.38f, -0.12f);
    private static readonly Vector3 HeadRadii = new(0.4f, 0.35f, 0.36f);

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0, 0.08f, 0) };
        Cushion(b);
        Body(b);
        HeadAndFace(b);
        Tail(b);
        return b.Build("CatFurnishings");
    }

    /// <summary>Tabby stripes: chevrons on the back half of a part, lying across its height.</summary>
    private static bool Striped(float y, float x, float z, float period)
    {
        var s = (y + 0.35f * MathF.Abs(x)) / period;
        return z > -0.08f && s - MathF.Floor(s) < 0.32f;
    }

    private static void Cushion(MeshBuilder b)
    {
        const float halfX = 0.78f, halfZ = 0.66f, height = 0.28f, bevel = 0.12f;
        var cushion = Shapes.Box(new Vector3(halfX * 2, height, halfZ * 2), bevel, Spacing).Deform(p =>
        {
            // Plump in the middle, thinner toward the corners.
            var f = (MathF.Pow(p.X / halfX, 4) + MathF.Pow(p.Z / halfZ, 4)) * 0.5f;
            return new Vector3(p.X, p.Y * (1.15f - 0.4f * f), p.Z);
        });
        var centreY = Seat - 0.1f;
        b.Add(cushion, Place.At(0, centreY, 0), Swatch.RoyalBlue);
        // Gold piping round the seam, a tassel at each corner.
        var piping = Path3.FromFunction(t =>
        {
            var a = MathF.Tau * t;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // A squarish loop hugging the cushion's rounded sides.
            var x = (halfX + 0.005f) * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), 0.18f);
            var z = (halfZ + 0.005f) * MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.18f);
            return new Vector3(x, centreY, z);
        }, 512, true, Vector3.UnitY);
        b.Add(Shapes.Tube(piping, 0.028f, Spacing), Matrix4x4.Identity, Swatch.Gold);
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
            {
                var corner = new Vector3(sx * (halfX - 0.02f), centreY, sz * (halfZ - 0.02f));
                var outward = Vector3.Normalize(new Vector3(sx, -0.8f, sz));
                b.Sphere(0.05f, Place.At(corner + outward * 0.04f), Swatch.DarkGold);
                b.Add(Shapes.Frustum(0.065f, 0.025f, 0.14f, 0.015f, Spacing), Place.AlongY(-outward, corner + outward * 0.13f),
                    (p, n) => p.Y > 0.05f ? Swatch.DarkGold : Swatch.Gold);
            }
    }

    private static void Body(MeshBuilder b)
    {
        var profile = Profile.Start(0, 0).LineTo(0.4f, 0)
            .Round(new Vector2(0.5f, 0), new Vector2(0.5f, 0.2f), 0.1f)
            .SplineThrough(new Vector2(0.5f, 0.16f), new Vector2(0.47f, 0.32f), new Vector2(0.4f, 0.55f), new Vector2(0.31f, 0.8f),
                new Vector2(0.24f, 0.97f), new Vector2(0, 1.06f));
        // Flattened front to back, the bottom pushed back under the haunches.
        var torso = Shapes.Lathe(profile, Spacing).Deform(p => new Vector3(p.X, p.Y, p.Z * 0.9f + 0.12f * (1 - p.Y / 1.06f)));
        b.Add(torso, Place.At(0, Seat, 0), (p, n) =>
        {
            var bib = p.X / 0.24f * (p.X / 0.24f) + (p.Y - 0.62f) * (p.Y - 0.62f) / (0.42f * 0.42f);
            if (p.Z < 0 && n.Z < -0.25f && bib < 1) return Swatch.White;
            return Striped(p.Y, p.X, p.Z, 0.15f) ? Swatch.DarkOrange : Swatch.Orange;
        });
        foreach (var side in new[] { -1f, 1f })
        {
            // Haunches bulging at the sides, hind feet peeking out in front of them.
            var haunch = new Vector3(side * 0.33f, Seat + 0.24f, 0.06f);
            b.Add(Shapes.Ellipsoid(new Vector3(0.22f, 0.3f, 0.38f), Spacing), Place.Turn(-15, side * 12, 0) * Place.At(haunch),
                (p, n) => Striped(p.Y * 0.7f + p.Z * 0.7f, 0, 1, 0.13f) ? Swatch.DarkOrange : Swatch.Orange);
            b.Add(Shapes.Ellipsoid(new Vector3(0.11f, 0.07f, 0.18f), Spacing), Place.Turn(0, side * 10, 0) * Place.At(side * 0.4f, Seat + 0.05f, -0.3f),
                Paw);
            // Front legs straight down from the chest to the paws, thick at the shoulder.
            var leg = Path3.Line(new Vector3(side * 0.14f, Seat + 0.62f, -0.22f), new Vector3(side * 0.15f, Seat + 0.1f, -0.38f), Vector3.UnitZ);
            b.Add(Shapes.Tube(leg, 0.1f, Spacing, u => 0.125f - 0.04f * u), Matrix4x4.Identity, (p, n) => p.Y < Seat + 0.3f ? Swatch.White : Swatch.Orange);
            b.Add(Shapes.Ellipsoid(new Vector3(0.12f, 0.08f, 0.16f), Spacing), Place.At(side * 0.15f, Seat + 0.05f, -0.46f), Paw);
        }
        // Red collar with a gold bell hanging at the front.
        b.Add(Shapes.Torus(0.258f, 0.036f, Spacing), Place.Turn(-14, 0, 0) * Place.At(0, Seat + 0.89f, 0.0f), Swatch.BrightRed);
        b.Add(Shapes.Torus(0.03f, 0.011f, Spacing * 0.5f), Place.Turn(0, 0, 90) * Place.At(0, Seat + 0.8f, -0.305f), Swatch.DarkGold);
        b.Add(Shapes.Sphere(0.075f, Spacing), Place.At(0, Seat + 0.72f, -0.32f), (p, n) =>
            MathF.Abs(p.Y + 0.005f) < 0.011f || n.Z < -0.5f && MathF.Abs(p.X) < 0.011f && p.Y < 0 ? Swatch.DarkGold : Swatch.Gold);
    }

    /// <summary>A white paw with three toe lines on its front.</summary>
    private static Swatch Paw(Vector3 p, Vector3 n)
    {
        if (n.Z < -0.35f && p.Y > -0.03f)
            foreach (var x in new[] { -0.035f, 0.035f })
                if (MathF.Abs(p.X - x) < 0.009f) return Swatch.LightGrey;
        return Swatch.White;
    }

    private static void HeadAndFace(MeshBuilder b)
    {
        b.Add(Shapes.Ellipsoid(HeadRadii, Spacing), Place.At(Head), (p, n) =>
        {
            if (n.Z < -0.4f && p.Y < -0.1f && MathF.Abs(p.X) < 0.24f) return Swatch.White;
            // Three stripes running back over the crown, two on each cheek.
            if (n.Y > 0.35f && p.Z > -0.3f)
                foreach (var x in new[] { -0.11f, 0f, 0.11f })
                    if (MathF.Abs(p.X - x) < 0.024f) return Swatch.DarkOrange;
            if (MathF.Abs(n.X) > 0.6f && p.Z < 0.15f)
                foreach (var y in new[] { 0.02f, -0.08f })
                    if (MathF.Abs(p.Y - y + 0.15f * p.Z) < 0.022f) return Swatch.DarkOrange;
            return Swatch.Orange;
        });
        // Muzzle: two white cheek pads and a chin, a pink nose on top.
        foreach (var side in new[] { -1f, 1f })
            b.Ellipsoid(new Vector3(0.12f, 0.09f, 0.1f), Place.At(Head + new Vector3(side * 0.085f, -0.1f, -0.31f)), Swatch.White);
        b.Ellipsoid(new Vector3(0.085f, 0.06f, 0.08f), Place.At(Head + new Vector3(0, -0.18f, -0.29f)), Swatch.White);
        b.Add(Shapes.Ellipsoid(new Vector3(0.05f, 0.032f, 0.035f), Spacing * 0.6f), Place.Turn(-20, 0, 0) * Place.At(Head + new Vector3(0, -0.04f, -0.39f)),
            Swatch.Pink);
        foreach (var side in new[] { -1f, 1f })
        {
            // Almond eyes: green, a black slit and a glint.
            var dir = Vector3.Normalize(new Vector3(side * 0.42f, 0.22f, -0.88f));
            var eye = Head + dir * 0.335f;
            var along = Place.AlongY(dir, eye);
            b.Add(Shapes.Ellipsoid(new Vector3(0.1f, 0.045f, 0.075f), Spacing * 0.6f),
                Place.Turn(0, side * 12, 0) * along, Swatch.Lime);
            b.Add(Shapes.Ellipsoid(new Vector3(0.024f, 0.03f, 0.064f), Spacing * 0.4f), Place.At(0, 0.025f, 0) * along, Swatch.Black);
            b.Add(Shapes.Sphere(0.014f, Spacing * 0.35f), Place.At(Head + Vector3.Normalize(dir + new Vector3(-side * 0.05f, 0.08f, 0)) * 0.39f),
                Swatch.White);
            // Pointed ears, flattened front to back, pink inside.
            var ear = Shapes.Frustum(0.17f, 0.014f, 0.32f, 0.012f, Spacing).Deform(p => new Vector3(p.X, p.Y, p.Z * 0.55f));
            b.Add(ear, Place.Turn(-4, 0, side * 20) * Place.At(Head + new Vector3(side * 0.21f, 0.33f, 0.03f)), (p, n) =>
                n.Z < -0.3f && p.Y > -0.1f && MathF.Abs(p.X) < 0.1f * (0.14f - p.Y) / 0.26f ? Swatch.Pink : Swatch.Orange);
            // Whiskers fanning out from the muzzle.
            for (var w = 0; w < 3; w++)
            {
                var from = Head + new Vector3(side * 0.15f, -0.08f - w * 0.035f, -0.35f);
                var to = Head + new Vector3(side * 0.58f, 0.02f - w * 0.09f, -0.44f + w * 0.03f);
                var mid = (from + to) / 2 + new Vector3(0, 0.025f, -0.03f);
                b.Add(Shapes.Tube(Path3.Through([from, mid, to], false, Vector3.UnitY), 0.008f, Spacing * 0.5f), Matrix4x4.Identity,
                    Swatch.DarkGrey);
            }
        }
    }

    private static void Tail(MeshBuilder b)
    {
        var tail = Path3.Through(
        [
            new(0.05f, Seat + 0.12f, 0.42f), new(0.4f, Seat + 0.07f, 0.38f), new(0.62f, Seat + 0.06f, 0.02f),
            new(0.52f, Seat + 0.07f, -0.42f), new(0.28f, Seat + 0.1f, -0.62f), new(0.02f, Seat + 0.15f, -0.64f),
        ], false, Vector3.UnitY);
        b.Add(Shapes.Tube(tail, 0.085f, Spacing, u => 0.085f - 0.03f * u), Matrix4x4.Identity, (p, n) =>
        {
            if (p.X < 0.1f && p.Z < -0.55f) return Swatch.White;
            return OffMultiple(AngleDegrees(p.X, p.Z), 26) < 5.5f ? Swatch.DarkOrange : Swatch.Orange;
        });
    }
}
