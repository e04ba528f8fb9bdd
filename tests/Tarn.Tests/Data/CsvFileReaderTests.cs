/*
 * Checks the reader for delimited text, with some round trips through the writer. A reader takes a
 * text source or a byte stream; ReadRow refills a list supplied by the caller and returns false at
 * the end, and ReadAll gathers the rows after skipping a given number. The tests cover the quoting
 * dialect, encodings, changing the delimiter or quote, the current line and position, and the work
 * done on very large input. Delimiter and quote live in SpecialChars and may change between rows.
 * Sources that deliver small chunks check that results do not depend on where a refill falls.
 */
using System.Text;
using TARN;
using Xunit;

namespace Tarn.Tests.Data;

public class CsvFileReaderTests
{
    /// <summary>
    /// Skips no rows, so the header, if the text has one, is part of the grid. The default
    /// behaviour turns a blank line into a row without cells.
    /// </summary>
    private static List<List<string>> Read(string text, EmptyLineBehavior behavior = EmptyLineBehavior.NoColumns)
    {
        var grid = new List<List<string>>();
        using var reader = new CsvFileReader(new StringReader(text), behavior);
        reader.ReadAll(grid, 0);
        return grid;
    }

    /// <summary>
    /// Gives the nested collection expressions below their type. Rows() stands for no rows, while
    /// an empty pair of brackets inside it stands for a row without cells.
    /// </summary>
    private static string[][] Rows(params string[][] rows) => rows;

    /// <summary>Readers of the text from a text source and from its UTF-8 bytes.</summary>
    private static CsvFileReader[] FromTextAndBytes(string text) =>
        [new CsvFileReader(new StringReader(text)), new CsvFileReader(new MemoryStream(Encoding.UTF8.GetBytes(text)))];

    public static TheoryData<string, string[][]> Dialect => new()
    {
        // Empty cells between delimiters and after a trailing delimiter.
        { "a\t\tb", Rows(["a", "", "b"]) },
        { "a\t", Rows(["a", ""]) },
        { "\t", Rows(["", ""]) },
        // A delimiter inside quotes is text.
        { "\"x\ty\"\tz", Rows(["x\ty", "z"]) },
        // Doubled quotes inside quotes are one quote.
        { "\"he said \"\"hi\"\"\"", Rows(["he said \"hi\""]) },
        { "\"\"", Rows([""]) },
        { "\"x\"\"", Rows(["x\""]) },
        // A line break inside quotes is one line feed whatever the terminator.
        { "\"one\ntwo\"\tz", Rows(["one\ntwo", "z"]) },
        { "\"one\r\ntwo\"\tz\r\nnext", Rows(["one\ntwo", "z"], ["next"]) },
        { "\"one\rtwo\"", Rows(["one\ntwo"]) },
        { "\"a\n\nb\"", Rows(["a\n\nb"]) },
        // Text after the closing quote joins the cell; a quote inside an unquoted cell is text.
        { "\"ab\"cd", Rows(["abcd"]) },
        { "\"ab\"cd\te", Rows(["abcd", "e"]) },
        { "ab\"c\td\"", Rows(["ab\"c", "d\""]) },
        // An unterminated quoted cell ends with the input.
        { "\"open\nstill open", Rows(["open\nstill open"]) },
        { "a\t\"open", Rows(["a", "open"]) },
        // Terminators: any of the three; one after the last line gives no extra row.
        { "a\tb\r\nc\r\n", Rows(["a", "b"], ["c"]) },
        { "a\rb\nc", Rows(["a"], ["b"], ["c"]) },
        { "", Rows() },
        // A blank line read by the loaders is a row with no cells.
        { "a\n\nb", Rows(["a"], [], ["b"]) },
    };

    [Theory]
    [MemberData(nameof(Dialect))]
    public void Reads_the_dialect(string text, string[][] expected)
    {
        var rows = Read(text);
        Assert.Equal(expected.Select(r => r.ToList()).ToList(), rows);
    }

    [Theory]
    [MemberData(nameof(Dialect))]
    public void Reads_the_same_from_a_source_that_delivers_one_character_at_a_time(string text, string[][] expected)
    {
        var grid = new List<List<string>>();
        // With one character per read, each doubled quote and each carriage return and line feed
        // pair is split across two reads, so the reader has to carry its state over a refill.
        using var reader = new CsvFileReader(new ChunkReader(text, 1));
        reader.ReadAll(grid, 0);
        Assert.Equal(expected.Select(r => r.ToList()).ToList(), grid);
    }

    [Fact]
    public void Lines_and_cells_longer_than_any_buffer_read_whole()
    {
        var longCell = new string('x', 50_000);
        // Each repeat is 7 characters of input and becomes 5 in the cell: the doubled quote
        // shrinks to one and the two-character break to a line feed. The 35,000 characters read
        // back as 25,000.
        var quoted = string.Concat(Enumerable.Repeat("ab\"\"c\r\n", 5_000));
        var text = $"{longCell}\t\"{quoted}\"\r\nnext\r\n";
        var rows = Read(text);
        Assert.Equal(2, rows.Count);
        Assert.Equal(longCell, rows[0][0]);
        Assert.Equal(quoted.Replace("\"\"", "\"", StringComparison.Ordinal).Replace("\r\n", "\n", StringComparison.Ordinal), rows[0][1]);
        Assert.Equal(["next"], rows[1]);
    }

    /// <summary>
    /// EndOfFile stops at the blank line even though "b" follows it. A value outside the enum
    /// behaves like EmptyColumn.
    /// </summary>
    [Theory]
    [InlineData(EmptyLineBehavior.NoColumns, "a|<none>|b")]
    [InlineData(EmptyLineBehavior.EmptyColumn, "a|<empty>|b")]
    [InlineData(EmptyLineBehavior.Ignore, "a|b")]
    [InlineData(EmptyLineBehavior.EndOfFile, "a")]
    [InlineData((EmptyLineBehavior)9, "a|<empty>|b")]
    public void Empty_lines_follow_the_behaviour(EmptyLineBehavior behavior, string expected)
    {
        var rows = Read("a\n\nb\n", behavior);
        // Keeps a row without cells apart from a row with one empty cell; joining the cells alone
        // would print both as nothing.
        var shown = string.Join("|", rows.Select(r => r.Count == 0 ? "<none>" : r.Count == 1 && r[0] == "" ? "<empty>" : string.Join(",", r)));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void A_reused_row_list_holds_exactly_the_cells_of_each_row()
    {
        // The rows shrink from five cells to two and then to none, so cells left over from an
        // earlier, longer row would show in the reused list.
        using var reader = new CsvFileReader(new StringReader("1\t2\t3\t4\t5\nx\ty\n\nlast"));
        var row = new List<string>();
        Assert.True(reader.ReadRow(row));
        Assert.Equal(5, row.Count);
        Assert.True(reader.ReadRow(row));
        Assert.Equal(["x", "y"], row);
        Assert.True(reader.ReadRow(row));
        Assert.Empty(row);
        Assert.True(reader.ReadRow(row));
        Assert.Equal(["last"], row);
        Assert.False(reader.ReadRow(row));
        Assert.Null(reader.CurrLine);
    }

    [Fact]
    public void ReadAll_drops_the_scanned_rows_and_copies_the_rest()
    {
        var grid = new List<List<string>>();
        using var reader = new CsvFileReader(new StringReader("h1\th2\nr1\nr2\nr3"));
        // The count of skipped rows takes in the header, so 2 drops "h1 h2" and "r1".
        Assert.True(reader.ReadAll(grid, 2));
        Assert.Equal([["r2"], ["r3"]], grid);
        Assert.NotSame(grid[0], grid[1]);

        // The single row is skipped, so there is nothing to fill the rows or column names from,
        // and the column number is 0.
        var headerOnly = CsvFileReader.ReadAll(new MemoryStream("Id\tName\tPath\r\n"u8.ToArray()), Encoding.UTF8, 1);
        Assert.Empty(headerOnly.rows);
        Assert.Empty(headerOnly.columnNames);
        Assert.Equal(0, headerOnly.columnNumber);
    }


    [Fact]
    public void A_big_table_from_a_stream_gets_room_for_its_rows_once_and_never_much_more_than_its_text()
    {
        // Rows of steady length: the grid is sized from the first rows, close to the count it ends with
        // (doubling as it grew would leave it at 8,192).
        var steady = new StringBuilder("Id\tName\n");
        for (var i = 0; i < 5000; i++) steady.Append(i).Append("\t\"name ").Append(i).Append("\"\n");
        var table = CsvFileReader.ReadAll(new MemoryStream(Encoding.UTF8.GetBytes(steady.ToString())), Encoding.UTF8, 1);
        Assert.Equal(5000, table.rows.Count);
        Assert.Equal(["4999", "name 4999"], table.rows[^1]);
        // The upper limit leaves 12 percent of slack over the 5,000 rows, well below the 8,192
        // that doubling would reach.
        Assert.InRange(table.rows.Capacity, 5000, 5600);

        // Short rows first and then one long cell: the room asked for stays within a row for every sixteen
        // bytes of text left, whatever the first rows suggested.
        var bytes = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("a\n", 300)) + new string('x', 1 << 20));
        var skewed = CsvFileReader.ReadAll(new MemoryStream(bytes), Encoding.UTF8, 0);
        Assert.Equal(301, skewed.rows.Count);
        // The first rows take 2 bytes each, which over 1,049,176 bytes would suggest some 524,000
        // rows. The limit here is 65,573 + 512 = 66,085.
        Assert.InRange(skewed.rows.Capacity, 301, (bytes.Length >> 4) + 512);
    }
    /// <summary>
    /// The UTF-32LE mark FF FE 00 00 begins with the UTF-16LE mark FF FE, so detection has to
    /// consider the longer one first. Plain "utf-8" is the case without a mark.
    /// </summary>
    public static TheoryData<string> Encodings => new() { "utf-8", "utf-8-bom", "utf-16LE", "utf-16BE", "utf-32LE", "utf-32BE" };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void A_byte_order_mark_is_skipped_and_chooses_the_decoding(string name)
    {
        Encoding encoding = name switch
        {
            "utf-8" => new UTF8Encoding(false),
            "utf-8-bom" => new UTF8Encoding(true),
            "utf-16LE" => new UnicodeEncoding(false, true),
            "utf-16BE" => new UnicodeEncoding(true, true),
            "utf-32LE" => new UTF32Encoding(false, true),
            _ => new UTF32Encoding(true, true),
        };
        const string text = "Key\tNote\n2000004\t\"下一\n关\"\tNext\n";
        // GetBytes does not write a mark, so the preamble is put in front by hand; for the
        // encoding made without a mark it is empty.
        var bytes = encoding.GetPreamble().Concat(encoding.GetBytes(text)).ToArray();

        // The loaders always pass UTF-8; the mark decides.
        var table = CsvFileReader.ReadAll(new MemoryStream(bytes), Encoding.UTF8, 1);

        Assert.Equal([["2000004", "下一\n关", "Next"]], table.rows);
    }

    [Fact]
    public void Without_a_mark_the_given_encoding_decodes()
    {
        // These accented letters are single bytes above 7F that do not form valid UTF-8, so
        // falling back to UTF-8 would turn them into replacement characters.
        var bytes = Encoding.Latin1.GetBytes("h\nçà\t\"ü\"\"x\"\r\nÿ");
        var table = CsvFileReader.ReadAll(new MemoryStream(bytes), Encoding.Latin1, 1);
        Assert.Equal([["çà", "ü\"x"], ["ÿ"]], table.rows);
    }

    [Fact]
    public void Tables_written_to_a_file_in_utf16_read_back_through_the_mark()
    {
        var path = Path.Combine(Path.GetTempPath(), "tarn-table-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            // The tab, the quote and the line break force the writer to quote those cells. The
            // round trip is not exact: a carriage return and line feed inside a cell come back as
            // a line feed alone.
            List<List<string>> grid = [["Id", "Text"], ["1", "tab\there"], ["2", "quote \" and\r\nbreak"]];
            CsvFileWriter.WriteAll(grid, path, Encoding.Unicode);
            var back = CsvFileReader.ReadAll(path, Encoding.UTF8);
            Assert.Equal([["Id", "Text"], ["1", "tab\there"], ["2", "quote \" and\nbreak"]], back);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Missing_lists_are_missing_argument_errors()
    {
        using var reader = new CsvFileReader(new StringReader("a"));
        Assert.Throws<ArgumentNullException>(() => reader.ReadRow(null!));
        Assert.Throws<ArgumentNullException>(() => reader.ReadAll(null!, 0));
        using var writer = new CsvFileWriter(new StringWriter());
        Assert.Throws<ArgumentNullException>(() => writer.WriteRow(null!));
    }

    [Fact]
    public void The_delimiter_and_quote_can_be_changed()
    {
        using var reader = new CsvFileReader(new StringReader("'a;b';c"));
        reader.Delimiter = ';';
        reader.Quote = '\'';
        // The property setters write into the SpecialChars array, so the array and the properties
        // cannot disagree.
        Assert.Equal(';', reader.SpecialChars[CsvFileCommon.DelimiterIndex]);
        var row = new List<string>();
        Assert.True(reader.ReadRow(row));
        Assert.Equal(["a;b", "c"], row);
    }

    [Fact]
    public void A_delimiter_changed_between_rows_applies_from_the_next_row()
    {
        // Both rows sit in the same block of text the reader has already looked at.
        using var reader = new CsvFileReader(new StringReader("a;b\tc\nd;e\tf\n\"x;y\"\tz"));
        var row = new List<string>();
        Assert.True(reader.ReadRow(row));
        Assert.Equal(["a;b", "c"], row);
        // Whatever the reader has worked out ahead using the tab has to be dropped here. With the
        // semicolon, "d;e", a tab and "f" split into "d" and a second cell that contains the tab.
        reader.Delimiter = ';';
        Assert.True(reader.ReadRow(row));
        Assert.Equal(["d", "e\tf"], row);
        reader.Delimiter = '\t';
        // With the single quote as quote, double quotes are plain text and stay in the cell.
        reader.Quote = '\'';
        Assert.True(reader.ReadRow(row));
        Assert.Equal(["\"x;y\"", "z"], row);
    }

    /// <summary>
    /// The setter accepts these characters and the refusal comes when a row is read, so putting
    /// back a usable value is enough before trying the next one.
    /// </summary>
    [Fact]
    public void A_delimiter_or_quote_outside_ascii_is_refused()
    {
        using var reader = new CsvFileReader(new StringReader("a§b"));
        reader.Delimiter = '§';
        Assert.Throws<NotSupportedException>(() => reader.ReadRow([]));
        reader.Delimiter = '\t';
        reader.Quote = '«';
        Assert.Throws<NotSupportedException>(() => reader.ReadRow([]));
    }

    // Bigger than the reader's buffer many times over, in every way a source hands it out: UTF-8 bytes
    // whole, UTF-16 bytes a few thousand at a time, a text source some thousands of characters at a time.
    private const int BigText = 8 << 20;

    /// <summary>
    /// The second value picks the kind of source: UTF-8 bytes, UTF-16 bytes behind a mark, or a
    /// text reader.
    /// </summary>
    public static TheoryData<string, string> BigShapes => new()
    {
        { "one cell", "utf-8" }, { "one cell", "utf-16" }, { "one cell", "text" },
        { "one row", "utf-8" }, { "one row", "utf-16" }, { "one row", "text" },
    };

    [Theory]
    [MemberData(nameof(BigShapes))]
    public void An_8_MiB_cell_or_a_row_of_4_Mi_cells_reads_whole_looking_at_each_byte_and_cell_end_a_bounded_number_of_times(string shape, string source)
    {
        string text;
        List<string> expected;
        if (shape == "one cell")
        {
            // A quoted cell with doubled quotes and line breaks all through it.
            var body = new StringBuilder(BigText);
            while (body.Length < BigText - 16) body.Append("the \"\"mud\"\" is\r\n gone ");
            text = "\"" + body + "\"\n";
            expected = [body.ToString().Replace("\"\"", "\"", StringComparison.Ordinal).Replace("\r\n", "\n", StringComparison.Ordinal)];
        }
        else
        {
            // One letter and one separator make two characters per cell, so half of BigText gives
            // 4,194,304 cells and a text of the full size. The letters cycle through a to h, so a
            // lost or repeated cell shifts the sequence.
            expected = Enumerable.Range(0, BigText / 2).Select(i => ((char)('a' + i % 8)).ToString()).ToList();
            text = string.Join("\t", expected) + "\n";
        }
        using var reader = source switch
        {
            "utf-8" => new CsvFileReader(new MemoryStream(Encoding.UTF8.GetBytes(text))),
            "utf-16" => new CsvFileReader(new MemoryStream([.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(text)])),
            _ => new CsvFileReader(new StringReader(text)),
        };
        var row = new List<string>();
        Assert.True(reader.ReadRow(row));
        Assert.Equal(expected.Count, row.Count);
        Assert.True(expected.SequenceEqual(row));
        Assert.False(reader.ReadRow(row));

        // Going over what was seen before each refill or window of the index would take these far past the
        // text: thousands of refills for the cell, thousands of windows for the row.
        Assert.InRange(reader.IndexedBytes, text.Length, 2L * text.Length);
        // A row of n cells has n - 1 delimiters, which gives the lower limit. For the single cell
        // the upper limit is 2, so the doubled quotes and line breaks inside it must not count as
        // walked entries.
        Assert.InRange(reader.WalkedEntries, expected.Count - 1, 2L * expected.Count);
    }

    /// <summary>
    /// The quote splits bytes that would form one character if they were joined: C3 and A9 make an
    /// e with an acute accent, but on either side of a closing quote each becomes its own
    /// replacement character. Dropping the quotes before decoding would merge them. The last row
    /// has whole characters on both sides, and these must survive.
    /// </summary>
    [Theory]
    [InlineData("22 D8 22 AA", "\uFFFD\uFFFD")]
    [InlineData("22 C3 22 A9 09 78", "\uFFFD\uFFFD|x")]
    [InlineData("78 09 22 E2 82 22 AC 0A 79", "x|\uFFFD\uFFFD", "y")]
    [InlineData("22 D8 22 22 AA 22", "\uFFFD\"\uFFFD")]
    [InlineData("22 C3 A9 22 C3 A9", "\u00E9\u00E9")]
    public void Bytes_of_no_character_around_a_closing_quote_read_as_decoding_the_text_first_gives(string hex, params string[] rows)
    {
        var bytes = Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));
        // The same around a cell longer than the block the index works in.
        var longCell = string.Concat(Enumerable.Repeat("61 ", 100));
        // A hundred letters go in right after the opening quote. Input that does not start with a
        // quote is repeated unchanged, and its prefix is then empty.
        var longBytes = Convert.FromHexString((hex.StartsWith("22 ", StringComparison.Ordinal) ? "22 " + longCell + hex[3..] : hex).Replace(" ", "", StringComparison.Ordinal));
        foreach (var (input, prefix) in new[] { (bytes, ""), (longBytes, hex.StartsWith("22 ", StringComparison.Ordinal) ? new string('a', 100) : "") })
        {
            var table = CsvFileReader.ReadAll(new MemoryStream(input), Encoding.UTF8, 0);
            // The prefix belongs to the first row, where it lands at the front of the first cell
            // because the vertical bar is split afterwards.
            var expected = rows.Select((r, i) => (i == 0 ? prefix + r : r).Split('|').ToList()).ToList();
            Assert.Equal(expected, table.rows);
        }
    }

    /// <summary>
    /// The cell counts matter here: "c" with a trailing NUL gives exactly one more, empty cell, so
    /// nothing beyond the end of the text may be taken for a delimiter. Inside quotes a NUL is
    /// ordinary text.
    /// </summary>
    [Theory]
    [InlineData("a\0b", '\0', '"', "a|b")]
    [InlineData("a\0b\nc\0", '\0', '"', "a|b", "c|")]
    [InlineData("\"a\0b\"\0c", '\0', '"', "a\0b|c")]
    [InlineData("\0x\ty\0\tz", '\t', '\0', "x\ty|z")]
    public void A_nul_delimiter_or_quote_reads_like_any_other_up_to_the_end_of_the_text(string text, char delimiter, char quote, params string[] rows)
    {
        var expected = rows.Select(r => r.Split('|').ToList()).ToList();
        foreach (var reader in FromTextAndBytes(text))
        {
            using (reader)
            {
                reader.Quote = quote;
                reader.Delimiter = delimiter;
                var grid = new List<List<string>>();
                reader.ReadAll(grid, 0);
                Assert.Equal(expected, grid);
            }
        }
    }

    /// <summary>
    /// The open cell swallows the line breaks, so the last row can span several lines. In the third
    /// case it covers two, and the current line is just "c", with the closing carriage return left
    /// off. Quotes and delimiters appear as they stand in the input.
    /// </summary>
    [Theory]
    [InlineData("h\na\t\"open\n", "a\t\"open")]
    [InlineData("h\na\t\"open\r\n", "a\t\"open")]
    [InlineData("h\nx\t\"b\nc\r", "c")]
    [InlineData("h\nx\"y\t\"open\n", "x\"y\t\"open")]
    [InlineData("h\n\"open", "\"open")]
    public void A_last_row_left_open_in_quotes_has_its_last_line_without_the_final_break_as_current_line(string text, string line)
    {
        foreach (var reader in FromTextAndBytes(text))
        {
            using (reader)
            {
                var row = new List<string>();
                Assert.True(reader.ReadRow(row));
                Assert.Equal("h", reader.CurrLine);
                Assert.True(reader.ReadRow(row));
                Assert.Equal(line, reader.CurrLine);
                Assert.Equal(line.Length, reader.CurrPos);
                Assert.False(reader.ReadRow(row));
            }
        }
    }

    /// <summary>
    /// A line break can serve as neither character, and the two may not be equal. The rows with the
    /// double quote and the tab depend on the defaults, since they clash with the value the other
    /// setting holds.
    /// </summary>
    [Theory]
    [InlineData(nameof(CsvFileCommon.Delimiter), '"')]
    [InlineData(nameof(CsvFileCommon.Delimiter), '\r')]
    [InlineData(nameof(CsvFileCommon.Delimiter), '\n')]
    [InlineData(nameof(CsvFileCommon.Quote), '\t')]
    [InlineData(nameof(CsvFileCommon.Quote), '\r')]
    [InlineData(nameof(CsvFileCommon.Quote), '\n')]
    public void A_delimiter_or_quote_that_cannot_shape_cells_is_refused_when_set(string setting, char value)
    {
        using var reader = new CsvFileReader(new StringReader("a\tb"));
        using var writer = new CsvFileWriter(new StringWriter());
        // Reader and writer take these settings from their common base, so both must refuse in the
        // same way.
        foreach (var shape in new CsvFileCommon[] { reader, writer })
        {
            var error = Assert.Throws<ArgumentException>(() =>
            {
                if (setting == nameof(CsvFileCommon.Delimiter)) shape.Delimiter = value;
                else shape.Quote = value;
            });
            Assert.Equal(setting, error.ParamName);
            // A refused value leaves the earlier pair in place: index 0 holds the delimiter and
            // index 1 the quote. The reader can then still read its row.
            Assert.Equal("\t\"", new string(shape.SpecialChars, 0, 2));
        }
        var row = new List<string>();
        Assert.True(reader.ReadRow(row));
        Assert.Equal(["a", "b"], row);
    }

    [Fact]
    public void Delimiter_and_quote_swap_when_set_in_turn_and_a_bad_pair_written_to_the_array_is_refused_on_reading()
    {
        using var reader = new CsvFileReader(new StringReader("'a\"b'\"c\nd\"e"));
        // The quote has to change first: the double quote would be refused as a delimiter while it
        // is still the quote. Afterwards the first row reads as a quoted cell containing a double
        // quote, then "c".
        reader.Quote = '\'';
        reader.Delimiter = '"';
        var row = new List<string>();
        Assert.True(reader.ReadRow(row));
        Assert.Equal(["a\"b", "c"], row);

        // Writing to the array bypasses the check in the setters, so the pair is checked again
        // when a row is read, and the error names the array instead of a property.
        reader.SpecialChars[CsvFileCommon.QuoteIndex] = '"';
        var error = Assert.Throws<ArgumentException>(() => reader.ReadRow(row));
        Assert.Equal(nameof(CsvFileCommon.SpecialChars), error.ParamName);
    }

    /// <summary>
    /// The current line is raw text, quotes included, and covers just the last line of a row that
    /// spans several. In the first case the row starts at "a", but its line starts at "c".
    /// </summary>
    [Theory]
    [InlineData("a\t\"b\nc\"\td\r\nx", "c\"\td")]
    [InlineData("a\t\"b\r\nc\r\ndé\"\r\nx", "dé\"")]
    [InlineData("é\tü\nx", "é\tü")]
    [InlineData("\"one\"\"\ttwo\"\rx", "\"one\"\"\ttwo\"")]
    public void The_current_line_is_the_last_line_of_the_row_read(string text, string line)
    {
        using var reader = new CsvFileReader(new MemoryStream(Encoding.UTF8.GetBytes(text)));
        var row = new List<string>();
        Assert.True(reader.ReadRow(row));
        Assert.Equal(line, reader.CurrLine);
        // The position counts characters, not bytes: the line of the third case has 3 characters
        // but takes 5 bytes in UTF-8.
        Assert.Equal(line.Length, reader.CurrPos);
        Assert.True(reader.ReadRow(row));
        Assert.Equal("x", reader.CurrLine);
        Assert.False(reader.ReadRow(row));
        Assert.Null(reader.CurrLine);
        Assert.Equal(0, reader.CurrPos);
    }

    [Fact]
    public void A_disposed_reader_reads_no_more()
    {
        var reader = new CsvFileReader(new StringReader("a\nb"));
        var row = new List<string>();
        Assert.True(reader.ReadRow(row));
        reader.Dispose();
        // A second Dispose must do nothing. The row "b" is still unread at this point, yet reading
        // throws and does not return false as it would at the end of the input.
        reader.Dispose();
        Assert.Null(reader.CurrLine);
        Assert.Throws<ObjectDisposedException>(() => reader.ReadRow(row));
    }
}
