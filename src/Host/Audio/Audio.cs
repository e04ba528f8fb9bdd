namespace Tarn.Host;

/// <summary>
/// What the host needs from a sound device: voices that play one clip each, started, paused and stopped
/// by the clip players and given their gain, pitch and pan every frame. The desktop plays through its
/// audio device; headless hosts use <see cref="SilentAudio"/>, which keeps the same state without sound.
/// Voices are numbered by the backend; −1 stands for a voice that could not be made and does nothing.
/// </summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when sound really reaches a device.</summary>
    bool IsReady { get; }

    /// <summary>A new voice for a clip, silent until started; −1 when the clip cannot be played.</summary>
    int CreateVoice(AudioClip clip, bool loop);

    /// <summary>Plays the voice from the start of its clip.</summary>
    void StartVoice(int voice);

    void PauseVoice(int voice);
    void ResumeVoice(int voice);
    void StopVoice(int voice);

    /// <summary>Linear gain (0 silent, 1 as recorded), pitch as a playback rate (1 as recorded), pan from −1 (left) to 1 (right).</summary>
    void SetVoiceLevels(int voice, float gain, float pitch, float pan);

    /// <summary>True while the voice plays or is paused; false once stopped or, without a loop, played to its end.</summary>
    bool IsVoicePlaying(int voice);

    /// <summary>Frees the voice; its number is not used again.</summary>
    void ReleaseVoice(int voice);

    /// <summary>Called by the host once a frame, after the components: feeds streams and moves time on.</summary>
    void Update(float seconds);
}

/// <summary>What a silent voice would be doing if it could be heard.</summary>
public sealed class SilentVoice(int id, AudioClip clip, bool loop)
{
    public int Id { get; } = id;
    public AudioClip Clip { get; } = clip;
    public bool Loop { get; } = loop;
    public bool IsPlaying { get; internal set; }
    public bool IsPaused { get; internal set; }
    /// <summary>Seconds into the clip.</summary>
    public float Position { get; internal set; }
    public float Gain { get; internal set; } = 1;
    public float Pitch { get; internal set; } = 1;
    public float Pan { get; internal set; }
    /// <summary>How many times the voice was started from the beginning.</summary>
    public int Starts { get; internal set; }
    public bool IsReleased { get; internal set; }
    /// <summary>Playing, not paused and not at zero gain: what a listener would hear.</summary>
    public bool IsAudible => IsPlaying && !IsPaused && Gain > 0;
}

/// <summary>
/// A backend that plays nothing but keeps every voice's state and clock, so that headless runs and
/// tests see what would be heard. A clip without a known length ends at the first update.
/// </summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly List<SilentVoice> _voices = new();

    public bool IsReady => false;

    /// <summary>Every voice made so far, released ones included, by number.</summary>
    public IReadOnlyList<SilentVoice> Voices => _voices;

    public IEnumerable<SilentVoice> LiveVoices => _voices.Where(v => !v.IsReleased);

    public SilentVoice? Voice(int voice) => (uint)voice < (uint)_voices.Count && !_voices[voice].IsReleased ? _voices[voice] : null;

    public int CreateVoice(AudioClip clip, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new SilentVoice(_voices.Count, clip, loop);
        _voices.Add(v);
        return v.Id;
    }

    public void StartVoice(int voice)
    {
        if (Voice(voice) is not { } v) return;
        v.IsPlaying = true;
        v.IsPaused = false;
        v.Position = 0;
        v.Starts++;
    }

    public void PauseVoice(int voice)
    {
        if (Voice(voice) is { IsPlaying: true } v) v.IsPaused = true;
    }

    public void ResumeVoice(int voice)
    {
        if (Voice(voice) is { } v) v.IsPaused = false;
    }

    public void StopVoice(int voice)
    {
        if (Voice(voice) is not { } v) return;
        v.IsPlaying = false;
        v.IsPaused = false;
        v.Position = 0;
    }

    public void SetVoiceLevels(int voice, float gain, float pitch, float pan)
    {
        if (Voice(voice) is not { } v) return;
        v.Gain = gain;
        v.Pitch = pitch;
        v.Pan = pan;
    }

    public bool IsVoicePlaying(int voice) => Voice(voice) is { IsPlaying: true };

    public void ReleaseVoice(int voice)
    {
        if (Voice(voice) is not { } v) return;
        v.IsPlaying = false;
        v.IsReleased = true;
    }

    public void Update(float seconds)
    {
        foreach (var v in _voices)
        {
            if (!v.IsPlaying || v.IsPaused || v.IsReleased) continue;
            v.Position += seconds * v.Pitch;
            var length = v.Clip.Length;
            if (v.Position < length) continue;
            if (v.Loop && length > 0) v.Position %= length;
            else
            {
                v.IsPlaying = false;
                v.Position = MathF.Max(0, length);
            }
        }
    }

    public void Dispose() { }
}

/// <summary>The mixer: named exposed parameters (such as "Volume" in decibels) that scale the output.</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal);

    public bool SetFloat(string name, float value)
    {
        _parameters[name] = value;
        return true;
    }

    public bool GetFloat(string name, out float value) => _parameters.TryGetValue(name, out value);

    /// <summary>Linear gain of the master "Volume" parameter (decibels; absent means 0 dB).</summary>
    public float MasterGain => GetFloat("Volume", out var db) ? MathF.Pow(10f, db / 20f) : 1f;
}
