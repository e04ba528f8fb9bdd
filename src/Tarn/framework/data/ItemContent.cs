namespace TARN;

/// <summary>An item record of "~TARN_CONFIG/Item".</summary>
public class ItemContent : BaseContent
{
    /// <summary>Language key of the item's name (column 2).</summary>
    public int NameId;
    /// <summary>Resource-store path of the icon (column 3).</summary>
    public string IconPath = "";
    /// <summary>Language key of the description (column 4).</summary>
    public int DesId;
    public Enums.ItemType ItemType;
    public Enums.ItemSubType SubType;

    public override void FormatTxtData(List<string> rowData)
    {
        base.FormatTxtData(rowData);
        NameId = TableCells.Int(rowData, 2, nameof(NameId));
        IconPath = TableCells.Text(rowData, 3, nameof(IconPath));
        DesId = TableCells.Int(rowData, 4, nameof(DesId));
        ItemType = (Enums.ItemType)TableCells.Int(rowData, 5, nameof(ItemType));
        SubType = (Enums.ItemSubType)TableCells.Int(rowData, 6, nameof(SubType));
    }
}
