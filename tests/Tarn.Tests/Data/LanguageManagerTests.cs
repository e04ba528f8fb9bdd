/*
 * Exercises LanguageManager and DeviceLanguage against small tables that the tests write
 * themselves. A typical test opens a DataHost, hands it rows with data.Language, and only then
 * touches LanguageManager.Instance, because the first access creates the manager and loads the
 * column of the stored language. The manager is a singleton, so the tests count on a new DataHost
 * starting without one, while the preferences carry the choice from one manager to the next. The
 * desktop language test needs no host, since DeviceLanguage.ReadDesktop takes its culture and its
 * variable lookup as arguments.
 */
using System.Globalization;
using TARN;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Data;

public class LanguageManagerTests
{
    /// <summary>
    /// Cells are split by tabs: the key in column 0, Chinese in column 3, English in column 4. Row
    /// 2 holds both kinds of line break, a backslash followed by n in the Chinese cell and a real
    /// line feed inside the quoted English cell, so it spans two lines of text.
    /// </summary>
    private const string Rows =
        "1\tui\tnote\t下一关\tNext\n" +
        "2\tui\tnote\t第一行\\n第二行\t\"line one\nline two\"\n" +
        "3\tui\tnote\t%s / %s\t%s of %s\n";

    [Fact]
    public void Without_a_stored_choice_the_English_column_is_loaded()
    {
        using var data = new DataHost();
        data.Language(Rows);
        Assert.Equal(LanguageType.English, LanguageManager.Instance.CurLanguageType);
        Assert.Equal("Next", LanguageManager.Instance.GetValue(1));
    }

    [Fact]
    public void A_stored_choice_is_read_when_the_manager_is_created()
    {
        using var data = new DataHost();
        data.Language(Rows);
        // Has to come before the first use of Instance, as the manager reads the preference when
        // it is created.
        data.Host.Preferences.SetInt(LanguageManager.PLAYER_PREFS_NAME, (int)LanguageType.Chinese);
        Assert.Equal("下一关", LanguageManager.Instance.GetValue(1));
    }

    [Fact]
    public void Changing_the_language_stores_it_reloads_and_notifies_only_on_a_change()
    {
        using var data = new DataHost();
        data.Language(Rows);
        var manager = LanguageManager.Instance;
        var calls = 0;
        // A named local function lets the later -= remove exactly the delegate that += added.
        void Changed() => calls++;
        manager.OnLanguageTypeChange += Changed;

        data.Language("1\tui\tnote\t下一个\tOnward\n");
        manager.ChangeLanguageType(LanguageType.English);
        Assert.Equal("Onward", manager.GetValue(1)); // read again although nothing changed
        Assert.Equal(0, calls);

        manager.ChangeLanguageType(LanguageType.Chinese);
        Assert.Equal("下一个", manager.GetValue(1));
        Assert.Equal(LanguageType.Chinese, manager.CurLanguageType);
        Assert.Equal(1, calls);
        // Written to storage at once, not at the end of the frame.
        Assert.Contains("\"LanguageType\": 1", File.ReadAllText(data.Host.Preferences.FilePath));

        // The next call is a real change back to English, so a count that stays at 1 proves the
        // removal.
        manager.OnLanguageTypeChange -= Changed;
        manager.ChangeLanguageType(LanguageType.English);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Subscribers_run_in_order_and_are_not_carried_to_a_new_manager()
    {
        using var data = new DataHost();
        data.Language(Rows);
        var seen = new List<string>();
        void A() => seen.Add("a");
        void B() => seen.Add("b");
        var first = LanguageManager.Instance;
        first.OnLanguageTypeChange += A;
        first.OnLanguageTypeChange += B;
        // A is added a second time on purpose: a subscriber runs once per subscription, in the
        // order added, hence a, b, a.
        first.OnLanguageTypeChange += A;
        first.ChangeLanguageType(LanguageType.Chinese);
        Assert.Equal(["a", "b", "a"], seen);

        LanguageManager.ClearToNull();
        var second = LanguageManager.Instance;
        Assert.NotSame(first, second);
        Assert.Equal(LanguageType.Chinese, second.CurLanguageType); // the stored choice
        // The second manager started in Chinese, so this is a real change and would call A and B
        // if they had been carried over; the count stays at 3.
        second.ChangeLanguageType(LanguageType.English);
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Line_breaks_in_cells_become_line_feeds()
    {
        using var data = new DataHost();
        data.Language(Rows);
        Assert.Equal("line one\nline two", LanguageManager.Instance.GetValue(2)); // a real break inside quotes
        LanguageManager.Instance.ChangeLanguageType(LanguageType.Chinese);
        Assert.Equal("第一行\n第二行", LanguageManager.Instance.GetValue(2)); // backslash n
    }

    /// <summary>
    /// Too few contents leave the remaining %s in place and surplus contents are dropped. In the
    /// fourth case the first %s is replaced by the text "%s" and the search goes on behind it, so
    /// "5" lands in the second placeholder and the result is "%s of 5".
    /// </summary>
    [Theory]
    [InlineData(new[] { "3", "5" }, "3 of 5")]
    [InlineData(new[] { "3" }, "3 of %s")]
    [InlineData(new[] { "3", "5", "7" }, "3 of 5")]
    [InlineData(new[] { "%s", "5" }, "%s of 5")]
    [InlineData(new string[0], "%s of %s")]
    public void Placeholders_are_filled_in_order(string[] contents, string expected)
    {
        using var data = new DataHost();
        data.Language(Rows);
        Assert.Equal(expected, LanguageManager.Instance.GetValueToFormat(3, contents));
    }

    [Fact]
    public void FormatReplace_never_searches_inserted_text()
    {
        Assert.Equal("a-x%sy-b", LanguageManager.FormatReplace("a-%s-b", "%s", "x%sy"));
        Assert.Equal("[1][2]%s", LanguageManager.FormatReplace("%s%s%s", "%s", "[1]", "[2]"));
        Assert.Equal("no placeholder", LanguageManager.FormatReplace("no placeholder", "%s", "x"));
    }

    [Fact]
    public void Keys_missing_from_the_table_read_as_none()
    {
        using var data = new DataHost();
        data.Language(Rows);
        Assert.Equal("####none###", LanguageManager.Instance.GetValue(404));
        Assert.Equal("####none###", LanguageManager.Instance.GetValueToFormat(404, "x"));
    }

    [Fact]
    public void A_missing_table_fails_with_its_path_and_leaves_a_manager_without_texts()
    {
        using var data = new DataHost(shippedFiles: false);
        var ex = Assert.Throws<FileNotFoundException>(() => LanguageManager.Instance);
        Assert.Equal("~TARN_LANGUAGE/Language读取失败！检查路径Resources/~TARN_LANGUAGE/Language", ex.Message);
        // The failed load still left its manager behind as the instance, so this second access
        // returns it instead of throwing again, and its lookups find no rows.
        Assert.Equal("####none###", LanguageManager.Instance.GetValue(1));
    }

    /// <summary>
    /// Rows load in order and the table's header counts as row 1, so the second row given here is
    /// row 3. For the repeated key the first text stays: key 1 still reads "one", not "two".
    /// </summary>
    [Theory]
    [InlineData("1\tui\tn\t一\tone\n1\tui\tn\t二\ttwo\n", typeof(ArgumentException), "~TARN_LANGUAGE/Language row 3: key 1 occurs twice")]
    [InlineData("1\tui\tn\t一\tone\nx\tui\tn\t二\ttwo\n", typeof(FormatException), "~TARN_LANGUAGE/Language row 3: column 0 (Key)")]
    [InlineData("1\tui\tn\t一\tone\n2\tui\tn\t二\n", typeof(ArgumentOutOfRangeException), "~TARN_LANGUAGE/Language row 3: column 4 (English) is missing")]
    public void A_broken_row_stops_the_load_there_keeping_the_rows_before(string rows, Type error, string message)
    {
        using var data = new DataHost();
        data.Language(rows);
        // Assert.Throws wants the exact type, so an ArgumentOutOfRangeException would not pass
        // where ArgumentException is expected.
        var ex = Assert.Throws(error, () => LanguageManager.Instance);
        Assert.StartsWith(message, ex.Message);
        Assert.Equal("one", LanguageManager.Instance.GetValue(1));
    }

    [Theory]
    [InlineData("zh-CN", LanguageType.Chinese)]
    [InlineData("zh-TW", LanguageType.Chinese)]
    [InlineData("zh-Hans", LanguageType.Chinese)]
    [InlineData("zh-Hant-HK", LanguageType.Chinese)]
    [InlineData("zh_SG.UTF-8", LanguageType.Chinese)]
    [InlineData("en-US", LanguageType.English)]
    [InlineData("ja-JP", LanguageType.English)]
    [InlineData("C", LanguageType.English)]
    [InlineData("", LanguageType.English)]
    public void The_device_language_picks_Chinese_for_every_Chinese_and_English_otherwise(string device, LanguageType expected)
    {
        using var data = new DataHost();
        data.Language(Rows);
        var manager = LanguageManager.Instance;
        data.Host.DeviceLanguage.Override = device;
        manager.LanugageDependentSystem();
        Assert.Equal(expected, manager.CurLanguageType);
        Assert.Equal((int)expected, data.Host.Preferences.GetInt(LanguageManager.PLAYER_PREFS_NAME));
    }

    /// <summary>
    /// A named culture wins over the variables. Without one, LC_ALL goes before LANG, but C and
    /// POSIX name no language, so LC_ALL=C falls through to LANG. The encoding is cut off and the
    /// underscore becomes a hyphen: zh_TW.Big5 gives zh-TW. LANGUAGE is a list split by colons,
    /// whose first entry counts.
    /// </summary>
    [Theory]
    [InlineData("fr-FR", "LANG=zh_CN.UTF-8", "fr-FR")]
    [InlineData("", "LANG=zh_CN.UTF-8", "zh-CN")]
    [InlineData("", "LC_ALL=en_GB.UTF-8 LANG=zh_CN.UTF-8", "en-GB")]
    [InlineData("", "LC_ALL=C LANG=zh_TW.Big5", "zh-TW")]
    [InlineData("", "LANGUAGE=zh_HK:en", "zh-HK")]
    [InlineData("", "LANG=POSIX", "")]
    [InlineData("", "", "")]
    public void The_desktop_language_comes_from_the_culture_then_the_locale_variables(string culture, string variables, string expected)
    {
        // Turns "A=x B=y" into a lookup; an empty string gives an empty one, and a variable that
        // is not listed reads as null.
        var env = variables.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => v.Split('=')).ToDictionary(p => p[0], p => p[1]);
        var name = DeviceLanguage.ReadDesktop(culture.Length == 0 ? CultureInfo.InvariantCulture : new CultureInfo(culture),
            v => env.GetValueOrDefault(v));
        Assert.Equal(expected, name);
    }
}
