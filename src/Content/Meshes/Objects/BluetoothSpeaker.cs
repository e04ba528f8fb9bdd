using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>
/// A portable cylinder speaker: blue fabric body with rubber ends and passive radiators, an orange logo badge,
/// a row of buttons on top, a rubber foot strip and a carrying loop.
/// </summary>
internal static class BluetoothSpeaker
{
    private const float Spacing = 0.022f;
    private const float Radius = 0.52f;
    private const float HalfLength = 1.05f;
    private static readonly Matrix4x4 AlongX = Place.Turn(0, 0, 90);

    private const float HolePitch = 0.12f;
    private const float HoleRadius = 0.035f;

    /// <summary>The speaker cloth's dots: staggered rows round the body (along, around in surface units).</summary>
    private static bool GrilleHole(float along, float around)
    {
        var row = MathF.Round(around / HolePitch);
        var shift = ((int)row & 1) * HolePitch / 2;
        var col = MathF.Round((along - shift) / HolePitch);
        var da = around - row * HolePitch;
        var dl = along - shift - col * HolePitch;
        return da * da + dl * dl < HoleRadius * HoleRadius;
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing);
        // Body along X; ends rounded, rubber beyond the fabric.
        b.Add(Shapes.Cylinder(Radius, 2 * HalfLength, 0.16f, Spacing), AlongX, (p, _) =>
        {
            if (MathF.Abs(p.Y) > HalfLength - 0.14f) return Swatch.Charcoal;
            return MathF.Abs(p.Y) < HalfLength - 0.2f && GrilleHole(p.Y, MathF.Atan2(p.Z, p.X) * Radius) ? Swatch.Navy : Swatch.RoyalBlue;
        });
        foreach (var side in new[] { -1f, 1f })
        {
            var place = side > 0 ? AlongX : AlongX * Place.MirrorX;
            // Passive radiator: a raised disc with a logo ring.
            b.Add(Shapes.Cylinder(0.34f, 0.05f, 0.02f, Spacing), Place.At(0, HalfLength - 0.005f, 0) * place, (p, n) =>
            {
                var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
                return n.Y > 0.9f && r is > 0.1f and < 0.15f ? Swatch.Orange : Swatch.DarkGrey;
            });
        }
        // Logo badge on the front.
        b.Add(Shapes.Box(new Vector3(0.42f, 0.13f, 0.05f), 0.02f, Spacing * 0.8f), Place.At(0, 0.02f, -Radius + 0.01f), (p, n) =>
            n.Z < -0.9f && MathF.Abs(p.Y) < 0.015f && MathF.Abs(p.X) < 0.14f ? Swatch.White : Swatch.Orange);
        // Buttons along the top.
        Swatch[] buttons = [Swatch.Charcoal, Swatch.Charcoal, Swatch.White, Swatch.Charcoal, Swatch.Charcoal];
        for (var i = 0; i < buttons.Length; i++)
        {
            var x = (i - 2) * 0.18f;
            var colour = buttons[i];
            b.Add(Shapes.Cylinder(0.055f, 0.06f, 0.015f, Spacing * 0.6f), Place.At(x, Radius - 0.005f, 0), (p, n) =>
                n.Y > 0.9f && (i == 2 ? MathF.Abs(p.X) < 0.03f && MathF.Abs(p.Z) < 0.008f || MathF.Abs(p.Z) < 0.03f && MathF.Abs(p.X) < 0.008f
                    : MathF.Abs(p.X) < 0.025f && MathF.Abs(p.Z) < 0.009f) ? (i == 2 ? Swatch.Charcoal : Swatch.White) : colour);
        }
        b.Box(new Vector3(1.5f, 0.06f, 0.34f), 0.025f, Place.At(0, -Radius + 0.01f, 0), Swatch.Charcoal);
        // Strap loop at the right end.
        b.Add(Shapes.Torus(0.13f, 0.032f, Spacing * 0.7f), Place.Turn(0, 0, 90) * Place.At(HalfLength + 0.05f, 0.42f, 0), Swatch.Charcoal);
        return b.Build("BluetoothSpeaker");
    }
}
