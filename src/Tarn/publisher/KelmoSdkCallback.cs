using Tarn.Host;

namespace Publisher;

/// <summary>The component on "GlobalA" whose methods publisher A's host invokes by message, each with one text.</summary>
public sealed class KelmoSdkCallback : Component, IHostMessageReceiver
{
    public const string VIDEO_SUCCESS = "succ";

    /// <summary>
    /// A video ended; the text is the result, "_" and a detail. Only exactly two parts with the first
    /// "succ" (case-sensitive) count: the video callback then runs with 1, whatever the detail says.
    /// </summary>
    public void VedioPlayedCallback(string text)
    {
        var parts = (text ?? "").Split('_');
        if (parts.Length != 2 || parts[0] != VIDEO_SUCCESS) return;
        Log.Info("goods:" + LogText.Clean(text));
        KelmoSdkManager.Instance.InvokeShowVideoCallback(1);
    }

    /// <summary>The store page closed; its text carries nothing the game reads.</summary>
    public void GotoMarketCallback(string text) => KelmoSdkManager.Instance.InvokeMarketCallback("1");
}
