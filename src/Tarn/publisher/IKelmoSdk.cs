/*
 * Sets the contract of publisher A's bridge, which KelmoSdk turns into Java calls and
 * KelmoSdkManager holds as the replaceable current one. Queries answer through their return value,
 * whereas the outcome of a video or store page arrives later by message through KelmoSdkCallback.
 */
namespace Publisher;

/// <summary>Publisher A's operations, in slot order.</summary>
public interface IKelmoSdk
{
    void Init();
    void CloseAllAd();
    void CloseAd(int adType);
    bool HasInterstitial(string pageType);
    void ShowInterstitial(string pageType, bool state);
    void ShowInterstitialVideoAd(string pageType);
    void ShowBanner(int anchor, string pageType);
    void HideBanner();
    bool HasBanner(string pageType);
    void ShowVideo(string pageType, bool state);
    bool HasVideo(string pageType);
    void ShowNative(float width, float height, float x, float y, string pageType);
    bool HasNative(string pageType);
    void HideNative();
    bool CanShowSwich(string swichType);
    bool ShowAdTip();
    void CallPhone(string number);
    void OpenEmail();
    bool SkipQQ(string number);
    bool IncludeAd();
    void ShowExit();
    void ShowExit(bool state);
    bool CanShowMarket();
    void GotoMarket();
    bool JudgeSwitch();
    void SetLevel(int level);
    void StartLevel(string level);
    void FailLevel(string level);
    void FinishLevel(string level);
    void OnPlayerLevel(int level);
    void OnEvent(string eventId);
    void OnEvent(string eventId, Dictionary<string, string> dic);
    /// <summary>
    /// KelmoSdk uses the Java name OnEvent here too, with value as third argument; a null dic
    /// throws even while the switch is off.
    /// </summary>
    void OnEventValue(string eventId, Dictionary<string, string> dic, int value);
    void ShowToast(string toast);
    /// <summary>
    /// In KelmoSdk, 0 can also mean that no call was made, because the gate was closed or the
    /// activity missing.
    /// </summary>
    int GetPpi();
    void ShowUserProtocolDetail();
    void ShowPrivacyPolicyDetail();
    void AgreePrivacyPolicy();
}
