using System.Runtime.CompilerServices;
using System.Numerics;

namespace Spotless.Content.Meshes;

/// <summary>
/// One part's geometry in its own space, before it is placed and coloured: positions, one normal per vertex
/// and triangles that wind clockwise seen from outside (Cross(b - a, c - a) points out). Vertices shared by
/// triangles are shaded smoothly; a hard edge is two vertices at the same place.
/// </summary>
public sealed class Surface
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    /// <summary>Three indices per triangle.</summary>
    public readonly List<int> Triangles = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Triangles.Count / 3;

    public int AddVertex(Vector3 p, Vector3 n)
    {
        Positions.Add(p);
        Normals.Add(n);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Triangles.Add(a);
        Triangles.Add(b);
        Triangles.Add(c);
    }

    public Vector3 FaceNormal(int triangle)
    {
        var i = triangle * 3;
        var a = Positions[Triangles[i]];
        return Vector3.Cross(Positions[Triangles[i + 1]] - a, Positions[Triangles[i + 2]] - a);
    }

    /// <summary>Reverses the winding of triangles [first, first + count).</summary>
    public void FlipTriangles(int first = 0, int count = -1)
    {
        if (count < 0) count = TriangleCount - first;
        for (var t = first; t < first + count; t++)
        {
            var i = t * 3;
            (Triangles[i + 1], Triangles[i + 2]) = (Triangles[i + 2], Triangles[i + 1]);
        }
    }

    /// <summary>Volume enclosed by the triangles; positive when a closed surface winds outward.</summary>
    public float SignedVolume()
    {
        double v = 0;
        for (var i = 0; i < Triangles.Count; i += 3)
        {
            var a = Positions[Triangles[i]];
            v += Vector3.Dot(a, Vector3.Cross(Positions[Triangles[i + 1]], Positions[Triangles[i + 2]]));
        }
        return (float)(v / 6);
    }

    /// <summary>Turns a closed surface outside-out when it winds inward.</summary>
    public void OrientOutward()
    {
        if (SignedVolume() < 0) FlipTriangles();
    }

    /// <summary>Area-weighted vertex normals from the triangles (vertices not shared across a hard edge stay hard).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void RecalculateNormals()
    {
        var acc = new Vector3[Positions.Count];
        for (var t = 0; t < TriangleCount; t++)
        {
            var f = FaceNormal(t);
            var i = t * 3;
            acc[Triangles[i]] += f;
            acc[Triangles[i + 1]] += f;
            acc[Triangles[i + 2]] += f;
        }
        for (var i = 0; i < acc.Length; i++)
            Normals[i] = acc[i].LengthSquared() > 1e-20f ? Vector3.Normalize(acc[i]) : Vector3.UnitY;
    }

    /// <summary>Moves every vertex through <paramref name="move"/> and shades the result again. Keep the
    /// deformation gentle: it stretches the vertex spacing by its own local stretch.</summary>
    public Surface Deform(Func<Vector3, Vector3> move)
    {
        for (var i = 0; i < Positions.Count; i++) Positions[i] = move(Positions[i]);
        RecalculateNormals();
        return this;
    }

    /// <summary>
    /// Bends a part built along +X onto <paramref name="path"/>: x becomes the arc length along the path, y the
    /// distance along the path's normal N and z along its binormal B. Lengths along the path are kept, so a
    /// thin part keeps its vertex spacing.
    /// </summary>
    public Surface BendAlong(Path3 path)
    {
        for (var i = 0; i < Positions.Count; i++)
        {
            var p = Positions[i];
            path.Sample(p.X, out var c, out var n, out var b);
            Positions[i] = c + n * p.Y + b * p.Z;
        }
        RecalculateNormals();
        return this;
    }

    /// <summary>Applies a rigid (or mirroring) placement in place; normals follow, windings stay outward.</summary>
    public Surface Transform(Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        for (var i = 0; i < Positions.Count; i++)
        {
            Positions[i] = Vector3.Transform(Positions[i], m);
            var n = Vector3.TransformNormal(Normals[i], normalMatrix);
            Normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        if (m.GetDeterminant() < 0) FlipTriangles();
        return this;
    }

    /// <summary>Merges vertices that sit at exactly the same place with the same normal (seams of grids).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void WeldExact()
    {
        var map = new Dictionary<(Vector3, Vector3), int>(Positions.Count);
        var remap = new int[Positions.Count];
        var keptP = new List<Vector3>(Positions.Count);
        var keptN = new List<Vector3>(Positions.Count);
        for (var i = 0; i < Positions.Count; i++)
        {
            var key = (Positions[i], Normals[i]);
            if (!map.TryGetValue(key, out var k))
            {
                k = keptP.Count;
                map[key] = k;
                keptP.Add(Positions[i]);
                keptN.Add(Normals[i]);
            }
            remap[i] = k;
        }
        Positions.Clear();
        Positions.AddRange(keptP);
        Normals.Clear();
        Normals.AddRange(keptN);
        for (var i = 0; i < Triangles.Count; i++) Triangles[i] = remap[Triangles[i]];
    }
}
