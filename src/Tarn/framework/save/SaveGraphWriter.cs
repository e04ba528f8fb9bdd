using System.Runtime.Serialization;
using System.Text;

namespace TARN;

/// <summary>
/// Writes a graph of save records in the binary remoting format, laid out record for record as the
/// classic binary serializer of that format lays out the same classes, so that either side reads the
/// other's files:
/// - object ids: the root is 1; every object, library and inline structure takes the next number when
///   it is first met (inline structures take it negated); a shared object is written once and referred to;
/// - objects referred to by a member are written after the object that refers to them, in the order
///   the references were met;
/// - the record classes belong to one library whose name is a setting (<see cref="SaveSettings.LibraryName"/>);
/// - a map of items is laid out as the framework's generic dictionary: Version, Comparer, HashSize and,
///   when it has storage, KeyValuePairs (an array of key/value structures written inline);
/// - date-times are 64 bits: the ticks with the kind in the top two bits.
/// The dictionary's Version is written as its number of entries, which is what a dictionary filled only
/// by adding holds; readers use it for nothing but the enumeration guard.
/// </summary>
internal sealed class SaveGraphWriter
{
    private enum Pending { Record, Map, Comparer, Pairs }

    private const byte SerializedStreamHeader = 0;
    private const byte ClassWithId = 1;
    private const byte SystemClassWithMembersAndTypes = 4;
    private const byte ClassWithMembersAndTypes = 5;
    private const byte BinaryArray = 7;
    private const byte MemberReference = 9;
    private const byte ObjectNull = 10;
    private const byte MessageEnd = 11;
    private const byte BinaryLibrary = 12;

    private const byte TypePrimitive = 0;
    private const byte TypeSystemClass = 3;
    private const byte TypeClass = 4;

    private const byte PrimitiveBoolean = 1;
    private const byte PrimitiveInt32 = 8;
    private const byte PrimitiveDateTime = 13;

    /// <summary>Stands for the key comparer every map of 32-bit keys shares.</summary>
    private static readonly object SharedComparer = new();

    private readonly BinaryWriter _w;
    private readonly string _library;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, int> _metadata = new();
    private readonly Queue<(Pending kind, object obj, int id, RecordShape? shape)> _queue = new();
    private int _lastId;
    private int _libraryId;

    private SaveGraphWriter(Stream stream, string library)
    {
        _w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
        _library = library;
    }

    /// <summary>Writes the graph of <paramref name="root"/>, which must be of a save record class.</summary>
    public static void Write(object root, Stream stream, string libraryName)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentException.ThrowIfNullOrWhiteSpace(libraryName);
        var writer = new SaveGraphWriter(stream, libraryName);
        writer.WriteGraph(root);
    }

    private void WriteGraph(object root)
    {
        var shape = ShapeOf(root);
        var rootId = ++_lastId;
        _ids[root] = rootId;
        _w.Write(SerializedStreamHeader);
        _w.Write(rootId);
        _w.Write(-1); // header id
        _w.Write(1); // major version
        _w.Write(0); // minor version
        _queue.Enqueue((Pending.Record, root, rootId, shape));
        while (_queue.TryDequeue(out var item))
        {
            switch (item.kind)
            {
                case Pending.Record: WriteRecord(item.obj, item.id, item.shape!); break;
                case Pending.Map: WriteMap((Dictionary<int, ItemData>)item.obj, item.id, item.shape!); break;
                case Pending.Comparer: WriteComparer(item.id); break;
                case Pending.Pairs: WritePairs(((PairsOf)item.obj).Map, item.id, item.shape!); break;
            }
        }
        _w.Write(MessageEnd);
        _w.Flush();
    }

    private static RecordShape ShapeOf(object obj) =>
        SaveRecordTypes.TryGet(obj.GetType(), out var shape)
            ? shape
            : throw new SerializationException(
                $"Objects of class {obj.GetType().Name} cannot be written to a save: only the save record classes can.");

    private int LibraryId()
    {
        if (_libraryId != 0) return _libraryId;
        _libraryId = ++_lastId;
        _w.Write(BinaryLibrary);
        _w.Write(_libraryId);
        _w.Write(_library);
        return _libraryId;
    }

    private void WriteRecord(object obj, int id, RecordShape shape)
    {
        if (_metadata.TryGetValue(shape, out var metadataId))
        {
            _w.Write(ClassWithId);
            _w.Write(id);
            _w.Write(metadataId);
        }
        else
        {
            var libraryId = LibraryId();
            _metadata[shape] = id;
            _w.Write(ClassWithMembersAndTypes);
            _w.Write(id);
            _w.Write(shape.Name);
            var members = shape.Members;
            _w.Write(members.Length);
            foreach (var m in members) _w.Write(m.Name);
            foreach (var m in members)
                _w.Write(m.Kind switch
                {
                    MemberKind.Record => TypeClass,
                    MemberKind.ItemMap => TypeSystemClass,
                    _ => TypePrimitive,
                });
            foreach (var m in members)
            {
                switch (m.Kind)
                {
                    case MemberKind.Int32: _w.Write(PrimitiveInt32); break;
                    case MemberKind.Boolean: _w.Write(PrimitiveBoolean); break;
                    case MemberKind.DateTime: _w.Write(PrimitiveDateTime); break;
                    case MemberKind.Record:
                        _w.Write(m.Target!.Name);
                        _w.Write(libraryId);
                        break;
                    case MemberKind.ItemMap: _w.Write(SaveRecordTypes.MapName(m.Target!, _library)); break;
                }
            }
            _w.Write(libraryId);
        }

        foreach (var m in shape.Members)
        {
            var value = m.Field.GetValue(obj);
            switch (m.Kind)
            {
                case MemberKind.Int32: _w.Write((int)value!); break;
                case MemberKind.Boolean: _w.Write((bool)value!); break;
                case MemberKind.DateTime: WriteDateTime((DateTime)value!); break;
                case MemberKind.Record: WriteReference(value, Pending.Record, m.Target!); break;
                case MemberKind.ItemMap: WriteReference(value, Pending.Map, m.Target!); break;
            }
        }
    }

    private void WriteDateTime(DateTime value) =>
        _w.Write((long)((ulong)value.Ticks | ((ulong)value.Kind << 62)));

    /// <summary>A member that refers to an object: null, a reference to one already met, or a new one queued.</summary>
    private void WriteReference(object? value, Pending kind, RecordShape shape)
    {
        if (value == null)
        {
            _w.Write(ObjectNull);
            return;
        }
        if (!_ids.TryGetValue(value, out var id))
        {
            id = ++_lastId;
            _ids[value] = id;
            if (kind == Pending.Record) shape = ShapeOf(value);
            _queue.Enqueue((kind, value, id, shape));
        }
        _w.Write(MemberReference);
        _w.Write(id);
    }

    private bool ReuseMetadata(string key, int id)
    {
        if (!_metadata.TryGetValue(key, out var metadataId))
        {
            _metadata[key] = id;
            return false;
        }
        _w.Write(ClassWithId);
        _w.Write(id);
        _w.Write(metadataId);
        return true;
    }

    private void WriteMap(Dictionary<int, ItemData> map, int id, RecordShape valueShape)
    {
        // The dictionary stores its pairs only once it has storage; its capacity is the hash size.
        var hashSize = map.EnsureCapacity(0);
        var hasPairs = hashSize > 0;
        var name = SaveRecordTypes.MapName(valueShape, _library);
        if (!ReuseMetadata(name + (hasPairs ? "|pairs" : "|empty"), id))
        {
            _w.Write(SystemClassWithMembersAndTypes);
            _w.Write(id);
            _w.Write(name);
            _w.Write(hasPairs ? 4 : 3);
            _w.Write("Version");
            _w.Write("Comparer");
            _w.Write("HashSize");
            if (hasPairs) _w.Write("KeyValuePairs");
            _w.Write(TypePrimitive);
            _w.Write(TypeSystemClass);
            _w.Write(TypePrimitive);
            if (hasPairs) _w.Write(TypeSystemClass);
            _w.Write(PrimitiveInt32);
            _w.Write(SaveRecordTypes.ComparerName);
            _w.Write(PrimitiveInt32);
            if (hasPairs) _w.Write(SaveRecordTypes.PairName(valueShape, _library) + "[]");
        }
        _w.Write(map.Count); // Version
        WriteReference(SharedComparer, Pending.Comparer, valueShape);
        _w.Write(hashSize);
        if (hasPairs) WriteReference(new PairsOf(map), Pending.Pairs, valueShape);
    }

    private void WriteComparer(int id)
    {
        if (ReuseMetadata(SaveRecordTypes.ComparerName, id)) return;
        _w.Write(SystemClassWithMembersAndTypes);
        _w.Write(id);
        _w.Write(SaveRecordTypes.ComparerName);
        _w.Write(0); // no members
    }

    private void WritePairs(Dictionary<int, ItemData> map, int id, RecordShape valueShape)
    {
        var pairName = SaveRecordTypes.PairName(valueShape, _library);
        var libraryId = LibraryId();
        _w.Write(BinaryArray);
        _w.Write(id);
        _w.Write((byte)0); // single-dimensional
        _w.Write(1); // rank
        _w.Write(map.Count);
        _w.Write(TypeSystemClass);
        _w.Write(pairName);
        var pairMetadataId = _metadata.TryGetValue(pairName, out var seen) ? seen : 0;
        foreach (var (key, value) in map)
        {
            var pairId = -++_lastId;
            if (pairMetadataId != 0)
            {
                _w.Write(ClassWithId);
                _w.Write(pairId);
                _w.Write(pairMetadataId);
            }
            else
            {
                pairMetadataId = pairId;
                _metadata[pairName] = pairId;
                _w.Write(SystemClassWithMembersAndTypes);
                _w.Write(pairId);
                _w.Write(pairName);
                _w.Write(2);
                _w.Write("key");
                _w.Write("value");
                _w.Write(TypePrimitive);
                _w.Write(TypeClass);
                _w.Write(PrimitiveInt32);
                _w.Write(valueShape.Name);
                _w.Write(libraryId);
            }
            _w.Write(key);
            WriteReference(value, Pending.Record, valueShape);
        }
    }

    /// <summary>The pair array of one map: a distinct object per map, so it gets an id of its own.</summary>
    private sealed class PairsOf(Dictionary<int, ItemData> map)
    {
        public Dictionary<int, ItemData> Map { get; } = map;
    }
}
