namespace Tarn.Host;

/// <summary>What the host needs from a sound device. The desktop plays through its audio device; headless hosts are silent.</summary>
public interface IAudioBackend : IDisposable
{
    bool IsReady { get; }
}

/// <summary>A backend that plays nothing.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public static readonly SilentAudio Instance = new();
    public bool IsReady => false;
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
