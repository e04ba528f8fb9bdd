/*
 * Checks how constructing SaveDataContent chooses between creating, reading and upgrading a save,
 * driven by the stored version number, the class of the record in the file and the version
 * registry in SaveDataMaker. A typical test opens a SaveHost at a fixed time, puts a file and a
 * version in place, constructs SaveDataContent, then compares its Data, the file bytes, the stored
 * version and the log lines. The host has to be prepared before the constructor runs, because the
 * loading happens inside it. SaveDataMaker is static, so a test that registers versions changes
 * state shared with other tests.
 */
using TARN;
using Xunit;

namespace Tarn.Tests.Save;

/// <summary>Creating, reading and upgrading the save file, and the version registry behind it.</summary>
public class SaveDataContentTests
{
    /// <summary>
    /// The extra 4567 ticks are 456.7 microseconds, so this time cannot be expressed in whole
    /// milliseconds.
    /// </summary>
    private static readonly DateTime Now = new DateTime(2026, 7, 8, 19, 20, 21, DateTimeKind.Local).AddTicks(4567);

    /// <summary>
    /// Holds Money and Enery with non-zero counts and no Diamond, unlike a fresh save, which has
    /// all three at 0. A load that recreated or topped up the items would therefore no longer match
    /// it.
    /// </summary>
    private static SaveDataV101 StoredV101()
    {
        var record = new SaveDataV101
        {
            BuildDataTime = new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Local),
            LoginTime = new DateTime(2026, 7, 8, 0, 0, 0, DateTimeKind.Local),
            LoginRecord = new LoginRecord { RecordDate = new DateTime(2026, 7, 8, 0, 0, 0, DateTimeKind.Local), YesterdayHadLogin = true },
            LastRecoveryEnergyTime = new DateTime(2026, 7, 8, 18, 0, 0, DateTimeKind.Local),
        };
        record.ItemDatas.Add(SpecialItemId.Money, new ItemData { ItemId = SpecialItemId.Money, Count = 321 });
        record.ItemDatas.Add(SpecialItemId.Enery, new ItemData { ItemId = SpecialItemId.Enery, Count = 3 });
        return record;
    }

    /// <summary>
    /// The substring occurs in the start, step and success lines of an upgrade, so one match is
    /// enough to show that an upgrade began.
    /// </summary>
    private static bool HasUpgradeLine(IEnumerable<string> lines) => lines.Any(l => l.Contains("升级"));

    /// <summary>
    /// With no file, a leftover version of 100 must not start an upgrade: both cases create the
    /// record directly and end with version 101 stored.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData(100)]
    public void Without_a_file_a_new_current_save_is_written_and_read_back(int? storedVersion)
    {
        using var host = new SaveHost(Now);
        if (storedVersion != null) host.StoreVersion(storedVersion.Value);

        var content = new SaveDataContent();

        var data = content.Data;
        Assert.Equal([SpecialItemId.Money, SpecialItemId.Enery, SpecialItemId.Diamond], data.ItemDatas.Keys);
        Assert.All(data.ItemDatas, p => Assert.Equal((p.Key, 0), (p.Value.ItemId, p.Value.Count)));
        Assert.Equal(DateTime.MinValue, data.LastRecoveryEnergyTime);
        SaveFixtures.AssertDate(Now, data.BuildDataTime, "BuildDataTime");
        SaveFixtures.AssertDate(Now, data.LoginTime, "LoginTime");
        // The login record keeps just the date, while LoginTime above keeps the full time of day.
        Assert.Equal(Now.Date, data.LoginRecord!.RecordDate);
        Assert.Equal(101, host.StoredVersion);
        SaveFixtures.AssertSameGraph(data, host.ReadRecord());

        var lines = host.InfoLines();
        var v100 = lines.IndexOf("存档初始化V100");
        Assert.True(v100 >= 0);
        // The long date format follows the current culture, so the expected text is produced by
        // the same call instead of being written out.
        Assert.Equal(DateTime.MinValue.ToLongDateString(), lines[v100 + 1]);
        Assert.Equal("存档初始化V101", lines[v100 + 2]);
        Assert.False(HasUpgradeLine(lines));
    }

    /// <summary>
    /// With no version stored, the file is taken to be Ver101. Loading is then a pure read: the
    /// bytes stay equal and no version gets recorded.
    /// </summary>
    [Fact]
    public void A_file_without_a_stored_version_counts_as_current_and_is_read_as_it_is()
    {
        using var host = new SaveHost(Now);
        var stored = StoredV101();
        host.WriteRecord(stored);
        var bytes = host.FileBytes();

        var content = new SaveDataContent();

        Assert.Equal(SaveDataVersion.Ver101, content.LocalVersion);
        Assert.False(content.NeedUpgrade);
        SaveFixtures.AssertSameGraph(stored, content.Data);
        Assert.Null(host.StoredVersion);
        Assert.Equal(bytes, host.FileBytes());
        Assert.False(HasUpgradeLine(host.InfoLines()));
    }

    /// <summary>
    /// Assuming Ver101 for a file that holds a SaveDataV100 makes the cast fail. The message has to
    /// name both classes, and the failed start must neither replace the file nor store a version.
    /// </summary>
    [Fact]
    public void A_first_version_file_without_a_stored_version_fails_as_the_wrong_class_and_stays()
    {
        using var host = new SaveHost(Now);
        host.WriteStream(SaveFixtures.Bytes("SaveDataV100.bin"));
        var bytes = host.FileBytes();

        var ex = Assert.Throws<InvalidCastException>(() => new SaveDataContent());

        Assert.Contains("SaveDataV100", ex.Message);
        Assert.Contains("SaveDataV101", ex.Message);
        Assert.Equal(bytes, host.FileBytes());
        Assert.Null(host.StoredVersion);
    }

    [Fact]
    public void A_first_version_file_is_upgraded_keeping_its_dates_and_login_record()
    {
        using var host = new SaveHost(Now);
        // The stream the classic serializer wrote for a first-version record.
        host.WriteStream(SaveFixtures.Bytes("SaveDataV100.bin"));
        // This stored 100 is what selects the upgrade; the same file without it fails with a cast
        // error, as the test above shows.
        host.StoreVersion(100);
        var old = (SaveDataV100)SaveFixtures.Build("SaveDataV100.bin");

        var content = new SaveDataContent();

        var upgradeLines = host.InfoLines().Where(l => l.Contains("升级")).ToList();
        // Comparing the whole list fixes the order and also proves that a single step ran, since a
        // second one would add another line.
        Assert.Equal(["从本地版本Ver100升级到目标版本Ver101...", "升级到--->Ver101", "升级成功！"], upgradeLines);
        var data = content.Data;
        SaveFixtures.AssertDate(old.BuildDataTime, data.BuildDataTime, "BuildDataTime");
        SaveFixtures.AssertDate(old.LoginTime, data.LoginTime, "LoginTime");
        SaveFixtures.AssertDate(old.LoginRecord!.RecordDate, data.LoginRecord!.RecordDate, "RecordDate");
        Assert.Equal(old.LoginRecord.YesterdayHadLogin, data.LoginRecord.YesterdayHadLogin);
        // A first-version record has no item map, so the upgrade has to create the three items,
        // each starting at 0.
        Assert.Equal(3, data.ItemDatas.Count);
        Assert.All(data.ItemDatas.Values, i => Assert.Equal(0, i.Count));
        Assert.Equal(DateTime.MinValue, data.LastRecoveryEnergyTime);
        Assert.Equal(101, host.StoredVersion);
        SaveFixtures.AssertSameGraph(data, host.ReadRecord());

        // The next start reads the upgraded file without upgrading again.
        var upgradesBefore = host.InfoLines().Count(l => l.Contains("升级"));
        // The host's log keeps growing across starts, so the count is compared with its value
        // before the second start, not with zero.
        SaveFixtures.AssertSameGraph(data, new SaveDataContent().Data);
        Assert.Equal(upgradesBefore, host.InfoLines().Count(l => l.Contains("升级")));
    }

    /// <summary>
    /// Covers a start that wrote the upgraded file but stopped before storing the version.
    /// SaveDataV101 is also a SaveDataV100, so reading it as version 100 succeeds; the record must
    /// pass through with its counts of 321 and 3 intact, and the version is then brought up to 101.
    /// </summary>
    [Fact]
    public void An_upgraded_file_whose_version_was_not_recorded_is_kept_as_it_is()
    {
        using var host = new SaveHost(Now);
        var stored = StoredV101();
        host.WriteRecord(stored);
        host.StoreVersion(100);

        var content = new SaveDataContent();

        SaveFixtures.AssertSameGraph(stored, content.Data);
        Assert.Equal(101, host.StoredVersion);
    }

    /// <summary>Registries that cannot bring the stored version to the target.</summary>
    public static TheoryData<string, int, string> FailingStarts => new()
    {
        { "game", 102, "版本迭代列表未添加本地版本号！102" },
        { "game", 99, "版本迭代列表未添加本地版本号！99" },
        { "target missing", 100, "版本迭代列表未添加目标版本号！Ver101" },
        { "target first", 101, "升级出错，本地版本号Ver101比目标版本号Ver100更新！存档无法降级！" },
        { "no upgrade handle", 100, "SaveDataUpdateHelper未绑定升级代理!版本号：Ver101" },
    };

    /// <summary>
    /// Rebuilds the static registry for one failing case. Reset sets the target version and empties
    /// the lists; without the emptying, registering Ver100 again would be refused as a repeat.
    /// </summary>
    private static void Registry(string kind)
    {
        switch (kind)
        {
            case "game":
                return;
            // The target is Ver101 but Ver100 alone is listed, so the stored 100 is found and the
            // target is not.
            case "target missing":
                SaveDataMaker.Reset(SaveDataVersion.Ver101);
                SaveDataMaker.OrderVersion<SaveDataV100>(SaveDataVersion.Ver100);
                return;
            // Both versions are listed but the target is Ver100, so a stored 101 lies after it and
            // would need a downgrade.
            case "target first":
                SaveDataMaker.Reset(SaveDataVersion.Ver100);
                SaveDataMaker.OrderVersion<SaveDataV100>(SaveDataVersion.Ver100);
                SaveDataMaker.OrderVersion<SaveDataV100, SaveDataV101>(SaveDataVersion.Ver101);
                return;
            // Registers Ver101 in separate steps and omits the upgrade handle. Both versions are
            // found in the list, and the start fails when it looks up the step from 100 to 101.
            case "no upgrade handle":
                SaveDataMaker.Reset(SaveDataVersion.Ver101);
                SaveDataMaker.OrderVersion<SaveDataV100>(SaveDataVersion.Ver100);
                SaveDataMaker.AddVersion(SaveDataVersion.Ver101);
                SaveDataMaker.BindReadHandle<SaveDataV101>(SaveDataVersion.Ver101);
                return;
            // Thrown outside Assert.Throws, so a mistyped kind in the theory data fails the test
            // at once.
            default:
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(FailingStarts))]
    public void A_start_that_cannot_reach_the_target_fails_and_leaves_file_and_version(string registry, int stored, string message)
    {
        using var host = new SaveHost(Now);
        // The record's class agrees with a stored 100 or 101. For 99 and 102 a first-version
        // record serves, since the version number itself is refused.
        host.WriteRecord(stored == 101 ? StoredV101() : SaveFixtures.Build("SaveDataV100.bin"));
        host.StoreVersion(stored);
        var bytes = host.FileBytes();
        Registry(registry);

        var ex = Assert.Throws<InvalidOperationException>(() => new SaveDataContent());

        Assert.Equal(message, ex.Message);
        Assert.Equal(bytes, host.FileBytes());
        Assert.Equal(stored, host.StoredVersion);
        // Rules out the success line alone, because earlier upgrade lines may be logged before a
        // step fails.
        Assert.DoesNotContain("升级成功！", host.InfoLines());
    }

    [Fact]
    public void The_game_registry_lists_both_versions_with_their_handles()
    {
        Assert.Equal(SaveDataVersion.Ver101, SaveDataMaker.Version);
        Assert.Equal([SaveDataVersion.Ver100, SaveDataVersion.Ver101], SaveDataMaker.VersionsList);
        // Sorted because a dictionary does not promise an order for its keys; the version list
        // above is compared in its own order, which matters.
        Assert.Equal([SaveDataVersion.Ver100, SaveDataVersion.Ver101], SaveDataMaker.DicReadDataHandles.Keys.Order());
        Assert.Equal([SaveDataVersion.Ver101], SaveDataMaker.DicUpgradeHandles.Keys);
        // The upgrade creates item records, so it needs the host in place first. Handles are keyed
        // by the version they lead to, which is why Ver100 has none.
        using var host = new SaveHost(Now);
        var old = new SaveDataV100 { LoginRecord = new LoginRecord() };
        var upgraded = Assert.IsType<SaveDataV101>(SaveDataMaker.DicUpgradeHandles[SaveDataVersion.Ver101](old));
        // The login record is handed over by reference, not copied.
        Assert.Same(old.LoginRecord, upgraded.LoginRecord);
        Assert.Equal(3, upgraded.ItemDatas.Count);
    }

    /// <summary>
    /// Registration is not atomic: a call that fails at its second step keeps the result of the
    /// first, and the checks below depend on that.
    /// </summary>
    [Fact]
    public void Registering_a_version_again_fails_with_the_step_that_sees_the_repeat()
    {
        try
        {
            var repeat = Assert.Throws<InvalidOperationException>(() => SaveDataMaker.AddVersion(SaveDataVersion.Ver101));
            Assert.Equal("版本号重复添加！Ver101,请检查！", repeat.Message);

            // Only the last version is compared, so Ver100 after Ver101 passes and its read handle is the repeat.
            var read = Assert.Throws<InvalidOperationException>(() => SaveDataMaker.OrderVersion<SaveDataV100>(SaveDataVersion.Ver100));
            Assert.Equal("重复添加读档代理！Ver100,请检查！", read.Message);
            // The trailing Ver100 was added before its read handle was refused. Ver101 appears
            // once, so the earlier refused AddVersion left nothing behind.
            Assert.Equal([SaveDataVersion.Ver100, SaveDataVersion.Ver101, SaveDataVersion.Ver100], SaveDataMaker.VersionsList);

            var upgrade = Assert.Throws<InvalidOperationException>(() =>
                SaveDataMaker.BindUpgradeHandle<SaveDataV100, SaveDataV101>(SaveDataVersion.Ver101));
            Assert.Equal("重复添加升档代理！Ver101,请检查！", upgrade.Message);
        }
        finally
        {
            // Restores the game's registry even when an assertion fails; otherwise the extra
            // Ver100 would leak into other tests.
            SaveDataMaker.Init();
        }
    }

    /// <summary>
    /// An enum value without a name prints as its number, hence 102 in the first message and Ver100
    /// in the second. Ver100 can be read, but as the first version it has no upgrade handle.
    /// </summary>
    [Fact]
    public void Looking_up_a_version_without_a_handle_names_it()
    {
        using var host = new SaveHost(Now);
        var content = new SaveDataContent();
        Assert.Equal("SaveDataUpdateHelper未绑定读档代理!版本号：102",
            Assert.Throws<InvalidOperationException>(() => content.FindReadDataHandle((SaveDataVersion)102)).Message);
        Assert.Equal("SaveDataUpdateHelper未绑定升级代理!版本号：Ver100",
            Assert.Throws<InvalidOperationException>(() => content.FindUpgradeHandle(SaveDataVersion.Ver100)).Message);
    }

    /// <summary>
    /// Runs without a SaveHost, which works because the cast fails before any item is created.
    /// </summary>
    [Fact]
    public void Upgrading_a_record_of_another_class_fails_before_anything_is_made()
    {
        var ex = Assert.Throws<InvalidCastException>(() =>
            SaveDataContent.UpgradeData<SaveDataV100, SaveDataV101>(new ItemData()));
        Assert.Contains("ItemData", ex.Message);
    }

    /// <summary>
    /// Refreshing adds just the missing ids, so Enery keeps its place and its count of 4 while
    /// Money and Diamond follow. Creating adds each id unconditionally, so it throws on a
    /// dictionary that already has them.
    /// </summary>
    [Fact]
    public void Refreshing_the_items_adds_new_records_and_keeps_counts()
    {
        using var host = new SaveHost(Now);
        var dic = new Dictionary<int, ItemData> { [SpecialItemId.Enery] = new() { ItemId = SpecialItemId.Enery, Count = 4 } };
        SaveDataHelper.RefreshItemDatas(dic);
        Assert.Equal([SpecialItemId.Enery, SpecialItemId.Money, SpecialItemId.Diamond], dic.Keys);
        Assert.Equal(4, dic[SpecialItemId.Enery].Count);
        Assert.Throws<ArgumentException>(() => SaveDataHelper.CreateItemDatas(dic));
    }
}
