using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A mahogany mantel clock with an arched top: ivory dial with hour marks in a brass bezel, black hands, a
/// stepped plinth on brass bun feet, and a brass finial.
/// </summary>
internal static class AntiqueClock
{
    private const float Spacing = 0.022f;
    private const float Depth = 0.66f;
    private static readonly Vector3 FaceCentre = new(0, 0.08f, -Depth / 2 - 0.01f);

    /// <summary>Camel-back outline: flat base and sides, shoulders, a dip, a high round crest.</summary>
    private static List<Vector2> Body()
    {
        var top = Polyline.Spline(
        [
            new Vector2(1.05f, -0.22f), new Vector2(0.9f, -0.08f), new Vector2(0.68f, 0.0f), new Vector2(0.5f, 0.22f),
            new Vector2(0.3f, 0.56f), new Vector2(0, 0.68f), new Vector2(-0.3f, 0.56f), new Vector2(-0.5f, 0.22f),
            new Vector2(-0.68f, 0.0f), new Vector2(-0.9f, -0.08f), new Vector2(-1.05f, -0.22f),
        ], false, 16);
        var outline = new List<Vector2> { new(1.05f, -0.58f) };
        outline.AddRange(top);
        outline.Add(new Vector2(-1.05f, -0.58f));
        return outline;
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing);
        b.Add(Shapes.Extrude(Body(), Depth, 0.06f, Spacing), Matrix4x4.Identity, Swatch.Mahogany);
        // Stepped plinth and bun feet.
        b.Box(new Vector3(2.26f, 0.1f, Depth + 0.14f), 0.035f, Place.At(0, -0.62f, 0), Swatch.DarkWood);
        b.Box(new Vector3(2.16f, 0.06f, Depth + 0.06f), 0.02f, Place.At(0, -0.55f, 0), Swatch.Walnut);
        foreach (var x in new[] { -0.95f, 0.95f })
            foreach (var z in new[] { -0.3f, 0.3f })
                b.Ellipsoid(new Vector3(0.1f, 0.07f, 0.1f), Place.At(x, -0.7f, z), Swatch.Brass);
        // Dial.
        var faceTurn = Place.Turn(90, 0, 0);
        b.Add(Shapes.Cylinder(0.46f, 0.04f, 0.01f, Spacing * 0.8f), faceTurn * Place.At(FaceCentre), (p, n) =>
        {
            if (MathF.Abs(n.Y) < 0.9f) return Swatch.Ivory;
            var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            var a = AngleDegrees(p.X, p.Z);
            var off = OffMultiple(a, 30) * MathF.PI / 180 * r;
            var quarter = OffMultiple(a, 90) < 1;
            if (r is > 0.3f and < 0.4f && off < (quarter ? 0.03f : 0.017f)) return Swatch.Ink;
            if (r is > 0.405f and < 0.42f) return Swatch.Ink;
            return Swatch.Ivory;
        });
        b.Add(Shapes.Torus(0.47f, 0.045f, Spacing * 0.8f), faceTurn * Place.At(FaceCentre), Swatch.Brass);
        // Hands at ten past ten.
        var hands = FaceCentre + new Vector3(0, 0, -0.04f);
        b.Box(new Vector3(0.05f, 0.26f, 0.015f), 0.007f, Place.At(0, 0.11f, 0) * Place.Turn(0, 0, 60) * Place.At(hands), Swatch.Ink);
        b.Box(new Vector3(0.035f, 0.36f, 0.015f), 0.007f, Place.At(0, 0.16f, 0) * Place.Turn(0, 0, -60) * Place.At(hands - new Vector3(0, 0, 0.012f)),
            Swatch.Ink);
        b.Sphere(0.035f, Place.At(hands - new Vector3(0, 0, 0.02f)), Swatch.Brass);
        // Finial on the crest.
        b.Add(Shapes.Frustum(0.07f, 0.03f, 0.08f, 0.01f, Spacing * 0.7f), Place.At(0, 0.72f, 0), Swatch.Brass);
        b.Sphere(0.06f, Place.At(0, 0.81f, 0), Swatch.Brass);
        // A brass key plate under the dial.
        b.Box(new Vector3(0.26f, 0.07f, 0.02f), 0.01f, Place.At(0, -0.47f, -Depth / 2 - 0.005f), Swatch.Brass);
        return b.Build("AntiqueClock");
    }
}
