using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>
/// A beige tube monitor: rounded bezel, bulging dark screen with green text and a cursor, a deep tapered back
/// with vents, a swivel stand, a power button, a green light and a badge.
/// </summary>
internal static class OldDisplay
{
    private const float Spacing = 0.025f;
    private const float BezelFront = -0.5f;

    // Thin enough that the faces hidden inside it (behind the glass, where the tube joins) lie within one
    // cleaning step of its front, so washing the front washes them too and the monitor can be finished.
    private const float BezelDepth = 0.22f;

    /// <summary>Lines of text on the screen: (row, start column, length) in character cells.</summary>
    private static readonly (int row, int start, int length)[] Text =
    [
        (0, 0, 9), (1, 0, 14), (2, 2, 10), (3, 2, 16), (4, 2, 7), (6, 0, 12), (7, 0, 3),
    ];

    private static Swatch Screen(Vector3 p, Vector3 n)
    {
        if (n.Z > -0.5f) return Swatch.Charcoal;
        const float left = -0.62f, top = 0.44f, cellW = 0.055f, cellH = 0.105f;
        var col = (int)MathF.Floor((p.X - left) / cellW);
        var row = (int)MathF.Floor((top - p.Y) / cellH);
        var inRow = (top - p.Y) - row * cellH;
        if (p.X < left || p.Y > top || inRow > cellH * 0.55f) return Swatch.ScreenDark;
        foreach (var (r, start, length) in Text)
            if (r == row && col >= start && col < start + length) return Swatch.LedGreen;
        // The cursor after the last prompt.
        return row == 7 && col == 4 ? Swatch.LedGreen : Swatch.ScreenDark;
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing);
        b.Add(Shapes.Box(new Vector3(2.0f, 1.62f, BezelDepth), 0.1f, Spacing), Place.At(0, 0.12f, BezelFront + BezelDepth / 2), (p, n) =>
            n.Z < -0.9f && p.X is > -0.92f and < -0.62f && p.Y is > -0.74f and < -0.7f ? Swatch.Sand : Swatch.Beige);
        // Screen: a gently bulging glass panel set in the bezel.
        var glass = Shapes.Box(new Vector3(1.56f, 1.2f, 0.1f), 0.05f, Spacing).Deform(p =>
        {
            var bulge = MathF.Max(0, 1 - p.X * p.X / 0.7f) * MathF.Max(0, 1 - p.Y * p.Y / 0.42f);
            return p.Z < 0 ? p - new Vector3(0, 0, 0.05f * bulge) : p;
        });
        b.Add(glass, Place.At(0, 0.2f, BezelFront), Screen);
        // The deep back of the tube, narrowing away from the screen, vents on top.
        var back = Path3.Line(new Vector3(0, 0.16f, BezelFront + BezelDepth - 0.05f), new Vector3(0, 0.2f, 0.95f), Vector3.UnitY);
        b.Add(Shapes.Loft(back, u => Outline.RoundedRect(0.74f - 0.24f * u, 0.92f - 0.2f * u, 0.14f), Spacing, 0, 0.04f),
            Matrix4x4.Identity, (p, n) =>
                n.Y > 0.8f && p.Z is > 0.1f and < 0.7f && (p.Z * 100 % 9) < 4.5f && MathF.Abs(p.X) < 0.4f ? Swatch.Grey : Swatch.Sand);
        // Swivel stand.
        b.Cylinder(0.55f, 0.08f, 0.03f, Place.At(0, -0.9f, 0.15f), Swatch.Sand);
        b.Add(Shapes.Frustum(0.32f, 0.22f, 0.2f, 0.02f, Spacing), Place.At(0, -0.77f, 0.15f), Swatch.Beige);
        // Controls below the screen.
        b.Add(Shapes.Box(new Vector3(0.16f, 0.08f, 0.05f), 0.02f, Spacing * 0.7f), Place.At(0.72f, -0.55f, BezelFront - 0.01f), Swatch.Sand);
        b.Sphere(0.025f, Place.At(0.55f, -0.55f, BezelFront - 0.005f), Swatch.LedGreen);
        foreach (var x in new[] { 0.2f, 0.32f })
            b.Add(Shapes.Cylinder(0.035f, 0.05f, 0.01f, Spacing * 0.6f), Place.Turn(90, 0, 0) * Place.At(x, -0.55f, BezelFront - 0.01f),
                Swatch.MidGrey);
        return b.Build("OldDisplay");
    }
}
