namespace TARN;

/// <summary>Splitters for item and equipment names of the form "prefix-suffix".</summary>
public static class CustomUtils
{
    /// <summary>
    /// Splits <paramref name="nameStr"/> at every "-": the first piece is the prefix, the second (if any)
    /// the suffix; further pieces are ignored. Without a "-" the prefix is the whole text and the suffix empty.
    /// </summary>
    public static void FormatItemNameStr(string nameStr, out string prefix, out string suffix)
    {
        ArgumentNullException.ThrowIfNull(nameStr);
        prefix = string.Empty;
        suffix = string.Empty;
        var pieces = nameStr.Split('-');
        prefix = pieces[0];
        if (pieces.Length > 1) suffix = pieces[1];
    }

    /// <summary>The same split as <see cref="FormatItemNameStr"/>.</summary>
    public static void FormatEquipNameStr(string nameStr, out string prefix, out string suffix) =>
        FormatItemNameStr(nameStr, out prefix, out suffix);
}
