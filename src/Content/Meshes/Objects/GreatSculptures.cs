using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A classical marble bust: a head of tight curls with a straight nose, heavy brows, blank eyes, lips, chin and
/// ears, on a strong neck and shoulders cut off in a rounded bust with a cloak over one shoulder; it stands on a
/// turned socle on a round grey-veined marble pedestal with bronze bands and a bronze name plate.
/// </summary>
internal static class GreatSculptures
{
    private const float Spacing = 0.021f;
    private static readonly Vector3 HeadCentre = new(0, 0.7f, -0.02f);
    private static readonly Vector3 HeadRadii = new(0.29f, 0.38f, 0.34f);
    private const float Golden = 2.3999632f;

    /// <summary>The head's shape round its centre: a narrower jaw, a chin, a tucked nape, sunken eye sockets.</summary>
    private static Vector3 HeadShape(Vector3 p)
    {
        var y = p.Y / HeadRadii.Y;
        var jaw = Smoothstep(0.1f, -0.85f, y);
        var x = p.X * (1 - 0.26f * jaw);
        var z = p.Z;
        if (z > 0) z *= 1 - 0.32f * jaw;
        else
        {
            // The face is fuller round the mouth and chin than an egg would be.
            var centre = 1 - Smoothstep(0.2f, 0.9f, MathF.Abs(p.X) / HeadRadii.X);
            z *= 1 + 0.16f * Smoothstep(0.05f, -0.6f, y) * centre - 0.05f * jaw * MathF.Abs(p.X) / HeadRadii.X;
        }
        var q = new Vector3(x, p.Y, z);
        foreach (var side in new[] { -1f, 1f })
        {
            // Eye sockets: pressed in under the brow.
            var d = new Vector2(p.X - side * 0.105f, p.Y - 0.025f);
            var dent = 0.028f * MathF.Exp(-(d.X * d.X / 0.0036f + d.Y * d.Y / 0.0018f));
            if (p.Z < 0) q.Z += dent;
        }
        return q;
    }

    /// <summary>The head's surface point in the given direction from its centre, in the head's own space.</summary>
    private static Vector3 HeadPoint(Vector3 dir)
    {
        dir = Vector3.Normalize(dir);
        var s = dir / HeadRadii;
        return HeadShape(dir / s.Length());
    }

    private static Vector3 OnHead(float x, float y, float outward = 0)
    {
        var p = HeadPoint(new Vector3(x, y, -0.34f));
        return HeadCentre + p + new Vector3(0, 0, -outward);
    }

    private static Swatch Marble(Vector3 p, Swatch ground, Swatch vein)
    {
        // Soft veins wandering through the stone.
        var w = MathF.Sin(4.1f * p.X + 5.3f * p.Y + 2.2f * MathF.Sin(3.7f * p.Z + 2.9f * p.Y) + 1.3f * MathF.Sin(6.1f * p.X));
        return MathF.Abs(w) < 0.11f ? vein : ground;
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0, -0.02f, 0) };
        AddPedestal(b);
        AddBust(b);
        AddHead(b);
        return b.Build("GreatSculptures");
    }

    private static void AddPedestal(MeshBuilder b)
    {
        // A round pedestal: plinth, a torus moulding, the shaft, and a flared cornice.
        var pedestal = Profile.Start(0, -1.24f)
            .LineTo(0.5f, -1.24f)
            .LineTo(0.5f, -1.15f)
            .LineTo(0.46f, -1.15f)
            .Arc(new Vector2(0.46f, -1.105f), 0.045f, -90, 90)
            .LineTo(0.41f, -1.06f)
            .SplineThrough(new Vector2(0.385f, -1.02f), new Vector2(0.37f, -0.96f))
            .LineTo(0.37f, -0.76f)
            .SplineThrough(new Vector2(0.385f, -0.71f), new Vector2(0.42f, -0.685f))
            .LineTo(0.44f, -0.685f)
            .Arc(new Vector2(0.44f, -0.655f), 0.03f, -90, 90)
            .LineTo(0.49f, -0.625f)
            .LineTo(0.49f, -0.56f)
            .LineTo(0, -0.56f);
        var shaft = Shapes.Lathe(pedestal, Spacing).Deform(p =>
        {
            // Shallow flutes round the shaft, stopping short of the mouldings.
            var a = MathF.Atan2(p.Z, p.X);
            var band = Smoothstep(-0.98f, -0.94f, p.Y) * (1 - Smoothstep(-0.78f, -0.74f, p.Y));
            var k = 1 - 0.022f * band * MathF.Pow(MathF.Abs(MathF.Cos(12 * a)), 3);
            return new Vector3(p.X * k, p.Y, p.Z * k);
        });
        b.Add(shaft, Matrix4x4.Identity, (p, n) =>
        {
            if (p.Y is > -0.69f and < -0.62f || p.Y is > -1.16f and < -1.14f) return Swatch.Bronze;
            // The name plate on the front of the shaft.
            if (n.Z < -0.6f && MathF.Abs(p.X) < 0.17f && p.Y is > -0.92f and < -0.81f)
            {
                var inner = MathF.Abs(p.X) < 0.145f && p.Y is > -0.9f and < -0.83f;
                if (inner && MathF.Abs(p.Y + 0.865f) < 0.009f && MathF.Abs(p.X) < 0.11f) return Swatch.DarkBrown;
                return inner ? Swatch.Brass : Swatch.Bronze;
            }
            return Marble(p, Swatch.Grey, Swatch.LightGrey);
        });
        // The turned socle the bust stands on.
        var socle = Profile.Start(0, -0.56f)
            .LineTo(0.3f, -0.56f)
            .Arc(new Vector2(0.3f, -0.535f), 0.025f, -90, 90)
            .LineTo(0.25f, -0.51f)
            .SplineThrough(new Vector2(0.2f, -0.48f), new Vector2(0.18f, -0.44f), new Vector2(0.2f, -0.395f), new Vector2(0.25f, -0.37f))
            .LineTo(0.27f, -0.37f)
            .LineTo(0.27f, -0.33f)
            .LineTo(0, -0.33f);
        b.Add(Shapes.Lathe(socle, Spacing), Matrix4x4.Identity, (p, n) => Marble(p * 1.7f, Swatch.OffWhite, Swatch.LightGrey));
    }

    /// <summary>Chest and shoulders: rounded sections, narrow at the cut foot, broad at the shoulders, domed on top.</summary>
    private static Surface Chest()
    {
        var spine = Path3.Line(new Vector3(0, -0.36f, 0.02f), new Vector3(0, 0.12f, 0.02f), Vector3.UnitX);
        return Shapes.Loft(spine, u =>
        {
            var w = 0.2f + 0.34f * Smoothstep(0, 0.7f, u);
            var d = 0.13f + 0.12f * Smoothstep(0, 0.55f, u);
            return Outline.SuperEllipse(w, d, 2.3f);
        }, Spacing, 0, 0.22f).Deform(p =>
        {
            // Shoulders slope down from the neck; the chest swells a little at the front.
            var sx = MathF.Abs(p.X);
            var y = p.Y - 0.1f * Smoothstep(0.15f, 0.5f, sx) * Smoothstep(-0.1f, 0.2f, p.Y);
            var z = p.Z;
            if (z < 0.02f)
            {
                var pec = MathF.Exp(-((sx - 0.16f) * (sx - 0.16f) / 0.015f + (p.Y - 0.02f) * (p.Y - 0.02f) / 0.015f));
                z -= 0.03f * pec;
            }
            return new Vector3(p.X, y, z);
        });
    }

    /// <summary>How far the cloak covers a point of the chest: all of the left shoulder, and the chest below a
    /// line falling from the left of the neck to under the right arm (1 inside, 0 outside).</summary>
    private static float Drape(Vector3 p)
    {
        var edge = 0.3f + 0.62f * (p.X - 0.12f);
        return Smoothstep(0.03f, -0.03f, p.Y - edge);
    }

    private static void AddBust(MeshBuilder b)
    {
        var chest = Chest();
        b.Add(chest, Matrix4x4.Identity, Swatch.Ivory);
        // The cloak: the chest's own skin lifted off it where the cloth lies, sunk into it elsewhere, with folds
        // running along its edge.
        var cloak = Chest();
        for (var i = 0; i < cloak.VertexCount; i++)
        {
            var p = cloak.Positions[i];
            var n = cloak.Normals[i];
            if (n.Y < -0.7f) continue;
            var m = Drape(p);
            var across = p.Y - (0.3f + 0.62f * (p.X - 0.12f));
            var fold = 0.018f * MathF.Max(0, MathF.Sin(-across * 26)) * Smoothstep(0.02f, -0.06f, across) * (1 - Smoothstep(-0.1f, 0.3f, p.Y));
            // Toward the cut foot the cloth tucks back in, so the bust stands on its own clean edge.
            m *= Smoothstep(-0.34f, -0.26f, p.Y);
            cloak.Positions[i] = p + n * (-0.02f + m * (0.065f + fold));
        }
        cloak.RecalculateNormals();
        b.Add(cloak, Matrix4x4.Identity, Swatch.OffWhite);
        // A round brooch pinning the cloak on the left shoulder.
        b.Add(Shapes.Cylinder(0.06f, 0.03f, 0.012f, Spacing), Place.Turn(70, 0, 0) * Place.At(0.3f, 0.19f, -0.22f), Swatch.OffWhite);
        b.Add(Shapes.Sphere(0.032f, Spacing), Place.At(0.3f, 0.19f, -0.245f), Swatch.OffWhite);
        // The neck, leaning a little forward.
        b.Add(Shapes.Frustum(0.15f, 0.135f, 0.5f, 0, Spacing), Place.Turn(-8, 0, 0) * Place.At(0, 0.33f, 0.02f), Swatch.Ivory);
        // Collarbone on the bare side.
        var bone = Path3.Through([new(-0.05f, 0.19f, -0.19f), new(-0.18f, 0.19f, -0.2f), new(-0.3f, 0.17f, -0.17f)],
            false, Vector3.UnitY);
        b.Add(Shapes.Tube(bone, 0.022f, Spacing, u => 0.022f - 0.008f * u), Matrix4x4.Identity, Swatch.Ivory);
    }

    private static void AddHead(MeshBuilder b)
    {
        b.Add(Shapes.Ellipsoid(HeadRadii, Spacing).Deform(HeadShape), Place.At(HeadCentre), Swatch.Ivory);
        // A straight nose: its side outline extruded across, widening to the nostrils.
        List<Vector2> noseSide =
        [
            new(-0.05f, 0.05f), new(0.005f, 0.03f), new(0.045f, -0.06f), new(0.07f, -0.16f), new(0.07f, -0.185f),
            new(0.06f, -0.2f), new(0.01f, -0.205f), new(-0.07f, -0.2f),
        ];
        var nose = Shapes.Extrude(Outline.Smooth([.. noseSide]), 0.085f, 0.028f, Spacing).Deform(p =>
        {
            var t = Smoothstep(0.02f, -0.2f, p.Y);
            return new Vector3(p.X, p.Y, p.Z * (0.62f + 0.55f * t));
        });
        var sideways = new Matrix4x4(0, 0, -1, 0, 0, 1, 0, 0, 1, 0, 0, 0, 0, 0, 0, 1);
        b.Add(nose, sideways * Place.At(OnHead(0, 0.03f, -0.01f)), Swatch.Ivory);
        // Lips and a firm chin.
        b.Ellipsoid(new Vector3(0.062f, 0.018f, 0.03f), Place.Turn(-10, 0, 0) * Place.At(OnHead(0, -0.215f, -0.005f)), Swatch.Ivory);
        b.Ellipsoid(new Vector3(0.05f, 0.02f, 0.03f), Place.Turn(12, 0, 0) * Place.At(OnHead(0, -0.25f, -0.008f)), Swatch.Ivory);
        b.Ellipsoid(new Vector3(0.085f, 0.06f, 0.05f), Place.At(OnHead(0, -0.32f, -0.012f)), Swatch.Ivory);
        foreach (var side in new[] { -1f, 1f })
        {
            // Blank eyes, as the old sculptors left them, under lids and a heavy brow.
            b.Ellipsoid(new Vector3(0.045f, 0.025f, 0.03f), Place.At(OnHead(side * 0.105f, 0.02f, -0.012f)), Swatch.OffWhite);
            var lid = Path3.Through(
                [OnHead(side * 0.06f, 0.025f, -0.012f), OnHead(side * 0.105f, 0.048f, -0.012f), OnHead(side * 0.15f, 0.028f, -0.012f)],
                false, Vector3.UnitY);
            b.Add(Shapes.Tube(lid, 0.011f, Spacing * 0.8f), Matrix4x4.Identity, Swatch.Ivory);
            var brow = Path3.Through(
                [OnHead(side * 0.035f, 0.08f, 0.0f), OnHead(side * 0.1f, 0.105f, 0.005f), OnHead(side * 0.17f, 0.085f, 0.0f),
                 OnHead(side * 0.2f, 0.05f, -0.005f)], false, Vector3.UnitY);
            b.Add(Shapes.Tube(brow, 0.024f, Spacing, u => 0.026f - 0.012f * u), Matrix4x4.Identity, Swatch.Ivory);
            // Ears: a flat shell with a rim, on the sides of the head.
            var earAt = HeadCentre + HeadPoint(new Vector3(side, -0.03f, 0.12f));
            b.Ellipsoid(new Vector3(0.035f, 0.1f, 0.06f), Place.Turn(-10, side * 18, 0) * Place.At(earAt), Swatch.Ivory);
            b.Add(Shapes.Torus(0.055f, 0.016f, Spacing * 0.8f), Place.Turn(0, 0, 90) *
                Matrix4x4.CreateScale(1, 1.6f, 1) * Place.Turn(-10, side * 18, 0) * Place.At(earAt + new Vector3(side * 0.02f, 0, 0)),
                Swatch.Ivory);
        }
        AddCurls(b);
    }

    /// <summary>Tight curls over the crown, down the nape and round the temples, with a fringe over the brow.</summary>
    private static void AddCurls(MeshBuilder b)
    {
        const int n = 300;
        for (var i = 0; i < n; i++)
        {
            var y = 1 - 2 * (i + 0.5f) / n;
            var r = MathF.Sqrt(1 - y * y);
            var dir = new Vector3(r * MathF.Cos(i * Golden), y, r * MathF.Sin(i * Golden));
            var hairline = 0.44f - 0.42f * MathF.Abs(dir.X) - 0.8f * Smoothstep(-0.45f, 0.6f, dir.Z) + 0.05f * MathF.Cos(9 * MathF.Atan2(dir.X, -dir.Z));
            if (dir.Y < hairline) continue;
            // Keep the ears clear.
            if (MathF.Abs(dir.X) > 0.8f && dir.Y < 0.22f && dir.Z < 0.45f) continue;
            var at = HeadCentre + HeadPoint(dir) * 1.01f;
            var size = 0.05f + 0.012f * MathF.Sin(i * 1.7f);
            if (i % 3 == 0)
                b.Add(Shapes.Torus(size * 0.75f, size * 0.45f, Spacing * 0.8f), Place.AlongY(dir, at), Swatch.Cream);
            else b.Add(Shapes.Sphere(size, Spacing * 0.9f), Place.At(at), Swatch.Cream);
        }
    }
}
