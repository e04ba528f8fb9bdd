using System.Text;
using TARN;

namespace Spotless.Fuzz;

/// <summary>
/// The table dialect read the plain way, a character at a time: what <see cref="CsvFileReader"/> must give
/// for any text. The tests and the fuzzing harness hold the reader to it.
/// </summary>
public static class PlainTableReading
{
    /// <summary>
    /// The rows of <paramref name="text"/>, each with its last line without the terminator (the reader's
    /// current line once the row is read). Cells end at the delimiter or a line break (line feed, carriage
    /// return, or both); a cell that starts with the quote runs to its closing quote, a doubled quote inside
    /// being one quote and a line break inside one line feed, and the text after the closing quote up to the
    /// cell's end joins it; a line break that ends the input ends an unterminated cell. An empty line is what
    /// <paramref name="emptyLines"/> says (any value not named reads as <see cref="EmptyLineBehavior.EmptyColumn"/>).
    /// </summary>
    public static (List<List<string>> Rows, List<string> Lines) Read(string text, char delimiter = '\t', char quote = '"',
        EmptyLineBehavior emptyLines = EmptyLineBehavior.NoColumns)
    {
        var rows = new List<List<string>>();
        var lines = new List<string>();
        var n = text.Length;
        var i = 0;
        int AfterBreak(int at) => text[at] == '\r' && at + 1 < n && text[at + 1] == '\n' ? at + 2 : at + 1;
        bool EndsCell(char c) => c == delimiter || c is '\r' or '\n';
        while (i < n)
        {
            if (text[i] is '\r' or '\n')
            {
                i = AfterBreak(i);
                switch (emptyLines)
                {
                    case EmptyLineBehavior.NoColumns: rows.Add([]); break;
                    case EmptyLineBehavior.Ignore: continue;
                    case EmptyLineBehavior.EndOfFile: return (rows, lines);
                    default: rows.Add([""]); break;
                }
                lines.Add("");
                continue;
            }
            var row = new List<string>();
            rows.Add(row);
            var rowStart = i;
            var lineEnd = n;
            while (true)
            {
                var cell = new StringBuilder();
                if (i < n && text[i] == quote)
                {
                    i++;
                    while (i < n)
                    {
                        var c = text[i];
                        if (c == quote)
                        {
                            if (i + 1 < n && text[i + 1] == quote)
                            {
                                cell.Append(quote);
                                i += 2;
                                continue;
                            }
                            for (i++; i < n && !EndsCell(text[i]); i++) cell.Append(text[i]);
                            break;
                        }
                        if (c is '\r' or '\n')
                        {
                            var next = AfterBreak(i);
                            if (next == n)
                            {
                                lineEnd = i; // a line break that ends the input ends the cell, and the line
                                i = n;
                                break;
                            }
                            cell.Append('\n');
                            i = next;
                            continue;
                        }
                        cell.Append(c);
                        i++;
                    }
                }
                else
                {
                    for (; i < n && !EndsCell(text[i]); i++) cell.Append(text[i]);
                }
                row.Add(cell.ToString());
                if (i == n) break;
                if (text[i] == delimiter)
                {
                    i++;
                    continue;
                }
                lineEnd = i;
                i = AfterBreak(i);
                break;
            }
            var lineStart = text.AsSpan(rowStart, lineEnd - rowStart).LastIndexOfAny('\r', '\n') + 1;
            lines.Add(text[(rowStart + lineStart)..lineEnd]);
        }
        return (rows, lines);
    }

    /// <summary>
    /// The text a byte stream holds for the reader: a byte-order mark at its start is skipped and chooses
    /// UTF-8, UTF-16 or UTF-32 in either order; without one the bytes are read in <paramref name="encoding"/>.
    /// Bytes that do not decode read as replacement characters.
    /// </summary>
    public static string Decode(ReadOnlySpan<byte> bytes, Encoding encoding)
    {
        var (marked, length) = bytes switch
        {
            [0xFE, 0xFF, ..] => (Encoding.BigEndianUnicode, 2),
            [0xFF, 0xFE, 0x00, 0x00, ..] => (Encoding.UTF32, 4),
            [0xFF, 0xFE, ..] => (Encoding.Unicode, 2),
            [0xEF, 0xBB, 0xBF, ..] => (Encoding.UTF8, 3),
            [0x00, 0x00, 0xFE, 0xFF, ..] => (new UTF32Encoding(bigEndian: true, byteOrderMark: true), 4),
            _ => ((Encoding?)null, 0),
        };
        return (marked ?? encoding).GetString(bytes[length..]);
    }
}
