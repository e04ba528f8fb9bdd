/*
 * Checks where the save settings come from and what they reveal. SaveSettings.Load starts from
 * defaults, applies the JSON file in the given folder, then the environment variables, and rejects
 * unusable values with an InvalidDataException. The last test follows the settings through a
 * running host into the bytes DatFileTools writes. xUnit makes a new instance for each test, so
 * every test has its own folder, and Dispose clears the process-wide variables that would
 * otherwise leak into later tests.
 */
using Tarn.Host;
using TARN;
using Xunit;

namespace Tarn.Tests.Save;

public sealed class SaveSettingsTests : IDisposable
{
    /// <summary>
    /// The bytes 50 to 81, which make a valid 32-byte key that is easy to tell from the default.
    /// The IV below is built the same way from the 16 bytes 90 to 105.
    /// </summary>
    private static readonly string Key2 = Convert.ToBase64String(Enumerable.Range(50, 32).Select(i => (byte)i).ToArray());
    private static readonly string IV2 = Convert.ToBase64String(Enumerable.Range(90, 16).Select(i => (byte)i).ToArray());
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-settings-" + Guid.NewGuid().ToString("N")[..10]);

    public SaveSettingsTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        foreach (var v in (string[])[SaveSettings.KeyVariable, SaveSettings.IVVariable, SaveSettings.LibraryVariable])
            Environment.SetEnvironmentVariable(v, null);
        // An IOException, such as from a file still open, is ignored so that cleanup cannot fail a
        // test that passed.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private void WriteFile(string json) => File.WriteAllText(Path.Combine(_folder, SaveSettings.FileName), json);

    [Fact]
    public void Defaults_are_a_256_bit_key_a_128_bit_IV_and_our_library()
    {
        var s = SaveSettings.Load(_folder);
        // Base64 turns each started group of 3 bytes into 4 characters, so 32 bytes give 11 groups
        // and 44 characters, and 16 bytes give 6 groups and 24.
        Assert.Equal(44, s.AesKey.Length);
        Assert.Equal(32, Convert.FromBase64String(s.AesKey).Length);
        Assert.Equal(24, s.AesIV.Length);
        Assert.Equal(16, Convert.FromBase64String(s.AesIV).Length);
        Assert.Equal(SaveSettings.DefaultLibraryName, s.LibraryName);
    }

    [Fact]
    public void The_file_overrides_the_defaults_and_the_environment_overrides_the_file()
    {
        WriteFile($$"""{ "aesKey": "{{Key2}}", "aesIV": "{{IV2}}", "libraryName": "Other.Game" }""");
        var fromFile = SaveSettings.Load(_folder);
        Assert.Equal((Key2, IV2, "Other.Game"), (fromFile.AesKey, fromFile.AesIV, fromFile.LibraryName));

        var key3 = Convert.ToBase64String(new byte[32]);
        Environment.SetEnvironmentVariable(SaveSettings.KeyVariable, key3);
        Environment.SetEnvironmentVariable(SaveSettings.LibraryVariable, "Third.Game, Version=1.0.0.0");
        var fromEnvironment = SaveSettings.Load(_folder);
        // Sources are merged setting by setting: no variable is set for the IV, so it still comes
        // from the file while the other two come from the environment.
        Assert.Equal((key3, IV2, "Third.Game, Version=1.0.0.0"),
            (fromEnvironment.AesKey, fromEnvironment.AesIV, fromEnvironment.LibraryName));
    }

    /// <summary>
    /// The cases cover text that is no usable key or IV, a number in place of a string, a trailing
    /// comma, a name in the wrong case and a blank name. The second argument is the part of the
    /// message that tells the user which setting to look at.
    /// </summary>
    [Theory]
    [InlineData("""{ "aesKey": "SECRETxx" }""", "aesKey")]
    [InlineData("""{ "aesIV": "c2VjcmV0LWl2LTE3LWJ5dGVzIQ==" }""", "aesIV")]
    [InlineData("""{ "aesKey": 12 }""", "aesKey")]
    [InlineData("""{ "aesKey": "SECRET", }""", "not valid JSON")]
    [InlineData("""{ "aeskey": "x" }""", "unknown setting aeskey")]
    [InlineData("""{ "libraryName": "  " }""", "libraryName")]
    public void An_unusable_setting_fails_without_showing_the_value(string json, string says)
    {
        WriteFile(json);
        var ex = Assert.Throws<InvalidDataException>(() => SaveSettings.Load(_folder));
        Assert.Contains(says, ex.Message);
        // ToString also includes inner exceptions, so a value quoted by a JSON or Base64 parser
        // would be caught here as well, not just one in the outer message.
        Assert.DoesNotContain("SECRET", ex.ToString());
        Assert.DoesNotContain("c2VjcmV0", ex.ToString());
    }

    [Fact]
    public void Describing_the_settings_never_shows_the_key_or_IV()
    {
        WriteFile($$"""{ "aesKey": "{{Key2}}", "aesIV": "{{IV2}}" }""");
        var text = SaveSettings.Load(_folder).ToString();
        Assert.DoesNotContain(Key2, text);
        Assert.DoesNotContain(IV2, text);
        // A null folder means there is no file to read, so this describes the default key.
        Assert.DoesNotContain(SaveSettings.DefaultAesKey, SaveSettings.Load(null).ToString());
    }

    [Fact]
    public void The_running_hosts_data_folder_supplies_the_settings_the_codec_writes_with()
    {
        using (var run = new HeadlessRunner(dataFolder: _folder))
        {
            // The file is written after the host has started and must still take effect, so the
            // codec cannot rely on settings captured at startup.
            WriteFile("""{ "libraryName": "Other.Game, Version=2.0.0.0, Culture=neutral, PublicKeyToken=null" }""");
            var bytes = DatFileTools.Object2Bytes(new ItemData { ItemId = 1, Count = 2 });
            Assert.Contains("Other.Game, Version=2.0.0.0", System.Text.Encoding.UTF8.GetString(bytes));
        }
        // A second host without that folder must write the default name again, which shows that
        // settings from the first host do not linger once it is disposed.
        using (new HeadlessRunner())
        {
            var bytes = DatFileTools.Object2Bytes(new ItemData { ItemId = 1, Count = 2 });
            Assert.Contains(SaveSettings.DefaultLibraryName, System.Text.Encoding.UTF8.GetString(bytes));
        }
    }
}
