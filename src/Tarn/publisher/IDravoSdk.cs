/*
 * Sets the contract a publisher B bridge fulfils for adverts, level and event reports, vibration,
 * exit and e-mail; it carries no state and no default bodies, so adding an operation obliges each
 * implementing class to supply it.
 */
namespace Publisher;

/// <summary>Publisher B's operations, in slot order.</summary>
public interface IDravoSdk
{
    void Init();
    void ShowInterstitial();
    void ShowInterstitial(string pageType, int type);
    /// <summary>
    /// The two trailing ints differ only by position: swapping adType and customVal still compiles
    /// and passes the wrong pair.
    /// </summary>
    void ShowInterstitial(string pageType, int adType, int customVal);
    void SetShowHomeInterstitial(bool isNoad);
    void ShowSpecialInterstitial(bool isShowBefore, string pageType, int adType, int customVal);
    void ShowBanner(int anchor, string pageType);
    void HideBanner();
    bool HasBanner();
    void ShowVideo(int customVal, string pageType);
    bool HasVideo(string pageType);
    void ShowMore(string pageType);
    bool HasMore(string pageType);
    /// <summary>
    /// Four floats in a row, size first and then position; an exchanged pair compiles unnoticed.
    /// </summary>
    void ShowNative(float width, float height, float x, float y, string pageType);
    bool HasNative(string pageType);
    void HideNative();
    bool HasInterstitialGift(string pageType);
    bool HasInterstitial(string pageType);
    void ShowGift(string pageType, int customVal);
    bool CheckCtrl(string key);
    void TrackEvent(string key);
    void ShowExit();
    void SetNotificationText(string title, string longTimePass, string oneDayPass);
    void SetLevel(int level);
    void StartLevel(string level);
    void FinishLevel(string level);
    void FailLevel(string level);
    void ShowGoogleEvaluatePage();
    void VibrateOneShot(long time, int amplitude);
    void VibrateMultiply(long[] times, int repeat);
    void CloseVibrate();
    void OpenEmail(string receiver, string subject, string text);
}
