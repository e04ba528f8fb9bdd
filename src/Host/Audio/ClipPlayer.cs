using System.Numerics;

namespace Tarn.Host;

/// <summary>Where a clip player is: silent, counting down a delayed start, playing, or paused.</summary>
public enum ClipPlayerState { Stopped, Waiting, Playing, Paused }

/// <summary>
/// An audio source: plays its clip through the host's audio backend, once or in a loop. Each frame,
/// after the components have run, it hands the backend its gain: volume × the mixer's master gain ×
/// the distance gain, or 0 when muted. The distance gain follows the one sound listener: full up to
/// <see cref="MinDistance"/>, then MinDistance / distance, no lower than at <see cref="MaxDistance"/>,
/// blended in by <see cref="SpatialBlend"/> (0 plain, 1 fully placed), which also pans it left or right.
/// Delays count real (unscaled) time, as sound does.
/// </summary>
public sealed class ClipPlayer : Component
{
    private AudioClip? _clip;
    private float _volume = 1;
    private float _spatialBlend;
    private ClipPlayerState _state;
    private bool _pausedWhileWaiting;
    private float _delay;
    private bool _autoPlayPending;
    private bool _commandedSinceEnabled;
    private bool _warnedNoClip;
    private SoundListener? _listener;

    // The backend voice for the current clip and loop setting; made on the first play.
    private IAudioBackend? _backend;
    private int _voice = -1;
    private AudioClip? _voiceClip;
    private bool _voiceLoops;

    /// <summary>The clip to play. Giving another clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            if (_state != ClipPlayerState.Stopped) Stop();
            _clip = value;
        }
    }

    /// <summary>Play the clip over and over. Read when playing starts.</summary>
    public bool Loop { get; set; }

    /// <summary>0 to 1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = MathEx.Clamp01(value);
    }

    /// <summary>Playback rate, 1 as recorded.</summary>
    public float Pitch { get; set; } = 1;

    /// <summary>Silences the player without stopping it.</summary>
    public bool Mute { get; set; }

    /// <summary>Play when the component comes alive (read at its first frame, so settings made after adding it count).</summary>
    public bool PlayOnCreation { get; set; } = true;

    /// <summary>0: heard the same everywhere; 1: fully placed in the world, fading with distance from the listener.</summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = MathEx.Clamp01(value);
    }

    /// <summary>Distance within which the placed sound is at full gain.</summary>
    public float MinDistance { get; set; } = 1;

    /// <summary>Distance beyond which the placed sound grows no quieter.</summary>
    public float MaxDistance { get; set; } = 500;

    public ClipPlayerState State => _state;
    public bool IsPlaying => _state == ClipPlayerState.Playing;
    public bool IsPaused => _state == ClipPlayerState.Paused;

    /// <summary>The gain last handed to the backend.</summary>
    public float Gain { get; private set; }

    /// <summary>The pan last handed to the backend, −1 left to 1 right.</summary>
    public float Pan { get; private set; }

    // ------------------------------------------------------------------ control

    /// <summary>Plays the clip from its start (also when it was already playing or paused).</summary>
    public void Play()
    {
        Commanded();
        _delay = 0;
        if (_clip == null)
        {
            if (!_warnedNoClip) SceneObject.Host.Log.Error($"The clip player on '{Name}' has no clip to play.");
            _warnedNoClip = true;
            _state = ClipPlayerState.Stopped;
            return;
        }
        StartVoice(SceneObject.Host.Audio);
        _state = ClipPlayerState.Playing;
    }

    /// <summary>Plays the clip from its start after the given seconds; 0 or less plays at once.</summary>
    public void PlayDelayed(float seconds)
    {
        if (!(seconds > 0))
        {
            Play();
            return;
        }
        Commanded();
        if (_voice >= 0) _backend!.StopVoice(_voice);
        _delay = seconds;
        _state = ClipPlayerState.Waiting;
    }

    public void Stop()
    {
        Commanded();
        if (_voice >= 0) _backend!.StopVoice(_voice);
        _delay = 0;
        _state = ClipPlayerState.Stopped;
    }

    /// <summary>Holds a playing clip (or a delayed start) where it is; <see cref="Resume"/> goes on from there.</summary>
    public void Pause()
    {
        Commanded();
        if (_state == ClipPlayerState.Playing)
        {
            _backend!.PauseVoice(_voice);
            _pausedWhileWaiting = false;
            _state = ClipPlayerState.Paused;
        }
        else if (_state == ClipPlayerState.Waiting)
        {
            _pausedWhileWaiting = true;
            _state = ClipPlayerState.Paused;
        }
    }

    public void Resume()
    {
        Commanded();
        if (_state != ClipPlayerState.Paused) return;
        if (_pausedWhileWaiting)
        {
            _state = ClipPlayerState.Waiting;
            return;
        }
        _backend!.ResumeVoice(_voice);
        _state = ClipPlayerState.Playing;
    }

    private void Commanded()
    {
        _commandedSinceEnabled = true;
        _autoPlayPending = false;
    }

    // ------------------------------------------------------------------ moments

    protected override void OnEnabled()
    {
        _autoPlayPending = true;
        _commandedSinceEnabled = false;
    }

    protected override void OnDisabled()
    {
        _autoPlayPending = false;
        if (_voice >= 0) _backend!.StopVoice(_voice);
        _delay = 0;
        _state = ClipPlayerState.Stopped;
    }

    protected override void OnDestroyed() => ReleaseVoice();

    protected override void OnFrame()
    {
        if (!_autoPlayPending) return;
        _autoPlayPending = false;
        if (PlayOnCreation && !_commandedSinceEnabled && _state == ClipPlayerState.Stopped) Play();
    }

    /// <summary>After every component has had its say this frame: start what is due, notice what ended, pass on the levels.</summary>
    protected override void OnAfterFrame()
    {
        var host = SceneObject.Host;
        var backend = host.Audio;
        if (_voice >= 0 && !ReferenceEquals(backend, _backend)) MoveTo(backend);

        if (_state == ClipPlayerState.Waiting)
        {
            _delay -= host.UnscaledDelta;
            if (_delay <= 0) Play();
        }
        if (_state == ClipPlayerState.Playing && !backend.IsVoicePlaying(_voice)) _state = ClipPlayerState.Stopped;
        if (_voice >= 0) ApplyLevels(backend);
    }

    // ------------------------------------------------------------------ voice

    private void EnsureVoice(IAudioBackend backend)
    {
        if (_voice >= 0 && ReferenceEquals(_backend, backend) && ReferenceEquals(_voiceClip, _clip) && _voiceLoops == Loop)
            return;
        ReleaseVoice();
        _backend = backend;
        _voiceClip = _clip;
        _voiceLoops = Loop;
        _voice = backend.CreateVoice(_clip!, Loop);
    }

    private void ReleaseVoice()
    {
        if (_voice >= 0) _backend?.ReleaseVoice(_voice);
        _voice = -1;
        _voiceClip = null;
    }

    /// <summary>The host's backend was replaced (the window opened its sound device): carry on there, from the clip's start.</summary>
    private void MoveTo(IAudioBackend backend)
    {
        var resume = _state == ClipPlayerState.Playing || (_state == ClipPlayerState.Paused && !_pausedWhileWaiting);
        ReleaseVoice();
        _backend = backend;
        if (!resume) return;
        StartVoice(backend);
        if (_state == ClipPlayerState.Paused) backend.PauseVoice(_voice);
    }

    private void StartVoice(IAudioBackend backend)
    {
        EnsureVoice(backend);
        ApplyLevels(backend);
        backend.StartVoice(_voice);
    }

    private void ApplyLevels(IAudioBackend backend)
    {
        var host = SceneObject.Host;
        float spatial = 1, pan = 0;
        if (_spatialBlend > 0 && Listener(host) is { } listener)
        {
            var offset = Node.Position - listener.Node.Position;
            var distance = offset.Length();
            var min = MathF.Max(MinDistance, 1e-3f);
            var reach = MathF.Min(distance, MathF.Max(MaxDistance, min));
            var falloff = reach <= min ? 1 : min / reach;
            spatial = 1 + (falloff - 1) * _spatialBlend;
            if (distance > 1e-5f) pan = Vector3.Dot(offset / distance, listener.Node.Right) * _spatialBlend;
        }
        Gain = Mute ? 0 : _volume * host.Mixer.MasterGain * spatial;
        Pan = pan;
        backend.SetVoiceLevels(_voice, Gain, MathF.Max(Pitch, 0.01f), pan);
    }

    private SoundListener? Listener(GameHost host)
    {
        if (_listener == null || !_listener.IsActiveAndEnabled || _listener.IsDestroyed) _listener = SoundListener.Find(host);
        return _listener;
    }
}
