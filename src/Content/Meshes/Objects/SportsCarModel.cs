/*
 * Lofts a car body along X from the rear at +1.2 to the nose at −1.2, then adds cabin, wheels,
 * mirrors and wing to one MeshBuilder. The profile functions take the loft's fraction u, and
 * BodyPaint turns a point's X back into that u, so shape and colour share one scale. Paint is
 * chosen by position and normal, first match winning. WheelX and WheelY serve both Build and
 * BodyPaint, so the dark arches follow the wheels.
 */
using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>
/// A red sports car model: low wedge body with racing stripes, a glass cabin, four wheels with spoked rims in dark
/// arches, headlights, tail lights, a front intake, mirrors and a rear wing.
/// </summary>
internal static class SportsCarModel
{
    private const float Spacing = 0.02f;
    private const float Rear = 1.2f;
    private const float Nose = -1.2f;
    private const float Axis = 0.33f;
    private static readonly float[] WheelX = [-0.72f, 0.74f];
    private const float WheelY = 0.21f;
    private const float WheelZ = 0.45f;

    private static float HalfWidth(float u) => 0.5f - 0.07f * MathF.Pow(Smoothstep(0.75f, 1f, u), 1.5f);
    /// <summary>
    /// Together with Centre, this drops the top from 0.33 + 0.16 = 0.49 at the rear to 0.33 − 0.05
    /// + 0.08 = 0.36 at the nose.
    /// </summary>
    private static float HalfHeight(float u) => 0.16f + 0.03f * MathF.Sin(MathF.PI * MathF.Min(u / 0.8f, 1)) - 0.08f * Smoothstep(0.6f, 1f, u);
    private static float Centre(float u) => -0.05f * Smoothstep(0.6f, 1f, u);

    private static Swatch BodyPaint(Vector3 p, Vector3 n)
    {
        var u = (Rear - p.X) / (Rear - Nose);
        foreach (var wx in WheelX)
        {
            var d = new Vector2(p.X - wx, p.Y - WheelY);
            // The arch reaches 0.045 past the tyre's outer radius of 0.15 + 0.075 = 0.225, leaving
            // a dark ring round it.
            if (MathF.Abs(p.Z) > 0.3f && d.LengthSquared() < 0.27f * 0.27f) return Swatch.Charcoal;
        }
        if (n.X > 0.8f)
            return MathF.Abs(p.Z) is > 0.2f and < 0.42f && p.Y is > 0.34f and < 0.42f ? Swatch.BrightRed
                : p.Y < 0.24f ? Swatch.Charcoal : Swatch.DarkRed;
        if (u > 0.93f && p.Y < Axis - 0.02f) return MathF.Abs(p.Z) < 0.3f ? Swatch.Charcoal : Swatch.Red;
        // Beyond u = 0.93 the test above has already claimed heights below 0.31, so there the
        // lamps keep only 0.31 to 0.35.
        if (n.X < -0.3f && MathF.Abs(p.Z) is > 0.18f and < 0.4f && p.Y is > Axis - 0.07f and < Axis + 0.02f) return Swatch.PaleYellow;
        if (n.Y > 0.45f && MathF.Abs(p.Z) is > 0.05f and < 0.12f) return Swatch.White;
        if (MathF.Abs(n.Z) > 0.6f && (MathF.Abs(p.X - 0.08f) < 0.006f || MathF.Abs(p.X + 0.5f) < 0.006f) && p.Y > 0.2f) return Swatch.DarkRed;
        return Swatch.Red;
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0, -0.35f, 0) };
        var line = Path3.Line(new Vector3(Rear, Axis, 0), new Vector3(Nose, Axis, 0), Vector3.UnitY);
        var body = Shapes.Loft(line, u => Outline.SuperEllipse(HalfHeight(u), HalfWidth(u), 3.6f, new Vector2(Centre(u), 0)),
            Spacing, 0, 0.07f);
        b.Add(body, Matrix4x4.Identity, BodyPaint);
        // Cabin: glass all round but for the roof and the pillars.
        // A short bubble set back from the middle: steep rear window, long raked windscreen.
        var cabinLine = Path3.Line(new Vector3(0.42f, 0.46f, 0), new Vector3(0.02f, 0.46f, 0), Vector3.UnitY);
        var cabin = Shapes.Loft(cabinLine, u => Outline.SuperEllipse(0.21f, 0.4f - 0.04f * u, 2.4f), Spacing, 0.3f, 0.55f);
        b.Add(cabin, Matrix4x4.Identity, (p, n) =>
        {
            if (p.Y < 0.44f || n.Y > 0.9f) return Swatch.Red;
            if (MathF.Abs(p.X - 0.2f) < 0.035f && MathF.Abs(n.Z) > 0.4f) return Swatch.Red;
            return Swatch.Glass;
        });
        foreach (var wx in WheelX)
            foreach (var side in new[] { -1f, 1f })
            {
                // The turn must come first, to lay the wheel's Y axis across the car; after the
                // move it would swing the position too.
                var place = Place.Turn(90, 0, 0) * Place.At(wx, WheelY, side * WheelZ);
                b.Add(Shapes.Torus(0.15f, 0.075f, Spacing), place, Swatch.Charcoal);
                b.Add(Shapes.Cylinder(0.155f, 0.11f, 0.02f, Spacing * 0.8f), place, (p, n) =>
                {
                    var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
                    if (MathF.Abs(n.Y) < 0.9f) return Swatch.Gunmetal;
                    if (r < 0.04f) return Swatch.Chrome;
                    // Five spokes, 72° apart. The angle off the nearest one times r is an arc
                    // length, so spokes stay equally wide outward: at r = 0.1, 10° gives 0.017
                    // (silver) and 15° gives 0.026 (dark grey).
                    return OffMultiple(AngleDegrees(p.X, p.Z), 72) * MathF.PI / 180 * r < 0.022f || r > 0.13f ? Swatch.Silver : Swatch.DarkGrey;
                });
            }
        // Mirrors and the rear wing.
        foreach (var side in new[] { -1f, 1f })
        {
            b.Ellipsoid(new Vector3(0.06f, 0.035f, 0.045f), Place.At(-0.3f, 0.46f, side * 0.46f), Swatch.Red);
            // The posts span heights 0.48 to 0.62, so they sink slightly into both the body below
            // and the wing above.
            b.Box(new Vector3(0.05f, 0.14f, 0.04f), 0.015f, Place.At(1.08f, 0.55f, side * 0.32f), Swatch.Charcoal);
        }
        b.Box(new Vector3(0.2f, 0.035f, 0.98f), 0.015f, Place.Turn(0, 0, -6) * Place.At(1.1f, 0.63f, 0), Swatch.Red);
        return b.Build("SportsCarModel");
    }
}
