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
    private const int StreamBufferSize = 4096;

    private const int LineBufferSize = 4096;

    // Short cells repeat a lot in designers' tables (flags, types, volumes, paths): each distinct short
    // text seen recently is made once and handed out again, which keeps big tables light on memory.
    private const int PooledCellMaxLength = 16;
    private const int CellPoolBits = 10;
    private readonly string?[] _cellPool = new string?[1 << CellPoolBits];

    /// <summary>Builds quoted cells that need more than a slice of one line.</summary>
    private readonly StringBuilder _cell = new();

    // Text taken from the source and not yet used; the current line is _buf[_lineStart.._lineEnd).
    // Lines are sliced from this buffer, so reading allocates nothing but the cells themselves.
    private char[] _buf = new char[LineBufferSize];
    private int _bufLen;
    private int _scan;            // where the next line starts
    private int _lineStart;
    private int _lineEnd;
    private bool _hasLine;
    private bool _sourceDone;
    private bool _skipLineFeed;   // the last line ended with a carriage return: a line feed right after it belongs to it

    /// <summary>The line source, read a block at a time and split at line feed, carriage return, or both. Disposed with the reader.</summary>
    public TextReader Reader { get; }

    /// <summary>The line being parsed, without its terminator; null once the input has ended.</summary>
    public string? CurrLine => _hasLine ? new string(Line) : null;

    /// <summary>Position of the next character to read in <see cref="CurrLine"/>.</summary>
    public int CurrPos;

    public EmptyLineBehavior EmptyLineBehavior;

    private ReadOnlySpan<char> Line => _buf.AsSpan(_lineStart, _lineEnd - _lineStart);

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
            CurrPos = 0;
            if (!NextLine()) return false;
            if (_lineEnd != _lineStart) break;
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
            var cell = CurrPos < _lineEnd - _lineStart && _buf[_lineStart + CurrPos] == Quote ? ReadQuotedCell() : ReadUnquotedCell();
            if (count < columns.Count) columns[count] = cell;
            else columns.Add(cell);
            count++;
            if (!_hasLine || CurrPos == _lineEnd - _lineStart) break;
            CurrPos++; // the delimiter
        }
        if (columns.Count > count) columns.RemoveRange(count, columns.Count - count);
        return true;
    }

    public void Dispose() => Reader.Dispose();

    /// <summary>Makes the next line current; false (and no line) at the end of the input.</summary>
    private bool NextLine()
    {
        if (_skipLineFeed)
        {
            _skipLineFeed = false;
            if (_scan == _bufLen) Fill();
            if (_scan < _bufLen && _buf[_scan] == '\n') _scan++;
        }
        var searched = _scan;
        while (true)
        {
            var found = _buf.AsSpan(searched, _bufLen - searched).IndexOfAny('\r', '\n');
            if (found >= 0)
            {
                var end = searched + found;
                _skipLineFeed = _buf[end] == '\r';
                SetLine(_scan, end);
                _scan = end + 1;
                return true;
            }
            searched = _bufLen;
            if (_sourceDone)
            {
                if (_scan == _bufLen)
                {
                    _hasLine = false;
                    _lineStart = _lineEnd = 0;
                    return false;
                }
                SetLine(_scan, _bufLen);
                _scan = _bufLen;
                return true;
            }
            var kept = _bufLen - _scan;
            Fill();
            searched = _scan + kept;
        }
    }

    private void SetLine(int start, int end)
    {
        _lineStart = start;
        _lineEnd = end;
        _hasLine = true;
    }

    /// <summary>Moves the unused text to the front of the buffer (growing it when full) and reads more after it.</summary>
    private void Fill()
    {
        var kept = _bufLen - _scan;
        if (kept == _buf.Length) Array.Resize(ref _buf, _buf.Length * 2);
        if (_scan > 0)
        {
            Array.Copy(_buf, _scan, _buf, 0, kept);
            _scan = 0;
            _bufLen = kept;
        }
        var read = Reader.Read(_buf, _bufLen, _buf.Length - _bufLen);
        if (read <= 0) _sourceDone = true;
        else _bufLen += read;
    }

    /// <summary>End of the unquoted text that starts at <paramref name="from"/> in the line: the next delimiter or the line end.</summary>
    private int UnquotedEnd(int from)
    {
        var line = Line;
        var end = line[from..].IndexOf(Delimiter);
        return end < 0 ? line.Length : from + end;
    }

    /// <summary>The cell text; a short one seen recently is the same string again.</summary>
    private string MakeCell(ReadOnlySpan<char> text)
    {
        if (text.Length == 0) return "";
        if (text.Length > PooledCellMaxLength) return new string(text);
        // Length, ends and middle, spread by a Fibonacci multiply: cheap, and it tells apart the usual
        // runs of ids and numbered paths.
        var hash = (uint)text.Length;
        hash = hash * 31 + text[0];
        hash = hash * 31 + text[^1];
        hash = hash * 31 + text[text.Length >> 1];
        if (text.Length > 1) hash = hash * 31 + text[^2];
        ref var slot = ref _cellPool[(hash * 0x9E3779B1u) >> (32 - CellPoolBits)];
        if (slot != null && text.SequenceEqual(slot)) return slot;
        return slot = new string(text);
    }

    private string ReadUnquotedCell()
    {
        var start = CurrPos;
        var end = UnquotedEnd(start);
        CurrPos = end;
        return MakeCell(Line[start..end]);
    }

    private string ReadQuotedCell()
    {
        var quote = Quote;
        var start = CurrPos + 1;

        // The usual case: the closing quote on the same line, right before a delimiter or the line end.
        var line = Line;
        var close = line[start..].IndexOf(quote);
        if (close >= 0)
        {
            close += start;
            if (close + 1 == line.Length || line[close + 1] == Delimiter)
            {
                CurrPos = close + 1;
                return MakeCell(line[start..close]);
            }
        }

        var sb = _cell.Clear();
        CurrPos = start;
        while (true)
        {
            line = Line;
            if (CurrPos >= line.Length)
            {
                CurrPos = 0;
                if (!NextLine()) break; // unterminated: the cell ends with the input
                sb.Append('\n');
                continue;
            }
            var q = line[CurrPos..].IndexOf(quote);
            if (q < 0)
            {
                sb.Append(line[CurrPos..]);
                CurrPos = line.Length;
                continue;
            }
            q += CurrPos;
            sb.Append(line[CurrPos..q]);
            if (q + 1 < line.Length && line[q + 1] == quote)
            {
                sb.Append(quote);
                CurrPos = q + 2;
                continue;
            }
            // Closing quote: whatever follows up to the next delimiter joins the cell.
            var from = q + 1;
            var end = UnquotedEnd(from);
            sb.Append(line[from..end]);
            CurrPos = end;
            break;
        }
        return sb.ToString();
    }
}
