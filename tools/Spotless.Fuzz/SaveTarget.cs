using System.Security.Cryptography;
using System.Text;
using TARN;

namespace Spotless.Fuzz;

/// <summary>
/// A save file's bytes. With <see cref="Encrypt"/> they are the record stream, which the harness encrypts
/// with the save key before writing the file (so a finding shows, and shrinking cuts, the stream itself);
/// without it they are the file as it is.
/// </summary>
public sealed record SaveInput(byte[] Data, bool Encrypt, string How) : FuzzInput(Data)
{
    public override string Settings => (Encrypt ? "record stream, encrypted with the save key" : "file bytes as they are") + "; " + How;

    public override FuzzInput WithData(byte[] data) => this with { Data = data };
}

/// <summary>
/// The read path of the save storage: the file, its decryption with the save key, the record graph.
/// Inputs are the save fixtures and records written by our writer, mutated as streams (bytes, forged
/// numbers and references, spliced records, trailing bytes) and re-encrypted, or mutated as ciphertext.
/// The documented errors: an empty file (<see cref="ArgumentException"/>), ciphertext that does not
/// decrypt (<see cref="CryptographicException"/>), a stream that is not a readable graph
/// (<see cref="SaveDataFormatException"/>), and a graph whose root is a record class but no save record
/// (which the storage refuses as a record of the wrong class). The key never shows in a message, the
/// file is left as it was, and a record that reads is written again as our writer writes it and reads
/// back the same.
/// </summary>
public sealed class SaveTarget : IFuzzTarget
{
    private static readonly SaveSettings Settings = SaveSettings.Load(null);

    public string Name => "saves";

    /// <summary>The fixtures, and records as the game writes them (the stream followed by its buffer's spare zeros).</summary>
    private static readonly byte[][] Streams =
    [
        .. Seeds.Saves.Select(s => s.Bytes),
        .. new[] { 0, 1, 40, 300 }.Select(n => DatFileTools.Object2Bytes(Record(n), SaveSettings.DefaultLibraryName)),
        DatFileTools.Object2Bytes(new SaveDataV100 { BuildDataTime = new DateTime(2026, 5, 1), LoginTime = DateTime.MaxValue, LoginRecord = null },
            SaveSettings.DefaultLibraryName),
    ];

    private static SaveDataV101 Record(int items)
    {
        var r = new SaveDataV101
        {
            BuildDataTime = new DateTime(2026, 4, 1, 10, 0, 0, DateTimeKind.Local),
            LoginTime = new DateTime(2026, 4, 2, 0, 0, 0, DateTimeKind.Utc),
            LoginRecord = new LoginRecord { RecordDate = new DateTime(2026, 4, 2), YesterdayHadLogin = true },
            LastRecoveryEnergyTime = DateTime.MinValue,
        };
        for (var i = 0; i < items; i++) r.ItemDatas.Add(1001001 + i * 17, new ItemData { ItemId = 1001001 + i * 17, Count = i * 7 - 50 });
        return r;
    }

    /// <summary>Record kinds, the null and end records, a reference, and the names the format spells.</summary>
    private static readonly byte[][] StreamPieces =
    [
        .. Enumerable.Range(0, 23).Select(b => new[] { (byte)b }),
        [0xFF], [0x80], [0x7F],
        [9, 1, 0, 0, 0], [9, 3, 0, 0, 0], [10], [11], [13, 0xFF], [14, 0xFF, 0xFF, 0xFF, 0x7F],
        .. new[] { "SaveDataV100", "SaveDataV101", "ItemData", "LoginRecord", "ItemDatas", "KeyValuePairs", "HashSize", "TARN.ItemData",
                "System.Collections.Generic.Dictionary`2[[System.Int32, mscorlib],[ItemData, Tarn]]", "" }
            .Select(Named),
    ];

    /// <summary>A block of zeros, and the bytes that make a last block's padding look right.</summary>
    private static readonly byte[][] CipherPieces = [new byte[16], [0], [0x01], [0x10]];

    private static byte[] Named(string name)
    {
        var text = Encoding.UTF8.GetBytes(name);
        return [(byte)text.Length, .. text];
    }

    public FuzzInput Generate(Random rng)
    {
        var stream = (byte[])rng.Pick(Streams).Clone();
        var mode = rng.Next(20);
        if (mode == 0) return new SaveInput(stream, Encrypt: true, "as written");
        if (mode <= 17)
        {
            stream = MutateStream(rng, stream);
            if (mode <= 12) return new SaveInput(stream, Encrypt: true, "stream mutated");
        }
        var file = stream.Length == 0 ? [] : AesEncryptTools.AesEncrypt(stream, Settings.AesKey, Settings.AesIV);
        var bytes = file.ToList();
        Mutations.Apply(rng, bytes, rng.Next(1, 5), Mutations.ChangeByte, CipherPieces, 1 << 20);
        if (rng.Next(3) == 0 && bytes.Count >= 32)
        {
            // Whole blocks moved or cut: the chaining still decrypts, into other records.
            var blocks = bytes.Count / 16;
            var from = rng.Next(blocks) * 16;
            var to = rng.Next(blocks) * 16;
            var block = bytes.GetRange(from, 16);
            if (rng.Next(2) == 0) bytes.RemoveRange(from, 16);
            bytes.InsertRange(Math.Min(to, bytes.Count), block);
        }
        return new SaveInput(bytes.ToArray(), Encrypt: false, mode <= 17 ? "stream and ciphertext mutated" : "ciphertext mutated");
    }

    private static byte[] MutateStream(Random rng, byte[] stream)
    {
        var bytes = stream.ToList();
        Mutations.Apply(rng, bytes, rng.Next(0, 6), Mutations.ChangeByte, StreamPieces, 1 << 20);
        var mutated = bytes.ToArray();
        if (rng.Next(3) == 0) Mutations.ForgeNumbers(rng, mutated, rng.Next(1, 4));
        if (rng.Next(3) == 0) mutated = ForgeReferences(rng, mutated);
        if (rng.Next(6) == 0) mutated = Mutations.Splice(rng, mutated, rng.Pick(Streams));
        if (rng.Next(8) == 0) mutated = [.. mutated, .. Enumerable.Range(0, rng.Next(1, 40)).Select(_ => (byte)rng.Next(256))];
        return mutated;
    }

    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;

    /// <summary>
    /// Edits the references between records: one made null, a null made a reference, one pointed at another
    /// object (the root included, which makes a cycle, or one met before, which shares it). A reference is
    /// its record kind and a 32-bit id; bytes that merely look like one are edited too, which is no harm.
    /// </summary>
    private static byte[] ForgeReferences(Random rng, byte[] stream)
    {
        var references = new List<int>();
        var nulls = new List<int>();
        for (var p = 0; p < stream.Length; p++)
        {
            if (stream[p] == ObjectNull) nulls.Add(p);
            if (stream[p] == MemberReference && p + 5 <= stream.Length && BitConverter.ToInt32(stream, p + 1) is > 0 and < 10_000) references.Add(p);
        }
        var edited = stream.ToList();
        switch (rng.Next(3))
        {
            case 0 when references.Count > 0:
            {
                var at = rng.Pick(references);
                edited.RemoveRange(at, 5);
                edited.Insert(at, ObjectNull);
                break;
            }
            case 1 when nulls.Count > 0:
            {
                var at = rng.Pick(nulls);
                edited.RemoveAt(at);
                edited.InsertRange(at, [MemberReference, .. BitConverter.GetBytes(rng.Next(1, 12))]);
                break;
            }
            default:
                if (references.Count == 0) break;
                var id = references.Count > 1 && rng.Next(2) == 0 ? BitConverter.ToInt32(stream, rng.Pick(references) + 1) : rng.Next(1, 12);
                BitConverter.GetBytes(id).CopyTo(stream, rng.Pick(references) + 1);
                return stream;
        }
        return edited.ToArray();
    }

    public Verdict Check(FuzzInput input, Budget budget, string folder)
    {
        var s = (SaveInput)input;
        var file = s.Encrypt && s.Data.Length > 0 ? AesEncryptTools.AesEncrypt(s.Data, Settings.AesKey, Settings.AesIV) : s.Data;
        var dir = Path.Combine(folder, "save");
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "SAVE_DATA.dat");
        File.WriteAllBytes(path, file);
        var stamp = File.GetLastWriteTimeUtc(path);

        var read = Measured<object>.Of(() =>
            DatFileTools.Bytes2Object(AesEncryptTools.AesDecrypt(DatFileTools.ReadFormDat(path), Settings.AesKey, Settings.AesIV)));

        if (!File.ReadAllBytes(path).AsSpan().SequenceEqual(file) || File.GetLastWriteTimeUtc(path) != stamp)
            return Verdict.Mismatch("file changed: reading the save changed the file");
        if (Directory.GetFileSystemEntries(dir).Length != 1)
            return Verdict.Mismatch("file changed: reading the save left other files beside it");
        if (read.Breach(1_000_000 + 40L * file.Length, file.Length) is { } breach) return breach;
        if (read.Exception is { } ex)
        {
            var text = ex.ToString();
            if (text.Contains(Settings.AesKey, StringComparison.Ordinal) || text.Contains(Settings.AesIV, StringComparison.Ordinal))
                return new Verdict(Outcome.Mismatch, "key shown: the failure's text holds the key or the IV", ex);
            return IsDocumented(ex, file.Length) ? Verdict.Documented(ex) : Verdict.Undocumented(ex);
        }
        return RoundTrip(read.Result!);
    }

    private static bool IsDocumented(Exception ex, int fileLength) => ex switch
    {
        SaveDataFormatException => ex.Message.StartsWith("The save data cannot be read: ", StringComparison.Ordinal),
        CryptographicException => ex.Message.Contains("cannot be decrypted", StringComparison.Ordinal),
        ArgumentException => ex.GetType() == typeof(ArgumentException) && fileLength == 0,
        _ => false,
    };

    /// <summary>
    /// A record that reads holds what its declaration promises, and our writer writes it to bytes that
    /// read back to a record it writes the same way.
    /// </summary>
    private static Verdict RoundTrip(object record)
    {
        // Any record class may be the root of a graph; the storage refuses one that is not a save record as a
        // record of the wrong class.
        if (record is not SaveDataV100 v100)
            return record is ItemData or LoginRecord
                ? new Verdict(Outcome.DocumentedError, $"the root is a {record.GetType().Name}, which the storage refuses as a record of the wrong class")
                : Verdict.Mismatch($"not a save record: read a {record.GetType().Name}");
        if (v100 is SaveDataV101 v101 && (v101.ItemDatas == null || v101.ItemDatas.Values.Any(v => v == null)))
            return Verdict.Mismatch("null read: a current record without its item map, or with a null item");
        byte[] first, second;
        try
        {
            first = DatFileTools.Object2Bytes(record, SaveSettings.DefaultLibraryName);
            second = DatFileTools.Object2Bytes(DatFileTools.Bytes2Object(first), SaveSettings.DefaultLibraryName);
        }
        catch (Exception ex)
        {
            return new Verdict(Outcome.UndocumentedException, "written again: " + Verdict.Describe(ex), ex);
        }
        if (!first.AsSpan().SequenceEqual(second))
            return Verdict.Mismatch($"written again differs: the record read ({record.GetType().Name}) writes {first.Length} bytes that read back to other bytes");
        return Verdict.Success(record.GetType().Name);
    }
}
