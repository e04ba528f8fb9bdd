using Tarn.Host;

namespace Publisher;

/// <summary>
/// What the game calls for publisher A: a component on its own persistent object
/// "(SingleTon)KelmoAdManager", made on first use. Every operation but <see cref="GotoOfficialAccount"/>
/// reaches the current bridge through <see cref="KelmoSdkManager.Instance"/>; off Android the e-mail form
/// and the store page open the configured addresses instead, as far as there are any.
/// </summary>
public sealed class KelmoAdManager : Component
{
    public const string OBJECT_NAME = "(SingleTon)KelmoAdManager";

    // One facade per running host; it goes with its host.
    private static readonly HostSlot<KelmoAdManager> _instace = new();

    /// <summary>The facade; a new one is made when there is none or its object was destroyed.</summary>
    public static KelmoAdManager Instance => _instace.GetOrCreate(static () =>
    {
        var obj = new SceneObject(OBJECT_NAME);
        var manager = obj.AddComponent<KelmoAdManager>();
        obj.KeepAcrossSceneLoads();
        return manager;
    }, stale: static m => m.IsDestroyed);

    private static IKelmoSdk Sdk => KelmoSdkManager.Instance.CurKelmoSdk;

    /// <summary>Shows a banner at once, without asking whether one is ready.</summary>
    public void ShowBanner(int TOP, string Scene) => Sdk.ShowBanner(TOP, Scene);

    public bool JudgeSwitch() => Sdk.JudgeSwitch();
    public bool HasInterstitial(string pageTypes) => Sdk.HasInterstitial(pageTypes);
    public bool HasVideo(string pageType) => Sdk.HasVideo(pageType);
    public bool IncludeAd() => Sdk.IncludeAd();
    public bool CanShowSwich(string swichType) => Sdk.CanShowSwich(swichType);
    public bool SkipQQ(string number) => Sdk.SkipQQ(number);
    public bool IsShowAdTip() => Sdk.ShowAdTip();
    public int GetPpi() => Sdk.GetPpi();

    public void ShowInterstitial(string pageTypes, bool state, Action<int>? onFinish) =>
        KelmoSdkManager.Instance.ShowInterstitial(pageTypes, state, onFinish);

    public void ShowVideo(string pageType, bool state, Action<int>? onFinish) =>
        KelmoSdkManager.Instance.ShowVideo(pageType, state, onFinish);

    /// <summary>
    /// Opens the store page: on Android through the host, which reports back to <paramref name="onFinish"/>.
    /// The desktop has no store page; there the official-account page opens when one is configured.
    /// False when nothing could be opened (on the desktop without a usable address).
    /// </summary>
    public bool GoToMarket(Action<string>? onFinish)
    {
        if (App.Platform == HostPlatform.Android)
        {
            KelmoSdkManager.Instance.GotoMarket(onFinish);
            return true;
        }
        var address = KelmoSdk.OFFICIAL_ACCOUNT_URL;
        return !string.IsNullOrWhiteSpace(address) && WebAddress(address) is { } web && App.OpenAddress(web);
    }

    public void ShowInterstitialVideoAd(string pageTypes) => Sdk.ShowInterstitialVideoAd(pageTypes);

    public void ShowNative(float width, float height, float x, float y, string pageType) =>
        Sdk.ShowNative(width, height, x, y, pageType);

    public void ShowExit() => Sdk.ShowExit();
    public void ShowExit(bool state) => Sdk.ShowExit(state);
    public void HideBanner() => Sdk.HideBanner();
    public void CallPhone(string number) => Sdk.CallPhone(number);

    /// <summary>
    /// Opens the e-mail form: on Android the host's, which chooses recipient and text. The desktop has no
    /// such form; there the configured customer-service address opens as a mail address. False when
    /// nothing could be opened (on the desktop without a usable address).
    /// </summary>
    public bool OpenEmail()
    {
        if (App.Platform == HostPlatform.Android)
        {
            Sdk.OpenEmail();
            return true;
        }
        var address = KelmoSdk.SERVICE_EMAIL;
        return !string.IsNullOrWhiteSpace(address) && MailAddress(address) is { } mail && App.OpenAddress(mail);
    }

    public void OnEvent(string eventId) => Sdk.OnEvent(eventId);
    public void StartLevel(string id) => Sdk.StartLevel(id);
    public void FinishLevel(string id) => Sdk.FinishLevel(id);
    public void FailLevel(string id) => Sdk.FailLevel(id);
    public void ShowToast(string toast) => Sdk.ShowToast(toast);
    public void ShowUserProtocolDetail() => Sdk.ShowUserProtocolDetail();
    public void ShowPrivacyPolicyDetail() => Sdk.ShowPrivacyPolicyDetail();
    public void AgreePrivacyPolicy() => Sdk.AgreePrivacyPolicy();

    /// <summary>
    /// Opens the publisher's official-account page (a setting) in the system's browser; no Java call,
    /// no switch. Only http and https addresses open; without a configured address nothing happens.
    /// </summary>
    public void GotoOfficialAccount()
    {
        var address = KelmoSdk.OFFICIAL_ACCOUNT_URL;
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Error("No official-account address is set (" + PublisherSettings.OfficialAccountUrlVariable + ")");
            return;
        }
        if (WebAddress(address) is { } web) App.OpenAddress(web);
    }

    /// <summary>The configured official-account address as an absolute http or https address; null, logged, when it is not one.</summary>
    private static string? WebAddress(string configured)
    {
        if (Uri.TryCreate(configured, UriKind.Absolute, out var uri) &&
            (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return uri.AbsoluteUri;
        Log.Error("The official-account address is not an http or https address: " + LogText.Clean(configured));
        return null;
    }

    /// <summary>
    /// The configured customer-service address ("name@host", or already as "mailto:name@host") as a mailto
    /// address; null, logged, when it is not one e-mail address.
    /// </summary>
    private static string? MailAddress(string configured)
    {
        var text = configured.Trim();
        if (text.StartsWith(Uri.UriSchemeMailto + ":", StringComparison.OrdinalIgnoreCase)) text = text[(Uri.UriSchemeMailto.Length + 1)..];
        if (System.Net.Mail.MailAddress.TryCreate(text, out var mail) && mail.Address == text &&
            Uri.TryCreate(Uri.UriSchemeMailto + ":" + mail.Address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeMailto)
            return uri.AbsoluteUri;
        Log.Error("The customer-service e-mail address (" + PublisherSettings.ServiceEmailVariable + ") is not one e-mail address: " +
                  LogText.Clean(configured));
        return null;
    }
}
