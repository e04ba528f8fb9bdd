namespace TARN;

/// <summary>
/// The registry of the designers' records: sounds, items and effects, each read once from its table
/// and kept by id. Enumerating a map gives the records in the order of their rows. The registry is
/// created and loaded on first use of <see cref="Instance"/>; a table that fails to load leaves no
/// registry behind, so the next use tries again.
/// </summary>
public sealed class ContentManager
{
    public const string SOUNDS_PATH = "~TARN_CONFIG/Sounds";
    public const string ITEM_PATH = "~TARN_CONFIG/Item";
    public const string FX_PATH = "~TARN_CONFIG/FX";

    private static ContentManager? _instance;
    private static readonly object _lock = new();

    /// <summary>Sound records by id, in row order. Filled at creation, never changed.</summary>
    public readonly IReadOnlyDictionary<int, SoundContent> DicSoundContents;
    /// <summary>Item records by id, in row order. Filled at creation, never changed.</summary>
    public readonly IReadOnlyDictionary<int, ItemContent> DicItemContents;
    /// <summary>Effect records by id, in row order. Filled at creation, never changed.</summary>
    public readonly IReadOnlyDictionary<int, FXContent> DicFxContents;

    private ContentManager()
    {
        DicSoundContents = ReadDateTableToDic<SoundContent>(SOUNDS_PATH);
        DicItemContents = ReadDateTableToDic<ItemContent>(ITEM_PATH);
        DicFxContents = ReadDateTableToDic<FXContent>(FX_PATH);
    }

    public static ContentManager Instance
    {
        get
        {
            var current = _instance;
            if (current != null) return current;
            lock (_lock)
            {
                // Published only once every table has loaded.
                _instance ??= new ContentManager();
                return _instance;
            }
        }
    }

    /// <summary>Forgets the registry; the next use of <see cref="Instance"/> reads all tables again.</summary>
    public static void ClearToNull()
    {
        lock (_lock) _instance = null;
    }

    /// <summary>The record of <paramref name="id"/>; fails with "SoundContent不存在id:7的数据条目！" when there is none.</summary>
    public T FindContent<T>(int id, IReadOnlyDictionary<int, T> dic) where T : BaseContent
    {
        ArgumentNullException.ThrowIfNull(dic);
        if (dic.TryGetValue(id, out var content)) return content;
        throw new KeyNotFoundException(typeof(T).Name + "不存在id:" + id.ToString(System.Globalization.CultureInfo.InvariantCulture) + "的数据条目！");
    }

    /// <summary>A new list of the map's records, in row order.</summary>
    public List<T> DataToList<T>(IReadOnlyDictionary<int, T> dic) where T : BaseContent
    {
        ArgumentNullException.ThrowIfNull(dic);
        return new List<T>(dic.Values);
    }

    public static OrderedDictionary<int, T> LoadData<T>(string path) where T : BaseContent, new() => ReadDateTableToDic<T>(path);

    /// <summary>
    /// Reads a table into records by id, in row order. Fails on a table that cannot be read, on a row
    /// that does not make a record, and on an id that occurs twice; the message names the table and row.
    /// </summary>
    public static OrderedDictionary<int, T> ReadDateTableToDic<T>(string path) where T : BaseContent, new()
    {
        var dic = new OrderedDictionary<int, T>();
        var rows = TableAssets.Read(path).rows;
        for (var i = 0; i < rows.Count; i++)
        {
            var record = ReadRecord<T>(path, rows, i);
            if (dic.TryGetValue(record.Id, out var first))
                throw new ArgumentException(TableCells.RowLabel(path, i) +
                    $"id {record.Id} occurs twice (first in row {dic.IndexOf(first.Id) + 2})");
            dic.Add(record.Id, record);
        }
        return dic;
    }

    /// <summary>The records of a table in row order; ids may repeat.</summary>
    public static List<T> ReadDateTableToList<T>(string path) where T : BaseContent, new()
    {
        var rows = TableAssets.Read(path).rows;
        var list = new List<T>(rows.Count);
        for (var i = 0; i < rows.Count; i++) list.Add(ReadRecord<T>(path, rows, i));
        return list;
    }

    private static T ReadRecord<T>(string path, List<List<string>> rows, int index) where T : BaseContent, new()
    {
        var record = new T();
        try { record.FormatTxtData(rows[index]); }
        catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
        {
            throw TableCells.InRow(ex, TableCells.RowLabel(path, index));
        }
        return record;
    }
}
