namespace TARN;

/// <summary>The languages of the language table; the column of a language is its value + 2.</summary>
public enum LanguageType
{
    Chinese = 1,
    English = 2,
}
