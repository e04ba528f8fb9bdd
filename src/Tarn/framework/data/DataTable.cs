using System.Numerics;

namespace TARN;

/// <summary>
/// A table as read: rows of string cells in file order, addressed by 0-based row and column. The
/// getters fail with an out-of-range error for a cell that does not exist.
/// </summary>
public sealed class DataTable
{
    /// <summary>The data rows; each holds exactly the cells of its line(s). Filled by the reader.</summary>
    public List<List<string>> rows = new();

    /// <summary>Not filled by the reader: cells are addressed by position only.</summary>
    public List<string> columnNames = new();

    /// <summary>Not filled by the reader.</summary>
    public int columnNumber;

    private string Cell(int row, int col) => rows[row][col];

    /// <summary>The cell text, or <paramref name="defaultValue"/> when the cell is empty.</summary>
    public string GetString(int row, int col, string defaultValue)
    {
        var cell = Cell(row, col);
        return cell.Length == 0 ? defaultValue : cell;
    }

    /// <summary>"True"/"False" in any letter case; the default for an empty cell; a format error otherwise.</summary>
    public bool GetBool(int row, int col, bool defaultValue)
    {
        var cell = Cell(row, col);
        return cell.Length == 0 ? defaultValue : bool.Parse(cell);
    }

    public int GetInt(int row, int col, int defaultValue)
    {
        var cell = Cell(row, col);
        return cell.Length == 0 ? defaultValue : TableCells.ParseInt(cell);
    }

    public long GetLong(int row, int col, long defaultValue)
    {
        var cell = Cell(row, col);
        return cell.Length == 0 ? defaultValue : TableCells.ParseLong(cell);
    }

    /// <summary>The cell as a decimal number, or <paramref name="defaultValue"/> when it does not parse.</summary>
    public float GetFloat(int row, int col, float defaultValue) =>
        TableCells.TryParseFloat(Cell(row, col), out var value) ? value : defaultValue;

    /// <summary>"x_y" as a vector; (0, 0) for an empty cell or one that is not exactly two parts.</summary>
    public Vector2 GetVector2(int row, int col)
    {
        var cell = Cell(row, col);
        if (cell.Length == 0) return Vector2.Zero;
        var parts = cell.Split('_');
        if (parts.Length != 2) return Vector2.Zero;
        return new Vector2(TableCells.ParseFloat(parts[0]), TableCells.ParseFloat(parts[1]));
    }
}
