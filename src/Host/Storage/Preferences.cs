using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tarn.Host;

/// <summary>
/// Persistent key/value preferences (integers, floats, texts), stored as a small JSON object in the data
/// folder. Changes are written at the end of the frame in which they were made, or at once by
/// <see cref="Save"/>; writes are atomic, and a write that fails is logged (once for each kind of
/// failure) and tried again later, never thrown. A missing file gives the defaults.
///
/// What a load does with a file that is not as this class writes it:
/// <list type="bullet">
/// <item>A byte-order mark before the object is read past.</item>
/// <item>A damaged file (not a JSON object, or longer than <see cref="MaxFileBytes"/>) is renamed to
/// <see cref="DamagedCopyPath"/>, replacing any copy kept before, and the defaults are used.</item>
/// <item>A value that could not be written back (a key or text that is not valid Unicode or is longer
/// than <see cref="MaxTextLength"/>, a number beyond a float, true, false, null, an array or an object)
/// is dropped, with the others kept; the file as it was is copied to <see cref="DamagedCopyPath"/>.</item>
/// <item>A path that is not a regular file (a FIFO, a device, a folder) or a file that cannot be read is
/// left alone: the defaults are used and nothing is stored this run, since writing over it would
/// destroy what someone put there or a file that may be good.</item>
/// </list>
/// </summary>
public sealed class Preferences
{
    /// <summary>Largest preferences file read or written; a longer one is damaged.</summary>
    public const int MaxFileBytes = 4 << 20;

    /// <summary>Longest key or text kept, in UTF-16 characters; setting a longer one is refused.</summary>
    public const int MaxTextLength = 64 << 10;

    /// <summary>Host seconds to wait after a failed write before the end of a frame tries again.</summary>
    internal const double RetrySeconds = 5;

    // How much of a dropped key the log shows.
    private const int KeyShown = 100;

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly HostLog _log;
    // Kinds of write failure logged since the last write that worked; each kind is logged once.
    private readonly HashSet<string> _failuresLogged = new(StringComparer.Ordinal);
    private bool _dirty;
    private double _retryAt;
    // The end-of-frame write in progress on a worker, with what it writes; only the main thread starts,
    // finishes or waits for it, and at most one runs at a time, so writes reach the file in order.
    private Task? _writing;
    // Why nothing is stored this run (the file is left as it was); null when preferences are stored.
    private string? _notStored;

    public string FilePath { get; }

    /// <summary>Where a damaged preferences file is kept; one copy, replaced by the next.</summary>
    public string DamagedCopyPath => FilePath + ".damaged";

    /// <summary>Whether changes reach the file this run.</summary>
    public bool IsStored => _notStored == null;

    internal Preferences(string filePath, HostLog log)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    private void Load()
    {
        BoundedRead file;
        try { file = UnixFiles.ReadRegularFile(FilePath, MaxFileBytes); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            LeaveAlone($"cannot be read ({ex.Message})");
            return;
        }
        switch (file.Kind)
        {
            case FileKind.Missing:
                _log.Info("No stored preferences yet; starting from the defaults.");
                return;
            case FileKind.Regular:
                break;
            default:
                LeaveAlone($"is not a regular file but {(file.Kind == FileKind.Folder ? "a folder" : "a FIFO, socket or device")}");
                return;
        }
        if (file.Bytes == null)
        {
            SetAside(file.Length == long.MaxValue ? "it grew while it was read" :
                $"{file.Length:N0} bytes, more than the {MaxFileBytes:N0} a preferences file may hold");
            return;
        }
        var json = file.Bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..]; // a byte-order mark, as editors write
        List<string>? dropped = null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var why = Take(p);
                if (why != null) (dropped ??= new()).Add(why);
            }
        }
        catch (JsonException ex)
        {
            SetAside(ex.Message);
            return;
        }
        if (dropped != null) DropValues(file.Bytes, dropped);
    }

    /// <summary>Keeps one value of the file; says why when it cannot be kept.</summary>
    private string? Take(JsonProperty p)
    {
        string key;
        try { key = p.Name; }
        catch (InvalidOperationException) { return "a key that is not valid Unicode"; }
        if (key.Length > MaxTextLength) return $"a key of {key.Length:N0} characters";
        var value = p.Value;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number when value.TryGetInt32(out var i):
                _values[key] = i;
                return null;
            // Read straight as a float: through a double first, a number can round twice and come out one step off.
            case JsonValueKind.Number when value.TryGetSingle(out var f) && float.IsFinite(f):
                _values[key] = f;
                return null;
            case JsonValueKind.Number:
                return $"{HostLog.Clean(key, KeyShown)} (a number beyond a float)";
            case JsonValueKind.String:
                string text;
                try { text = value.GetString()!; }
                catch (InvalidOperationException) { return $"{HostLog.Clean(key, KeyShown)} (a text that is not valid Unicode)"; }
                if (text.Length > MaxTextLength) return $"{HostLog.Clean(key, KeyShown)} (a text of {text.Length:N0} characters)";
                _values[key] = text;
                return null;
            default:
                return $"{HostLog.Clean(key, KeyShown)} (neither a number nor a text)";
        }
    }

    /// <summary>A file that holds no preferences: moved aside, the defaults used.</summary>
    private void SetAside(string reason)
    {
        _values.Clear();
        try
        {
            File.Move(FilePath, DamagedCopyPath, overwrite: true);
            _log.Error($"Preferences file {FilePath} is damaged ({reason}); it is kept as {DamagedCopyPath}, and the game starts from the defaults.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _notStored = "the damaged file could not be set aside";
            _log.Error($"Preferences file {FilePath} is damaged ({reason}) and could not be set aside ({ex.Message}); " +
                "the game starts from the defaults and stores nothing this run, so the file stays as it is.");
        }
    }

    /// <summary>A file read in part: a copy of it kept, and what was read written back at the end of the frame.</summary>
    private void DropValues(byte[] original, List<string> dropped)
    {
        const int Named = 10;
        var list = string.Join(", ", dropped.Take(Named)) + (dropped.Count > Named ? $" and {dropped.Count - Named:N0} more" : "");
        var what = dropped.Count == 1 ? "1 value cannot be kept and is dropped" : $"{dropped.Count:N0} values cannot be kept and are dropped";
        try
        {
            AtomicFile.WriteAllBytes(DamagedCopyPath, original);
            _dirty = true;
            _log.Error($"Preferences file {FilePath}: {what}: {list}; the file as it was is kept as {DamagedCopyPath}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _notStored = "a copy of the file as it was could not be kept";
            _log.Error($"Preferences file {FilePath}: {what}: {list}; no copy of the file could be kept ({ex.Message}), " +
                "so the game stores nothing this run and the file stays as it is.");
        }
    }

    private void LeaveAlone(string reason)
    {
        _notStored = reason;
        _log.Error($"Preferences file {FilePath} {reason}; it is left as it is, the game starts from the defaults, " +
            "and this run's preferences are kept in memory only.");
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0) =>
        _values.TryGetValue(key, out var v) ? v switch { float f => f, int i => i, _ => defaultValue } : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value) => Set(key, value);

    /// <summary>Sets a float; an infinity or NaN cannot be stored and is refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A stored number must be finite.");
        Set(key, value);
    }

    /// <summary>Sets a text (null stores ""); one longer than <see cref="MaxTextLength"/> is refused.</summary>
    public void SetString(string key, string value)
    {
        value ??= "";
        if (value.Length > MaxTextLength)
            throw new ArgumentOutOfRangeException(nameof(value), value.Length, $"A stored text may have at most {MaxTextLength:N0} characters.");
        Set(key, value);
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length > MaxTextLength)
            throw new ArgumentOutOfRangeException(nameof(key), key.Length, $"A key may have at most {MaxTextLength:N0} characters.");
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

    /// <summary>
    /// Writes the preferences to storage now. A failure is logged (once for each kind until a write
    /// works again) and the write is tried again at the end of a later frame.
    /// </summary>
    public void Save()
    {
        FinishWrite(wait: true);
        TryStore();
    }

    /// <summary>
    /// The end of a frame: hands the changes to a worker that writes them, so the frame does not wait for the
    /// disk (a write with its flush and rename takes milliseconds). A write that failed is tried again once
    /// <see cref="RetrySeconds"/> have passed; its failure is logged here, on the frame's thread.
    /// </summary>
    internal void FlushIfDirty(double hostTime)
    {
        if (!FinishWrite(wait: false))
        {
            _dirty = true;
            _retryAt = hostTime + RetrySeconds;
        }
        if (!_dirty || _writing != null || hostTime < _retryAt) return;
        if (_notStored != null)
        {
            _dirty = false;
            return;
        }
        byte[] bytes;
        try { bytes = SerializeChecked(); }
        catch (Exception ex)
        {
            ReportFailure(ex);
            _retryAt = hostTime + RetrySeconds;
            return;
        }
        _dirty = false;
        _writing = WriteOnWorker(FilePath, bytes);
    }

    // Apart from the frame's flush, so the frames that write nothing do not pay for the closure.
    private static Task WriteOnWorker(string path, byte[] bytes) => Task.Run(() => AtomicFile.WriteAllBytes(path, bytes));

    /// <summary>The host's end: waits for a write in progress, then writes what changed since, whenever the last write failed.</summary>
    internal void FlushIfDirty()
    {
        if (!FinishWrite(wait: true)) _dirty = true;
        if (_dirty) TryStore();
    }

    /// <summary>True while an end-of-frame write is on its way to the file.</summary>
    internal bool IsWriting => _writing is { IsCompleted: false };

    /// <summary>Blocks until the end-of-frame write in progress has reached the file (or failed; the next frame reports it).</summary>
    internal void WaitForPendingWrite()
    {
        var writing = _writing;
        if (writing == null) return;
        try { writing.Wait(); }
        catch (AggregateException) { } // taken, and logged, by the next frame's flush
    }

    /// <summary>
    /// Takes the result of the write in progress, if it has ended (or at once, waiting, with
    /// <paramref name="wait"/>); false when it failed, after logging why.
    /// </summary>
    private bool FinishWrite(bool wait)
    {
        var writing = _writing;
        if (writing == null || (!wait && !writing.IsCompleted)) return true;
        _writing = null;
        try
        {
            writing.GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            ReportFailure(ex);
            return false;
        }
        ReportStored();
        return true;
    }

    private bool TryStore()
    {
        if (_notStored != null)
        {
            _dirty = false;
            return true;
        }
        try
        {
            AtomicFile.WriteAllBytes(FilePath, SerializeChecked());
        }
        catch (Exception ex)
        {
            ReportFailure(ex);
            return false;
        }
        _dirty = false;
        ReportStored();
        return true;
    }

    private byte[] SerializeChecked()
    {
        var buffer = Serialize();
        if (buffer.Length > MaxFileBytes)
            throw new InvalidDataException($"the preferences take {buffer.Length:N0} bytes, more than the {MaxFileBytes:N0} a preferences file may hold");
        return buffer.ToArray();
    }

    private void ReportFailure(Exception ex)
    {
        if (_failuresLogged.Add(ex.GetType().FullName + " " + ex.HResult))
            _log.Error($"Could not store preferences in {FilePath} ({ex.Message}); the game goes on and tries again later.");
    }

    private void ReportStored()
    {
        if (_failuresLogged.Count == 0) return;
        _failuresLogged.Clear();
        _log.Info($"Preferences stored in {FilePath} again.");
    }

    private MemoryStream Serialize()
    {
        var buffer = new MemoryStream();
        using var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true });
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
        w.Flush();
        return buffer;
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
