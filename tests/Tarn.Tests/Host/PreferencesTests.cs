/*
 * Checks that values set through Prefs outlive one HeadlessRunner and reach the next one opened on
 * the same data folder. Each such test writes inside one using block and reads inside a second, so
 * the first host is disposed before the file is loaded again. Two tests reach beneath Prefs or
 * past it: one calls AtomicFile directly, the other asks AppServices where the data folder lies.
 * The tests meet the file on disk by its name, preferences.json, both to plant content and to
 * inspect the result.
 */
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Host;

public class PreferencesTests
{
    /// <summary>
    /// The system adds a random part to the prefix, so every call gives a new folder and no test
    /// sees another's file.
    /// </summary>
    private static string TempDir() => Directory.CreateTempSubdirectory("spotless-prefs-").FullName;

    [Fact]
    public void Values_persist_across_hosts_through_the_data_folder()
    {
        var dir = TempDir();
        using (var run = new HeadlessRunner(dataFolder: dir))
        {
            // The default handed to GetInt is returned but not stored, which is why HasKey stays
            // false on the next line.
            Assert.Equal(1, Prefs.GetInt("Level", 1));
            Assert.False(Prefs.HasKey("Level"));
            Prefs.SetInt("Level", 7);
            Prefs.SetString("Name", "Duck");
            Prefs.SetInt("Gone", 3);
            Prefs.DeleteKey("Gone");
            run.Step(); // written at the end of the frame
        }
        using (var run = new HeadlessRunner(dataFolder: dir))
        {
            // The default differs from the stored 7, so a lost value would show up as 1.
            Assert.Equal(7, Prefs.GetInt("Level", 1));
            Assert.Equal("Duck", Prefs.GetString("Name"));
            Assert.False(Prefs.HasKey("Gone"));
            Assert.Empty(run.Errors);
        }
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The array case is well-formed JSON, so passing a parser is not enough: the root has to be an
    /// object of keys and values.
    /// </summary>
    [Theory]
    [InlineData("{ \"Level\": 4, ")]      // torn write
    [InlineData("\0\0\0\0")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_damaged_file_gives_the_defaults_and_one_error_line(string content)
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "preferences.json"), content);
        using (var run = new HeadlessRunner(dataFolder: dir))
        {
            Assert.Equal(1, Prefs.GetInt("Level", 1));
            Assert.Single(run.Errors);
            // The store stays usable after the damage. Save writes without a frame step, and the
            // second host then loads cleanly because the bad content has been replaced.
            Prefs.SetInt("Level", 2);
            Prefs.Save();
        }
        using (var run = new HeadlessRunner(dataFolder: dir))
        {
            Assert.Equal(2, Prefs.GetInt("Level", 1));
            Assert.Empty(run.Errors);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void Writes_replace_the_file_whole_and_leave_no_temporary_files()
    {
        var dir = TempDir();
        using (var run = new HeadlessRunner(dataFolder: dir))
        {
            for (var i = 0; i < 20; i++)
            {
                Prefs.SetInt("Counter", i);
                Prefs.Save();
            }
        }
        // Checked after the runner is disposed, so files left by the saves or by shutdown would be
        // listed too.
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        // The last of the values 0 to 19 wins. The match includes the space after the colon, so it
        // also pins how the file is formatted.
        Assert.Contains("\"Counter\": 19", File.ReadAllText(Path.Combine(dir, "preferences.json")));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void An_atomic_write_that_fails_leaves_the_old_file_untouched()
    {
        var dir = TempDir();
        var target = Path.Combine(dir, "file.bin");
        AtomicFile.WriteAllBytes(target, [1, 2, 3]);
        // A directory in the way of the rename makes the write fail after the temporary file exists.
        var blocked = Path.Combine(dir, "blocked");
        Directory.CreateDirectory(blocked);
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(blocked, [9, 9]));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(target));
        // GetFiles does not list directories, so "blocked" is absent here, while a leftover
        // temporary file would appear.
        Assert.Equal(new[] { "file.bin" }, Directory.GetFiles(dir).Select(Path.GetFileName));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void The_data_folder_follows_the_environment_override()
    {
        // The variable belongs to the whole process, so its old value is kept and put back in the
        // finally block even when an assertion fails.
        var old = Environment.GetEnvironmentVariable(AppServices.DataFolderVariable);
        try
        {
            Environment.SetEnvironmentVariable(AppServices.DataFolderVariable, "/tmp/spotless-elsewhere");
            Assert.Equal("/tmp/spotless-elsewhere", AppServices.DefaultDataFolder());
            // Setting null removes the variable, which brings the built-in location back.
            Environment.SetEnvironmentVariable(AppServices.DataFolderVariable, null);
            Assert.EndsWith("Spotless", AppServices.DefaultDataFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable(AppServices.DataFolderVariable, old);
        }
    }

    /// <summary>
    /// Floats just above 1 lie about 1.19e-7 apart. The second text is a hair below the midpoint of
    /// 1.00000012 and 1.00000024, so the lower one is right; a double would land on the midpoint
    /// and then round to the upper. The last text is nearest to the smallest negative subnormal,
    /// about -1.4e-45.
    /// </summary>
    [Theory]
    [InlineData("1.0000001")]
    [InlineData("1.00000017881393432617187499")] // just below the halfway point: via a double it rounds up twice
    [InlineData("3.4028235e38")]
    [InlineData("-1.5e-45")]
    public void A_stored_number_reads_as_the_float_nearest_to_its_text(string text)
    {
        var dir = TempDir();
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"Volume\": " + text + "}");
        using var run = new HeadlessRunner(dataFolder: dir);
        Assert.Equal(float.Parse(text, System.Globalization.CultureInfo.InvariantCulture), Prefs.GetFloat("Volume"));
        Assert.Empty(run.Errors);
    }
}
