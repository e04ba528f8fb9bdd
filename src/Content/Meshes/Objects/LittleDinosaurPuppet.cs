using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>
/// A plush dinosaur: a soft green body cut from one rounded silhouette (head, back and tail), a pale belly, stubby
/// legs and arms, orange spikes down its back, big eyes, pink cheeks and a smile.
/// </summary>
internal static class LittleDinosaurPuppet
{
    private const float Spacing = 0.022f;
    private const float Depth = 0.62f;

    /// <summary>Side silhouette, facing −X: snout, crown, back, the root of the tail, belly, chin.</summary>
    private static readonly Vector2[] Silhouette =
    [
        new(-1.12f, 0.55f), new(-1.05f, 0.82f), new(-0.8f, 0.98f), new(-0.5f, 0.95f), new(-0.3f, 0.75f), new(-0.15f, 0.45f),
        new(0.15f, 0.36f), new(0.45f, 0.2f), new(0.62f, -0.05f), new(0.55f, -0.35f), new(0.3f, -0.55f), new(0.05f, -0.62f),
        new(-0.35f, -0.55f), new(-0.55f, -0.25f), new(-0.62f, 0.1f), new(-0.7f, 0.3f), new(-0.95f, 0.36f),
    ];

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing) { Offset = new Vector3(0, 0.05f, 0) };
        var body = Shapes.Extrude(Outline.Smooth(Silhouette), Depth, 0.22f, Spacing);
        b.Add(body, Matrix4x4.Identity, (p, n) =>
        {
            // Pale belly on both flanks, a smile and pink cheeks on the face.
            var belly = (p.X + 0.1f) * (p.X + 0.1f) / 0.2f + (p.Y + 0.25f) * (p.Y + 0.25f) / 0.09f;
            if (MathF.Abs(n.Z) > 0.5f && belly < 1) return Swatch.PaleYellow;
            var cheek = new Vector2(p.X + 0.78f, p.Y - 0.55f);
            if (MathF.Abs(n.Z) > 0.7f && cheek.LengthSquared() < 0.07f * 0.07f) return Swatch.Pink;
            var smile = new Vector2(p.X + 0.97f, p.Y - 0.62f);
            var r = smile.Length();
            if (MathF.Abs(n.Z) > 0.6f && r is > 0.13f and < 0.155f && smile.Y < -0.04f && smile.X > -0.1f) return Swatch.DarkGreen;
            return Swatch.Green;
        });
        foreach (var side in new[] { -1f, 1f })
        {
            var z = side * (Depth / 2 - 0.04f);
            // Big eyes with a glint.
            b.Ellipsoid(new Vector3(0.1f, 0.12f, 0.06f), Place.At(-0.72f, 0.74f, z), Swatch.White);
            b.Add(Shapes.Sphere(0.06f, Spacing * 0.6f), Place.At(-0.75f, 0.73f, z + side * 0.045f), Swatch.Black);
            b.Add(Shapes.Sphere(0.02f, Spacing * 0.4f), Place.At(-0.77f, 0.76f, z + side * 0.095f), Swatch.White);
            // Stubby legs and little arms.
            b.Add(Shapes.Capsule(0.17f, 0.5f, Spacing), Place.At(-0.15f, -0.62f, side * 0.2f), Swatch.Green);
            b.Add(Shapes.Capsule(0.16f, 0.46f, Spacing), Place.At(0.35f, -0.55f, side * 0.2f), Swatch.Green);
            b.Add(Shapes.Capsule(0.07f, 0.3f, Spacing), Place.Turn(0, 0, -60) * Place.At(-0.62f, 0.0f, side * 0.27f), Swatch.Green);
        }
        // A tapering tail curling up at its tip.
        var tail = Path3.Through([new(0.3f, -0.2f, 0), new(0.75f, -0.3f, 0), new(1.05f, -0.2f, 0), new(1.22f, 0.02f, 0)], false, Vector3.UnitZ);
        b.Add(Shapes.Tube(tail, 0.3f, Spacing, u => 0.3f - 0.24f * MathF.Pow(u, 0.8f)), Matrix4x4.Identity, Swatch.Green);
        // Spikes down the back and along the tail, standing out of the outline (the path's binormal lies in its plane).
        var spine = Path3.Through([new(-0.6f, 0.97f, 0), new(-0.32f, 0.76f, 0), new(-0.12f, 0.46f, 0), new(0.2f, 0.34f, 0), new(0.48f, 0.12f, 0),
            new(0.72f, -0.1f, 0), new(0.98f, -0.09f, 0)], false, Vector3.UnitZ);
        for (var i = 0; i < 7; i++)
        {
            spine.Sample(spine.Length * (0.06f + 0.145f * i), out var c, out _, out var across);
            var up = across.Y < 0 ? -across : across;
            var size = 0.13f - 0.012f * i;
            b.Add(Shapes.Frustum(size, 0.015f, size * 1.5f, 0.012f, Spacing * 0.8f), Place.AlongY(up, c + up * size * 0.3f), Swatch.Orange);
        }
        b.Add(Shapes.Sphere(0.03f, Spacing * 0.5f), Place.At(-1.1f, 0.62f, -0.12f), Swatch.DarkGreen);
        b.Add(Shapes.Sphere(0.03f, Spacing * 0.5f), Place.At(-1.1f, 0.62f, 0.12f), Swatch.DarkGreen);
        return b.Build("LittleDinosaurPuppet");
    }
}
