using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
    // The text reader decodes straight into the text buffer when asked for more characters than its own
    // byte buffer can give at once, so its buffer is kept well below the text buffer.
    private const int StreamBuffer = 4096;
    private const int TextBufferSize = 32768;

    // Short cells repeat a lot in designers' tables (flags, types, volumes, paths): each distinct short
    // text seen recently is made once and handed out again, which keeps big tables light on memory.
    private const int PooledCellMaxLength = 16;
    private const int CellPoolBits = 10;
    private readonly string?[] _cellPool = new string?[1 << CellPoolBits];

    // Columns of unique texts (ids, names) would only push the repeated ones out of the pool and cost a
    // lookup that misses: each column counts its misses (a hit pays back several) and, past a limit,
    // makes its cells directly, trying the pool again once in a while.
    private const int MissLimit = 64;
    private const int HitCredit = 8;
    private const int RetryAfter = 256;
    private int[] _columnMisses = new int[16];

    // Text taken from the source and not yet used. A row's cells are found in this buffer and then made
    // from it; a row that runs past its end is scanned again once more text is in.
    private char[] _buf = ArrayPool<char>.Shared.Rent(TextBufferSize);
    private int _bufLen;
    private int _pos;             // where the next row starts
    private bool _sourceDone;
    private bool _disposed;

    // Where the special characters stand in the block of MaskBlock characters the scanner is on (see
    // Scanner). Dropped whenever the buffer moves or the delimiter or quote may have changed.
    private const int MaskBlock = 32;
    private const int NoMask = int.MinValue / 2;
    private Scanner _scan = Scanner.None;
    private char _maskDelimiter = '\t';
    private char _maskQuote = '"';

    // Quoted cells that are more than a slice of the buffer (doubled quotes, line breaks) are built here.
    private char[] _cell = [];

    // The cells of the row being parsed, and the pieces of its wrapped quoted cells (pairs of buffer
    // positions).
    private CellBounds[] _bounds = new CellBounds[16];
    private int[] _pieces = new int[16];

    // The last line of the row just read is _buf[_lineStart.._lineEnd).
    private int _lineStart;
    private int _lineEnd;
    private bool _hasLine;

    /// <summary>The line source, read a block at a time and split at line feed, carriage return, or both. Disposed with the reader.</summary>
    public TextReader Reader { get; }

    /// <summary>The (last) line of the row just read, without its terminator; null once the input has ended.</summary>
    public string? CurrLine => _hasLine ? new string(_buf, _lineStart, _lineEnd - _lineStart) : null;

    /// <summary>Position of the next character to read in <see cref="CurrLine"/>: its end once a row is read.</summary>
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

    /// <summary>A text reader over the stream.</summary>
    private static StreamReader OpenText(Stream stream, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return new StreamReader(stream, encoding, detectEncodingFromByteOrderMarks: true, StreamBuffer);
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

    /// <summary>Appends every row after the first <paramref name="scanRows"/> to the grid, each in a list of its own. Always true.</summary>
    public bool ReadAll(List<List<string>> dataGrid, int scanRows)
    {
        ArgumentNullException.ThrowIfNull(dataGrid);
        var row = new List<string>();
        for (var number = 0; number < scanRows; number++)
            if (!ReadRow(row)) return true;
        // Each row is read into a fresh list sized like the row before it, so nothing is copied.
        while (ReadRow(row))
        {
            dataGrid.Add(row);
            row = new List<string>(row.Count);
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
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Delimiter != _maskDelimiter || Quote != _maskQuote)
        {
            _maskDelimiter = Delimiter;
            _maskQuote = Quote;
            _scan = Scanner.None;
        }
        while (true)
        {
            switch (TryReadRow(columns))
            {
                case Outcome.Row:
                    CurrPos = _lineEnd - _lineStart;
                    return true;
                case Outcome.End:
                    CurrPos = 0;
                    return false;
                case Outcome.NeedText:
                    Fill();
                    break;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _hasLine = false;
        ArrayPool<char>.Shared.Return(_buf);
        _buf = [];
        Reader.Dispose();
    }

    private enum Outcome
    {
        Row,
        End,
        NeedText, // the row runs past the text at hand: read more, then parse it again from its start
    }

    /// <summary>
    /// Parses the row at <see cref="_pos"/>. Nothing is consumed unless the row is complete, so a row
    /// cut by the end of the buffer is simply tried again after <see cref="Fill"/>.
    /// </summary>
    private Outcome TryReadRow(List<string> columns)
    {
        var buf = _buf;
        var len = _bufLen;
        var p = _pos;
        var done = _sourceDone;

        while (true)
        {
            if (p == len)
            {
                if (!done) return Outcome.NeedText;
                _hasLine = false;
                _pos = p;
                return Outcome.End;
            }

            var first = buf[p];
            if (first != '\r' && first != '\n') break;

            // An empty line.
            var next = AfterTerminator(buf, len, done, p);
            if (next < 0) return Outcome.NeedText;
            SetLine(p, p);
            switch (EmptyLineBehavior)
            {
                case EmptyLineBehavior.NoColumns:
                    _pos = next;
                    columns.Clear();
                    return Outcome.Row;
                case EmptyLineBehavior.Ignore:
                    p = next;
                    continue;
                case EmptyLineBehavior.EndOfFile:
                    _pos = next;
                    return Outcome.End;
                default:
                    _pos = next;
                    columns.Clear();
                    columns.Add("");
                    return Outcome.Row;
            }
        }

        var count = ScanRow(p, out var rowEnd, out var lineStart, out var lineEnd);
        if (count < 0) return Outcome.NeedText;
        SetLine(lineStart, lineEnd);
        CollectionsMarshal.SetCount(columns, count);
        var cells = CollectionsMarshal.AsSpan(columns);
        var bounds = _bounds;
        for (var i = 0; i < cells.Length; i++)
        {
            ref readonly var cell = ref bounds[i];
            cells[i] = MakeCell(cell.Wrapped ? Unwrap(cell.Start, cell.End) : buf.AsSpan(cell.Start, cell.End - cell.Start), i);
        }
        _pos = rowEnd;
        return Outcome.Row;
    }

    /// <summary>
    /// Finds the cells of the row at <paramref name="p"/> and records them in <see cref="_bounds"/>: the
    /// number of cells, or -1 when the row runs past the text at hand. A quoted cell is a plain slice of
    /// the buffer unless a doubled quote, a line break or text after its closing quote wraps it; the text
    /// of a wrapped cell is recorded as pieces of the buffer and line feeds in <see cref="_pieces"/>.
    /// </summary>
    private int ScanRow(int p, out int rowEnd, out int lineStart, out int lineEnd)
    {
        var buf = _buf;
        var len = _bufLen;
        var done = _sourceDone;
        var delimiter = _maskDelimiter;
        var quote = _maskQuote;
        // Where the special characters stand, one block at a time (see Scanner); kept in locals
        // while the row is scanned and stored back with it.
        var scan = _scan;
        var bounds = _bounds;
        var count = 0;
        var pieces = 0;
        lineStart = p;
        while (true)
        {
            int start, end;
            var wrapped = false;
            if (p < len && buf[p] == quote)
            {
                // A quoted cell: [start, end) while it is one slice, its pieces from firstPiece on once wrapped.
                start = p + 1;
                var from = start; // where the text not yet in a piece starts
                var firstPiece = pieces;
                while (true)
                {
                    var k = scan.Next(inside: true, buf, len, delimiter, quote, from);
                    if (k == len)
                    {
                        if (!done) goto needText;
                        end = p = len; // unterminated: the cell ends with the input
                        break;
                    }
                    var after = k + 1;
                    if (buf[k] == quote)
                    {
                        if (after == len)
                        {
                            if (!done) goto needText;
                            end = k;
                            p = len;
                            break;
                        }
                        var n = buf[after];
                        if (n == quote)
                        {
                            // A doubled quote: keep the first of the two.
                            wrapped = true;
                            AddPiece(ref pieces, from, after);
                            from = after + 1;
                            continue;
                        }
                        end = k;
                        if (n == delimiter || n == '\r' || n == '\n')
                        {
                            p = after;
                            break;
                        }
                        // Whatever follows the closing quote up to the next delimiter or line end joins the cell.
                        p = scan.Next(inside: false, buf, len, delimiter, quote, after);
                        if (p == len && !done) goto needText;
                        wrapped = true;
                        AddPiece(ref pieces, from, k);
                        from = after;
                        end = p;
                        break;
                    }

                    // A line break inside the quotes is one line feed, unless it is the last thing in the input.
                    after = AfterTerminator(buf, len, done, k);
                    if (after < 0) goto needText;
                    if (after == len)
                    {
                        if (!done) goto needText;
                        end = k;
                        p = len;
                        break;
                    }
                    wrapped = true;
                    AddPiece(ref pieces, from, k);
                    AddPiece(ref pieces, LineFeed, LineFeed);
                    from = lineStart = after;
                }
                if (wrapped)
                {
                    AddPiece(ref pieces, from, end);
                    (start, end) = (firstPiece, pieces);
                }
            }
            else
            {
                // Up to the next delimiter or line end; a quote inside is text.
                start = p;
                end = p = scan.Next(inside: false, buf, len, delimiter, quote, p);
                if (end == len && !done) goto needText;
            }

            if (count == bounds.Length) _bounds = bounds = Grow(bounds);
            bounds[count++] = new CellBounds(start, end, wrapped);

            // p is at a delimiter, a terminator or the end of the input.
            if (p == len)
            {
                lineEnd = rowEnd = p;
                break;
            }
            if (buf[p] == delimiter)
            {
                p++;
                continue;
            }
            lineEnd = p;
            rowEnd = AfterTerminator(buf, len, done, p);
            if (rowEnd < 0) goto needText;
            break;
        }
        _scan = scan;
        return count;

    needText:
        rowEnd = lineEnd = 0;
        return -1;
    }

    private static T[] Grow<T>(T[] items)
    {
        var bigger = new T[items.Length * 2];
        items.CopyTo(bigger, 0);
        return bigger;
    }

    // A piece that stands for a line feed.
    private const int LineFeed = -1;

    private void AddPiece(ref int count, int from, int to)
    {
        if (count + 2 > _pieces.Length) _pieces = Grow(_pieces);
        _pieces[count] = from;
        _pieces[count + 1] = to;
        count += 2;
    }

    /// <summary>The text of a wrapped cell: its pieces <see cref="_pieces"/>[first..last) put together in <see cref="_cell"/>.</summary>
    private ReadOnlySpan<char> Unwrap(int first, int last)
    {
        var buf = _buf;
        if (_cell.Length < buf.Length) _cell = new char[buf.Length];
        var cell = _cell;
        var pieces = _pieces;
        var n = 0;
        for (var i = first; i < last; i += 2)
        {
            var from = pieces[i];
            if (from == LineFeed)
            {
                cell[n++] = '\n';
                continue;
            }
            var length = pieces[i + 1] - from;
            buf.AsSpan(from, length).CopyTo(cell.AsSpan(n));
            n += length;
        }
        return cell.AsSpan(0, n);
    }

    /// <summary>Where a cell stands in the buffer, or for a wrapped one which of <see cref="_pieces"/> make it.</summary>
    private readonly record struct CellBounds(int Start, int End, bool Wrapped);

    /// <summary>
    /// Where the text after the line terminator at <paramref name="at"/> starts: a carriage return and a line
    /// feed right after it are one terminator. -1 when a carriage return ends the buffer and more text may
    /// bring its line feed.
    /// </summary>
    private static int AfterTerminator(char[] buf, int len, bool done, int at)
    {
        var next = at + 1;
        if (buf[at] != '\r') return next;
        if (next == len) return done ? next : -1;
        return buf[next] == '\n' ? next + 1 : next;
    }

    /// <summary>
    /// Finds the special characters a block of <see cref="MaskBlock"/> characters at a time. Two bit masks
    /// say where they stand in the current block: the ones that matter outside quotes (delimiter and line
    /// breaks) and inside them (quote and line breaks), so the next one is usually a bit count away.
    /// </summary>
    private struct Scanner
    {
        public static Scanner None => new() { Base = NoMask };

        public int Base;
        public uint Outside;
        public uint Inside;

        /// <summary>
        /// The first quote or line break (<paramref name="inside"/> quotes) or delimiter or line break
        /// (outside them) at or after <paramref name="from"/>, or <paramref name="len"/>.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Next(bool inside, char[] buf, int len, char delimiter, char quote, int from)
        {
            var rel = from - Base;
            if ((uint)rel < MaskBlock)
            {
                var bits = (inside ? Inside : Outside) >> rel;
                if (bits != 0) return from + BitOperations.TrailingZeroCount(bits);
                from = Base + MaskBlock;
            }
            return Find(buf, len, delimiter, quote, from, inside);
        }

        /// <summary>Moves block by block from <paramref name="from"/> to the one holding what is looked for.</summary>
        private int Find(char[] buf, int len, char delimiter, char quote, int from, bool inside)
        {
            while (from < len)
            {
                Base = from;
                if (from + MaskBlock <= len)
                {
                    (Outside, Inside) = SpecialMasks(ref buf[from], delimiter, quote);
                }
                else
                {
                    // Less than a block left in the buffer.
                    uint outside = 0, inside2 = 0;
                    for (var i = from; i < len; i++)
                    {
                        var c = buf[i];
                        var bit = 1u << (i - from);
                        if (c == '\r' || c == '\n')
                        {
                            outside |= bit;
                            inside2 |= bit;
                        }
                        else if (c == delimiter) outside |= bit;
                        else if (c == quote) inside2 |= bit;
                    }
                    (Outside, Inside) = (outside, inside2);
                }
                var bits = inside ? Inside : Outside;
                if (bits != 0) return from + BitOperations.TrailingZeroCount(bits);
                from += MaskBlock;
            }
            return len;
        }
    }

    /// <summary>
    /// Bit masks of the block of <see cref="MaskBlock"/> characters at <paramref name="at"/>: where a
    /// delimiter or line break stands, and where a quote or line break does.
    /// </summary>
    private static (uint Outside, uint Inside) SpecialMasks(ref char at, char delimiter, char quote)
    {
        ref var u = ref Unsafe.As<char, ushort>(ref at);
        if (Vector256.IsHardwareAccelerated)
        {
            var a = Vector256.LoadUnsafe(ref u);
            var b = Vector256.LoadUnsafe(ref u, 16);
            var breakA = Vector256.Equals(a, Vector256.Create((ushort)'\r')) | Vector256.Equals(a, Vector256.Create((ushort)'\n'));
            var breakB = Vector256.Equals(b, Vector256.Create((ushort)'\r')) | Vector256.Equals(b, Vector256.Create((ushort)'\n'));
            var d = Vector256.Create((ushort)delimiter);
            var q = Vector256.Create((ushort)quote);
            var outside = Vector256.Narrow(breakA | Vector256.Equals(a, d), breakB | Vector256.Equals(b, d));
            var inside = Vector256.Narrow(breakA | Vector256.Equals(a, q), breakB | Vector256.Equals(b, q));
            return (outside.ExtractMostSignificantBits(), inside.ExtractMostSignificantBits());
        }
        else
        {
            var d = Vector128.Create((ushort)delimiter);
            var q = Vector128.Create((ushort)quote);
            var cr = Vector128.Create((ushort)'\r');
            var lf = Vector128.Create((ushort)'\n');
            uint outside = 0, inside = 0;
            for (var i = 0; i < MaskBlock; i += 16)
            {
                var a = Vector128.LoadUnsafe(ref u, (nuint)i);
                var b = Vector128.LoadUnsafe(ref u, (nuint)(i + 8));
                var breakA = Vector128.Equals(a, cr) | Vector128.Equals(a, lf);
                var breakB = Vector128.Equals(b, cr) | Vector128.Equals(b, lf);
                outside |= Vector128.Narrow(breakA | Vector128.Equals(a, d), breakB | Vector128.Equals(b, d)).ExtractMostSignificantBits() << i;
                inside |= Vector128.Narrow(breakA | Vector128.Equals(a, q), breakB | Vector128.Equals(b, q)).ExtractMostSignificantBits() << i;
            }
            return (outside, inside);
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
        var kept = _bufLen - _pos;
        if (kept == _buf.Length)
        {
            var bigger = ArrayPool<char>.Shared.Rent(_buf.Length * 2);
            Array.Copy(_buf, _pos, bigger, 0, kept);
            ArrayPool<char>.Shared.Return(_buf);
            _buf = bigger;
        }
        else if (_pos > 0)
        {
            Array.Copy(_buf, _pos, _buf, 0, kept);
        }
        _scan = Scanner.None;
        _lineStart -= _pos;
        _lineEnd -= _pos;
        _pos = 0;
        _bufLen = kept;
        // A whole block, even from a source that hands out a little at a time: a row is parsed again
        // after every refill, so refills must not be small.
        var read = Reader.ReadBlock(_buf, _bufLen, _buf.Length - _bufLen);
        if (read <= 0) _sourceDone = true;
        else _bufLen += read;
    }

    /// <summary>The cell text; a short one seen recently is the same string again.</summary>
    private string MakeCell(ReadOnlySpan<char> text, int column)
    {
        if (text.Length == 0) return "";
        if (text.Length > PooledCellMaxLength) return new string(text);
        if (column >= _columnMisses.Length) Array.Resize(ref _columnMisses, Math.Max(column + 1, _columnMisses.Length * 2));
        ref var misses = ref _columnMisses[column];
        if (misses >= MissLimit)
        {
            if (++misses < MissLimit + RetryAfter) return new string(text);
            misses = MissLimit - 1; // one more try: a miss turns the pool off again
        }
        // Length, ends and middle, spread by a Fibonacci multiply: cheap, and it tells apart the usual
        // runs of ids and numbered paths.
        var hash = (uint)text.Length;
        hash = hash * 31 + text[0];
        hash = hash * 31 + text[^1];
        hash = hash * 31 + text[text.Length >> 1];
        if (text.Length > 1) hash = hash * 31 + text[^2];
        ref var slot = ref _cellPool[(hash * 0x9E3779B1u) >> (32 - CellPoolBits)];
        if (slot != null && text.SequenceEqual(slot))
        {
            misses = Math.Max(0, misses - HitCredit);
            return slot;
        }
        misses++;
        return slot = new string(text);
    }
}
