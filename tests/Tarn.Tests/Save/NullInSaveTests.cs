using TARN;
using Xunit;

namespace Tarn.Tests.Save;

/// <summary>
/// A save whose item map, an item of it or a key is null cannot be played (every item operation would
/// trip over it): it is refused as damaged, the file stays byte for byte as it was, and the manager is
/// not made, so the next use tries the file again. A save without a login record is a save that has none
/// yet, and loads.
/// </summary>
public class NullInSaveTests
{
    private static readonly DateTime Day = new(2026, 4, 2, 15, 0, 0, DateTimeKind.Local);

    /// <summary>The remoting stream of each case, made by our writer and, for the key, edited after.</summary>
    private static (SaveDataV101 record, byte[] stream) Case(string name)
    {
        var record = SaveFixtures.WithItems(name == "a key that is null" ? 1 : 3);
        switch (name)
        {
            case "no item map":
            case "no item map, stored as the first version":
                record.ItemDatas = null!;
                break;
            case "an entry without its item":
                record.ItemDatas[SpecialItemId.Enery] = null!;
                break;
            case "a key that is null":
                return (record, WithNullKey(DatFileTools.Object2Bytes(record)));
            case "no login record":
                record.LoginRecord = null;
                break;
        }
        return (record, DatFileTools.Object2Bytes(record));
    }

    /// <summary>
    /// The stream of a one-item map with its entry's key made null. Our writer declares the key a
    /// primitive 32-bit integer, which cannot be null; the format lets a file declare it an object instead,
    /// and an object may be null.
    /// </summary>
    private static byte[] WithNullKey(byte[] stream)
    {
        // The entry's member names and types: key a primitive (0) 32-bit integer (8), value a class (4).
        byte[] declared = [.. "\u0003key\u0005value"u8, 0, 4, 8];
        var at = stream.AsSpan().IndexOf(declared);
        Assert.True(at >= 0, "the entry's class is not where the writer puts it");
        var types = at + declared.Length - 3;
        // After the types: the value's class name ("ItemData") and library id, then the key's four bytes.
        var key = types + 3 + 1 + "ItemData".Length + 4;
        return [.. stream[..types], 2, 4, .. stream[(types + 3)..key], 10, .. stream[(key + 4)..]];
    }

    [Theory]
    [InlineData("no item map", 101, "SaveDataV101.ItemDatas should be a map from 32-bit integers to ItemData but is null.")]
    [InlineData("no item map, stored as the first version", 100, "SaveDataV101.ItemDatas should be a map from 32-bit integers to ItemData but is null.")]
    [InlineData("an entry without its item", 101, "SaveDataV101.ItemDatas[1].value should be a ItemData but is null.")]
    [InlineData("a key that is null", 101, "SaveDataV101.ItemDatas[0].key should be a 32-bit integer but is null.")]
    [InlineData("no login record", 101, null)]
    [InlineData("a whole save", 101, null)]
    public void A_null_the_game_would_trip_over_is_refused_and_the_file_left_as_it_is(string name, int storedVersion, string? says)
    {
        using var host = new SaveHost(Day);
        var (record, stream) = Case(name);
        host.StoreVersion(storedVersion);
        host.WriteStream(stream);
        var bytes = host.FileBytes();
        var stamp = File.GetLastWriteTimeUtc(host.SavePath);
        var files = Directory.GetFiles(Path.GetDirectoryName(host.SavePath)!).Order().ToArray();

        var ex = Record.Exception(() => SaveDataManager.Instance);

        if (says == null)
        {
            Assert.Null(ex);
            var manager = SaveDataManager.Instance;
            SaveFixtures.AssertSameGraph(record, manager.Data);
            SaveDataManager.SaveDateInEditor();
            Assert.Equal(bytes, host.FileBytes());
            manager.AddMoney(5);
            Assert.Equal(record.ItemDatas[SpecialItemId.Money].Count + 5, host.Reload().Money);
            return;
        }
        var refused = Assert.IsType<SaveDataFormatException>(ex);
        Assert.Equal("The save data cannot be read: " + says, refused.Message);
        Assert.Equal(bytes, host.FileBytes());
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(host.SavePath));
        Assert.Equal(files, Directory.GetFiles(Path.GetDirectoryName(host.SavePath)!).Order());
        Assert.Equal(storedVersion, host.StoredVersion);

        // As after any damaged file, no manager was kept: the next use reads the file again.
        var whole = SaveFixtures.WithItems(3);
        host.WriteRecord(whole);
        Assert.Equal(whole.ItemDatas[SpecialItemId.Money].Count, SaveDataManager.Instance.Money);
    }
}
