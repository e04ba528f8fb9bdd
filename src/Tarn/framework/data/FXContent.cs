namespace TARN;

/// <summary>An effect record of "~TARN_CONFIG/FX": the effect id and the path of its template.</summary>
public class FXContent : BaseContent
{
    /// <summary>Resource-store path of the effect template (column 2).</summary>
    public string Path = "";

    public override void FormatTxtData(List<string> rowData)
    {
        base.FormatTxtData(rowData);
        Path = TableCells.Text(rowData, 2, nameof(Path));
    }
}
