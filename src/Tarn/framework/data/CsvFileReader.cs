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
/// <remarks>
/// The text is read as UTF-8 bytes (other sources are turned into them as they are read, see the
/// source half of this class). A row is found from an index of where the delimiters and line breaks
/// outside quotes stand, built many bytes at a time; its cells are then made straight from the bytes.
/// The delimiter and the quote must be two different ASCII characters, neither a line break.
/// </remarks>
public sealed partial class CsvFileReader : CsvFileCommon, IDisposable
{
    private const int BufferSize = 65536;

    // Text taken from the source and not yet used; rows are found and made in place. A row that runs
    // past the end is found again once more text is in.
    private byte[] _buf = ArrayPool<byte>.Shared.Rent(BufferSize);
    private int _len;
    private int _pos;             // where the next row starts
    private bool _sourceDone;
    private bool _disposed;

    // The row just read: its text starts at _rowStart and its last line ends at _lineEnd.
    private int _rowStart;
    private int _lineEnd;
    private bool _hasLine;

    /// <summary>The line source, read a block at a time and split at line feed, carriage return, or both. Disposed with the reader.</summary>
    /// <remarks>For a byte stream or a file, a text reader over it: the bytes are taken from its stream directly.</remarks>
    public TextReader Reader { get; }

    /// <summary>The (last) line of the row just read, without its terminator; null once the input has ended.</summary>
    public string? CurrLine
    {
        get
        {
            if (!_hasLine) return null;
            var start = LastLineStart;
            return DecodeText(_buf.AsSpan(start, _lineEnd - start));
        }
    }

    /// <summary>Position of the next character to read in <see cref="CurrLine"/>: its end once a row is read, 0 once the input has ended.</summary>
    public int CurrPos => _hasLine ? CurrLine!.Length : 0;

    public EmptyLineBehavior EmptyLineBehavior;

    private int LastLineStart
    {
        get
        {
            var breakAt = _buf.AsSpan(_rowStart, _lineEnd - _rowStart).LastIndexOfAny((byte)'\r', (byte)'\n');
            return breakAt < 0 ? _rowStart : _rowStart + breakAt + 1;
        }
    }

    /// <summary>Appends every row after the first <paramref name="scanRows"/> to the grid, each in a list of its own. Always true.</summary>
    public bool ReadAll(List<List<string>> dataGrid, int scanRows)
    {
        ArgumentNullException.ThrowIfNull(dataGrid);
        var row = new List<string>();
        for (var number = 0; number < scanRows; number++)
            if (!ReadRow(row)) return true;
        var measuredFrom = TextTaken;
        var read = 0;
        // Each row is read into a fresh list sized like the row before it, so nothing is copied.
        while (ReadRow(row))
        {
            if (++read == RowsToMeasure) ReserveRows(dataGrid, measuredFrom, read);
            dataGrid.Add(row);
            row = new List<string>(row.Count);
        }
        return true;
    }

    // A big table from a stream of known length: once its first rows show how long a row is, the grid is
    // given room for the rest at once, instead of copying its entries to a store twice as big again and
    // again (big stores of references to new rows are also what the collector has to look through most).
    private const int RowsToMeasure = 256;

    /// <summary>How far into the stream the rows read so far reach; -1 unless the stream's bytes are the text's and its length is known.</summary>
    private long TextTaken => _stream is { CanSeek: true } && !_fromChars ? _stream.Position - (_len - _pos) : -1;

    private void ReserveRows(List<List<string>> grid, long measuredFrom, int measuredRows)
    {
        var taken = TextTaken;
        if (measuredFrom < 0 || taken <= measuredFrom) return;
        var left = _stream!.Length - taken;
        // A sixteenth more rows than the ones measured suggest, and never more than one for every
        // sixteen bytes left, so a table whose first rows are short cannot ask for much.
        var rows = Math.Min(left * (17.0 / 16) * measuredRows / (taken - measuredFrom), left / 16.0);
        if (rows >= 1) grid.EnsureCapacity((int)Math.Min(grid.Count + rows, Array.MaxLength));
    }

    /// <summary>
    /// Parses the next row into <paramref name="columns"/>, overwriting its entries and dropping those
    /// beyond the row's cell count. False at the end of the input.
    /// </summary>
    /// <exception cref="NotSupportedException">The delimiter or the quote is not an ASCII character.</exception>
    /// <exception cref="ArgumentException"><see cref="CsvFileCommon.SpecialChars"/> was given a line break as the delimiter or the quote, or the same character as both.</exception>
    public bool ReadRow(List<string> columns)
    {
        ArgumentNullException.ThrowIfNull(columns);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Delimiter != _indexDelimiter || Quote != _indexQuote)
        {
            if (Delimiter > 0x7F || Quote > 0x7F)
                throw new NotSupportedException("The table reader takes a delimiter and a quote from the ASCII characters.");
            CheckShape(Delimiter, Quote, nameof(SpecialChars));
            _indexDelimiter = Delimiter;
            _indexQuote = Quote;
            _indexed = false;
        }
        while (true)
        {
            if (!_indexed) StartIndex(_pos);
            switch (TryReadRow(columns))
            {
                case Outcome.Row:
                    return true;
                case Outcome.End:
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
        ArrayPool<byte>.Shared.Return(_buf);
        ArrayPool<int>.Shared.Return(_ends);
        _buf = [];
        _ends = [];
        ReturnSourceBuffers();
        Reader.Dispose();
    }

    private enum Outcome
    {
        Row,
        End,
        NeedText, // the row runs past the text at hand: read more, then go on with it where it stopped
    }

    /// <summary>
    /// Reads the row at <see cref="_pos"/>. Nothing is consumed unless the row is complete; a row cut by the
    /// end of the buffer is gone on with after <see cref="Fill"/>, from the entry of the index (or the byte,
    /// for a row read by hand) where it stopped, so a row is looked at once however many refills it takes.
    /// </summary>
    private Outcome TryReadRow(List<string> columns)
    {
    again:
        var buf = _buf;
        var len = _len;
        var done = _sourceDone;
        var p = _pos;
        var ends = _ends;
        var first = _next;
        var count = _endCount;
        while (true)
        {
            while (first < count && (ends[first] & int.MaxValue) < p) first++;
            if (p == len)
            {
                if (!done) return Outcome.NeedText;
                _hasLine = false;
                _pos = p;
                return Outcome.End;
            }

            var c0 = buf[p];
            if (c0 != '\r' && c0 != '\n') break;

            // An empty line.
            var next = AfterTerminator(buf, len, done, p);
            if (next < 0) return Outcome.NeedText;
            SetLine(p, p);
            switch (EmptyLineBehavior)
            {
                case EmptyLineBehavior.NoColumns:
                    _pos = next;
                    _next = first;
                    columns.Clear();
                    return Outcome.Row;
                case EmptyLineBehavior.Ignore:
                    // Used up at once, so that a run of them is not kept for the next refill.
                    p = _pos = next;
                    _next = first;
                    continue;
                case EmptyLineBehavior.EndOfFile:
                    _pos = next;
                    _next = first;
                    return Outcome.End;
                default:
                    _pos = next;
                    _next = first;
                    columns.Clear();
                    columns.Add("");
                    return Outcome.Row;
            }
        }

        // Each entry of the index from here on ends a cell, up to the one that ends the line; without one,
        // the last cell ends with the input. Entries up to _walked were looked at before the last refill
        // or window of the index.
        var live = ends.AsSpan(0, count);
        var stop = _stop;
        var last = Math.Max(first, _walked);
        var walkFrom = last;
        int lineEnd, rowEnd;
        while (true)
        {
            if ((uint)last >= (uint)live.Length)
            {
                _walked = last;
                _walkedEntries += last - walkFrom;
                walkFrom = last;
                if (ExtendIndex()) goto again;
                if (!done) return Outcome.NeedText;
                lineEnd = rowEnd = len;
                break;
            }
            var entry = live[last];
            if (entry == stop)
            {
                _walked = last;
                _walkedEntries += last - walkFrom;
                return ReadRowByHand(columns, p);
            }
            last++;
            if (entry >= 0) continue;
            lineEnd = entry & int.MaxValue;
            rowEnd = AfterTerminator(buf, len, done, lineEnd);
            if (rowEnd < 0)
            {
                _walked = last - 1;
                _walkedEntries += last - walkFrom;
                return Outcome.NeedText;
            }
            break;
        }
        _walkedEntries += last - walkFrom;
        _walked = 0;

        var rowEnds = live[first..last];
        var cellCount = rowEnds.Length + (lineEnd == len ? 1 : 0);
        EnsureColumns(cellCount);
        CollectionsMarshal.SetCount(columns, cellCount);
        var cells = CollectionsMarshal.AsSpan(columns);
        var ascii = lineEnd <= _firstWide || Ascii.IsValid(buf.AsSpan(p, lineEnd - p));
        var start = p;
        for (var i = 0; i < cells.Length; i++)
        {
            var end = i < rowEnds.Length ? rowEnds[i] & int.MaxValue : len;
            cells[i] = MakeCell(start, end, i, ascii);
            start = end + 1;
        }
        SetLine(p, lineEnd == len ? LastLineEnd(p, len) : lineEnd);
        _pos = rowEnd;
        _next = last;
        return Outcome.Row;
    }

    /// <summary>
    /// Reads the row at <paramref name="rowStart"/> a byte at a time: for a row with a quote that opens where
    /// no cell starts, which the index does not follow. The index starts again after it. When the text at
    /// hand ends first, the cells found and the place in the cell being read are kept for the next call.
    /// </summary>
    private Outcome ReadRowByHand(List<string> columns, int rowStart)
    {
        var buf = _buf;
        var len = _len;
        var done = _sourceDone;
        var delimiter = (byte)_indexDelimiter;
        var quote = (byte)_indexQuote;
        var count = _handCount;
        var start = rowStart + _handStart;
        var p = rowStart + _handScan;
        var inside = _handInside;
        int lineEnd, rowEnd;
        while (true)
        {
            if (p == start && p < len && buf[p] == quote)
            {
                inside = true;
                p++;
            }
            if (inside)
            {
                // Up to the closing quote; a doubled one is text.
                while (true)
                {
                    var at = buf.AsSpan(p, len - p).IndexOf(quote);
                    if (at < 0)
                    {
                        p = len;
                        break;
                    }
                    var i = p + at;
                    if (i + 1 == len)
                    {
                        p = i; // closing or doubled: the next byte tells
                        break;
                    }
                    if (buf[i + 1] == quote)
                    {
                        p = i + 2;
                        continue;
                    }
                    inside = false;
                    p = i + 1;
                    break;
                }
                if (inside)
                {
                    if (!done) return WaitByHand(count, start, p, inside: true, rowStart);
                    p = len; // unterminated, or closed by the last byte: the cell ends with the input
                }
            }
            if (!inside)
            {
                // Whatever follows the closing quote up to the next delimiter or line end joins the cell.
                p = CellEnd(buf, p, len, delimiter);
                if (p == len && !done) return WaitByHand(count, start, p, inside: false, rowStart);
            }
            if (count + 2 > _handCells.Length) Array.Resize(ref _handCells, _handCells.Length * 2);
            _handCells[count] = start - rowStart;
            _handCells[count + 1] = p - rowStart;
            count += 2;
            if (p == len)
            {
                lineEnd = rowEnd = len;
                break;
            }
            if (buf[p] == delimiter)
            {
                start = ++p;
                inside = false;
                continue;
            }
            lineEnd = p;
            rowEnd = AfterTerminator(buf, len, done, p);
            if (rowEnd < 0) return WaitByHand(count - 2, start, p, inside: false, rowStart); // the cell is taken again
            break;
        }

        var ascii = Ascii.IsValid(buf.AsSpan(rowStart, lineEnd - rowStart));
        EnsureColumns(count >> 1);
        CollectionsMarshal.SetCount(columns, count >> 1);
        var cells = CollectionsMarshal.AsSpan(columns);
        for (var i = 0; i < cells.Length; i++)
            cells[i] = MakeCell(rowStart + _handCells[2 * i], rowStart + _handCells[2 * i + 1], i, ascii);
        SetLine(rowStart, lineEnd == len ? LastLineEnd(rowStart, len) : lineEnd);
        _pos = rowEnd;
        StartIndex(rowEnd, afterHandRead: true);
        return Outcome.Row;
    }

    private Outcome WaitByHand(int count, int start, int scan, bool inside, int rowStart)
    {
        _handCount = count;
        _handStart = start - rowStart;
        _handScan = scan - rowStart;
        _handInside = inside;
        return Outcome.NeedText;
    }

    // A row read by hand: start and end of each cell found, from the row's start, and where a call that ran
    // out of text stopped (the first _handCount entries, the cell starting at _handStart, read up to
    // _handScan, inside its quotes or not). All zero when no such row is under way.
    private int[] _handCells = new int[32];
    private int _handCount;
    private int _handStart;
    private int _handScan;
    private bool _handInside;

    private void ForgetHandRead()
    {
        _handCount = _handStart = _handScan = 0;
        _handInside = false;
    }

    /// <summary>The next delimiter or line break at or after <paramref name="p"/>, or <paramref name="len"/>.</summary>
    private static int CellEnd(byte[] buf, int p, int len, byte delimiter)
    {
        var at = buf.AsSpan(p, len - p).IndexOfAny(delimiter, (byte)'\r', (byte)'\n');
        return at < 0 ? len : p + at;
    }

    /// <summary>
    /// Where the text after the line terminator at <paramref name="at"/> starts: a carriage return and a line
    /// feed right after it are one terminator. -1 when a carriage return ends the buffer and more text may
    /// bring its line feed.
    /// </summary>
    private static int AfterTerminator(byte[] buf, int len, bool done, int at)
    {
        var next = at + 1;
        if (buf[at] != '\r') return next;
        if (next == len) return done ? next : -1;
        return buf[next] == '\n' ? next + 1 : next;
    }

    /// <summary>
    /// Where the last line of a row that runs to the end of the input ends: before the line break that ends
    /// an unterminated quoted cell with the input, which is the line's terminator, as for any other row.
    /// </summary>
    private int LastLineEnd(int rowStart, int end)
    {
        var buf = _buf;
        if (buf[end - 1] == '\n')
        {
            end--;
            if (end > rowStart && buf[end - 1] == '\r') end--;
        }
        else if (buf[end - 1] == '\r')
        {
            end--;
        }
        return end;
    }

    private void SetLine(int rowStart, int lineEnd)
    {
        _rowStart = rowStart;
        _lineEnd = lineEnd;
        _hasLine = true;
        ForgetHandRead();
    }

    /// <summary>
    /// Moves the unused text to the front of the buffer (growing it when nearly full) and reads more after
    /// it. The index moves with the text and goes on from where it stopped.
    /// </summary>
    private void Fill()
    {
        var moved = _pos;
        var kept = _len - moved;
        if (_buf.Length - kept < MinRead)
        {
            var bigger = ArrayPool<byte>.Shared.Rent(_buf.Length * 2);
            Array.Copy(_buf, moved, bigger, 0, kept);
            ArrayPool<byte>.Shared.Return(_buf);
            _buf = bigger;
        }
        else if (moved > 0)
        {
            Array.Copy(_buf, moved, _buf, 0, kept);
        }
        _hasLine = false;
        _pos = 0;
        _len = kept;
        if (_indexed && moved > 0) MoveIndex(moved);
        var read = ReadSource(_buf.AsSpan(_len));
        if (read <= 0) _sourceDone = true;
        else _len += read;
    }

    // ---- The index ----

    // Where the delimiters and line breaks outside quotes stand, in order, a line break with its top bit
    // set: entries [_next, _endCount) are not used yet. The text is indexed from a row start up to
    // _indexedTo, a window at a time, and a refill only adds to it.
    private int[] _ends = ArrayPool<int>.Shared.Rent(IndexWindow + 64);
    private int _endCount;
    private int _next;
    private int _walked;          // entries before this one belong to the row under way, which is not complete
    private int _indexedTo;
    private bool _indexed;
    private int _window;
    private ulong _carryInside;   // all ones when the text at _indexedTo is inside quotes
    private ulong _carryOpen;     // 1 when a quote at _indexedTo would open a quoted cell
    private int _stop = int.MaxValue; // a quote that opens where no cell starts: that row is read by hand
    private int _firstWide = int.MaxValue; // the first non-ASCII byte indexed
    private char _indexDelimiter = '\t';
    private char _indexQuote = '"';

    // The work done so far, for tests that hold it to the size of the text: bytes indexed, and entries of
    // the index looked at while finding rows.
    private long _indexedBytes;
    private long _walkedEntries;
    internal long IndexedBytes => _indexedBytes;
    internal long WalkedEntries => _walkedEntries;

    private const int Block = 64;
    private const int IndexWindow = 16384;
    private const int FirstWindowAfterHandRead = 256;

    private void StartIndex(int from, bool afterHandRead = false)
    {
        _indexed = true;
        _endCount = 0;
        _next = 0;
        _walked = 0;
        _indexedTo = from;
        _carryInside = 0;
        _carryOpen = 1;
        _stop = int.MaxValue;
        _firstWide = int.MaxValue;
        ForgetHandRead();
        // Rows read by hand tend to come in runs: index a little ahead of them, more once the text is plain again.
        _window = afterHandRead ? FirstWindowAfterHandRead : IndexWindow;
        ExtendIndex();
    }

    /// <summary>
    /// The text moved <paramref name="by"/> bytes towards the front of the buffer: so do the positions of the
    /// index. Entries before the text kept are dropped.
    /// </summary>
    private void MoveIndex(int by)
    {
        if (_indexedTo <= by)
        {
            // Nothing indexed is kept (the line feed of a row's last terminator may not be indexed yet).
            StartIndex(0);
            return;
        }
        var ends = _ends;
        var first = _next;
        var count = _endCount;
        while (first < count && (ends[first] & int.MaxValue) < by) first++;
        // An entry is its position with the line tag on top, which a subtraction leaves alone.
        for (var i = first; i < count; i++) ends[i] -= by;
        _next = first;
        _indexedTo -= by;
        if (_stop != int.MaxValue) _stop -= by;
        if (_firstWide >= by)
        {
            if (_firstWide != int.MaxValue) _firstWide -= by;
        }
        else
        {
            // The first one went with the text dropped: look for the next among the bytes indexed.
            var wide = _buf.AsSpan(0, _indexedTo).IndexOfAnyExceptInRange((byte)0, (byte)0x7F);
            _firstWide = wide < 0 ? int.MaxValue : wide;
        }
    }

    /// <summary>
    /// Indexes the next window of text, keeping the entries not used yet. False when there is nothing
    /// more to index: the end of the text at hand, or a quote the index cannot follow.
    /// </summary>
    private bool ExtendIndex()
    {
        var from = _indexedTo;
        var len = _len;
        if (from >= len || _stop != int.MaxValue) return false;
        var kept = _endCount - _next;
        var to = (int)Math.Min((long)from + _window, len);
        // An entry per byte at most, and room for the ones written past the end (see Put). Without that room
        // after the entries, the ones not used yet move to the front, or to a bigger array if still short.
        if (_ends.Length - _endCount < to - from + 4)
        {
            var room = kept + (to - from) + 4;
            var target = _ends.Length >= room ? _ends : ArrayPool<int>.Shared.Rent(Math.Max(room, _ends.Length * 2));
            _ends.AsSpan(_next, kept).CopyTo(target);
            if (target != _ends)
            {
                ArrayPool<int>.Shared.Return(_ends);
                _ends = target;
            }
            _walked = Math.Max(0, _walked - _next);
            _next = 0;
            _endCount = kept;
        }
        _window = Math.Min(_window * 2, IndexWindow);

        var buf = _buf;
        var ends = _ends;
        var n = _endCount;
        var delimiter = (byte)_indexDelimiter;
        var quote = (byte)_indexQuote;
        var inside0 = _carryInside;
        var open0 = _carryOpen;
        Span<byte> tail = stackalloc byte[Block];
        var at = from;
        for (; at < to; at += Block)
        {
            ulong quotes, specials, lines, high;
            if (to - at >= Block)
            {
                (quotes, specials, lines, high) = Masks(ref buf[at], delimiter, quote);
            }
            else
            {
                tail.Clear();
                buf.AsSpan(at, to - at).CopyTo(tail);
                (quotes, specials, lines, high) = Masks(ref tail[0], delimiter, quote);
                // The padding is no text, though it may match a delimiter or quote that is NUL.
                var text = (1UL << (to - at)) - 1;
                quotes &= text;
                specials &= text;
                lines &= text;
            }

            // Inside quotes from an opening quote up to its closing one: the parity of the quotes so far.
            var x = quotes;
            x ^= x << 1;
            x ^= x << 2;
            x ^= x << 4;
            x ^= x << 8;
            x ^= x << 16;
            x ^= x << 32;
            var inside = x ^ inside0;
            var closing = quotes & ~inside;
            var structural = specials & ~inside;
            // A quote opens a quoted cell only where a cell starts; right after a closing quote it is a
            // doubled quote. Anywhere else it is text, which the parity cannot tell: the row is read by hand.
            var misplaced = quotes & inside & ~(((structural | closing) << 1) | open0);
            var lastBit = Math.Min(to - at, Block) - 1;
            inside0 = 0UL - ((inside >> lastBit) & 1);
            open0 = ((structural | closing) >> lastBit) & 1;
            if (high != 0 && _firstWide == int.MaxValue) _firstWide = at + BitOperations.TrailingZeroCount(high);
            if (misplaced != 0)
            {
                var b = BitOperations.TrailingZeroCount(misplaced);
                _stop = at + b;
                structural = (structural & ((1UL << b) - 1)) | (1UL << b);
                n = Put(ends, n, at, structural, lines);
                at = to;
                break;
            }
            n = Put(ends, n, at, structural, lines);
        }
        _endCount = n;
        _indexedTo = Math.Min(at, to);
        _indexedBytes += _indexedTo - from;
        _carryInside = inside0;
        _carryOpen = open0;
        return true;
    }

    /// <summary>
    /// Appends the positions of the bits set, a line break tagged: four at a time whatever their number,
    /// so up to three entries past the new count are written too (the index keeps room for them).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Put(int[] ends, int n, int at, ulong bits, ulong lines)
    {
        var count = BitOperations.PopCount(bits);
        for (var i = n; i < n + count; i += 4)
        {
            var b0 = BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            var b1 = BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            var b2 = BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            var b3 = BitOperations.TrailingZeroCount(bits);
            bits &= bits - 1;
            ends[i] = (at + b0) | (int)((uint)(lines >> b0) << 31);
            ends[i + 1] = (at + b1) | (int)((uint)(lines >> b1) << 31);
            ends[i + 2] = (at + b2) | (int)((uint)(lines >> b2) << 31);
            ends[i + 3] = (at + b3) | (int)((uint)(lines >> b3) << 31);
        }
        return n + count;
    }

    /// <summary>
    /// Bit masks of the block of <see cref="Block"/> bytes at <paramref name="at"/>: where a quote stands,
    /// where a delimiter or line break does, where a line break does, and where a byte outside ASCII does.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static (ulong Quotes, ulong Specials, ulong Lines, ulong High) Masks(ref byte at, byte delimiter, byte quote)
    {
        if (Vector256.IsHardwareAccelerated)
        {
            var a = Vector256.LoadUnsafe(ref at);
            var b = Vector256.LoadUnsafe(ref at, 32);
            var q = Vector256.Create(quote);
            var d = Vector256.Create(delimiter);
            var cr = Vector256.Create((byte)'\r');
            var lf = Vector256.Create((byte)'\n');
            var quotes = Vector256.Equals(a, q).ExtractMostSignificantBits() | ((ulong)Vector256.Equals(b, q).ExtractMostSignificantBits() << 32);
            var la = Vector256.Equals(a, cr) | Vector256.Equals(a, lf);
            var lb = Vector256.Equals(b, cr) | Vector256.Equals(b, lf);
            var lines = la.ExtractMostSignificantBits() | ((ulong)lb.ExtractMostSignificantBits() << 32);
            var specials = (la | Vector256.Equals(a, d)).ExtractMostSignificantBits() | ((ulong)(lb | Vector256.Equals(b, d)).ExtractMostSignificantBits() << 32);
            var high = a.ExtractMostSignificantBits() | ((ulong)b.ExtractMostSignificantBits() << 32);
            return (quotes, specials, lines, high);
        }
        else
        {
            var q = Vector128.Create(quote);
            var d = Vector128.Create(delimiter);
            var cr = Vector128.Create((byte)'\r');
            var lf = Vector128.Create((byte)'\n');
            ulong quotes = 0, specials = 0, lines = 0, high = 0;
            for (var i = 0; i < Block; i += 16)
            {
                var v = Vector128.LoadUnsafe(ref at, (nuint)i);
                var line = Vector128.Equals(v, cr) | Vector128.Equals(v, lf);
                quotes |= (ulong)Vector128.Equals(v, q).ExtractMostSignificantBits() << i;
                lines |= (ulong)line.ExtractMostSignificantBits() << i;
                specials |= (ulong)(line | Vector128.Equals(v, d)).ExtractMostSignificantBits() << i;
                high |= (ulong)v.ExtractMostSignificantBits() << i;
            }
            return (quotes, specials, lines, high);
        }
    }

    // ---- Cells ----

    // Short cells repeat a lot in designers' tables (flags, types, volumes, paths): each distinct short
    // text seen recently is made once and handed out again, which keeps big tables light on memory.
    // Its bytes, read as two words, are the key.
    private const int PooledCellMaxLength = 16;
    private const int CellPoolBits = 10;
    private readonly PooledCell[] _cellPool = new PooledCell[1 << CellPoolBits];

    private struct PooledCell
    {
        public ulong Low, High;
        public int Length;
        public string? Text;
    }

    // Row n keeps the first n bytes of 16.
    private static readonly byte[] KeyMasks = MakeKeyMasks();

    private static byte[] MakeKeyMasks()
    {
        var masks = new byte[(PooledCellMaxLength + 1) * 16];
        for (var n = 0; n <= PooledCellMaxLength; n++)
            masks.AsSpan(16 * n, n).Fill(0xFF);
        return masks;
    }

    // Columns of unique texts (ids, names) would only push the repeated ones out of the pool and cost a
    // lookup that misses: each column counts its misses (a hit pays back several) and, past a limit,
    // makes its cells directly, trying the pool again once in a while.
    private const int MissLimit = 64;
    private const int HitCredit = 8;
    private const int RetryAfter = 256;
    private int[] _columnMisses = new int[16];

    private void EnsureColumns(int count)
    {
        if (count > _columnMisses.Length) Array.Resize(ref _columnMisses, Math.Max(count, _columnMisses.Length * 2));
    }

    /// <summary>The cell text of buffer bytes [<paramref name="start"/>, <paramref name="end"/>); a short one seen recently is the same string again.</summary>
    private string MakeCell(int start, int end, int column, bool ascii)
    {
        var buf = _buf;
        if (start == end) return "";
        if (buf[start] == _indexQuote) return Unwrap(start, end, column, ascii);
        return MakeSlice(start, end, column, ascii);
    }

    private string MakeSlice(int start, int end, int column, bool ascii)
    {
        var buf = _buf;
        var length = end - start;
        if (length == 0) return "";
        if (!ascii) return DecodeText(buf.AsSpan(start, length));
        if (length > PooledCellMaxLength || start + 16 > buf.Length) return Encoding.Latin1.GetString(buf, start, length);

        ref var misses = ref _columnMisses[column];
        if (misses >= MissLimit)
        {
            if (++misses < MissLimit + RetryAfter) return Encoding.Latin1.GetString(buf, start, length);
            misses = MissLimit - 1; // one more try: a miss turns the pool off again
        }
        var key = (Vector128.LoadUnsafe(ref buf[start]) & Vector128.LoadUnsafe(ref KeyMasks[0], (nuint)(16 * length))).AsUInt64();
        var low = key.GetElement(0);
        var high = key.GetElement(1);
        var hash = (low * 0x9E3779B97F4A7C15UL) ^ ((high + (ulong)length) * 0xC2B2AE3D27D4EB4FUL);
        ref var slot = ref _cellPool[(int)(hash >> (64 - CellPoolBits))];
        // Compared without touching the string, which is rarely in the cache.
        if (slot.Low == low && slot.High == high && slot.Length == length)
        {
            misses = Math.Max(0, misses - HitCredit);
            return slot.Text!;
        }
        misses++;
        slot.Low = low;
        slot.High = high;
        slot.Length = length;
        return slot.Text = Encoding.Latin1.GetString(buf, start, length);
    }

    // Wrapped cells are put together here.
    private byte[] _cell = new byte[2 * Block + 32];

    /// <summary>
    /// The text of a quoted cell: a plain slice of the buffer, unless doubled quotes, line breaks or text
    /// after its closing quote wrap it.
    /// </summary>
    private string Unwrap(int start, int end, int column, bool ascii)
    {
        var buf = _buf;
        var from = start + 1;
        if (_cell.Length < end - start + 32) _cell = new byte[Math.Max(end - start + 32, _cell.Length * 2)];
        var cell = _cell;
        var quote = (byte)_indexQuote;
        var n = 0;
        var after = -1; // where the text after the closing quote starts in the cell
        if (end - from <= Block && from + Block + 16 <= buf.Length)
        {
            // Where its quotes and line breaks stand, from one mask; the text between moved 16 bytes at a time.
            var length = end - from;
            var specials = InnerMask(ref buf[from], quote) & (length == Block ? ulong.MaxValue : (1UL << length) - 1);
            if (length > 0 && specials == 1UL << (length - 1) && buf[end - 1] == quote)
                return MakeSlice(from, end - 1, column, ascii); // nothing but the closing quote
            var r = from;
            while (specials != 0)
            {
                var k = from + BitOperations.TrailingZeroCount(specials);
                specials &= specials - 1;
                Move(buf, r, cell, n, k - r);
                n += k - r;
                if (buf[k] == quote)
                {
                    if (k + 1 < end && buf[k + 1] == quote)
                    {
                        cell[n++] = quote; // a doubled quote: keep one
                        r = k + 2;
                        specials &= specials - 1;
                        continue;
                    }
                    r = k + 1; // the closing quote: what follows it up to the delimiter is text
                    after = n;
                    break;
                }
                r = k + 1;
                if (buf[k] == '\r' && r < end && buf[r] == '\n')
                {
                    r++;
                    specials &= specials - 1;
                }
                if (r == end) break; // a line break that ends an unterminated cell is dropped
                cell[n++] = (byte)'\n';
            }
            Move(buf, r, cell, n, end - r);
            n += end - r;
        }
        else
        {
            // A cell longer than a block, or too near the end of the buffer to read whole blocks: the same
            // rules, each quote or line break found by a search. (One loop over blocks for both cases was
            // measured 4 % slower on a whole table, the short cells paying for the long ones.)
            var i = from;
            while (i < end)
            {
                var rest = buf.AsSpan(i, end - i);
                var at = rest.IndexOfAny(quote, (byte)'\r', (byte)'\n');
                if (at < 0)
                {
                    rest.CopyTo(cell.AsSpan(n));
                    n += rest.Length;
                    break;
                }
                rest[..at].CopyTo(cell.AsSpan(n));
                n += at;
                i += at;
                if (buf[i] == quote)
                {
                    if (i + 1 < end && buf[i + 1] == quote)
                    {
                        cell[n++] = quote;
                        i += 2;
                        continue;
                    }
                    after = n;
                    var joined = buf.AsSpan(i + 1, end - i - 1);
                    joined.CopyTo(cell.AsSpan(n));
                    n += joined.Length;
                    break;
                }
                var next = i + 1;
                if (buf[i] == '\r' && next < end && buf[next] == '\n') next++;
                if (next == end) break;
                cell[n++] = (byte)'\n';
                i = next;
            }
        }
        if (n == 0) return "";
        if (ascii) return Encoding.Latin1.GetString(cell, 0, n);
        // The closing quote stood between the two parts: bytes of no character on both sides of it are
        // decoded on their own, as the text read whole gives them, and never joined into one character.
        if (after > 0 && after < n && cell[after - 1] >= 0x80 && cell[after] >= 0x80)
            return string.Concat(DecodeText(cell.AsSpan(0, after)), DecodeText(cell.AsSpan(after, n - after)));
        return DecodeText(cell.AsSpan(0, n));
    }

    /// <summary>Copies <paramref name="count"/> bytes 16 at a time: up to 15 bytes after them are read and written too.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Move(byte[] from, int at, byte[] to, int into, int count)
    {
        ref var source = ref MemoryMarshal.GetArrayDataReference(from);
        ref var target = ref MemoryMarshal.GetArrayDataReference(to);
        for (var i = 0; i < count; i += 16)
            Vector128.LoadUnsafe(ref source, (nuint)(at + i)).StoreUnsafe(ref target, (nuint)(into + i));
    }

    /// <summary>Where a quote or line break stands in the <see cref="Block"/> bytes at <paramref name="at"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ulong InnerMask(ref byte at, byte quote)
    {
        var q = Vector128.Create(quote);
        var cr = Vector128.Create((byte)'\r');
        var lf = Vector128.Create((byte)'\n');
        ulong mask = 0;
        for (var i = 0; i < Block; i += 16)
        {
            var v = Vector128.LoadUnsafe(ref at, (nuint)i);
            mask |= (ulong)(Vector128.Equals(v, q) | Vector128.Equals(v, cr) | Vector128.Equals(v, lf)).ExtractMostSignificantBits() << i;
        }
        return mask;
    }
}
