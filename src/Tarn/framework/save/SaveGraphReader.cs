using System.Formats.Nrbf;
using System.Runtime.Serialization;

namespace TARN;

/// <summary>
/// Reads a graph of save records from the binary remoting format with the safe decoder, which only
/// parses records and never resolves or creates a type. The records are then mapped onto the classes
/// of <see cref="SaveRecordTypes"/> by comparing names; anything else in the file fails. Bounds:
/// decoding is linear in the input and stops at the end record (bytes after it are not read); arrays
/// are checked against the input's size before they are materialised; mapping follows the fixed shape of
/// the record classes (at most <see cref="MaxDepth"/> levels), and a record met twice (a shared
/// reference or a cycle) maps to the one object made for it. Every failure is a
/// <see cref="SerializationException"/> that says what is wrong.
/// </summary>
internal sealed class SaveGraphReader
{
    private const int MaxDepth = 16;
    private static readonly string[] MapMembers = ["Version", "Comparer", "HashSize"];

    private readonly Dictionary<SerializationRecord, object> _objects = new(ReferenceEqualityComparer.Instance);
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
            return new SaveGraphReader(buffer.Length).MapRecord(root, null, "the root", 0);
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

    private object MapRecord(SerializationRecord record, RecordShape? expected, string where, int depth)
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
            var memberWhere = shape.Name + "." + m.Name;
            object? value = m.Kind switch
            {
                MemberKind.Int32 => Typed(() => c.GetInt32(m.Name), memberWhere, "a 32-bit integer"),
                MemberKind.Boolean => Typed(() => c.GetBoolean(m.Name), memberWhere, "a boolean"),
                MemberKind.DateTime => Typed(() => c.GetDateTime(m.Name), memberWhere, "a date-time"),
                MemberKind.Record => Reference(c, m.Name, memberWhere) is { } r
                    ? MapRecord(r, m.Target, memberWhere, depth + 1)
                    : null,
                MemberKind.ItemMap => Reference(c, m.Name, memberWhere) is { } r
                    ? MapItems(r, m.Target!, memberWhere, depth + 1)
                    : null,
                _ => throw new InvalidOperationException("unknown member kind"),
            };
            m.Field.SetValue(obj, value);
        }
        return obj;
    }

    private static T Typed<T>(Func<T> read, string where, string what)
    {
        try { return read(); }
        catch (InvalidOperationException) { throw Fail($"{where} should be {what}."); }
    }

    /// <summary>The record a member refers to, or null for a null member.</summary>
    private static SerializationRecord? Reference(ClassRecord owner, string member, string where) =>
        owner.GetRawValue(member) switch
        {
            null => null,
            SerializationRecord r => r,
            _ => throw Fail($"{where} should refer to an object but holds a plain value."),
        };

    private static bool IsGeneric(SerializationRecord record, string definition, int arguments, out System.Reflection.Metadata.TypeName[] args)
    {
        var type = record.TypeName;
        args = [];
        if (!type.IsConstructedGenericType || type.GetGenericTypeDefinition().FullName != definition) return false;
        args = type.GetGenericArguments().ToArray();
        return args.Length == arguments;
    }

    private bool IsMapOf(SerializationRecord record, string definition, RecordShape value) =>
        IsGeneric(record, definition, 2, out var args) &&
        args[0].FullName == SaveRecordTypes.Int32Name &&
        SaveRecordTypes.TryGet(args[1].FullName, out var shape) && value.Type.IsAssignableFrom(shape.Type);

    private Dictionary<int, ItemData> MapItems(SerializationRecord record, RecordShape value, string where, int depth)
    {
        if (record is not ClassRecord map || !IsMapOf(map, SaveRecordTypes.DictionaryName, value))
            throw Fail($"{where} should be a map from 32-bit integers to {value.Name} but is {Quote(record.TypeName.FullName)}.");
        if (_objects.TryGetValue(map, out var known)) return (Dictionary<int, ItemData>)known;

        foreach (var member in MapMembers)
            if (!map.HasMember(member)) throw Fail($"the map {where} has no member {member}.");
        var hashSize = Typed(() => map.GetInt32("HashSize"), where + ".HashSize", "a 32-bit integer");
        if (hashSize < 0) throw Fail($"the map {where} has a negative size.");

        SerializationRecord?[] pairs = [];
        var pairsRecord = map.HasMember("KeyValuePairs") ? Reference(map, "KeyValuePairs", where + ".KeyValuePairs") : null;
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
            var entryWhere = $"{where}[{i}]";
            if (pairs[i] is not ClassRecord pair || !IsMapOf(pair, SaveRecordTypes.KeyValuePairName, value))
                throw Fail($"{entryWhere} should be a key/value pair.");
            if (!pair.HasMember("key") || !pair.HasMember("value"))
                throw Fail($"{entryWhere} lacks its key or its value.");
            var key = Typed(() => pair.GetInt32("key"), entryWhere + ".key", "a 32-bit integer");
            var item = Reference(pair, "value", entryWhere + ".value") is { } r
                ? (ItemData)MapRecord(r, value, entryWhere + ".value", depth + 1)
                : null;
            if (!items.TryAdd(key, item!)) throw Fail($"the map {where} holds the key {key} twice.");
        }
        return items;
    }
}

/// <summary>A save file's content that is not a readable save record graph.</summary>
public sealed class SaveDataFormatException(string message, Exception? inner = null)
    : SerializationException(message, inner);
