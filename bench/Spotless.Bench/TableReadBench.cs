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
/// (per column), the plain ones make every cell anew.
/// Run: dotnet run -c Release --project bench/Spotless.Bench -- --filter '*TableReadBench*' --job short
/// On a shared machine, also: dotnet run -c Release --project bench/Spotless.Bench -- paired TableReadBench
/// </summary>
[MemoryDiagnoser]
public class TableReadBench
{
    private const int Rows = 50_000;
    private byte[] _bytes = [];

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
