/*
 * Feeds hand-built record streams to DatFileTools.Bytes2Object and checks the refusal, its wording
 * and the memory it costs. Case turns a name into bytes: V100 and V101 write a sound record head
 * and let a lambda finish it, while Apply fills a barer stream. MapHeader, PairArray and
 * PairElement write the item map in that order, tied by ids: the record refers to map 3, the map
 * to array 4, the entries to items written last. Two further tests read streams that must be
 * accepted.
 */
using TARN;
using Xunit;

namespace Tarn.Tests.Save;

/// <summary>
/// Streams that a hostile or broken file might hold. Each fails with a <see cref="SaveDataFormatException"/>
/// that names the problem, allocating no more than a small multiple of its own size.
/// </summary>
public class HostileSaveStreamTests
{
    private const string Dictionary = NrbfStream.ItemMapName;
    private const string Pair = NrbfStream.ItemPairName;

    /// <summary>A first-version record with the login record given by <paramref name="login"/>.</summary>
    private static NrbfStream V100(Action<NrbfStream> login) =>
        Apply(new NrbfStream().Library()
            .Class(1, "SaveDataV100", ("BuildDataTime", "d"), ("LoginTime", "d"), ("LoginRecord", "c:LoginRecord"))
            .Date(new DateTime(2026, 1, 1)).Date(new DateTime(2026, 1, 2)), login);

    private static NrbfStream Apply(NrbfStream s, Action<NrbfStream> a)
    {
        // Handing the stream back lets a switch arm build, fill and convert it in one expression.
        a(s);
        return s;
    }

    /// <summary>A current record whose map is given by <paramref name="map"/> (written as object 3).</summary>
    private static NrbfStream V101(Action<NrbfStream> map) =>
        Apply(new NrbfStream().Library()
            .Class(1, "SaveDataV101", ("ItemDatas", "S:" + Dictionary), ("LastRecoveryEnergyTime", "d"),
                ("BuildDataTime", "d"), ("LoginTime", "d"), ("LoginRecord", "c:LoginRecord"))
            .Ref(3).Date(DateTime.MinValue).Date(new DateTime(2026, 1, 1)).Date(new DateTime(2026, 1, 2)).Null(), map);

    private static void MapHeader(NrbfStream s, int hashSize, bool pairs)
    {
        // Object 3 is the id V101 refers to for ItemDatas. The pairs flag changes the member
        // count, name, type and value together; if one were left out, the reader would take the
        // bytes after it for something else.
        s.W.Write((byte)4);
        s.W.Write(3);
        s.W.Write(Dictionary);
        s.W.Write(pairs ? 4 : 3);
        s.W.Write("Version");
        s.W.Write("Comparer");
        s.W.Write("HashSize");
        if (pairs) s.W.Write("KeyValuePairs");
        // One type code per member, in the order of the names: primitive, object, primitive and,
        // with pairs, object. The two bytes 8 after them say that both primitives are 32-bit
        // integers; objects need no such detail.
        s.W.Write((byte)0);
        s.W.Write((byte)2);
        s.W.Write((byte)0);
        if (pairs) s.W.Write((byte)2);
        s.W.Write((byte)8);
        s.W.Write((byte)8);
        s.Int(1).Null().Int(hashSize);
        if (pairs) s.Ref(4);
    }

    /// <summary>
    /// Id 4 is the one MapHeader writes as its reference to the entries.
    /// </summary>
    private static void PairArray(NrbfStream s, int length) => s.SystemClassArray(4, length, Pair);

    private static void PairElement(NrbfStream s, int id, int key, int valueRef, bool first)
    {
        // The first element carries the class description; later ones are short records that point
        // back to it by id. That id is fixed at -5, so the first element has to be passed -5 as
        // its own.
        if (first)
        {
            s.W.Write((byte)4);
            s.W.Write(id);
            s.W.Write(Pair);
            s.W.Write(2);
            s.W.Write("key");
            s.W.Write("value");
            s.W.Write((byte)0);
            s.W.Write((byte)4);
            s.W.Write((byte)8);
            s.W.Write("ItemData");
            s.W.Write(2);
        }
        else
        {
            s.W.Write((byte)1);
            s.W.Write(id);
            s.W.Write(-5);
        }
        // The value is a reference to an item that callers write after the array, so ids such as 6
        // point forward.
        s.Int(key).Ref(valueRef);
    }

    private static byte[] Case(string name) => name switch
    {
        "a name of two billion bytes" => Apply(new NrbfStream().Library(), s =>
        {
            s.W.Write((byte)5);
            s.W.Write(1);
            // The length prefix promises two billion bytes and 64 follow, so a reader that
            // allocates by the prefix breaks the memory limit.
            s.W.Write7BitEncodedInt(2_000_000_000);
            s.W.Write(new byte[64]);
        }).Bytes(),
        "two billion members" => Apply(new NrbfStream().Library(), s =>
        {
            s.W.Write((byte)5);
            s.W.Write(1);
            s.W.Write("SaveDataV100");
            s.W.Write(2_000_000_000);
            for (var i = 0; i < 50; i++) s.W.Write("m" + i);
        }).Bytes(),
        "a map claiming two billion entries" => V101(s =>
        {
            MapHeader(s, 7, pairs: true);
            PairArray(s, 2_000_000_000);
            // One short record fills the whole claimed array with nulls, so the stream keeps its
            // promise and the entry count itself must be refused.
            s.W.Write((byte)14); // the rest of the array is null
            s.W.Write(2_000_000_000);
            s.End();
        }).Bytes(),
        "a number array of two billion" => Apply(new NrbfStream(), s =>
        {
            s.W.Write((byte)15);
            s.W.Write(1);
            s.W.Write(2_000_000_000);
            s.W.Write((byte)8);
            // These 256 bytes hold 64 integers, against two billion claimed, which would take 8
            // GB.
            s.W.Write(new byte[256]);
        }).Bytes(),
        "a hash size of two billion" => V101(s =>
        {
            MapHeader(s, 2_000_000_000, pairs: true);
            PairArray(s, 1);
            PairElement(s, -5, 1001001, 6, first: true);
            s.Class(6, "ItemData", ("ItemId", "i"), ("Count", "i")).Int(1001001).Int(3).End();
        }).Bytes(),
        "nesting a hundred thousand deep" => V100(s =>
        {
            s.Class(3, "Node", ("next", "o"));
            for (var i = 0; i < 100_000; i++)
            {
                // Each round writes the next node as the value of the one before, using the class
                // of object 3 again, so nothing closes until the final null. A reader that
                // recursed without limit could overflow the stack, which ends the process and
                // cannot be caught.
                s.W.Write((byte)1);
                s.W.Write(i + 4);
                s.W.Write(3);
            }
            s.Null().End();
        }).Bytes(),
        "a record that contains itself" => V100(s => s.Ref(1).End()).Bytes(),
        "a reference to nothing" => V100(s => s.Ref(77).End()).Bytes(),
        "an unknown record kind" => Apply(new NrbfStream(), s => s.W.Write(new byte[] { 0x2A, 0, 0, 0, 0 })).Bytes(),
        "a remote method call" => Apply(new NrbfStream(), s => s.W.Write(new byte[] { 21, 0, 0, 0, 0, 0, 0, 0 })).Bytes(),
        "a class of the runtime" => Apply(new NrbfStream().Library(2, "System.Diagnostics.Process"),
            s => s.Class(1, "System.Diagnostics.Process", ("StartInfo", "o")).Null().End()).Bytes(),
        "a record class with its namespace" => Apply(new NrbfStream().Library(),
            s => s.Class(1, "TARN.ItemData", ("ItemId", "i"), ("Count", "i")).Int(1).Int(2).End()).Bytes(),
        "no end record" => Apply(new NrbfStream().Library(),
            s => s.Class(1, "ItemData", ("ItemId", "i"), ("Count", "i")).Int(1).Int(2)).Bytes(),
        "a member of the wrong type" => Apply(new NrbfStream().Library(),
            s => s.Class(1, "ItemData", ("ItemId", "i"), ("Count", "s")).Int(1).String(3, "many").End()).Bytes(),
        "a member missing" => Apply(new NrbfStream().Library(),
            s => s.Class(1, "ItemData", ("ItemId", "i")).Int(1).End()).Bytes(),
        "a login record of the wrong class" => V100(s =>
            s.Ref(3).Class(3, "ItemData", ("ItemId", "i"), ("Count", "i")).Int(1).Int(2).End()).Bytes(),
        "a key twice" => V101(s =>
        {
            MapHeader(s, 3, pairs: true);
            PairArray(s, 2);
            PairElement(s, -5, 10, 6, first: true);
            // The entry ids -5 and -7 differ and both entries may share item 6, so the repeated
            // key 10 is what has to be refused.
            PairElement(s, -7, 10, 6, first: false);
            s.Class(6, "ItemData", ("ItemId", "i"), ("Count", "i")).Int(10).Int(3).End();
        }).Bytes(),
        "a null entry" => V101(s =>
        {
            MapHeader(s, 3, pairs: true);
            PairArray(s, 1);
            s.Null().End();
        }).Bytes(),
        "entries missing" => V101(s =>
        {
            MapHeader(s, 3, pairs: false);
            s.End();
        }).Bytes(),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [InlineData("a name of two billion bytes", "not a well-formed record stream")]
    [InlineData("two billion members", "not a well-formed record stream")]
    [InlineData("a map claiming two billion entries", "claims 2000000000 entries")]
    [InlineData("a number array of two billion", "not a well-formed record stream")]
    [InlineData("nesting a hundred thousand deep", "unknown class 'Node'")]
    [InlineData("a record that contains itself", "should be a LoginRecord but is a SaveDataV100")]
    [InlineData("a reference to nothing", "records do not fit together")]
    [InlineData("an unknown record kind", "not a well-formed record stream")]
    [InlineData("a remote method call", "not a well-formed record stream")]
    [InlineData("a class of the runtime", "unknown class 'System.Diagnostics.Process'")]
    [InlineData("a record class with its namespace", "unknown class 'TARN.ItemData'")]
    [InlineData("no end record", "not a well-formed record stream")]
    [InlineData("a member of the wrong type", "ItemData.Count should be a 32-bit integer")]
    [InlineData("a member missing", "ItemData has no member Count")]
    [InlineData("a login record of the wrong class", "should be a LoginRecord but is a ItemData")]
    [InlineData("a key twice", "holds the key 10 twice")]
    [InlineData("a null entry", "should be a key/value pair")]
    [InlineData("entries missing", "entries of the map")]
    public void A_hostile_stream_fails_clearly_within_bounded_memory(string name, string says)
    {
        // Built before the counter is read, so that the builder's own allocations are not charged
        // to the reader.
        var bytes = Case(name);
        // The counter is per thread, so tests running in parallel do not add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();

        var ex = Assert.Throws<SaveDataFormatException>(() => DatFileTools.Bytes2Object(bytes));

        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.StartsWith("The save data cannot be read: ", ex.Message);
        Assert.Contains(says, ex.Message);
        // The flat million leaves room for fixed costs on tiny inputs, such as making the
        // exception; the 40 per input byte lets the limit grow with the stream.
        Assert.True(allocated < 1_000_000 + 40L * bytes.Length, $"{allocated:N0} bytes allocated for {bytes.Length:N0} bytes of input");
    }

    [Fact]
    public void An_out_of_proportion_hash_size_is_not_honoured()
    {
        var read = (SaveDataV101)DatFileTools.Bytes2Object(Case("a hash size of two billion"));
        Assert.Equal(3, read.ItemDatas[1001001].Count);
        // EnsureCapacity(0) asks for no growth and returns the present capacity, so this sees what
        // the map was really sized to.
        Assert.True(read.ItemDatas.EnsureCapacity(0) < 100);
    }

    [Fact]
    public void A_hand_built_stream_of_the_right_shape_reads()
    {
        // The builder itself is sound: the same shape with honest values is a valid save.
        var bytes = V101(s =>
        {
            MapHeader(s, 3, pairs: true);
            PairArray(s, 2);
            PairElement(s, -5, 10, 6, first: true);
            PairElement(s, -7, 11, 8, first: false);
            s.Class(6, "ItemData", ("ItemId", "i"), ("Count", "i")).Int(10).Int(3);
            // Item 8 is a short record that takes its class from item 6, so only its two values
            // follow.
            s.W.Write((byte)1);
            s.W.Write(8);
            s.W.Write(6);
            s.Int(11).Int(-4).End();
        }).Bytes();
        var read = (SaveDataV101)DatFileTools.Bytes2Object(bytes);
        Assert.Equal([10, 11], read.ItemDatas.Keys);
        Assert.Equal(-4, read.ItemDatas[11].Count);
        Assert.Null(read.LoginRecord);
    }
}
