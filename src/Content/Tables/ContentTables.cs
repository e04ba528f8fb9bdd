using System.Reflection;
using System.Text;
using TARN;
using Tarn.Host;

namespace Spotless.Content.Tables;

/// <summary>
/// Wires the shipped tables and clips into a host and checks them before the game runs, so that a
/// broken table stops the start with a message naming the table, the row and what is wrong, rather
/// than failing later in the middle of a level. Rows are counted as a spreadsheet shows the file: the
/// header is row 1, the first record row 2.
/// </summary>
public static class ContentTables
{
    /// <summary>Registers the sound clips, then checks every table; throws <see cref="ContentTableException"/> when one is broken.</summary>
    public static void Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        SoundClips.Register(host.Resources);
        Verify(host);
    }

    /// <summary>Logs every problem of <see cref="Check"/> as an error and throws when there is any.</summary>
    public static void Verify(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var problems = Check(host.Resources);
        if (problems.Count == 0) return;
        foreach (var p in problems) host.Log.Error("Broken table: " + p);
        throw new ContentTableException(problems);
    }

    /// <summary>Every problem of the four tables, one line each; empty when they are sound.</summary>
    public static List<string> Check(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        var problems = new List<string>();
        var language = CheckLanguage(store, problems);

        var sounds = ReadRecords<SoundContent>(store, ContentManager.SOUNDS_PATH, problems);
        foreach (var (row, cells, s) in sounds ?? []) CheckSound(store, At(ContentManager.SOUNDS_PATH, row), cells, s, problems);
        var soundIds = new List<int>();
        for (var id = SoundIds.FirstInterfaceSound; id <= SoundIds.LastInterfaceSound; id++) soundIds.Add(id);
        soundIds.AddRange(SoundIds.GameSounds);
        RequireIds(ContentManager.SOUNDS_PATH, sounds, soundIds, problems);

        var items = ReadRecords<ItemContent>(store, ContentManager.ITEM_PATH, problems);
        foreach (var (row, _, item) in items ?? [])
        {
            var at = At(ContentManager.ITEM_PATH, row);
            if (language != null && !language.Contains(item.NameId))
                problems.Add($"{at}: name key {item.NameId} is not in {LanguageManager.LANGUAGE_PATH}");
            if (language != null && !language.Contains(item.DesId))
                problems.Add($"{at}: description key {item.DesId} is not in {LanguageManager.LANGUAGE_PATH}");
        }
        RequireIds(ContentManager.ITEM_PATH, items, ItemIds.Special, problems);

        var effects = ReadRecords<FXContent>(store, ContentManager.FX_PATH, problems);
        foreach (var (row, _, fx) in effects ?? [])
            if (string.IsNullOrWhiteSpace(fx.Path))
                problems.Add($"{At(ContentManager.FX_PATH, row)}: effect {fx.Id} has no template path");
        RequireIds(ContentManager.FX_PATH, effects, FxIds.All, problems);

        return problems;
    }

    private static string At(string table, int dataIndex) => $"{table} row {dataIndex + 2}";

    /// <summary>The table's rows with the header dropped, or null (and a problem) when it cannot be read.</summary>
    private static List<List<string>>? ReadRows(ResourceStore store, string path, List<string> problems)
    {
        TextAsset? asset;
        try { asset = store.Load<TextAsset>(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{path}: cannot be read ({ex.Message})");
            return null;
        }
        if (asset == null)
        {
            problems.Add($"{path}: missing (looked for Resources/{path} with any extension)");
            return null;
        }
        return CsvFileReader.ReadAll(new MemoryStream(asset.Bytes, writable: false), Encoding.UTF8, 1).rows;
    }

    /// <summary>
    /// The records that read, with their row index and cells; a problem for each row that does not and
    /// for each repeated id. Null when the table cannot be read.
    /// </summary>
    private static List<(int Row, List<string> Cells, T Record)>? ReadRecords<T>(ResourceStore store, string path,
        List<string> problems) where T : BaseContent, new()
    {
        var rows = ReadRows(store, path, problems);
        if (rows == null) return null;
        var records = new List<(int, List<string>, T)>();
        var firstRowOfId = new Dictionary<int, int>();
        for (var i = 0; i < rows.Count; i++)
        {
            var record = new T();
            try { record.FormatTxtData(rows[i]); }
            catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
            {
                problems.Add($"{At(path, i)}: {(rows[i].Count == 0 ? "empty line" : ex.Message)}");
                continue;
            }
            if (!firstRowOfId.TryAdd(record.Id, i))
            {
                problems.Add($"{At(path, i)}: id {record.Id} occurs twice (first in row {firstRowOfId[record.Id] + 2})");
                continue;
            }
            records.Add((i, rows[i], record));
        }
        return records;
    }

    private static void RequireIds<T>(string path, List<(int Row, List<string> Cells, T Record)>? records, IEnumerable<int> ids,
        List<string> problems) where T : BaseContent
    {
        if (records == null) return;
        var present = records.Select(r => r.Record.Id).ToHashSet();
        foreach (var id in ids)
            if (!present.Contains(id)) problems.Add($"{path}: the game needs id {id}, which has no row");
    }

    private static void CheckSound(ResourceStore store, string at, List<string> cells, SoundContent s, List<string> problems)
    {
        if (s.SoundType != SoundType.Sound && s.SoundType != SoundType.Music)
            problems.Add($"{at}: sound type {(int)s.SoundType} is neither 1 (sound) nor 2 (music)");
        // Flags read as "1" or not; anything but 1 and 0 is a slip that would silently read as "no".
        if (cells[4] is not ("0" or "1")) problems.Add($"{at}: IsPlayAwake \"{cells[4]}\" must be 1 or 0");
        if (cells[5] is not ("0" or "1")) problems.Add($"{at}: IsLoop \"{cells[5]}\" must be 1 or 0");
        if (!(s.Volume >= 0 && s.Volume <= 1)) problems.Add($"{at}: volume {s.Volume} is outside 0..1");
        if (!(s.SpatialBlend >= 0 && s.SpatialBlend <= 1)) problems.Add($"{at}: spatial blend {s.SpatialBlend} is outside 0..1");
        if (!(s.MinDis >= 0 && s.MinDis <= s.MaxDis)) problems.Add($"{at}: distances {s.MinDis}..{s.MaxDis} are not 0 <= MinDis <= MaxDis");
        try
        {
            var clip = store.Load<AudioClip>(s.AudioPath);
            if (clip == null) problems.Add($"{at}: no audio clip at \"{s.AudioPath}\"");
            else if (!(clip.Length > 0)) problems.Add($"{at}: the clip at \"{s.AudioPath}\" is empty");
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            problems.Add($"{at}: the clip at \"{s.AudioPath}\" cannot be read ({ex.Message})");
        }
    }

    /// <summary>Checks both language columns of every row and the keys the game uses; the keys found, or null when the table cannot be read.</summary>
    private static HashSet<int>? CheckLanguage(ResourceStore store, List<string> problems)
    {
        const string path = LanguageManager.LANGUAGE_PATH;
        var rows = ReadRows(store, path, problems);
        if (rows == null) return null;
        var firstRowOfKey = new Dictionary<int, int>();
        for (var i = 0; i < rows.Count; i++)
        {
            var at = At(path, i);
            if (rows[i].Count == 0)
            {
                problems.Add($"{at}: empty line");
                continue;
            }
            foreach (var type in Enum.GetValues<LanguageType>())
            {
                LanguageContent text;
                try { text = LanguageContent.FromRow(rows[i], type); }
                catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
                {
                    problems.Add($"{at}: {ex.Message}");
                    break;
                }
                if (string.IsNullOrWhiteSpace(text.Value)) problems.Add($"{at}: key {text.Key} has no {type} text");
                if (type != LanguageType.Chinese) continue;
                if (!firstRowOfKey.TryAdd(text.Key, i))
                    problems.Add($"{at}: key {text.Key} occurs twice (first in row {firstRowOfKey[text.Key] + 2})");
            }
        }
        var keys = firstRowOfKey.Keys.ToHashSet();
        foreach (var (name, key) in UsedKeys())
            if (!keys.Contains(key)) problems.Add($"{path}: the game needs key {key} ({name}), which has no row");
        return keys;
    }

    /// <summary>Every key that the game looks up: the text keys and the level objects' names.</summary>
    private static IEnumerable<(string Name, int Key)> UsedKeys()
    {
        foreach (var field in typeof(TextKeys).GetFields(BindingFlags.Public | BindingFlags.Static))
            if (field.IsLiteral && field.FieldType == typeof(int))
                yield return ("TextKeys." + field.Name, (int)field.GetRawConstantValue()!);
        foreach (var (objectName, key) in LevelNames.All) yield return ("name of " + objectName, key);
    }
}

/// <summary>The game's tables are broken; <see cref="Problems"/> says where, one line each.</summary>
public sealed class ContentTableException(IReadOnlyList<string> problems)
    : Exception("The game's tables are broken:" + Environment.NewLine + string.Join(Environment.NewLine, problems))
{
    public IReadOnlyList<string> Problems { get; } = problems;
}
