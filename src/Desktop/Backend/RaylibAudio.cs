using Raylib_cs;
using Tarn.Host;

namespace Spotless.Desktop.Backend;

/// <summary>The window's sound device. Without a sound card it stays silent and says so once.</summary>
internal sealed class RaylibAudio : IAudioBackend
{
    public bool IsReady { get; }

    public RaylibAudio(HostLog log)
    {
        Raylib.InitAudioDevice();
        IsReady = Raylib.IsAudioDeviceReady();
        log.Info(IsReady ? "Audio device ready." : "No audio device: the game runs silent.");
    }

    public void Dispose()
    {
        if (IsReady) Raylib.CloseAudioDevice();
    }
}
