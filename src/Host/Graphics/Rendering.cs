using System.Numerics;

namespace Tarn.Host;

/// <summary>An RGBA8 image held in memory; the render backend uploads it on first use.</summary>
public sealed class Texture(string name, int width, int height, byte[] pixels)
{
    public string Name { get; } = name;
    public int Width { get; } = width;
    public int Height { get; } = height;
    /// <summary>Row-major RGBA8 pixels, bottom row first.</summary>
    public byte[] Pixels { get; } = pixels.Length == width * height * 4
        ? pixels : throw new ArgumentException("pixel buffer does not match the size", nameof(pixels));
    public bool Repeat { get; set; }
    public bool Smooth { get; set; } = true;
    public object? BackendData { get; set; }

    public Rgba GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return Rgba.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }
}

/// <summary>A shader by name and its named properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Rgba> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> _vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);

    public const string MainColor = "_Color";
    public const string MainTexture = "_MainTex";

    public string Name { get; set; }
    /// <summary>Which shader draws it, e.g. "Lit", "Dirt", "Unlit", "Water", "Particle".</summary>
    public string ShaderName { get; set; }
    /// <summary>Drawn after opaque geometry, blended by alpha.</summary>
    public bool Transparent { get; set; }

    public Material(string name, string shaderName = "Lit")
    {
        Name = name;
        ShaderName = shaderName;
        SetColor(MainColor, Rgba.White);
    }

    public Material(Material other)
    {
        Name = other.Name;
        ShaderName = other.ShaderName;
        Transparent = other.Transparent;
        foreach (var p in other._floats) _floats[p.Key] = p.Value;
        foreach (var p in other._colors) _colors[p.Key] = p.Value;
        foreach (var p in other._vectors) _vectors[p.Key] = p.Value;
        foreach (var p in other._textures) _textures[p.Key] = p.Value;
    }

    public Rgba Color
    {
        get => GetColor(MainColor);
        set => SetColor(MainColor, value);
    }

    public Texture? MainTex
    {
        get => GetTexture(MainTexture);
        set => SetTexture(MainTexture, value);
    }

    public void SetFloat(string name, float v) => _floats[name] = v;
    public float GetFloat(string name, float fallback = 0) => _floats.TryGetValue(name, out var v) ? v : fallback;
    public void SetColor(string name, Rgba v) => _colors[name] = v;
    public Rgba GetColor(string name) => _colors.TryGetValue(name, out var v) ? v : Rgba.White;
    public void SetVector(string name, Vector4 v) => _vectors[name] = v;
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : Vector4.Zero;
    public void SetTexture(string name, Texture? t) => _textures[name] = t;
    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var v) ? v : null;
    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _colors.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name);

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Rgba> Colors => _colors;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Texture?> Textures => _textures;

    // For the renderer's per-frame walk over the properties: struct enumerators, no allocation.
    public Dictionary<string, float>.Enumerator EnumerateFloats() => _floats.GetEnumerator();
    public Dictionary<string, Rgba>.Enumerator EnumerateColors() => _colors.GetEnumerator();
    public Dictionary<string, Vector4>.Enumerator EnumerateVectors() => _vectors.GetEnumerator();
}

/// <summary>Holds the mesh of its object. <see cref="Mesh"/> gives the object its own copy on first use.</summary>
public sealed class MeshHolder : Component
{
    private Mesh? _shared;
    private Mesh? _instance;

    /// <summary>The shared asset (several objects may draw the same one).</summary>
    public Mesh? SharedMesh
    {
        get => _instance ?? _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This object's own mesh instance, copied from the shared asset the first time it is asked for.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_instance == null && _shared != null) _instance = _shared.Clone(_shared.Name + " (Instance)");
            return _instance;
        }
        set => _instance = value;
    }

    public bool HasInstance => _instance != null;
}

/// <summary>Draws the mesh of its object's <see cref="MeshHolder"/> with a material.</summary>
public sealed class MeshRenderer : Component
{
    public Material? Material { get; set; }
    public bool CastShadows { get; set; } = true;
    /// <summary>Higher values draw later among transparent renderers.</summary>
    public int SortOrder { get; set; }
}

/// <summary>A light for the lit shaders: directional (along the node's forward) or ambient only.</summary>
public sealed class Light : Component
{
    public Rgba Color { get; set; } = Rgba.White;
    public float Intensity { get; set; } = 1f;
    public Rgba Ambient { get; set; } = new(0.35f, 0.37f, 0.42f, 1f);
}
