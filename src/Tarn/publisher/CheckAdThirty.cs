using Tarn.Host;

namespace Publisher;

/// <summary>
/// Watches the game scene for the back key, which asks publisher B for its exit dialog, and for a
/// stretch of <see cref="CHECK_SHOW_AD_TIME"/> seconds without touches, which asks publisher A for an
/// interstitial. Runs on frame time: no frames, or the component disabled, and the idle time stands still.
/// </summary>
public sealed class CheckAdThirty : Component
{
    /// <summary>Seconds without touches after which an idle interstitial is requested.</summary>
    public const int CHECK_SHOW_AD_TIME = 30;

    /// <summary>Seconds of frame time since the last frame with a touch or the last idle request; only <see cref="OnFrame"/> moves it.</summary>
    private float _curCheckTime;

    protected override void OnFirstFrame() => _curCheckTime = 0;

    protected override void OnFrame()
    {
        var input = GameHost.Current.Input;
        // The Android back button arrives as the Escape key.
        if (input.KeyWentDown(Key.Escape)) DravoAdManager.Instance.ShowExit();
        if (input.TouchCount > 0) _curCheckTime = 0;
        _curCheckTime += FrameTime.Delta;
        if (_curCheckTime >= CHECK_SHOW_AD_TIME)
        {
            KelmoAdManager.Instance.ShowInterstitial(KelmoSdk.PAGE_NOACTION, false, null);
            _curCheckTime = 0;
        }
    }
}
