/*
 * Builds the stool's mesh from the top down, in one coordinate frame where Y is up and the seat is
 * centred on the Y axis. Cushion and apron are profiles turned round that axis, and heights hang
 * off SeatTop down to the apron and the tops of the legs. The button list drives both the dimples
 * and the gold balls set in them, so it must be filled before the cushion is deformed.
 */
using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A round upholstered stool: a tufted crimson cushion with buttons and gold piping on a carved walnut apron,
/// four curved cabriole legs ending in gilded feet.
/// </summary>
internal static class EuropeanStool
{
    private const float Spacing = 0.022f;
    private const float SeatTop = 0.62f;
    private const float Radius = 0.78f;

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing);
        var cushion = Profile.Start(0, SeatTop)
            .SplineThrough(new Vector2(0.45f, SeatTop - 0.02f), new Vector2(0.72f, SeatTop - 0.08f), new Vector2(Radius, SeatTop - 0.2f),
                new Vector2(Radius - 0.02f, SeatTop - 0.3f))
            .LineTo(0, SeatTop - 0.3f);
        // Shallow dimples where the buttons pull the cloth in.
        var buttons = new List<Vector2> { Vector2.Zero };
        for (var i = 0; i < 6; i++)
        {
            var a = MathF.Tau * i / 6;
            buttons.Add(0.4f * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
        var seat = Shapes.Lathe(cushion, Spacing).Deform(p =>
        {
            // The underside shares X and Z with the top, so without this cut-off at 0.47 it would
            // be dented too.
            if (p.Y < SeatTop - 0.15f) return p;
            var dip = 0f;
            foreach (var c in buttons)
            {
                var d = Vector2.Distance(new Vector2(p.X, p.Z), c);
                // The deepest dimple wins rather than the sum: full at a button's centre, gone
                // 0.14 away.
                dip = MathF.Max(dip, 1 - Smoothstep(0, 0.14f, d));
            }
            return p - new Vector3(0, 0.035f * dip, 0);
        });
        b.Add(seat, Matrix4x4.Identity, Swatch.Crimson);
        foreach (var c in buttons)
        {
            // Buttons sink with their dimples, and the outer six sit 0.02 lower to follow the
            // crown: 0.585 in the middle, 0.565 at radius 0.4.
            var y = SeatTop - 0.035f - 0.02f * c.Length() / 0.4f;
            b.Sphere(0.035f, Place.At(c.X, y, c.Y), Swatch.Gold);
        }
        b.Torus(Radius - 0.005f, 0.025f, Place.At(0, SeatTop - 0.2f, 0), Swatch.Gold);
        // Apron: a moulded wooden ring under the cushion.
        var apron = Profile.Start(0, SeatTop - 0.3f)
            .LineTo(Radius - 0.02f, SeatTop - 0.3f)
            .Round(new Vector2(Radius + 0.03f, SeatTop - 0.3f), new Vector2(Radius + 0.03f, SeatTop - 0.44f), 0.03f)
            .Round(new Vector2(Radius + 0.03f, SeatTop - 0.44f), new Vector2(0, SeatTop - 0.44f), 0.05f)
            .LineTo(0, SeatTop - 0.44f);
        // The gold band, 0.23 to 0.26, lies on the upright wall between the rounded corners.
        b.Add(Shapes.Lathe(apron, Spacing), Matrix4x4.Identity, (p, _) => p.Y is < SeatTop - 0.36f and > SeatTop - 0.39f ? Swatch.Gold : Swatch.Walnut);
        // Cabriole legs: knee out, ankle in, foot out again.
        for (var i = 0; i < 4; i++)
        {
            var a = MathF.PI / 4 + MathF.PI / 2 * i;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Vector3 At(float r, float y) => dir * r + new Vector3(0, y, 0);
            // The first point, at height 0.26, is inside the apron, which hides the joint.
            var leg = Path3.Through([At(0.56f, SeatTop - 0.36f), At(0.66f, SeatTop - 0.55f), At(0.6f, -0.2f), At(0.56f, -0.5f), At(0.64f, -0.66f)],
                false, Vector3.UnitY);
            b.Add(Shapes.Tube(leg, 0.085f, Spacing, u => 0.085f - 0.04f * Smoothstep(0.1f, 0.8f, u)), Matrix4x4.Identity, Swatch.Walnut);
            b.Ellipsoid(new Vector3(0.075f, 0.05f, 0.075f), Place.At(At(0.66f, -0.7f)), Swatch.Gold);
        }
        return b.Build("EuropeanStool");
    }
}
