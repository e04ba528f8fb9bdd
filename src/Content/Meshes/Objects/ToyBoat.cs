using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A toy steamboat: red-bottomed blue hull with a white stripe and a wooden deck, white cabin with windows, red
/// roof, yellow funnel, portholes, a striped life ring and a flag on a mast.
/// </summary>
internal static class ToyBoat
{
    private const float Spacing = 0.022f;
    private const float Drop = -0.3f;
    private const float Stern = 1.1f;
    private const float Bow = -1.12f;

    private static float HalfWidth(float u) => 0.5f * MathF.Sqrt(MathF.Max(0.02f, 1 - MathF.Pow(MathF.Max(0, u - 0.25f) / 0.75f, 1.8f)));
    private static float DeckHeight(float u) => 0.08f + 0.28f * u * u;
    private static float KeelDepth(float u) => -0.42f + 0.32f * Smoothstep(0.45f, 1f, u);

    /// <summary>Hull section at fraction u from stern to bow (first coordinate up, second across).</summary>
    private static List<Vector2> Section(float u)
    {
        var w = HalfWidth(u);
        float top = DeckHeight(u), bottom = KeelDepth(u);
        var mid = (top + bottom) / 2 - 0.08f;
        var result = new List<Vector2>(128);
        for (var i = 0; i < 128; i++)
        {
            var a = MathF.Tau * i / 128;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            // Boxy above the middle, rounded below it.
            var up = s >= 0 ? mid + (top - mid) * MathF.Pow(s, 0.2f) : mid - (mid - bottom) * MathF.Pow(-s, 0.8f);
            var across = w * MathF.Sign(c) * MathF.Pow(MathF.Abs(c), s >= 0 ? 0.25f : 0.7f);
            result.Add(new Vector2(up, across));
        }
        return result;
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing);
        var keelLine = Path3.Line(new Vector3(Stern, Drop, 0), new Vector3(Bow, Drop, 0), Vector3.UnitY);
        // Rake the stem: the higher a point near the bow, the further forward it goes.
        var hull = Shapes.Loft(keelLine, Section, Spacing, 0, 0.05f).Deform(p =>
            p - new Vector3(0.2f * Smoothstep(-0.4f, -1.15f, p.X) * Smoothstep(-0.45f, 0.05f, p.Y - Drop), 0, 0));
        b.Add(hull, Matrix4x4.Identity, (p, n) =>
        {
            var y = p.Y - Drop;
            var u = (Stern - p.X) / (Stern - Bow);
            if (n.Y > 0.75f && y > DeckHeight(Math.Clamp(u, 0, 1)) - 0.03f) return Swatch.Oak;
            if (y < -0.2f) return Swatch.Red;
            if (y < -0.13f) return Swatch.White;
            return Swatch.RoyalBlue;
        });
        var deck = Drop + 0.08f;
        // Cabin with a row of windows and a door on the camera side.
        b.Add(Shapes.Box(new Vector3(0.95f, 0.48f, 0.62f), 0.06f, Spacing), Place.At(0.2f, deck + 0.22f, 0), (p, n) =>
        {
            if (MathF.Abs(n.Z) > 0.7f && p.Y > -0.02f && p.Y < 0.14f)
            {
                var x = p.X + 0.3f;
                if (x > 0 && (x % 0.22f) < 0.15f && x < 0.6f) return Swatch.SkyBlue;
            }
            if (n.Z < -0.7f && p.X > 0.28f && p.X < 0.42f && p.Y < 0.12f) return Swatch.Walnut;
            return Swatch.White;
        });
        b.Box(new Vector3(1.12f, 0.08f, 0.76f), 0.035f, Place.At(0.2f, deck + 0.5f, 0), Swatch.Red);
        // Funnel with a black top band.
        b.Add(Shapes.Frustum(0.15f, 0.17f, 0.46f, 0.02f, Spacing), Place.Turn(0, 0, -8) * Place.At(0.42f, deck + 0.76f, 0),
            (p, _) => p.Y > 0.14f ? Swatch.Charcoal : Swatch.Yellow);
        // Mast and flag.
        b.Add(Shapes.Cylinder(0.025f, 0.95f, 0.01f, Spacing * 0.6f), Place.At(-0.2f, deck + 0.95f, 0), Swatch.Walnut);
        b.Sphere(0.045f, Place.At(-0.2f, deck + 1.44f, 0), Swatch.Gold);
        var flag = Outline.Smooth(new Vector2(0, 0.17f), new Vector2(0.2f, 0.13f), new Vector2(0.4f, 0.08f),
            new Vector2(0.2f, 0.03f), new Vector2(0, -0.01f));
        b.Add(Shapes.Extrude(flag, 0.025f, 0.008f, Spacing * 0.8f), Place.At(-0.18f, deck + 1.2f, 0), Swatch.BrightRed);
        // Portholes on both sides and a life ring on the cabin's front.
        foreach (var side in new[] { -1f, 1f })
        {
            foreach (var x in new[] { -0.38f, -0.04f, 0.3f, 0.64f })
            {
                var u = (Stern - x) / (Stern - Bow);
                var z = side * (HalfWidth(u) - 0.005f);
                var place = Place.Turn(90, 0, 0) * Place.At(x, Drop - 0.02f, z);
                b.Add(Shapes.Torus(0.07f, 0.022f, Spacing * 0.6f), place, Swatch.Brass);
                b.Add(Shapes.Cylinder(0.06f, 0.03f, 0.01f, Spacing * 0.6f), place, Swatch.SkyBlue);
            }
        }
        b.Add(Shapes.Torus(0.12f, 0.04f, Spacing * 0.7f), Place.Turn(90, 0, 0) * Place.At(-0.08f, deck + 0.24f, -0.33f),
            (p, _) => (int)(AngleDegrees(p.X, p.Z) / 45) % 2 == 0 ? Swatch.BrightRed : Swatch.White);
        return b.Build("ToyBoat");
    }
}
