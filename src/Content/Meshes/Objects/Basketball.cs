using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>An orange basketball with its eight panels divided by dark grooved seams.</summary>
internal static class Basketball
{
    private const float Spacing = 0.024f;
    private const float Radius = 1.1f;
    private const float SeamHalfWidth = 0.05f;
    private const float SeamDepth = 0.012f;
    /// <summary>Offset of the two curved seams, which run parallel to the great circle x = 0.</summary>
    private const float CurveOffset = 0.62f;

    /// <summary>0 away from every seam, 1 on a seam's centre line.</summary>
    private static float Seam(Vector3 p)
    {
        var d = MathF.Min(MathF.Min(MathF.Abs(p.X), MathF.Abs(p.Y)),
            MathF.Min(MathF.Abs(p.X - CurveOffset), MathF.Abs(p.X + CurveOffset)));
        var t = 1 - d / SeamHalfWidth;
        return t > 0 ? t * t * (3 - 2 * t) : 0;
    }

    public static Mesh Build()
    {
        var b = new MeshBuilder(Spacing);
        var ball = Shapes.Sphere(Radius, Spacing)
            .Deform(p => p * (1 - SeamDepth / Radius * Seam(p)));
        b.Add(ball, Matrix4x4.Identity, (p, _) => Seam(p * (Radius / p.Length())) > 0.35f ? Swatch.Charcoal : Swatch.BallOrange);
        return b.Build("Basketball");
    }
}
