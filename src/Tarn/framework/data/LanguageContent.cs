namespace TARN;

/// <summary>One text of the language table in one language.</summary>
public class LanguageContent
{
    /// <summary>Text id, from column 0.</summary>
    public int Key;

    /// <summary>The text, with each "\n" (backslash, letter n) turned into a line feed.</summary>
    public string Value = "";

    /// <summary>
    /// The text of one table row in <paramref name="languageType"/> (column value + 2). Fails on a
    /// missing column or a key that is not a whole number.
    /// </summary>
    public static LanguageContent FromRow(List<string> row, LanguageType languageType)
    {
        ArgumentNullException.ThrowIfNull(row);
        var key = TableCells.Int(row, 0, nameof(Key));
        var text = TableCells.Text(row, (int)languageType + LanguageManager.ROW_OFFSET, languageType.ToString());
        return new LanguageContent { Key = key, Value = text.Replace("\\n", "\n", StringComparison.Ordinal) };
    }
}
