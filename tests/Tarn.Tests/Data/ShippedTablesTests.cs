/*
 * Runs the game's real tables and clips through ContentTables, the language manager and a headless
 * start, then breaks single tables to see that the check names the fault. Check returns a list of
 * problems, while Verify throws a ContentTableException that carries them and logs them too.
 * SoundClips.Register comes before the steps that look up the shipped clips. Broken variants are
 * made by taking a shipped table's text through Shipped, altering it and handing it to data.Table,
 * so the altered part is the one fault expected beside otherwise good content.
 */
using System.Globalization;
using System.Buffers.Binary;
using Spotless.Content;
using Spotless.Content.Tables;
using TARN;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Data;

/// <summary>The game's own tables and clips, as shipped, and the check that guards them.</summary>
public class ShippedTablesTests
{
    /// <summary>
    /// Finds the table by its name with whatever extension it has. Single throws when no file or
    /// more than one matches, so a second file with the same base name fails the tests instead of
    /// being picked by chance.
    /// </summary>
    private static string Shipped(GameHost host, string path) =>
        Directory.EnumerateFiles(Path.GetDirectoryName(Path.Combine(host.Resources.ResourcesFolder, path))!,
            Path.GetFileName(path) + ".*").Select(File.ReadAllText).Single();

    [Fact]
    public void The_shipped_tables_pass_the_check_and_the_game_starts_on_them()
    {
        using var data = new DataHost();
        SoundClips.Register(data.Host.Resources);
        Assert.Empty(ContentTables.Check(data.Host.Resources));

        // The check reads tables; this part starts the game on them and runs five steps from the
        // boot scene, so errors that arise only in use show up in run.Errors.
        using var run = new HeadlessRunner(SpotlessContent.Install);
        run.LoadScene(SpotlessContent.BootScene);
        run.Step(5);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Every_interface_and_game_sound_has_a_clip_of_its_own_length()
    {
        using var data = new DataHost();
        SoundClips.Register(data.Host.Resources);
        var sounds = ContentManager.Instance.DicSoundContents;
        // Interface sounds are an unbroken range of ids with both ends included, so a gap in the
        // table fails here; the game sounds are a plain list.
        for (var id = SoundIds.FirstInterfaceSound; id <= SoundIds.LastInterfaceSound; id++) Assert.Contains(id, sounds.Keys);
        foreach (var id in SoundIds.GameSounds) Assert.Contains(id, sounds.Keys);

        foreach (var sound in sounds.Values)
        {
            var clip = data.Host.Resources.Load<AudioClip>(sound.AudioPath);
            Assert.NotNull(clip);
            var bytes = File.ReadAllBytes(clip.FilePath);
            // RIFF header of 16-bit mono PCM at 44.1 kHz, the canonical 44-byte layout that sox writes.
            Assert.Equal((ushort)1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)));
            // Offset 20 holds the format tag, where 1 means PCM, then come the channel count at
            // 22, the sample rate at 24 and the bits per sample at 34, all little-endian.
            Assert.Equal((ushort)1, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)));
            Assert.Equal(44100u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)));
            Assert.Equal((ushort)16, BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34)));
            // One second takes 44100 samples of 2 bytes, 88200 bytes, so a clip of 2 s is a file
            // of 176400 + 44 = 176444 bytes. This holds only while the samples follow the header
            // directly and no further chunk comes after them.
            Assert.Equal((bytes.Length - 44) / 88200f, clip.Length, 3);
            Assert.InRange(clip.Length, 0.02f, sound.IsLoop ? 2.5f : 2f);
        }
        // The pattern is also false for null, so a missing row fails as well as a wrong flag.
        Assert.True(ContentHelp.FindSoundContent(SoundIds.WaterRunning) is { IsLoop: true, IsPlayAwake: true });
        Assert.True(ContentHelp.FindSoundContent(SoundIds.WaterHit) is { IsLoop: true, IsPlayAwake: true });
        Assert.Equal(2f, data.Host.Resources.Load<AudioClip>("Sounds/WaterRunning")!.Length, 3);
    }

    [Fact]
    public void Switching_the_language_changes_every_text_the_game_uses()
    {
        using var data = new DataHost();
        var language = LanguageManager.Instance;
        // Collects the constants of TextKeys by reflection and adds the name keys of the level
        // objects, so a new constant is covered without touching the test. GetRawConstantValue
        // works on const fields alone, and the cast wants them to be int.
        var keys = typeof(TextKeys).GetFields().Select(f => (int)f.GetRawConstantValue()!).Concat(LevelNames.All.Select(e => e.Key)).ToList();
        // Taken before the switch, since GetValue reads the language now loaded. ToDictionary
        // throws on a repeated key, so the keys of both sources have to be distinct.
        var english = keys.ToDictionary(k => k, language.GetValue);
        language.ChangeLanguageType(LanguageType.Chinese);
        foreach (var key in keys)
        {
            Assert.NotEqual("####none###", english[key]);
            Assert.NotEqual("####none###", language.GetValue(key));
        }
        // A text that reads the same in both languages fails here, even if it is right in both.
        Assert.All(keys, k => Assert.NotEqual(english[k], language.GetValue(k)));
        // The trailing space belongs to the text and has to survive the load.
        Assert.Equal("Level ", english[TextKeys.Level]);
        Assert.Equal("金币", language.GetValue(ContentHelp.FindItemContent(ItemIds.Money).NameId));
    }

    [Theory]
    [InlineData("TheOldRadio", "老式收音机", "Old Radio")]
    [InlineData("BluetoothSpeaker", "蓝牙音响", null)]
    [InlineData("RedHighHeels", "红色高跟鞋", null)]
    [InlineData("CatFurnishings", "猫咪摆件", null)]
    [InlineData("LittleDinosaurPuppet", "小恐龙布偶", null)]
    [InlineData("Pitcher", "银壶", null)]
    [InlineData("CosplayHelmet", "动漫头盔", null)]
    [InlineData("OldFashionedWardrobe", "老式衣柜", null)]
    [InlineData("SportsCarModel", "跑车模型", null)]
    [InlineData("OldDisplay", "旧显示器", null)]
    [InlineData("ExerciseBarbell", "健身杠铃", null)]
    [InlineData("AladdinLamp", "阿拉丁神灯", null)]
    [InlineData("Basketball", "篮球", "Basketball")]
    [InlineData("Football", "足球", null)]
    [InlineData("GreatSculptures", "雕塑", null)]
    [InlineData("Raptor", "迅猛龙", null)]
    [InlineData("DallasCowboysHelmet", "橄榄球头盔", null)]
    [InlineData("Lobster", "龙虾", null)]
    [InlineData("EuropeanMirror", "欧式镜子", null)]
    [InlineData("HolySculpture", "圣洁雕塑", null)]
    [InlineData("EuropeanStool", "欧式凳子", null)]
    [InlineData("TerraCottaWarriors", "兵马俑摆设", null)]
    [InlineData("TideShoes", "运动鞋", null)]
    [InlineData("AircraftDisplay", "飞机摆设", null)]
    [InlineData("AntiqueClock", "古董钟", null)]
    [InlineData("ExpensiveBrandNameBag", "贵重的名牌包", null)]
    [InlineData("RubberDuck", "橡胶鸭子", "Rubber Duck")]
    [InlineData("PortableComputer", "便携式电脑", null)]
    [InlineData("ManekiNekoPiggyBank", "招财猫存钱罐", null)]
    [InlineData("ToyBoat", "玩具船", "Toy Boat")]
    public void Every_level_object_has_its_Chinese_and_an_English_name(string objectName, string chinese, string? english)
    {
        using var data = new DataHost();
        Assert.True(LevelNames.TryGetKey(objectName, out var key));
        var name = LanguageManager.Instance.GetValue(key);
        if (english != null) Assert.Equal(english, name);
        // Applies to the objects whose English name is given as null too. The name starts with a
        // capital and has at least two characters, so the "####none###" of a missing row, digits
        // and Chinese text do not match.
        Assert.Matches("^[A-Z][A-Za-z' -]+$", name);
        LanguageManager.Instance.ChangeLanguageType(LanguageType.Chinese);
        Assert.Equal(chinese, LanguageManager.Instance.GetValue(key));
    }

    /// <summary>
    /// Each case gives a table, the text to append to it and the problem expected, with {row}
    /// filled in by the test. A row may hold further faults, as the one with Sounds/Nowhere does
    /// with its volume of 1.5, because the test asks only that the named problem is among those
    /// reported. The "first in row" numbers point into the shipped tables and change when rows
    /// there are moved.
    /// </summary>
    public static TheoryData<string, string, string> Breakages => new()
    {
        { ContentManager.SOUNDS_PATH, "1002007\tx\tSounds/Splash\t1\t0\t0\tloud\t0\t1\t500\n",
            "~TARN_CONFIG/Sounds row {row}: column 6 (Volume): \"loud\" is not a decimal number" },
        { ContentManager.SOUNDS_PATH, "1002007\tx\tSounds/Splash\t1\t0\ttrue\t1\t0\t1\t500\n",
            "~TARN_CONFIG/Sounds row {row}: IsLoop \"true\" must be 1 or 0" },
        { ContentManager.SOUNDS_PATH, "1002007\tx\tSounds/Nowhere\t3\t0\t0\t1.5\t0\t9\t5\n",
            "~TARN_CONFIG/Sounds row {row}: no audio clip at \"Sounds/Nowhere\"" },
        { ContentManager.SOUNDS_PATH, "1002007\tx\tSounds/Splash\t3\t0\t0\t1.5\t0\t9\t5\n",
            "~TARN_CONFIG/Sounds row {row}: volume 1.5 is outside 0..1" },
        { ContentManager.SOUNDS_PATH, "1001003\tx\tSounds/Splash\t1\t0\t0\t1\t0\t1\t500\n",
            "~TARN_CONFIG/Sounds row {row}: id 1001003 occurs twice (first in row 4)" },
        { ContentManager.SOUNDS_PATH, "\n1002007\tx\tSounds/Splash\t1\t0\t0\t1\t0\t1\t500\n",
            "~TARN_CONFIG/Sounds row {row}: empty line" },
        { ContentManager.ITEM_PATH, "1001009\tGem\t2999999\tIcons/Gem\t2002101\t1\t4\n",
            "~TARN_CONFIG/Item row {row}: name key 2999999 is not in ~TARN_LANGUAGE/Language" },
        { ContentManager.FX_PATH, "1009\tSmoke\t\n",
            "~TARN_CONFIG/FX row {row}: effect 1009 has no template path" },
        { LanguageManager.LANGUAGE_PATH, "2999999\tx\ty\t只有中文\n",
            "~TARN_LANGUAGE/Language row {row}: column 4 (English) is missing: the row has 4 cells" },
        { LanguageManager.LANGUAGE_PATH, "2000004\tx\ty\t又一个\tNext again\n",
            "~TARN_LANGUAGE/Language row {row}: key 2000004 occurs twice (first in row 5)" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_broken_table_stops_the_start_naming_table_and_row(string path, string appended, string problem)
    {
        using var data = new DataHost();
        SoundClips.Register(data.Host.Resources);
        var text = Shipped(data.Host, path);
        // Relies on the shipped text ending in a line feed; otherwise the first appended cell
        // would join the last row. With 12 line feeds in the text, the appended row is row 13.
        data.Table(path, text + appended);
        // The appended text starts on the line after the shipped table's last one.
        problem = problem.Replace("{row}", (text.Count(c => c == '\n') + 1).ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

        var logged = new List<string>();
        // Added before Verify runs, as the lines are logged during that call.
        data.Host.Log.AddListener((level, line) => { if (level == LogLevel.Error) logged.Add(line); });

        var ex = Assert.Throws<ContentTableException>(() => ContentTables.Verify(data.Host));

        // The list and the log are searched for the whole line, the exception's message for a part
        // of it.
        Assert.Contains(problem, ex.Problems);
        Assert.Contains(problem, ex.Message);
        Assert.Contains("Broken table: " + problem, logged);
    }

    [Fact]
    public void Missing_rows_and_tables_are_named_too()
    {
        using var data = new DataHost(shippedFiles: false);
        data.Table(ContentManager.FX_PATH, DataHost.FxHeader + "1001\tSplash\tFX/Splash\n");
        data.Table(LanguageManager.LANGUAGE_PATH, DataHost.LanguageHeader);

        var problems = ContentTables.Check(data.Host.Resources);

        Assert.Contains("~TARN_CONFIG/Sounds: missing (looked for Resources/~TARN_CONFIG/Sounds with any extension)", problems);
        Assert.Contains("~TARN_CONFIG/FX: the game needs id 1003, which has no row", problems);
        Assert.Contains("~TARN_LANGUAGE/Language: the game needs key 2000003 (TextKeys.Level), which has no row", problems);
        Assert.Contains("~TARN_LANGUAGE/Language: the game needs key 2001030 (name of ToyBoat), which has no row", problems);
        // A table that is missing altogether is reported once, without a further line for the ids
        // the game needs from it.
        Assert.DoesNotContain(problems, p => p.StartsWith("~TARN_CONFIG/Sounds: the game needs", StringComparison.Ordinal));
    }

    [Fact]
    public void A_clip_that_is_not_a_wave_file_is_reported()
    {
        using var data = new DataHost();
        var bad = Path.Combine(data.Host.App.DataFolder, "Broken.wav");
        File.WriteAllText(bad, "not a sound");
        // The length is read inside the factory, so the failure comes when the clip is loaded
        // during the check and not here.
        data.Host.Resources.Register("Sounds/Broken", () => new AudioClip("Broken", bad, SoundClips.WaveLengthSeconds(bad)));
        SoundClips.Register(data.Host.Resources);
        data.Table(ContentManager.SOUNDS_PATH, Shipped(data.Host, ContentManager.SOUNDS_PATH).Replace("Sounds/Tab1", "Sounds/Broken"));

        var problems = ContentTables.Check(data.Host.Resources);

        // The whole list is compared, so the broken clip must cause this one problem and no other.
        // Row 11 is the place of Sounds/Tab1 in the shipped table.
        Assert.Equal([$"~TARN_CONFIG/Sounds row 11: the clip at \"Sounds/Broken\" cannot be read ({bad} is not a WAV file)"], problems);
    }
}
