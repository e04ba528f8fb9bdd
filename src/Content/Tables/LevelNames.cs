namespace Spotless.Content.Tables;

/// <summary>
/// The level objects (by template name, as the level controller names the placed object) and the
/// language keys of their display names, 2001001 onward in level order.
/// </summary>
public static class LevelNames
{
    public const int FirstKey = 2001001;

    /// <summary>Every level object with the key of its display name, in level order.</summary>
    public static readonly IReadOnlyList<(string ObjectName, int Key)> All =
    [
        ("TheOldRadio", 2001001), // Old Radio
        ("BluetoothSpeaker", 2001002), // Bluetooth Speaker
        ("RedHighHeels", 2001003), // Red High Heels
        ("CatFurnishings", 2001004), // Cat Ornament
        ("LittleDinosaurPuppet", 2001005), // Little Dinosaur Plush
        ("Pitcher", 2001006), // Silver Pitcher
        ("CosplayHelmet", 2001007), // Cosplay Helmet
        ("OldFashionedWardrobe", 2001008), // Old-Fashioned Wardrobe
        ("SportsCarModel", 2001009), // Sports Car Model
        ("OldDisplay", 2001010), // Old Monitor
        ("ExerciseBarbell", 2001011), // Exercise Barbell
        ("AladdinLamp", 2001012), // Aladdin's Lamp
        ("Basketball", 2001013), // Basketball
        ("Football", 2001014), // Football
        ("GreatSculptures", 2001015), // Great Sculpture
        ("Raptor", 2001016), // Raptor
        ("DallasCowboysHelmet", 2001017), // Football Helmet
        ("Lobster", 2001018), // Lobster
        ("EuropeanMirror", 2001019), // European Mirror
        ("HolySculpture", 2001020), // Holy Sculpture
        ("EuropeanStool", 2001021), // European Stool
        ("TerraCottaWarriors", 2001022), // Terracotta Warrior
        ("TideShoes", 2001023), // Trendy Sneakers
        ("AircraftDisplay", 2001024), // Model Aircraft
        ("AntiqueClock", 2001025), // Antique Clock
        ("ExpensiveBrandNameBag", 2001026), // Designer Handbag
        ("RubberDuck", 2001027), // Rubber Duck
        ("PortableComputer", 2001028), // Laptop
        ("ManekiNekoPiggyBank", 2001029), // Lucky Cat Piggy Bank
        ("ToyBoat", 2001030), // Toy Boat
    ];

    private static readonly Dictionary<string, int> _keys = All.ToDictionary(e => e.ObjectName, e => e.Key, StringComparer.Ordinal);

    /// <summary>The key of the display name of a level object; false for a name that is not a level object.</summary>
    public static bool TryGetKey(string objectName, out int key) => _keys.TryGetValue(objectName, out key);
}
