using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A porcelain angel: a long ivory robe falling in folds to a gold hem, bell sleeves and hands pressed together in
/// prayer, a gold cord at the waist, a serene face with closed eyes and soft golden hair, a gold halo behind the
/// head, feathered wings on the back, on a stepped round base with gold rims.
/// </summary>
internal static class HolySculpture
{
    private const float Spacing = 0.018f;
    private const float BaseTop = -0.95f;
    private static readonly Vector3 HeadCentre = new(0, 0.8f, -0.02f);
    private const float HeadRadius = 0.165f;

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing);
        AddBase(b);
        AddRobe(b);
        AddArms(b);
        AddHead(b);
        AddHalo(b);
        AddWings(b);
        return b.Build("HolySculpture");
    }

    private static void AddBase(MeshBuilder b)
    {
        var steps = Profile.Start(0, -1.23f)
            .LineTo(0.56f, -1.23f)
            .Round(new Vector2(0.58f, -1.23f), new Vector2(0.58f, -1.14f), 0.02f)
            .Round(new Vector2(0.58f, -1.14f), new Vector2(0.48f, -1.14f), 0.02f)
            .LineTo(0.49f, -1.14f)
            .Round(new Vector2(0.48f, -1.14f), new Vector2(0.48f, -1.05f), 0.015f)
            .Round(new Vector2(0.48f, -1.05f), new Vector2(0.4f, -1.05f), 0.02f)
            .LineTo(0.41f, -1.05f)
            .Round(new Vector2(0.4f, -1.05f), new Vector2(0.4f, BaseTop), 0.015f)
            .Round(new Vector2(0.4f, BaseTop), new Vector2(0, BaseTop), 0.02f)
            .LineTo(0, BaseTop);
        b.Add(Shapes.Lathe(steps, Spacing), Matrix4x4.Identity, (p, n) =>
        {
            // A gold rim round the top edge of every step.
            var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            if (p.Y is > -1.165f and < -1.135f && r > 0.5f || p.Y is > -1.075f and < -1.045f && r > 0.42f ||
                p.Y is > -0.975f and < -0.945f && r > 0.37f) return Swatch.Gold;
            return Swatch.Cream;
        });
    }

    /// <summary>Robe radius along the height, before the folds and the broadening of the shoulders.</summary>
    private static Profile RobeProfile() => Profile.Start(0, BaseTop + 0.005f)
        .LineTo(0.36f, BaseTop + 0.005f)
        .Round(new Vector2(0.4f, BaseTop + 0.005f), new Vector2(0.38f, BaseTop + 0.1f), 0.03f)
        .SplineThrough(new Vector2(0.34f, -0.7f), new Vector2(0.28f, -0.35f), new Vector2(0.225f, -0.05f), new Vector2(0.2f, 0.08f),
            new Vector2(0.225f, 0.3f), new Vector2(0.235f, 0.45f), new Vector2(0.2f, 0.55f), new Vector2(0.1f, 0.61f), new Vector2(0.06f, 0.64f))
        .LineTo(0, 0.645f);

    private static float FoldDepth(float y) => 0.045f * (1 - Smoothstep(-0.95f, 0.0f, y)) + 0.008f * Smoothstep(-0.2f, 0.1f, y) *
        (1 - Smoothstep(0.35f, 0.5f, y));

    /// <summary>Width and depth of the body at a height: broader than deep at the shoulders.</summary>
    private static Vector2 Broaden(float y)
    {
        var s = Smoothstep(0.1f, 0.45f, y);
        return new Vector2(1 + 0.38f * s, 1 - 0.12f * s);
    }

    private static void AddRobe(MeshBuilder b)
    {
        var robe = Shapes.Lathe(RobeProfile(), Spacing).Deform(p =>
        {
            var a = MathF.Atan2(p.Z, p.X);
            var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            if (r < 1e-5f) return p;
            // Folds falling from the waist, deeper toward the hem, swaying a little as they go down.
            var k = 1 + FoldDepth(p.Y) / 0.3f * MathF.Cos(14 * a + 1.2f * MathF.Sin(3 * p.Y));
            var s = Broaden(p.Y);
            return new Vector3(p.X * k * s.X, p.Y, p.Z * k * s.Y);
        });
        b.Add(robe, Matrix4x4.Identity, (p, n) =>
        {
            if (p.Y < BaseTop + 0.1f) return Swatch.Gold;
            if (p.Y is > 0.555f and < 0.59f) return Swatch.Gold;
            return Swatch.Ivory;
        });
        // Toes peeping out under the hem.
        foreach (var side in new[] { -1f, 1f })
            b.Ellipsoid(new Vector3(0.06f, 0.04f, 0.09f), Place.At(side * 0.09f, BaseTop + 0.03f, -0.36f), Swatch.SkinLight);
        // A gold cord round the waist, knotted in front, its ends hanging down with tassels.
        var waist = 0.2f;
        b.Add(Shapes.Torus(waist * 1.06f, 0.022f, Spacing), Place.At(0, 0.08f, 0), Swatch.Gold);
        b.Sphere(0.04f, Place.At(0, 0.07f, -waist - 0.02f), Swatch.Gold);
        foreach (var side in new[] { -1f, 1f })
        {
            var end = Path3.Through(
                [new(side * 0.01f, 0.06f, -waist - 0.03f), new(side * 0.05f, -0.1f, -0.25f), new(side * 0.07f, -0.32f, -0.3f)],
                false, Vector3.UnitX);
            b.Add(Shapes.Tube(end, 0.016f, Spacing), Matrix4x4.Identity, Swatch.Gold);
            b.Add(Shapes.Frustum(0.025f, 0.045f, 0.08f, 0.01f, Spacing), Place.At(side * 0.07f, -0.37f, -0.305f), Swatch.DarkGold);
        }
    }

    private static void AddArms(MeshBuilder b)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            // Bell sleeves: down from the shoulder, bent at the elbow, the cuff open round the wrist.
            var sleeve = Path3.Through(
            [
                new(side * 0.27f, 0.48f, 0.0f), new(side * 0.33f, 0.3f, -0.02f), new(side * 0.28f, 0.17f, -0.12f),
                new(side * 0.12f, 0.25f, -0.27f),
            ], false, Vector3.UnitY);
            b.Add(Shapes.Tube(sleeve, 0.08f, Spacing, u => 0.075f + 0.045f * Smoothstep(0.45f, 1f, u)), Matrix4x4.Identity, Swatch.Ivory);
            var cuff = Place.AlongY(new Vector3(side * -0.75f, 0.35f, -0.6f), new Vector3(side * 0.115f, 0.255f, -0.275f));
            b.Add(Shapes.Torus(0.11f, 0.018f, Spacing), cuff, Swatch.Gold);
            // The hands, palm to palm, fingers pointing up.
            var palm = Place.Turn(-12, 0, side * 4) * Place.At(side * 0.026f, 0.37f, -0.33f);
            b.Ellipsoid(new Vector3(0.026f, 0.11f, 0.055f), palm, Swatch.SkinLight);
            b.Ellipsoid(new Vector3(0.022f, 0.045f, 0.02f), Place.Turn(-12, 0, side * 25) * Place.At(side * 0.04f, 0.33f, -0.37f),
                Swatch.SkinLight);
            // Wrist, running back into the sleeve.
            var wrist = Path3.Line(new Vector3(side * 0.1f, 0.26f, -0.26f), new Vector3(side * 0.03f, 0.31f, -0.32f), Vector3.UnitY);
            b.Add(Shapes.Tube(wrist, 0.035f, Spacing), Matrix4x4.Identity, Swatch.SkinLight);
        }
    }

    private static Vector3 OnFace(float x, float y, float lift = 0)
    {
        var z = -MathF.Sqrt(MathF.Max(0, HeadRadius * HeadRadius - x * x - y * y));
        var p = new Vector3(x, y, z);
        return HeadCentre + p + Vector3.Normalize(p) * lift;
    }

    private static void AddHead(MeshBuilder b)
    {
        b.Add(Shapes.Frustum(0.07f, 0.06f, 0.2f, 0, Spacing), Place.At(0, 0.64f, 0.0f), Swatch.SkinLight);
        var head = Shapes.Ellipsoid(new Vector3(HeadRadius, HeadRadius * 1.08f, HeadRadius), Spacing * 0.8f).Deform(p =>
        {
            // A gentle, narrower chin.
            var chin = Smoothstep(0, -0.17f, p.Y);
            return new Vector3(p.X * (1 - 0.18f * chin), p.Y, p.Z < 0 ? p.Z * (1 - 0.06f * chin) : p.Z * (1 - 0.2f * chin));
        });
        b.Add(head, Place.At(HeadCentre), (p, n) =>
        {
            foreach (var side in new[] { -1f, 1f })
            {
                var c = new Vector2(p.X - side * 0.085f, p.Y + 0.05f);
                if (p.Z < 0 && c.LengthSquared() < 0.032f * 0.032f) return Swatch.Blush;
            }
            return Swatch.SkinLight;
        });
        foreach (var side in new[] { -1f, 1f })
        {
            // Closed eyes: soft downward arcs with a few lashes.
            var lid = Path3.Through(
                [OnFace(side * 0.03f, 0.0f), OnFace(side * 0.058f, -0.018f), OnFace(side * 0.088f, -0.004f)], false, Vector3.UnitY);
            b.Add(Shapes.Tube(lid, 0.007f, Spacing * 0.45f), Matrix4x4.Identity, Swatch.DarkBrown);
            // Brows, faint and high.
            var brow = Path3.Through(
                [OnFace(side * 0.028f, 0.045f), OnFace(side * 0.06f, 0.058f), OnFace(side * 0.095f, 0.048f)], false, Vector3.UnitY);
            b.Add(Shapes.Tube(brow, 0.006f, Spacing * 0.45f), Matrix4x4.Identity, Swatch.Brown);
        }
        b.Ellipsoid(new Vector3(0.02f, 0.035f, 0.02f), Place.At(OnFace(0, -0.035f, -0.004f)), Swatch.SkinLight);
        var mouth = Path3.Through([OnFace(-0.025f, -0.088f), OnFace(0, -0.096f), OnFace(0.025f, -0.088f)], false, Vector3.UnitY);
        b.Add(Shapes.Tube(mouth, 0.008f, Spacing * 0.45f), Matrix4x4.Identity, Swatch.Coral);
        // Hair: a cap over the crown and back, parted in the middle, with long locks down the back.
        var hair = Shapes.Sphere(HeadRadius * 1.13f, Spacing * 0.8f);
        for (var i = 0; i < hair.VertexCount; i++)
        {
            var d = Vector3.Normalize(hair.Positions[i]);
            // Over the face the cap sinks inside the head; elsewhere it waves a little.
            var face = Smoothstep(-0.2f, -0.55f, d.Z) * Smoothstep(0.55f, 0.3f, d.Y + 0.25f * MathF.Abs(d.X));
            var wave = 0.006f * MathF.Sin(26 * MathF.Atan2(d.X, d.Z) + 6 * d.Y);
            var r = HeadRadius * (1.1f - 0.3f * face) + wave * (1 - face);
            hair.Positions[i] = d * r;
        }
        hair.RecalculateNormals();
        b.Add(hair, Place.At(HeadCentre + new Vector3(0, 0.02f, 0.01f)), (p, n) =>
            MathF.Abs(p.X) < 0.008f && p.Y > 0.05f && p.Z < 0.1f ? Swatch.DarkGold : Swatch.Sand);
        var locks = Path3.Through([new(0, 0.86f, 0.1f), new(0, 0.7f, 0.17f), new(0, 0.5f, 0.17f)], false, Vector3.UnitX);
        b.Add(Shapes.Tube(locks, 0.13f, Spacing, u => 0.13f - 0.04f * u, aspect: 0.5f), Matrix4x4.Identity, Swatch.Sand);
        foreach (var side in new[] { -1f, 1f })
        {
            var fall = Path3.Through([new(side * 0.12f, 0.82f, 0.02f), new(side * 0.15f, 0.66f, 0.06f), new(side * 0.17f, 0.52f, 0.07f)],
                false, Vector3.UnitY);
            b.Add(Shapes.Tube(fall, 0.05f, Spacing, u => 0.05f - 0.015f * u), Matrix4x4.Identity, Swatch.Sand);
        }
    }

    private static void AddHalo(MeshBuilder b)
    {
        var centre = HeadCentre + new Vector3(0, 0.07f, 0.2f);
        var upright = Place.Turn(90, 0, 0) * Place.At(centre);
        b.Add(Shapes.Torus(0.27f, 0.026f, Spacing), upright, Swatch.Gold);
        b.Add(Shapes.Torus(0.21f, 0.012f, Spacing), upright, Swatch.Gold);
        // Little beads between the rings.
        for (var i = 0; i < 16; i++)
        {
            var a = MathF.Tau * i / 16;
            b.Add(Shapes.Sphere(0.02f, Spacing * 0.7f), Place.At(centre + new Vector3(0.24f * MathF.Cos(a), 0.24f * MathF.Sin(a), 0)),
                Swatch.DarkGold);
        }
    }

    private static readonly Vector2 TrailFrom = new(0.58f, 0.46f);
    private static readonly Vector2 TrailTo = new(0.06f, -0.5f);
    /// <summary>Unit direction away from the wing across its trailing edge.</summary>
    private static readonly Vector2 TrailOut = Vector2.Normalize(new Vector2(TrailFrom.Y - TrailTo.Y, TrailTo.X - TrailFrom.X));

    /// <summary>A wing seen from behind: the leading edge rising to a rounded tip, feathers stepping down the trailing edge.</summary>
    private static List<Vector2> WingOutline()
    {
        var pts = new List<Vector2>();
        var lead = Polyline.Spline([new Vector2(0, 0.05f), new Vector2(0.15f, 0.22f), new Vector2(0.34f, 0.4f), new Vector2(0.5f, 0.5f),
            new Vector2(0.58f, 0.46f)], false, 16);
        pts.AddRange(lead);
        // Scalloped feather tips from the wing's point back toward the root.
        const int feathers = 6;
        for (var f = 0; f < feathers; f++)
        {
            var t0 = f / (float)feathers;
            var t1 = (f + 1) / (float)feathers;
            var from = Vector2.Lerp(TrailFrom, TrailTo, t0);
            var to = Vector2.Lerp(TrailFrom, TrailTo, t1);
            for (var k = 1; k <= 10; k++)
            {
                var u = k / 10f;
                pts.Add(Vector2.Lerp(from, to, u) + TrailOut * 0.07f * MathF.Sin(MathF.PI * u));
            }
        }
        pts.Add(new Vector2(0.0f, -0.42f));
        pts.Add(new Vector2(-0.04f, -0.1f));
        return pts;
    }

    private static void AddWings(MeshBuilder b)
    {
        var outline = WingOutline();
        foreach (var side in new[] { -1f, 1f })
        {
            var wing = Shapes.Extrude(outline, 0.05f, 0.02f, Spacing).Deform(p =>
                // A gentle curve back toward the tip.
                new Vector3(p.X, p.Y, p.Z + 0.25f * p.X * p.X));
            var place = Place.Turn(0, -35, 0) * Place.At(0.1f, 0.42f, 0.2f);
            if (side < 0) place *= Place.MirrorX;
            b.Add(wing, place, (p, n) =>
            {
                // The scalloped feather tips beyond the trailing edge are pale gold.
                var beyond = Vector2.Dot(new Vector2(p.X, p.Y) - TrailFrom, TrailOut);
                return beyond > 0.025f ? Swatch.PaleYellow : Swatch.OffWhite;
            });
        }
    }
}
