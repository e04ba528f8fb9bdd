using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;

namespace TARN;

/// <summary>
/// Reads a graph of save records from the binary remoting format with the safe decoder, which only
/// parses records and never resolves or creates a type. The records are then mapped onto the classes
/// of <see cref="SaveRecordTypes"/> by comparing names; anything else in the file fails. Bounds:
/// decoding is linear in the input and stops at the end record (bytes after it are not read); arrays
/// are checked against the input's size before they are materialised; mapping follows the fixed shape of
/// the record classes (at most <see cref="MaxDepth"/> levels), and a record met twice (a shared
/// reference or a cycle) maps to the one object made for it. A null is read only where the record's
/// declaration lets one be (see <see cref="SaveRecordTypes"/>); a null anywhere else, a map key
/// included, is damage, so no record comes out that the code using it would trip over. Every failure is a
/// <see cref="SerializationException"/> that says what is wrong.
/// </summary>
internal sealed class SaveGraphReader
{
    private const int MaxDepth = 16;
    private static readonly string[] MapMembers = ["Version", "Comparer", "HashSize"];

    private readonly Dictionary<SerializationRecord, object> _objects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(TypeName, string, RecordShape), bool> _verdicts = new(VerdictKey.Instance);
    private readonly long _inputLength;

    private SaveGraphReader(long inputLength) => _inputLength = inputLength;

    public static object Read(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.Length == 0) throw Fail("there is no data.");
        using var stream = new MemoryStream(buffer, writable: false);
        SerializationRecord root;
        try
        {
            root = NrbfDecoder.Decode(stream, leaveOpen: true);
        }
        catch (Exception ex) when (IsDecoderFailure(ex))
        {
            throw Fail($"it is not a well-formed record stream ({ex.Message})", ex);
        }
        try
        {
            return new SaveGraphReader(buffer.Length).MapRecord(root, null, new Place("the root"), 0);
        }
        catch (Exception ex) when (ex is not SaveDataFormatException && IsDecoderFailure(ex))
        {
            throw Fail($"its records do not fit together ({ex.Message})", ex);
        }
    }

    /// <summary>What the decoder and its records throw for input they cannot make sense of.</summary>
    private static bool IsDecoderFailure(Exception ex) =>
        ex is SerializationException or NotSupportedException or IOException or ArgumentException or
            InvalidOperationException or KeyNotFoundException or FormatException or OverflowException or
            InvalidCastException;

    private static SaveDataFormatException Fail(string reason, Exception? inner = null) =>
        new("The save data cannot be read: " + reason, inner);

    private static string Quote(string text) => text.Length <= 80 ? "'" + text + "'" : "'" + text[..80] + "…'";

    /// <summary>
    /// Where in the graph a value sits: a record class, its member, an entry of that member and a field of
    /// the entry ("SaveDataV101.ItemDatas[3].value"). Spelled out only when a message needs it, so mapping
    /// a large map builds no text.
    /// </summary>
    private readonly record struct Place(string Path, string? Member = null, int Index = -1, string? Field = null)
    {
        public Place this[int index] =>
            Index < 0 && Field == null ? this with { Index = index } : new Place(ToString(), null, index);

        public Place Dot(string name) =>
            Index >= 0 || Field != null
                ? this with { Field = Field == null ? name : Field + "." + name }
                : this with { Member = Member == null ? name : Member + "." + name };

        public override string ToString() =>
            Path + (Member == null ? "" : "." + Member) + (Index >= 0 ? "[" + Index + "]" : "") +
            (Field == null ? "" : "." + Field);
    }

    private object MapRecord(SerializationRecord record, RecordShape? expected, Place where, int depth)
    {
        if (depth > MaxDepth) throw Fail($"{where} is nested too deeply.");
        if (record is not ClassRecord c)
            throw Fail($"{where} should be a record class but is a {record.RecordType} record.");
        var name = c.TypeName.FullName;
        if (!SaveRecordTypes.TryGet(name, out var shape))
            throw Fail($"{where} is of an unknown class {Quote(name)}.");
        if (expected != null && !expected.Type.IsAssignableFrom(shape.Type))
            throw Fail($"{where} should be a {expected.Name} but is a {shape.Name}.");
        if (_objects.TryGetValue(c, out var known)) return known;

        var obj = shape.Create();
        _objects[c] = obj;
        foreach (var m in shape.Members)
        {
            if (!c.HasMember(m.Name)) throw Fail($"{shape.Name} has no member {m.Name}.");
            var at = new Place(shape.Name, m.Name);
            object? value = m.Kind switch
            {
                MemberKind.Int32 => Value<int>(c, m.Name, at, "a 32-bit integer"),
                MemberKind.Boolean => Value<bool>(c, m.Name, at, "a boolean"),
                MemberKind.DateTime => Value<DateTime>(c, m.Name, at, "a date-time"),
                MemberKind.Record => Reference(c, m.Name, at) is { } r
                    ? MapRecord(r, m.Target, at, depth + 1)
                    : m.MayBeNull ? null : throw IsNull(at, "a " + m.Target!.Name),
                MemberKind.ItemMap => Reference(c, m.Name, at) is { } r
                    ? MapItems(r, m, at, depth + 1)
                    : m.MayBeNull ? null : throw IsNull(at, MapOf(m.Target!)),
                _ => throw new InvalidOperationException("unknown member kind"),
            };
            m.Field.SetValue(obj, value);
        }
        return obj;
    }

    /// <summary>
    /// The value of a member of a value type, boxed as the decoder holds it. A null there is never a value
    /// (no writer puts one there), so it is damage like a value of another type.
    /// </summary>
    private static object Value<T>(ClassRecord record, string member, Place where, string what) where T : struct =>
        record.GetRawValue(member) switch
        {
            T and var value => value,
            null => throw IsNull(where, what),
            _ => throw Fail($"{where} should be {what}."),
        };

    /// <summary>
    /// A null where the record's declaration does not let one be (see <see cref="SaveRecordTypes"/>): the
    /// code that uses the member counts on it, so the file is damaged.
    /// </summary>
    private static SaveDataFormatException IsNull(Place where, string what) =>
        Fail($"{where} should be {what} but is null.");

    private static string MapOf(RecordShape value) => "a map from 32-bit integers to " + value.Name;

    /// <summary>The record a member refers to, or null for a null member.</summary>
    private static SerializationRecord? Reference(ClassRecord owner, string member, Place where) =>
        owner.GetRawValue(member) switch
        {
            null => null,
            SerializationRecord r => r,
            _ => throw Fail($"{where} should refer to an object but holds a plain value."),
        };

    /// <summary>
    /// Whether the record is a <paramref name="definition"/> over 32-bit keys and a class assignable to
    /// <paramref name="value"/>; the records of one class share their type name, so each is checked once.
    /// </summary>
    private bool IsMapOf(SerializationRecord record, string definition, RecordShape value)
    {
        var type = record.TypeName;
        var key = (type, definition, value);
        if (_verdicts.TryGetValue(key, out var known)) return known;
        var ok = false;
        if (type.IsConstructedGenericType && type.GetGenericTypeDefinition().FullName == definition)
        {
            var args = type.GetGenericArguments();
            ok = args.Length == 2 && args[0].FullName == SaveRecordTypes.Int32Name &&
                 SaveRecordTypes.TryGet(args[1].FullName, out var shape) && value.Type.IsAssignableFrom(shape.Type);
        }
        _verdicts[key] = ok;
        return ok;
    }

    private Dictionary<int, ItemData> MapItems(SerializationRecord record, MemberShape member, Place where, int depth)
    {
        var value = member.Target!;
        if (record is not ClassRecord map || !IsMapOf(map, SaveRecordTypes.DictionaryName, value))
            throw Fail($"{where} should be {MapOf(value)} but is {Quote(record.TypeName.FullName)}.");
        if (_objects.TryGetValue(map, out var known)) return (Dictionary<int, ItemData>)known;

        foreach (var name in MapMembers)
            if (!map.HasMember(name)) throw Fail($"the map {where} has no member {name}.");
        var hashSize = (int)Value<int>(map, "HashSize", where.Dot("HashSize"), "a 32-bit integer");
        if (hashSize < 0) throw Fail($"the map {where} has a negative size.");

        SerializationRecord?[] pairs = [];
        var pairsRecord = map.HasMember("KeyValuePairs") ? Reference(map, "KeyValuePairs", where.Dot("KeyValuePairs")) : null;
        if (pairsRecord != null)
        {
            if (pairsRecord is not SZArrayRecord<SerializationRecord> array)
                throw Fail($"the entries of {where} should be an array of key/value pairs.");
            // Every real entry takes bytes of the input: a longer array is a forged length.
            if (array.Length > _inputLength)
                throw Fail($"the map {where} claims {array.Length} entries, more than the data can hold.");
            pairs = array.GetArray();
        }
        else if (hashSize != 0)
        {
            throw Fail($"the entries of the map {where} are missing.");
        }

        // A dictionary read back keeps its stored size, so writing it again gives the same bytes; a size
        // out of all proportion to the entries is not honoured.
        var capacity = hashSize <= pairs.Length * 4L + 64 ? hashSize : pairs.Length;
        var items = new Dictionary<int, ItemData>(capacity);
        _objects[map] = items;
        for (var i = 0; i < pairs.Length; i++)
        {
            if (pairs[i] is not ClassRecord pair || !IsMapOf(pair, SaveRecordTypes.KeyValuePairName, value))
                throw Fail($"{where[i]} should be a key/value pair.");
            if (!pair.HasMember("key") || !pair.HasMember("value"))
                throw Fail($"{where[i]} lacks its key or its value.");
            var key = (int)Value<int>(pair, "key", where[i].Dot("key"), "a 32-bit integer");
            var item = Reference(pair, "value", where[i].Dot("value")) is { } r
                ? (ItemData)MapRecord(r, value, where[i].Dot("value"), depth + 1)
                : member.ValuesMayBeNull ? null : throw IsNull(where[i].Dot("value"), "a " + value.Name);
            if (!items.TryAdd(key, item!)) throw Fail($"the map {where} holds the key {key} twice.");
        }
        return items;
    }
}

/// <summary>A save file's content that is not a readable save record graph.</summary>
public sealed class SaveDataFormatException(string message, Exception? inner = null)
    : SerializationException(message, inner);

/// <summary>Compares verdict keys by the identity of the type name and the shape.</summary>
internal sealed class VerdictKey : IEqualityComparer<(TypeName, string, RecordShape)>
{
    public static readonly VerdictKey Instance = new();

    public bool Equals((TypeName, string, RecordShape) a, (TypeName, string, RecordShape) b) =>
        ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2 && ReferenceEquals(a.Item3, b.Item3);

    public int GetHashCode((TypeName, string, RecordShape) key) =>
        HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Item1), key.Item2,
            System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key.Item3));
}
