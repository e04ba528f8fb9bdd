namespace TARN;

/// <summary>
/// What the table reader and writer share: the four characters that give a cell its shape. Element 0 is
/// the delimiter, element 1 the quote; the writer quotes every cell that holds any of the four.
/// </summary>
public abstract class CsvFileCommon
{
    public const int DelimiterIndex = 0;
    public const int QuoteIndex = 1;

    /// <summary>Tab, quote, carriage return, line feed, in this order.</summary>
    /// <remarks>Written through <see cref="Delimiter"/> and <see cref="Quote"/>, which refuse a shape no table can have.</remarks>
    public char[] SpecialChars = ['\t', '"', '\r', '\n'];

    /// <exception cref="ArgumentException">A line break, or the quote.</exception>
    public char Delimiter
    {
        get => SpecialChars[DelimiterIndex];
        set
        {
            CheckShape(value, Quote, nameof(Delimiter));
            SpecialChars[DelimiterIndex] = value;
        }
    }

    /// <exception cref="ArgumentException">A line break, or the delimiter.</exception>
    public char Quote
    {
        get => SpecialChars[QuoteIndex];
        set
        {
            CheckShape(Delimiter, value, nameof(Quote));
            SpecialChars[QuoteIndex] = value;
        }
    }

    /// <summary>
    /// Throws unless the delimiter and the quote can shape cells: neither is a line break (which always ends
    /// a row), and they differ. <paramref name="setting"/> is what was set, named when the two are the same.
    /// </summary>
    protected static void CheckShape(char delimiter, char quote, string setting)
    {
        if (delimiter is '\r' or '\n')
            throw new ArgumentException("The delimiter cannot be a carriage return or a line feed: those end the row.", nameof(Delimiter));
        if (quote is '\r' or '\n')
            throw new ArgumentException("The quote cannot be a carriage return or a line feed: those end the row.", nameof(Quote));
        if (delimiter == quote)
            throw new ArgumentException($"The delimiter and the quote cannot be the same character (U+{(int)delimiter:X4}); set the other one first to change both.", setting);
    }
}
