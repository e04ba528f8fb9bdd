using System.Text.Json;
using Tarn.Host;

namespace Publisher;

/// <summary>
/// Publisher A's customer-service contacts and official-account page. Read from "publisher.json" in the
/// data folder (a JSON object with the property names below, each a text); an environment variable
/// overrides its entry. Without either, a value is empty. Read once per data folder.
/// </summary>
public sealed class PublisherSettings
{
    public const string FileName = "publisher.json";

    public const string ServicePhoneShowVariable = "SPOTLESS_SERVICE_PHONE_SHOW";
    public const string ServicePhoneCallVariable = "SPOTLESS_SERVICE_PHONE_CALL";
    public const string ServiceQQVariable = "SPOTLESS_SERVICE_QQ";
    public const string ServiceEmailVariable = "SPOTLESS_SERVICE_EMAIL";
    public const string OfficialAccountUrlVariable = "SPOTLESS_OFFICIAL_ACCOUNT_URL";

    private static readonly object _lock = new();
    private static (string folder, PublisherSettings settings)? _loaded;

    /// <summary>The customer-service phone number as shown to the player.</summary>
    public string ServicePhoneShow { get; private init; } = "";
    /// <summary>The same number for dialling.</summary>
    public string ServicePhoneCall { get; private init; } = "";
    /// <summary>The customer-service instant-messaging account number.</summary>
    public string ServiceQQ { get; private init; } = "";
    public string ServiceEmail { get; private init; } = "";
    /// <summary>Address of the publisher's official-account page.</summary>
    public string OfficialAccountUrl { get; private init; } = "";

    /// <summary>The settings for the running host's data folder.</summary>
    public static PublisherSettings Current
    {
        get
        {
            var folder = App.DataFolder;
            lock (_lock)
            {
                if (_loaded is { } loaded && loaded.folder == folder) return loaded.settings;
                var settings = Load(folder);
                _loaded = (folder, settings);
                return settings;
            }
        }
    }

    /// <summary>Forgets the settings read so far; the next read takes the file and environment anew.</summary>
    public static void Reload()
    {
        lock (_lock) _loaded = null;
    }

    public static PublisherSettings Load(string dataFolder)
    {
        var file = ReadFile(Path.Combine(dataFolder, FileName));
        return new PublisherSettings
        {
            ServicePhoneShow = Pick(ServicePhoneShowVariable, file, nameof(ServicePhoneShow)),
            ServicePhoneCall = Pick(ServicePhoneCallVariable, file, nameof(ServicePhoneCall)),
            ServiceQQ = Pick(ServiceQQVariable, file, nameof(ServiceQQ)),
            ServiceEmail = Pick(ServiceEmailVariable, file, nameof(ServiceEmail)),
            OfficialAccountUrl = Pick(OfficialAccountUrlVariable, file, nameof(OfficialAccountUrl)),
        };
    }

    private static string Pick(string variable, Dictionary<string, string> file, string name)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment)) return fromEnvironment.Trim();
        return file.TryGetValue(name, out var fromFile) ? fromFile.Trim() : "";
    }

    private static Dictionary<string, string> ReadFile(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return values;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) values[p.Name] = p.Value.GetString()!;
        }
        // InvalidOperationException: a name or text that is not valid UTF-8, or an escaped lone surrogate.
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            Log.Error($"Publisher settings {path} could not be read ({ex.Message}); using the defaults.");
        }
        return values;
    }
}
