namespace TARN;

public static partial class Enums
{
    /// <summary>What a price is paid in.</summary>
    public enum CostType
    {
        Money = 0,
        Diamond = 1,
    }
}
