using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Tarn.Host;

namespace Spotless.Desktop.Backend;

/// <summary>
/// The window's sound device. One-shot voices are aliases of a clip's samples, loaded once per file;
/// looping voices are music streams of their own, fed every frame, so that loops run without a gap.
/// Without a sound card it says so once and then behaves as the silent backend, clocks and all.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend
{
    private readonly HostLog _log;
    /// <summary>libasound, held open from before the device starts until it is closed, so that its error handler stays ours; zero when absent.</summary>
    private IntPtr _alsa;
    private readonly SilentAudio? _silent;
    private readonly List<Voice?> _voices = new();
    private readonly Dictionary<string, Sound> _samples = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reported = new(StringComparer.Ordinal);
    private bool _disposed;

    public bool IsReady { get; }

    public RaylibAudio(HostLog log)
    {
        _log = log;
        _alsa = SilenceAlsa();
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        log.Info(IsReady ? "Audio device ready." : "No audio device: the game runs silent.");
        if (!IsReady) _silent = new SilentAudio();
    }

    /// <summary>
    /// Without a sound card libasound prints dozens of lines of its own on standard error while the device is
    /// looked for; raylib's log line already says what happened, so they are dropped. A machine without
    /// libasound (or not on Linux) is left as it is.
    /// </summary>
    private static IntPtr SilenceAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return IntPtr.Zero;
        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&DropAlsaError);
        return alsa;
    }

    /// <summary>libasound's error handler (file, line, function, error, format, ...): prints nothing.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }

    private bool DeviceReady => IsReady && !_disposed && Raylib.IsAudioDeviceReady();

    /// <summary>One voice: a sound alias, or a music stream for loops, with the levels last given to it.</summary>
    private sealed class Voice
    {
        public Sound Sound;
        public Music Music;
        public bool IsStream;
        public bool Started;
        public bool Paused;
        public float Gain = -1, Pitch = -1, Pan = float.NaN;
    }

    private Voice? Get(int voice) => (uint)voice < (uint)_voices.Count ? _voices[voice] : null;

    public int CreateVoice(AudioClip clip, bool loop)
    {
        if (_silent != null) return _silent.CreateVoice(clip, loop);
        if (!DeviceReady) return -1;
        var path = Path.IsPathRooted(clip.FilePath) ? clip.FilePath : Path.Combine(AppContext.BaseDirectory, clip.FilePath);
        if (!File.Exists(path))
        {
            ReportOnce(path, $"The sound file of clip '{clip.Name}' is missing: {path}");
            return -1;
        }
        Voice v;
        if (loop)
        {
            var music = Raylib.LoadMusicStream(path);
            if (!Raylib.IsMusicValid(music))
            {
                ReportOnce(path, $"Could not read the sound file of clip '{clip.Name}': {path}");
                return -1;
            }
            music.Looping = true;
            v = new Voice { Music = music, IsStream = true };
        }
        else
        {
            if (!_samples.TryGetValue(path, out var samples))
            {
                samples = Raylib.LoadSound(path);
                if (!Raylib.IsSoundValid(samples))
                {
                    ReportOnce(path, $"Could not read the sound file of clip '{clip.Name}': {path}");
                    return -1;
                }
                _samples[path] = samples;
            }
            v = new Voice { Sound = Raylib.LoadSoundAlias(samples) };
        }
        _voices.Add(v);
        return _voices.Count - 1;
    }

    private void ReportOnce(string key, string message)
    {
        if (_reported.Add(key)) _log.Error(message);
    }

    public void StartVoice(int voice)
    {
        if (_silent != null) { _silent.StartVoice(voice); return; }
        if (!DeviceReady || Get(voice) is not { } v) return;
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.PlayMusicStream(v.Music);
        }
        else Raylib.PlaySound(v.Sound);
        v.Started = true;
        v.Paused = false;
    }

    public void PauseVoice(int voice)
    {
        if (_silent != null) { _silent.PauseVoice(voice); return; }
        if (!DeviceReady || Get(voice) is not { Started: true } v) return;
        if (v.IsStream) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Sound);
        v.Paused = true;
    }

    public void ResumeVoice(int voice)
    {
        if (_silent != null) { _silent.ResumeVoice(voice); return; }
        if (!DeviceReady || Get(voice) is not { Paused: true } v) return;
        if (v.IsStream) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Sound);
        v.Paused = false;
    }

    public void StopVoice(int voice)
    {
        if (_silent != null) { _silent.StopVoice(voice); return; }
        if (!DeviceReady || Get(voice) is not { } v) return;
        if (v.IsStream) Raylib.StopMusicStream(v.Music);
        else Raylib.StopSound(v.Sound);
        v.Started = false;
        v.Paused = false;
    }

    public void SetVoiceLevels(int voice, float gain, float pitch, float pan)
    {
        if (_silent != null) { _silent.SetVoiceLevels(voice, gain, pitch, pan); return; }
        if (!DeviceReady || Get(voice) is not { } v) return;
        // Raylib 5.5's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        var rlPan = 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;
        if (v.Gain != gain)
        {
            if (v.IsStream) Raylib.SetMusicVolume(v.Music, gain);
            else Raylib.SetSoundVolume(v.Sound, gain);
            v.Gain = gain;
        }
        if (v.Pitch != pitch)
        {
            if (v.IsStream) Raylib.SetMusicPitch(v.Music, pitch);
            else Raylib.SetSoundPitch(v.Sound, pitch);
            v.Pitch = pitch;
        }
        if (v.Pan != rlPan)
        {
            if (v.IsStream) Raylib.SetMusicPan(v.Music, rlPan);
            else Raylib.SetSoundPan(v.Sound, rlPan);
            v.Pan = rlPan;
        }
    }

    public bool IsVoicePlaying(int voice)
    {
        if (_silent != null) return _silent.IsVoicePlaying(voice);
        if (!DeviceReady || Get(voice) is not { Started: true } v) return false;
        if (v.Paused) return true;
        return v.IsStream ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound);
    }

    public void ReleaseVoice(int voice)
    {
        if (_silent != null) { _silent.ReleaseVoice(voice); return; }
        if (Get(voice) is not { } v) return;
        _voices[voice] = null;
        if (DeviceReady) Unload(v);
    }

    private static void Unload(Voice v)
    {
        if (v.IsStream)
        {
            Raylib.StopMusicStream(v.Music);
            Raylib.UnloadMusicStream(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public void Update(float seconds)
    {
        if (_silent != null) { _silent.Update(seconds); return; }
        if (!DeviceReady) return;
        foreach (var v in _voices)
            if (v is { IsStream: true, Started: true, Paused: false }) Raylib.UpdateMusicStream(v.Music);
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (DeviceReady)
        {
            foreach (var v in _voices)
                if (v != null) Unload(v);
            foreach (var s in _samples.Values) Raylib.UnloadSound(s);
            Raylib.CloseAudioDevice();
        }
        _voices.Clear();
        _samples.Clear();
        if (_alsa != IntPtr.Zero) NativeLibrary.Free(_alsa);
        _alsa = IntPtr.Zero;
        _disposed = true;
    }
}
