/*
 * Checks the layer that turns a save record into bytes and a file, and back, with and without AES.
 * A temporary folder per instance holds SAVE_DATA.dat, so listing it reveals stray files. The
 * tests of the zero tail and of the end record belong together: Object2Bytes hands on bytes past
 * the end record, so Bytes2Object must stop there and ignore what follows.
 */
using System.Runtime.Serialization;
using TARN;
using Xunit;

namespace Tarn.Tests.Save;

public sealed class DatFileToolsTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-dat-" + Guid.NewGuid().ToString("N")[..10]);

    public DatFileToolsTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Reading_a_missing_file_fails_with_its_path_and_creates_nothing()
    {
        var path = Path.Combine(_folder, "SAVE_DATA.dat");
        var ex = Assert.Throws<FileNotFoundException>(() => DatFileTools.ReadFormDat(path));
        Assert.Equal("不存在路径：" + path + "!", ex.Message);
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder));
    }

    [Fact]
    public void Saving_a_shorter_array_over_a_longer_file_leaves_nothing_of_the_old_one()
    {
        var path = Path.Combine(_folder, "SAVE_DATA.dat");
        DatFileTools.SaveToDat(path, Enumerable.Repeat((byte)0xAB, 4096).ToArray());
        DatFileTools.SaveToDat(path, [1, 2, 3]);
        Assert.Equal([1, 2, 3], DatFileTools.ReadFormDat(path));
        Assert.Equal([path], Directory.GetFiles(_folder)); // no temporary file left beside it
    }

    [Fact]
    public void Saving_replaces_the_file_whole_instead_of_rewriting_it_in_place()
    {
        if (OperatingSystem.IsWindows()) return; // an open file cannot be replaced there
        var path = Path.Combine(_folder, "SAVE_DATA.dat");
        var old = Enumerable.Range(0, 5000).Select(i => (byte)i).ToArray();
        DatFileTools.SaveToDat(path, old);
        // Opened before the second save, this handle keeps pointing at the old file even after its
        // name goes to a new one. The share flags keep the handle from blocking the save.
        using var before = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        DatFileTools.SaveToDat(path, [1, 2, 3]);
        // A file truncated and rewritten in place would show the new bytes through the old handle; a
        // crash in between would leave it short. Replaced by a rename, the old content stays whole
        // until the new content is complete on disk.
        var seen = new byte[6000];
        // The buffer has room for 6,000 bytes, so getting 5,000 shows the length of the old file
        // and not just a full buffer.
        Assert.Equal(old.Length, before.Read(seen, 0, seen.Length));
        Assert.Equal(old, seen[..old.Length]);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    [Fact]
    public void Object2Bytes_hands_on_the_whole_buffer_with_a_zero_tail()
    {
        var record = SaveFixtures.WithItems(20);
        var stream = SaveFixtures.Written(record);
        var buffer = DatFileTools.Object2Bytes(record);
        // The round-trip test encrypts this buffer untrimmed, zeros included, so the reader meets
        // the tail again after decryption.
        Assert.True(buffer.Length > stream.Length, $"{buffer.Length} vs {stream.Length}");
        Assert.Equal(stream, buffer[..stream.Length]);
        Assert.All(buffer[stream.Length..], b => Assert.Equal(0, b));
        Assert.Equal(0x0B, stream[^1]); // the end record
    }

    [Fact]
    public void Bytes2Object_stops_at_the_end_record()
    {
        var stream = SaveFixtures.Bytes("SaveDataV101.bin");
        // Setting the lowest bit makes all 300 trailing bytes odd, hence none is zero: the reader
        // may not rely on a zero tail to find the end.
        var withJunk = stream.Concat(Enumerable.Range(0, 300).Select(i => (byte)(i | 1))).ToArray();
        SaveFixtures.AssertSameGraph(SaveFixtures.Build("SaveDataV101.bin"), DatFileTools.Bytes2Object(withJunk));
    }

    public static TheoryData<string> Graphs => new(SaveFixtures.Names);

    [Theory]
    [MemberData(nameof(Graphs))]
    public void Encrypted_save_file_round_trip(string graph)
    {
        var path = Path.Combine(_folder, "SAVE_DATA.dat");
        var settings = SaveSettings.Load(null);
        var record = SaveFixtures.Build(graph);
        DatFileTools.SaveToDat(path, AesEncryptTools.AesEncrypt(DatFileTools.Object2Bytes(record), settings.AesKey, settings.AesIV));
        var onDisk = File.ReadAllBytes(path);
        Assert.Equal(0, onDisk.Length % 16);
        var read = DatFileTools.Bytes2Object(AesEncryptTools.AesDecrypt(DatFileTools.ReadFormDat(path), settings.AesKey, settings.AesIV));
        SaveFixtures.AssertSameGraph(record, read);
    }

    [Fact]
    public void A_large_record_round_trips()
    {
        var record = SaveFixtures.WithItems(1000);
        // Two keys now share one ItemData, so the writer meets the same object twice. The fixture
        // must hold the key 1001001, or this indexer throws.
        record.ItemDatas[42] = record.ItemDatas[1001001];
        SaveFixtures.AssertSameGraph(record, DatFileTools.Bytes2Object(DatFileTools.Object2Bytes(record)));
    }

    [Fact]
    public void Only_save_records_can_be_written()
    {
        Assert.Throws<SerializationException>(() => DatFileTools.Object2Bytes("text"));
        // Even a map of the kind a record keeps in ItemDatas is refused when it is the root
        // object.
        Assert.Throws<SerializationException>(() => DatFileTools.Object2Bytes(new Dictionary<int, ItemData>()));
    }
}
