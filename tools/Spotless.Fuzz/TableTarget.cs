using System.Runtime.InteropServices;
using System.Text;
using TARN;

namespace Spotless.Fuzz;

/// <summary>How a table's bytes reach the reader.</summary>
public enum TableSource
{
    /// <summary>The static stream load every table of the game goes through (default dialect, empty lines as rows without cells).</summary>
    GameLoad,
    /// <summary>The static load of a table file.</summary>
    FileLoad,
    /// <summary>A reader over a byte stream handing out a few bytes per read.</summary>
    Stream,
    /// <summary>A reader over a text source handing out a few characters per read; the bytes are its UTF-16 code units.</summary>
    Text,
    /// <summary>A reader over a file.</summary>
    File,
}

/// <summary>A table's bytes and the way they are read: source, encoding, dialect, empty lines, header rows, read sizes.</summary>
public sealed record TableInput(byte[] Data, TableSource Source, string Encoding, char Delimiter, char Quote,
    EmptyLineBehavior EmptyLines, int ScanRows, int Chunk, bool Seekable, bool RowByRow) : FuzzInput(Data)
{
    public bool TakesDialect => Source is TableSource.Stream or TableSource.Text or TableSource.File;

    public override string Settings =>
        $"{Source}, {(Source == TableSource.Text ? "UTF-16 code units" : Encoding)}" +
        (TakesDialect ? $", delimiter {Text.Escape(Delimiter.ToString())}, quote {Text.Escape(Quote.ToString())}, empty lines {EmptyLines}" : "") +
        $", {ScanRows} header rows" +
        (Source is TableSource.Stream or TableSource.Text ? $", {Chunk} per read" : "") +
        (Source == TableSource.Stream ? (Seekable ? ", seekable" : ", not seekable") : "") +
        (RowByRow ? ", row by row into one list" : "");

    public override FuzzInput WithData(byte[] data) => this with { Data = data };

    public override int Unit => Source == TableSource.Text || Encoding.StartsWith("utf-16", StringComparison.Ordinal) ? 2 : Encoding.StartsWith("utf-32", StringComparison.Ordinal) ? 4 : 1;

    public override string Show(int most = 200) =>
        Source == TableSource.Text ? Text.Escape(TableTarget.TextOf(Data), most) : base.Show(most);
}

/// <summary>
/// The table reader: mutated shipped tables, in every encoding it takes, with and without a byte-order
/// mark, in random dialects, through every source. The rows must be the plain reading's
/// (<see cref="PlainTableReading"/>). The documented errors: a delimiter or quote outside ASCII
/// (<see cref="NotSupportedException"/>), and a line break as either or the same character as both
/// (<see cref="ArgumentException"/>). Nothing else may be thrown, whatever the bytes.
/// </summary>
public sealed class TableTarget : IFuzzTarget
{
    public string Name => "tables";

    /// <summary>Inputs stay below this many bytes; big ones are rare.</summary>
    private const int MaxLength = 1 << 21;

    private static readonly Dictionary<string, Encoding> Encodings = new()
    {
        ["utf-8"] = System.Text.Encoding.UTF8,
        ["utf-16LE"] = System.Text.Encoding.Unicode,
        ["utf-16BE"] = System.Text.Encoding.BigEndianUnicode,
        ["utf-32LE"] = System.Text.Encoding.UTF32,
        ["utf-32BE"] = new UTF32Encoding(bigEndian: true, byteOrderMark: true),
        ["latin1"] = System.Text.Encoding.Latin1,
        ["ascii"] = System.Text.Encoding.ASCII,
    };

    private static readonly string[] EncodingNames = [.. Encodings.Keys];

    // Delimiters and quotes other than tab and quote: punctuation, a letter, NUL, space, DEL.
    private static readonly char[] DialectChars = [',', ';', '|', ' ', '\'', '`', '\0', 'a', '\u007f', '\t', '"', '#'];

    private static readonly string[] TextPieces =
    [
        "\t", "\"", "\r", "\n", "\r\n", "\0", "\"\"", "\"\t\"", "\t\"", "\"\r\n", "\n\n", "\r\r\n", "\uFEFF",
        "\uD800", "\uDC00", "\uDBFF\uDFFF", "\U0001F9FD", "é", "\u00FF", "\u0080", "\uFFFD", "\u2028", "漢字",
    ];

    private static readonly byte[][] BytePieces =
    [
        [(byte)'\t'], [(byte)'"'], [(byte)'\r'], [(byte)'\n'], [0], [0xEF, 0xBB, 0xBF], [0xFF, 0xFE], [0xFE, 0xFF],
        [0xFF, 0xFE, 0, 0], [0, 0, 0xFE, 0xFF], [0xED, 0xA0, 0x80], [0xC0, 0x80], [0xF4, 0x90, 0x80, 0x80], [0x80],
        [0xE2, 0x82], [0xF0, 0x9F], [0xC3], [(byte)'"', (byte)'"'],
    ];

    public FuzzInput Generate(Random rng)
    {
        var text = Encoding.UTF8.GetString(rng.Pick(Seeds.Tables).Bytes);
        if (rng.Next(5) == 0)
            text = string.Concat(Enumerable.Range(0, rng.Next(2, 30)).Select(_ => Encoding.UTF8.GetString(rng.Pick(Seeds.Tables).Bytes)));
        if (rng.Next(25) == 0)
        {
            // Big: past the reader's buffer, its index windows and the grid's row reservation.
            var target = rng.Next(70_000, MaxLength / 2);
            var more = new StringBuilder(text, target + text.Length);
            while (more.Length < target) more.Append(text);
            text = more.ToString();
        }

        var source = (TableSource)WeightedIndex(rng, 4, 1, 3, 2, 1);
        var delimiter = '\t';
        var quote = '"';
        var emptyLines = EmptyLineBehavior.NoColumns;
        var input = new TableInput([], source, "utf-8", '\t', '"', EmptyLineBehavior.NoColumns,
            source == TableSource.FileLoad ? 0 : WeightedIndex(rng, 3, 4, 1), rng.Next(3) == 0 ? rng.Next(1, 8) : rng.Next(1, 70_000),
            rng.Next(2) == 0, false);
        if (input.TakesDialect)
        {
            (delimiter, quote) = Dialect(rng);
            emptyLines = (EmptyLineBehavior)WeightedIndex(rng, 4, 1, 1, 1, 1);
            if ((int)emptyLines == 4) emptyLines = (EmptyLineBehavior)rng.Next(4, 100); // a value not named reads as one empty cell
            input = input with { Delimiter = delimiter, Quote = quote, EmptyLines = emptyLines, RowByRow = rng.Next(4) == 0 };
        }

        var chars = text.ToList();
        string[] pieces = [.. TextPieces, delimiter.ToString(), quote.ToString(), $"{quote}x{quote}{quote}{delimiter}", $"{delimiter}{quote}"];
        var charPieces = pieces.Select(p => p.ToCharArray()).ToArray();
        Mutations.Apply(rng, chars, rng.Next(0, 9), static (r, c) => r.Next(3) == 0 ? (char)r.Next(0x10000) : (char)(c ^ (1 << r.Next(8))),
            charPieces, MaxLength / 2);
        var mutated = new string(chars.ToArray());

        if (source == TableSource.Text) return input with { Data = MemoryMarshal.AsBytes(mutated.AsSpan()).ToArray() };

        var used = source is TableSource.GameLoad or TableSource.FileLoad ? rng.Pick(EncodingNames) : "utf-8";
        var encoding = Encodings[used];
        var bytes = new List<byte>();
        if (rng.Next(2) == 0) bytes.AddRange(encoding.GetPreamble());
        bytes.AddRange(encoding.GetBytes(mutated));
        byte[][] bytePieces = [.. BytePieces, [(byte)delimiter], [(byte)quote]];
        Mutations.Apply(rng, bytes, rng.Next(3) == 0 ? rng.Next(1, 8) : 0, Mutations.ChangeByte, bytePieces, MaxLength);
        // The encoding the caller names: mostly the one the bytes are in, now and then another.
        var declared = source is TableSource.GameLoad or TableSource.FileLoad && rng.Next(5) == 0 ? rng.Pick(EncodingNames) : used;
        return input with { Data = bytes.ToArray(), Encoding = declared };
    }

    /// <summary>Mostly tab and quote; else two other ASCII characters; now and then one the reader refuses.</summary>
    private static (char Delimiter, char Quote) Dialect(Random rng)
    {
        switch (rng.Next(20))
        {
            case < 14:
                return ('\t', '"');
            case < 18:
                while (true)
                {
                    var d = rng.Pick(DialectChars);
                    var q = rng.Pick(DialectChars);
                    if (d != q) return (d, q);
                }
            case 18:
                return rng.Next(2) == 0 ? ('§', '"') : ('\t', '\u201C');
            default:
                return rng.Next(3) switch { 0 => ('\n', '"'), 1 => ('\t', '\r'), _ => ('|', '|') };
        }
    }

    private static int WeightedIndex(Random rng, params int[] weights)
    {
        var pick = rng.Next(weights.Sum());
        for (var i = 0; i < weights.Length; i++)
        {
            if (pick < weights[i]) return i;
            pick -= weights[i];
        }
        return weights.Length - 1;
    }

    /// <summary>The text of a text-source input: its bytes as UTF-16 code units, lone surrogates and all.</summary>
    public static string TextOf(byte[] data) => new(MemoryMarshal.Cast<byte, char>(data.AsSpan(0, data.Length & ~1)));

    /// <summary>What the dialect check refuses, or null for a dialect the reader takes.</summary>
    private static Type? Refusal(TableInput t)
    {
        if (!t.TakesDialect) return null;
        if (t.Delimiter > 0x7F || t.Quote > 0x7F) return typeof(NotSupportedException);
        if (t.Delimiter is '\r' or '\n' || t.Quote is '\r' or '\n' || t.Delimiter == t.Quote) return typeof(ArgumentException);
        return null;
    }

    public Verdict Check(FuzzInput input, Budget budget, string folder)
    {
        var t = (TableInput)input;
        var path = Path.Combine(folder, "table.txt");
        if (t.Source is TableSource.File or TableSource.FileLoad) File.WriteAllBytes(path, t.Data);

        var read = Measured<(List<List<string>> Rows, List<string?>? Lines)>.Of(() => Read(t, budget, path));
        if (read.Breach(1_000_000 + 128L * t.Data.Length, t.Data.Length) is { } breach) return breach;

        var refusal = Refusal(t);
        if (read.Exception != null)
            return refusal != null && refusal.IsInstanceOfType(read.Exception) ? Verdict.Documented(read.Exception) : Verdict.Undocumented(read.Exception);
        if (refusal != null)
            return Verdict.Mismatch($"dialect taken: delimiter {Text.Escape(t.Delimiter.ToString())} and quote {Text.Escape(t.Quote.ToString())} read without the {refusal.Name}");

        var text = t.Source == TableSource.Text ? TextOf(t.Data) : PlainTableReading.Decode(t.Data, Encodings[t.Encoding]);
        var plain = PlainTableReading.Read(text, t.Delimiter, t.Quote, t.EmptyLines);
        var expected = plain.Rows.Skip(t.ScanRows).ToList();
        var (rows, lines) = read.Result;
        for (var i = 0; i < Math.Max(expected.Count, rows.Count); i++)
        {
            var e = i < expected.Count ? expected[i] : null;
            var a = i < rows.Count ? rows[i] : null;
            if (e == null || a == null || !e.SequenceEqual(a))
                return Verdict.Mismatch($"rows differ ({t.Source}): row {i} of {expected.Count} expected {Text.Row(e)}, read {Text.Row(a)} ({rows.Count} rows read)");
        }
        if (lines == null) return Verdict.Success();
        // The current line after each row, and none once the input has ended (reading that an empty line
        // ends stops before the input does).
        for (var i = 0; i < lines.Count - 1; i++)
            if (i >= plain.Lines.Count || lines[i] != plain.Lines[i])
                return Verdict.Mismatch($"current line differs ({t.Source}): after row {i} expected {Show(i < plain.Lines.Count ? plain.Lines[i] : "(no row)")}, read {Show(lines[i])}");
        if (t.EmptyLines != EmptyLineBehavior.EndOfFile && lines[^1] != null)
            return Verdict.Mismatch($"current line differs ({t.Source}): at the end expected null, read {Show(lines[^1])}");
        return Verdict.Success();
    }

    private static string Show(string? line) => line == null ? "null" : Text.Escape(line, 80);

    /// <summary>The rows after the header rows; read row by row, also the current line after each row (header rows included) and at the end.</summary>
    private static (List<List<string>> Rows, List<string?>? Lines) Read(TableInput t, Budget budget, string path)
    {
        var encoding = Encodings[t.Encoding];
        switch (t.Source)
        {
            case TableSource.GameLoad:
                return (CsvFileReader.ReadAll(new TrickleStream(t.Data, int.MaxValue, seekable: true, budget), encoding, t.ScanRows).rows, null);
            case TableSource.FileLoad:
                return (CsvFileReader.ReadAll(path, encoding), null);
        }
        using var reader = t.Source switch
        {
            TableSource.Stream => new CsvFileReader(new TrickleStream(t.Data, t.Chunk, t.Seekable, budget), t.EmptyLines),
            TableSource.Text => new CsvFileReader(new TrickleText(TextOf(t.Data), t.Chunk, budget), t.EmptyLines),
            _ => new CsvFileReader(path, t.EmptyLines),
        };
        // Set as one: a dialect that swaps the two characters has no valid order of single settings.
        reader.SpecialChars[CsvFileCommon.DelimiterIndex] = t.Delimiter;
        reader.SpecialChars[CsvFileCommon.QuoteIndex] = t.Quote;
        var rows = new List<List<string>>();
        if (!t.RowByRow)
        {
            reader.ReadAll(rows, t.ScanRows);
            return (rows, null);
        }
        // One list for every row, as a caller that copies what it needs would use it; it starts with stale cells.
        var lines = new List<string?>();
        var row = new List<string> { "stale", "stale", "stale" };
        for (var n = 0; reader.ReadRow(row); n++)
        {
            budget.Check();
            if (n >= t.ScanRows) rows.Add([.. row]);
            lines.Add(reader.CurrLine);
        }
        lines.Add(reader.CurrLine);
        return (rows, lines);
    }
}

/// <summary>A byte stream that hands out at most <c>chunk</c> bytes per read and stops an input that ran out of time.</summary>
internal sealed class TrickleStream(byte[] bytes, int chunk, bool seekable, Budget budget) : MemoryStream(bytes, writable: false)
{
    public override bool CanSeek => seekable;

    public override int Read(byte[] buffer, int offset, int count)
    {
        budget.Check();
        return base.Read(buffer, offset, Math.Min(count, chunk));
    }

    public override int Read(Span<byte> buffer)
    {
        budget.Check();
        return base.Read(buffer[..Math.Min(buffer.Length, chunk)]);
    }

    public override int ReadByte()
    {
        budget.Check();
        return base.ReadByte();
    }
}

/// <summary>A text source that hands out at most <c>chunk</c> characters per read, block reads included, and stops an input that ran out of time.</summary>
internal sealed class TrickleText(string text, int chunk, Budget budget) : TextReader
{
    private readonly StringReader _text = new(text);

    public override int Peek() => _text.Peek();

    public override int Read() => _text.Read();

    public override int Read(char[] buffer, int index, int count) => Read(buffer.AsSpan(index, count));

    public override int Read(Span<char> buffer)
    {
        budget.Check();
        return _text.Read(buffer[..Math.Min(buffer.Length, chunk)]);
    }

    public override int ReadBlock(char[] buffer, int index, int count) => Read(buffer, index, count);

    public override int ReadBlock(Span<char> buffer) => Read(buffer);
}
