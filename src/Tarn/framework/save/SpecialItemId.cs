namespace TARN;

/// <summary>The item ids of the three items the save data manager knows by name, and their localised names.</summary>
public static class SpecialItemId
{
    public const int Money = 1001001;
    /// <summary>The energy item.</summary>
    public const int Enery = 1001002;
    public const int Diamond = 1001003;

    public static string MoneyName => NameOf(Money);
    public static string EnergyName => NameOf(Enery);
    public static string DiamondName => NameOf(Diamond);

    /// <summary>The current language's text for the name of the item record <paramref name="itemId"/>.</summary>
    private static string NameOf(int itemId) =>
        LanguageManager.Instance.GetValue(ContentHelp.FindItemContent(itemId).NameId);
}
