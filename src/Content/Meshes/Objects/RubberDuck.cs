using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>A yellow rubber duck: round body with an upturned tail, head, orange beak, big eyes, wings and a tuft.</summary>
internal static class RubberDuck
{
    private const float Spacing = 0.024f;
    private static readonly Vector3 HeadCentre = new(0, 0.5f, -0.4f);
    private const float HeadRadius = 0.52f;

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing);
        b.Ellipsoid(new Vector3(0.8f, 0.6f, 1.0f), Place.At(0, -0.42f, 0.12f), Swatch.DuckYellow);
        // Tail: tipped up and back.
        b.Ellipsoid(new Vector3(0.36f, 0.26f, 0.5f), Place.Turn(-38, 0, 0) * Place.At(0, -0.12f, 0.85f), Swatch.DuckYellow);
        b.Sphere(HeadRadius, Place.At(HeadCentre), Swatch.DuckYellow);
        // Beak: upper and lower halves, a little apart so the mouth line shows.
        b.Ellipsoid(new Vector3(0.3f, 0.1f, 0.32f), Place.Turn(-6, 0, 0) * Place.At(0, 0.39f, -0.88f), Swatch.Orange);
        b.Ellipsoid(new Vector3(0.23f, 0.07f, 0.24f), Place.Turn(4, 0, 0) * Place.At(0, 0.28f, -0.84f), Swatch.DarkOrange);
        foreach (var side in new[] { -1f, 1f })
        {
            var dir = Vector3.Normalize(new Vector3(side * 0.42f, 0.32f, -0.85f));
            var eye = HeadCentre + dir * (HeadRadius - 0.02f);
            b.Add(Shapes.Ellipsoid(new Vector3(0.13f, 0.06f, 0.155f), Spacing * 0.7f), Place.AlongY(dir, eye), Swatch.White);
            var pupil = HeadCentre + dir * (HeadRadius + 0.01f) + new Vector3(-side * 0.015f, -0.01f, 0);
            b.Add(Shapes.Sphere(0.075f, Spacing * 0.6f), Place.At(pupil), Swatch.Black);
            var glint = pupil + Vector3.Normalize(dir + new Vector3(0, 0.6f, 0)) * 0.065f;
            b.Add(Shapes.Sphere(0.022f, Spacing * 0.4f), Place.At(glint), Swatch.White);
            // Wings: flat ovals on the flanks, tips raised toward the back.
            b.Ellipsoid(new Vector3(0.13f, 0.3f, 0.55f), Place.Turn(-18, 0, side * 12) * Place.At(side * 0.72f, -0.35f, 0.22f),
                Swatch.DuckYellow);
        }
        // A curl of a tuft on the crown.
        var tuft = Path3.Through(
            [HeadCentre + new Vector3(0, 0.44f, 0.02f), HeadCentre + new Vector3(0, 0.62f, 0.02f), HeadCentre + new Vector3(0, 0.66f, 0.16f),
             HeadCentre + new Vector3(0, 0.58f, 0.2f)], false, Vector3.UnitX);
        b.Add(Shapes.Tube(tuft, 0.06f, Spacing, u => 0.065f - 0.035f * u), Matrix4x4.Identity, Swatch.DuckYellow);
        return b.Build("RubberDuck");
    }
}
