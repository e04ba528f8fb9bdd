using System.Runtime.CompilerServices;
using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>
/// Shapes made from the six faces of a cube, each face a grid: a point q on the cube's surface (its sample
/// coordinates shared by every face along the same axis, so seams meet exactly) is mapped onto the shape.
/// Rounded boxes and cube-spheres (ellipsoids) come from here.
/// </summary>
internal static class CubeGrid
{
    /// <summary>Maps a point q on the cube face facing <paramref name="face"/> to a surface point and its outward normal.</summary>
    public delegate void Mapping(Vector3 q, Vector3 face, out Vector3 position, out Vector3 normal);

    /// <summary>
    /// Builds the six faces. <paramref name="samples"/>[axis] lists the cube coordinates along that axis from
    /// its minimum to its maximum; the first and last are the face planes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Surface Build(float[][] samples, Mapping map)
    {
        var s = new Surface();
        for (var axis = 0; axis < 3; axis++)
        {
            var u = (axis + 1) % 3;
            var v = (axis + 2) % 3;
            foreach (var side in new[] { 0, 1 })
            {
                var fixedValue = side == 0 ? samples[axis][0] : samples[axis][^1];
                var su = samples[u];
                var sv = samples[v];
                var face = With(Vector3.Zero, axis, side == 0 ? -1 : 1);
                var first = s.VertexCount;
                for (var j = 0; j < sv.Length; j++)
                    for (var i = 0; i < su.Length; i++)
                    {
                        var q = Vector3.Zero;
                        q = With(q, axis, fixedValue);
                        q = With(q, u, su[i]);
                        q = With(q, v, sv[j]);
                        map(q, face, out var p, out var n);
                        s.AddVertex(p, n);
                    }
                var t0 = s.TriangleCount;
                for (var j = 0; j + 1 < sv.Length; j++)
                    for (var i = 0; i + 1 < su.Length; i++)
                    {
                        var a = first + j * su.Length + i;
                        var b = a + 1;
                        var c = a + su.Length;
                        var d = c + 1;
                        // Split each cell along alternating diagonals so the grid has no preferred direction.
                        if (((i + j) & 1) == 0)
                        {
                            s.AddTriangle(a, b, d);
                            s.AddTriangle(a, d, c);
                        }
                        else
                        {
                            s.AddTriangle(a, b, c);
                            s.AddTriangle(b, d, c);
                        }
                    }
                OrientFace(s, t0);
            }
        }
        s.WeldExact();
        DropDegenerate(s);
        return s;
    }

    private static Vector3 With(Vector3 q, int axis, float value)
    {
        if (axis == 0) q.X = value;
        else if (axis == 1) q.Y = value;
        else q.Z = value;
        return q;
    }

    /// <summary>One face winds one way: flip it all when its triangles disagree with its normals.</summary>
    private static void OrientFace(Surface s, int firstTriangle)
    {
        var agree = 0f;
        for (var t = firstTriangle; t < s.TriangleCount; t++)
        {
            var i = t * 3;
            var n = s.Normals[s.Triangles[i]] + s.Normals[s.Triangles[i + 1]] + s.Normals[s.Triangles[i + 2]];
            agree += Vector3.Dot(s.FaceNormal(t), n);
        }
        if (agree < 0) s.FlipTriangles(firstTriangle, s.TriangleCount - firstTriangle);
    }

    /// <summary>Removes triangles that welding collapsed (two corners on one vertex).</summary>
    private static void DropDegenerate(Surface s)
    {
        var kept = new List<int>(s.Triangles.Count);
        for (var i = 0; i < s.Triangles.Count; i += 3)
        {
            int a = s.Triangles[i], b = s.Triangles[i + 1], c = s.Triangles[i + 2];
            if (a == b || b == c || a == c) continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }
        s.Triangles.Clear();
        s.Triangles.AddRange(kept);
    }

    /// <summary>
    /// Box of <paramref name="size"/> whose edges are rounded with <paramref name="radius"/> (0: sharp, with hard
    /// edges). Flat parts and rounded parts are both sampled about <paramref name="spacing"/> apart.
    /// </summary>
    public static Surface RoundedBox(Vector3 size, float radius, float spacing)
    {
        var half = size * 0.5f;
        radius = Math.Clamp(radius, 0, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        var inner = half - new Vector3(radius);
        var samples = new float[3][];
        for (var a = 0; a < 3; a++) samples[a] = BoxAxis(Component(inner, a), radius, spacing);
        var sharp = radius < 1e-6f;
        return Build(samples, (Vector3 q, Vector3 face, out Vector3 p, out Vector3 n) =>
        {
            var c = Vector3.Clamp(q, -inner, inner);
            if (sharp)
            {
                p = c;
                n = face;
                return;
            }
            var d = q - c;
            n = d.LengthSquared() > 1e-20f ? Vector3.Normalize(d) : Vector3.UnitY;
            p = c + n * radius;
        });
    }

    /// <summary>Samples along one axis of a rounded box: the rounded edge by equal angles, the flat part evenly.</summary>
    private static float[] BoxAxis(float inner, float radius, float spacing)
    {
        var list = new List<float>();
        var bevel = radius > 1e-6f ? Math.Max(1, (int)MathF.Round(radius * MathF.PI / 4 / spacing)) : 0;
        var flat = Math.Max(inner > 1e-6f ? 1 : 0, (int)MathF.Round(2 * inner / spacing));
        for (var i = 0; i < bevel; i++) list.Add(-inner - radius * MathF.Tan(MathF.PI / 4 * (bevel - i) / bevel));
        if (flat == 0) list.Add(0);
        for (var i = 0; i <= flat && flat > 0; i++) list.Add(-inner + 2 * inner * i / flat);
        for (var i = 1; i <= bevel; i++) list.Add(inner + radius * MathF.Tan(MathF.PI / 4 * i / bevel));
        if (bevel > 0)
        {
            list[0] = -inner - radius;
            list[^1] = inner + radius;
        }
        return list.ToArray();
    }

    /// <summary>Ellipsoid with the given radii from an equal-angle cube-sphere, about <paramref name="spacing"/> apart.</summary>
    public static Surface Ellipsoid(Vector3 radii, float spacing)
    {
        var samples = new float[3][];
        for (var a = 0; a < 3; a++)
        {
            // The longest quarter arc that runs along this axis decides its count, the same on every face.
            var r = Component(radii, a);
            var longest = 0f;
            for (var b = 0; b < 3; b++)
                if (b != a) longest = MathF.Max(longest, QuarterArc(r, Component(radii, b)));
            var n = Math.Max(2, (int)MathF.Round(longest / spacing));
            var list = new float[n + 1];
            for (var i = 0; i <= n; i++) list[i] = MathF.Tan(MathF.PI / 4 * (2f * i / n - 1));
            list[0] = -1;
            list[n] = 1;
            samples[a] = list;
        }
        return Build(samples, (Vector3 q, Vector3 _, out Vector3 p, out Vector3 n) =>
        {
            var d = Vector3.Normalize(q);
            p = d * radii;
            n = Vector3.Normalize(p / (radii * radii));
        });
    }

    /// <summary>Length of the arc of the ellipse (a, b) between ±45° seen from the centre.</summary>
    private static float QuarterArc(float a, float b)
    {
        var len = 0f;
        var prev = Vector2.Zero;
        for (var i = 0; i <= 32; i++)
        {
            var d = Vector2.Normalize(new Vector2(MathF.Tan(MathF.PI / 4 * (2f * i / 32 - 1)), 1));
            var p = new Vector2(d.X * a, d.Y * b);
            if (i > 0) len += Vector2.Distance(prev, p);
            prev = p;
        }
        return len;
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;
}
