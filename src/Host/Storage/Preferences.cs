using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tarn.Host;

/// <summary>
/// Persistent key/value preferences (integers, floats, texts), stored as a small JSON object in the data
/// folder. Changes are written at the end of the frame in which they were made, or at once by
/// <see cref="Save"/>; writes are atomic. A missing or damaged file gives the defaults.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly HostLog _log;
    private bool _dirty;

    public string FilePath { get; }

    internal Preferences(string filePath, HostLog log)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    private void Load()
    {
        if (!File.Exists(FilePath))
        {
            _log.Info("No stored preferences yet; starting from the defaults.");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i): _values[p.Name] = i; break;
                    case JsonValueKind.Number: _values[p.Name] = p.Value.GetSingle(); break;
                    case JsonValueKind.String: _values[p.Name] = p.Value.GetString()!; break;
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or FormatException)
        {
            _values.Clear();
            _log.Error($"Preferences file {FilePath} is damaged ({ex.Message}); starting from the defaults.");
        }
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? "");

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        _dirty = true;
    }

    /// <summary>Writes the preferences to storage now.</summary>
    public void Save()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                switch (v)
                {
                    case int i: w.WriteNumber(k, i); break;
                    case float f: w.WriteNumber(k, f); break;
                    case string s: w.WriteString(k, s); break;
                }
            }
            w.WriteEndObject();
        }
        AtomicFile.WriteAllBytes(FilePath, buffer.ToArray());
        _dirty = false;
    }

    internal void FlushIfDirty()
    {
        if (!_dirty) return;
        try { Save(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _dirty = false;
            _log.Error($"Could not store preferences in {FilePath}: {ex.Message}");
        }
    }

    public override string ToString() =>
        string.Join(", ", _values.Select(p => p.Key + "=" + Convert.ToString(p.Value, CultureInfo.InvariantCulture)));
}

/// <summary>The running host's preferences.</summary>
public static class Prefs
{
    private static Preferences P => GameHost.Current.Preferences;
    public static bool HasKey(string key) => P.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0) => P.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static void Save() => P.Save();
}
