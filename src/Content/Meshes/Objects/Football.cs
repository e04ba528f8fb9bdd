using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>
/// A football of 12 black pentagons and 20 white hexagons (a truncated icosahedron blown up into a sphere),
/// each panel slightly puffed, with grey stitched seams between them.
/// </summary>
internal static class Football
{
    private const float Spacing = 0.024f;
    private const float Radius = 1.1f;
    /// <summary>Centre-to-face distance of a pentagon over that of a hexagon on the truncated icosahedron.</summary>
    private const float PentagonDepth = 1.02653f;
    private const float SeamWidth = 0.022f;
    private const float SeamDepth = 0.014f;

    private static readonly Vector3[] Pentagons = Icosahedron();
    private static readonly Vector3[] Hexagons = FaceCentres(Pentagons);

    private static Vector3[] Icosahedron()
    {
        var t = (1 + MathF.Sqrt(5)) / 2;
        Vector3[] v =
        [
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        ];
        for (var i = 0; i < v.Length; i++) v[i] = Vector3.Normalize(v[i]);
        return v;
    }

    /// <summary>Centres of the icosahedron's 20 faces: every three mutually neighbouring vertices.</summary>
    private static Vector3[] FaceCentres(Vector3[] v)
    {
        var edge = Vector3.Distance(v[0], v[1]) * 1.01f;
        var result = new List<Vector3>();
        for (var a = 0; a < v.Length; a++)
            for (var b = a + 1; b < v.Length; b++)
                for (var c = b + 1; c < v.Length; c++)
                    if (Vector3.Distance(v[a], v[b]) < edge && Vector3.Distance(v[b], v[c]) < edge &&
                        Vector3.Distance(v[a], v[c]) < edge)
                        result.Add(Vector3.Normalize(v[a] + v[b] + v[c]));
        return result.ToArray();
    }

    /// <summary>Which panel a direction falls in (pentagon or not) and how far inside it, as a score margin.</summary>
    private static (bool pentagon, float margin) Panel(Vector3 p)
    {
        var d = Vector3.Normalize(p);
        float best = float.MinValue, second = float.MinValue;
        var pentagon = false;
        foreach (var c in Pentagons) Consider(Vector3.Dot(d, c) / PentagonDepth, true);
        foreach (var c in Hexagons) Consider(Vector3.Dot(d, c), false);
        return (pentagon, best - second);

        void Consider(float score, bool isPentagon)
        {
            if (score > best)
            {
                second = best;
                best = score;
                pentagon = isPentagon;
            }
            else if (score > second) second = score;
        }
    }

    /// <summary>1 on a seam line, falling to 0 a seam width away.</summary>
    private static float Seam(Vector3 p)
    {
        var t = 1 - Panel(p).margin / SeamWidth;
        return t > 0 ? t * t * (3 - 2 * t) : 0;
    }

    public static Mesh Build()
    {
        var ball = Shapes.Sphere(Radius, Spacing).Deform(p => p * (1 - SeamDepth / Radius * Seam(p)));
        var b = new MeshBuilder(Spacing);
        b.Add(ball, Matrix4x4.Identity, (p, _) =>
        {
            var (pentagon, margin) = Panel(p);
            if (margin < SeamWidth * 0.3f) return Swatch.MidGrey;
            return pentagon ? Swatch.Charcoal : Swatch.White;
        });
        return b.Build("Football");
    }
}
