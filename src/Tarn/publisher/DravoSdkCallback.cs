using Tarn.Host;

namespace Publisher;

/// <summary>
/// The component on "Global" whose methods publisher B's host invokes by message, each with one text.
/// The texts come from outside: numbers are trimmed and read strictly, anything else ends the message
/// with a log line and no effect.
/// </summary>
public sealed class DravoSdkCallback : Component, IHostMessageReceiver
{
    protected override void OnFirstFrame() => SceneObject.KeepAcrossSceneLoads();

    /// <summary>A rewarded video played; the text is its custom value.</summary>
    public void VedioPlayedCallback(string text)
    {
        if (MessageText.TryParseInt(nameof(VedioPlayedCallback), text, out var customVal))
            DravoSdkManager.Instance.InvokeVedioCallback(customVal);
    }

    public void GiftPlayedCallback(string text) { }

    /// <summary>The player answered the exit dialog; 1 means quit.</summary>
    public void ExitCallback(string text)
    {
        if (MessageText.TryParseInt(nameof(ExitCallback), text, out var answer) && answer == 1) App.Quit();
    }

    public void InterstitialPlayedCallback(string text) { }

    /// <summary>An interstitial closed; the text is its custom value.</summary>
    public void InterstitialClosed(string text)
    {
        if (MessageText.TryParseInt(nameof(InterstitialClosed), text, out var customVal))
            DravoSdkManager.Instance.InvokeIntersectCallback(customVal);
    }
}
