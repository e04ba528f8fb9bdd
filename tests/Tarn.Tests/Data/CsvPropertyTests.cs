using System.Text;
using CsCheck;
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

    /// <summary>
    /// The dialect read the plain way, a character at a time: what the reader must give for any text
    /// (empty lines as rows without cells).
    /// </summary>
    private static List<List<string>> ReadByHand(string text)
    {
        var rows = new List<List<string>>();
        var n = text.Length;
        var i = 0;
        int AfterBreak(int at) => text[at] == '\r' && at + 1 < n && text[at + 1] == '\n' ? at + 2 : at + 1;
        static bool EndsCell(char c) => c is '\t' or '\r' or '\n';
        while (i < n)
        {
            var row = new List<string>();
            rows.Add(row);
            if (text[i] is '\r' or '\n')
            {
                i = AfterBreak(i);
                continue;
            }
            while (true)
            {
                var cell = new StringBuilder();
                if (i < n && text[i] == '"')
                {
                    i++;
                    while (i < n)
                    {
                        var c = text[i];
                        if (c == '"')
                        {
                            if (i + 1 < n && text[i + 1] == '"')
                            {
                                cell.Append('"');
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
                                i = n; // a line break that ends the input ends the cell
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
                if (text[i] == '\t')
                {
                    i++;
                    continue;
                }
                i = AfterBreak(i);
                break;
            }
        }
        return rows;
    }

    // Text over the characters that matter to the format, some outside ASCII mixed in.
    private static readonly Gen<char> DialectChar = Gen.Frequency((6, Gen.Char["ab\t\"\r\n"]), (1, Gen.Char['\u00e0', '\u00ff']));

    /// <summary>The text reads as <see cref="ReadByHand"/> says, through a source handing out <paramref name="chunk"/> characters per read and as UTF-8 bytes.</summary>
    private static void ReadsAsByHand(string text, int chunk)
    {
        var expected = ReadByHand(text);
        var grid = new List<List<string>>();
        using (var reader = new CsvFileReader(new ChunkReader(text, chunk))) reader.ReadAll(grid, 0);
        Assert.Equal(expected, grid);
        Assert.Equal(expected, CsvFileReader.ReadAll(new MemoryStream(Encoding.UTF8.GetBytes(text)), Encoding.UTF8, 0).rows);
    }

    [Fact]
    public void Any_text_reads_as_the_dialect_says_however_it_arrives()
    {
        var text = DialectChar.Array[0, 80].Select(a => new string(a));
        Gen.Select(text, Gen.Int[1, 7]).Sample(ReadsAsByHand, iter: 5000);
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
            Assert.Equal(ReadByHand(t), grid);
        }, iter: 3000);
    }

    [Fact]
    public void Long_texts_read_as_the_dialect_says_across_refills_and_misplaced_quotes()
    {
        // Many short rows, some with quotes where no cell starts (read by hand), some with long cells; the
        // text runs over several refills of the reader's buffer and windows of its index.
        var piece = Gen.OneOf(
            DialectChar.Array[0, 40].Select(a => new string(a)),
            Gen.Int[60, 3000].Select(n => new string('x', n)),
            Gen.Int[1, 200].Select(n => "\"" + string.Concat(Enumerable.Repeat("q\"\"\r\n", n)) + "\""));
        var text = piece.Array[200, 2000].Select(parts => string.Join("\n", parts));
        Gen.Select(text, Gen.Int[1, 9000]).Sample(ReadsAsByHand, iter: 40);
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
