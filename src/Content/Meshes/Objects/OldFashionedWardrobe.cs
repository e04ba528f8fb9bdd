using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>
/// A walnut wardrobe: two panelled doors with brass knobs and a keyhole, a drawer with two pulls, a cornice
/// with a pitched pediment on top and a plinth on bun feet. The pediment's slopes are steep enough for the
/// stream to land on them from below the top.
/// </summary>
internal static class OldFashionedWardrobe
{
    private const float Spacing = 0.026f;
    private const float Front = -0.26f;
    private const float Width = 1.7f;
    private const float Depth = 0.52f;

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0, -0.04f, 0) };
        b.Box(new Vector3(Width, 1.96f, Depth), 0.025f, Place.At(0, 0.05f, 0), Swatch.Walnut);
        // Cornice, pediment and plinth.
        b.Box(new Vector3(Width + 0.16f, 0.1f, Depth + 0.14f), 0.035f, Place.At(0, 1.07f, 0), Swatch.DarkWood);
        const float half = Depth / 2 + 0.04f;
        var gable = new List<Vector2> { new(-half, 0), new(half, 0), new(half, 0.03f), new(0, 0.03f + half * 0.7f), new(-half, 0.03f) };
        b.Add(Shapes.Extrude(gable, Width + 0.06f, 0.015f, Spacing), Place.Turn(0, 90, 0) * Place.At(0, 1.115f, 0), Swatch.Mahogany);
        b.Box(new Vector3(Width + 0.1f, 0.12f, Depth + 0.08f), 0.03f, Place.At(0, -1.0f, 0), Swatch.DarkWood);
        foreach (var x in new[] { -0.78f, 0.78f })
            foreach (var z in new[] { -0.2f, 0.2f })
                b.Ellipsoid(new Vector3(0.09f, 0.07f, 0.09f), Place.At(x, -1.11f, z), Swatch.DarkBrown);
        // Doors, each with two raised panels.
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * 0.405f;
            b.Box(new Vector3(0.78f, 1.44f, 0.05f), 0.02f, Place.At(x, 0.27f, Front - 0.01f), Swatch.Mahogany);
            b.Box(new Vector3(0.58f, 0.78f, 0.04f), 0.03f, Place.At(x, 0.52f, Front - 0.035f), Swatch.Oak);
            b.Box(new Vector3(0.58f, 0.44f, 0.04f), 0.03f, Place.At(x, -0.2f, Front - 0.035f), Swatch.Oak);
            b.Sphere(0.04f, Place.At(side * 0.07f, 0.22f, Front - 0.06f), Swatch.Brass);
        }
        b.Add(Shapes.Box(new Vector3(0.07f, 0.1f, 0.02f), 0.01f, Spacing * 0.5f), Place.At(0.07f, 0.08f, Front - 0.04f), (p, n) =>
            n.Z < -0.9f && MathF.Abs(p.X) < 0.012f && p.Y is > -0.035f and < 0.02f ? Swatch.Ink : Swatch.Brass);
        // Drawer with two pulls.
        b.Box(new Vector3(1.58f, 0.32f, 0.05f), 0.02f, Place.At(0, -0.72f, Front - 0.01f), Swatch.Mahogany);
        foreach (var x in new[] { -0.4f, 0.4f })
        {
            var pull = Path3.Through([new(x - 0.11f, -0.7f, Front - 0.03f), new(x, -0.67f, Front - 0.08f), new(x + 0.11f, -0.7f, Front - 0.03f)],
                false, Vector3.UnitY);
            b.Add(Shapes.Tube(pull, 0.02f, Spacing * 0.7f), Matrix4x4.Identity, Swatch.Brass);
        }
        return b.Build("OldFashionedWardrobe");
    }
}
