using System.Text;
using BenchmarkDotNet.Attributes;
using TARN;

namespace Spotless.Bench;

/// <summary>
/// How the table reader's cost grows with the size of one cell and of one row. Every method reads the same
/// 8 MiB of text (8,388,608 characters, one byte each in UTF-8), so its time divided by 8 is its time per MiB:
/// one cell of that size from UTF-8 bytes (the baseline), from UTF-16 bytes and from a text source; and
/// 4,194,304 one-character cells, once as a single row and once as rows of 8 cells. A reader that stays
/// linear keeps each cell source within a small factor of the UTF-8 one, and the single row within a small
/// factor of the short rows.
/// Run: dotnet run -c Release --project bench/Spotless.Bench -- --filter '*TableReadScalingBench*' --job short
/// or, on a shared machine: dotnet run -c Release --project bench/Spotless.Bench -- paired TableReadScalingBench 5
/// </summary>
[MemoryDiagnoser]
public class TableReadScalingBench
{
    private const int TextLength = 8 << 20;
    private const int RowCells = 8;

    private string _cell = "";
    private byte[] _cellUtf8 = [];
    private byte[] _cellUtf16 = [];
    private byte[] _oneRow = [];
    private byte[] _shortRows = [];

    [GlobalSetup]
    public void Setup()
    {
        const string words = "the water gun washes the mud off ";
        var cell = new StringBuilder(TextLength + words.Length);
        while (cell.Length < TextLength) cell.Append(words);
        _cell = cell.ToString(0, TextLength);
        _cellUtf8 = Encoding.UTF8.GetBytes(_cell);
        _cellUtf16 = [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes(_cell)];

        // Cells "a" to "h", each followed by a tab, or by a line feed where a short row ends.
        _oneRow = new byte[TextLength];
        _shortRows = new byte[TextLength];
        for (var i = 0; i < TextLength; i += 2)
        {
            var column = (i >> 1) % RowCells;
            _oneRow[i] = _shortRows[i] = (byte)('a' + column);
            _oneRow[i + 1] = (byte)'\t';
            _shortRows[i + 1] = column == RowCells - 1 ? (byte)'\n' : (byte)'\t';
        }
        _oneRow[^1] = (byte)'\n';

        // What is read must be what was written, or the timing says nothing.
        foreach (var read in new[] { CellUtf8(), CellUtf16(), CellTextSource() })
            if (read.Count != 1 || read[0] != _cell) throw new InvalidOperationException("the cell read back differs");
        var row = OneLongRow();
        if (row.Count != TextLength / 2 || row[^1] != "h" || row[^2] != "g") throw new InvalidOperationException("the long row read back differs");
        if (ShortRows() != TextLength / 2) throw new InvalidOperationException("the short rows read back differ");
    }

    [Benchmark(Baseline = true)]
    public List<string> CellUtf8() => ReadOneRow(new CsvFileReader(new MemoryStream(_cellUtf8, writable: false)));

    [Benchmark]
    public List<string> CellUtf16() => ReadOneRow(new CsvFileReader(new MemoryStream(_cellUtf16, writable: false)));

    [Benchmark]
    public List<string> CellTextSource() => ReadOneRow(new CsvFileReader(new StringReader(_cell)));

    [Benchmark]
    public List<string> OneLongRow() => ReadOneRow(new CsvFileReader(new MemoryStream(_oneRow, writable: false)));

    /// <summary>The same bytes as <see cref="OneLongRow"/> in rows of 8 cells: how many cells were read.</summary>
    [Benchmark]
    public int ShortRows()
    {
        using var reader = new CsvFileReader(new MemoryStream(_shortRows, writable: false));
        var row = new List<string>(RowCells);
        var cells = 0;
        while (reader.ReadRow(row)) cells += row.Count;
        return cells;
    }

    private static List<string> ReadOneRow(CsvFileReader reader)
    {
        using (reader)
        {
            var row = new List<string>();
            if (!reader.ReadRow(row) || reader.ReadRow([])) throw new InvalidOperationException("expected exactly one row");
            return row;
        }
    }
}
