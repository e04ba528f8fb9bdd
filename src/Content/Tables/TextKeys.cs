namespace Spotless.Content.Tables;

/// <summary>
/// Keys of the language table ("~TARN_LANGUAGE/Language") for every text the game shows, beside the
/// level objects' names (<see cref="LevelNames"/>). Texts marked "%s" are filled by
/// <c>LanguageManager.GetValueToFormat</c>; the English text is given with each key.
/// </summary>
public static class TextKeys
{
    // Heads-up display of the game scene (2000001-2000007 are the labels the HUD reads by number).
    /// <summary>"Settings"</summary>
    public const int Settings = 2000001;
    /// <summary>"Back"</summary>
    public const int Back = 2000002;
    /// <summary>"Level "</summary>
    public const int Level = 2000003;
    /// <summary>"Next"</summary>
    public const int Next = 2000004;
    /// <summary>"Completed!"</summary>
    public const int Complete = 2000005;
    /// <summary>"Cool!"</summary>
    public const int Cool = 2000006;
    /// <summary>"Perfect"</summary>
    public const int Perfect = 2000007;
    /// <summary>"Replay"</summary>
    public const int HudReplay = 2000101;
    /// <summary>"%s% clean"</summary>
    public const int HudCleanedFormat = 2000102;
    /// <summary>"Perfect %s%"</summary>
    public const int HudPerfectScoreFormat = 2000103;
    /// <summary>"Level %s completed!"</summary>
    public const int HudLevelCompletedFormat = 2000104;
    /// <summary>"Hold to spray it clean!"</summary>
    public const int HudHoldToSpray = 2000105;
    /// <summary>"Get it 90% clean in your first stroke for a Perfect score!" (two lines)</summary>
    public const int HudPerfectTip = 2000106;

    // Settings panel.
    /// <summary>"Settings"</summary>
    public const int SettingsTitle = 2000201;
    /// <summary>"Sound"</summary>
    public const int SettingsSound = 2000202;
    /// <summary>"Sound: On"</summary>
    public const int SettingsSoundOn = 2000203;
    /// <summary>"Sound: Off"</summary>
    public const int SettingsSoundOff = 2000204;
    /// <summary>"Music: On"</summary>
    public const int SettingsMusicOn = 2000205;
    /// <summary>"Music: Off"</summary>
    public const int SettingsMusicOff = 2000206;
    /// <summary>"Language"</summary>
    public const int SettingsLanguage = 2000207;
    /// <summary>"Chinese"</summary>
    public const int LanguageChinese = 2000208;
    /// <summary>"English"</summary>
    public const int LanguageEnglish = 2000209;
    /// <summary>"Close"</summary>
    public const int Close = 2000210;

    // About panel.
    /// <summary>"About"</summary>
    public const int AboutTitle = 2000301;
    /// <summary>"Spotless is a relaxing cleaning game. / Hold your finger on the scr..."</summary>
    public const int AboutBody = 2000302;
    /// <summary>"Version %s"</summary>
    public const int AboutVersionFormat = 2000303;
    /// <summary>"E-mail us"</summary>
    public const int AboutEmail = 2000304;
    /// <summary>"Rate us in the store"</summary>
    public const int AboutRate = 2000305;
    /// <summary>"Thanks for playing!"</summary>
    public const int AboutThanks = 2000306;

    // Boot (splash) screen.
    /// <summary>"Spotless"</summary>
    public const int BootTitle = 2000401;
    /// <summary>"Wash it all clean"</summary>
    public const int BootTagline = 2000402;
    /// <summary>"Loading…"</summary>
    public const int BootLoading = 2000403;

    // Prize panel (rating reward).
    /// <summary>"Reward"</summary>
    public const int PrizeTitle = 2000501;
    /// <summary>"Enjoying the game? Rate it and collect a reward!"</summary>
    public const int PrizeBody = 2000502;
    /// <summary>"Rate now"</summary>
    public const int PrizeRate = 2000503;
    /// <summary>"Later"</summary>
    public const int PrizeLater = 2000504;

    // Video panel (skip a level).
    /// <summary>"Skip this level?"</summary>
    public const int VideoTitle = 2000601;
    /// <summary>"Watch a short video to go straight to the next level."</summary>
    public const int VideoBody = 2000602;
    /// <summary>"Watch video"</summary>
    public const int VideoWatch = 2000603;
    /// <summary>"No thanks"</summary>
    public const int VideoNoThanks = 2000604;

    // Names and descriptions of the special items (the item table's NameId and DesId).
    /// <summary>"Coins"</summary>
    public const int ItemMoney = 2002001;
    /// <summary>"Energy"</summary>
    public const int ItemEnergy = 2002002;
    /// <summary>"Diamonds"</summary>
    public const int ItemDiamond = 2002003;
    /// <summary>"Coins to spend on items."</summary>
    public const int ItemMoneyDes = 2002101;
    /// <summary>"Playing a level takes energy; it recovers over time."</summary>
    public const int ItemEnergyDes = 2002102;
    /// <summary>"Precious diamonds."</summary>
    public const int ItemDiamondDes = 2002103;
}
