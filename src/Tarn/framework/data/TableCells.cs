using System.Globalization;

namespace TARN;

/// <summary>
/// How table cells read: numbers are decimal in the invariant culture (full stop as the decimal
/// point, optional sign and surrounding white space). The row readers name the column they read, so
/// a failure says which cell is wrong while keeping the error kind: a missing column is an
/// out-of-range error, a cell that does not parse a format (or overflow) error.
/// </summary>
internal static class TableCells
{
    public static int ParseInt(string cell) => int.Parse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static long ParseLong(string cell) => long.Parse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture);

    public static float ParseFloat(string cell) => float.Parse(cell, NumberStyles.Float, CultureInfo.InvariantCulture);

    public static bool TryParseFloat(string? cell, out float value) =>
        float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    public static string Text(List<string> row, int col, string name)
    {
        if (col < row.Count) return row[col];
        throw new ArgumentOutOfRangeException(
            $"column {col} ({name}) is missing: the row has {row.Count} cell{(row.Count == 1 ? "" : "s")}", (Exception?)null);
    }

    public static int Int(List<string> row, int col, string name)
    {
        var cell = Text(row, col, name);
        try { return ParseInt(cell); }
        catch (FormatException ex) { throw new FormatException($"column {col} ({name}): \"{cell}\" is not a whole number", ex); }
        catch (OverflowException ex) { throw new OverflowException($"column {col} ({name}): \"{cell}\" is too large", ex); }
    }

    public static float Float(List<string> row, int col, string name)
    {
        var cell = Text(row, col, name);
        try { return ParseFloat(cell); }
        catch (FormatException ex) { throw new FormatException($"column {col} ({name}): \"{cell}\" is not a decimal number", ex); }
    }

    /// <summary>A flag cell: true exactly when it reads "1".</summary>
    public static bool Flag(List<string> row, int col, string name) => ContentTools.FormatStringToBool(Text(row, col, name));

    /// <summary>
    /// The same kind of error with <paramref name="where"/> (table and row) in front of its message,
    /// for the failures of a row reader; any other error is returned unchanged.
    /// </summary>
    public static Exception InRow(Exception ex, string where) => ex switch
    {
        ArgumentOutOfRangeException => new ArgumentOutOfRangeException(where + ex.Message, ex),
        ArgumentException => new ArgumentException(where + ex.Message, ex),
        FormatException => new FormatException(where + ex.Message, ex),
        OverflowException => new OverflowException(where + ex.Message, ex),
        _ => ex,
    };

    /// <summary>"~TARN_CONFIG/Item row 4: " — rows counted as a spreadsheet shows them, the header being row 1.</summary>
    public static string RowLabel(string table, int dataIndex) => $"{table} row {dataIndex + 2}: ";
}
