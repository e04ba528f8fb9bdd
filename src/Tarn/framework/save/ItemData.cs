namespace TARN;

/// <summary>How many of one item the player holds; the count is not clamped and may become negative.</summary>
[Serializable]
public class ItemData
{
    /// <summary>Id of the item record.</summary>
    public int ItemId;

    /// <summary>Amount held.</summary>
    public int Count;

    /// <summary>An entry for the item record <paramref name="content"/>, holding none of it.</summary>
    public void InitData(ItemContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        ItemId = content.Id;
        Count = 0;
    }
}
