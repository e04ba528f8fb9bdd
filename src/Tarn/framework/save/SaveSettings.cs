using System.Text.Json;
using Tarn.Host;

namespace TARN;

/// <summary>
/// Settings of the save file: the AES key and IV (standard Base64 of 32 and 16 bytes) and the library
/// name written for the record classes. Each is taken from its environment variable, else from the
/// settings file "save-settings.json" in the data folder (an object with the optional texts "aesKey",
/// "aesIV", "libraryName"), else from the default here. A value that is present but unusable fails
/// loudly rather than falling back, since a save written with another key could not be read again.
/// The key and IV are never logged, shown or put into a message.
///
/// The default library name is that of this framework's own assembly. Files of another program of this
/// format read whatever library name they carry; to write files for such a program, set the name it
/// uses for its record classes.
/// </summary>
public sealed class SaveSettings
{
    public const string FileName = "save-settings.json";
    public const string KeyVariable = "TARN_SAVE_AES_KEY";
    public const string IVVariable = "TARN_SAVE_AES_IV";
    public const string LibraryVariable = "TARN_SAVE_LIBRARY";

    public const string DefaultLibraryName = "Tarn, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";
    internal const string DefaultAesKey = "29CAF7K/X7zupxSODe2PQXpV99/N1rpaoJjdeZ/mtfU=";
    internal const string DefaultAesIV = "M0fn6f6APGZYwgDLNYFAQQ==";

    private static SaveSettings? _current;
    private static string? _currentFolder;

    /// <summary>AES key, Base64 text of 32 bytes (44 characters).</summary>
    public string AesKey { get; }

    /// <summary>AES IV, Base64 text of 16 bytes (24 characters).</summary>
    public string AesIV { get; }

    /// <summary>Library name written for the record classes; any name is accepted on read.</summary>
    public string LibraryName { get; }

    private SaveSettings(string aesKey, string aesIV, string libraryName)
    {
        AesKey = aesKey;
        AesIV = aesIV;
        LibraryName = libraryName;
    }

    /// <summary>
    /// The settings for the running host's data folder (read once per folder), or from the environment
    /// and the defaults when no host runs.
    /// </summary>
    public static SaveSettings Current
    {
        get
        {
            var folder = GameHost.HasCurrent ? App.DataFolder : null;
            var current = _current;
            if (current != null && _currentFolder == folder) return current;
            current = Load(folder);
            _current = current;
            _currentFolder = folder;
            return current;
        }
    }

    /// <summary>Reads the settings from the environment, then the file in <paramref name="dataFolder"/> (if any), then the defaults.</summary>
    public static SaveSettings Load(string? dataFolder)
    {
        string? fileKey = null, fileIV = null, fileLibrary = null;
        var path = dataFolder == null ? null : Path.Combine(dataFolder, FileName);
        if (path != null && File.Exists(path)) ReadFile(path, out fileKey, out fileIV, out fileLibrary);

        var key = Pick(KeyVariable, fileKey, path, DefaultAesKey, out var keySource);
        var iv = Pick(IVVariable, fileIV, path, DefaultAesIV, out var ivSource);
        var library = Pick(LibraryVariable, fileLibrary, path, DefaultLibraryName, out var librarySource);
        CheckBase64(key, 32, "aesKey", keySource);
        CheckBase64(iv, 16, "aesIV", ivSource);
        if (string.IsNullOrWhiteSpace(library) || library.Length > 1024)
            throw new InvalidDataException($"The save setting libraryName ({librarySource}) must be a library name.");
        return new SaveSettings(key, iv, library.Trim());
    }

    private static string Pick(string variable, string? fromFile, string? path, string fallback, out string source)
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrEmpty(fromEnvironment))
        {
            source = "environment variable " + variable;
            return fromEnvironment;
        }
        if (fromFile != null)
        {
            source = path!;
            return fromFile;
        }
        source = "default";
        return fallback;
    }

    private static void ReadFile(string path, out string? key, out string? iv, out string? library)
    {
        key = iv = library = null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException($"The save settings file {path} must hold one object.");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.String)
                    throw new InvalidDataException($"The save setting {p.Name} in {path} must be a text.");
                switch (p.Name)
                {
                    case "aesKey": key = p.Value.GetString(); break;
                    case "aesIV": iv = p.Value.GetString(); break;
                    case "libraryName": library = p.Value.GetString(); break;
                    default: throw new InvalidDataException($"The save settings file {path} has an unknown setting {p.Name}.");
                }
            }
        }
        catch (JsonException ex)
        {
            // The parser's own message may quote the file's text, which holds the key: keep the position only.
            throw new InvalidDataException(
                $"The save settings file {path} is not valid JSON (line {ex.LineNumber + 1}, byte {ex.BytePositionInLine + 1}).");
        }
        catch (InvalidOperationException)
        {
            // A name or text that is not valid UTF-8, or an escaped lone surrogate, cannot be turned into a string.
            throw new InvalidDataException($"The save settings file {path} holds a name or text that is not valid Unicode.");
        }
    }

    private static void CheckBase64(string value, int bytes, string name, string source)
    {
        Span<byte> buffer = stackalloc byte[64];
        if (!Convert.TryFromBase64String(value, buffer, out var written) || written != bytes)
            throw new InvalidDataException($"The save setting {name} ({source}) must be standard Base64 text of {bytes} bytes.");
    }

    /// <summary>Names the library only; the key and IV are never shown.</summary>
    public override string ToString() => $"save settings (library {LibraryName}; key and IV set)";
}
