using System.Globalization;
using Tarn.Host;

namespace Publisher;

/// <summary>Reads the text arguments of host messages, which come from outside the game.</summary>
internal static class MessageText
{
    /// <summary>
    /// The text trimmed of white space and read as a decimal int (an optional sign, digits only).
    /// Anything else is logged as the failure of <paramref name="message"/> and gives false.
    /// </summary>
    public static bool TryParseInt(string message, string? text, out int value)
    {
        if (int.TryParse(text?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
            return true;
        Log.Error($"{message}: the argument '{LogText.Clean(text)}' is not an integer");
        return false;
    }
}
