using System.Globalization;
using System.Text;

namespace TARN;

/// <summary>
/// Writes tables in the format <see cref="CsvFileReader"/> reads: cells separated by the delimiter, a
/// cell holding a delimiter, quote or line break wrapped in quotes with its quotes doubled, every row
/// ended by carriage return + line feed. A row whose only cell is empty is written as two quotes, so
/// that it reads back as one empty cell and not as an empty line.
/// </summary>
public sealed class CsvFileWriter : CsvFileCommon, IDisposable
{
    /// <summary>The text sink. Disposed with the writer.</summary>
    public TextWriter Writer { get; }

    // Built from Quote on the first row, and again whenever Quote has changed since.
    public string? OneQuote;
    public string? TwoQuotes;
    public string? QuotedFormat;

    public CsvFileWriter(TextWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        Writer = writer;
    }

    /// <summary>Writes UTF-8 (without a byte-order mark) to the stream.</summary>
    public CsvFileWriter(Stream stream) : this(new StreamWriter(stream, new UTF8Encoding(false)))
    {
    }

    /// <summary>Creates or overwrites the file, in UTF-8 without a byte-order mark.</summary>
    public CsvFileWriter(string path) : this(new StreamWriter(path, false, new UTF8Encoding(false)))
    {
    }

    /// <summary>Writes every row of the grid to a file, creating or overwriting it.</summary>
    public static void WriteAll(List<List<string>> dataGrid, string path, Encoding encoding)
    {
        ArgumentNullException.ThrowIfNull(dataGrid);
        using var writer = new CsvFileWriter(new StreamWriter(path, false, encoding));
        writer.WriteAll(dataGrid);
    }

    public void WriteAll(List<List<string>> dataGrid)
    {
        ArgumentNullException.ThrowIfNull(dataGrid);
        foreach (var row in dataGrid) WriteRow(row);
    }

    /// <summary>Writes one row; a missing cell is written as an empty one.</summary>
    public void WriteRow(List<string> columns)
    {
        ArgumentNullException.ThrowIfNull(columns);
        if (OneQuote == null || OneQuote.Length != 1 || OneQuote[0] != Quote)
        {
            OneQuote = string.Format(CultureInfo.InvariantCulture, "{0}", Quote);
            TwoQuotes = string.Format(CultureInfo.InvariantCulture, "{0}{0}", Quote);
            QuotedFormat = string.Format(CultureInfo.InvariantCulture, "{0}{{0}}{0}", Quote);
        }

        if (columns.Count == 1 && string.IsNullOrEmpty(columns[0]))
        {
            Writer.Write(TwoQuotes);
        }
        else
        {
            for (var i = 0; i < columns.Count; i++)
            {
                if (i > 0) Writer.Write(Delimiter);
                var cell = columns[i] ?? "";
                if (cell.AsSpan().IndexOfAny(SpecialChars) >= 0)
                    Writer.Write(string.Format(CultureInfo.InvariantCulture, QuotedFormat!,
                        cell.Replace(OneQuote, TwoQuotes, StringComparison.Ordinal)));
                else
                    Writer.Write(cell);
            }
        }
        Writer.Write("\r\n");
    }

    public void Dispose() => Writer.Dispose();
}
