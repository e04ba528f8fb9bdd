using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using CsvHelper;
using nietras.SeparatedValues;
using TARN;

namespace Spotless.Bench;

/// <summary>
/// Reading a 50,000-row tab-separated table (every row with a quoted cell holding doubled quotes, every
/// fourth with a line break inside the quotes) from UTF-8 bytes into rows of strings: the game's table
/// reader into a <see cref="DataTable"/>, beside Sep and CsvHelper on the same bytes. The game's reader
/// hands out one string for a repeated short cell; the pooled variants of the other two do the same
/// (per column), the plain ones make every cell anew. The two result-only methods read nothing: they build
/// the same table from its cell texts, so what a reader takes beyond them is its own work.
/// Run: dotnet run -c Release --project bench/Spotless.Bench -- --filter '*TableReadBench*' --job short
/// On a shared machine, also: dotnet run -c Release --project bench/Spotless.Bench -- paired TableReadBench 40
/// (the heap collected before every read) and ... -- paired TableReadBench 15 10 (ten reads in a row per turn,
/// as the benchmark runner makes them, so collecting what the earlier reads left is counted too).
/// </summary>
[MemoryDiagnoser]
public class TableReadBench
{
    private const int Rows = 50_000;
    private byte[] _bytes = [];

    // Every cell's text one after the other, with the cell counts of the rows, for the floor below; and
    // for each cell the string the game's reader hands out for it again, when it shares one.
    private char[] _cellText = [];
    private string?[] _sharedCells = [];
    private int[] _cellLengths = [];
    private int[] _rowCells = [];

    [GlobalSetup]
    public void Setup()
    {
        var sb = new StringBuilder(Rows * 96);
        sb.Append("Id\tName\tAudioPath\tNote\tVolume\tIsLoop\r\n");
        for (var i = 0; i < Rows; i++)
        {
            sb.Append(i.ToString(CultureInfo.InvariantCulture)).Append('\t')
              .Append("Sound").Append(i.ToString(CultureInfo.InvariantCulture)).Append('\t')
              .Append("Sounds/Clip").Append((i % 97).ToString(CultureInfo.InvariantCulture)).Append('\t')
              .Append("\"the \"\"clip\"\" of row ").Append(i.ToString(CultureInfo.InvariantCulture))
              .Append(i % 4 == 0 ? "\r\nsecond line, with a\ttab\"" : ", one line\"").Append('\t')
              .Append("0.").Append((i % 10).ToString(CultureInfo.InvariantCulture)).Append('\t')
              .Append((i % 2).ToString(CultureInfo.InvariantCulture)).Append("\r\n");
        }
        _bytes = Encoding.UTF8.GetBytes(sb.ToString());

        // The three readers must agree, or the comparison says nothing.
        var tarn = Tarn();
        var sep = Sep();
        var helper = CsvHelperPooled();
        if (tarn.rows.Count != Rows || sep.Count != Rows || helper.Count != Rows) throw new InvalidOperationException("row counts differ");
        for (var r = 0; r < Rows; r += 997)
            for (var c = 0; c < 6; c++)
            {
                var expected = sep[r][c].Replace("\r\n", "\n", StringComparison.Ordinal);
                if (tarn.rows[r][c] != expected || helper[r][c] != sep[r][c]) throw new InvalidOperationException($"cell {r},{c} differs");
            }

        var cells = tarn.rows.SelectMany(row => row).ToArray();
        _cellText = string.Concat(cells).ToCharArray();
        _cellLengths = cells.Select(cell => cell.Length).ToArray();
        _rowCells = tarn.rows.Select(row => row.Count).ToArray();
        var seen = new HashSet<string>(ReferenceEqualityComparer.Instance);
        var shared = cells.Where(cell => !seen.Add(cell)).ToHashSet(ReferenceEqualityComparer.Instance);
        _sharedCells = cells.Select(cell => shared.Contains(cell) ? cell : null).ToArray();
    }

    /// <summary>
    /// No reading at all: the table's rows built from its cell texts laid out end to end, every cell a new
    /// string. What is left between this and a reader is that reader's own work.
    /// </summary>
    [Benchmark]
    public DataTable ResultOnly() => BuildResult(share: false);

    /// <summary>The same, handing out one string for the cells the game's reader shares.</summary>
    [Benchmark]
    public DataTable ResultOnlyShared() => BuildResult(share: true);

    private DataTable BuildResult(bool share)
    {
        var table = new DataTable();
        // The reader gives a big table's grid its room at once; so does the floor.
        table.rows.EnsureCapacity(_rowCells.Length);
        var at = 0;
        var cell = 0;
        foreach (var count in _rowCells)
        {
            var row = new List<string>(count);
            for (var i = 0; i < count; i++)
            {
                var length = _cellLengths[cell];
                row.Add(share && _sharedCells[cell] is { } same ? same : new string(_cellText, at, length));
                at += length;
                cell++;
            }
            table.rows.Add(row);
        }
        return table;
    }

    [Benchmark]
    public DataTable Tarn() => CsvFileReader.ReadAll(new MemoryStream(_bytes, writable: false), Encoding.UTF8, 1);

    [Benchmark(Baseline = true)]
    public List<string[]> Sep() => ReadSep(SepToString.Direct);

    private List<string[]> ReadSep(SepCreateToString toString)
    {
        var rows = new List<string[]>();
        using var reader = nietras.SeparatedValues.Sep.New('\t').Reader(o => o with { Unescape = true, CreateToString = toString }).From(_bytes);
        foreach (var row in reader)
        {
            var cells = new string[row.ColCount];
            for (var i = 0; i < cells.Length; i++) cells[i] = row[i].ToString();
            rows.Add(cells);
        }
        return rows;
    }

    [Benchmark]
    public List<string[]> SepPooled() => ReadSep(SepToString.PoolPerCol(maximumStringLength: 16));

    [Benchmark]
    public List<string[]> CsvHelper() => ReadCsvHelper(pool: false);

    [Benchmark]
    public List<string[]> CsvHelperPooled() => ReadCsvHelper(pool: true);

    private List<string[]> ReadCsvHelper(bool pool)
    {
        var rows = new List<string[]>();
        using var reader = CsvReader.Create(_bytes, new CsvReaderOptions { Separator = '\t', HasHeader = true, PoolStrings = pool });
        while (reader.Read())
        {
            var cells = new string[reader.FieldCount];
            for (var i = 0; i < cells.Length; i++) cells[i] = reader.GetString(i);
            rows.Add(cells);
        }
        return rows;
    }
}
