using System.Numerics;

namespace Tarn.Host;

/// <summary>One corner of a UI triangle: screen pixels from the lower-left, texture coordinates (v = 0 at the
/// texture's bottom row) and a colour with the faders' alpha applied.</summary>
public struct UiVertex(Vector2 position, Vector2 uv, Rgba color)
{
    public Vector2 Position = position;
    public Vector2 Uv = uv;
    public Rgba Color = color;
}

/// <summary>One character to draw: the top-left corner of its line box on the screen (pixels from the
/// lower-left, so the box extends downwards), its size in pixels and colour.</summary>
public struct UiGlyph(int codepoint, Vector2 position, float size, Rgba color)
{
    public int Codepoint = codepoint;
    public Vector2 Position = position;
    public float Size = size;
    public Rgba Color = color;
}

public enum UiDrawKind : byte { Triangles, Glyphs }

/// <summary>A run of triangles with one texture and material, or a run of glyphs of one font.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    /// <summary>The texture of the triangles; null draws plain colour.</summary>
    public Texture? Texture;
    public Material? Material;
    public Font? Font;
    /// <summary>Texture coordinates outside 0..1 repeat the texture.</summary>
    public bool Repeat;
    /// <summary>First vertex (triangles, three per triangle) or first glyph.</summary>
    public int First;
    public int Count;
    public bool Clipped;
    /// <summary>Screen pixels outside this rectangle are not drawn when <see cref="Clipped"/>.</summary>
    public UiRect Clip;
}

/// <summary>
/// Everything the UI draws in one frame, back to front, in screen pixels. Built by
/// <see cref="UiSystem.BuildDrawList"/> and read by the render backend. The buffers are kept and grown,
/// so building a frame allocates nothing once they have reached their size.
/// </summary>
public sealed class UiDrawList
{
    private UiVertex[] _vertices = new UiVertex[1024];
    private UiGlyph[] _glyphs = new UiGlyph[256];
    private UiDrawCommand[] _commands = new UiDrawCommand[64];

    private int _vertexCount, _glyphCount;

    public int VertexCount => _vertexCount;
    public int GlyphCount => _glyphCount;
    public int CommandCount { get; private set; }
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, VertexCount);
    public ReadOnlySpan<UiGlyph> Glyphs => _glyphs.AsSpan(0, GlyphCount);
    public ReadOnlySpan<UiDrawCommand> Commands => _commands.AsSpan(0, CommandCount);

    // The clip of what is being written now.
    internal bool Clipped;
    internal UiRect Clip;

    public void Clear()
    {
        _vertexCount = _glyphCount = CommandCount = 0;
        Clipped = false;
    }

    /// <summary>Room for <paramref name="count"/> triangle corners (a multiple of 3) with this texture and material.</summary>
    public Span<UiVertex> ReserveTriangles(Texture? texture, Material? material, bool repeat, int count) =>
        Reserve(ref _vertices, ref _vertexCount, count, UiDrawKind.Triangles, texture, material, null, repeat);

    public Span<UiGlyph> ReserveGlyphs(Font? font, int count) =>
        Reserve(ref _glyphs, ref _glyphCount, count, UiDrawKind.Glyphs, null, null, font, false);

    private Span<T> Reserve<T>(ref T[] buffer, ref int used, int count, UiDrawKind kind, Texture? texture, Material? material,
        Font? font, bool repeat)
    {
        if (count <= 0) return Span<T>.Empty;
        if (used + count > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, used + count));
        ref var last = ref LastCommand(kind, texture, material, font, repeat, out var merged);
        if (merged) last.Count += count;
        else last = new UiDrawCommand
        {
            Kind = kind, Texture = texture, Material = material, Font = font, Repeat = repeat,
            First = used, Count = count, Clipped = Clipped, Clip = Clip,
        };
        var span = buffer.AsSpan(used, count);
        used += count;
        return span;
    }

    /// <summary>Vertices written so far, for mesh modifiers that recolour what a graphic wrote.</summary>
    internal Span<UiVertex> VertexRange(int start) => _vertices.AsSpan(start, VertexCount - start);

    private ref UiDrawCommand LastCommand(UiDrawKind kind, Texture? texture, Material? material, Font? font, bool repeat,
        out bool merged)
    {
        if (CommandCount > 0)
        {
            ref var c = ref _commands[CommandCount - 1];
            if (c.Kind == kind && c.Texture == texture && c.Material == material && c.Font == font && c.Repeat == repeat &&
                c.Clipped == Clipped && (!Clipped || c.Clip == Clip))
            {
                merged = true;
                return ref c;
            }
        }
        if (CommandCount == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        merged = false;
        return ref _commands[CommandCount++];
    }
}

/// <summary>
/// What a graphic writes its geometry through: local rectangle points go through the node's matrix to
/// screen pixels, colours get the faders' alpha. One writer is reused for every graphic of a frame.
/// </summary>
public sealed class UiMeshWriter
{
    internal UiDrawList List = null!;
    internal Matrix4x4 ToScreen;
    internal float Alpha = 1f;

    /// <summary>Screen pixels per local unit (the node's scale times the canvas's scale factor).</summary>
    public float PixelScale { get; internal set; } = 1f;

    /// <summary>Canvas units per sprite pixel for sprites of 100 pixels per unit (the scaler's reference).</summary>
    public float ReferencePixelsPerUnit { get; internal set; } = 100f;

    public Rgba Faded(Rgba c) => new(c.R, c.G, c.B, c.A * Alpha);

    public Vector2 Transform(Vector2 local)
    {
        var p = Vector3.Transform(new Vector3(local, 0), ToScreen);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A rectangle from local corners with texture coordinates from uv0 (lower-left) to uv1 (upper-right).</summary>
    public void AddQuad(Texture? texture, Material? material, Vector2 min, Vector2 max, Vector2 uv0, Vector2 uv1, Rgba color,
        bool repeat = false)
    {
        if (max.X <= min.X || max.Y <= min.Y) return;
        var span = List.ReserveTriangles(texture, material, repeat, 6);
        var c = Faded(color);
        var a = new UiVertex(Transform(min), uv0, c);
        var b = new UiVertex(Transform(new Vector2(min.X, max.Y)), new Vector2(uv0.X, uv1.Y), c);
        var d = new UiVertex(Transform(max), uv1, c);
        var e = new UiVertex(Transform(new Vector2(max.X, min.Y)), new Vector2(uv1.X, uv0.Y), c);
        span[0] = a; span[1] = b; span[2] = d;
        span[3] = a; span[4] = d; span[5] = e;
    }

    /// <summary>A convex polygon (points in order around it) as a fan from its first point.</summary>
    public void AddConvexPolygon(Texture? texture, Material? material, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs,
        Rgba color)
    {
        if (points.Length < 3) return;
        var span = List.ReserveTriangles(texture, material, false, (points.Length - 2) * 3);
        var c = Faded(color);
        var first = new UiVertex(Transform(points[0]), uvs[0], c);
        for (int i = 1, j = 0; i < points.Length - 1; i++, j += 3)
        {
            span[j] = first;
            span[j + 1] = new UiVertex(Transform(points[i]), uvs[i], c);
            span[j + 2] = new UiVertex(Transform(points[i + 1]), uvs[i + 1], c);
        }
    }

    /// <summary>Glyphs given by their local top-left line-box corner and local size.</summary>
    public Span<UiGlyph> ReserveGlyphs(Font? font, int count) => List.ReserveGlyphs(font, count);
}
