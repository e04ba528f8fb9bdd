namespace TARN;

/// <summary>
/// Base of the records of the content tables. Every record takes its fields from one table row by
/// column position; column 0 is the id, unique within its table, and column 1 is left for the
/// designers' notes.
/// </summary>
public class BaseContent
{
    public int Id;

    /// <summary>
    /// Fills the record from one row, reading its columns in increasing order and stopping with an
    /// error at the first missing column or unparsable number.
    /// </summary>
    public virtual void FormatTxtData(List<string> rowData)
    {
        ArgumentNullException.ThrowIfNull(rowData);
        Id = TableCells.Int(rowData, 0, nameof(Id));
    }
}
