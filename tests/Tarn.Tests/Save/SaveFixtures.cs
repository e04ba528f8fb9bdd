/*
 * Rebuilds in code the record graph each committed fixture holds, and supplies the helpers that
 * tests use to compare it with real files. Names drives the theories. For each name, Bytes loads
 * the file from the output folder, Build makes the matching graph, Written serializes a graph
 * through SaveGraphWriter, and AssertSameGraph checks a graph that was read back. No mutable state
 * is shared, because each Build call returns new objects. A value changed in Build without
 * regenerating its file breaks the byte comparison.
 */
using TARN;
using Xunit;

namespace Tarn.Tests.Save;

/// <summary>
/// The records that the committed fixture files hold (see Fixtures/Save/README.md), built here with the
/// same values, and a comparison of two record graphs field by field (kinds of date-times included).
/// </summary>
internal static class SaveFixtures
{
    public static string PathOf(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "Save", name);

    public static byte[] Bytes(string name) => File.ReadAllBytes(PathOf(name));

    /// <summary>
    /// Each name must exist both as a file under Fixtures/Save and as a case in Build, since the
    /// theories pass the same string to Bytes and Build.
    /// </summary>
    public static readonly string[] Names =
        ["SaveDataV100.bin", "SaveDataV101.bin", "SaveDataV101-new.bin", "SaveDataV101-empty.bin", "SaveDataV101-shared.bin"];

    /// <summary>
    /// The fields are taken as they stand, with no time zone conversion, so the ticks are the same
    /// on every machine. Only the Kind is marked Local.
    /// </summary>
    private static DateTime L(int y, int mo, int d, int h = 0, int mi = 0, int s = 0) =>
        new(y, mo, d, h, mi, s, DateTimeKind.Local);

    private static ItemData Item(int id, int count) => new() { ItemId = id, Count = count };

    private static LoginRecord Login(DateTime date, bool yesterday) =>
        new() { RecordDate = date, YesterdayHadLogin = yesterday };

    public static BaseSaveData Build(string name)
    {
        switch (name)
        {
            case "SaveDataV100.bin":
                // One second is 10,000,000 ticks, so AddTicks(1234567) adds 0.1234567 s. A
                // fraction this fine would be lost by any format that keeps only milliseconds.
                return new SaveDataV100
                {
                    BuildDataTime = L(2025, 11, 2, 18, 4, 7).AddTicks(1234567),
                    LoginTime = L(2025, 11, 3),
                    LoginRecord = Login(L(2025, 11, 3), false),
                };
            case "SaveDataV101.bin":
            {
                var r = new SaveDataV101
                {
                    BuildDataTime = L(2026, 3, 14, 9, 26, 53).AddTicks(5897932),
                    LoginTime = L(2026, 3, 15),
                    LoginRecord = Login(L(2026, 3, 15), true),
                    LastRecoveryEnergyTime = L(2026, 3, 15, 8, 10, 0),
                };
                // The order of the Add calls matters: entries are written in map order, and the
                // tests compare bytes and key sequence. The counts include a negative and a zero,
                // so neither may be dropped or clamped.
                r.ItemDatas.Add(1001001, Item(1001001, 250));
                r.ItemDatas.Add(1001002, Item(1001002, 5));
                r.ItemDatas.Add(1001003, Item(1001003, -3));
                r.ItemDatas.Add(2001001, Item(2001001, 0));
                return r;
            }
            case "SaveDataV101-new.bin":
            {
                // MinValue has Kind Unspecified while the other dates are Local, so this record
                // mixes two kinds. The single extra tick checks the smallest step a DateTime can
                // hold.
                var r = new SaveDataV101
                {
                    BuildDataTime = L(2026, 1, 1, 12, 0, 0).AddTicks(1),
                    LoginTime = L(2026, 1, 1, 12, 0, 0).AddTicks(1),
                    LoginRecord = Login(L(2026, 1, 1), false),
                    LastRecoveryEnergyTime = DateTime.MinValue,
                };
                r.ItemDatas.Add(1001001, Item(1001001, 0));
                r.ItemDatas.Add(1001002, Item(1001002, 0));
                r.ItemDatas.Add(1001003, Item(1001003, 0));
                return r;
            }
            case "SaveDataV101-empty.bin":
                // Covers the null reference and the map to which nothing was ever added, both of
                // which must survive a round trip.
                return new SaveDataV101
                {
                    BuildDataTime = L(2026, 2, 28, 23, 59, 59),
                    LoginTime = L(2026, 2, 28),
                    LoginRecord = null,
                    LastRecoveryEnergyTime = DateTime.MinValue,
                };
            case "SaveDataV101-shared.bin":
            {
                var r = new SaveDataV101
                {
                    BuildDataTime = L(2026, 6, 1, 7, 30, 0),
                    LoginTime = L(2026, 6, 2),
                    LoginRecord = Login(L(2026, 6, 2), true),
                    LastRecoveryEnergyTime = new DateTime(2026, 6, 2, 5, 0, 0, DateTimeKind.Utc),
                };
                // Keys 7 and 8 hold the same object, so the entry under 8 has ItemId 7. The file
                // must store the item once and refer to it again; two equal copies would fail the
                // sharing check in AssertSameGraph.
                var one = Item(7, 70);
                r.ItemDatas.Add(7, one);
                r.ItemDatas.Add(8, one);
                r.ItemDatas.Add(9, Item(9, 90));
                return r;
            }
            default: throw new ArgumentException("no such fixture: " + name);
        }
    }

    /// <summary>A record with <paramref name="count"/> items, as the benchmark and size tests use.</summary>
    public static SaveDataV101 WithItems(int count)
    {
        var r = new SaveDataV101
        {
            BuildDataTime = L(2026, 4, 1, 10, 0, 0),
            LoginTime = L(2026, 4, 2),
            LoginRecord = Login(L(2026, 4, 2), true),
            LastRecoveryEnergyTime = L(2026, 4, 2, 9, 0, 0),
        };
        // Counts run from -50 upwards in steps of 7: i = 7 gives -1 and i = 8 gives 6, so larger
        // records mix negative and positive values. A count of zero or less leaves the map empty.
        for (var i = 0; i < count; i++) r.ItemDatas.Add(1001001 + i, Item(1001001 + i, i * 7 - 50));
        return r;
    }

    /// <summary>The bytes the writer produces for a graph, without the buffer's spare capacity.</summary>
    public static byte[] Written(object graph, string library = SaveSettings.DefaultLibraryName)
    {
        using var stream = new MemoryStream();
        SaveGraphWriter.Write(graph, stream, library);
        return stream.ToArray();
    }

    public static void AssertDate(DateTime expected, DateTime actual, string what)
    {
        // DateTime equality compares ticks and ignores Kind, so the kind is checked separately;
        // otherwise a Local date read back as Utc would pass.
        Assert.True(expected.Ticks == actual.Ticks && expected.Kind == actual.Kind,
            $"{what}: expected {expected:O} ({expected.Kind}), got {actual:O} ({actual.Kind})");
    }

    /// <summary>Same classes, same values, same sharing of item objects, same map capacity.</summary>
    public static void AssertSameGraph(BaseSaveData expected, object actual)
    {
        // The exact runtime type is compared first, which makes the casts below succeed for both
        // record versions and rejects a V100 read back as V101.
        Assert.Equal(expected.GetType(), actual.GetType());
        var e = (SaveDataV100)expected;
        var a = (SaveDataV100)actual;
        AssertDate(e.BuildDataTime, a.BuildDataTime, "BuildDataTime");
        AssertDate(e.LoginTime, a.LoginTime, "LoginTime");
        if (e.LoginRecord == null) Assert.Null(a.LoginRecord);
        else
        {
            Assert.NotNull(a.LoginRecord);
            AssertDate(e.LoginRecord.RecordDate, a.LoginRecord.RecordDate, "RecordDate");
            Assert.Equal(e.LoginRecord.YesterdayHadLogin, a.LoginRecord.YesterdayHadLogin);
        }
        // A first-version record has no further fields, so the comparison ends here for it.
        if (e is not SaveDataV101 e1) return;
        var a1 = (SaveDataV101)a;
        AssertDate(e1.LastRecoveryEnergyTime, a1.LastRecoveryEnergyTime, "LastRecoveryEnergyTime");
        // Compares the keys as a sequence, so the same keys in a different order fail.
        Assert.Equal(e1.ItemDatas.Keys, a1.ItemDatas.Keys);
        // Asking for room for 0 entries never grows the map and simply returns its present
        // capacity. Maps with equal contents can still differ here if one was sized differently
        // when filled.
        Assert.Equal(e1.ItemDatas.EnsureCapacity(0), a1.ItemDatas.EnsureCapacity(0));
        var keys = e1.ItemDatas.Keys.ToArray();
        foreach (var k in keys)
        {
            Assert.Equal(e1.ItemDatas[k].ItemId, a1.ItemDatas[k].ItemId);
            Assert.Equal(e1.ItemDatas[k].Count, a1.ItemDatas[k].Count);
            // Tests each pair of keys for identity on both sides. In the shared fixture, 7 and 8
            // must be one object in both graphs, while 7 and 9 must be two.
            foreach (var k2 in keys)
                Assert.Equal(ReferenceEquals(e1.ItemDatas[k], e1.ItemDatas[k2]),
                    ReferenceEquals(a1.ItemDatas[k], a1.ItemDatas[k2]));
        }
    }
}
