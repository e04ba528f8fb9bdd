using System.Reflection;

namespace TARN;

/// <summary>
/// The fixed table of classes a save graph may hold, and how each one is laid out in the stored form.
/// Reading maps class names found in a file to these entries by plain text comparison: a name from a
/// file is never used to look up or create a type. A new record version is added here with one line.
///
/// Layout of a class (the one the classic binary serializer of the format uses): its name without
/// namespace; all its fields, those it declares first, then those of each base class up the chain, each in
/// declaration order, named as declared. Supported field types: 32-bit integers, booleans, date-times,
/// classes of this table, and the map from item ids to item counts.
///
/// Nulls: a field that refers to a record, and the values of a map, may be null in a file only where the
/// declaration says so with a nullable annotation (<c>LoginRecord?</c>); there a null means "none yet" and
/// the code that reads the field supplies it. Anywhere else, and in a field of a value type, a null is
/// damage and the reader refuses the file.
/// </summary>
internal static class SaveRecordTypes
{
    private static readonly Dictionary<string, RecordShape> ByName = new(StringComparer.Ordinal);
    private static readonly Dictionary<Type, RecordShape> ByType = new();

    static SaveRecordTypes()
    {
        Add<SaveDataV100>(static () => new SaveDataV100());
        Add<SaveDataV101>(static () => new SaveDataV101());
        Add<ItemData>(static () => new ItemData());
        Add<LoginRecord>(static () => new LoginRecord());
        foreach (var shape in ByType.Values) shape.Members = BuildMembers(shape.Type);
    }

    private static void Add<T>(Func<object> create) where T : class
    {
        var shape = new RecordShape(typeof(T).Name, typeof(T), create);
        ByName.Add(shape.Name, shape);
        ByType.Add(shape.Type, shape);
    }

    public static bool TryGet(string name, out RecordShape shape) => ByName.TryGetValue(name, out shape!);

    public static bool TryGet(Type type, out RecordShape shape) => ByType.TryGetValue(type, out shape!);

    private static MemberShape[] BuildMembers(Type type)
    {
        var nullability = new NullabilityInfoContext();
        var members = new List<MemberShape>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var declared = t.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                       BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
            {
                if (!field.IsPublic)
                    throw new InvalidOperationException(
                        $"Save record class {type.Name} has a non-public field {field.Name}; record fields are public.");
                var kind = KindOf(type, field, out var target);
                var annotated = nullability.Create(field);
                var mayBeNull = kind is MemberKind.Record or MemberKind.ItemMap && annotated.ReadState != NullabilityState.NotNull;
                var valuesMayBeNull = kind == MemberKind.ItemMap && annotated.GenericTypeArguments[1].ReadState != NullabilityState.NotNull;
                members.Add(new MemberShape(field.Name, kind, field, target, mayBeNull, valuesMayBeNull));
            }
        }
        return members.ToArray();
    }

    private static MemberKind KindOf(Type owner, FieldInfo field, out RecordShape? target)
    {
        target = null;
        var t = field.FieldType;
        if (t == typeof(int)) return MemberKind.Int32;
        if (t == typeof(bool)) return MemberKind.Boolean;
        if (t == typeof(DateTime)) return MemberKind.DateTime;
        if (ByType.TryGetValue(t, out var record))
        {
            target = record;
            return MemberKind.Record;
        }
        if (t == typeof(Dictionary<int, ItemData>))
        {
            target = ByType[typeof(ItemData)];
            return MemberKind.ItemMap;
        }
        throw new InvalidOperationException(
            $"Field {field.Name} of save record class {owner.Name} has a type ({t.Name}) that saves do not hold.");
    }

    // Names of the framework classes as the stored form spells them.
    public const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    public const string DictionaryName = "System.Collections.Generic.Dictionary`2";
    public const string KeyValuePairName = "System.Collections.Generic.KeyValuePair`2";
    public const string Int32Name = "System.Int32";
    private const string Int32Argument = "[" + Int32Name + ", " + CoreLibrary + "]";
    public const string ComparerName = "System.Collections.Generic.GenericEqualityComparer`1[" + Int32Argument + "]";

    public static string MapName(RecordShape value, string library) =>
        DictionaryName + "[" + Int32Argument + ",[" + value.Name + ", " + library + "]]";

    public static string PairName(RecordShape value, string library) =>
        KeyValuePairName + "[" + Int32Argument + ",[" + value.Name + ", " + library + "]]";
}

internal enum MemberKind { Int32, Boolean, DateTime, Record, ItemMap }

/// <summary>A record class of the table: its stored name, its type, how to create an empty one, its fields.</summary>
internal sealed class RecordShape(string name, Type type, Func<object> create)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;
    public Func<object> Create { get; } = create;
    public MemberShape[] Members { get; set; } = [];
}

/// <summary>
/// One stored field; <see cref="Target"/> is the record class a reference or a map's value holds;
/// <see cref="MayBeNull"/> and <see cref="ValuesMayBeNull"/> say, from the field's declaration, whether the
/// reference and a map's values may be null (an unannotated declaration may).
/// </summary>
internal sealed class MemberShape(string name, MemberKind kind, FieldInfo field, RecordShape? target,
    bool mayBeNull, bool valuesMayBeNull)
{
    public string Name { get; } = name;
    public MemberKind Kind { get; } = kind;
    public FieldInfo Field { get; } = field;
    public RecordShape? Target { get; } = target;
    public bool MayBeNull { get; } = mayBeNull;
    public bool ValuesMayBeNull { get; } = valuesMayBeNull;
}
