using System.Numerics;

namespace Tarn.Host;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>A character placed by the layout: the top-left corner of its line box in the rectangle's space.</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public Vector2 Position;
    public float Size;
    public bool HasColor;
    public Rgba Color;
    public int Line;
}

/// <summary>Settings of one layout run.</summary>
public struct TextSettings
{
    public Font? Font;
    public float Size;
    public TextAnchor Alignment;
    public HorizontalWrapMode Horizontal;
    public VerticalWrapMode Vertical;
    public float LineSpacing;
    public float CharacterSpacing;
}

/// <summary>
/// Places styled characters in a rectangle: line feeds, word wrapping (Latin text breaks at spaces, CJK
/// text between any two characters, but never before closing punctuation or after opening punctuation;
/// see <see cref="CanBreakBefore"/>), nine-way alignment and vertical truncation. Buffers are kept between runs.
/// </summary>
public sealed class TextLayout
{
    private readonly List<PlacedGlyph> _glyphs = new();
    private readonly List<float> _advances = new();
    private readonly List<(int start, int end, float width, float size)> _lines = new();

    public IReadOnlyList<PlacedGlyph> Glyphs => _glyphs;
    public int LineCount { get; private set; }

    /// <summary>The characters of a laid-out line: a range of the styled characters (trailing spaces included).</summary>
    public (int Start, int End) LineRange(int line) => (_lines[line].start, _lines[line].end);
    /// <summary>Width of the widest line and height of all lines.</summary>
    public Vector2 Size { get; private set; }
    /// <summary>True when the text did not fit: lines were cut off, or a line without wrapping is wider than the rectangle.</summary>
    public bool Overflowed { get; private set; }

    public void Build(IReadOnlyList<StyledChar> chars, UiRect rect, in TextSettings s, ITextMeasurer measurer)
    {
        _glyphs.Clear();
        _advances.Clear();
        _lines.Clear();
        Overflowed = false;
        var wrap = s.Horizontal == HorizontalWrapMode.Wrap;
        var maxWidth = rect.Width + 0.01f;

        // Pass 1: advances and lines.
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            _advances.Add(c.Codepoint == '\n' ? 0 : measurer.Advance(s.Font, c.Codepoint, SizeOf(c, s)) + s.CharacterSpacing);
        }
        int lineStart = 0, lastBreak = -1;
        var x = 0f;
        for (var i = 0; i < chars.Count; i++)
        {
            var cp = chars[i].Codepoint;
            if (cp == '\n')
            {
                EndLine(chars, lineStart, i, s);
                lineStart = i + 1;
                lastBreak = -1;
                x = 0;
                continue;
            }
            if (i > lineStart && CanBreakBefore(chars[i - 1].Codepoint, cp)) lastBreak = i;
            var adv = _advances[i];
            if (wrap && i > lineStart && x + adv > maxWidth && !IsSpace(cp))
            {
                var at = lastBreak > lineStart ? lastBreak : i;
                // With nowhere to break the line is cut where it is full, but punctuation still keeps its neighbour.
                if (at == i && i - 1 > lineStart && (NoLineStart(cp) || NoLineEnd(chars[i - 1].Codepoint))) at = i - 1;
                EndLine(chars, lineStart, at, s);
                lineStart = at;
                while (lineStart < i && IsSpace(chars[lineStart].Codepoint)) lineStart++;
                lastBreak = -1;
                x = 0;
                for (var k = lineStart; k < i; k++) x += _advances[k];
            }
            x += adv;
        }
        EndLine(chars, lineStart, chars.Count, s);

        // Pass 2: vertical fit, then placement.
        var height = 0f; // from the first line's top to the last kept line's bottom
        var next = 0f;   // top of the next line
        var kept = 0;
        for (var l = 0; l < _lines.Count; l++)
        {
            var bottom = next + _lines[l].size;
            if (s.Vertical == VerticalWrapMode.Truncate && l > 0 && bottom > rect.Height + 0.01f)
            {
                Overflowed = true;
                break;
            }
            kept = l + 1;
            height = bottom;
            next += LineHeight(l, s, measurer);
        }
        LineCount = kept;
        var widest = 0f;
        for (var l = 0; l < kept; l++) widest = MathF.Max(widest, _lines[l].width);
        if (!wrap && widest > maxWidth) Overflowed = true;
        if (kept > 0 && height > rect.Height + 0.01f) Overflowed = true;
        Size = new Vector2(widest, height);

        var col = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        var top = row switch
        {
            0 => rect.YMax,
            1 => rect.Y + (rect.Height + height) * 0.5f,
            _ => rect.Y + height,
        };
        var y = top;
        for (var l = 0; l < kept; l++)
        {
            var (start, end, width, _) = _lines[l];
            var px = col switch
            {
                0 => rect.X,
                1 => rect.X + (rect.Width - width) * 0.5f,
                _ => rect.XMax - width,
            };
            for (var i = start; i < end; i++)
            {
                var c = chars[i];
                if (!IsSpace(c.Codepoint) && c.Codepoint != '\n')
                {
                    _glyphs.Add(new PlacedGlyph
                    {
                        Codepoint = c.Codepoint, Position = new Vector2(px, y), Size = SizeOf(c, s),
                        HasColor = c.HasColor, Color = c.Color, Line = l,
                    });
                }
                px += _advances[i];
            }
            y -= LineHeight(l, s, measurer);
        }
    }

    private float LineHeight(int line, in TextSettings s, ITextMeasurer m) =>
        m.LineHeight(s.Font, _lines[line].size) * (s.LineSpacing > 0 ? s.LineSpacing : 1f);

    private void EndLine(IReadOnlyList<StyledChar> chars, int start, int end, in TextSettings s)
    {
        var width = 0f;
        var size = 0f;
        var trimmedEnd = end;
        while (trimmedEnd > start && IsSpace(chars[trimmedEnd - 1].Codepoint)) trimmedEnd--;
        for (var i = start; i < end; i++)
        {
            if (i < trimmedEnd) width += _advances[i];
            size = MathF.Max(size, SizeOf(chars[i], s));
        }
        if (size == 0) size = s.Size;
        _lines.Add((start, end, width, size));
    }

    private static float SizeOf(StyledChar c, in TextSettings s) => c.Size > 0 ? c.Size : s.Size;

    public static bool IsSpace(int cp) => cp == ' ' || cp == '\t' || cp == 0x3000 || cp == 0xA0;

    /// <summary>CJK ideographs, kana, CJK punctuation and full-width forms: one em wide, breakable anywhere.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFF60
            or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x2FFFF;

    /// <summary>
    /// Characters that may not start a line: closing brackets and quotes, stops and commas, marks that lean on
    /// the character before them (iteration marks, the prolonged sound mark, small kana) and postfix signs.
    /// </summary>
    public static bool NoLineStart(int cp) => cp switch
    {
        // closing brackets and quotes
        '）' or '］' or '｝' or '〕' or '〉' or '》' or '」' or '』' or '】' or '〗' or '〙' or '〛' or '｠' or '｣' or '〞' or '〟'
            or '”' or '’' or '»' or '›' or '﹚' or '﹜' or '﹞' or ')' or ']' or '}' => true,
        // stops, commas and other punctuation that ends a phrase
        '，' or '。' or '、' or '！' or '？' or '；' or '：' or '．' or '｡' or '､' or '﹐' or '﹑' or '﹒' or '﹔' or '﹕' or '﹖' or '﹗'
            or '‼' or '⁇' or '⁈' or '⁉' or '…' or '‥' or '·' or '・' or '〜' or '～' or ',' or '.' or '!' or '?' or ';' or ':' => true,
        // marks that belong to the character before them
        '々' or '〻' or 'ー' or 'ゝ' or 'ゞ' or 'ヽ' or 'ヾ' or '゛' or '゜' or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ'
            or 'ょ' or 'ゎ' or 'ゕ' or 'ゖ' or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ' => true,
        >= 0x31F0 and <= 0x31FF => true, // small katakana extension
        // postfix signs
        '%' or '％' or '‰' or '°' or '℃' or '′' or '″' or '￠' => true,
        _ => false,
    };

    /// <summary>Characters that may not end a line: opening brackets and quotes, and prefix signs written before a number.</summary>
    public static bool NoLineEnd(int cp) => cp switch
    {
        '（' or '［' or '｛' or '〔' or '〈' or '《' or '「' or '『' or '【' or '〖' or '〘' or '〚' or '｟' or '｢' or '〝'
            or '“' or '‘' or '«' or '‹' or '﹙' or '﹛' or '﹝' or '(' or '[' or '{' => true,
        '￥' or '＄' or '￡' or '￦' => true,
        _ => false,
    };

    /// <summary>
    /// Wide characters a line may break before or after with no space (ideographs, kana, Hangul, CJK
    /// punctuation), unlike full-width Latin letters and digits, which keep together as words and numbers do.
    /// </summary>
    public static bool BreaksAround(int cp) =>
        IsWide(cp) && cp is not (>= 0xFF10 and <= 0xFF19 or >= 0xFF21 and <= 0xFF3A or >= 0xFF41 and <= 0xFF5A);

    /// <summary>
    /// Whether a line may break between <paramref name="prev"/> and <paramref name="cur"/>: after a space, or
    /// next to a character that breaks around itself, unless <paramref name="cur"/> may not start a line or
    /// <paramref name="prev"/> may not end one. Latin words and numbers only break at spaces.
    /// </summary>
    public static bool CanBreakBefore(int prev, int cur)
    {
        if (NoLineStart(cur) || NoLineEnd(prev) || IsSpace(cur)) return false;
        return IsSpace(prev) || BreaksAround(cur) || BreaksAround(prev);
    }
}
