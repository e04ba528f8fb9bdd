using Tarn.Host;
using TARN;

namespace Publisher;

/// <summary>
/// What the game calls for publisher B. Every operation reaches the current bridge through
/// <see cref="DravoSdkManager.Instance"/>; off Android every one of them does nothing.
/// </summary>
public sealed class DravoAdManager : BaseSinglton<DravoAdManager>
{
    /// <summary>Preference key prefix of counted events: "EventID" + the event id holds 1 once sent.</summary>
    public const string EVENT_KEY_PREFIX = "EventID";

    private static IDravoSdk Sdk => DravoSdkManager.Instance.CurDravoSdk;

    public override void Init()
    {
        base.Init();
        SceneObject.KeepAcrossSceneLoads();
    }

    public void Bulid() { }

    /// <summary>Shows a banner only when the host has one ready.</summary>
    public void ShowBanner(int anchor, string pageType)
    {
        var sdk = Sdk;
        if (sdk.HasBanner()) sdk.ShowBanner(anchor, pageType);
    }

    /// <summary>An interstitial for that page, with no pacing and no completion.</summary>
    public void ShowInterstitial(string PageTypes) => Sdk.ShowInterstitial(PageTypes, 0);

    public bool HaveVideo(string pageType) => Sdk.HasVideo(pageType);

    public void PlayVideo(int customVal, string pageType, Action<int>? onFinish) =>
        DravoSdkManager.Instance.PlayVideo(customVal, pageType, onFinish);

    public void ShowExit() => Sdk.ShowExit();
    public void HideBanner() => Sdk.HideBanner();
    public void ShowGoogleEvaluatePage() => Sdk.ShowGoogleEvaluatePage();
    public void HideNative() => Sdk.HideNative();
    public void CloseVibrate() => Sdk.CloseVibrate();

    public void ShowNative(float width, float height, float x, float y, string pageType) =>
        Sdk.ShowNative(width, height, x, y, pageType);

    /// <summary>
    /// Sends an analytics event. Counted per device, it goes out once per installation: the preference
    /// "EventID" + id remembers it, saved at once.
    /// </summary>
    public void TrackEvent(string eventId, bool isCountDeviceNums)
    {
        if (!isCountDeviceNums)
        {
            Sdk.TrackEvent(eventId);
            return;
        }
        var key = EVENT_KEY_PREFIX + eventId;
        if (Prefs.GetInt(key, 0) != 0) return;
        Sdk.TrackEvent(eventId);
        Prefs.SetInt(key, 1);
        Prefs.Save();
    }

    public void StartLevel(string levelid) => Sdk.StartLevel(levelid);
    public void FinishLevel(string levelid) => Sdk.FinishLevel(levelid);
    public void FailLevel(string levelid) => Sdk.FailLevel(levelid);
    public void VibrateMultiply(long[] times, int repeat) => Sdk.VibrateMultiply(times, repeat);
    public void VibrateOneShot(long time, int amplitude) => Sdk.VibrateOneShot(time, amplitude);
    public void SetShowHomeInterstitial(bool isNoad) => Sdk.SetShowHomeInterstitial(isNoad);
    public void OpenEmail(string receiver, string subject, string text) => Sdk.OpenEmail(receiver, subject, text);
}
