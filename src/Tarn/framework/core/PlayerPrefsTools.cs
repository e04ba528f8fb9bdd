using Tarn.Host;

namespace TARN;

/// <summary>
/// Typed access to the framework's four switches in the host's preferences. Nothing is cached: every
/// read goes to the preferences, every write goes there and is flushed at once. A stored integer reads
/// as true only when it is exactly 1. Changing sound or music raises its event after the value is
/// written and before the flush, so a handler reading the switch sees the new value.
/// </summary>
public static class PlayerPrefsTools
{
    public delegate void OnChangeSoundSwitchEventHandle();
    public delegate void OnChangeMusicSwitchEventHandle();

    private static readonly HandlerList<OnChangeSoundSwitchEventHandle> _changeSoundSwitchEvent = new();
    private static readonly HandlerList<OnChangeMusicSwitchEventHandle> _changeMusicSwitchEvent = new();

    /// <summary>Raised by every <see cref="SetSoundSwitch"/>, also when the value did not change.</summary>
    public static event OnChangeSoundSwitchEventHandle ChangeSoundSwitchEvent
    {
        add => _changeSoundSwitchEvent.Add(value);
        remove => _changeSoundSwitchEvent.Remove(value);
    }

    /// <summary>Raised by every <see cref="SetMusicSwitch"/>, also when the value did not change.</summary>
    public static event OnChangeMusicSwitchEventHandle ChangeMusicSwitchEvent
    {
        add => _changeMusicSwitchEvent.Add(value);
        remove => _changeMusicSwitchEvent.Remove(value);
    }

    public static bool SoundSwitchIsOn => Prefs.GetInt(PlayerPrefsName.SoundSwitch, 1) == 1;
    public static bool MusicSwitchIsOn => Prefs.GetInt(PlayerPrefsName.MusicSwitch, 1) == 1;
    public static bool IsFirstIn => Prefs.GetInt(PlayerPrefsName.IsFirstIn, 1) == 1;
    public static bool IsCompleteGuide => Prefs.GetInt(PlayerPrefsName.IsCompleteGuide, 0) == 1;

    public static void SetSoundSwitch(bool isOn)
    {
        Prefs.SetInt(PlayerPrefsName.SoundSwitch, isOn ? 1 : 0);
        if (!_changeSoundSwitchEvent.IsEmpty) _changeSoundSwitchEvent.Run(static h => h());
        Prefs.Save();
    }

    public static void SetMusicSwitch(bool isOn)
    {
        Prefs.SetInt(PlayerPrefsName.MusicSwitch, isOn ? 1 : 0);
        if (!_changeMusicSwitchEvent.IsEmpty) _changeMusicSwitchEvent.Run(static h => h());
        Prefs.Save();
    }

    public static void SetIsFirstIn(bool isFirstIn)
    {
        Prefs.SetInt(PlayerPrefsName.IsFirstIn, isFirstIn ? 1 : 0);
        Prefs.Save();
    }

    public static void SetIsCompleteGuide(bool isComplete)
    {
        Prefs.SetInt(PlayerPrefsName.IsCompleteGuide, isComplete ? 1 : 0);
        Prefs.Save();
    }
}
