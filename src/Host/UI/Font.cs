using System.Buffers.Binary;

namespace Tarn.Host;

/// <summary>
/// A font asset: a name and the TrueType file it comes from. Texts refer to it; the render backend
/// loads the file's glyphs itself (keeping what it loaded in <see cref="BackendData"/>), and the host
/// reads the file's character map and advances for layout.
/// </summary>
public sealed class Font(string name, string filePath)
{
    private FontFileInfo? _info;
    private bool _read;

    public string Name { get; } = name;
    public string FilePath { get; } = filePath;
    public object? BackendData { get; set; }

    /// <summary>The file's metrics, read on first use; null when the file is missing or unreadable.</summary>
    public FontFileInfo? FileInfo
    {
        get
        {
            if (_read) return _info;
            _read = true;
            try { _info = File.Exists(FilePath) ? FontFileInfo.Read(FilePath) : null; }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
            {
                Log.Error($"Font '{Name}': cannot read {FilePath}: {ex.Message}");
            }
            return _info;
        }
    }

    /// <summary>True when the font has a real glyph (not the missing-glyph box) for the character.</summary>
    public bool HasGlyph(int codepoint) => FileInfo?.HasGlyph(codepoint) ?? false;

    public override string ToString() => Name;
}

/// <summary>
/// What layout needs from a TrueType file: which characters have glyphs, their advance widths, and the
/// vertical metrics. A text of size s is laid out with the font scaled so that ascent minus descent is s.
/// </summary>
public sealed class FontFileInfo
{
    private readonly Dictionary<int, int> _glyphOf;
    private readonly ushort[] _advances;

    public int UnitsPerEm { get; }
    public int Ascent { get; }
    /// <summary>Negative: below the baseline.</summary>
    public int Descent { get; }
    public int LineGap { get; }

    private FontFileInfo(Dictionary<int, int> glyphOf, ushort[] advances, int unitsPerEm, int ascent, int descent, int lineGap)
    {
        _glyphOf = glyphOf;
        _advances = advances;
        UnitsPerEm = unitsPerEm;
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    public int GlyphCount => _glyphOf.Count;
    public IEnumerable<int> Codepoints => _glyphOf.Keys;

    public bool HasGlyph(int codepoint) => _glyphOf.TryGetValue(codepoint, out var g) && g != 0;

    /// <summary>Advance of a character at a pixel size (ascent to descent = size); the missing glyph's for absent ones.</summary>
    public float Advance(int codepoint, float size)
    {
        _glyphOf.TryGetValue(codepoint, out var g);
        if (_advances.Length == 0) return size * 0.5f;
        var adv = _advances[Math.Min(g, _advances.Length - 1)];
        return adv * size / Math.Max(1, Ascent - Descent);
    }

    /// <summary>Distance between baselines at a pixel size.</summary>
    public float LineHeight(float size) => size * (Ascent - Descent + LineGap) / Math.Max(1, Ascent - Descent);

    public static FontFileInfo Read(string path) => Parse(File.ReadAllBytes(path));

    public static FontFileInfo Parse(byte[] data)
    {
        var d = data.AsSpan();
        var font = 0;
        if (d.Length >= 16 && U32(d, 0) == 0x74746366) font = (int)U32(d, 12); // 'ttcf': the first face
        if (d.Length < font + 12) throw new InvalidDataException("not a TrueType file");
        int numTables = U16(d, font + 4);
        int cmap = -1, hhea = -1, hmtx = -1, head = -1;
        for (var i = 0; i < numTables; i++)
        {
            var rec = font + 12 + i * 16;
            var tag = U32(d, rec);
            var offset = (int)U32(d, rec + 8);
            switch (tag)
            {
                case 0x636D6170: cmap = offset; break; // cmap
                case 0x68686561: hhea = offset; break; // hhea
                case 0x686D7478: hmtx = offset; break; // hmtx
                case 0x68656164: head = offset; break; // head
            }
        }
        if (cmap < 0 || hhea < 0 || hmtx < 0 || head < 0) throw new InvalidDataException("a table of the font is missing");
        int unitsPerEm = U16(d, head + 18);
        int ascent = (short)U16(d, hhea + 4), descent = (short)U16(d, hhea + 6), gap = (short)U16(d, hhea + 8);
        int metrics = U16(d, hhea + 34);
        var advances = new ushort[metrics];
        for (var i = 0; i < metrics; i++) advances[i] = U16(d, hmtx + i * 4);
        return new FontFileInfo(ReadCmap(d, cmap), advances, unitsPerEm, ascent, descent, gap);
    }

    private static Dictionary<int, int> ReadCmap(ReadOnlySpan<byte> d, int cmap)
    {
        int count = U16(d, cmap + 2);
        int best = -1, bestRank = -1;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            var sub = cmap + (int)U32(d, rec + 4);
            int format = U16(d, sub);
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, 3, 4) => 2,
                (0, _, 4) => 1,
                _ => -1,
            };
            if (rank > bestRank) { bestRank = rank; best = sub; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        var map = new Dictionary<int, int>();
        if (U16(d, best) == 12)
        {
            var groups = (int)U32(d, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var p = best + 16 + g * 12;
                int start = (int)U32(d, p), end = (int)U32(d, p + 4), glyph = (int)U32(d, p + 8);
                for (var c = start; c <= end; c++) map[c] = glyph + c - start;
            }
            return map;
        }
        var segs = U16(d, best + 6) / 2;
        var ends = best + 14;
        var starts = ends + segs * 2 + 2;
        var deltas = starts + segs * 2;
        var ranges = deltas + segs * 2;
        for (var s = 0; s < segs; s++)
        {
            int end = U16(d, ends + s * 2), start = U16(d, starts + s * 2);
            var delta = (short)U16(d, deltas + s * 2);
            int rangeOffset = U16(d, ranges + s * 2);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(d, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) map[c] = glyph;
            }
        }
        return map;
    }

    private static ushort U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    private static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}

/// <summary>Glyph advances and line heights for text layout. The render backend provides its own; the host's
/// default reads them from the font file and falls back to fixed approximations.</summary>
public interface ITextMeasurer
{
    /// <summary>Horizontal advance of a character at a pixel size.</summary>
    float Advance(Font? font, int codepoint, float size);

    /// <summary>Distance between baselines at a pixel size.</summary>
    float LineHeight(Font? font, float size);

    /// <summary>Changes whenever the measurements change (a font reloaded): texts lay themselves out again.</summary>
    int Version { get; }
}

/// <summary>Measures from the font file; without a readable file, a fixed advance per kind of character.</summary>
public sealed class FontFileMeasurer : ITextMeasurer
{
    public static readonly FontFileMeasurer Instance = new();

    public int Version => 0;

    public float Advance(Font? font, int codepoint, float size)
    {
        var info = font?.FileInfo;
        return info != null ? info.Advance(codepoint, size) : ApproximateAdvance(codepoint, size);
    }

    public float LineHeight(Font? font, float size) => font?.FileInfo?.LineHeight(size) ?? size * 1.2f;

    /// <summary>Full width for CJK and full-width forms, a third for spaces, a little over half for the rest.</summary>
    public static float ApproximateAdvance(int codepoint, float size) =>
        codepoint == ' ' ? size * 0.3f : TextLayout.IsWide(codepoint) ? size : size * 0.55f;
}
