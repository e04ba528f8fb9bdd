using System.Globalization;
using System.Text;

namespace Tarn.Host;

/// <summary>One character of a text after its tags are read: its colour (when a tag gave one) and size.</summary>
public struct StyledChar(int codepoint, bool hasColor, Rgba color, float size)
{
    public int Codepoint = codepoint;
    /// <summary>False: the text's own colour applies.</summary>
    public bool HasColor = hasColor;
    public Rgba Color = color;
    /// <summary>Size from a size tag; 0 for the text's own size.</summary>
    public float Size = size;
}

/// <summary>
/// Reads rich-text tags: <c>&lt;color=#rrggbb&gt;</c> (also #rrggbbaa or a colour name such as red) …
/// <c>&lt;/color&gt;</c>, <c>&lt;size=N&gt;</c> … <c>&lt;/size&gt;</c>, and <c>&lt;b&gt;</c>, <c>&lt;i&gt;</c> with their
/// closing tags (accepted and left out; text is drawn in the font's one weight). Tags nest. A tag that
/// is malformed, unknown or closes nothing that is open stays in the text as it is written.
/// </summary>
public static class RichText
{
    private static readonly Dictionary<string, Rgba> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1, 0, 0), ["green"] = new(0, 0.5f, 0), ["lime"] = new(0, 1, 0), ["blue"] = new(0, 0, 1),
        ["white"] = new(1, 1, 1), ["black"] = new(0, 0, 0), ["yellow"] = new(1, 0.92f, 0.016f), ["cyan"] = new(0, 1, 1),
        ["aqua"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["fuchsia"] = new(1, 0, 1), ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f), ["orange"] = new(1, 0.647f, 0), ["purple"] = new(0.5f, 0, 0.5f),
        ["brown"] = new(0.647f, 0.165f, 0.165f), ["navy"] = new(0, 0, 0.5f), ["olive"] = new(0.5f, 0.5f, 0),
        ["maroon"] = new(0.5f, 0, 0), ["teal"] = new(0, 0.5f, 0.5f), ["silver"] = new(0.75f, 0.75f, 0.75f),
    };

    private enum TagKind { Color, Size, Bold, Italic }

    /// <summary>Fills <paramref name="output"/> with the characters of a text; with <paramref name="rich"/> off every character is literal.</summary>
    public static void Parse(string? text, bool rich, List<StyledChar> output)
    {
        output.Clear();
        if (string.IsNullOrEmpty(text)) return;
        Span<Rgba> colors = stackalloc Rgba[16];
        Span<float> sizes = stackalloc float[16];
        Span<TagKind> open = stackalloc TagKind[32];
        int colorDepth = 0, sizeDepth = 0, openCount = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (rich && text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1), out var kind, out var closing, out var color, out var size))
                {
                    if (!closing && openCount < open.Length &&
                        (kind != TagKind.Color || colorDepth < colors.Length) && (kind != TagKind.Size || sizeDepth < sizes.Length))
                    {
                        open[openCount++] = kind;
                        if (kind == TagKind.Color) colors[colorDepth++] = color;
                        else if (kind == TagKind.Size) sizes[sizeDepth++] = size;
                        i = close + 1;
                        continue;
                    }
                    if (closing && openCount > 0 && open[openCount - 1] == kind)
                    {
                        openCount--;
                        if (kind == TagKind.Color) colorDepth--;
                        else if (kind == TagKind.Size) sizeDepth--;
                        i = close + 1;
                        continue;
                    }
                }
            }
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else cp = text[i++];
            if (cp == '\r') continue;
            output.Add(new StyledChar(cp, colorDepth > 0, colorDepth > 0 ? colors[colorDepth - 1] : Rgba.White,
                sizeDepth > 0 ? sizes[sizeDepth - 1] : 0));
        }
    }

    /// <summary>The text without the tags that <see cref="Parse"/> reads.</summary>
    public static string StripTags(string? text)
    {
        var list = new List<StyledChar>();
        Parse(text, true, list);
        var sb = new StringBuilder(list.Count);
        foreach (var c in list) sb.Append(char.ConvertFromUtf32(c.Codepoint));
        return sb.ToString();
    }

    public static bool TryParseColor(ReadOnlySpan<char> value, out Rgba color)
    {
        value = value.Trim().Trim('"');
        if (value.Length > 0 && value[0] == '#') return Rgba.TryParseHex(value.ToString(), out color);
        return Named.TryGetValue(value.ToString(), out color);
    }

    private static bool TryTag(ReadOnlySpan<char> body, out TagKind kind, out bool closing, out Rgba color, out float size)
    {
        kind = default;
        color = Rgba.White;
        size = 0;
        closing = body.Length > 0 && body[0] == '/';
        if (closing)
        {
            var name = body[1..];
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
            else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
            else if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
            else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
            else return false;
            return true;
        }
        if (body.Equals("b", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Bold; return true; }
        if (body.Equals("i", StringComparison.OrdinalIgnoreCase)) { kind = TagKind.Italic; return true; }
        var eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var key = body[..eq];
        var value = body[(eq + 1)..];
        if (key.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Color;
            return TryParseColor(value, out color);
        }
        if (key.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            kind = TagKind.Size;
            return float.TryParse(value.Trim().Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out size) && size > 0;
        }
        return false;
    }
}
