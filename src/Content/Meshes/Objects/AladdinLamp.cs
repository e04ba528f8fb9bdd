using System.Numerics;
using Tarn.Host;
using static Spotless.Content.Meshes.Shaping;

namespace Spotless.Content.Meshes;

/// <summary>A golden oil lamp: footed oval body with bands and jewels, domed lid with a finial, long curved spout, curled handle.</summary>
internal static class AladdinLamp
{
    private const float Spacing = 0.02f;

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing);
        var body = Profile.Start(0, -0.62f)
            .LineTo(0.3f, -0.62f)
            .Round(new Vector2(0.34f, -0.62f), new Vector2(0.34f, -0.56f), 0.03f)
            .SplineThrough(new Vector2(0.22f, -0.5f), new Vector2(0.16f, -0.42f), new Vector2(0.3f, -0.32f),
                new Vector2(0.58f, -0.2f), new Vector2(0.72f, -0.02f), new Vector2(0.62f, 0.14f), new Vector2(0.4f, 0.22f),
                new Vector2(0.3f, 0.26f), new Vector2(0.32f, 0.3f), new Vector2(0.26f, 0.42f), new Vector2(0.12f, 0.5f),
                new Vector2(0.05f, 0.54f), new Vector2(0, 0.56f));
        // Oval seen from above: longer toward the spout and the handle.
        var shell = Shapes.Lathe(body, Spacing).Deform(p => new Vector3(p.X * 1.18f, p.Y, p.Z));
        b.Add(shell, Matrix4x4.Identity, (p, n) =>
        {
            if (p.Y is > -0.05f and < 0.0f || p.Y is > 0.245f and < 0.31f || p.Y < -0.57f) return Swatch.DarkGold;
            // A ring of red jewels round the belly.
            var a = AngleDegrees(p.X / 1.18f, p.Z);
            var r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            var across = OffMultiple(a + 15, 30) * MathF.PI / 180 * r;
            if (across * across + (p.Y + 0.14f) * (p.Y + 0.14f) < 0.045f * 0.045f) return Swatch.Crimson;
            return Swatch.Gold;
        });
        b.Sphere(0.07f, Place.At(0, 0.6f, 0), Swatch.DarkGold);
        b.Add(Shapes.Frustum(0.035f, 0.005f, 0.14f, 0, Spacing * 0.6f), Place.At(0, 0.72f, 0), Swatch.Gold);
        // Spout: from inside the body out to the left, rising, tapering to a lip.
        var spout = Path3.Through(
        [
            new(-0.35f, -0.05f, 0), new(-0.75f, 0.0f, 0), new(-1.0f, 0.1f, 0), new(-1.18f, 0.3f, 0), new(-1.24f, 0.4f, 0),
        ], false, Vector3.UnitY);
        b.Add(Shapes.Tube(spout, 0.2f, Spacing, u => 0.2f - 0.15f * MathF.Pow(u, 0.7f), aspect: 0.85f), Matrix4x4.Identity,
            Swatch.Gold);
        b.Add(Shapes.Torus(0.055f, 0.018f, Spacing * 0.6f), Place.Turn(0, 0, 55) * Place.At(-1.24f, 0.41f, 0), Swatch.DarkGold);
        // Handle: a loop on the right with a little curl on top.
        var handle = Path3.Through(
        [
            new(0.7f, 0.12f, 0), new(0.95f, 0.22f, 0), new(1.1f, 0.08f, 0), new(1.02f, -0.15f, 0), new(0.78f, -0.22f, 0),
            new(0.6f, -0.16f, 0),
        ], false, Vector3.UnitZ);
        b.Add(Shapes.Tube(handle, 0.05f, Spacing, aspect: 0.7f), Matrix4x4.Identity, Swatch.Gold);
        var curl = Path3.Through(
            [new(0.92f, 0.2f, 0), new(1.0f, 0.32f, 0), new(0.92f, 0.4f, 0), new(0.85f, 0.33f, 0)], false, Vector3.UnitZ);
        b.Add(Shapes.Tube(curl, 0.035f, Spacing * 0.8f, u => 0.04f - 0.02f * u), Matrix4x4.Identity, Swatch.DarkGold);
        return b.Build("AladdinLamp");
    }
}
