using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A pair of red stiletto pumps, one a little ahead of the other, each with a sole arched from the raised heel
/// seat down to a pointed toe, a slim heel with a black tip, a closed toe, a low heel counter, a beige insole
/// and a little bow.
/// </summary>
internal static class RedHighHeels
{
    private const float Spacing = 0.018f;
    private const float SoleThickness = 0.045f;
    /// <summary>Where the toe part ends, as a fraction of the sole from the heel.</summary>
    private const float Throat = 0.56f;

    private static readonly Footprint Foot = new(
        new Vector2(0, 0), new Vector2(0.015f, 0.09f), new Vector2(0.07f, 0.13f), new Vector2(0.22f, 0.125f),
        new Vector2(0.42f, 0.115f), new Vector2(0.62f, 0.175f), new Vector2(0.78f, 0.19f), new Vector2(0.9f, 0.14f),
        new Vector2(0.97f, 0.06f), new Vector2(1, 0));

    /// <summary>The sole's centre line, from the back of the heel seat to the toe (side view, x toward the heel).</summary>
    private static readonly Path3 SoleLine = Path3.Through(
    [
        new(0.98f, 0.98f, 0), new(0.66f, 0.94f, 0), new(0.22f, 0.64f, 0), new(-0.22f, 0.2f, 0), new(-0.58f, 0.05f, 0),
        new(-0.98f, 0.035f, 0), new(-1.2f, 0.075f, 0),
    ], false, Vector3.UnitY);

    private static Vector3 OnSole(float f, float up, float across)
    {
        SoleLine.Sample(f * SoleLine.Length, out var c, out var n, out var b);
        return c + n * up + b * across;
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0.04f, -0.52f, 0) };
        AddShoe(b, Place.Turn(0, -4, 0) * Place.At(0.08f, 0, -0.21f));
        AddShoe(b, Place.Turn(0, 5, 0) * Place.At(-0.08f, 0, 0.21f));
        return b.Build("RedHighHeels");
    }

    /// <summary>One shoe, built along X with its toe toward −X, placed by <paramref name="place"/>.</summary>
    private static void AddShoe(MeshBuilder b, Matrix4x4 place)
    {
        var length = SoleLine.Length;
        var sole = Shapes.Extrude(Foot.Outline(length), SoleThickness, 0.015f, Spacing).Transform(SwapYZ).BendAlong(SoleLine);
        b.Add(sole, place, (_, n) => n.Y > 0.35f ? Swatch.Beige : n.Y < -0.35f ? Swatch.Red : Swatch.DarkRed);
        // Stiletto heel, wide under the seat and slim at the tip.
        var heel = Path3.Through([new(0.84f, 0.93f, 0), new(0.81f, 0.5f, 0), new(0.8f, 0.07f, 0)], false, Vector3.UnitZ);
        b.Add(Shapes.Tube(heel, 0.1f, Spacing, u => 0.1f - 0.068f * MathF.Pow(u, 0.6f)), place, Swatch.Red);
        b.Add(Shapes.Cylinder(0.036f, 0.07f, 0.01f, Spacing * 0.6f), Place.At(0.8f, 0.035f, 0) * place, Swatch.Black);
        // Toe: a rounded shell over the front of the sole, from the tip back to the throat.
        var toeLine = new List<Vector3>();
        for (var i = 0; i <= 12; i++)
        {
            var f = 0.985f - (0.985f - Throat) * i / 12f;
            toeLine.Add(OnSole(f, SoleThickness / 2, 0));
        }
        var toePath = Path3.Through(toeLine, false, Vector3.UnitY);
        var vamp = Shapes.Loft(toePath, u =>
        {
            var f = 0.985f - (0.985f - Throat) * u;
            var height = 0.03f + 0.27f * MathF.Pow(u, 0.75f);
            return Arch(height, Foot.HalfWidth(f) * 1.02f + 0.01f, 0.012f);
        }, Spacing, 0.03f, 0);
        b.Add(vamp, place, Swatch.BrightRed);
        // Heel counter: a low wall round the back of the seat.
        // Its top line runs from the sides of the toe, rising round the back of the heel.
        var counter = new List<Vector3>();
        foreach (var (f, side) in new[]
                 {
                     (Throat - 0.02f, 1f), (0.4f, 1f), (0.26f, 1f), (0.14f, 1f), (0.05f, 1f), (0.012f, 1f), (0f, 0f),
                     (0.012f, -1f), (0.05f, -1f), (0.14f, -1f), (0.26f, -1f), (0.4f, -1f), (Throat - 0.02f, -1f),
                 })
            counter.Add(OnSole(f, SoleThickness / 2 + 0.025f + 0.085f * (1 - f / Throat), side * (Foot.HalfWidth(f) + 0.006f)));
        b.Add(Shapes.Tube(Path3.Through(counter, false, Vector3.UnitY), 0.1f, Spacing,
                u => 0.035f + 0.075f * MathF.Pow(MathF.Sin(MathF.PI * u), 2), aspect: 0.2f), place,
            Swatch.BrightRed);
        // A little bow at the throat.
        var top = OnSole(Throat, SoleThickness / 2 + 0.29f, 0);
        foreach (var side in new[] { -1f, 1f })
            b.Ellipsoid(new Vector3(0.05f, 0.035f, 0.07f), Place.Turn(0, side * 35, 0) * Place.At(top + new Vector3(0, 0, side * 0.06f)) * place,
                Swatch.DarkRed);
        b.Sphere(0.035f, Place.At(top) * place, Swatch.DarkRed);
    }
}
