/*
 * Starts game hosts on data folders that are damaged, blocked, shared or full, runs frames, then
 * checks the logged errors, the values served and the bytes left on disk. HeadlessRunner cases go
 * through the static Prefs, while StartHost cases talk to a GameHost directly and collect its log
 * lines through a listener. Folders come from NewFolder, under a root made for the test instance,
 * and the constructor redirects the process's TMPDIR until Dispose restores it. Preferences are
 * written in the background: a test that needs the outcome of a write waits for it and then steps
 * one more frame.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using Publisher;
using Spotless.Content;
using TARN;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Host;

/// <summary>A fact that needs Linux (a FIFO, /dev/full); skipped elsewhere.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit reports a test as skipped once Skip holds a text, so on Linux it has to stay null.
    /// </summary>
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux";
    }
}

/// <summary>
/// The data folder as crashes, full disks, editors, other programs and a second copy of the game leave it:
/// the game starts, runs its frames and keeps what it can. Each case starts a real host on such a folder.
/// </summary>
public sealed partial class HostileFilesTests : IDisposable
{
    /// <summary>
    /// Doubles as the case's label in the test data and as the marker Place compares with: no
    /// fixture has this name, the file is generated instead.
    /// </summary>
    private const string BigFile = "(a 300 MB text, made here)";

    /// <summary>
    /// Field initialisers run before the constructor body, so this root lands in the usual
    /// temporary folder, not in the redirected one. xUnit builds a new instance for each case,
    /// which gives each case a root of its own.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("spotless-hostile-").FullName;
    /// <summary>
    /// Has to be read before the constructor overwrites the variable. Null means it was not set.
    /// </summary>
    private readonly string? _oldTemp = Environment.GetEnvironmentVariable("TMPDIR");

    public HostileFilesTests()
    {
        // Fallback data folders go into the temporary folder: keep them inside this test's own.
        Directory.CreateDirectory(TempFolder);
        // The variable belongs to the whole process, not to this instance, so it stays changed
        // until Dispose.
        Environment.SetEnvironmentVariable("TMPDIR", TempFolder);
    }

    public void Dispose()
    {
        // Passing null removes the variable, which restores the state where it was not set at all.
        Environment.SetEnvironmentVariable("TMPDIR", _oldTemp);
        // An IOException, such as a file still held open, leaves the folder behind rather than
        // failing a test that has already passed.
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    private string TempFolder => Path.Combine(_root, "tmp");

    /// <summary>
    /// Returns the existing folder if the name was already used, so names need to differ only
    /// within one test.
    /// </summary>
    private string NewFolder(string name) => Directory.CreateDirectory(Path.Combine(_root, name)).FullName;

    /// <summary>
    /// Read: all values load and no copy is made. ReadInPart: the unreadable entry is dropped, the
    /// others load, and the original bytes are kept in a ".damaged" copy. SetAside: nothing loads,
    /// and the file itself moves to the ".damaged" name.
    /// </summary>
    public enum Outcome { Read, ReadInPart, SetAside }

    /// <summary>A preferences file, what becomes of it, and the key a read in part drops (null when the key itself is unreadable).</summary>
    public static TheoryData<string, Outcome, string?> DamagedFiles => new()
    {
        { "invalid-utf8-value.json", Outcome.ReadInPart, "a" },
        { "invalid-utf8-key.json", Outcome.ReadInPart, null },
        { "lone-surrogate.json", Outcome.ReadInPart, "s" },
        { "float-beyond-range.json", Outcome.ReadInPart, "Volume" },
        { "byte-order-mark.json", Outcome.Read, null },
        { "torn.json", Outcome.SetAside, null },
        { BigFile, Outcome.SetAside, null },
    };

    /// <summary>
    /// Runs two starts on one folder: the first meets the damaged file and must go on working, the
    /// second proves that what the first one stored can be read without complaint.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_preferences_file_never_stops_the_game_and_is_kept(string fixture, Outcome outcome, string? droppedKey)
    {
        var folder = NewFolder("data");
        var path = Path.Combine(folder, "preferences.json");
        var original = Place(fixture, path);
        var damaged = path + ".damaged";

        // Counts only this thread's allocations, so it covers loading done inside the constructor
        // call. It is taken after Place, whose own reading of the fixture would otherwise be
        // included.
        var before = GC.GetAllocatedBytesForCurrentThread();
        using (var run = new HeadlessRunner(SpotlessContent.Install, dataFolder: folder))
        {
            // A file far beyond the bound is never taken into memory.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 4 * Preferences.MaxFileBytes);
            // A copy taken now, so that the comparison after the frames shows whether running
            // added any error.
            var errors = run.Errors.ToList();
            switch (outcome)
            {
                case Outcome.Read:
                    Assert.Empty(errors);
                    // The fallback of 1 differs from the 5 in the file, so getting 5 proves the
                    // value was loaded.
                    Assert.Equal(5, Prefs.GetInt("Level", 1));
                    Assert.False(File.Exists(damaged));
                    break;
                case Outcome.ReadInPart:
                    Assert.Contains(damaged, Assert.Single(errors));
                    // When the key itself is unreadable there is no name to look for in the
                    // message, so only the surviving value and the copy are checked.
                    if (droppedKey != null)
                    {
                        Assert.Contains(droppedKey, errors[0]);
                        Assert.False(Prefs.HasKey(droppedKey));
                    }
                    Assert.Equal(5, Prefs.GetInt("Level", 1));
                    Assert.Equal(original.Bytes, File.ReadAllBytes(damaged));
                    break;
                case Outcome.SetAside:
                    Assert.Contains(damaged, Assert.Single(errors));
                    Assert.Equal(1, Prefs.GetInt("Level", 1));
                    // The original name must be free: the file was moved rather than copied, and
                    // the defaults have not yet been written in its place.
                    Assert.False(File.Exists(path));
                    Assert.Equal(original.Length, new FileInfo(damaged).Length);
                    // The big file has no bytes to compare, so its length above has to do.
                    if (original.Bytes != null) Assert.Equal(original.Bytes, File.ReadAllBytes(damaged));
                    // Gives the frames below something to store, so that the second start finds a
                    // new file holding 2.
                    Prefs.SetInt("Level", 2);
                    break;
            }
            run.LoadScene(SpotlessContent.BootScene);
            run.Step(30); // the end of each frame writes what changed
            Assert.Equal(errors, run.Errors);
        }

        // The next start finds a file it reads whole, and the copy kept is still the file as it was.
        using (var run = new HeadlessRunner(dataFolder: folder))
        {
            Assert.Empty(run.Errors);
            // 2 was set after the damaged file was set aside; in the other outcomes the 5 from the
            // file has survived both starts.
            Assert.Equal(outcome == Outcome.SetAside ? 2 : 5, Prefs.GetInt("Level", 1));
            if (outcome == Outcome.ReadInPart) Assert.Equal(original.Bytes, File.ReadAllBytes(damaged));
        }
    }

    /// <summary>Puts a fixture (or the big file) at <paramref name="path"/>; the bytes are null for the big one.</summary>
    private static (byte[]? Bytes, long Length) Place(string fixture, string path)
    {
        // Fixtures are read from the test output folder, so a new one must also be copied there by
        // the build.
        if (fixture != BigFile)
        {
            var bytes = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "Preferences", fixture));
            File.WriteAllBytes(path, bytes);
            return (bytes, bytes.Length);
        }
        using var file = new FileStream(path, FileMode.CreateNew);
        // The string for "Name" is opened and not closed, so the text is broken JSON however far
        // it is read.
        file.Write("{\"Level\": 5, \"Name\": \""u8);
        file.SetLength(300L << 20); // sparse: the text goes on as zero bytes to the end
        return (null, file.Length);
    }

    /// <summary>
    /// The two readers answer differently: the publisher settings still load and log one error
    /// naming the file, while the save settings throw an InvalidDataException that names it.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0xFF })] // not UTF-8
    [InlineData(new byte[] { (byte)'\\', (byte)'u', (byte)'d', (byte)'8', (byte)'0', (byte)'0' })] // half a surrogate pair
    public void The_settings_readers_take_text_that_is_not_unicode_as_any_other_unreadable_file(byte[] text)
    {
        using var run = new HeadlessRunner();
        // The file is put together from raw bytes because encoding a C# string would replace the
        // bad sequence with valid UTF-8. In the second case the bytes are plain ASCII spelling a
        // JSON escape, so the fault shows only when the escape is decoded.
        File.WriteAllBytes(Path.Combine(run.DataFolder, PublisherSettings.FileName), [.. "{\"ServiceEmail\": \""u8, .. text, .. "\"}"u8]);
        File.WriteAllBytes(Path.Combine(run.DataFolder, SaveSettings.FileName), [.. "{\"libraryName\": \""u8, .. text, .. "\"}"u8]);
        Assert.Equal("", PublisherSettings.Load(run.DataFolder).ServiceEmail);
        Assert.Contains(PublisherSettings.FileName, Assert.Single(run.Errors));
        Assert.Contains(SaveSettings.FileName, Assert.Throws<InvalidDataException>(() => SaveSettings.Load(run.DataFolder)).Message);
    }

    [Fact]
    public void A_store_that_fails_is_logged_once_and_tried_again_until_it_works()
    {
        using var run = new HeadlessRunner(dataFolder: NewFolder("data"));
        var path = run.Host.Preferences.FilePath;
        Directory.CreateDirectory(path); // in the way of the rename, every time it is tried
        Prefs.SetInt("Level", 3);
        run.Step(600); // ten seconds of frames
        // Without this wait the last attempt could still be running, and the next frame would have
        // no outcome to take.
        run.Host.Preferences.WaitForPendingWrite();
        run.Step(); // the frame after a write takes its outcome
        // Ten seconds of failed attempts must give one error, not one for each attempt.
        Assert.Contains("Could not store preferences", Assert.Single(run.Errors));

        // A non-recursive delete works only on an empty folder, so it also shows that nothing was
        // put inside.
        Directory.Delete(path);
        // One frame more than the retry interval at 60 frames a second, so an attempt falls due
        // within these steps.
        run.Step(60 * (int)Preferences.RetrySeconds + 1);
        run.Host.Preferences.WaitForPendingWrite();
        run.Step(); // the frame after a write takes its outcome
        Assert.Contains("\"Level\": 3", File.ReadAllText(path));
        Assert.Contains(run.InfoLines, l => l.Contains("stored in", StringComparison.Ordinal) && l.Contains("again", StringComparison.Ordinal));
        // The recovery is reported as information, so the error count stays at one.
        Assert.Single(run.Errors);
    }

    /// <summary>
    /// Checks both sides of the limits: infinity, NaN and one character too many are refused, while
    /// the largest finite float and a text of exactly the maximum length are stored and come back.
    /// </summary>
    [Fact]
    public void Values_that_could_not_be_written_back_are_refused_when_set()
    {
        using var run = new HeadlessRunner();
        Assert.Throws<ArgumentOutOfRangeException>(() => Prefs.SetFloat("Volume", float.PositiveInfinity));
        Assert.Throws<ArgumentOutOfRangeException>(() => Prefs.SetFloat("Volume", float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => Prefs.SetString("Name", new string('x', Preferences.MaxTextLength + 1)));
        Prefs.SetFloat("Volume", float.MaxValue);
        Prefs.SetString("Name", new string('\u0001', Preferences.MaxTextLength)); // the longest text, escaped to six bytes a character
        run.Step();
        run.Host.Preferences.WaitForPendingWrite();
        run.Step();
        Assert.Empty(run.Errors);
        // A second runner on the same folder has to load the stored file, which shows that even
        // the longest escaped text fits within what the loader accepts.
        using var again = new HeadlessRunner(dataFolder: run.DataFolder);
        Assert.Equal(float.MaxValue, Prefs.GetFloat("Volume"));
        Assert.Equal(Preferences.MaxTextLength, Prefs.GetString("Name").Length);
        Assert.Empty(again.Errors);
    }

    [LinuxFact]
    public void A_fifo_in_place_of_the_preferences_is_left_alone_and_never_waited_on()
    {
        var folder = NewFolder("data");
        var path = Path.Combine(folder, "preferences.json");
        MakeFifo(path);

        // Opening a FIFO for reading blocks until a writer appears, so the start runs on another
        // thread where a hang can be timed out.
        var starting = Task.Run(() => new HeadlessRunner(dataFolder: folder));
        if (!starting.Wait(TimeSpan.FromSeconds(30)))
        {
            // Opening the writing end is what releases a blocked reader; closing it at once gives
            // that reader an end of file.
            using (new FileStream(path, FileMode.Open, FileAccess.Write)) { } // lets the stuck start go on
            Assert.Fail("the start waited on the FIFO");
        }
        using var run = starting.Result;
        Assert.Contains("not a regular file", Assert.Single(run.Errors));
        Assert.False(run.Host.Preferences.IsStored);
        Prefs.SetInt("Level", 4);
        run.Step(3);
        // The value is served from memory although nothing is stored.
        Assert.Equal(4, Prefs.GetInt("Level"));
        Assert.Equal(FileKind.Other, UnixFiles.KindOf(path));
        // The FIFO being the only entry shows that no temporary file, ".damaged" copy or
        // replacement was made beside it.
        Assert.Equal(["preferences.json"], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));
        Assert.Single(run.Errors);
    }

    [Theory]
    [InlineData(false)] // headless: no log file
    [InlineData(true)]  // as the desktop runs, with its log in the data folder
    public void A_data_folder_that_cannot_be_made_gives_way_to_a_private_one_named_in_the_log(bool keepsLog)
    {
        // A regular file under the folder's name makes creating the folder fail on any platform.
        var notAFolder = Path.Combine(_root, "data");
        File.WriteAllText(notAFolder, "a regular file");
        var lines = new List<(LogLevel level, string text)>();
        using (var host = StartHost(notAFolder, lines, keepsLog))
        {
            var folder = host.App.DataFolder;
            // The added separator makes this a test for a path inside the folder; a sibling such
            // as "tmp2" would otherwise match too.
            Assert.StartsWith(TempFolder + Path.DirectorySeparatorChar, folder);
            var error = Assert.Single(lines, l => l.level == LogLevel.Error).text;
            Assert.Contains(notAFolder, error);
            Assert.Contains(folder, error);

            host.Scenes.LoadNow(SpotlessContent.BootScene);
            host.Preferences.SetInt("Level", 3);
            for (var i = 0; i < 30; i++) host.Frame(1f / 60);
            Assert.Contains("\"Level\": 3", File.ReadAllText(Path.Combine(folder, "preferences.json")));
            // The error about the refused folder must also be in the log kept in the replacement
            // folder, not only with the listener.
            if (keepsLog) Assert.Contains(error, ReadShared(Path.Combine(folder, HostLog.FileName)));
            Assert.Single(lines, l => l.level == LogLevel.Error);
        }
        // Checked after the host is disposed, so that a write during shutdown would be caught as
        // well.
        Assert.Equal("a regular file", File.ReadAllText(notAFolder));
    }

    [LinuxFact]
    public void A_full_disk_under_the_log_ends_the_log_file_and_nothing_else()
    {
        var folder = NewFolder("data");
        File.CreateSymbolicLink(Path.Combine(folder, HostLog.FileName), "/dev/full"); // every write: no space left
        var lines = new List<(LogLevel level, string text)>();
        using var host = StartHost(folder, lines);
        Assert.Equal(folder, host.App.DataFolder);

        host.Scenes.LoadNow(SpotlessContent.BootScene); // the scene switch once took the write's failure
        for (var i = 0; i < 120; i++) host.Frame(1f / 60);
        // These come after the log file has failed; they must neither throw nor add an error.
        for (var i = 0; i < 100; i++) host.Log.Info($"line {i}");

        var error = Assert.Single(lines, l => l.level == LogLevel.Error).text;
        Assert.Contains(HostLog.FileName, error);
        Assert.Contains("console", error);
        // A null path is how the log shows that it has given up its file.
        Assert.Null(host.Log.FilePath);
        Assert.Contains(lines, l => l.text == "line 99");
    }

    /// <summary>
    /// The two hosts overlap and their log lines are interleaved, so any sharing of the log or the
    /// preferences would show up in the first one's files.
    /// </summary>
    [Fact]
    public void A_second_instance_on_the_same_folder_moves_aside_and_leaves_the_first_ones_files_alone()
    {
        var folder = NewFolder("data");
        var firstLines = new List<(LogLevel level, string text)>();
        var secondLines = new List<(LogLevel level, string text)>();
        var log = Path.Combine(folder, HostLog.FileName);
        var preferences = Path.Combine(folder, "preferences.json");
        using (var first = StartHost(folder, firstLines))
        {
            first.Log.Info("first: 1");
            first.Preferences.SetInt("Level", 5);
            first.Preferences.Save();
            using (var second = StartHost(folder, secondLines))
            {
                Assert.NotEqual(folder, second.App.DataFolder);
                Assert.Contains(secondLines, l => l.level == LogLevel.Error && l.text.Contains(folder) && l.text.Contains("another running instance"));
                second.Log.Info("second: 1");
                second.Preferences.SetInt("Level", 9);
                // Lets the second host store its 9, which would replace the first one's 5 if both
                // used the same file.
                for (var i = 0; i < 3; i++) second.Frame(1f / 60);
                first.Log.Info("first: 2");
            }
            first.Log.Info("first: 3");

            var lines = ReadShared(log).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.All(lines, l => Assert.Matches(LogLineStart(), l));
            // With the line heads removed, the file must equal what the first host's listener
            // received, in order: no line lost, torn or added by the second host.
            Assert.Equal(firstLines.Select(l => l.text), lines.Select(l => LogLineStart().Replace(l, "")));
            Assert.Contains("\"Level\": 5", File.ReadAllText(preferences));
        }
        // Once the first one has gone the folder is free again.
        using var third = StartHost(folder, []);
        // Both earlier hosts are disposed by now; the claim on the folder must end with the first
        // one rather than leave a mark that blocks later starts.
        Assert.Equal(folder, third.App.DataFolder);
        Assert.Equal(5, third.Preferences.GetInt("Level"));
    }

    [Fact]
    public void Temporary_files_left_by_writes_that_never_finished_are_cleared_at_start_and_nothing_else()
    {
        var folder = NewFolder("data");
        var target = Path.Combine(folder, "preferences.json");
        File.WriteAllText(target, "{\"Level\": 5}");
        // What 100 kills in the middle of a write left, and one of the save file's.
        var leftovers = Enumerable.Range(0, 68).Select(_ => AtomicFile.TemporaryPathFor(target))
            .Append(AtomicFile.TemporaryPathFor(Path.Combine(folder, "SAVE_DATA.dat"))).ToList();
        foreach (var p in leftovers) File.WriteAllText(p, "{\"Lev");
        // Near misses of the temporary name: no hexadecimal part, upper-case digits, seven digits
        // instead of eight, no leading dot, no target name, and a plain ".tmp" file.
        string[] notOurs =
        [
            ".preferences.json.tmp", ".preferences.json.0123ABCD.tmp", ".preferences.json.0123abc.tmp",
            "preferences.json.0123abcd.tmp", "..0123abcd.tmp", "notes.tmp",
        ];
        foreach (var name in notOurs) File.WriteAllText(Path.Combine(folder, name), "not ours");
        // Has a proper temporary name but is not a regular file, so the clearing must pass over
        // it.
        var fifo = AtomicFile.TemporaryPathFor(target);
        if (OperatingSystem.IsLinux()) MakeFifo(fifo);
        // A write still going on holds its temporary file.
        var inProgress = AtomicFile.TemporaryPathFor(target);
        // The handle is opened before the runner starts and closed after it is disposed, so the
        // file is held during the whole clearing.
        using (new FileStream(inProgress, FileMode.CreateNew, FileAccess.Write, FileShare.None))
        using (var run = new HeadlessRunner(dataFolder: folder))
        {
            // 68 for the preferences and one for the save file make 69; neither the FIFO nor the
            // held file may be counted.
            Assert.Contains($"Removed {leftovers.Count} temporary files", Assert.Single(run.InfoLines, l => l.StartsWith("Removed", StringComparison.Ordinal)));
            Assert.All(leftovers, p => Assert.False(File.Exists(p), p));
            Assert.True(File.Exists(inProgress));
            Assert.Equal(5, Prefs.GetInt("Level"));
            Assert.Empty(run.Errors);
        }
        Assert.All(notOurs, name => Assert.True(File.Exists(Path.Combine(folder, name)), name));
        if (OperatingSystem.IsLinux()) Assert.Equal(FileKind.Other, UnixFiles.KindOf(fifo));
    }

    /// <summary>
    /// Each pair is a message and the text expected after the line head. A lone carriage return is
    /// escaped, while a CR LF pair becomes a line break with a four-space indent, so a forged head
    /// cannot start a line. A whole surrogate pair passes unchanged. In the last pair 10,000
    /// characters lose 6,000, which means a line keeps 4,000.
    /// </summary>
    public static TheoryData<string, string> OutsideTexts => new()
    {
        { "line\u2028separator", "line\\u2028separator" },
        { "para\u2029graph", "para\\u2029graph" },
        { "invoice\u202Etxt.exe", "invoice\\u202Etxt.exe" },
        { "isolate\u2067d\u2069", "isolate\\u2067d\\u2069" },
        { "bell\u0007 and \u001B[31mred", "bell\\u0007 and \\u001B[31mred" },
        { "back\rover", "back\\u000Dover" },
        { "nul\0byte", "nul\\u0000byte" },
        { "half \uD800 pair", "half \\uD800 pair" },
        { "whole \U0001F600 pair", "whole \U0001F600 pair" },
        { "forged\r\n12:00:00.000 [error] fake", "forged\n    12:00:00.000 [error] fake" },
        { new string('x', 10_000), new string('x', HostLog.MaxLineLength) + "[... 6,000 characters cut]" },
    };

    [Theory]
    [MemberData(nameof(OutsideTexts), DisableDiscoveryEnumeration = true)] // a lone surrogate does not survive being listed
    public void Outside_text_reaches_the_log_file_escaped_and_cut(string text, string logged)
    {
        var folder = NewFolder("data");
        using var host = StartHost(folder, []);
        host.Log.Info(text);
        var file = ReadShared(Path.Combine(folder, HostLog.FileName));
        // The line break at the end pins the end of the text too, so nothing may follow the
        // expected form on its line.
        Assert.Contains("[info] " + logged + "\n", file);
        AssertSafeLog(file);
    }

    [Fact]
    public void A_huge_address_is_refused_and_a_long_one_logged_in_part()
    {
        var folder = NewFolder("data");
        using var host = StartHost(folder, []);
        // 50 << 20 is 52,428,800 characters, plus 24 for the start of the address.
        var huge = "https://example.test/?q=" + new string('a', 50 << 20);
        Assert.False(host.App.OpenAddress(huge));
        var longAddress = "https://example.test/?q=" + new string('b', 20_000);
        Assert.True(host.App.OpenAddress(longAddress)); // no opener set: the address is only logged
        host.Log.Error(string.Join("\n", Enumerable.Repeat(new string('c', 3000), 20)));

        var path = Path.Combine(folder, HostLog.FileName);
        // The bound covers the whole file, 65,536 bytes, after a message of over 50 million
        // characters, one of 20,024 and one of 60,019.
        Assert.InRange(new FileInfo(path).Length, 0, 64 << 10);
        var file = ReadShared(path);
        Assert.Contains($"[... {huge.Length - 1000:N0} characters cut]", file);
        // An address keeps its first 1,000 characters, so here 20,024 − 1,000 = 19,024 are
        // reported as cut.
        Assert.Contains($"[... {longAddress.Length - 1000:N0} characters cut]", file);
        // The message has 20 lines of 3,000 and 19 breaks, 60,019 characters. The indents that
        // cleaning adds count towards the limit: five of them, four spaces each, lie in the kept
        // part, so 20 fewer of the message's own characters fit.
        Assert.Contains($"[... {20 * 3000 + 19 - (HostLog.MaxMessageLength - 5 * 4):N0} characters cut]", file);
        AssertSafeLog(file);
    }

    [Fact]
    public void Cleaned_text_holds_no_unsafe_character_no_overlong_line_and_reads_back_as_it_was()
    {
        // Out of ten characters, about six are ordinary text and breaks, two come from the unsafe
        // list, one is a surrogate, usually without its partner, and one is from the wide range.
        var chars = Gen.Frequency(
            (6, Gen.Char["ab \n\r\t"]),
            (2, Gen.Char["\u2028\u2029\u202A\u202E\u200E\u061C\u2066\u0000\u001B\u007F\u0085"]),
            (1, Gen.Char['\uD800', '\uDFFF']),
            (1, Gen.Char['\u00A0', '\uFFFF']));
        // Short texts exercise the escapes and breaks; lengths from 3,990 to 4,100 lie around the
        // line limit, where cutting begins.
        Gen.OneOf(chars.Array[0, 300], chars.Array[3990, 4100]).Select(a => new string(a)).Sample(text =>
        {
            var clean = HostLog.Clean(text);
            Assert.All(clean.Split('\n'), line => Assert.True(line.Length <= HostLog.MaxLineLength + 64, $"a line of {line.Length}"));
            Assert.Equal(-1, FirstUnsafe(clean));
            // A cut text cannot be restored, so only uncut ones are compared. The generator
            // produces no "[", so the marker can come only from Clean. CR LF is reduced to LF on
            // the expected side because cleaning does the same.
            if (!clean.Contains("[... ", StringComparison.Ordinal)) Assert.Equal(text.Replace("\r\n", "\n"), Unescape(clean));
        }, iter: 1000);
    }

    /// <summary>Where the first character that may not reach the log is (a line break may), or -1.</summary>
    private static int FirstUnsafe(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            // IsControl covers the control ranges, tab included, but not the line and paragraph
            // separators or the characters that change text direction, so those are listed by
            // hand.
            if (c != '\n' && (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029' or '\u061C' or '\u200E' or '\u200F'
                    or (>= '\u202A' and <= '\u202E') or (>= '\u2066' and <= '\u2069')))
                return i;
        }
        return -1;
    }

    /// <summary>Undoes the escapes and the continuation indent, by hand (the texts generated hold no backslash).</summary>
    private static string Unescape(string clean)
    {
        var sb = new StringBuilder();
        for (var i = 0; i < clean.Length; i++)
        {
            if (clean[i] == '\\' && clean[i + 1] == 'u')
            {
                // The cast matters: without it the builder would append the number's digits
                // instead of the character.
                sb.Append((char)Convert.ToInt32(clean.Substring(i + 2, 4), 16));
                // An escape is six characters long; the loop's own step adds the sixth.
                i += 5;
            }
            else if (clean[i] == '\n')
            {
                sb.Append('\n');
                // A break without its indent fails here, since the next line could then pass for a
                // new log entry. Even a break at the very end must be followed by the four spaces.
                Assert.Equal("    ", clean.Substring(i + 1, 4));
                i += 4;
            }
            else sb.Append(clean[i]);
        }
        return sb.ToString();
    }

    /// <summary>Every line of the log starts as the log starts its lines, or is a message's indented continuation.</summary>
    private static void AssertSafeLog(string file)
    {
        // Dropping empty entries removes the piece after the final line break, which would match
        // neither form.
        foreach (var line in file.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.True(LogLineStart().IsMatch(line) || line.StartsWith("    ", StringComparison.Ordinal), line[..Math.Min(line.Length, 80)]);
            // The 64 leaves room for the head, 21 characters for an error, and for the cut marker,
            // 26 when it reads 6,000.
            Assert.InRange(line.Length, 0, HostLog.MaxLineLength + 64);
            Assert.Equal(-1, FirstUnsafe(line));
        }
    }

    /// <summary>
    /// Without the multiline option ^ matches only at the start of the input, so callers split the
    /// file into lines first. The match includes the space after the level, so replacing it turns
    /// "12:00:00.000 [info] first: 1" into "first: 1".
    /// </summary>
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} \[(info|error)\] ")]
    private static partial Regex LogLineStart();

    /// <summary>A host as the desktop makes one: its log in the data folder.</summary>
    private static GameHost StartHost(string folder, List<(LogLevel level, string text)> lines, bool keepsLog = true) =>
        new(new HostOptions
        {
            DataFolder = folder,
            LogToConsole = false,
            LogToFile = keepsLog,
            LogListener = (level, text) => lines.Add((level, text)),
            InstallContent = SpotlessContent.Install,
        });

    /// <summary>Reads a file another handle is writing.</summary>
    private static string ReadShared(string path)
    {
        // Sharing has to allow writing, because the log's own handle is still open for it; a
        // stricter mode would make this open fail where sharing is enforced.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream, Encoding.UTF8).ReadToEnd();
    }

    private static void MakeFifo(string path)
    {
        // Runs the system's mkfifo command, so callers must be on Linux with that command on the
        // path. The wait has to come first, as ExitCode throws while the process is still running.
        using var mkfifo = Process.Start("mkfifo", [path]);
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
