using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>Placements for parts: row-vector matrices, so <c>Place.Turn(...) * Place.At(...)</c> turns first.</summary>
public static class Place
{
    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);
    public static Matrix4x4 At(Vector3 p) => Matrix4x4.CreateTranslation(p);

    /// <summary>A turn by Euler degrees (about Z, then X, then Y), as scene nodes turn.</summary>
    public static Matrix4x4 Turn(float x, float y, float z) =>
        Matrix4x4.CreateFromQuaternion(MathEx.FromEulerDegrees(new Vector3(x, y, z)));

    public static Matrix4x4 Pose(Vector3 position, Vector3 eulerDegrees) =>
        Turn(eulerDegrees.X, eulerDegrees.Y, eulerDegrees.Z) * At(position);

    /// <summary>A turn taking +Y onto <paramref name="direction"/> (for parts built along Y), then a move.</summary>
    public static Matrix4x4 AlongY(Vector3 direction, Vector3 position)
    {
        var q = FromTo(Vector3.UnitY, Vector3.Normalize(direction));
        return Matrix4x4.CreateFromQuaternion(q) * At(position);
    }

    /// <summary>The mirror image across the YZ plane (x → −x).</summary>
    public static Matrix4x4 MirrorX => Matrix4x4.CreateScale(-1, 1, 1);

    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var d = Vector3.Dot(a, b);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }
}

/// <summary>
/// Assembles a level object from parts: each part is a <see cref="Surface"/> built at the builder's
/// <see cref="Spacing"/>, placed with a rigid transform and coloured with a palette swatch (one for the
/// whole part, or one per triangle from a paint function). <see cref="Build"/> produces one mesh whose
/// texture coordinates point at swatch centres and whose vertex colours are opaque white; a vertex on the
/// border of two colours is split so each side keeps its own.
/// </summary>
public sealed class MeshBuilder(float spacing)
{
    private readonly List<(Surface surface, Matrix4x4 place, Func<Vector3, Vector3, Swatch> paint)> _parts = new();

    /// <summary>The distance between neighbouring vertices that every part aims at, in object units.</summary>
    public float Spacing { get; } = spacing > 0 ? spacing : throw new ArgumentOutOfRangeException(nameof(spacing));

    /// <summary>Adds a part in one colour.</summary>
    public MeshBuilder Add(Surface surface, Matrix4x4 place, Swatch swatch) => Add(surface, place, (_, _) => swatch);

    /// <summary>Adds a part coloured per triangle: <paramref name="paint"/> gets the triangle's centre and
    /// normal in the part's own space (before placing).</summary>
    public MeshBuilder Add(Surface surface, Matrix4x4 place, Func<Vector3, Vector3, Swatch> paint)
    {
        _parts.Add((surface, place, paint));
        return this;
    }

    public MeshBuilder Box(Vector3 size, float bevel, Matrix4x4 place, Swatch swatch) =>
        Add(Shapes.Box(size, bevel, Spacing), place, swatch);

    public MeshBuilder Sphere(float radius, Matrix4x4 place, Swatch swatch) =>
        Add(Shapes.Sphere(radius, Spacing), place, swatch);

    public MeshBuilder Ellipsoid(Vector3 radii, Matrix4x4 place, Swatch swatch) =>
        Add(Shapes.Ellipsoid(radii, Spacing), place, swatch);

    public MeshBuilder Cylinder(float radius, float height, float bevel, Matrix4x4 place, Swatch swatch) =>
        Add(Shapes.Cylinder(radius, height, bevel, Spacing), place, swatch);

    public MeshBuilder Lathe(Profile profile, Matrix4x4 place, Swatch swatch) =>
        Add(Shapes.Lathe(profile, Spacing), place, swatch);

    public MeshBuilder Tube(Path3 path, float radius, Matrix4x4 place, Swatch swatch) =>
        Add(Shapes.Tube(path, radius, Spacing), place, swatch);

    public MeshBuilder Torus(float major, float minor, Matrix4x4 place, Swatch swatch) =>
        Add(Shapes.Torus(major, minor, Spacing), place, swatch);

    /// <summary>Vertex count before colour borders split any vertex.</summary>
    public int PartVertexCount
    {
        get
        {
            var n = 0;
            foreach (var p in _parts) n += p.surface.VertexCount;
            return n;
        }
    }

    /// <summary>The assembled mesh.</summary>
    public Mesh Build(string name)
    {
        var positions = new List<Vector3>(PartVertexCount + PartVertexCount / 16);
        var normals = new List<Vector3>(positions.Capacity);
        var uvs = new List<Vector2>(positions.Capacity);
        var triangles = new List<int>();
        var slot = new Dictionary<long, int>();
        foreach (var (surface, place, paint) in _parts)
        {
            Matrix4x4.Invert(place, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var mirror = place.GetDeterminant() < 0;
            slot.Clear();
            var tris = surface.Triangles;
            for (var i = 0; i < tris.Count; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var pa = surface.Positions[a];
                var pb = surface.Positions[b];
                var pc = surface.Positions[c];
                var face = Vector3.Cross(pb - pa, pc - pa);
                var faceNormal = face.LengthSquared() > 0 ? Vector3.Normalize(face) : Vector3.UnitY;
                var swatch = paint((pa + pb + pc) / 3f, faceNormal);
                var uv = Palette.Uv(swatch);
                var ia = Vertex(a);
                var ib = Vertex(b);
                var ic = Vertex(c);
                triangles.Add(ia);
                if (mirror)
                {
                    triangles.Add(ic);
                    triangles.Add(ib);
                }
                else
                {
                    triangles.Add(ib);
                    triangles.Add(ic);
                }

                int Vertex(int v)
                {
                    var key = ((long)v << 8) | (uint)swatch;
                    if (slot.TryGetValue(key, out var index)) return index;
                    index = positions.Count;
                    positions.Add(Vector3.Transform(surface.Positions[v], place));
                    var n = Vector3.TransformNormal(surface.Normals[v], normalMatrix);
                    normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
                    uvs.Add(uv);
                    slot[key] = index;
                    return index;
                }
            }
        }
        var colors = new Rgba[positions.Count];
        Array.Fill(colors, Rgba.White);
        var mesh = new Mesh(name);
        mesh.SetGeometry(positions.ToArray(), triangles.ToArray(), uvs.ToArray(), normals.ToArray(), colors);
        return mesh;
    }
}
