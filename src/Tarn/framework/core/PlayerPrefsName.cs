namespace TARN;

/// <summary>Keys of the framework's switches in the host's preferences (all stored as integers).</summary>
public static class PlayerPrefsName
{
    public const string SoundSwitch = "SoundSwitch";
    public const string MusicSwitch = "MusicSwitch";
    public const string IsFirstIn = "IsFirstIn";
    public const string IsCompleteGuide = "IsCompleteGuide";
}
