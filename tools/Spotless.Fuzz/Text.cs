using System.Globalization;
using System.Text;

namespace Spotless.Fuzz;

/// <summary>Inputs and cells shown in a report: short, and with every character that is not plain printable ASCII escaped.</summary>
public static class Text
{
    public static string Cut(string text, int most) => text.Length <= most ? text : text[..most] + "…";

    /// <summary>The characters as a C# string literal would spell them, cut after <paramref name="most"/> characters.</summary>
    public static string Escape(ReadOnlySpan<char> text, int most = 200)
    {
        var b = new StringBuilder("\"");
        foreach (var c in text[..Math.Min(text.Length, most)])
        {
            b.Append(c switch
            {
                '\t' => "\\t",
                '\r' => "\\r",
                '\n' => "\\n",
                '\0' => "\\0",
                '"' => "\\\"",
                '\\' => "\\\\",
                >= ' ' and <= '~' => c.ToString(),
                _ => "\\u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture),
            });
        }
        b.Append('"');
        if (text.Length > most) b.Append($"… ({text.Length} characters)");
        return b.ToString();
    }

    /// <summary>Bytes as text where they are printable ASCII, \xNN where not.</summary>
    public static string EscapeBytes(ReadOnlySpan<byte> bytes, int most = 200)
    {
        var b = new StringBuilder("\"");
        foreach (var x in bytes[..Math.Min(bytes.Length, most)])
        {
            b.Append(x switch
            {
                (byte)'\t' => "\\t",
                (byte)'\r' => "\\r",
                (byte)'\n' => "\\n",
                (byte)'"' => "\\\"",
                (byte)'\\' => "\\\\",
                >= (byte)' ' and <= (byte)'~' => ((char)x).ToString(),
                _ => "\\x" + x.ToString("X2", CultureInfo.InvariantCulture),
            });
        }
        b.Append('"');
        if (bytes.Length > most) b.Append($"… ({bytes.Length} bytes)");
        return b.ToString();
    }

    public static string Row(IReadOnlyList<string>? row) =>
        row == null ? "(none)" : "[" + string.Join(", ", row.Select(c => Escape(c, 60))) + "]";
}
