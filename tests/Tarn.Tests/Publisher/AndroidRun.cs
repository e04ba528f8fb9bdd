using Xunit;
using Publisher;
using Tarn.Host;

namespace Tarn.Tests.Publishing;

/// <summary>
/// A headless host that claims to be Android, with the recording fake as its host activity. Both
/// publisher switches are on unless told otherwise and are put back on dispose. Frames may be as long
/// as a test needs, so time since start can be set exactly. Content (the game's scenes) may be installed.
/// </summary>
internal sealed class AndroidRun : IDisposable
{
    private readonly bool _dravoEnable = DravoSdkManager.ENABLE;
    private readonly bool _kelmoEnable = KelmoSdkManager.ENABLE;

    public HeadlessRunner Run { get; }
    public RecordingJavaBridge Fake { get; }

    public AndroidRun(HostPlatform platform = HostPlatform.Android, bool dravoEnabled = true, bool kelmoEnabled = true,
        bool hasActivity = true, string? dataFolder = null, bool withFake = true, Action<GameHost>? installContent = null)
    {
        DravoSdkManager.ENABLE = dravoEnabled;
        KelmoSdkManager.ENABLE = kelmoEnabled;
        PublisherSettings.Reload();
        Run = new HeadlessRunner(installContent, platform: platform, dataFolder: dataFolder);
        Run.Host.MaxFrameTime = 100_000f;
        Fake = withFake ? new RecordingJavaBridge(Run.Host) { HasActivity = hasActivity } : null!;
    }

    /// <summary>Steps one frame so that the real time since start becomes exactly <paramref name="seconds"/>.</summary>
    public void AdvanceTo(double seconds)
    {
        var step = seconds - Run.Host.UnscaledTime;
        Assert.True(step >= 0, $"time runs forward only (now {Run.Host.UnscaledTime}, asked {seconds})");
        Run.Step(1, (float)step);
        Assert.Equal(seconds, Run.Host.UnscaledTime, 6);
    }

    /// <summary>The call log lines of the bridges.</summary>
    public List<string> CallLines => Run.InfoLines.Where(l => l.StartsWith(HostActivitySdk.CALL_TEXT, StringComparison.Ordinal)).ToList();

    public static string CallLine(string method) => "Call java method : " + method + " , agrus : System.Object[]";

    /// <summary>Arguments as "Kind:value" words; objects show their class only.</summary>
    public static string Render(IEnumerable<JavaValue> args) =>
        string.Join(" ", args.Select(a => a.Value is JavaObject o ? "Object:" + o.ClassName : a.ToString()));

    public void Dispose()
    {
        DravoSdkManager.ENABLE = _dravoEnable;
        KelmoSdkManager.ENABLE = _kelmoEnable;
        PublisherSettings.Reload();
        Run.Dispose();
    }
}
