namespace TARN;

/// <summary>How many of one item the player holds; the count is not clamped and may become negative.</summary>
[Serializable]
public class ItemData
{
    /// <summary>Id of the item record.</summary>
    public int ItemId;

    /// <summary>Amount held.</summary>
    public int Count;
}
