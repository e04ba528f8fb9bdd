using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace TARN;

// Where the reader's bytes come from. A byte stream in UTF-8 is read as it is; a stream whose byte-order
// mark (or whose given encoding) says otherwise is decoded, and a text source read, as characters that
// are then kept as UTF-8. A lone surrogate in such characters is kept as its three-byte form, so that
// every cell reads back exactly as the characters held it.
public sealed partial class CsvFileReader
{
    // A refill reads at least this much, growing the buffer when less room is left.
    private const int MinRead = 4096;

    private readonly Stream? _stream;        // the bytes, for a stream or file source
    private Encoding _encoding;              // the stream's encoding unless a byte-order mark says otherwise
    private bool _markRead;                  // the stream's byte-order mark has been looked for
    private Decoder? _decoder;               // a stream not in UTF-8
    private byte[]? _raw;                    // its bytes not decoded yet
    private int _rawCount;
    private char[]? _chars;                  // characters on their way to UTF-8
    private char _pendingHigh;               // a high surrogate whose partner may come with the next read
    private bool _fromChars;                 // the bytes were made from characters (lone surrogates as three bytes)

    public CsvFileReader(TextReader reader, EmptyLineBehavior emptyLineBehavior = EmptyLineBehavior.NoColumns)
    {
        ArgumentNullException.ThrowIfNull(reader);
        Reader = reader;
        EmptyLineBehavior = emptyLineBehavior;
        _encoding = Encoding.UTF8;
        _fromChars = true;
    }

    /// <summary>Reads UTF-8 text from the stream; a byte-order mark is skipped and may switch to UTF-16 or UTF-32.</summary>
    public CsvFileReader(Stream stream, EmptyLineBehavior emptyLineBehavior = EmptyLineBehavior.NoColumns)
        : this(stream, Encoding.UTF8, emptyLineBehavior)
    {
    }

    public CsvFileReader(string path, EmptyLineBehavior emptyLineBehavior = EmptyLineBehavior.NoColumns)
        : this(OpenFile(path), Encoding.UTF8, emptyLineBehavior)
    {
    }

    private CsvFileReader(Stream stream, Encoding encoding, EmptyLineBehavior emptyLineBehavior)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(encoding);
        _stream = stream;
        _encoding = encoding;
        // Not read from: it holds the stream, so that disposing the reader disposes it.
        Reader = new StreamReader(stream, encoding, detectEncodingFromByteOrderMarks: true, bufferSize: 128);
        EmptyLineBehavior = emptyLineBehavior;
    }

    private static FileStream OpenFile(string path) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);

    /// <summary>
    /// Reads all rows of an in-memory table and drops the first <paramref name="scanRows"/> of them (the
    /// header). Empty lines give rows without cells. This is how every table of the game is loaded.
    /// </summary>
    public static DataTable ReadAll(Stream stream, Encoding encoding, int scanRows)
    {
        var table = new DataTable();
        using (var reader = new CsvFileReader(stream, encoding, EmptyLineBehavior.NoColumns))
            reader.ReadAll(table.rows, scanRows);
        return table;
    }

    /// <summary>Reads every row of a table file.</summary>
    public static List<List<string>> ReadAll(string path, Encoding encoding)
    {
        var grid = new List<List<string>>();
        using (var reader = new CsvFileReader(OpenFile(path), encoding, EmptyLineBehavior.NoColumns))
            reader.ReadAll(grid, 0);
        return grid;
    }

    /// <summary>Reads more bytes into <paramref name="into"/> (at least <see cref="MinRead"/> long): how many, 0 at the end of the source.</summary>
    private int ReadSource(Span<byte> into)
    {
        if (_stream == null) return ReadChars(into);
        if (!_markRead) return ReadMark(into);
        if (_decoder != null) return ReadChars(into);
        return _stream.ReadAtLeast(into, into.Length, throwOnEndOfStream: false);
    }

    /// <summary>Looks for a byte-order mark at the start of the stream and chooses the decoding, then reads.</summary>
    private int ReadMark(Span<byte> into)
    {
        _markRead = true;
        Span<byte> head = stackalloc byte[4];
        var count = _stream!.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        head = head[..count];
        var (marked, markLength) = head switch
        {
            [0xFE, 0xFF, ..] => (Encoding.BigEndianUnicode, 2),
            [0xFF, 0xFE, 0x00, 0x00] => (Encoding.UTF32, 4),
            [0xFF, 0xFE, ..] => (Encoding.Unicode, 2),
            [0xEF, 0xBB, 0xBF, ..] => (Encoding.UTF8, 3),
            [0x00, 0x00, 0xFE, 0xFF] => (new UTF32Encoding(bigEndian: true, byteOrderMark: true), 4),
            _ => ((Encoding?)null, 0),
        };
        if (marked != null) _encoding = marked;
        var rest = head[markLength..];
        if (_encoding.CodePage == Encoding.UTF8.CodePage)
        {
            rest.CopyTo(into);
            return rest.Length + _stream.ReadAtLeast(into[rest.Length..], into.Length - rest.Length, throwOnEndOfStream: false);
        }
        _decoder = _encoding.GetDecoder();
        _fromChars = true;
        _raw = ArrayPool<byte>.Shared.Rent(MinRead);
        rest.CopyTo(_raw);
        _rawCount = rest.Length;
        return ReadChars(into);
    }

    /// <summary>Reads characters (from the text source, or decoded from the stream) and writes them as UTF-8 bytes.</summary>
    private int ReadChars(Span<byte> into)
    {
        // Three bytes at most per character, four for a surrogate pair; room kept for a held surrogate.
        var most = (into.Length - 8) / 3;
        _chars ??= ArrayPool<char>.Shared.Rent(MinRead * 4);
        while (true)
        {
            var chars = _chars.AsSpan(0, Math.Min(_chars.Length, most));
            var offset = 0;
            if (_pendingHigh != '\0')
            {
                chars[0] = _pendingHigh;
                _pendingHigh = '\0';
                offset = 1;
            }
            int read;
            bool end;
            if (_decoder == null)
            {
                read = Reader.ReadBlock(chars[offset..]);
                end = read == 0;
            }
            else
            {
                var raw = _raw!;
                var want = Math.Min(raw.Length, chars.Length - offset - 4);
                _rawCount += _stream!.ReadAtLeast(raw.AsSpan(_rawCount, want - _rawCount), want - _rawCount, throwOnEndOfStream: false);
                end = _rawCount == 0;
                read = _decoder.GetChars(raw.AsSpan(0, _rawCount), chars[offset..], flush: end);
                _rawCount = 0;
            }
            var total = offset + read;
            // A high surrogate at the end waits for the next read, which may bring its low half.
            if (!end && total > 0 && char.IsHighSurrogate(chars[total - 1]))
            {
                _pendingHigh = chars[total - 1];
                total--;
            }
            var written = WriteUtf8(chars[..total], into);
            if (written > 0 || end) return written;
        }
    }

    /// <summary>The characters as UTF-8, a lone surrogate as its three-byte form.</summary>
    private static int WriteUtf8(ReadOnlySpan<char> chars, Span<byte> into)
    {
        var written = 0;
        while (true)
        {
            var status = Utf8.FromUtf16(chars, into[written..], out var read, out var wrote, replaceInvalidSequences: false);
            written += wrote;
            if (status == OperationStatus.Done) return written;
            // A lone surrogate (the buffer is sized for every character).
            var c = chars[read];
            into[written++] = (byte)(0xE0 | (c >> 12));
            into[written++] = (byte)(0x80 | ((c >> 6) & 0x3F));
            into[written++] = (byte)(0x80 | (c & 0x3F));
            chars = chars[(read + 1)..];
        }
    }

    /// <summary>Text from bytes outside ASCII: UTF-8 as the stream's encoding decodes it, or back to the characters it was made from.</summary>
    private string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return "";
        if (!_fromChars) return _encoding.GetString(bytes);
        var chars = bytes.Length <= 256 ? stackalloc char[bytes.Length] : new char[bytes.Length];
        var n = 0;
        while (true)
        {
            var status = Utf8.ToUtf16(bytes, chars[n..], out var read, out var wrote, replaceInvalidSequences: false);
            n += wrote;
            if (status == OperationStatus.Done) return new string(chars[..n]);
            // A lone surrogate's three bytes (anything else cannot come from characters, but is not trusted).
            bytes = bytes[read..];
            if (bytes.Length >= 3 && (bytes[0] & 0xF0) == 0xE0)
            {
                chars[n++] = (char)(((bytes[0] & 0x0F) << 12) | ((bytes[1] & 0x3F) << 6) | (bytes[2] & 0x3F));
                bytes = bytes[3..];
            }
            else
            {
                chars[n++] = '\uFFFD';
                bytes = bytes[1..];
            }
        }
    }

    private void ReturnSourceBuffers()
    {
        if (_raw != null) ArrayPool<byte>.Shared.Return(_raw);
        if (_chars != null) ArrayPool<char>.Shared.Return(_chars);
        _raw = null;
        _chars = null;
    }
}
