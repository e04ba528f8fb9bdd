/*
 * Checks how the content tables for sounds, items and effects become records. DataHost supplies
 * the table texts, the first use of ContentManager.Instance reads them, and the ContentHelp
 * lookups go through that instance. Tables must therefore be in place before the first lookup, and
 * later changes to them show only after ClearToNull. A creation that fails leaves no instance
 * behind, so the next use starts again.
 */
using TARN;
using Xunit;

namespace Tarn.Tests.Data;

public class ContentManagerTests
{
    [Fact]
    public void Records_take_their_own_columns()
    {
        using var data = new DataHost();
        // The values in a row differ wherever they can, so a field filled from a neighbouring
        // column shows up. The second column holds text that no field checked here takes.
        data.Content(
            sounds: "7\tignored\tSounds/Ping\t2\t1\t0\t0.5\t1\t2.5\t30\n8\t\tSounds/Pong\t1\ttrue\t1\t1\t0\t1\t500\n",
            items: "1001001\tMoney\t2002001\tIcons/Money\t2002101\t3\t-4\n",
            fx: "1001\tSplash\tFX/Splash\n");

        var ping = ContentHelp.FindSoundContent(7);
        Assert.Equal((7, "Sounds/Ping", SoundType.Music, true, false), (ping.Id, ping.AudioPath, ping.SoundType, ping.IsPlayAwake, ping.IsLoop));
        Assert.Equal((0.5f, 1f, 2.5f, 30f), (ping.Volume, ping.SpatialBlend, ping.MinDis, ping.MaxDis));
        var pong = ContentHelp.FindSoundContent(8);
        Assert.False(pong.IsPlayAwake); // "true" is not "1"
        Assert.True(pong.IsLoop);

        var money = ContentHelp.FindItemContent(1001001);
        // The two enum fields are compared as numbers, which checks that the table value arrives
        // unchanged, the negative one included.
        Assert.Equal((2002001, "Icons/Money", 2002101, 3, -4),
            (money.NameId, money.IconPath, money.DesId, (int)money.ItemType, (int)money.SubType));
        Assert.Equal("FX/Splash", ContentHelp.FindFXContent(1001).Path);
    }

    [Fact]
    public void Maps_and_lists_keep_the_row_order()
    {
        using var data = new DataHost();
        // The ids are neither ascending nor descending, so sorting by id in the map or in the list
        // would be noticed.
        data.Content(fx: "30\ta\tFX/A\n10\tb\tFX/B\n20\tc\tFX/C\n");
        var manager = ContentManager.Instance;
        Assert.Equal([30, 10, 20], manager.DicFxContents.Keys);
        Assert.Equal([30, 10, 20], manager.DataToList(manager.DicFxContents).Select(r => r.Id));
        Assert.Empty(manager.DicSoundContents); // header only
        Assert.Empty(manager.DicItemContents);
    }

    [Fact]
    public void An_id_without_a_record_fails_with_the_type_and_id()
    {
        using var data = new DataHost();
        data.Content();
        // The message names the record type as well as the id, since the same id may exist in
        // another table.
        var ex = Assert.Throws<KeyNotFoundException>(() => ContentHelp.FindSoundContent(7));
        Assert.Equal("SoundContent不存在id:7的数据条目！", ex.Message);
        Assert.Equal("FXContent不存在id:-3的数据条目！", Assert.Throws<KeyNotFoundException>(() => ContentHelp.FindFXContent(-3)).Message);
    }

    [Fact]
    public void A_missing_table_fails_with_its_path_and_the_next_use_tries_again()
    {
        using var data = new DataHost(shippedFiles: false);
        // Two of the three tables are supplied, so the effects table is the one whose path the
        // error has to name.
        data.Table(ContentManager.SOUNDS_PATH, DataHost.SoundsHeader);
        data.Table(ContentManager.ITEM_PATH, DataHost.ItemHeader);

        var ex = Assert.Throws<FileNotFoundException>(() => ContentManager.Instance);
        Assert.Equal("~TARN_CONFIG/FX读取失败！检查路径Resources/~TARN_CONFIG/FX", ex.Message);

        data.Table(ContentManager.FX_PATH, DataHost.FxHeader + "5\tx\tFX/X\n");
        // ClearToNull is not called before this lookup: it succeeds only because the failed
        // creation was not kept.
        Assert.Equal("FX/X", ContentHelp.FindFXContent(5).Path);
    }

    /// <summary>
    /// Rows count from 1 with the header included, and columns count from 0. In the first case the
    /// second data row is therefore row 3, and its seven cells fill columns 0 to 6, leaving column
    /// 7 missing. The blank line in the third case is a row without cells, not a line to skip.
    /// </summary>
    public static TheoryData<string, string, Type, string> BrokenRows => new()
    {
        { ContentManager.SOUNDS_PATH, "1\ta\tSounds/A\t1\t0\t0\t1\t0\t1\t500\n2\tb\tSounds/B\t1\t0\t0\t1\n", typeof(ArgumentOutOfRangeException),
            "~TARN_CONFIG/Sounds row 3: column 7 (SpatialBlend) is missing" },
        { ContentManager.SOUNDS_PATH, "1\ta\tSounds/A\t1\t0\t0\tloud\t0\t1\t500\n", typeof(FormatException),
            "~TARN_CONFIG/Sounds row 2: column 6 (Volume): \"loud\" is not a decimal number" },
        { ContentManager.ITEM_PATH, "1\tm\t5\ti\t6\t0\t0\n\n", typeof(ArgumentOutOfRangeException),
            "~TARN_CONFIG/Item row 3: column 0 (Id) is missing" },
        { ContentManager.ITEM_PATH, "1\tm\tname\ti\t6\t0\t0\n", typeof(FormatException),
            "~TARN_CONFIG/Item row 2: column 2 (NameId): \"name\" is not a whole number" },
        { ContentManager.FX_PATH, "1\ta\tFX/A\n2\tb\tFX/B\n1\tc\tFX/C\n", typeof(ArgumentException),
            "~TARN_CONFIG/FX row 4: id 1 occurs twice (first in row 2)" },
    };

    [Theory]
    [MemberData(nameof(BrokenRows))]
    public void A_broken_row_fails_the_creation_naming_table_and_row(string path, string rows, Type error, string message)
    {
        // Content first supplies each table with just its header, then the table under test is
        // replaced, so the broken row is the sole cause of the failure.
        using var data = new DataHost();
        data.Content();
        data.Table(path, (path == ContentManager.SOUNDS_PATH ? DataHost.SoundsHeader
            : path == ContentManager.ITEM_PATH ? DataHost.ItemHeader : DataHost.FxHeader) + rows);

        var ex = Assert.Throws(error, () => ContentManager.Instance);
        // Only the start is compared because .NET appends the parameter name to the message of
        // argument exceptions that carry one.
        Assert.StartsWith(message, ex.Message);

        // Nothing was published: a repaired table is read on the next use.
        data.Content();
        Assert.Empty(ContentManager.Instance.DicFxContents);
    }

    [Fact]
    public void An_id_may_repeat_across_tables_and_in_a_list()
    {
        using var data = new DataHost();
        data.Content(sounds: "1\ta\tSounds/A\t1\t0\t0\t1\t0\t1\t500\n", fx: "1\ta\tFX/A\n");
        Assert.Equal(1, ContentHelp.FindFXContent(1).Id);
        Assert.Equal(1, ContentHelp.FindSoundContent(1).Id);

        data.Table("Lists/Twice", DataHost.FxHeader + "4\ta\tFX/A\n4\tb\tFX/B\n");
        Assert.Equal(["FX/A", "FX/B"], ContentManager.ReadDateTableToList<FXContent>("Lists/Twice").Select(f => f.Path));
        // Ids must be unique within a map, not within a list: the same table that was just read as
        // a list fails here.
        Assert.Throws<ArgumentException>(() => ContentManager.LoadData<FXContent>("Lists/Twice"));
    }

    [Fact]
    public void ClearToNull_makes_the_next_lookup_read_every_table_again()
    {
        using var data = new DataHost();
        data.Content(sounds: "1\ta\tSounds/Old\t1\t0\t0\t1\t0\t1\t500\n", fx: "1\ta\tFX/Old\n");
        Assert.Equal("Sounds/Old", ContentHelp.FindSoundContent(1).AudioPath);

        // The tables change while an instance exists, so the next lookup still answers from the
        // old records until ClearToNull drops them.
        data.Content(sounds: "1\ta\tSounds/New\t1\t0\t0\t1\t0\t1\t500\n", fx: "1\ta\tFX/New\n");
        Assert.Equal("Sounds/Old", ContentHelp.FindSoundContent(1).AudioPath); // read once

        ContentManager.ClearToNull();
        Assert.Equal("Sounds/New", ContentHelp.FindSoundContent(1).AudioPath);
        Assert.Equal("FX/New", ContentHelp.FindFXContent(1).Path);
    }
}
