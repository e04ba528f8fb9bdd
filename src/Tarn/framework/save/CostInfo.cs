namespace TARN;

/// <summary>One line of a cost: how many of which item.</summary>
public class CostInfo
{
    public int Itemid;
    public int Count;

    public CostInfo(int itemid, int count)
    {
        Itemid = itemid;
        Count = count;
    }
}
