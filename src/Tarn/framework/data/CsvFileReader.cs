using System.Text;

namespace TARN;

/// <summary>
/// Reads tab-separated tables, one row per line. A cell may be wrapped in quotes; inside quotes a
/// doubled quote is one quote and a line break (any terminator) becomes one line feed, and text between
/// the closing quote and the next delimiter joins the cell. A delimiter at the end of a line gives a
/// last empty cell. An unterminated quoted cell ends with the input.
/// </summary>
public sealed class CsvFileReader : CsvFileCommon, IDisposable
{
    private const int StreamBufferSize = 16 * 1024;

    /// <summary>Builds quoted cells that need more than a slice of one line.</summary>
    private readonly StringBuilder _cell = new();

    /// <summary>The line source: one line per call, without its terminator. Disposed with the reader.</summary>
    public TextReader Reader { get; }

    /// <summary>The line being parsed; null once the input has ended.</summary>
    public string? CurrLine;

    /// <summary>Position of the next character to read in <see cref="CurrLine"/>.</summary>
    public int CurrPos;

    public EmptyLineBehavior EmptyLineBehavior;

    public CsvFileReader(TextReader reader, EmptyLineBehavior emptyLineBehavior = EmptyLineBehavior.NoColumns)
    {
        ArgumentNullException.ThrowIfNull(reader);
        Reader = reader;
        EmptyLineBehavior = emptyLineBehavior;
    }

    /// <summary>Reads UTF-8 text from the stream; a byte-order mark is skipped and may switch to UTF-16 or UTF-32.</summary>
    public CsvFileReader(Stream stream, EmptyLineBehavior emptyLineBehavior = EmptyLineBehavior.NoColumns)
        : this(OpenText(stream, Encoding.UTF8), emptyLineBehavior)
    {
    }

    public CsvFileReader(string path, EmptyLineBehavior emptyLineBehavior = EmptyLineBehavior.NoColumns)
        : this(new StreamReader(path, Encoding.UTF8, detectEncodingFromByteOrderMarks: true), emptyLineBehavior)
    {
    }

    private static StreamReader OpenText(Stream stream, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return new StreamReader(stream, encoding, detectEncodingFromByteOrderMarks: true, StreamBufferSize);
    }

    /// <summary>
    /// Reads all rows of an in-memory table and drops the first <paramref name="scanRows"/> of them (the
    /// header). Empty lines give rows without cells. This is how every table of the game is loaded.
    /// </summary>
    public static DataTable ReadAll(Stream stream, Encoding encoding, int scanRows)
    {
        var table = new DataTable();
        using (var reader = new CsvFileReader(OpenText(stream, encoding), EmptyLineBehavior.NoColumns))
            reader.ReadAll(table.rows, scanRows);
        return table;
    }

    /// <summary>Reads every row of a table file.</summary>
    public static List<List<string>> ReadAll(string path, Encoding encoding)
    {
        var grid = new List<List<string>>();
        using (var reader = new CsvFileReader(new StreamReader(path, encoding, detectEncodingFromByteOrderMarks: true),
                   EmptyLineBehavior.NoColumns))
            reader.ReadAll(grid, 0);
        return grid;
    }

    /// <summary>Appends a copy of every row after the first <paramref name="scanRows"/> to the grid. Always true.</summary>
    public bool ReadAll(List<List<string>> dataGrid, int scanRows)
    {
        ArgumentNullException.ThrowIfNull(dataGrid);
        var row = new List<string>();
        var number = 0;
        while (ReadRow(row))
        {
            number++;
            if (number > scanRows) dataGrid.Add(new List<string>(row));
        }
        return true;
    }

    /// <summary>
    /// Parses the next row into <paramref name="columns"/>, overwriting its entries and dropping those
    /// beyond the row's cell count. False at the end of the input.
    /// </summary>
    public bool ReadRow(List<string> columns)
    {
        ArgumentNullException.ThrowIfNull(columns);
        while (true)
        {
            CurrLine = NextLine();
            CurrPos = 0;
            if (CurrLine == null) return false;
            if (CurrLine.Length != 0) break;
            switch (EmptyLineBehavior)
            {
                case EmptyLineBehavior.NoColumns:
                    columns.Clear();
                    return true;
                case EmptyLineBehavior.Ignore:
                    continue;
                case EmptyLineBehavior.EndOfFile:
                    return false;
            }
            break; // any other behaviour: one empty cell
        }

        var count = 0;
        while (true)
        {
            var line = CurrLine;
            var cell = CurrPos < line.Length && line[CurrPos] == Quote ? ReadQuotedCell() : ReadUnquotedCell(line);
            if (count < columns.Count) columns[count] = cell;
            else columns.Add(cell);
            count++;
            if (CurrLine == null || CurrPos == CurrLine.Length) break;
            CurrPos++; // the delimiter
        }
        if (columns.Count > count) columns.RemoveRange(count, columns.Count - count);
        return true;
    }

    public void Dispose() => Reader.Dispose();

    private string? NextLine() => Reader.ReadLine();

    /// <summary>End of the unquoted text that starts at <paramref name="from"/>: the next delimiter or the line end.</summary>
    private int UnquotedEnd(string line, int from)
    {
        var end = line.IndexOf(Delimiter, from);
        return end < 0 ? line.Length : end;
    }

    private string ReadUnquotedCell(string line)
    {
        var start = CurrPos;
        var end = UnquotedEnd(line, start);
        CurrPos = end;
        return start == 0 && end == line.Length ? line : line.Substring(start, end - start);
    }

    private string ReadQuotedCell()
    {
        var quote = Quote;
        var line = CurrLine!;
        var start = CurrPos + 1;

        // The usual case: the closing quote on the same line, right before a delimiter or the line end.
        var close = line.IndexOf(quote, start);
        if (close >= 0 && (close + 1 == line.Length || line[close + 1] == Delimiter))
        {
            CurrPos = close + 1;
            return line.Substring(start, close - start);
        }

        var sb = _cell.Clear();
        CurrPos = start;
        while (true)
        {
            if (CurrPos >= line.Length)
            {
                var next = NextLine();
                CurrPos = 0;
                if (next == null)
                {
                    CurrLine = null;
                    break;
                }
                sb.Append('\n');
                CurrLine = line = next;
                continue;
            }
            var q = line.IndexOf(quote, CurrPos);
            if (q < 0)
            {
                sb.Append(line, CurrPos, line.Length - CurrPos);
                CurrPos = line.Length;
                continue;
            }
            sb.Append(line, CurrPos, q - CurrPos);
            if (q + 1 < line.Length && line[q + 1] == quote)
            {
                sb.Append(quote);
                CurrPos = q + 2;
                continue;
            }
            // Closing quote: whatever follows up to the next delimiter joins the cell.
            var from = q + 1;
            var end = UnquotedEnd(line, from);
            sb.Append(line, from, end - from);
            CurrPos = end;
            break;
        }
        return sb.ToString();
    }
}
