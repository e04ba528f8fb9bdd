/*
 * Times the save path end to end against a real file in a temporary folder. Setup builds one
 * record, loads the settings that supply the library name, key and IV, and calls Save once, so
 * Read finds a file even when it is the only benchmark run. The benchmarks share these fields and
 * leave the record unchanged, so each call handles the same data. Cleanup then removes the folder.
 */
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using TARN;

namespace Spotless.Bench;

/// <summary>
/// Writing and reading the save file for a record holding 1,000 items: serialise, encrypt and write
/// the file; read, decrypt and deserialise it. Serialising the same record to JSON runs beside them as
/// a reference for the cost of the graph encoding alone.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmark
{
    private const int ItemCount = 1000;

    /// <summary>
    /// System.Text.Json skips public fields by default; without this option the reference would
    /// leave out any data the record keeps in fields.
    /// </summary>
    private readonly JsonSerializerOptions _json = new() { IncludeFields = true };
    private SaveDataV101 _record = null!;
    private SaveSettings _settings = null!;
    private string _folder = null!;
    private string _path = null!;

    [GlobalSetup]
    public void Setup()
    {
        _settings = SaveSettings.Load(null);
        _record = new SaveDataV101
        {
            BuildDataTime = new DateTime(2026, 4, 1, 10, 0, 0, DateTimeKind.Local),
            LoginTime = new DateTime(2026, 4, 2, 0, 0, 0, DateTimeKind.Local),
            LoginRecord = new LoginRecord { YesterdayHadLogin = true },
            LastRecoveryEnergyTime = new DateTime(2026, 4, 2, 9, 0, 0, DateTimeKind.Local),
        };
        // Ids run from 1001001 to 1002000 without repeats. Counts start at -50 and rise by 7, so
        // the first eight are negative (i = 7 gives -1, i = 8 gives 6).
        for (var i = 0; i < ItemCount; i++)
            _record.ItemDatas.Add(1001001 + i, new ItemData { ItemId = 1001001 + i, Count = i * 7 - 50 });
        // Eight hex digits of a new GUID keep runs apart, so one run's cleanup does not delete
        // another's folder.
        _folder = Path.Combine(Path.GetTempPath(), "spotless-bench-save-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(_folder);
        _path = Path.Combine(_folder, "SAVE_DATA.dat");
        Save();
    }

    [Benchmark(Description = "Save: serialise + encrypt + write")]
    public void Save() =>
        DatFileTools.SaveToDat(_path,
            AesEncryptTools.AesEncrypt(DatFileTools.Object2Bytes(_record, _settings.LibraryName), _settings.AesKey, _settings.AesIV));

    [Benchmark(Description = "Read: read + decrypt + deserialise")]
    public object Read() =>
        DatFileTools.Bytes2Object(AesEncryptTools.AesDecrypt(DatFileTools.ReadFormDat(_path), _settings.AesKey, _settings.AesIV));

    [Benchmark(Description = "Serialise only (remoting format)")]
    public byte[] Serialise() => DatFileTools.Object2Bytes(_record, _settings.LibraryName);

    [Benchmark(Baseline = true, Description = "Reference: System.Text.Json serialise")]
    public byte[] Json() => JsonSerializer.SerializeToUtf8Bytes(_record, _json);

    [GlobalCleanup]
    public void Cleanup()
    {
        // A folder that is already gone or still in use raises an IOException, which is ignored;
        // other exceptions still surface.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
