using Tarn.Host;

namespace Publisher;

/// <summary>
/// Owns publisher A's current bridge and the completion callbacks of the latest interstitial, video
/// and store-page requests, and creates the receiver object "GlobalA". A plain singleton like
/// <see cref="DravoSdkManager"/>, without pacing.
/// </summary>
public sealed class KelmoSdkManager
{
    /// <summary>Master switch of every Java call of publisher A; off as configured.</summary>
    public static bool ENABLE = false;

    // Custom values of interstitial requests by occasion; no operation of this bridge reads them.
    public static int INTERSECT_CUSTOM_EXIT = 1;
    public static int INTERSECT_CUSTOM_FIRST = 2;
    public static int INTERSECT_CUSTOM_STARTLEVEL = 3;
    public static int INTERSECT_CUSTOM_PAUSE = 4;
    public static int INTERSECT_CUSTOM_ENDLEVEL = 5;

    /// <summary>The receiver object of publisher A's messages.</summary>
    public const string RECEIVER_NAME = "GlobalA";

    // One manager per running host; it goes with its host, and a later host (a new run) gets its own.
    private static readonly HostSlot<KelmoSdkManager> _instace = new();

    private IKelmoSdk _curKelmoSdk = null!;
    // One slot per kind: a new request replaces the stored callback; running it does not clear it.
    private Action<int>? _onShowVideoCallback;
    private Action<int>? _onIntersectCallback;
    private Action<string>? _onMarketCallback;

    private KelmoSdkManager() { }

    public static KelmoSdkManager Instance => _instace.GetOrCreate(static () => new KelmoSdkManager(), static m => m.Init());

    public IKelmoSdk CurKelmoSdk
    {
        get => _curKelmoSdk;
        set => _curKelmoSdk = value;
    }

    private void Init()
    {
        _curKelmoSdk = new KelmoSdk();
        _curKelmoSdk.Init();
        var receiver = new SceneObject(RECEIVER_NAME);
        receiver.KeepAcrossSceneLoads();
        receiver.AddComponent<KelmoSdkCallback>();
    }

    public void Build() { }

    public void ShowInterstitial(string pageType, bool state, Action<int>? onFinish)
    {
        _onIntersectCallback = onFinish;
        _curKelmoSdk.ShowInterstitial(pageType, state);
    }

    public void ShowVideo(string pageType, bool state, Action<int>? onFinish)
    {
        _onShowVideoCallback = onFinish;
        _curKelmoSdk.ShowVideo(pageType, state);
    }

    public void GotoMarket(Action<string>? onFinish)
    {
        _onMarketCallback = onFinish;
        _curKelmoSdk.GotoMarket();
    }

    public void InvokeShowVideoCallback(int data) => _onShowVideoCallback?.Invoke(data);

    /// <summary>No host message leads here; only an explicit caller runs the interstitial callback.</summary>
    public void InvokeIntersectCallback(int data) => _onIntersectCallback?.Invoke(data);

    public void InvokeMarketCallback(string productID) => _onMarketCallback?.Invoke(productID);
}
