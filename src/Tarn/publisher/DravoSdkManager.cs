using Tarn.Host;

namespace Publisher;

/// <summary>
/// Owns publisher B's current bridge, keeps the completion callbacks of the latest video and
/// interstitial requests, paces interstitials, and creates the receiver object "Global" for the host's
/// answers. A plain singleton, created on first use of <see cref="Instance"/>; it belongs to the host
/// that was running then, and a later host (a new run) gets a manager of its own.
/// </summary>
public sealed class DravoSdkManager
{
    /// <summary>Master switch: when false every Java call of publisher B does nothing.</summary>
    public static bool ENABLE = true;

    public static int VEDIO_CUSTOM_REVIVE = 0;
    public static int VEDIO_CUSTOM_ADDMONEY = 1;
    /// <summary>An interstitial closed with this custom value quits the application.</summary>
    public static int INTERSECT_CUSTOM_EXIT = 6;
    public static int INTERSECT_CUSTOM_FIRST = 2;
    public static int INTERSECT_CUSTOM_STARTLEVEL = 3;
    public static int INTERSECT_CUSTOM_PAUSE = 4;
    public static int INTERSECT_CUSTOM_ENDLEVEL = 5;

    /// <summary>The receiver object of publisher B's messages.</summary>
    public const string RECEIVER_NAME = "Global";

    // Pacing, in seconds: the minimum interval between two shown interstitials of one custom value.
    private const float EARLY_INTERVAL = 90f;
    private const float LATE_INTERVAL = 120f;
    private const float EARLY_PERIOD = 240f;

    // One manager per running host; it goes with its host, and a later host (a new run) gets its own.
    private static readonly HostSlot<DravoSdkManager> _instace = new();

    private IDravoSdk _curDravoSdk = null!;
    /// <summary>Seconds since application start when the manager initialised.</summary>
    private float _startTime;
    /// <summary>Completion of the latest rewarded-video request; replaced by the next, never cleared.</summary>
    private Action<int>? _onCallback;
    /// <summary>Completion of the latest shown interstitial; replaced by the next, never cleared.</summary>
    private Action<int>? _onIntersectCallback;
    /// <summary>Per interstitial custom value, the time (seconds since start) of its latest shown interstitial.</summary>
    private readonly Dictionary<int, float> _mapIntesectTime = new();

    private DravoSdkManager() { }

    public static DravoSdkManager Instance => _instace.GetOrCreate(static () => new DravoSdkManager(), static m => m.Init());

    public IDravoSdk CurDravoSdk
    {
        get => _curDravoSdk;
        set => _curDravoSdk = value;
    }

    private void Init()
    {
        _curDravoSdk = new DravoSdk();
        _startTime = FrameTime.RealSinceStart;
        _curDravoSdk.Init();
        var receiver = new SceneObject(RECEIVER_NAME);
        receiver.KeepAcrossSceneLoads();
        receiver.AddComponent<DravoSdkCallback>();
    }

    public void Build() { }

    /// <summary>Rewarded video; <paramref name="onFinish"/> runs when the host reports the video played.</summary>
    public void PlayVideo(int customVal, string pagetype, Action<int>? onFinish)
    {
        _onCallback = onFinish;
        _curDravoSdk.ShowVideo(customVal, pagetype);
    }

    /// <summary>
    /// Interstitial paced per custom value: shown when none was shown for that value yet, or when more
    /// than 90 s (120 s once the manager has run for more than 240 s) passed since the last one shown.
    /// Shown, <paramref name="onClosed"/> waits for the host's "InterstitialClosed"; paced out, it runs at
    /// once with <paramref name="customVal"/> and the stored callback stays.
    /// </summary>
    public void ShowInterstitial(string pageType, int customVal, Action<int>? onClosed)
    {
        var now = FrameTime.RealSinceStart;
        if (_mapIntesectTime.TryGetValue(customVal, out var last))
        {
            var interval = now - _startTime > EARLY_PERIOD ? LATE_INTERVAL : EARLY_INTERVAL;
            if (!(now - last > interval))
            {
                onClosed?.Invoke(customVal);
                return;
            }
        }
        _onIntersectCallback = onClosed;
        _mapIntesectTime[customVal] = now;
        _curDravoSdk.ShowInterstitial(pageType, 0, customVal);
    }

    public void InvokeVedioCallback(int customVal) => _onCallback?.Invoke(customVal);

    /// <summary>Runs the stored interstitial callback; the exit custom value then quits the application.</summary>
    public void InvokeIntersectCallback(int customVal)
    {
        _onIntersectCallback?.Invoke(customVal);
        if (customVal == INTERSECT_CUSTOM_EXIT) App.Quit();
    }
}
