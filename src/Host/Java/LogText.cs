namespace Tarn.Host;

/// <summary>
/// Makes outside text safe for one log line: characters that break or reorder a line become '?', and long
/// texts are cut (never copied whole) to <see cref="MaxLength"/> characters and "...".
/// </summary>
public static class LogText
{
    public const int MaxLength = 200;

    public static string Clean(string? text)
    {
        if (text == null) return "";
        var cut = text.Length > MaxLength;
        // A cut does not split a surrogate pair.
        var length = !cut ? text.Length : char.IsHighSurrogate(text[MaxLength - 1]) ? MaxLength - 1 : MaxLength;
        var span = text.AsSpan(0, length);
        var needsWork = cut;
        foreach (var ch in span)
            if (IsUnsafe(ch)) { needsWork = true; break; }
        if (!needsWork) return text;
        var chars = span.ToArray();
        for (var i = 0; i < chars.Length; i++)
            if (IsUnsafe(chars[i])) chars[i] = '?';
        return cut ? new string(chars) + "..." : new string(chars);
    }

    private static bool IsUnsafe(char ch) => HostLog.BreaksOrReorders(ch);
}
