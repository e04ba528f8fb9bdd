/*
 * Spins a side profile into a closed body, then bends that body's points to add flutes and a
 * spout. The result goes into a mesh builder with a colour picked per point, followed by the
 * handle and thumb rest as separate solids. Smooth fades the bends in and out by height so they
 * leave no step.
 */
using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>A silver pitcher: footed belly, slim neck, a lip pulled into a spout, a tall looped handle and bands.</summary>
internal static class Pitcher
{
    private const float Spacing = 0.02f;

    /// <summary>
    /// Needs a below b; gives 0 up to a, 1 from b, and levels off at both ends.
    /// </summary>
    private static float Smooth(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    public static Mesh Build()
    {
        // Runs from the axis up the outside, over the rim and down inside to a floor at 0.72, so
        // only the neck is hollow.
        var profile = Profile.Start(0, -1.1f)
            .LineTo(0.36f, -1.1f)
            .Round(new Vector2(0.44f, -1.1f), new Vector2(0.44f, -1.0f), 0.03f)
            .LineTo(0.42f, -1.0f)
            .SplineThrough(new Vector2(0.38f, -0.9f), new Vector2(0.56f, -0.62f), new Vector2(0.66f, -0.2f),
                new Vector2(0.6f, 0.2f), new Vector2(0.43f, 0.58f), new Vector2(0.35f, 0.82f), new Vector2(0.42f, 1.02f),
                new Vector2(0.47f, 1.1f))
            .Arc(new Vector2(0.45f, 1.1f), 0.02f, 0, 180)
            .SplineThrough(new Vector2(0.38f, 0.98f), new Vector2(0.31f, 0.8f), new Vector2(0.3f, 0.72f))
            .LineTo(0, 0.72f);
        var body = Shapes.Lathe(profile, Spacing).Deform(p =>
        {
            // Pull the rim out into a spout toward −X.
            var flat = new Vector2(p.X, p.Z);
            // Cosine of the angle from −X; points on the axis have no direction to normalize, so
            // they get 0.
            var toward = flat.LengthSquared() > 1e-8f ? -Vector2.Normalize(flat).X : 0;
            // Zero beyond about 57° from −X; a toward of 0.775 gives 0.5 squared, 0.25.
            var lobe = MathF.Pow(MathF.Max(0, (toward - 0.55f) / 0.45f), 2);
            var rise = Smooth(0.7f, 1.1f, p.Y);
            // Shallow flutes round the lower belly.
            var flute = 1 - 0.018f * Smooth(-0.95f, -0.8f, p.Y) * (1 - Smooth(-0.45f, -0.3f, p.Y)) *
                (0.5f + 0.5f * MathF.Cos(24 * MathF.Atan2(p.Z, p.X)));
            return new Vector3(p.X * flute, p.Y, p.Z * flute) + new Vector3(-0.3f * lobe * rise, 0.09f * lobe * rise * rise, 0);
        });
        var b = new MeshBuilder(Spacing);
        b.Add(body, Matrix4x4.Identity, (p, n) =>
        {
            var inward = n.X * p.X + n.Z * p.Z < 0 && p.Y > 0.7f;
            if (inward) return Swatch.Gunmetal;
            if (p.Y is > -0.66f and < -0.6f || p.Y is > 0.5f and < 0.55f || p.Y < -1.0f) return Swatch.Steel;
            return Swatch.Silver;
        });
        var handle = Path3.Through(
        [
            new(0.3f, 0.9f, 0), new(0.6f, 0.98f, 0), new(0.86f, 0.8f, 0), new(0.86f, 0.35f, 0), new(0.7f, -0.1f, 0),
            new(0.52f, -0.42f, 0),
        ], false, Vector3.UnitZ);
        // Thins from 0.075 to 0.055 toward the lower end, which is buried in the belly.
        b.Add(Shapes.Tube(handle, 0.075f, Spacing, u => 0.075f - 0.02f * u, aspect: 0.6f), Matrix4x4.Identity, Swatch.Silver);
        // A thumb rest on top of the handle.
        b.Ellipsoid(new Vector3(0.09f, 0.05f, 0.07f), Place.Turn(0, 0, -15) * Place.At(0.62f, 1.04f, 0), Swatch.Steel);
        return b.Build("Pitcher");
    }
}
