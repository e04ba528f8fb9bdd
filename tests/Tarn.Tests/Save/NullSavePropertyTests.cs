using CsCheck;
using TARN;
using Xunit;

namespace Tarn.Tests.Save;

/// <summary>
/// Random record graphs, built by hand so that any place may hold a null, even places no writer leaves
/// one (a count, a date, a key, the map's size or entries, an entry). A null is read only where it means
/// "none yet" (the login record; the comparer and the version of a map, which nothing reads; the entries
/// of an empty map); any other makes the read fail as a damaged save naming one of the nulls, and a
/// graph that reads holds what was built and comes back the same through our writer.
/// </summary>
public class NullSavePropertyTests
{
    /// <summary>The record of an item; a null field is a null in the file.</summary>
    private sealed record Item(int? ItemId, int? Count);

    /// <summary>An entry of the map: its key and the item it refers to (an index into the graph's items), either null.</summary>
    private sealed record Entry(int? Key, int? Item);

    private enum Pairs { Absent, Null, Array }

    /// <summary>
    /// The map: its version, whether it refers to its comparer, its size, and its entries (null ones
    /// included) as an array, a null or no member at all.
    /// </summary>
    private sealed record Map(int? Version, bool Comparer, int? HashSize, Pairs Pairs, Entry?[] Entries);

    private sealed record Login(DateTime? RecordDate, bool? Yesterday);

    /// <summary>
    /// A first-version or current record. <see cref="Inline"/>: set values are declared with their own
    /// type, as a serializer writes them, rather than as objects. Items nothing refers to are in the file
    /// too, and unread.
    /// </summary>
    private sealed record Graph(bool Current, bool Inline, DateTime? Build, DateTime? LoginTime, Login? Login,
        DateTime? Recovery, Map? Map, Item[] Items)
    {
        public override string ToString() =>
            $"{(Current ? "V101" : "V100")} inline {Inline} build {Build?.Ticks} login {LoginTime?.Ticks} record {Login} " +
            $"recovery {Recovery?.Ticks} map {(Map == null ? "null" : $"v{Map.Version} c{Map.Comparer} h{Map.HashSize} {Map.Pairs} [{string.Join(", ", Map.Entries.Select(e => e?.ToString() ?? "null"))}]")} " +
            $"items [{string.Join(", ", Items.Select(i => i.ToString()))}]";
    }

    /// <summary>Percent of places that hold a null in one graph.</summary>
    private static readonly Gen<int> NullRates = Gen.Frequency((2, Gen.Const(0)), (3, Gen.Const(3)), (3, Gen.Const(15)), (1, Gen.Const(50)));

    private static Gen<bool> IsNull(int rate) => Gen.Int[0, 99].Select(p => p < rate);

    /// <summary>How often a place where a null is allowed holds one, whatever the graph's rate.</summary>
    private const int AllowedNullRate = 25;

    private static Gen<T?> OrNull<T>(Gen<T> gen, int rate) where T : struct =>
        Gen.Select(IsNull(rate), gen, (none, v) => none ? (T?)null : v);

    private static readonly Gen<DateTime> Dates = Gen.Long[DateTime.MinValue.Ticks, DateTime.MaxValue.Ticks].Select(t => new DateTime(t));

    private static Gen<Map> Maps(int rate, int items) =>
        from entries in Gen.Int[0, 12]
        from offset in Gen.Int[-5000, 5000]
        from keys in OrNull(Gen.Const(0), rate).Array[entries]
        from targets in OrNull(Gen.Int[0, items - 1], rate).Array[entries]
        from nullEntries in IsNull(rate / 2).Array[entries]
        from pairs in Gen.Frequency((1, Gen.Const(Pairs.Absent)), (1, Gen.Const(Pairs.Null)), (6, Gen.Const(Pairs.Array)))
        from extra in Gen.Int[0, 3]
        from emptySize in Gen.OneOf(Gen.Const(0), Gen.Const(3))
        from hashSize in OrNull(Gen.Const(pairs == Pairs.Array ? entries + extra : emptySize), rate)
        from version in OrNull(Gen.Int[0, 20], AllowedNullRate)
        from comparer in IsNull(AllowedNullRate).Select(n => !n)
        select new Map(version, comparer, hashSize, pairs,
            Enumerable.Range(0, entries)
                .Select(i => nullEntries[i] ? null : new Entry(keys[i] == null ? null : offset + 3 * i, targets[i]))
                .ToArray());

    private static readonly Gen<Graph> Graphs =
        from rate in NullRates
        from current in Gen.Bool
        from inline in Gen.Bool
        from build in OrNull(Dates, rate)
        from loginTime in OrNull(Dates, rate)
        from hasLogin in IsNull(AllowedNullRate).Select(n => !n)
        from recordDate in OrNull(Dates, rate)
        from yesterday in OrNull(Gen.Bool, rate)
        from recovery in OrNull(Dates, rate)
        from items in Gen.Int[1, 6]
        from ids in OrNull(Gen.Int, rate).Array[items]
        from counts in OrNull(Gen.Int, rate).Array[items]
        from hasMap in IsNull(rate).Select(n => !n)
        from map in Maps(rate, items)
        select new Graph(current, inline, build, loginTime, hasLogin ? new Login(recordDate, yesterday) : null,
            recovery, hasMap ? map : null, ids.Zip(counts, (id, count) => new Item(id, count)).ToArray());

    /// <summary>A member's value as the stream holds it: null, a primitive, or a reference to a record id.</summary>
    private readonly record struct Ref(int Id);

    private static void Put(NrbfStream s, int id, string name, bool system, bool inline, params (string name, object? value)[] members)
    {
        s.Class(id, name, system, members.Select(m => (m.name, m.value switch
        {
            int when inline => "i",
            bool when inline => "b",
            DateTime when inline => "d",
            _ => "o",
        })).ToArray());
        foreach (var (_, value) in members)
        {
            switch (value)
            {
                case null: s.Null(); break;
                case Ref r: s.Ref(r.Id); break;
                case int v: if (inline) s.Int(v); else s.Typed(v); break;
                case bool v: if (inline) s.Bool(v); else s.Typed(v); break;
                case DateTime v: if (inline) s.Date(v); else s.Typed(v); break;
            }
        }
    }

    private const int LoginId = 3, MapId = 4, ComparerId = 5, PairsId = 6, FirstItemId = 7;

    private static byte[] Stream(Graph g)
    {
        var s = new NrbfStream().Library();
        var login = g.Login == null ? null : (object)new Ref(LoginId);
        if (g.Current)
            Put(s, 1, "SaveDataV101", false, g.Inline, ("ItemDatas", g.Map == null ? null : new Ref(MapId)),
                ("LastRecoveryEnergyTime", g.Recovery), ("BuildDataTime", g.Build), ("LoginTime", g.LoginTime), ("LoginRecord", login));
        else
            Put(s, 1, "SaveDataV100", false, g.Inline, ("BuildDataTime", g.Build), ("LoginTime", g.LoginTime), ("LoginRecord", login));
        if (g.Login != null)
            Put(s, LoginId, "LoginRecord", false, g.Inline, ("RecordDate", g.Login.RecordDate), ("YesterdayHadLogin", g.Login.Yesterday));
        if (g.Current && g.Map is { } map)
        {
            var members = new List<(string, object?)>
                { ("Version", map.Version), ("Comparer", map.Comparer ? new Ref(ComparerId) : null), ("HashSize", map.HashSize) };
            if (map.Pairs != Pairs.Absent) members.Add(("KeyValuePairs", map.Pairs == Pairs.Array ? new Ref(PairsId) : null));
            Put(s, MapId, NrbfStream.ItemMapName, true, g.Inline, members.ToArray());
            if (map.Comparer) Put(s, ComparerId, SaveRecordTypes.ComparerName, true, g.Inline);
            if (map.Pairs == Pairs.Array)
            {
                s.SystemClassArray(PairsId, map.Entries.Length, NrbfStream.ItemPairName);
                for (var i = 0; i < map.Entries.Length; i++)
                {
                    if (map.Entries[i] is not { } e) s.Null();
                    else Put(s, -100 - i, NrbfStream.ItemPairName, true, g.Inline,
                        ("key", e.Key), ("value", e.Item is { } item ? new Ref(FirstItemId + item) : null));
                }
            }
        }
        for (var i = 0; i < g.Items.Length; i++)
            Put(s, FirstItemId + i, "ItemData", false, g.Inline, ("ItemId", g.Items[i].ItemId), ("Count", g.Items[i].Count));
        return s.End().Bytes();
    }

    /// <summary>The message of each null that a save may not hold in this graph; none when it reads.</summary>
    private static List<string> Refusals(Graph g)
    {
        var found = new List<string>();
        var root = g.Current ? "SaveDataV101" : "SaveDataV100";
        void IfNull(object? value, string where, string what)
        {
            if (value == null) found.Add($"{where} should be {what} but is null.");
        }
        void ItemRead(Item item)
        {
            IfNull(item.ItemId, "ItemData.ItemId", "a 32-bit integer");
            IfNull(item.Count, "ItemData.Count", "a 32-bit integer");
        }

        IfNull(g.Build, root + ".BuildDataTime", "a date-time");
        IfNull(g.LoginTime, root + ".LoginTime", "a date-time");
        if (g.Login != null)
        {
            IfNull(g.Login.RecordDate, "LoginRecord.RecordDate", "a date-time");
            IfNull(g.Login.Yesterday, "LoginRecord.YesterdayHadLogin", "a boolean");
        }
        if (!g.Current) return found;
        IfNull(g.Recovery, root + ".LastRecoveryEnergyTime", "a date-time");
        var map = root + ".ItemDatas";
        if (g.Map == null)
        {
            found.Add($"{map} should be a map from 32-bit integers to ItemData but is null.");
            return found;
        }
        IfNull(g.Map.HashSize, map + ".HashSize", "a 32-bit integer");
        if (g.Map.Pairs != Pairs.Array)
        {
            if (g.Map.HashSize is not (null or 0)) found.Add($"the entries of the map {map} are missing.");
            return found;
        }
        for (var i = 0; i < g.Map.Entries.Length; i++)
        {
            if (g.Map.Entries[i] is not { } e)
            {
                found.Add($"{map}[{i}] should be a key/value pair.");
                continue;
            }
            IfNull(e.Key, $"{map}[{i}].key", "a 32-bit integer");
            IfNull(e.Item, $"{map}[{i}].value", "a ItemData");
            if (e.Item is { } item) ItemRead(g.Items[item]);
        }
        return found;
    }

    /// <summary>What a graph that reads must hold: every value as built, items shared as built.</summary>
    private static void AssertHolds(Graph g, object read)
    {
        var record = Assert.IsAssignableFrom<SaveDataV100>(read);
        Assert.Equal(g.Current, read is SaveDataV101);
        Assert.Equal(g.Build!.Value.Ticks, record.BuildDataTime.Ticks);
        Assert.Equal(g.LoginTime!.Value.Ticks, record.LoginTime.Ticks);
        if (g.Login == null) Assert.Null(record.LoginRecord);
        else Assert.Equal((g.Login.RecordDate!.Value.Ticks, g.Login.Yesterday!.Value),
            (record.LoginRecord!.RecordDate.Ticks, record.LoginRecord.YesterdayHadLogin));
        if (read is not SaveDataV101 current) return;
        Assert.Equal(g.Recovery!.Value.Ticks, current.LastRecoveryEnergyTime.Ticks);
        var entries = g.Map!.Pairs == Pairs.Array ? g.Map.Entries.Select(e => e!).ToArray() : [];
        Assert.Equal(entries.Select(e => e.Key!.Value), current.ItemDatas.Keys);
        foreach (var e in entries)
        {
            var item = g.Items[e.Item!.Value];
            Assert.Equal((item.ItemId!.Value, item.Count!.Value), (current.ItemDatas[e.Key!.Value].ItemId, current.ItemDatas[e.Key.Value].Count));
            foreach (var other in entries)
                Assert.Equal(e.Item == other.Item, ReferenceEquals(current.ItemDatas[e.Key.Value], current.ItemDatas[other.Key!.Value]));
        }
    }

    [Fact]
    public void A_null_reads_only_where_it_means_none_and_anywhere_else_the_save_is_refused()
    {
        Graphs.Sample(g =>
        {
            var bytes = Stream(g);
            var refusals = Refusals(g);
            if (refusals.Count > 0)
            {
                var ex = Assert.Throws<SaveDataFormatException>(() => DatFileTools.Bytes2Object(bytes));
                const string Prefix = "The save data cannot be read: ";
                Assert.StartsWith(Prefix, ex.Message);
                Assert.Contains(ex.Message[Prefix.Length..], refusals);
                return;
            }
            var read = DatFileTools.Bytes2Object(bytes);
            AssertHolds(g, read);
            var again = DatFileTools.Bytes2Object(SaveFixtures.Written(read));
            SaveFixtures.AssertSameGraph((BaseSaveData)read, again);
        }, iter: 400, threads: 1);
    }
}
