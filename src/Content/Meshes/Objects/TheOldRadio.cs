using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A tabletop valve radio: walnut case with rounded edges, cloth speaker grille behind wooden slats, a round
/// tuning dial with ticks and a red needle in a brass bezel, two knobs, a leather handle and little feet.
/// </summary>
internal static class TheOldRadio
{
    private const float Spacing = 0.022f;
    private const float Front = -0.42f;
    private static readonly Vector3 DialCentre = new(0.58f, 0.1f, Front - 0.04f);

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing);
        b.Box(new Vector3(2.3f, 1.36f, 0.84f), 0.2f, Matrix4x4.Identity, Swatch.Walnut);
        // Front panel, a shade lighter, with a gold trim line just inside its edge.
        b.Add(Shapes.Box(new Vector3(2.02f, 1.08f, 0.06f), 0.03f, Spacing), Place.At(0, 0, Front), (p, n) =>
            n.Z < -0.9f && (MathF.Abs(p.X) is > 0.93f and < 0.96f && MathF.Abs(p.Y) < 0.47f ||
                            MathF.Abs(p.Y) is > 0.44f and < 0.47f && MathF.Abs(p.X) < 0.96f)
                ? Swatch.Gold : Swatch.Oak);
        // Speaker: cloth behind five slats.
        b.Box(new Vector3(1.04f, 0.82f, 0.04f), 0.02f, Place.At(-0.42f, 0.02f, Front - 0.03f), Swatch.Sand);
        for (var i = 0; i < 5; i++)
            b.Box(new Vector3(0.07f, 0.86f, 0.05f), 0.022f, Place.At(-0.82f + i * 0.2f, 0.02f, Front - 0.06f), Swatch.DarkWood);
        // Dial: cream face with ticks, a red needle, a brass bezel.
        var faceTurn = Place.Turn(90, 0, 0);
        b.Add(Shapes.Cylinder(0.3f, 0.04f, 0.01f, Spacing * 0.8f), faceTurn * Place.At(DialCentre), (p, n) =>
        {
            var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            var a = AngleDegrees(p.X, p.Z);
            if (MathF.Abs(n.Y) > 0.9f && r is > 0.19f and < 0.26f && OffMultiple(a, 20) * MathF.PI / 180 * r < 0.012f)
                return Swatch.Ink;
            if (MathF.Abs(n.Y) > 0.9f && r is > 0.265f and < 0.28f) return Swatch.Ink;
            return Swatch.Cream;
        });
        b.Add(Shapes.Torus(0.3f, 0.035f, Spacing * 0.8f), faceTurn * Place.At(DialCentre), Swatch.Brass);
        b.Box(new Vector3(0.024f, 0.26f, 0.012f), 0.005f, Place.Turn(0, 0, -35) * Place.At(DialCentre + new Vector3(0.07f, 0.1f, -0.03f)),
            Swatch.BrightRed);
        b.Sphere(0.03f, Place.At(DialCentre + new Vector3(0, 0, -0.03f)), Swatch.Brass);
        // Two ribbed knobs with pointer marks.
        foreach (var x in new[] { 0.38f, 0.78f })
        {
            var knob = Shapes.Cylinder(0.1f, 0.1f, 0.025f, Spacing * 0.7f).Deform(p =>
            {
                var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
                if (r < 0.07f) return p;
                var rib = 1 + 0.04f * MathF.Cos(18 * MathF.Atan2(p.Z, p.X));
                return new Vector3(p.X * rib, p.Y, p.Z * rib);
            });
            b.Add(knob, faceTurn * Place.At(x, -0.33f, Front - 0.08f), (p, n) =>
                n.Y > 0.9f && MathF.Abs(p.X) < 0.015f && p.Z < -0.02f ? Swatch.DarkBrown : Swatch.Ivory);
        }
        // Maker's badge above the dial.
        b.Box(new Vector3(0.34f, 0.09f, 0.025f), 0.01f, Place.At(0.58f, 0.44f - 0.0f, Front - 0.04f), Swatch.Brass);
        // Carrying handle on brass mounts.
        var handle = Path3.Through([new(-0.62f, 0.66f, 0), new(-0.45f, 0.9f, 0), new(0, 0.96f, 0), new(0.45f, 0.9f, 0), new(0.62f, 0.66f, 0)],
            false, Vector3.UnitZ);
        b.Add(Shapes.Tube(handle, 0.055f, Spacing, aspect: 0.8f), Matrix4x4.Identity, Swatch.Leather);
        foreach (var x in new[] { -0.62f, 0.62f })
            b.Box(new Vector3(0.16f, 0.06f, 0.14f), 0.02f, Place.At(x, 0.68f, 0), Swatch.Brass);
        foreach (var x in new[] { -0.9f, 0.9f })
            foreach (var z in new[] { -0.25f, 0.25f })
                b.Ellipsoid(new Vector3(0.09f, 0.05f, 0.09f), Place.At(x, -0.68f, z), Swatch.DarkBrown);
        return b.Build("TheOldRadio");
    }
}
