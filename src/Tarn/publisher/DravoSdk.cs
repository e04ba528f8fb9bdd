/*
 * Turns each operation into a single CallMethod call that names a Java method and packs the
 * arguments in the order given here. Has and Check queries return the host's bool directly, while
 * the other operations return nothing. What became of a video, an interstitial or the exit dialog
 * comes back separately, as a text message to DravoSdkCallback, which hands video and interstitial
 * values to DravoSdkManager. That manager creates the bridge and calls Init on it before adding
 * the receiver object.
 */
namespace Publisher;

/// <summary>Publisher B on Android: each operation calls the Java method of the same purpose on the host activity.</summary>
public sealed class DravoSdk : HostActivitySdk, IDravoSdk
{
    // Banner anchors: the Android gravity values for top and bottom.
    public static int TOP = 48;
    public static int BOTTOM = 80;

    // Page types: on which screen of the game an advert is asked for.
    public static string PAGE_GIFT = "gift";
    public static string PAGE_HOME = "home";
    public static string PAGE_MAIN = "main";
    public static string PAGE_PAUSE = "pause";
    public static string PAGE_EXIT = "exit";
    public static string PAGE_LOADING = "loading";
    public static string PAGE_SWITCHIN = "switchin";
    public static string PAGE_APPOUT = "appout";
    public static string PAGE_SUCCESS = "success";
    /// <summary>
    /// The text sent is "failed", not the "fail" that the field name suggests.
    /// </summary>
    public static string PAGE_FAIL = "failed";
    public static string PAGE_DOUBLE = "double";
    public static string PAGE_EVALUATION = "evaluate";
    public static string PAGE_CLUBINFO = "clubinfo";

    /// <summary>
    /// Reads the static switch at each access, so the bridge holds no copy of it.
    /// </summary>
    protected override bool SwitchedOn => DravoSdkManager.ENABLE;

    public void ShowInterstitial() => CallMethod("ShowInterstitial", NoArgs);

    /// <summary>
    /// Sends no custom value; DravoAdManager comes this way with type 0, past the pacing in
    /// DravoSdkManager.
    /// </summary>
    public void ShowInterstitial(string pageType, int type) => CallMethod("ShowInterstitial", [pageType, type]);

    /// <summary>
    /// The host returns customVal through InterstitialClosed: a close with 6 runs the stored
    /// callback and then quits the application.
    /// </summary>
    public void ShowInterstitial(string pageType, int adType, int customVal) =>
        CallMethod("ShowInterstitial", [pageType, adType, customVal]);

    public void SetShowHomeInterstitial(bool isNoad) => CallMethod("SetShowHomeInterstitial", [isNoad]);

    public void ShowSpecialInterstitial(bool isShowBefore, string pageType, int adType, int customVal) =>
        CallMethod("ShowSpecialInterstitial", [isShowBefore, pageType, adType, customVal]);

    /// <summary>
    /// Does not ask HasBanner itself; DravoAdManager does so before calling.
    /// </summary>
    public void ShowBanner(int anchor, string pageType) => CallMethod("ShowBanner", [anchor, pageType]);

    public void HideBanner() => CallMethod("HideBanner", NoArgs);

    public bool HasBanner() => CallMethod<bool>("HasBanner", NoArgs);

    /// <summary>
    /// DravoSdkManager stores the completion before this call, so an answer that comes at once
    /// still finds it.
    /// </summary>
    public void ShowVideo(int customVal, string pageType) => CallMethod("ShowVideo", [customVal, pageType]);

    public bool HasVideo(string pageType) => CallMethod<bool>("HasVideo", [pageType]);

    public void ShowMore(string pageType) => CallMethod("ShowMore", [pageType]);

    public bool HasMore(string pageType) => CallMethod<bool>("HasMore", [pageType]);

    public void ShowNative(float width, float height, float x, float y, string pageType) =>
        CallMethod("ShowNative", [width, height, x, y, pageType]);

    /// <summary>The host answers for its one native slot: the page type is not sent.</summary>
    public bool HasNative(string pageType) => CallMethod<bool>("HasNative", NoArgs);

    public void HideNative() => CallMethod("HideNative", NoArgs);

    public bool HasInterstitialGift(string pageType) => CallMethod<bool>("HasInterstitialGift", [pageType]);

    public bool HasInterstitial(string pageType) => CallMethod<bool>("HasInterstitial", [pageType]);

    public void ShowGift(string pageType, int customVal) => CallMethod("ShowGift", [pageType, customVal]);

    public bool CheckCtrl(string key) => CallMethod<bool>("CheckCtrl", [key]);

    /// <summary>
    /// The Java name differs from the C# one. Nothing here limits repeats; the
    /// once-per-installation rule is kept by DravoAdManager.
    /// </summary>
    public void TrackEvent(string key) => CallMethod("TrackAdjustEvent", [key]);

    /// <summary>
    /// The answer arrives in ExitCallback, where only 1 quits.
    /// </summary>
    public void ShowExit() => CallMethod("ShowExit", NoArgs);

    public void SetNotificationText(string title, string longTimePass, string oneDayPass) =>
        CallMethod("SetNotificationText", [title, longTimePass, oneDayPass]);

    public void SetLevel(int level) => CallMethod("SetLevel", [level]);

    public void StartLevel(string level) => CallMethod("StartLevel", [level]);

    public void FinishLevel(string level) => CallMethod("FinishLevel", [level]);

    public void FailLevel(string level) => CallMethod("FailLevel", [level]);

    public void ShowGoogleEvaluatePage() => CallMethod("ShowGoogleEvaluatePage", NoArgs);

    public void VibrateOneShot(long time, int amplitude) => CallMethod("VibrateOneShot", [time, amplitude]);

    /// <summary>
    /// The array travels as one argument, followed by repeat, and is not spread into separate ones.
    /// </summary>
    public void VibrateMultiply(long[] times, int repeat) => CallMethod("VibrateMultiply", [times, repeat]);

    public void CloseVibrate() => CallMethod("CloseVibrate", NoArgs);

    public void OpenEmail(string receiver, string subject, string text) =>
        CallMethod("OpenEmail", [receiver, subject, text]);
}
