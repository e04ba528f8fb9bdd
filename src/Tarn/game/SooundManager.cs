using Tarn.Host;

namespace Game;

/// <summary>The sound switch of the settings panel: mutes the mixer's "Volume" and shows which way it is set.</summary>
public sealed class SooundManager : Component
{
    public const string SoundKey = "Sound";
    private const float OnDecibels = 0f;
    private const float OffDecibels = -80f;

    public SceneObject? soundOn;
    public SceneObject? soundOff;
    /// <summary>Mixer with the exposed parameter "Volume" in decibels; the host's mixer unless the scene sets another.</summary>
    public AudioMixer? mainMixer;

    /// <summary>True when the "Sound" preference (absent: 1) is 1.</summary>
    public bool Sound
    {
        get => Prefs.GetInt(SoundKey, 1) == 1;
        set
        {
            Prefs.SetInt(SoundKey, value ? 1 : 0);
            Mixer.SetFloat("Volume", value ? OnDecibels : OffDecibels);
        }
    }

    private AudioMixer Mixer => mainMixer ??= GameHost.Current.Mixer;

    protected override void OnFirstFrame() => Refresh();

    /// <summary>Toggle button: flips the switch and refreshes.</summary>
    public void ChangeSound()
    {
        Sound = !Sound;
        Refresh();
    }

    private void Refresh()
    {
        var on = Sound;
        Mixer.SetFloat("Volume", on ? OnDecibels : OffDecibels);
        soundOn?.SetActive(on);
        soundOff?.SetActive(!on);
    }
}
