namespace TARN;

/// <summary>The current save record version: adds the item counts and the energy recovery period.</summary>
[Serializable]
public class SaveDataV101 : SaveDataV100
{
    /// <summary>Item counts by item id; only the save data manager changes the counts.</summary>
    public Dictionary<int, ItemData> ItemDatas;

    /// <summary>Start of the current energy recovery period; <see cref="DateTime.MinValue"/> when none has started.</summary>
    public DateTime LastRecoveryEnergyTime;

    public SaveDataV101()
    {
        ItemDatas = new Dictionary<int, ItemData>();
    }
}
