using Raylib_cs;
using Tarn.Host;
using HostFont = Tarn.Host.Font;
using RlFont = Raylib_cs.Font;

namespace Spotless.Desktop.Backend;

/// <summary>
/// Glyph atlases of the host's fonts at a few sizes, holding only the characters the game shows: ASCII,
/// the characters of every shipped text table and every character a text asked for since (found while
/// measuring; the atlases are rebuilt before the frame is drawn). Characters the font file lacks are
/// never requested, so no glyph is drawn as the missing-glyph box. Also the measurer of text layout:
/// advances come from the largest atlas.
/// </summary>
internal sealed class RaylibFonts : ITextMeasurer, IDisposable
{
    /// <summary>Atlas sizes in pixels; a text uses the smallest that is not smaller than it is drawn.</summary>
    private static readonly int[] Sizes = [24, 48, 96];

    private readonly HostLog _log;
    private readonly string _resourcesFolder;
    private readonly Dictionary<HostFont, Atlases> _fonts = new();
    private readonly List<HostFont> _pending = new();
    private int _version;

    public RaylibFonts(HostLog log, string resourcesFolder)
    {
        _log = log;
        _resourcesFolder = resourcesFolder;
    }

    public int Version => _version;

    /// <summary>True when texts asked for characters that are not loaded yet.</summary>
    public bool HasPending => _pending.Count > 0;

    public float Advance(HostFont? font, int codepoint, float size)
    {
        if (font == null || font.FileInfo == null) return FontFileMeasurer.Instance.Advance(font, codepoint, size);
        var a = Of(font);
        if (a.Loaded.Contains(codepoint) && a.Largest is { } big)
        {
            var g = Raylib.GetGlyphInfo(big.Font, codepoint);
            return g.AdvanceX * size / big.Size;
        }
        if (font.HasGlyph(codepoint) && a.Wanted.Add(codepoint) && !_pending.Contains(font)) _pending.Add(font);
        return FontFileMeasurer.Instance.Advance(font, codepoint, size);
    }

    public float LineHeight(HostFont? font, float size) => FontFileMeasurer.Instance.LineHeight(font, size);

    /// <summary>Rebuilds the atlases of fonts that were asked for new characters. True when anything changed.</summary>
    public bool LoadPending()
    {
        if (_pending.Count == 0) return false;
        foreach (var f in _pending) Load(f, Of(f));
        _pending.Clear();
        _version++;
        return true;
    }

    /// <summary>The atlas to draw a glyph of this pixel size with, or null when the font has none.</summary>
    public RlFont? AtlasFor(HostFont? font, float pixelSize)
    {
        if (font == null || !_fonts.TryGetValue(font, out var a) || a.BySize.Count == 0) return null;
        foreach (var s in a.BySize)
            if (s.Size >= pixelSize * 0.95f) return s.Font;
        return a.BySize[^1].Font;
    }

    public bool IsLoaded(HostFont? font, int codepoint) =>
        font != null && _fonts.TryGetValue(font, out var a) && a.Loaded.Contains(codepoint);

    private Atlases Of(HostFont font)
    {
        if (_fonts.TryGetValue(font, out var a)) return a;
        a = new Atlases();
        for (var c = 0x20; c < 0x7F; c++) a.Wanted.Add(c);
        foreach (var c in "%％·…—–“”‘’，。！？、：；（）《》【】") a.Wanted.Add(c);
        AddTableCharacters(a.Wanted);
        a.Wanted.RemoveWhere(c => !font.HasGlyph(c));
        _fonts[font] = a;
        if (!_pending.Contains(font)) _pending.Add(font); // built once the frame's texts have asked for theirs
        return a;
    }

    /// <summary>Every character of the shipped text tables (any .txt file under the resources folder).</summary>
    private void AddTableCharacters(HashSet<int> into)
    {
        if (!Directory.Exists(_resourcesFolder)) return;
        foreach (var file in Directory.EnumerateFiles(_resourcesFolder, "*.txt", SearchOption.AllDirectories))
            foreach (var rune in File.ReadAllText(file).EnumerateRunes())
                if (rune.Value >= 0x20) into.Add(rune.Value);
    }

    private unsafe void Load(HostFont font, Atlases a)
    {
        foreach (var s in a.BySize) Raylib.UnloadFont(s.Font);
        a.BySize.Clear();
        var codepoints = a.Wanted.Order().ToArray();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var size in Sizes)
        {
            var before = RaylibLog.PackingFailures;
            var f = Raylib.LoadFontEx(font.FilePath, size, codepoints, codepoints.Length);
            if (RaylibLog.PackingFailures != before || f.GlyphCount != codepoints.Length)
            {
                _log.Error($"Font '{font.Name}' at {size} px: {RaylibLog.PackingFailures - before} characters did not fit its atlas; " +
                    "this size is left out.");
                Raylib.UnloadFont(f);
                continue;
            }
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            a.BySize.Add(new Atlas(size, f));
        }
        a.Loaded.Clear();
        if (a.BySize.Count > 0) a.Loaded.UnionWith(codepoints);
        _log.Info($"Font '{font.Name}': {codepoints.Length} characters at {string.Join(", ", a.BySize.Select(s => s.Size))} px " +
            $"({clock.ElapsedMilliseconds} ms).");
    }

    public void Dispose()
    {
        foreach (var a in _fonts.Values)
            foreach (var s in a.BySize) Raylib.UnloadFont(s.Font);
        _fonts.Clear();
    }

    private sealed record Atlas(int Size, RlFont Font);

    private sealed class Atlases
    {
        public readonly HashSet<int> Wanted = new();
        public readonly HashSet<int> Loaded = new();
        public readonly List<Atlas> BySize = new();
        public Atlas? Largest => BySize.Count == 0 ? null : BySize[^1];
    }
}
