/*
 * Exercises SaveDataManager through its shared Instance: changing item counts, checking and paying
 * costs, raising events, loading from the file and tracking login days. Each test opens a SaveHost
 * first, since the first use of Instance loads or creates the save at the host's current time. To
 * tell saved changes from those merely in memory, tests call host.Reload, which gives a new
 * manager read from the file, or compare the file's bytes. The login tests move host.Now forward
 * and then read the streak, and that read itself performs the day's refresh.
 */
using TARN;
using Xunit;

namespace Tarn.Tests.Save;

/// <summary>The save data manager's items, costs, events and creation; and the login days.</summary>
public class SaveDataManagerTests
{
    /// <summary>
    /// Falls mid-morning, so a value cut to midnight differs from it and a move to the next day can
    /// be shorter than 24 hours.
    /// </summary>
    private static readonly DateTime Day1 = new(2026, 3, 9, 10, 30, 0, DateTimeKind.Local);

    /// <summary>
    /// Even an amount of 0 raises the change event, and a negative energy amount raises the reduce
    /// event after it. Joining the names checks order and number together.
    /// </summary>
    [Theory]
    [InlineData(SpecialItemId.Money, 30, "money")]
    [InlineData(SpecialItemId.Diamond, -4, "diamond")]
    [InlineData(SpecialItemId.Enery, 0, "energy")]
    [InlineData(SpecialItemId.Enery, -1, "energy reduce")]
    public void Adding_to_an_item_raises_its_events_and_saves(int itemId, int count, string expected)
    {
        using var host = new SaveHost(Day1);
        var manager = SaveDataManager.Instance;
        var events = new List<string>();
        manager.OnMoneyValueChangeEvent += () => events.Add("money");
        manager.OnDiamondValueChangeEvent += () => events.Add("diamond");
        manager.OnEnergyValueChangeEvent += () => events.Add("energy");
        manager.EnergyReduceEvent += () => events.Add("reduce");

        manager.AddItem(itemId, count);

        Assert.Equal(expected, string.Join(' ', events));
        // A new save starts each item at 0, so the count equals the amount added, including -4 and
        // -1.
        Assert.Equal(count, manager.FindItemData(itemId).Count);
        Assert.Equal(count, host.Reload().FindItemData(itemId).Count);
    }

    /// <summary>
    /// Counts may go negative: 50 - 80 leaves -30 for money and 3 - 1 leaves 2 for energy. SetItem
    /// stores its value but raises no change event, so a listener does not hear of it.
    /// </summary>
    [Fact]
    public void Cutting_and_setting_items_go_through_the_counts_without_a_floor()
    {
        using var host = new SaveHost(Day1);
        var manager = SaveDataManager.Instance;
        manager.AddMoney(50);
        manager.CutMoney(80);
        manager.AddEnergy(3);
        manager.CutItem(SpecialItemId.Enery, 1);
        var diamondEvents = 0;
        manager.OnDiamondValueChangeEvent += () => diamondEvents++;
        manager.SetItem(SpecialItemId.Diamond, 12);

        manager = host.Reload();
        Assert.Equal((-30, 2, 12), (manager.Money, manager.Energy, manager.Diamond));
        Assert.Equal(0, diamondEvents);
    }

    [Fact]
    public void Costs_are_checked_line_by_line_and_a_failing_line_keeps_the_earlier_ones()
    {
        using var host = new SaveHost(Day1);
        var manager = SaveDataManager.Instance;
        manager.AddMoney(100);
        manager.SetItem(SpecialItemId.Diamond, 5);

        // An empty cost can be paid, and having exactly the required amount is enough: 5 diamonds
        // cover 5 but not 6. An unknown id throws instead of returning false.
        Assert.True(manager.CheckCost([]));
        Assert.True(manager.CheckCost([new CostInfo(SpecialItemId.Money, 100), new CostInfo(SpecialItemId.Diamond, 5)]));
        Assert.False(manager.CheckCost([new CostInfo(SpecialItemId.Money, 100), new CostInfo(SpecialItemId.Diamond, 6)]));
        Assert.Equal("不存在ItemData数据条目:77",
            Assert.Throws<KeyNotFoundException>(() => manager.CheckCost([new CostInfo(77, 1)])).Message);

        // Money is cut from 100 to 60, then id 77 throws, so the diamond line is never reached and
        // 5 remain. The reload shows that the first cut was already saved, so callers that need
        // all or nothing must check the cost beforehand.
        var ex = Assert.Throws<KeyNotFoundException>(() => manager.CutItemByCostInfo(
            [new CostInfo(SpecialItemId.Money, 40), new CostInfo(77, 1), new CostInfo(SpecialItemId.Diamond, 5)]));
        Assert.Equal("存档不存在物品ID77", ex.Message);
        manager = host.Reload();
        Assert.Equal((60, 5), (manager.Money, manager.Diamond));
    }

    /// <summary>
    /// Adding and looking up report an unknown id with different texts, and SetItem fails with the
    /// lookup's text.
    /// </summary>
    [Theory]
    [InlineData("add unknown", "存档不存在物品ID2001001")]
    [InlineData("find unknown", "不存在ItemData数据条目:2001001")]
    [InlineData("set unknown", "不存在ItemData数据条目:2001001")]
    [InlineData("add past the range", "beyond the range")]
    public void A_failing_item_operation_changes_nothing(string what, string message)
    {
        using var host = new SaveHost(Day1);
        var manager = SaveDataManager.Instance;
        // One below the maximum, so adding 2 passes the range by one. It is set before the bytes
        // are taken, so the comparison starts from a file that already holds it.
        manager.SetItem(SpecialItemId.Money, int.MaxValue - 1);
        var bytes = host.FileBytes();
        var events = 0;
        manager.OnMoneyValueChangeEvent += () => events++;

        // Captures an exception of whatever type, because the cases differ in what they throw; the
        // message identifies the failure.
        var ex = Record.Exception(() =>
        {
            switch (what)
            {
                case "add unknown": manager.AddItem(2001001, 1); break;
                case "find unknown": manager.FindItemData(2001001); break;
                case "set unknown": manager.SetItem(2001001, 1); break;
                case "add past the range": manager.AddMoney(2); break;
            }
        });

        Assert.NotNull(ex);
        Assert.Contains(message, ex.Message);
        Assert.Equal(int.MaxValue - 1, manager.Money);
        Assert.Equal(0, events);
        Assert.Equal(bytes, host.FileBytes());
    }

    [Fact]
    public void Without_a_money_record_in_the_table_money_cannot_be_read()
    {
        using var host = new SaveHost(Day1);
        // A header and a single energy row, tab-separated. It must be in place before Instance is
        // touched, because a new save takes its items from this table.
        host.ItemTable("Id\tName\tNameId\tIconPath\tDesId\tItemType\tSubType\n1001002\tEnergy\t2002002\tIcons/Energy\t2002102\t1\t2\n");
        var manager = SaveDataManager.Instance;
        Assert.Equal([SpecialItemId.Enery], manager.Data.ItemDatas.Keys);
        // Reading money fails in the lookup and adding fails in its own check, hence the two
        // messages for one missing id.
        Assert.Equal("不存在ItemData数据条目:1001001", Assert.Throws<KeyNotFoundException>(() => manager.Money).Message);
        Assert.Equal("存档不存在物品ID1001001", Assert.Throws<KeyNotFoundException>(() => manager.AddMoney(1)).Message);
    }

    [Fact]
    public void The_special_items_are_named_in_the_current_language()
    {
        using var host = new SaveHost(Day1);
        Assert.Equal(("Coins", "Energy", "Diamonds"), (SpecialItemId.MoneyName, SpecialItemId.EnergyName, SpecialItemId.DiamondName));
        // The name is looked up on each read, so the same property follows the language switch
        // without a new manager.
        LanguageManager.Instance.ChangeLanguageType(LanguageType.Chinese);
        Assert.Equal("金币", SpecialItemId.MoneyName);
    }

    [Fact]
    public void The_manager_is_made_once_and_made_again_from_the_file_after_it_is_forgotten()
    {
        using var host = new SaveHost(Day1);
        var first = SaveDataManager.Instance;
        Assert.Same(first, SaveDataManager.Instance);
        SaveFixtures.AssertDate(Day1, first.BuildDataTime, "BuildDataTime");
        first.AddMoney(7);
        // Written straight into the record after AddMoney has saved, so it exists in memory alone
        // and the reload shows 0. A later save would include it, since direct changes are written
        // along with the record.
        first.Data.ItemDatas[SpecialItemId.Diamond].Count = 99; // not saved

        var second = host.Reload();
        Assert.NotSame(first, second);
        Assert.Equal((7, 0), (second.Money, second.Diamond));
    }

    [Fact]
    public void A_damaged_file_fails_the_first_use_leaves_the_file_and_the_next_use_tries_again()
    {
        using var host = new SaveHost(Day1);
        SaveDataManager.Instance.AddMoney(12);
        var good = host.FileBytes();
        // Forgets the manager so that the next use of Instance has to read the file again.
        SaveDataManager.SetNull();
        var bad = (byte[])good.Clone();
        // XOR with a non-zero value is certain to change the byte, and the clone keeps the good
        // bytes intact for the second half of the test.
        bad[^3] ^= 0x5A;
        File.WriteAllBytes(host.SavePath, bad);

        var ex = Assert.ThrowsAny<Exception>(() => SaveDataManager.Instance);
        Assert.Contains("cannot be decrypted", ex.Message);
        // A file that cannot be read must not be replaced by a new save, or the player's data
        // would be lost.
        Assert.Equal(bad, host.FileBytes());
        Assert.Equal(101, host.StoredVersion);

        File.WriteAllBytes(host.SavePath, good);
        // The failed attempt left no half-made manager behind, so restoring the file is enough for
        // the next use to succeed.
        Assert.Equal(12, SaveDataManager.Instance.Money);
    }

    [Fact]
    public void Writing_from_the_developer_tools_logs_and_saves()
    {
        using var host = new SaveHost(Day1);
        // Bypasses the manager's methods, so nothing is written until the static save call below.
        SaveDataManager.Instance.Data.ItemDatas[SpecialItemId.Money].Count = 41;
        SaveDataManager.SaveDateInEditor();
        Assert.Equal("保存存档成功", host.InfoLines().Last());
        Assert.Equal(41, host.Reload().Money);
    }

    // ---------------------------------------------------------------- login days

    /// <summary>A manager made on <see cref="Day1"/> and a counter of its login-day changes.</summary>
    private static (SaveDataManager manager, Func<int> changes) MadeOnDay1()
    {
        // Touching Instance here fixes the first login at Day1, and subscribing afterwards keeps
        // creation out of the count.
        var manager = SaveDataManager.Instance;
        var count = 0;
        manager.OnLoginDayChangeEvent += () => count++;
        // Returns a function over the captured counter; returning the number itself would freeze
        // it at 0.
        return (manager, () => count);
    }

    [Fact]
    public void Logging_in_the_next_day_records_the_day_and_a_streak()
    {
        using var host = new SaveHost(Day1);
        var (manager, changes) = MadeOnDay1();
        Assert.False(manager.YesterDayHadLogin);
        Assert.Equal(0, changes());

        // Just 20.5 hours after Day1's 10:30, yet a new login day, because calendar dates are
        // compared and not elapsed time.
        host.Now = Day1.Date.AddDays(1).AddHours(7);
        Assert.True(manager.YesterDayHadLogin);
        Assert.Equal(1, changes());
        // A refresh stores midnight of the new day, whereas creating the save stored the full
        // time.
        Assert.Equal(Day1.Date.AddDays(1), manager.Data.LoginTime);
        Assert.Equal(Day1.Date.AddDays(1), manager.Data.LoginRecord!.RecordDate);
        Assert.True(host.Reload().Data.LoginRecord!.YesterdayHadLogin);
    }

    /// <summary>
    /// The gap counts from the second login day: with 2, logins fall on 9, 10 and 12 March, so 11
    /// March is missed.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(30)]
    public void A_gap_of_days_breaks_the_streak(int gap)
    {
        using var host = new SaveHost(Day1);
        var (manager, changes) = MadeOnDay1();
        host.Now = Day1.AddDays(1);
        // Builds a streak first, so the false below comes from the gap and not from the initial
        // state.
        Assert.True(manager.YesterDayHadLogin);

        host.Now = Day1.Date.AddDays(1 + gap).AddMinutes(1);
        Assert.False(manager.YesterDayHadLogin);
        // One change for the second day and one for the day after the gap; a broken streak still
        // counts as a new login day.
        Assert.Equal(2, changes());
        Assert.Equal(Day1.Date.AddDays(1 + gap), manager.Data.LoginTime);
        Assert.False(host.Reload().Data.LoginRecord!.YesterdayHadLogin);
    }

    [Fact]
    public void Another_login_on_the_same_day_changes_and_writes_nothing()
    {
        using var host = new SaveHost(Day1);
        var (manager, changes) = MadeOnDay1();
        host.Now = Day1.AddDays(1);
        manager.TryRefreshLoginInfo();
        var marker = new byte[] { 9, 8, 7 };
        // Replaces the save with bytes that no save would produce, so a write during the later
        // calls would be visible. The manager keeps working from memory.
        File.WriteAllBytes(host.SavePath, marker);

        host.Now = Day1.Date.AddDays(1).AddHours(23).AddMinutes(59);
        manager.TryRefreshLoginInfo();
        Assert.True(manager.YesterDayHadLogin);

        Assert.Equal(1, changes());
        Assert.Equal(marker, host.FileBytes());
    }

    /// <summary>
    /// The event is raised before the streak is updated, so the handler sees the old false while
    /// the outer read returns true. A single entry in the list shows that the nested read did not
    /// raise the event again.
    /// </summary>
    [Fact]
    public void A_day_change_handler_that_reads_the_streak_does_not_start_the_refresh_again()
    {
        using var host = new SaveHost(Day1);
        var manager = SaveDataManager.Instance;
        var seen = new List<bool>();
        manager.OnLoginDayChangeEvent += () => seen.Add(manager.YesterDayHadLogin);

        host.Now = Day1.AddDays(1);
        Assert.True(manager.YesterDayHadLogin);
        Assert.Equal([false], seen);
    }

    [Fact]
    public void A_save_without_a_login_record_starts_one_on_the_next_day()
    {
        using var host = new SaveHost(Day1);
        // The login time is set but the record is null, which a save may hold.
        var record = new SaveDataV101 { BuildDataTime = Day1, LoginTime = Day1, LoginRecord = null };
        record.ItemDatas.Add(SpecialItemId.Money, new ItemData { ItemId = SpecialItemId.Money });
        host.WriteRecord(record);

        var manager = SaveDataManager.Instance;
        Assert.False(manager.YesterDayHadLogin);
        host.Now = Day1.AddDays(1);
        // The second day creates the record with no streak, although the login time was the day
        // before; the third day has a recorded predecessor and gives true.
        Assert.False(manager.YesterDayHadLogin);
        host.Now = Day1.AddDays(2);
        Assert.True(manager.YesterDayHadLogin);
    }
}
