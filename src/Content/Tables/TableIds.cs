namespace Spotless.Content.Tables;

/// <summary>Ids of the sound table ("~TARN_CONFIG/Sounds").</summary>
public static class SoundIds
{
    /// <summary>The interface sounds run from here to <see cref="LastInterfaceSound"/> (button clicks, dialogs, rewards).</summary>
    public const int FirstInterfaceSound = 1001001;
    public const int LastInterfaceSound = 1001018;

    /// <summary>The stream leaving the water gun; loops, plays from creation.</summary>
    public const int WaterRunning = 1002001;
    /// <summary>The stream hitting a surface; loops, plays from creation.</summary>
    public const int WaterHit = 1002002;
    /// <summary>Confetti pop and fanfare at the end of a level.</summary>
    public const int WinFanfare = 1002003;
    /// <summary>A star lighting up.</summary>
    public const int StarDing = 1002004;
    public const int Splash = 1002005;
    /// <summary>The perfect marker appearing.</summary>
    public const int PerfectSparkle = 1002006;

    /// <summary>The game's own sounds, beside the interface sounds.</summary>
    public static readonly IReadOnlyList<int> GameSounds = [WaterRunning, WaterHit, WinFanfare, StarDing, Splash, PerfectSparkle];
}

/// <summary>Ids of the effect table ("~TARN_CONFIG/FX"); each record names its template, "FX/Splash" and so on.</summary>
public static class FxIds
{
    public const int Splash = 1001;
    public const int Mud = 1002;
    public const int Confetti = 1003;
    public const int Bubbles = 1004;
    public const int Sparkle = 1005;

    public static readonly IReadOnlyList<int> All = [Splash, Mud, Confetti, Bubbles, Sparkle];
}

/// <summary>Ids of the item table ("~TARN_CONFIG/Item") that the game relies on.</summary>
public static class ItemIds
{
    public const int Money = 1001001;
    public const int Energy = 1001002;
    public const int Diamond = 1001003;

    public static readonly IReadOnlyList<int> Special = [Money, Energy, Diamond];
}
