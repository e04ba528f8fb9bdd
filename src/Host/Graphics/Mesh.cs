using System.Numerics;

namespace Tarn.Host;

/// <summary>
/// Triangle mesh data: positions, RGBA float colours, texture coordinates, normals and triangle indices
/// (three per triangle, clockwise seen from the front). The render backend uploads the geometry once
/// per <see cref="GeometryVersion"/> and only the colours per <see cref="ColorsVersion"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _positions = [];
    private Rgba[] _colors = [];
    private Vector2[] _uvs = [];
    private Vector3[] _normals = [];
    private int[] _triangles = [];
    private Bounds _bounds;

    // Vertices whose colours changed since the render backend last took them, and whether only alpha moved.
    private int _changedFirst, _changedEnd;
    private bool _changedAlphaOnly = true;

    public string Name { get; set; }
    public int GeometryVersion { get; private set; }
    public int ColorsVersion { get; private set; }
    /// <summary>Backend-owned upload state (GPU buffers); the host never reads it.</summary>
    public object? BackendData { get; set; }

    public Mesh(string name = "Mesh") => Name = name;

    public int VertexCount => _positions.Length;
    public int TriangleCount => _triangles.Length / 3;
    public Bounds Bounds => _bounds;

    /// <summary>The vertex positions. The array is the mesh's own; call <see cref="MarkGeometryChanged"/> after writing it.</summary>
    public Vector3[] Positions => _positions;
    /// <summary>One colour per vertex (may be empty: drawn white).</summary>
    public Rgba[] Colors => _colors;
    public Vector2[] Uvs => _uvs;
    public Vector3[] Normals => _normals;
    public int[] Triangles => _triangles;

    public void SetGeometry(Vector3[] positions, int[] triangles, Vector2[]? uvs = null, Vector3[]? normals = null,
        Rgba[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        foreach (var t in triangles)
            if ((uint)t >= (uint)positions.Length)
                throw new ArgumentException($"triangle index {t} is outside the {positions.Length} vertices", nameof(triangles));
        CheckLength(uvs, positions.Length, nameof(uvs));
        CheckLength(normals, positions.Length, nameof(normals));
        CheckLength(colors, positions.Length, nameof(colors));
        _positions = positions;
        _triangles = triangles;
        _uvs = uvs ?? [];
        _normals = normals ?? [];
        _colors = colors ?? [];
        if (_normals.Length == 0 && positions.Length > 0) RecalculateNormals();
        MarkGeometryChanged();
    }

    private static void CheckLength<T>(T[]? array, int n, string name)
    {
        if (array != null && array.Length != 0 && array.Length != n)
            throw new ArgumentException($"{name} has {array.Length} entries for {n} vertices", name);
    }

    /// <summary>Replaces the vertex colours; only the colours are uploaded again.</summary>
    public void SetColors(Rgba[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _positions.Length)
            throw new ArgumentException($"{colors.Length} colours for {_positions.Length} vertices", nameof(colors));
        if (!ReferenceEquals(colors, _colors))
        {
            if (_colors.Length != colors.Length) _colors = new Rgba[colors.Length];
            colors.AsSpan().CopyTo(_colors);
        }
        MarkColorsChanged(0, _colors.Length, alphaOnly: false);
    }

    /// <summary>
    /// Says that the colours of vertices <paramref name="first"/> to <paramref name="end"/> (exclusive) were
    /// written in place; with <paramref name="alphaOnly"/> only their alpha moved. The next upload takes
    /// the union of every range marked since the one before.
    /// </summary>
    public void MarkColorsChanged(int first, int end, bool alphaOnly)
    {
        first = Math.Clamp(first, 0, _colors.Length);
        end = Math.Clamp(end, first, _colors.Length);
        ColorsVersion++;
        if (first == end) return;
        if (_changedFirst == _changedEnd)
        {
            _changedFirst = first;
            _changedEnd = end;
            _changedAlphaOnly = alphaOnly;
            return;
        }
        _changedFirst = Math.Min(_changedFirst, first);
        _changedEnd = Math.Max(_changedEnd, end);
        _changedAlphaOnly &= alphaOnly;
    }

    /// <summary>
    /// For the render backend: the vertex range whose colours changed since the last call, and whether
    /// only alpha moved in it; the range is empty when nothing changed. Forgets the range.
    /// </summary>
    public ColorChange TakeColorChange()
    {
        var change = new ColorChange(_changedFirst, _changedEnd, _changedAlphaOnly);
        _changedFirst = _changedEnd = 0;
        _changedAlphaOnly = true;
        return change;
    }

    /// <summary>
    /// Makes <paramref name="colors"/> the mesh's own colour array (no copy): whoever holds it writes the
    /// colours in place and calls <see cref="SetColors"/> with it to have them uploaded.
    /// </summary>
    public void ShareColors(Rgba[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _positions.Length)
            throw new ArgumentException($"{colors.Length} colours for {_positions.Length} vertices", nameof(colors));
        _colors = colors;
        MarkColorsChanged(0, colors.Length, alphaOnly: false);
    }

    public void MarkGeometryChanged()
    {
        _bounds = Bounds.FromPoints(_positions);
        GeometryVersion++;
        MarkColorsChanged(0, _colors.Length, alphaOnly: false);
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_positions.Length];
        for (var i = 0; i < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Clockwise front faces: (b - a) x (c - a) points out of the front in this left-handed space.
            var face = Vector3.Cross(_positions[b] - _positions[a], _positions[c] - _positions[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (var i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        _normals = n;
    }

    /// <summary>A deep copy with its own arrays.</summary>
    public Mesh Clone(string? name = null)
    {
        var m = new Mesh(name ?? Name);
        m.SetGeometry((Vector3[])_positions.Clone(), (int[])_triangles.Clone(), (Vector2[])_uvs.Clone(),
            (Vector3[])_normals.Clone(), (Rgba[])_colors.Clone());
        return m;
    }
}

/// <summary>A range of vertices [First, End) whose colours changed; AlphaOnly when red, green and blue stayed.</summary>
public readonly record struct ColorChange(int First, int End, bool AlphaOnly)
{
    public bool IsEmpty => End <= First;
    public int Count => End - First;
}

/// <summary>Axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;
    public Vector3 Extents => (Max - Min) * 0.5f;

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return new Bounds(min, max);
    }

    public Bounds Encapsulate(Bounds o) => new(Vector3.Min(Min, o.Min), Vector3.Max(Max, o.Max));

    /// <summary>Slab test: the entry distance along the ray, or false when the ray misses within maxDistance.</summary>
    public bool IntersectRay(Vector3 origin, Vector3 invDir, float maxDistance, out float tEnter)
    {
        var t1 = (Min - origin) * invDir;
        var t2 = (Max - origin) * invDir;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        tEnter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        var tExit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxDistance));
        return tEnter <= tExit;
    }

    /// <summary>The box around this box's eight corners after a transform.</summary>
    public Bounds Transform(Matrix4x4 m)
    {
        Span<Vector3> c = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
            c[i] = Vector3.Transform(new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y,
                (i & 4) == 0 ? Min.Z : Max.Z), m);
        return FromPoints(c);
    }
}
