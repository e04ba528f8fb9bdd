using System.Globalization;
using Tarn.Host;

namespace TARN;

/// <summary>The current save record version: adds the item counts and the energy recovery period.</summary>
[Serializable]
public class SaveDataV101 : SaveDataV100, IUpgradeData<SaveDataV100>
{
    /// <summary>Item counts by item id; only the save data manager changes the counts. Never null, nor is any entry.</summary>
    public Dictionary<int, ItemData> ItemDatas;

    /// <summary>Start of the current energy recovery period; <see cref="DateTime.MinValue"/> when none has started.</summary>
    public DateTime LastRecoveryEnergyTime;

    public SaveDataV101()
    {
        ItemDatas = new Dictionary<int, ItemData>();
    }

    /// <summary>Fills a new save: the first version's fields, then an empty entry per item record.</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        InitOwnFields();
    }

    /// <summary>Takes over the first version's fields (shared, not cloned), then adds this version's own.</summary>
    public virtual void UpgradeData(SaveDataV100 oldData)
    {
        CopyData(oldData, this);
        InitOwnFields();
    }

    private void InitOwnFields()
    {
        SaveDataHelper.CreateItemDatas(ItemDatas);
        LastRecoveryEnergyTime = DateTime.MinValue;
        Log.Info(LastRecoveryEnergyTime.ToString("D", CultureInfo.CurrentCulture));
        Log.Info("存档初始化V101");
    }
}
