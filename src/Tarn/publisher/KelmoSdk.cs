using Tarn.Host;

namespace Publisher;

/// <summary>
/// Publisher A on Android, with the call convention of <see cref="HostActivitySdk"/> gated by
/// <see cref="KelmoSdkManager.ENABLE"/>. Event parameters travel as a Java hash map.
/// </summary>
public sealed class KelmoSdk : HostActivitySdk, IKelmoSdk
{
    // Banner anchors: the Android gravity values for top and bottom.
    public const int TOP = 48;
    public const int BOTTOM = 80;

    public const string PAGE_HOME = "home";
    public const string PAGE_MAIN = "main";
    public const string PAGE_PAUSE = "pause";
    public const string PAGE_EXIT = "exit";
    public const string PAGE_LEVEL = "level";
    public const string PAGE_SUCCESS = "success";
    public const string PAGE_FAIL = "failed";
    public const string PAGE_GIFT = "gift";
    /// <summary>The interstitial asked for after a while without touches.</summary>
    public const string PAGE_NOACTION = "noaction";
    public const string PAGE_LOADING = "loading";
    public const string PAGE_OVERSEA = "oversea";
    public const string PAGE_END = "end";
    public const string PAGE_FREE = "free";
    public const string PAGE_SWITCHIN = "switchin";
    public const string PAGE_SPLASH = "splash";
    public const string PAGE_REPAIR = "repair";
    public const string PAGE_LACKCOIN = "lackcoin";
    public static string PAGE_SIGNIN = "signin";
    public const string PAGE_INTER_MAIN = "inter_main";
    public const string PAGE_INTER_PAUSE = "inter_pause";
    public const string PAGE_INTER_SUCCESS = "inter_success";
    public const string PAGE_INTER_FAIL = "inter_fail";
    public const string PAGE_INTER_SWITCHIN = "inter_switchin";
    public const string PAGE_INTER_EXIT = "inter_exit";
    public const string PAGE_END_1 = "end_1";
    public const string PAGE_END_2 = "end_2";
    public const string PAGE_END_3 = "end_3";

    public const int AdType_NONE = 0;
    public const int AdType_SPLASH = 1;
    public const int AdType_BANNER = 2;
    public const int AdType_INTERSTITIAL = 3;
    public const int AdType_NATIVE = 4;
    public const int AdType_VIDEO = 5;

    public const int AD_REQUEST = 1;
    public const int AD_ERROR = 2;
    public const int AD_READY = 3;
    public const int AD_SHOW = 4;
    public const int AD_CLOSE = 5;
    public const int AD_CLICK = 6;
    public const int AD_FINISH = 7;

    // Switch types, for CanShowSwich.
    public const string SWICHTYPE_SHOW_LOGIN = "showLogin";
    public const string SWICHTYPE_SHOW_ENTRANCE = "showMarket";
    public const string SWICHTYPE_INVOKE_INTERSTITIAL = "invokeInterstitial";
    public const string SWICHTYPE_KEFU = "kefu";
    public const string SWICHTYPE_WECHAT = "wechat";
    public const string SWITCHTYPE_INCENTIVE_AD = "incentive_ad_2";

    public const string EVENTID_LOGINNUM = "LoginNum";
    public const string EVENTID_RANKNUM = "RankNum";
    public const string EVENTID_CONTROL_WHEEL = "control_wheel";
    public const string EVENTID_CONTROL_SLIDE = "control_slide";
    public const string EVENTID_CONTROL_DIRECTION = "control_direction";
    public const string EVENTID_CONTROL_GYROSCOPE = "control_gyroscope";

    // Customer-service contacts and the official-account page: settings (see PublisherSettings).
    public static string SERVICE_PHONE_SHOW => PublisherSettings.Current.ServicePhoneShow;
    public static string SERVICE_PHONE_CALL => PublisherSettings.Current.ServicePhoneCall;
    public static string SERVICE_QQ => PublisherSettings.Current.ServiceQQ;
    public static string SERVICE_EMAIL => PublisherSettings.Current.ServiceEmail;
    public static string OFFICIAL_ACCOUNT_URL => PublisherSettings.Current.OfficialAccountUrl;

    public const string HASHMAP_CLASS = "java.util.HashMap";
    public const string STRING_CLASS = "java.lang.String";
    public const string PUT_SIGNATURE = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";

    protected override bool SwitchedOn => KelmoSdkManager.ENABLE;

    public void CloseAllAd() => CallMethod("CloseAllAd", NoArgs);
    public void CloseAd(int adType) => CallMethod("CloseAd", [adType]);
    public bool HasInterstitial(string pageType) => CallMethod<bool>("HasInterstitial", [pageType]);
    public void ShowInterstitial(string pageType, bool state) => CallMethod("ShowInterstitial", [pageType, state]);
    public void ShowInterstitialVideoAd(string pageType) => CallMethod("ShowInterstitialVideoAd", [pageType]);
    public void ShowBanner(int anchor, string pageType) => CallMethod("ShowBanner", [anchor, pageType]);

    /// <summary>This host has no banner call of its own: the banner is closed as an advert type.</summary>
    public void HideBanner() => CallMethod("CloseAd", [AdType_BANNER]);

    /// <summary>The host answers for its one banner slot: the page type is not sent.</summary>
    public bool HasBanner(string pageType) => CallMethod<bool>("HasBanner", NoArgs);

    public void ShowVideo(string pageType, bool state) => CallMethod("ShowVideo", [pageType, state]);
    public bool HasVideo(string pageType) => CallMethod<bool>("HasVideo", [pageType]);

    public void ShowNative(float width, float height, float x, float y, string pageType) =>
        CallMethod("ShowNative", [width, height, x, y, pageType]);

    /// <summary>The page type is not sent.</summary>
    public bool HasNative(string pageType) => CallMethod<bool>("HasNative", NoArgs);

    public void HideNative() => CallMethod("HideNative", NoArgs);
    public bool CanShowSwich(string swichType) => CallMethod<bool>("CanShowSwich", [swichType]);
    public bool ShowAdTip() => CallMethod<bool>("ShowAdTip", NoArgs);
    public void CallPhone(string number) => CallMethod("CallPhone", [number]);

    /// <summary>The host decides recipient, subject and text.</summary>
    public void OpenEmail() => CallMethod("OpenEmail", NoArgs);

    public bool SkipQQ(string number) => CallMethod<bool>("SkipQQ", [number]);
    public bool IncludeAd() => CallMethod<bool>("IncludeAd", NoArgs);
    public void ShowExit() => CallMethod("ShowExit", NoArgs);
    public void ShowExit(bool state) => CallMethod("ShowExit", [state]);
    public bool CanShowMarket() => CallMethod<bool>("CanShowMarket", NoArgs);
    public void GotoMarket() => CallMethod("GotoMarket", NoArgs);
    public bool JudgeSwitch() => CallMethod<bool>("JudgeSwitch", NoArgs);

    /// <summary>Publisher A takes no level number.</summary>
    public void SetLevel(int level) { }

    public void StartLevel(string level) => CallMethod("StartLevel", [level]);
    public void FailLevel(string level) => CallMethod("FailLevel", [level]);
    public void FinishLevel(string level) => CallMethod("FinishLevel", [level]);
    public void OnPlayerLevel(int level) => CallMethod("OnPlayerLevel", [level]);
    public void OnEvent(string eventId) => CallMethod("OnEvent", [eventId]);

    public void OnEvent(string eventId, Dictionary<string, string> dic) => CallWithMap(eventId, dic, null);

    public void OnEventValue(string eventId, Dictionary<string, string> dic, int value) =>
        CallWithMap(eventId, dic, value);

    public void ShowToast(string toast) => CallMethod("ZendraShowToast", [toast]);
    public int GetPpi() => CallMethod<int>("GetPpi", NoArgs);
    public void ShowUserProtocolDetail() => CallMethod("ShowUserProtocolDetail", NoArgs);
    public void ShowPrivacyPolicyDetail() => CallMethod("ShowPrivacyPolicyDetail", NoArgs);
    public void AgreePrivacyPolicy() => CallMethod("AgreePrivacyPolicy", NoArgs);

    // Outside the interface.

    public void ShowInterstitial() => CallMethod("ShowInterstitial", NoArgs);
    public void ShowMore(string pageType) => CallMethod("ShowMore", [pageType]);
    public bool HasMore(string pageType) => CallMethod<bool>("HasMore", [pageType]);
    public bool HasInterstitialGift(string pageType) => CallMethod<bool>("HasInterstitialGift", [pageType]);
    public bool IsTestEvn() => CallMethod<bool>("IsTestEnv", NoArgs);
    public void SetNotificationText(string title, string longTimePass, string oneDayPass) { }

    /// <summary>
    /// "OnEvent" with the parameters as a Java hash map (and the value, when given). The map is built
    /// only when the call may go through, and released once the call is over.
    /// </summary>
    private void CallWithMap(string eventId, Dictionary<string, string> dic, int? value)
    {
        ArgumentNullException.ThrowIfNull(dic);
        if (!GateOpen) return;
        var map = ToJavaHashMap(dic);
        try
        {
            CallMethod("OnEvent", value is { } v ? [eventId, map, v] : [eventId, map]);
        }
        finally { map.Dispose(); }
    }

    /// <summary>
    /// A new "java.util.HashMap" holding the dictionary's entries as Java strings, put in enumeration
    /// order through the raw "put" call. Each entry's strings are released right after its put (value,
    /// then key), also when the put failed; a failure releases the map and propagates.
    /// </summary>
    public JavaObject ToJavaHashMap(Dictionary<string, string> dic)
    {
        ArgumentNullException.ThrowIfNull(dic);
        var bridge = JavaBridge.Current;
        var map = bridge.NewObject(HASHMAP_CLASS, []);
        try
        {
            JavaMethodId put;
            using (var mapClass = bridge.GetObjectClass(map))
                put = bridge.GetMethodId(mapClass, "put", PUT_SIGNATURE);
            var args = new JavaValue[2];
            foreach (var entry in dic)
            {
                var key = bridge.NewObject(STRING_CLASS, [JavaValue.String(entry.Key)]);
                JavaObject? text = null;
                try
                {
                    text = bridge.NewObject(STRING_CLASS, [JavaValue.String(entry.Value)]);
                    args[0] = JavaValue.Object(key);
                    args[1] = JavaValue.Object(text);
                    bridge.CallObjectMethod(map, put, args)?.Dispose();
                }
                finally
                {
                    text?.Dispose();
                    key.Dispose();
                }
            }
        }
        catch
        {
            map.Dispose();
            throw;
        }
        return map;
    }
}
