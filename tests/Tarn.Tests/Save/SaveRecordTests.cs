/*
 * Checks the save record classes themselves: how a new one is filled, how fields are carried from
 * one version to the next, and how the codec's type table describes them. Creation runs against a
 * fixed clock, so the stamped times can be compared exactly. The copy tests go through
 * BaseSaveData.CopyData and SaveDataTool.CopyFieldFrom, and the last test uses reflection to find
 * record classes that SaveRecordTypes lacks.
 */
using Tarn.Host;
using TARN;
using Xunit;

namespace Tarn.Tests.Save;

public class SaveRecordTests
{
    [Fact]
    public void A_new_first_version_record_is_stamped_with_now_and_logs()
    {
        using var run = new HeadlessRunner();
        var now = new DateTime(2026, 8, 9, 21, 15, 30, DateTimeKind.Local).AddTicks(123);
        // Fixes the clock before OnCreate reads it, so both stamps can equal one known value down
        // to the 123 extra ticks. The override lasts until the method ends.
        using var _ = WallClock.Use(() => now);
        var record = new SaveDataV100();
        record.OnCreate();
        Assert.Equal(now, record.BuildDataTime);
        Assert.Equal(now, record.LoginTime);
        Assert.Equal(DateTimeKind.Local, record.BuildDataTime.Kind);
        Assert.NotNull(record.LoginRecord);
        // The login record keeps the day only: 21:15:30 becomes midnight. Kind needs its own
        // assertion, because DateTime equality ignores it.
        Assert.Equal(new DateTime(2026, 8, 9), record.LoginRecord.RecordDate);
        Assert.Equal(DateTimeKind.Local, record.LoginRecord.RecordDate.Kind);
        Assert.False(record.LoginRecord.YesterdayHadLogin);
        Assert.Equal("存档初始化V100", run.InfoLines.Last());
    }

    [Fact]
    public void A_new_current_record_has_an_empty_map_and_no_recovery_period()
    {
        var record = new SaveDataV101();
        Assert.Empty(record.ItemDatas);
        Assert.Equal(DateTime.MinValue, record.LastRecoveryEnergyTime);
    }

    [Fact]
    public void Copying_to_the_next_version_shares_the_old_fields_and_keeps_the_new_ones()
    {
        var old = new SaveDataV100
        {
            BuildDataTime = new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Local),
            LoginTime = new DateTime(2025, 1, 3, 0, 0, 0, DateTimeKind.Local),
            LoginRecord = new LoginRecord { YesterdayHadLogin = true },
        };
        var next = new SaveDataV101 { LastRecoveryEnergyTime = new DateTime(2026, 1, 1) };
        next.ItemDatas.Add(5, new ItemData { ItemId = 5, Count = 9 });
        BaseSaveData.CopyData(old, next);
        Assert.Equal(old.BuildDataTime, next.BuildDataTime);
        Assert.Equal(old.LoginTime, next.LoginTime);
        // The copy is shallow: both records now hold the same LoginRecord, so a change through one
        // shows in the other.
        Assert.Same(old.LoginRecord, next.LoginRecord);
        // Fields that only the newer class has keep what they held before the copy, here the item
        // and the recovery time.
        Assert.Equal(9, next.ItemDatas[5].Count);
        Assert.Equal(new DateTime(2026, 1, 1), next.LastRecoveryEnergyTime);
    }

    [Fact]
    public void Copying_between_unrelated_classes_goes_by_field_name()
    {
        var from = new ItemData { ItemId = 3, Count = 4 };
        var to = new ItemData();
        SaveDataTool.CopyFieldFrom(from, to);
        Assert.Equal((3, 4), (to.ItemId, to.Count));
        // ItemData's ItemId and Count have no counterpart in LoginRecord, so the copy must throw
        // instead of quietly skipping them.
        Assert.Throws<InvalidOperationException>(() => SaveDataTool.CopyFieldFrom(from, new LoginRecord()));
    }

    [Fact]
    public void Every_record_class_is_in_the_codecs_table_under_its_plain_name()
    {
        // Searches the assembly instead of listing classes, so a new concrete record class in this
        // namespace fails here until it is added to the codec's table.
        var recordClasses = typeof(BaseSaveData).Assembly.GetTypes()
            .Where(t => t.Namespace == "TARN" && !t.IsAbstract &&
                        (typeof(BaseSaveData).IsAssignableFrom(t) || t == typeof(ItemData) || t == typeof(LoginRecord)));
        foreach (var t in recordClasses)
        {
            Assert.True(SaveRecordTypes.TryGet(t.Name, out var shape), t.Name);
            Assert.Equal(t, shape.Type);
            Assert.IsType(t, shape.Create());
        }
        // Member order is part of the file format: the fields V101 adds come first, then those it
        // shares with V100. A failed lookup gives an empty list, which fails the comparison.
        Assert.Equal(["ItemDatas", "LastRecoveryEnergyTime", "BuildDataTime", "LoginTime", "LoginRecord"],
            SaveRecordTypes.TryGet("SaveDataV101", out var v101) ? v101.Members.Select(m => m.Name) : []);
    }
}
