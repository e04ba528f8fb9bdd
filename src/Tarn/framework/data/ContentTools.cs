using System.Numerics;
using TARN;
using Tarn.Host;

/// <summary>
/// Turns single table cells into colours, lists, vectors and flags. Parts are separated by the
/// vertical bar | and empty parts are kept ("1||2" has three parts); decimal numbers use the full stop.
/// </summary>
public static class ContentTools
{
    public const char Separator = '|';

    /// <summary>"r|g|b|a" on a 0..255 scale to a colour with channels 0..1.</summary>
    public static Rgba FormatStringToColor(string content)
    {
        var parts = (content ?? "").Split(Separator);
        if (parts.Length != 4) throw new FormatException(content + "不满足颜色格式!,转化失败");
        return new Rgba(
            TableCells.ParseFloat(parts[0]) / 255f,
            TableCells.ParseFloat(parts[1]) / 255f,
            TableCells.ParseFloat(parts[2]) / 255f,
            TableCells.ParseFloat(parts[3]) / 255f);
    }

    /// <summary>The parts as integers; an empty list for missing, empty or blank text.</summary>
    public static List<int> FormatStringToIntList(string? content)
    {
        var list = new List<int>();
        if (string.IsNullOrWhiteSpace(content)) return list;
        foreach (var part in content.Split(Separator)) list.Add(TableCells.ParseInt(part));
        return list;
    }

    /// <summary>The parts as decimal numbers; an empty list for missing, empty or blank text.</summary>
    public static List<float> FormatStringToFloatList(string? content)
    {
        var list = new List<float>();
        if (string.IsNullOrWhiteSpace(content)) return list;
        foreach (var part in content.Split(Separator)) list.Add(TableCells.ParseFloat(part));
        return list;
    }

    /// <summary>True exactly when the text is "1".</summary>
    public static bool FormatStringToBool(string? content) => content == "1";

    /// <summary>"x|y|z" to a vector.</summary>
    public static Vector3 FormatStringToVector3(string content)
    {
        var parts = (content ?? "").Split(Separator);
        if (parts.Length != 3) throw new FormatException("不满足Vector3格式，格式化失败！");
        return new Vector3(TableCells.ParseFloat(parts[0]), TableCells.ParseFloat(parts[1]), TableCells.ParseFloat(parts[2]));
    }

    public static string[] FormatStringToStringArray(string content) => FormatStringToStringArrayBySymbol(Separator, content);

    public static string[] FormatStringToStringArrayBySymbol(char symbol, string content) => (content ?? "").Split(symbol);
}
