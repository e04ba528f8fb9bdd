using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A structured designer handbag: a quilted crimson body, wider at the base and slimmer at the top, with piped
/// edges, a quilted flap closed by a gold turn-lock, two rolled top handles in gold rings, and gold studs for feet.
/// </summary>
internal static class ExpensiveBrandNameBag
{
    private const float Spacing = 0.02f;
    private const float Bottom = -0.55f;
    private const float Top = 0.45f;
    private const float BottomHalfWidth = 1.05f;
    private const float TopHalfWidth = 0.78f;
    private const float HalfDepth = 0.28f;
    private const float Bevel = 0.1f;
    /// <summary>How much slimmer the bag is at the top than at the base, front to back.</summary>
    private const float TopSlim = 0.72f;
    private const float FlapBottom = -0.12f;
    /// <summary>Size of one quilted diamond, along its diagonals.</summary>
    private const float Quilt = 0.2f;
    private const float Puff = 0.022f;

    private static float Height01(float y) => Math.Clamp((y - Bottom) / (Top - Bottom), 0, 1);
    private static float HalfWidth(float y) => BottomHalfWidth + (TopHalfWidth - BottomHalfWidth) * Height01(y);
    private static float Slim(float y) => 1 + (TopSlim - 1) * Height01(y);
    /// <summary>Depth of the front face at height y (negative: toward the camera).</summary>
    private static float FrontZ(float y) => -HalfDepth * Slim(y);

    /// <summary>0 on the quilting seams, rising to 1 in the middle of each diamond.</summary>
    private static float Pillow(float x, float y)
    {
        var u = (x + y) / Quilt;
        var v = (x - y) / Quilt;
        var s = MathF.Abs(MathF.Sin(MathF.PI * u) * MathF.Sin(MathF.PI * v));
        return MathF.Pow(s, 0.6f);
    }

    /// <summary>Distance from (x, y) to the nearest quilting seam.</summary>
    private static float SeamDistance(float x, float y)
    {
        static float ToLine(float w) => MathF.Abs(w - MathF.Round(w));
        return MathF.Min(ToLine((x + y) / Quilt), ToLine((x - y) / Quilt)) * Quilt / MathF.Sqrt(2);
    }

    /// <summary>A trapezoid with rounded corners: a squarish superellipse whose width eases from base to top.</summary>
    private static List<Vector2> Trapezoid(float inset, int points = 192)
    {
        var outline = Outline.SuperEllipse(1, (Top - Bottom) / 2 - inset, 7, new Vector2(0, (Top + Bottom) / 2), points);
        for (var i = 0; i < outline.Count; i++)
        {
            var p = outline[i];
            outline[i] = new Vector2(p.X * (HalfWidth(p.Y) - inset), p.Y);
        }
        return outline;
    }

    private static Swatch Leather(Vector3 p, Vector3 n, bool quilted)
    {
        if (quilted && MathF.Abs(n.Z) > 0.6f && SeamDistance(p.X, p.Y) < 0.014f) return Swatch.DarkRed;
        return Swatch.Crimson;
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0, -0.14f, 0) };

        // Body: the trapezoid extruded front to back, slimmed toward the top, its front and back faces puffed
        // between the quilting seams.
        var body = Shapes.Extrude(Trapezoid(0), 2 * HalfDepth, Bevel, Spacing).Deform(p =>
        {
            var face = Smoothstep(HalfDepth - Bevel * 0.4f, HalfDepth, MathF.Abs(p.Z));
            var z = p.Z + MathF.Sign(p.Z) * Puff * face * Pillow(p.X, p.Y);
            return new Vector3(p.X, p.Y, z * Slim(p.Y));
        });
        b.Add(body, Matrix4x4.Identity, (p, n) => Leather(p, n, p.Y < FlapBottom + 0.02f || p.Z > 0));

        // Piping round the front and back faces.
        var inset = Outline.Grow(Trapezoid(0), -0.03f);
        foreach (var side in new[] { -1f, 1f })
        {
            var pts = new List<Vector3>(inset.Count);
            foreach (var q in inset) pts.Add(new Vector3(q.X, q.Y, side * (HalfDepth - 0.028f) * Slim(q.Y)));
            b.Add(Shapes.Tube(Path3.Through(pts, true, Vector3.UnitZ, 4), 0.022f, Spacing * 0.8f), Matrix4x4.Identity, Swatch.DarkRed);
        }

        // Flap: a quilted sheet over the top of the front, its lower corners rounded, following the front's slope.
        var flapTop = Top - 0.03f;
        var flapHalf = (flapTop - FlapBottom) / 2;
        var flapOutline = Outline.RoundedRect(1, flapHalf, 0.2f, new Vector2(0, FlapBottom + flapHalf), 16);
        for (var i = 0; i < flapOutline.Count; i++)
        {
            var q = flapOutline[i];
            // Square top corners hidden against the body, round ones below.
            flapOutline[i] = new Vector2(q.X * (HalfWidth(q.Y) - 0.015f), q.Y);
        }
        var flap = Shapes.Extrude(flapOutline, 0.04f, 0.018f, Spacing).Deform(p =>
        {
            var front = Smoothstep(-0.005f, -0.02f, p.Z);
            var z = FrontZ(p.Y) - 0.028f + p.Z - Puff * 0.8f * front * Pillow(p.X, p.Y);
            return new Vector3(p.X, p.Y, z);
        });
        b.Add(flap, Matrix4x4.Identity, (p, n) =>
        {
            if (n.Z > -0.6f) return Swatch.Crimson;
            if (p.Y < FlapBottom + 0.05f) return Swatch.DarkRed;
            return Leather(p, n, true);
        });
        // The roll where the flap folds over the top edge.
        var roll = Path3.Line(new Vector3(-TopHalfWidth + 0.03f, flapTop - 0.01f, FrontZ(flapTop) - 0.0f),
            new Vector3(TopHalfWidth - 0.03f, flapTop - 0.01f, FrontZ(flapTop) - 0.0f), Vector3.UnitY);
        b.Add(Shapes.Tube(roll, 0.045f, Spacing), Matrix4x4.Identity, Swatch.Crimson);

        // Turn-lock: a gold plate on the flap's lip with an oval knob turned upright through it.
        var lockY = FlapBottom + 0.06f;
        var lockZ = FrontZ(lockY) - 0.07f;
        var slope = MathF.Atan(HalfDepth * (1 - TopSlim) / (Top - Bottom)) * 180 / MathF.PI;
        var tilt = Place.Turn(-slope, 0, 0);
        b.Add(Shapes.Box(new Vector3(0.3f, 0.17f, 0.035f), 0.014f, Spacing * 0.7f), tilt * Place.At(0, lockY, lockZ + 0.01f), (p, n) =>
            n.Z < -0.7f && MathF.Abs(p.X) < 0.1f && MathF.Abs(p.Y) < 0.05f ? Swatch.DarkGold : Swatch.Gold);
        b.Add(Shapes.Cylinder(0.055f, 0.05f, 0.015f, Spacing * 0.6f).Deform(p => new Vector3(p.X * 0.7f, p.Y, p.Z * 1.5f)),
            Place.Turn(90, 0, 0) * tilt * Place.At(0, lockY, lockZ - 0.025f), Swatch.Gold);
        // The catch on the body below the lock.
        b.Add(Shapes.Box(new Vector3(0.2f, 0.09f, 0.03f), 0.012f, Spacing * 0.7f), tilt * Place.At(0, FlapBottom - 0.07f, FrontZ(FlapBottom - 0.07f) - 0.035f),
            Swatch.Gold);

        // Handles: two rolled leather arcs, front and back, held in gold rings on short tabs.
        foreach (var z in new[] { -0.1f, 0.1f })
        {
            var handle = Path3.Through(
            [
                new(-0.44f, Top + 0.1f, z), new(-0.38f, Top + 0.36f, z), new(-0.17f, Top + 0.5f, z), new(0.17f, Top + 0.5f, z),
                new(0.38f, Top + 0.36f, z), new(0.44f, Top + 0.1f, z),
            ], false, Vector3.UnitZ);
            b.Add(Shapes.Tube(handle, 0.038f, Spacing), Matrix4x4.Identity, Swatch.Crimson);
            foreach (var x in new[] { -0.45f, 0.45f })
            {
                b.Add(Shapes.Torus(0.05f, 0.016f, Spacing * 0.5f), Place.Turn(90, 0, 0) * Place.At(x, Top + 0.07f, z), Swatch.Gold);
                b.Box(new Vector3(0.08f, 0.08f, 0.03f), 0.012f, Place.At(x, Top + 0.0f, z), Swatch.DarkRed);
            }
        }

        // Gold studs under the corners.
        foreach (var x in new[] { -0.8f, 0.8f })
            foreach (var z in new[] { -0.15f, 0.15f })
            {
                b.Add(Shapes.Cylinder(0.05f, 0.04f, 0.012f, Spacing * 0.6f), Place.At(x, Bottom - 0.015f, z), Swatch.Gold);
            }
        return b.Build("ExpensiveBrandNameBag");
    }
}
