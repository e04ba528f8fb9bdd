using System.Runtime.CompilerServices;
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
/// Painted details should be wider than about two spacings, or they fall between the vertices.
/// </summary>
public sealed class MeshBuilder(float spacing)
{
    private readonly List<(Surface surface, Matrix4x4 place, Func<Vector3, Vector3, Swatch> paint)> _parts = new();

    /// <summary>The distance between neighbouring vertices that every part aims at, in object units.</summary>
    public float Spacing { get; } = spacing > 0 ? spacing : throw new ArgumentOutOfRangeException(nameof(spacing));

    /// <summary>Moves every part by this much: an object can be modelled where it is convenient and centred afterwards.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>Adds a part in one colour.</summary>
    public MeshBuilder Add(Surface surface, Matrix4x4 place, Swatch swatch) => Add(surface, place, (_, _) => swatch);

    /// <summary>Adds a part coloured by <paramref name="paint"/>, which gets a point's position and normal in the
    /// part's own space (before placing). Colour borders follow the paint, not the triangles.</summary>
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
        var output = new Output(PartVertexCount + PartVertexCount / 16);
        var shift = Matrix4x4.CreateTranslation(Offset);
        foreach (var (surface, place, paint) in _parts) new PartWriter(surface, place * shift, paint, output).Write();
        var colors = new Rgba[output.Positions.Count];
        Array.Fill(colors, Rgba.White);
        var mesh = new Mesh(name);
        mesh.SetGeometry(output.Positions.ToArray(), output.Triangles.ToArray(), output.Uvs.ToArray(),
            output.Normals.ToArray(), colors);
        return mesh;
    }

    private sealed class Output(int capacity)
    {
        public readonly List<Vector3> Positions = new(capacity);
        public readonly List<Vector3> Normals = new(capacity);
        public readonly List<Vector2> Uvs = new(capacity);
        public readonly List<int> Triangles = new(capacity * 6);
    }

    /// <summary>
    /// Writes one part. Each vertex takes the swatch painted at it; a triangle whose corners differ is cut along
    /// the border (found by bisection on its edges, each edge cut once for both its triangles), so colour
    /// borders run smoothly across the triangles instead of stepping along their edges.
    /// </summary>
    private readonly struct PartWriter(Surface surface, Matrix4x4 place, Func<Vector3, Vector3, Swatch> paint, Output output)
    {
        private const int BisectionSteps = 12;
        /// <summary>A border this close to an edge's end (as a share of the edge) goes through that end instead,
        /// so borders that pass through a vertex leave no slivers.</summary>
        private const float SnapShare = 0.05f;
        private readonly List<Vector3> _points = new(surface.Positions);
        private readonly List<Vector3> _normals = new(surface.Normals);
        private readonly Dictionary<long, int> _slots = new();
        private readonly Dictionary<long, int> _cuts = new();
        private readonly bool _mirror = place.GetDeterminant() < 0;
        private readonly Matrix4x4 _normalMatrix = NormalMatrix(place);

        private static Matrix4x4 NormalMatrix(Matrix4x4 m)
        {
            Matrix4x4.Invert(m, out var inv);
            return Matrix4x4.Transpose(inv);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Write()
        {
            var swatches = new Swatch[surface.VertexCount];
            for (var i = 0; i < swatches.Length; i++) swatches[i] = paint(surface.Positions[i], surface.Normals[i]);
            var t = surface.Triangles;
            for (var i = 0; i < t.Count; i += 3)
            {
                int a = t[i], b = t[i + 1], c = t[i + 2];
                Swatch sa = swatches[a], sb = swatches[b], sc = swatches[c];
                if (sa == sb && sb == sc) Emit(a, b, c, sa);
                else if (sb == sc) Split(a, b, c, sa, sb);
                else if (sa == sc) Split(b, c, a, sb, sa);
                else if (sa == sb) Split(c, a, b, sc, sa);
                else SplitThree(a, b, c, sa, sb, sc);
            }
        }

        /// <summary>Corner <paramref name="odd"/> has its own swatch; the other two share one.</summary>
        private void Split(int odd, int b, int c, Swatch so, Swatch sRest)
        {
            var ab = Cut(odd, b, so, sRest);
            var ac = Cut(odd, c, so, sRest);
            Emit(odd, ab, ac, so);
            // The rest is the quad (ab, b, c, ac). A cut snapped onto the odd corner leaves only one diagonal
            // that does not fold a triangle flat; otherwise take the shorter one.
            var viaC = ac == odd || ab != odd &&
                Vector3.DistanceSquared(_points[ab], _points[c]) <= Vector3.DistanceSquared(_points[b], _points[ac]);
            if (viaC)
            {
                Emit(ab, b, c, sRest);
                Emit(ab, c, ac, sRest);
            }
            else
            {
                Emit(ab, b, ac, sRest);
                Emit(b, c, ac, sRest);
            }
        }

        /// <summary>Three swatches meet: a fan around the triangle's centre.</summary>
        private void SplitThree(int a, int b, int c, Swatch sa, Swatch sb, Swatch sc)
        {
            var ab = Cut(a, b, sa, sb);
            var bc = Cut(b, c, sb, sc);
            var ca = Cut(c, a, sc, sa);
            var g = _points.Count;
            _points.Add((_points[a] + _points[b] + _points[c]) / 3f);
            _normals.Add(Vector3.Normalize(_normals[a] + _normals[b] + _normals[c]));
            Emit(a, ab, g, sa);
            Emit(a, g, ca, sa);
            Emit(b, bc, g, sb);
            Emit(b, g, ab, sb);
            Emit(c, ca, g, sc);
            Emit(c, g, bc, sc);
        }

        /// <summary>The point on edge (a, b) where the paint changes, shared by both triangles of the edge.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int Cut(int a, int b, Swatch sa, Swatch sb)
        {
            var key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
            if (_cuts.TryGetValue(key, out var index)) return index;
            if (a > b)
            {
                (a, b) = (b, a);
                (sa, sb) = (sb, sa);
            }
            float lo = 0, hi = 1;
            for (var k = 0; k < BisectionSteps; k++)
            {
                var mid = (lo + hi) * 0.5f;
                var n = Vector3.Normalize(Vector3.Lerp(_normals[a], _normals[b], mid));
                if (paint(Vector3.Lerp(_points[a], _points[b], mid), n) == sa) lo = mid;
                else hi = mid;
            }
            var t = (lo + hi) * 0.5f;
            if (t < SnapShare || t > 1 - SnapShare)
            {
                index = t < SnapShare ? a : b;
                _cuts[key] = index;
                return index;
            }
            index = _points.Count;
            _points.Add(Vector3.Lerp(_points[a], _points[b], t));
            var nm = Vector3.Lerp(_normals[a], _normals[b], t);
            _normals.Add(nm.LengthSquared() > 1e-20f ? Vector3.Normalize(nm) : _normals[a]);
            _cuts[key] = index;
            return index;
        }

        private void Emit(int a, int b, int c, Swatch s)
        {
            if (a == b || b == c || a == c) return;
            var ia = Vertex(a, s);
            var ib = Vertex(b, s);
            var ic = Vertex(c, s);
            output.Triangles.Add(ia);
            output.Triangles.Add(_mirror ? ic : ib);
            output.Triangles.Add(_mirror ? ib : ic);
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private int Vertex(int v, Swatch s)
        {
            var key = ((long)v << 8) | (uint)s;
            if (_slots.TryGetValue(key, out var index)) return index;
            index = output.Positions.Count;
            output.Positions.Add(Vector3.Transform(_points[v], place));
            var n = Vector3.TransformNormal(_normals[v], _normalMatrix);
            output.Normals.Add(n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY);
            output.Uvs.Add(Palette.Uv(s));
            _slots[key] = index;
            return index;
        }
    }
}
