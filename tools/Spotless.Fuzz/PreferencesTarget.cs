using System.Globalization;
using System.Text;
using System.Text.Json;
using Tarn.Host;

namespace Spotless.Fuzz;

/// <summary>A preferences file's bytes, and how they were made.</summary>
public sealed record PreferencesInput(byte[] Data, string How) : FuzzInput(Data)
{
    public override string Settings => How;

    public override FuzzInput WithData(byte[] data) => this with { Data = data };
}

/// <summary>
/// The preferences a host loads from its data folder. Inputs are real preference files (written by the
/// preferences themselves with the game's keys), mutated as JSON (values and keys replaced by hostile
/// ones: huge numbers, lone surrogates, deep nesting, huge texts; pairs added, dropped, repeated), as
/// bytes (invalid UTF-8, byte-order marks, other encodings), or made up whole. What the preferences
/// promise: loading never fails; a file that is not kept as it is gets an error line, with the file as
/// it was kept beside it (preferences.json.damaged) — a load that logs nothing leaves the file alone;
/// what loads can be stored again, with one more change, and loads back the same without an error.
/// </summary>
public sealed class PreferencesTarget : IFuzzTarget
{
    private const string FileName = "preferences.json";
    private const string ProbeKey = "fuzz.probe";

    public string Name => "prefs";

    /// <summary>Files the preferences wrote for sets of the game's keys (and a float and a text, which it also stores).</summary>
    private static readonly Lazy<byte[][]> RealFiles = new(() =>
    [
        Written(p =>
        {
            foreach (var (key, value) in new[] { ("Level", 7), ("LanguageType", 1), ("TARN_SAVE_DATA_VERSION", 101), ("SoundSwitch", 1),
                         ("MusicSwitch", 0), ("IsFirstIn", 0), ("IsCompleteGuide", 1), ("EventIDfirst_clean", 1), ("Sound", 1), ("IsGetEvaluateAward", 0) })
                p.SetInt(key, value);
        }),
        Written(p => p.SetInt("Level", 1)),
        Written(p =>
        {
            p.SetInt("Level", 120);
            p.SetFloat("Volume", 0.35f);
            p.SetFloat("Sensitivity", -1e-7f);
            p.SetString("Name", "Duck \"Quack\" \\ 漢字 🧽\t\n");
        }),
        Written(_ => { }),
    ]);

    private static byte[] Written(Action<Preferences> fill) =>
        WithHost(Directory.CreateTempSubdirectory("spotless-fuzz-prefs-").FullName, null, host =>
        {
            fill(host.Preferences);
            host.Preferences.Save();
            return File.ReadAllBytes(host.Preferences.FilePath);
        }, deleteAfter: true);

    private static T WithHost<T>(string folder, List<string>? errors, Func<GameHost, T> use, bool deleteAfter = false)
    {
        try
        {
            using var host = NewHost(folder, errors);
            return use(host);
        }
        finally
        {
            if (deleteAfter) Directory.Delete(folder, recursive: true);
        }
    }

    private static GameHost NewHost(string folder, List<string>? errors) => new(new HostOptions
    {
        DataFolder = folder,
        LogToConsole = false,
        LogToFile = false,
        LogListener = errors == null ? null : (level, line) =>
        {
            if (level == LogLevel.Error) errors.Add(line);
        },
    });

    private static readonly string[] HostileNumbers =
    [
        "1e39", "-1e39", "1e400", "-1e400", "3.4028235e38", "3.4028236e38", "2147483647", "2147483648", "-2147483648", "-2147483649",
        "4.9e-324", "1e-46", "-0", "-0.0", "1E+2", "0.1", "123456789.123456789", "9007199254740993",
        "1.0000001788139343", "3.4028235677973366e38", "1.4e-45", "7e-46",
    ];

    private static readonly string[] HostileTexts =
    [
        "\"\\ud800\"", "\"\\udfff\"", "\"a\\ud83d\"", "\"\\ude00b\"", "\"\\ud83d\\ude00\"", "\"\\u0000\"", "\"\"", "\"\\x\"", "\"a\tb\"",
        "\"\\u00e9\\\"\\\\\\/\\b\\f\\n\\r\\t\"", "\"\uFEFF\"", "\"\\uFFFE\"",
    ];

    private static readonly string[] OtherValues = ["true", "false", "null", "{}", "[]", "[1,\"a\"]", "{\"Level\":3}", "01", "1.", ".5", "+1", "NaN", "Infinity", "0x10", "'a'"];

    private static readonly byte[][] BytePieces =
    [
        [(byte)'{'], [(byte)'}'], [(byte)'['], [(byte)']'], [(byte)'"'], [(byte)','], [(byte)':'], [(byte)'\\'], [(byte)'u'], [(byte)'e'],
        [(byte)'-'], [(byte)'.'], [(byte)'9'], [0], [0xEF, 0xBB, 0xBF], [0xFF, 0xFE], [0xED, 0xA0, 0x80], [0xC0, 0xAF], [0xFF], [0x80],
        [0xF4, 0x90, 0x80, 0x80], [0xE2, 0x82], [(byte)'/', (byte)'/'], [(byte)'/', (byte)'*'],
    ];

    private static string HostileValue(Random rng) => rng.Next(8) switch
    {
        0 or 1 => rng.Pick(HostileNumbers),
        2 => rng.Next(2) == 0 ? "1" + new string('0', rng.Next(20, 400)) : "0." + new string('0', rng.Next(40, 400)) + "1",
        3 or 4 => rng.Pick(HostileTexts),
        5 => "\"" + (rng.Next(2) == 0 ? new string('x', rng.Next(1000, 2_000_000)) : string.Concat(Enumerable.Repeat("\\u00e9\\ud83e\\uddfd", rng.Next(100, 50_000)))) + "\"",
        6 => Nested(rng),
        _ => rng.Pick(OtherValues),
    };

    /// <summary>Arrays or objects nested around the parser's depth limit, or far past it.</summary>
    private static string Nested(Random rng)
    {
        var depth = rng.Pick(new[] { 1, 62, 63, 64, 65, 1000, 100_000 });
        return rng.Next(2) == 0
            ? new string('[', depth) + new string(']', depth)
            : string.Concat(Enumerable.Repeat("{\"a\":", depth)) + "1" + new string('}', depth);
    }

    private static string HostileKey(Random rng, IReadOnlyList<(string Key, string Value)> pairs) => rng.Next(6) switch
    {
        0 => "\"\\ud800\"",
        1 => "\"\"",
        2 when pairs.Count > 0 => rng.Pick(pairs).Key,
        3 => "\"" + new string('k', rng.Next(100, 100_000)) + "\"",
        4 => "\"a\\u0000b\"",
        _ => "\"" + ProbeKey + "\"",
    };

    public FuzzInput Generate(Random rng)
    {
        var how = new List<string>();
        string text;
        if (rng.Next(10) == 0)
        {
            text = rng.Next(3) switch { 0 => HostileValue(rng), 1 => Nested(rng), _ => rng.Pick(new[] { "", " ", "\0\0\0\0", "{", "}", "{}{}", "{\"a\":1}}" }) };
            how.Add("made up whole");
        }
        else
        {
            var seed = rng.Pick(RealFiles.Value);
            using var doc = JsonDocument.Parse(seed);
            var pairs = doc.RootElement.EnumerateObject().Select(p => (Key: JsonSerializer.Serialize(p.Name), Value: p.Value.GetRawText())).ToList();
            for (var k = rng.Next(0, 4); k > 0; k--)
            {
                var at = rng.Next(pairs.Count + 1);
                switch (rng.Next(6))
                {
                    case 0 or 1 when pairs.Count > 0:
                        pairs[Math.Min(at, pairs.Count - 1)] = (pairs[Math.Min(at, pairs.Count - 1)].Key, HostileValue(rng));
                        break;
                    case 2 when pairs.Count > 0:
                        pairs[Math.Min(at, pairs.Count - 1)] = (HostileKey(rng, pairs), pairs[Math.Min(at, pairs.Count - 1)].Value);
                        break;
                    case 3 when pairs.Count > 0:
                        pairs.RemoveAt(Math.Min(at, pairs.Count - 1));
                        break;
                    default:
                        pairs.Insert(at, (HostileKey(rng, pairs), HostileValue(rng)));
                        break;
                }
            }
            string Space() => rng.Pick(new[] { "", " ", "\n  ", "\r\n", "\t" });
            text = rng.Next(3) == 0
                ? Encoding.UTF8.GetString(seed)
                : "{" + Space() + string.Join("," + Space(), pairs.Select(p => p.Key + ":" + Space() + p.Value)) + Space() + "}";
            how.Add("real file, values and keys replaced");
        }

        var bytes = new List<byte>(Encoding.UTF8.GetBytes(text));
        if (rng.Next(3) == 0)
        {
            Mutations.Apply(rng, bytes, rng.Next(1, 6), Mutations.ChangeByte, BytePieces, 4 << 20);
            how.Add("bytes mutated");
        }
        if (rng.Next(6) == 0)
        {
            var encoding = rng.Pick(new Encoding[] { Encoding.UTF8, Encoding.Unicode, Encoding.BigEndianUnicode, Encoding.UTF32 });
            var body = encoding == Encoding.UTF8 ? bytes.ToArray() : encoding.GetBytes(Encoding.UTF8.GetString(bytes.ToArray()));
            var marks = rng.Next(3);
            bytes = [.. Enumerable.Repeat(encoding.GetPreamble(), marks).SelectMany(m => m), .. body];
            how.Add($"{encoding.WebName} with {marks} byte-order marks");
        }
        return new PreferencesInput(bytes.ToArray(), string.Join(", ", how));
    }

    public Verdict Check(FuzzInput input, Budget budget, string folder)
    {
        var bytes = input.Data;
        var dir = Path.Combine(folder, "prefs");
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, FileName);
        var copy = path + ".damaged";
        File.WriteAllBytes(path, bytes);
        var stamp = File.GetLastWriteTimeUtc(path);

        var errors = new List<string>();
        var made = Measured<GameHost>.Of(() => NewHost(dir, errors));
        using var host = made.Result;

        if (made.Breach(1_000_000 + 64L * bytes.Length, bytes.Length) is { } breach) return breach;
        if (made.Exception != null) return Verdict.Undocumented(made.Exception);
        var kept = Kept(path, bytes, stamp);
        if (Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Any(n => n is not (FileName or FileName + ".damaged")))
            return Verdict.Mismatch("file changed: loading the preferences left other files beside them: " +
                                    string.Join(", ", Directory.GetFileSystemEntries(dir).Select(Path.GetFileName)));
        if (!kept && (errors.Count == 0 || !Kept(copy, bytes, null)))
            return Verdict.Mismatch("file changed: loading the preferences changed the file" +
                                    (errors.Count == 0 ? " and logged no error" : " without keeping a copy of it as it was"));

        var loaded = errors.Count == 0 ? Verdict.Success() : new Verdict(Outcome.DocumentedError, Text.Cut(string.Join(" | ", errors), 300));
        var pairs = Pairs(bytes);
        if (pairs == null && errors.Count == 0) return Verdict.Mismatch("damaged file loaded: no error for a file that is not a JSON object");
        var prefs = host!.Preferences;
        return AsInFile(prefs, pairs ?? [], errors.Count > 0) ??
               StoredAgain(prefs, pairs?.Select(p => p.Key).ToList() ?? [], errors, path, bytes) ?? loaded;
    }

    /// <summary>Whether the file at <paramref name="path"/> holds the bytes (and was not written, when a stamp is given).</summary>
    private static bool Kept(string path, byte[] bytes, DateTime? stamp) =>
        File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes) && (stamp == null || File.GetLastWriteTimeUtc(path) == stamp);

    /// <summary>
    /// The top-level pairs of a JSON object (after a UTF-8 byte-order mark, as editors write), each value
    /// read as the kind the preferences keep (an integer, a float, a text) or null for any other; null for a
    /// file that is not a JSON object.
    /// </summary>
    private static List<(string Key, object? Value)>? Pairs(byte[] bytes)
    {
        var json = bytes.AsMemory();
        if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var pairs = new List<(string, object?)>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string key;
                try
                {
                    key = p.Name;
                }
                catch (InvalidOperationException)
                {
                    continue; // a name with a lone surrogate escape has no text to look it up by
                }
                pairs.Add((key, ValueOf(p.Value)));
            }
            return pairs;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static object? ValueOf(JsonElement value)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Number when value.TryGetInt32(out var i):
                return i;
            case JsonValueKind.Number:
                var f = float.Parse(value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture);
                return float.IsFinite(f) ? f : null;
            case JsonValueKind.String:
                try
                {
                    return value.GetString();
                }
                catch (InvalidOperationException)
                {
                    return null;
                }
            default:
                return null;
        }
    }

    /// <summary>
    /// Each key the file holds once, with an integer, a float or a text, reads back as the file has it; one
    /// that is not kept needs an error line saying so.
    /// </summary>
    private static Verdict? AsInFile(Preferences loaded, List<(string Key, object? Value)> pairs, bool errorLogged)
    {
        foreach (var group in pairs.GroupBy(p => p.Key, StringComparer.Ordinal).Where(g => g.Count() == 1))
        {
            var (key, value) = group.Single();
            if (value == null) continue;
            if (!loaded.HasKey(key))
            {
                if (errorLogged) continue;
                return Verdict.Mismatch($"value dropped without an error: {Text.Escape(key, 60)}");
            }
            var same = value switch
            {
                int i => loaded.GetInt(key, ~i) == i,
                float f => loaded.GetFloat(key, float.NaN).Equals(f),
                _ => loaded.GetString(key, "\0none") == (string)value,
            };
            if (!same)
                return Verdict.Mismatch($"value read differs from the file: {Text.Escape(key, 60)} holds {Text.Escape(Convert.ToString(value, CultureInfo.InvariantCulture), 80)}, read {Text.Escape(Shown(loaded, key), 80)}");
        }
        return null;
    }

    /// <summary>
    /// What loaded can be stored (with one more change, as a frame would make) and loads back the same,
    /// with no error; null when it does. A load that logged an error may have chosen to store nothing this
    /// run: then the file is as it was after the store.
    /// </summary>
    private static Verdict? StoredAgain(Preferences loaded, List<string> keys, List<string> errors, string path, byte[] bytes)
    {
        var before = errors.Count;
        try
        {
            loaded.SetInt(ProbeKey, 7);
            loaded.Save();
        }
        catch (Exception ex)
        {
            return new Verdict(Outcome.UndocumentedException, "stored again: " + Verdict.Describe(ex), ex);
        }
        if (errors.Count > before) return Verdict.Mismatch("stored again: " + Text.Cut(errors[before], 300));
        if (before > 0 && Kept(path, bytes, null)) return null;
        var again = new List<string>();
        return WithHost(Path.GetDirectoryName(path)!, again, host =>
        {
            var back = host.Preferences;
            if (again.Count > 0) return Verdict.Mismatch("stored file damaged: " + Text.Cut(again[0], 300));
            if (back.GetInt(ProbeKey) != 7) return Verdict.Mismatch("stored file lost the change made after loading");
            foreach (var key in keys.Distinct().Where(k => k != ProbeKey))
            {
                var hadInt = loaded.GetInt(key, int.MinValue) != int.MinValue || loaded.GetInt(key, 0) == int.MinValue;
                var same = loaded.HasKey(key) == back.HasKey(key) &&
                           loaded.GetString(key, "\0none") == back.GetString(key, "\0none") &&
                           loaded.GetFloat(key, float.NaN).Equals(back.GetFloat(key, float.NaN)) &&
                           (!hadInt || loaded.GetInt(key) == back.GetInt(key));
                if (!same)
                    return Verdict.Mismatch($"stored again differs: {Text.Escape(key, 60)} was {Text.Escape(Shown(loaded, key), 80)}, is {Text.Escape(Shown(back, key), 80)}");
            }
            return (Verdict?)null;
        });
    }

    private static string Shown(Preferences p, string key) =>
        !p.HasKey(key) ? "(absent)" : $"int {p.GetInt(key)} float {p.GetFloat(key)} text {p.GetString(key)}";
}
