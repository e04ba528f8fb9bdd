using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>A short barbell: knurled steel bar, chrome sleeves and collars, red, blue and yellow bumper plates.</summary>
internal static class ExerciseBarbell
{
    private const float Spacing = 0.022f;
    private const float HalfLength = 1.1f;

    /// <summary>A bumper plate around the X axis: raised rim and hub, recessed face, a hole for the sleeve.</summary>
    private static Surface Plate(float radius, float thickness)
    {
        var h = thickness / 2;
        const float hole = 0.082f;
        var face = h * 0.62f;
        var p = Profile.Start(hole, h)
            .LineTo(0.15f, h)
            .LineTo(0.18f, face)
            .LineTo(radius - 0.08f, face)
            .LineTo(radius - 0.05f, h)
            .Round(new Vector2(radius, h), new Vector2(radius, -h), 0.025f)
            .Round(new Vector2(radius, -h), new Vector2(radius - 0.05f, -h), 0.025f)
            .LineTo(radius - 0.05f, -h)
            .LineTo(radius - 0.08f, -face)
            .LineTo(0.18f, -face)
            .LineTo(0.15f, -h)
            .LineTo(hole, -h)
            .Close();
        return Shapes.Lathe(p, Spacing);
    }

    private static readonly Matrix4x4 AlongX = Place.Turn(0, 0, 90);

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing);
        // The bar: plain in the middle, knurled grips, plain again under the sleeves.
        b.Add(Shapes.Cylinder(0.042f, 2 * HalfLength - 0.1f, 0.01f, Spacing * 0.7f), AlongX, (p, _) =>
        {
            var a = MathF.Abs(p.Y);
            return a > 0.12f && a < 0.52f ? Swatch.Gunmetal : Swatch.Steel;
        });
        (float radius, float thickness, Swatch colour)[] plates =
        [
            (0.68f, 0.11f, Swatch.Red), (0.56f, 0.1f, Swatch.Blue), (0.44f, 0.09f, Swatch.Yellow),
        ];
        foreach (var side in new[] { -1f, 1f })
        {
            var place = side > 0 ? AlongX : AlongX * Place.MirrorX;
            b.Cylinder(0.075f, 0.5f, 0.012f, Place.At(0, 0.86f, 0) * place, Swatch.Chrome);
            b.Cylinder(0.115f, 0.07f, 0.02f, Place.At(0, 0.62f, 0) * place, Swatch.Chrome);
            var x = 0.655f;
            foreach (var (radius, thickness, colour) in plates)
            {
                var centre = x + thickness / 2;
                b.Add(Plate(radius, thickness), Place.At(0, centre, 0) * place, (p, n) =>
                {
                    var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
                    if (r < 0.155f) return Swatch.Chrome;
                    // A white ring of lettering round each face.
                    if (MathF.Abs(n.Y) > 0.9f && r > radius - 0.2f && r < radius - 0.17f) return Swatch.White;
                    return colour;
                });
                x += thickness + 0.004f;
            }
            b.Cylinder(0.1f, 0.045f, 0.012f, Place.At(0, x + 0.025f, 0) * place, Swatch.DarkGrey);
        }
        return b.Build("ExerciseBarbell");
    }
}
