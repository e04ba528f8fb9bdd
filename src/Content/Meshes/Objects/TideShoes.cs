using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A trainer: thick white midsole with a red line on a dark outsole, a blue upper with a white toe cap and side
/// stripe, white laces across the instep, a padded collar round the opening, a tongue and a red heel tab.
/// </summary>
internal static class TideShoes
{
    private const float Spacing = 0.022f;
    private const float Length = 2.3f;
    private const float Heel = 1.15f;
    private const float MidsoleTop = -0.26f;
    private const float MidsoleDepth = 0.24f;

    private static readonly Footprint Foot = new(
        new Vector2(0, 0), new Vector2(0.02f, 0.2f), new Vector2(0.1f, 0.29f), new Vector2(0.35f, 0.29f),
        new Vector2(0.58f, 0.34f), new Vector2(0.76f, 0.37f), new Vector2(0.9f, 0.3f), new Vector2(0.98f, 0.14f),
        new Vector2(1, 0));

    /// <summary>Upper's height above the midsole at fraction u from heel to toe.</summary>
    private static float UpperHeight(float u) =>
        u < 0.18f ? 0.56f + 0.06f * u / 0.18f : 0.62f - 0.5f * MathF.Pow((u - 0.18f) / 0.82f, 1.15f);

    private static float ToeSpring(float x) => 0.1f * MathF.Pow(Smoothstep(-0.5f, -Heel, x), 2);

    /// <summary>Footprint outline turned so the heel is at +X and the toe at −X.</summary>
    private static List<Vector2> Outline(float widthScale)
    {
        var o = Foot.Outline(Length, widthScale);
        for (var i = 0; i < o.Count; i++) o[i] = new Vector2(Heel - o[i].X, o[i].Y);
        return o;
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0, -0.05f, 0) };
        Vector3 Spring(Vector3 p) => p + new Vector3(0, ToeSpring(p.X), 0);
        var midsole = Shapes.Extrude(Outline(1), MidsoleDepth, 0.07f, Spacing).Transform(SwapYZ).Deform(Spring);
        b.Add(midsole, Place.At(0, MidsoleTop - MidsoleDepth / 2, 0), (p, n) =>
            MathF.Abs(n.Y) < 0.6f && MathF.Abs(p.Y - ToeSpring(p.X) + 0.02f) < 0.018f ? Swatch.Red : Swatch.White);
        var outsole = Shapes.Extrude(Outline(1.02f), 0.07f, 0.03f, Spacing).Transform(SwapYZ).Deform(Spring);
        b.Add(outsole, Place.At(0, MidsoleTop - MidsoleDepth - 0.02f, 0), Swatch.Charcoal);
        // Upper: a loft from heel to toe sitting in the midsole.
        var line = Path3.Line(new Vector3(Heel - 0.04f, MidsoleTop - 0.04f, 0), new Vector3(-Heel + 0.06f, MidsoleTop - 0.04f, 0), Vector3.UnitY);
        var upper = Shapes.Loft(line, u =>
        {
            var f = 0.02f + 0.95f * u;
            return Arch(UpperHeight(u) + 0.04f, Foot.HalfWidth(f) * 0.93f, 0.02f);
        }, Spacing, 0.06f, 0.1f).Deform(Spring);
        b.Add(upper, Matrix4x4.Identity, (p, n) =>
        {
            var y = p.Y - ToeSpring(p.X) - MidsoleTop;
            var u = (Heel - p.X) / Length;
            if (n.Y > 0.55f && u < 0.3f && y > UpperHeight(Math.Clamp(u, 0, 1)) - 0.09f) return Swatch.Charcoal;
            if (u > 0.83f) return Swatch.White;
            // A side stripe sweeping up from the heel toward the laces.
            if (MathF.Abs(n.Z) > 0.3f)
            {
                var t = (0.9f - p.X) / 1.45f;
                var centre = 0.06f + 0.3f * t * t;
                var half = 0.012f + 0.06f * (1 - t) * MathF.Min(1, 4 * t);
                if (t is > 0 and < 1 && MathF.Abs(y - centre) < half) return Swatch.White;
            }
            return Swatch.RoyalBlue;
        });
        // Padded collar round the opening.
        var collar = Path3.FromFunction(t =>
        {
            var a = MathF.Tau * t;
            return new Vector3(0.68f + 0.27f * MathF.Cos(a), MidsoleTop + 0.58f - 0.04f * MathF.Cos(a), 0.22f * MathF.Sin(a));
        }, 96, true, Vector3.UnitY);
        b.Add(Shapes.Tube(collar, 0.05f, Spacing), Matrix4x4.Identity, Swatch.Navy);
        // Tongue rising out of the opening's front.
        b.Ellipsoid(new Vector3(0.1f, 0.2f, 0.17f), Place.Turn(0, 0, -35) * Place.At(0.36f, MidsoleTop + 0.6f, 0), Swatch.RoyalBlue);
        // Laces across the instep.
        for (var i = 0; i < 5; i++)
        {
            var x = 0.22f - i * 0.16f;
            var u = (Heel - x) / Length;
            var top = MidsoleTop + UpperHeight(u) + ToeSpring(x);
            var lace = Path3.Through([new(x + 0.03f, top - 0.1f, -0.2f), new(x, top + 0.015f, 0), new(x - 0.03f, top - 0.1f, 0.2f)],
                false, Vector3.UnitY);
            b.Add(Shapes.Tube(lace, 0.024f, Spacing * 0.8f), Matrix4x4.Identity, Swatch.White);
        }
        b.Box(new Vector3(0.08f, 0.18f, 0.12f), 0.03f, Place.At(Heel + 0.0f, MidsoleTop + 0.5f, 0), Swatch.Red);
        return b.Build("TideShoes");
    }
}
