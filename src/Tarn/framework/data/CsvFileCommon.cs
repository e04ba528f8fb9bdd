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
    public char[] SpecialChars = ['\t', '"', '\r', '\n'];

    public char Delimiter
    {
        get => SpecialChars[DelimiterIndex];
        set => SpecialChars[DelimiterIndex] = value;
    }

    public char Quote
    {
        get => SpecialChars[QuoteIndex];
        set => SpecialChars[QuoteIndex] = value;
    }
}
