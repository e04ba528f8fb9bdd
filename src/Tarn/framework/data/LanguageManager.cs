using System.Text;
using Tarn.Host;

namespace TARN;

/// <summary>
/// The user-interface texts of the current language, by integer key, read from the language table
/// that holds every language side by side (column = language value + 2). Changing the language
/// stores the choice in the preferences, re-reads the table and, on an actual change, runs
/// <see cref="OnLanguageTypeChange"/> so that open dialogs re-label themselves.
/// </summary>
public sealed class LanguageManager
{
    /// <summary>Integer preference holding the chosen <see cref="LanguageType"/>.</summary>
    public const string PLAYER_PREFS_NAME = "LanguageType";
    public const string LANGUAGE_PATH = "~TARN_LANGUAGE/Language";
    /// <summary>The column of a language is its <see cref="LanguageType"/> value + this.</summary>
    public const int ROW_OFFSET = 2;
    /// <summary>What a key that is not in the table reads as.</summary>
    public const string MISSING_TEXT = "####none###";
    public const string PLACEHOLDER = "%s";

    private static LanguageManager? _instance;
    private static readonly object _lock = new();

    /// <summary>The texts of <see cref="_curLanguageType"/>; only <see cref="LoadLanguageData"/> fills it.</summary>
    private readonly Dictionary<int, LanguageContent> _dicLanguageContents = new();
    private readonly HandlerList<OnValueChangeEventHandle> _onLanguageTypeChange = new();
    private LanguageType _curLanguageType;

    private LanguageManager()
    {
    }

    public static LanguageManager Instance
    {
        get
        {
            var current = _instance;
            if (current != null) return current;
            lock (_lock)
            {
                if (_instance == null)
                {
                    var manager = new LanguageManager();
                    try
                    {
                        manager._curLanguageType = StoredLanguageType() ?? LanguageType.English;
                        manager.LoadLanguageData(manager._curLanguageType);
                    }
                    finally
                    {
                        // A table that fails to load still leaves a manager, holding what was read before the failure.
                        _instance = manager;
                    }
                }
                return _instance;
            }
        }
    }

    public LanguageType CurLanguageType => _curLanguageType;

    /// <summary>The language the player chose, as stored in the preferences; null when none is stored or the stored value names no language.</summary>
    public static LanguageType? StoredLanguageType()
    {
        if (!Prefs.HasKey(PLAYER_PREFS_NAME)) return null;
        var stored = (LanguageType)Prefs.GetInt(PLAYER_PREFS_NAME);
        return Enum.IsDefined(stored) ? stored : null;
    }

    /// <summary>Run after a change to a different language, in subscription order.</summary>
    public event OnValueChangeEventHandle OnLanguageTypeChange
    {
        add => _onLanguageTypeChange.Add(value);
        remove => _onLanguageTypeChange.Remove(value);
    }

    /// <summary>Forgets the manager; the next use creates a new one, which reads the stored language again.</summary>
    public static void ClearToNull()
    {
        lock (_lock) _instance = null;
    }

    /// <summary>The text of <paramref name="key"/>, or "####none###" when the table has no such key.</summary>
    public string GetValue(int key) =>
        _dicLanguageContents.TryGetValue(key, out var content) ? content.Value : MISSING_TEXT;

    /// <summary>The text of <paramref name="key"/> with its "%s" placeholders filled by <paramref name="contents"/> in order.</summary>
    public string GetValueToFormat(int key, params string[]? contents)
    {
        if (!_dicLanguageContents.TryGetValue(key, out var content)) return MISSING_TEXT;
        return FormatReplace(content.Value, PLACEHOLDER, contents ?? []);
    }

    /// <summary>
    /// Replaces the occurrences of <paramref name="matchString"/> from the left, one per replacement
    /// string, searching on right after each inserted text: inserted text is never searched again,
    /// extra placeholders stay, extra replacement strings are ignored.
    /// </summary>
    public static string FormatReplace(string originalString, string matchString, params string?[] replaceString)
    {
        ArgumentNullException.ThrowIfNull(originalString);
        if (string.IsNullOrEmpty(matchString) || replaceString == null || replaceString.Length == 0) return originalString;
        var found = originalString.IndexOf(matchString, StringComparison.Ordinal);
        if (found < 0) return originalString;
        var sb = new StringBuilder(originalString.Length + 16);
        var pos = 0;
        var next = 0;
        while (found >= 0 && next < replaceString.Length)
        {
            sb.Append(originalString, pos, found - pos).Append(replaceString[next++]);
            pos = found + matchString.Length;
            found = originalString.IndexOf(matchString, pos, StringComparison.Ordinal);
        }
        sb.Append(originalString, pos, originalString.Length - pos);
        return sb.ToString();
    }

    /// <summary>
    /// Stores <paramref name="targetType"/> (written to storage at once), loads it (the table is read
    /// again even when the language stays), and runs the change list when it differs from before.
    /// </summary>
    public void ChangeLanguageType(LanguageType targetType)
    {
        var before = _curLanguageType;
        Prefs.SetInt(PLAYER_PREFS_NAME, (int)targetType);
        Prefs.Save();
        _curLanguageType = (LanguageType)Prefs.GetInt(PLAYER_PREFS_NAME, (int)LanguageType.English);
        LoadLanguageData(_curLanguageType);
        if (targetType != before && !_onLanguageTypeChange.IsEmpty)
            _onLanguageTypeChange.Run(static h => h());
    }

    /// <summary>Follows the device: any Chinese (simplified, traditional) gives Chinese, every other language English.</summary>
    public void LanugageDependentSystem() => ChangeLanguageType(LanguageOf(Device.Language));

    /// <summary>The table language that serves a device language.</summary>
    public static LanguageType LanguageOf(DeviceLanguage device)
    {
        ArgumentNullException.ThrowIfNull(device);
        return device.LanguageCode == "zh" ? LanguageType.Chinese : LanguageType.English;
    }

    /// <summary>
    /// Empties the texts and reads the table's column of <paramref name="languageType"/>. A row that
    /// fails stops the load there; the rows before it stay loaded.
    /// </summary>
    internal void LoadLanguageData(LanguageType languageType)
    {
        _dicLanguageContents.Clear();
        var rows = TableAssets.Read(LANGUAGE_PATH).rows;
        for (var i = 0; i < rows.Count; i++)
        {
            LanguageContent content;
            try { content = LanguageContent.FromRow(rows[i], languageType); }
            catch (Exception ex) when (ex is ArgumentException or FormatException or OverflowException)
            {
                throw TableCells.InRow(ex, TableCells.RowLabel(LANGUAGE_PATH, i));
            }
            if (!_dicLanguageContents.TryAdd(content.Key, content))
                throw new ArgumentException(TableCells.RowLabel(LANGUAGE_PATH, i) + $"key {content.Key} occurs twice");
        }
    }
}
