namespace TARN;

/// <summary>Enumerations shared by the records and the save data.</summary>
public static partial class Enums
{
    /// <summary>Item category, as the item table's column 5 holds it; the values are the designers'.</summary>
    public enum ItemType
    {
    }

    /// <summary>Item sub-category, as the item table's column 6 holds it; the values are the designers'.</summary>
    public enum ItemSubType
    {
    }
}
