using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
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
    private const int SmallStreamBuffer = 4096;
    private const int LargeStreamBuffer = 32768;
    private const int TextBufferSize = 16384;

    // Short cells repeat a lot in designers' tables (flags, types, volumes, paths): each distinct short
    // text seen recently is made once and handed out again, which keeps big tables light on memory.
    private const int PooledCellMaxLength = 16;
    private const int CellPoolBits = 10;
    private readonly string?[] _cellPool = new string?[1 << CellPoolBits];

    // Text taken from the source and not yet used. Rows are parsed straight out of this buffer in one
    // pass; a row that runs past its end is parsed again once more text is in.
    private char[] _buf = ArrayPool<char>.Shared.Rent(TextBufferSize);
    private int _bufLen;
    private int _pos;             // where the next row starts
    private bool _sourceDone;
    private bool _disposed;

    // Where the special characters stand in the block of MaskBlock characters at _maskBase (bit i for
    // _maskBase + i). Dropped whenever the buffer moves or the delimiter or quote may have changed.
    private const int MaskBlock = 32;
    private const int NoMask = int.MinValue / 2;
    private int _maskBase = NoMask;
    private uint _mask;
    private char _maskDelimiter = '\t';
    private char _maskQuote = '"';

    // Quoted cells that are more than a slice of the buffer (doubled quotes, line breaks) are built here.
    private char[] _cell = [];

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

    /// <summary>A text reader over the stream; a big in-memory table is decoded in larger blocks.</summary>
    private static StreamReader OpenText(Stream stream, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var size = stream.CanSeek && stream.Length - stream.Position > LargeStreamBuffer ? LargeStreamBuffer : SmallStreamBuffer;
        return new StreamReader(stream, encoding, detectEncodingFromByteOrderMarks: true, size);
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
            _maskBase = NoMask;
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
        var delimiter = _maskDelimiter;
        var quote = _maskQuote;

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

        // Where the special characters stand, one block at a time (see Scanner); kept in locals
        // while the row is parsed and stored back with it.
        var scan = new Scanner(_maskBase, _mask);
        var lineStart = p;
        var count = 0;
        while (true)
        {
            string cell;
            if (p < len && buf[p] == quote)
            {
                // A quoted cell. Text is copied into _cell only once a doubled quote, a line break or text
                // after the closing quote makes the cell more than one slice of the buffer.
                var start = p + 1;
                var from = start;     // where the text not yet copied starts
                var copied = -1;      // chars in _cell; -1 while the cell is still one slice
                int close;            // end of the quoted text
                while (true)
                {
                    var k = scan.NextBut(delimiter, buf, len, delimiter, quote, from);
                    if (k == len)
                    {
                        if (!done) return Outcome.NeedText;
                        close = p = len; // unterminated: the cell ends with the input
                        break;
                    }
                    var c = buf[k];
                    var after = k + 1;
                    if (c == quote)
                    {
                        if (after == len)
                        {
                            if (!done) return Outcome.NeedText;
                            close = k;
                            p = len;
                            break;
                        }
                        var n = buf[after];
                        if (n == quote)
                        {
                            // A doubled quote: keep the first of the two.
                            copied = CopyToCell(copied, buf, from, after);
                            from = after + 1;
                            continue;
                        }
                        close = k;
                        if (n == delimiter || n == '\r' || n == '\n')
                        {
                            p = after;
                            break;
                        }
                        // Whatever follows the closing quote up to the next delimiter or line end joins the cell.
                        var end = scan.NextBut(quote, buf, len, delimiter, quote, after);
                        if (end == len && !done) return Outcome.NeedText;
                        copied = CopyToCell(copied, buf, from, k);
                        from = after;
                        close = p = end;
                        break;
                    }

                    // A line break inside the quotes is one line feed, unless it is the last thing in the input.
                    after = AfterTerminator(buf, len, done, k);
                    if (after < 0) return Outcome.NeedText;
                    if (after == len)
                    {
                        if (!done) return Outcome.NeedText;
                        close = k;
                        p = len;
                        break;
                    }
                    copied = CopyToCell(copied, buf, from, k);
                    _cell[copied++] = '\n';
                    from = lineStart = after;
                }
                if (copied < 0)
                {
                    cell = MakeCell(buf.AsSpan(start, close - start));
                }
                else
                {
                    copied = CopyToCell(copied, buf, from, close);
                    cell = MakeCell(_cell.AsSpan(0, copied));
                }
            }
            else
            {
                // Up to the next delimiter or line end; a quote inside is text.
                var end = scan.NextBut(quote, buf, len, delimiter, quote, p);
                if (end == len && !done) return Outcome.NeedText;
                cell = MakeCell(buf.AsSpan(p, end - p));
                p = end;
            }

            if (count < columns.Count) columns[count] = cell;
            else columns.Add(cell);
            count++;

            // p is at a delimiter, a terminator or the end of the input.
            if (p == len)
            {
                SetLine(lineStart, p);
                break;
            }
            if (buf[p] == delimiter)
            {
                p++;
                continue;
            }
            SetLine(lineStart, p);
            p = AfterTerminator(buf, len, done, p);
            if (p < 0) return Outcome.NeedText;
            break;
        }
        if (columns.Count > count) columns.RemoveRange(count, columns.Count - count);
        _pos = p;
        _maskBase = scan.Base;
        _mask = scan.Mask;
        return Outcome.Row;
    }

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
    /// Appends buf[from..to) to the cell being built (<paramref name="copied"/> chars so far, or -1 when
    /// nothing is copied yet) and returns the new count. The cell can never be longer than the text it
    /// comes from, so room for the rest of the buffer is made once.
    /// </summary>
    private int CopyToCell(int copied, char[] buf, int from, int to)
    {
        if (copied < 0)
        {
            if (_cell.Length < buf.Length) _cell = new char[buf.Length];
            copied = 0;
        }
        buf.AsSpan(from, to - from).CopyTo(_cell.AsSpan(copied));
        return copied + (to - from);
    }

    /// <summary>
    /// Finds the four special characters a block of <see cref="MaskBlock"/> characters at a time: a bit
    /// mask says where they stand in the current block, so the next one is usually a bit count away.
    /// </summary>
    private struct Scanner(int maskBase, uint mask)
    {
        public int Base = maskBase;
        public uint Mask = mask;

        /// <summary>The first special character at or after <paramref name="from"/>, or <paramref name="len"/>.</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Next(char[] buf, int len, char delimiter, char quote, int from)
        {
            var rel = from - Base;
            if ((uint)rel < MaskBlock)
            {
                var bits = Mask >> rel;
                if (bits != 0) return from + BitOperations.TrailingZeroCount(bits);
                from = Base + MaskBlock;
            }
            var found = NextBlock(buf, len, delimiter, quote, from);
            Base = (int)(found >> 32);
            Mask = (uint)found;
            return Base + BitOperations.TrailingZeroCount(Mask);
        }

        /// <summary>
        /// The first special character at or after <paramref name="from"/> other than <paramref name="skipped"/>
        /// (a delimiter inside quotes, a quote outside them), or <paramref name="len"/>.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int NextBut(char skipped, char[] buf, int len, char delimiter, char quote, int from)
        {
            var at = Next(buf, len, delimiter, quote, from);
            while (at < len && buf[at] == skipped) at = Next(buf, len, delimiter, quote, at + 1);
            return at;
        }

        /// <summary>
        /// The block holding the first special character at or after <paramref name="from"/>, as its
        /// start (high half) and mask (low half); the buffer length with mask 1 when there is none.
        /// </summary>
        private static ulong NextBlock(char[] buf, int len, char delimiter, char quote, int from)
        {
            while (from + MaskBlock <= len)
            {
                var bits = SpecialMask(ref buf[from], delimiter, quote);
                if (bits != 0) return ((ulong)(uint)from << 32) | bits;
                from += MaskBlock;
            }
            // Less than a block left in the buffer.
            var tail = 0u;
            for (var i = from; i < len; i++)
            {
                var c = buf[i];
                if (c == delimiter || c == quote || c == '\r' || c == '\n') tail |= 1u << (i - from);
            }
            return tail != 0 ? ((ulong)(uint)from << 32) | tail : ((ulong)(uint)len << 32) | 1u;
        }
    }

    /// <summary>One bit per character of the block at <paramref name="at"/>: set where a special character stands.</summary>
    private static uint SpecialMask(ref char at, char delimiter, char quote)
    {
        ref var u = ref Unsafe.As<char, ushort>(ref at);
        if (Vector256.IsHardwareAccelerated)
        {
            var d = Vector256.Create((ushort)delimiter);
            var q = Vector256.Create((ushort)quote);
            var cr = Vector256.Create((ushort)'\r');
            var lf = Vector256.Create((ushort)'\n');
            var a = Vector256.LoadUnsafe(ref u);
            var b = Vector256.LoadUnsafe(ref u, 16);
            var ha = Vector256.Equals(a, d) | Vector256.Equals(a, q) | Vector256.Equals(a, cr) | Vector256.Equals(a, lf);
            var hb = Vector256.Equals(b, d) | Vector256.Equals(b, q) | Vector256.Equals(b, cr) | Vector256.Equals(b, lf);
            return Vector256.Narrow(ha, hb).ExtractMostSignificantBits();
        }
        else
        {
            var d = Vector128.Create((ushort)delimiter);
            var q = Vector128.Create((ushort)quote);
            var cr = Vector128.Create((ushort)'\r');
            var lf = Vector128.Create((ushort)'\n');
            var bits = 0u;
            for (var i = 0; i < MaskBlock; i += 16)
            {
                var a = Vector128.LoadUnsafe(ref u, (nuint)i);
                var b = Vector128.LoadUnsafe(ref u, (nuint)(i + 8));
                var ha = Vector128.Equals(a, d) | Vector128.Equals(a, q) | Vector128.Equals(a, cr) | Vector128.Equals(a, lf);
                var hb = Vector128.Equals(b, d) | Vector128.Equals(b, q) | Vector128.Equals(b, cr) | Vector128.Equals(b, lf);
                bits |= Vector128.Narrow(ha, hb).ExtractMostSignificantBits() << i;
            }
            return bits;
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
        _maskBase = NoMask;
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
}
