namespace Spotless.Content.Scenes.Hud;

/// <summary>
/// Language-table keys of the texts that only the heads-up display shows, beside the shared ones in
/// <see cref="Tables.TextKeys"/>; each has an English and a Chinese row. The English text is given with each key.
/// </summary>
public static class HudTextKeys
{
    /// <summary>"Lift your finger now for a Perfect score!"</summary>
    public const int PerfectHint = 2000107;
    /// <summary>"Every object is spotless!"</summary>
    public const int EndingTitle = 2000108;
    /// <summary>"You have cleaned all %s objects.\nNext, it all starts again from level 1." (two lines)</summary>
    public const int EndingBodyFormat = 2000109;
    /// <summary>"E-mail is not available in the desktop version."</summary>
    public const int EmailUnavailable = 2000307;
    /// <summary>"The store is not available in the desktop version."</summary>
    public const int StoreUnavailable = 2000308;

    /// <summary>Every key above.</summary>
    public static readonly IReadOnlyList<int> All = [PerfectHint, EndingTitle, EndingBodyFormat, EmailUnavailable, StoreUnavailable];
}
