namespace TARN;

/// <summary>Item entries of the save, made from the item records of the content registry.</summary>
public static class SaveDataHelper
{
    /// <summary>
    /// Adds a zero entry for every item record, in the registry's order. An id that <paramref name="dic"/>
    /// already holds fails, as does a table that cannot be read.
    /// </summary>
    public static void CreateItemDatas(Dictionary<int, ItemData> dic)
    {
        ArgumentNullException.ThrowIfNull(dic);
        foreach (var content in ContentManager.Instance.DicItemContents.Values)
        {
            var item = new ItemData();
            item.InitData(content);
            dic.Add(item.ItemId, item);
        }
    }

    /// <summary>
    /// Adds a zero entry for every item record that <paramref name="dic"/> does not hold yet (records added
    /// to the table after the save was made); entries already there keep their counts.
    /// </summary>
    public static void RefreshItemDatas(Dictionary<int, ItemData> dic)
    {
        ArgumentNullException.ThrowIfNull(dic);
        foreach (var content in ContentManager.Instance.DicItemContents.Values)
        {
            if (dic.ContainsKey(content.Id)) continue;
            var item = new ItemData();
            item.InitData(content);
            dic.Add(item.ItemId, item);
        }
    }
}
