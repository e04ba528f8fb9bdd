using System.Numerics;

namespace Tarn.Host;

/// <summary>
/// Runs a host with no window: builds scenes, steps frames with exact frame times and feeds pointer and
/// key input. Each runner gets its own data folder (a fresh temporary one unless given), deleted on
/// dispose when it was temporary. What the tests and benchmarks use.
/// </summary>
public sealed class HeadlessRunner : IDisposable
{
    private readonly string? _tempFolder;
    private readonly List<(LogLevel level, string text)> _log = new();
    private Vector2 _pointer;
    private bool _pressed;

    public GameHost Host { get; }
    public IReadOnlyList<(LogLevel level, string text)> LogLines => _log;
    public IEnumerable<string> Errors => _log.Where(l => l.level == LogLevel.Error).Select(l => l.text);
    public IEnumerable<string> InfoLines => _log.Where(l => l.level == LogLevel.Info).Select(l => l.text);

    /// <summary>Frame time used by <see cref="Step(int)"/>.</summary>
    public float FrameSeconds { get; set; } = 1f / 60f;

    public HeadlessRunner(Action<GameHost>? installContent = null, string? dataFolder = null, int width = 540,
        int height = 960, HostPlatform platform = HostPlatform.Desktop, bool echoLog = false)
    {
        if (dataFolder == null)
        {
            _tempFolder = Path.Combine(Path.GetTempPath(), "spotless-run-" + Guid.NewGuid().ToString("N")[..12]);
            dataFolder = _tempFolder;
        }
        Host = new GameHost(new HostOptions
        {
            DataFolder = dataFolder,
            LogToConsole = echoLog,
            LogToFile = false,
            ScreenWidth = width,
            ScreenHeight = height,
            Platform = platform,
            LogListener = (level, text) => _log.Add((level, text)),
        });
        installContent?.Invoke(Host);
    }

    public string DataFolder => Host.App.DataFolder;

    public void LoadScene(string name) => Host.Scenes.LoadNow(name);
    public void LoadScene(int index) => Host.Scenes.LoadNow(index);

    public void Step(int frames = 1) => Step(frames, FrameSeconds);

    public void Step(int frames, float seconds)
    {
        for (var i = 0; i < frames; i++)
        {
            Host.Input.SetPointer(_pointer, _pressed);
            Host.Frame(seconds);
        }
    }

    /// <summary>Steps frames of the given length until the condition holds; false if it never did within maxFrames.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Puts the finger down at a screen point (pixels from the bottom-left); it stays down until released.</summary>
    public void Press(Vector2 screen)
    {
        _pointer = screen;
        _pressed = true;
    }

    public void Press(float x, float y) => Press(new Vector2(x, y));

    public void MovePointer(Vector2 screen) => _pointer = screen;

    public void Release() => _pressed = false;

    public Vector2 ScreenCentre => new(Host.Screen.Width / 2f, Host.Screen.Height / 2f);

    public void KeyDown(Key key) => Host.Input.SetKey(key, true);
    public void KeyUp(Key key) => Host.Input.SetKey(key, false);

    /// <summary>Holds a key for exactly one frame.</summary>
    public void TapKey(Key key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_tempFolder != null)
        {
            try { Directory.Delete(_tempFolder, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
