using System.Text;
using CsCheck;
using Spotless.Fuzz;
using TARN;
using Xunit;

namespace Tarn.Tests.Data;

/// <summary>Random tables: what the writer writes the reader reads back; no input breaks the reader.</summary>
public class CsvPropertyTests
{
    // Cells lean on the characters that matter to the format, with any other character mixed in.
    private static readonly Gen<char> CellChar = Gen.Frequency(
        (4, Gen.Char["ab \t\"\r\n"]),
        (1, Gen.Char['\u0020', '\u00ff']),
        (1, Gen.Char));

    private static readonly Gen<string> Cell = CellChar.Array[0, 8].Select(a => new string(a));
    private static readonly Gen<List<List<string>>> Grid = Cell.List[0, 6].List[0, 12];

    /// <summary>A line break inside a cell reads back as one line feed, whatever it was written as.</summary>
    private static List<List<string>> AsRead(List<List<string>> grid) =>
        grid.Select(r => r.Select(c => c.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n')).ToList()).ToList();

    private static List<List<string>> WriteThenRead(List<List<string>> grid)
    {
        var text = new StringWriter();
        using (var writer = new CsvFileWriter(text)) writer.WriteAll(grid);
        var back = new List<List<string>>();
        using var reader = new CsvFileReader(new StringReader(text.ToString()));
        reader.ReadAll(back, 0);
        return back;
    }

    [Fact]
    public void Written_rows_read_back_unchanged()
    {
        Grid.Sample(grid => Assert.Equal(AsRead(grid), WriteThenRead(grid)), iter: 3000);
    }

    [Fact]
    public void Written_rows_read_back_unchanged_through_utf8_bytes()
    {
        var noSurrogates = Cell.Where(c => !c.Any(char.IsSurrogate)).List[0, 5].List[1, 8];
        noSurrogates.Sample(grid =>
        {
            var bytes = new MemoryStream();
            using (var writer = new CsvFileWriter(bytes)) writer.WriteAll([["header"], .. grid]);
            var table = CsvFileReader.ReadAll(new MemoryStream(bytes.ToArray()), Encoding.UTF8, 1);
            Assert.Equal(AsRead(grid), table.rows);
        }, iter: 1000);
    }

    /// <summary>Every row of the reader, with its current line after each.</summary>
    private static (List<List<string>> Rows, List<string> Lines) ReadRows(CsvFileReader reader, char delimiter, char quote)
    {
        using (reader)
        {
            // Set in the order that never makes the two the same on the way.
            if (delimiter == reader.Quote)
            {
                reader.Quote = quote;
                reader.Delimiter = delimiter;
            }
            else
            {
                reader.Delimiter = delimiter;
                reader.Quote = quote;
            }
            var rows = new List<List<string>>();
            var lines = new List<string>();
            var row = new List<string>();
            while (reader.ReadRow(row))
            {
                rows.Add([.. row]);
                lines.Add(reader.CurrLine!);
            }
            Assert.Null(reader.CurrLine);
            return (rows, lines);
        }
    }

    // The dialects read here: the usual one, a NUL delimiter, a NUL quote, and another pair altogether.
    private static readonly (char Delimiter, char Quote)[] Dialects = [('\t', '"'), ('\0', '"'), ('\t', '\0'), (';', '\'')];

    private static Gen<char> DialectChars((char Delimiter, char Quote) dialect) =>
        Gen.Frequency((6, Gen.Char["ab\t\"\r\n" + dialect.Delimiter + dialect.Quote]), (1, Gen.Char['\u00e0', '\u00ff']));

    // Text over the characters that matter to the format, some outside ASCII mixed in.
    private static readonly Gen<char> DialectChar = DialectChars(Dialects[0]);

    /// <summary>
    /// The text reads as <see cref="PlainTableReading.Read"/> says, cells and current lines: from a source handing out
    /// <paramref name="chunk"/> characters per read, and from UTF-8 and UTF-16 bytes (each read as the text
    /// those bytes decode to).
    /// </summary>
    private static void ReadsAsByHand(string text, int chunk, (char Delimiter, char Quote) dialect)
    {
        var (delimiter, quote) = dialect;
        var expected = PlainTableReading.Read(text, delimiter, quote);
        // Each source is held to the text its bytes decode to, which is the same text unless it held a lone surrogate.
        (List<List<string>> Rows, List<string> Lines) For(string decoded) => decoded == text ? expected : PlainTableReading.Read(decoded, delimiter, quote);
        SameRows(expected, ReadRows(new CsvFileReader(new ChunkReader(text, chunk)), delimiter, quote));
        // Empty lines skipped: only they give rows without cells.
        var kept = expected.Rows.Select((row, i) => (row, i)).Where(r => r.row.Count > 0).Select(r => r.i).ToList();
        SameRows((kept.ConvertAll(i => expected.Rows[i]), kept.ConvertAll(i => expected.Lines[i])),
            ReadRows(new CsvFileReader(new ChunkReader(text, chunk), EmptyLineBehavior.Ignore), delimiter, quote));

        var utf8 = Encoding.UTF8.GetBytes(text);
        var fromUtf8 = For(Encoding.UTF8.GetString(utf8));
        SameRows(fromUtf8, ReadRows(new CsvFileReader(new MemoryStream(utf8)), delimiter, quote));
        if (dialect == Dialects[0]) SameRows(fromUtf8.Rows, CsvFileReader.ReadAll(new MemoryStream(utf8), Encoding.UTF8, 0).rows);

        // A NUL right after the little-endian mark would read as the mark of UTF-32.
        var utf16 = text.StartsWith('\0') ? Encoding.BigEndianUnicode : Encoding.Unicode;
        var bytes = utf16.GetBytes(text);
        SameRows(For(utf16.GetString(bytes)), ReadRows(new CsvFileReader(new MemoryStream([.. utf16.GetPreamble(), .. bytes])), delimiter, quote));
    }

    /// <summary>Bytes of a UTF-8 stream read as <see cref="PlainTableReading.Read"/> reads the text they decode to, whether or not they are valid.</summary>
    private static void ReadsBytesAsByHand(byte[] bytes, char delimiter, char quote)
    {
        var mark = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        var text = Encoding.UTF8.GetString(bytes, mark, bytes.Length - mark);
        SameRows(PlainTableReading.Read(text, delimiter, quote), ReadRows(new CsvFileReader(new MemoryStream(bytes)), delimiter, quote));
    }

    private static void SameRows((List<List<string>> Rows, List<string> Lines) expected, (List<List<string>> Rows, List<string> Lines) actual)
    {
        SameRows(expected.Rows, actual.Rows);
        if (!expected.Lines.SequenceEqual(actual.Lines)) Assert.Equal(expected.Lines, actual.Lines);
    }

    /// <summary>Compared plainly first, as big texts make many rows; the assertion only tells where they differ.</summary>
    private static void SameRows(List<List<string>> expected, List<List<string>> actual)
    {
        if (expected.Count != actual.Count || expected.Where((row, i) => !row.SequenceEqual(actual[i])).Any()) Assert.Equal(expected, actual);
    }

    [Fact]
    public void Any_text_reads_as_the_dialect_says_however_it_arrives()
    {
        foreach (var dialect in Dialects)
        {
            var text = DialectChars(dialect).Array[0, 80].Select(a => new string(a));
            Gen.Select(text, Gen.Int[1, 7]).Sample((t, chunk) => ReadsAsByHand(t, chunk, dialect), iter: 2000);
        }
    }

    [Fact]
    public void Bytes_of_no_character_next_to_quotes_read_as_decoding_first_gives()
    {
        // Stray lead and continuation bytes around the structural ones: a quote or a delimiter taken out of
        // a cell must not join the bytes on either side of it into a character.
        foreach (var (delimiter, quote) in Dialects)
        {
            var body = Gen.Frequency(
                    (4, Gen.OneOf(Gen.Const((byte)delimiter), Gen.Const((byte)quote), Gen.Const((byte)'\r'), Gen.Const((byte)'\n'), Gen.Const((byte)'a'))),
                    (3, Gen.Byte[0x80, 0xFD]))
                .Array[0, 60];
            body.Sample(bytes => ReadsBytesAsByHand(bytes, delimiter, quote), iter: 2000);
        }
    }

    [Fact]
    public void Surrogate_pairs_and_lone_surrogates_read_back_whatever_read_they_come_in()
    {
        // A pair may be cut between two reads of the source; a lone half must come back as it was.
        var piece = Gen.OneOf(
            DialectChar.Select(c => c.ToString()),
            Gen.Const("\U0001F9FD"), Gen.Const("\U0001F4A7"),
            Gen.Char['\uD800', '\uDFFF'].Select(c => c.ToString()));
        var text = piece.Array[0, 60].Select(string.Concat);
        Gen.Select(text, Gen.Int[1, 5]).Sample((t, chunk) =>
        {
            var grid = new List<List<string>>();
            using (var reader = new CsvFileReader(new ChunkReader(t, chunk))) reader.ReadAll(grid, 0);
            Assert.Equal(PlainTableReading.Read(t).Rows, grid);
        }, iter: 3000);
    }

    [Fact]
    public void Long_texts_read_as_the_dialect_says_across_refills_and_misplaced_quotes()
    {
        // Many short rows, some with quotes where no cell starts (read by hand), some with long cells and
        // rows, and now and then a cell or row longer than the reader's buffer; the text runs over many
        // refills of the buffer and windows of its index, from every source, and may end in an open quote.
        var piece = Gen.Frequency(
            (60, DialectChar.Array[0, 40].Select(a => new string(a))),
            (60, Gen.Int[60, 3000].Select(n => new string('x', n))),
            (60, Gen.Int[1, 200].Select(n => "\"" + string.Concat(Enumerable.Repeat("q\"\"\r\n", n)) + "\"")),
            (1, Gen.Int[4_000, 16_000].Select(n => "\"" + string.Concat(Enumerable.Repeat("é\"\"\r\nü", n)) + "\"")),
            (1, Gen.Int[5_000, 40_000].Select(n => string.Concat(Enumerable.Repeat("c\t", n)))),
            (1, Gen.Int[2_000, 20_000].Select(n => "x\"y\t" + string.Concat(Enumerable.Repeat("\"d\"\"\t", n)))));
        var ending = Gen.OneOf(Gen.Const(""), Gen.Const("\n\"open\r\n"), Gen.Const("\n\"open\tü\n"), Gen.Const("\nx\"y\t\"open\r"));
        var text = Gen.Select(piece.Array[200, 2000], ending, (parts, end) => string.Join("\n", parts) + end);
        Gen.Select(text, Gen.Int[1, 9000]).Sample((t, chunk) => ReadsAsByHand(t, chunk, Dialects[0]), iter: 40);
    }

    private static readonly byte[][] Marks =
    [
        [], [0xEF, 0xBB, 0xBF], [0xFF, 0xFE], [0xFE, 0xFF], [0xFF, 0xFE, 0x00, 0x00], [0x00, 0x00, 0xFE, 0xFF],
    ];

    /// <summary>Reads every row with every behaviour; each row takes at least one line, so a row count above the lines would mean no progress.</summary>
    private static void ReadsWithoutFailing(byte[] bytes)
    {
        var lines = 1 + bytes.Count(b => b is (byte)'\n' or (byte)'\r');
        foreach (var behavior in new[] { EmptyLineBehavior.NoColumns, EmptyLineBehavior.EmptyColumn, EmptyLineBehavior.Ignore, EmptyLineBehavior.EndOfFile })
        {
            using var reader = new CsvFileReader(new MemoryStream(bytes), behavior);
            var grid = new List<List<string>>();
            reader.ReadAll(grid, 0);
            Assert.True(grid.Count <= lines, $"{grid.Count} rows from at most {lines} lines");
        }
        var table = CsvFileReader.ReadAll(new MemoryStream(bytes), Encoding.UTF8, 1);
        Assert.NotNull(table.rows);
    }

    [Fact]
    public void Random_bytes_never_break_the_reader()
    {
        var input = Gen.Select(Gen.Int[0, Marks.Length - 1], Gen.Frequency(
                (3, Gen.Byte),
                (2, Gen.OneOf(Gen.Const((byte)'\t'), Gen.Const((byte)'"'), Gen.Const((byte)'\r'), Gen.Const((byte)'\n'), Gen.Const((byte)0))))
            .Array[0, 300], (m, body) => Marks[m].Concat(body).ToArray());
        input.Sample(ReadsWithoutFailing, iter: 2000);
    }

    [Fact]
    public void Mutated_tables_never_break_the_reader()
    {
        // A valid table, then bytes flipped, inserted, dropped or the text cut short.
        var mutated = Gen.Select(Grid, Gen.Int[0, 3], Gen.Int[0, 10_000].Array[1, 6], Gen.Byte.Array[6], (grid, kind, at, with) =>
        {
            var text = new StringWriter();
            using (var writer = new CsvFileWriter(text)) writer.WriteAll(grid);
            var bytes = Encoding.UTF8.GetBytes(text.ToString()).ToList();
            for (var i = 0; i < at.Length && bytes.Count > 0; i++)
            {
                var p = at[i] % bytes.Count;
                switch (kind)
                {
                    case 0: bytes[p] ^= with[i]; break;
                    case 1: bytes.Insert(p, with[i]); break;
                    case 2: bytes.RemoveAt(p); break;
                    default: bytes.RemoveRange(p, bytes.Count - p); break;
                }
            }
            return bytes.ToArray();
        });
        mutated.Sample(ReadsWithoutFailing, iter: 2000);
    }
}
