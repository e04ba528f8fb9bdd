namespace TARN;

/// <summary>Which switch a sound follows.</summary>
public enum SoundType
{
    /// <summary>An effect: follows the sound switch.</summary>
    Sound = 1,
    /// <summary>Music: follows the music switch.</summary>
    Music = 2,
}
