/*
 * Drives publisher A's manager, facade and message receiver inside an AndroidRun, whose Fake
 * records the Java calls and whose Run holds the logs, data folder and host state. A typical test
 * opens the run, reaches a singleton through Instance, registers a callback or calls an operation,
 * then sends a host message to the scene object GlobalA or reads back what was recorded. The run
 * has to be opened first, because the singletons and the settings file are used within it. The
 * last tests leave Java aside and follow the official account address from publisher.json or an
 * environment variable to the host.
 */
using Xunit;
using Publisher;
using Tarn.Host;

namespace Tarn.Tests.Publishing;

/// <summary>Publisher A's manager, receiver and facade, and its contact settings.</summary>
public sealed class KelmoSdkManagerTests
{
    /// <summary>
    /// The rows fix the accepted form: split at underscores, the text must give exactly two parts,
    /// the first being "succ" in that case and without spaces. So "succ_" passes with an empty
    /// detail, "succ" has one part and "succ_1_2" has three.
    /// </summary>
    [Theory]
    [InlineData("succ_10", true)]
    [InlineData("succ_", true)]
    [InlineData("succ", false)]
    [InlineData("succ_1_2", false)]
    [InlineData("Succ_10", false)]
    [InlineData(" succ_10", false)]
    [InlineData("fail_10", false)]
    [InlineData("", false)]
    public void VedioPlayedCallback_runs_the_video_callback_with_1_on_succ_and_one_detail(string text, bool runs)
    {
        using var a = new AndroidRun();
        var played = new List<int>();
        // The callback takes an int but gets the constant 1: "succ_10" adds 1 to the list, not 10.
        KelmoSdkManager.Instance.ShowVideo(KelmoSdk.PAGE_FREE, true, played.Add);

        a.Fake.SendHostMessage("GlobalA", "VedioPlayedCallback", text);

        // A refused text leaves the list empty, so the game hears nothing at all rather than a
        // failure value.
        Assert.Equal(runs ? [1] : [], played);
        Assert.Equal(runs ? ["goods:" + text] : [], a.Run.InfoLines.Where(l => l.StartsWith("goods:", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_logged_video_text_cannot_forge_log_lines()
    {
        using var a = new AndroidRun();
        // Read only for its effect: reaching the manager brings the GlobalA receiver into being,
        // and the message below needs it. No video callback is registered, so the text must be
        // logged even with that slot empty.
        _ = KelmoSdkManager.Instance;

        a.Fake.SendHostMessage("GlobalA", "VedioPlayedCallback", "succ_1\n[error] forged");

        // The text still has a single underscore and so counts as a success. Its newline comes out
        // as "?", which keeps the whole message in one log entry.
        Assert.Contains("goods:succ_1?[error] forged", a.Run.InfoLines);
    }

    [Fact]
    public void GotoMarketCallback_answers_1_whatever_the_message_carries()
    {
        using var a = new AndroidRun();
        var answers = new List<string>();
        KelmoAdManager.Instance.GoToMarket(answers.Add);

        // Neither another app's name nor an empty text changes the answer, and both messages reach
        // the same callback, since running it leaves it registered.
        a.Fake.SendHostMessage("GlobalA", "GotoMarketCallback", "com.other.app");
        a.Fake.SendHostMessage("GlobalA", "GotoMarketCallback", "");

        Assert.Equal(["1", "1"], answers);
        // Only the request itself goes to Java; handling the two answers adds no activity call.
        Assert.Equal(["GotoMarket"], a.Fake.ActivityCalls.Select(c => c.Method));
    }

    [Fact]
    public void Each_callback_slot_keeps_the_latest_request_and_is_not_cleared_by_running()
    {
        using var a = new AndroidRun();
        var m = KelmoSdkManager.Instance;
        var log = new List<string>();
        // Video, interstitial and market each have a slot of their own. The second registration
        // replaces the first, so "video1", "inter1" and "market1" must not show up in the log.
        m.ShowVideo("free", false, v => log.Add("video1 " + v));
        m.ShowVideo("free", true, v => log.Add("video2 " + v));
        m.ShowInterstitial("noaction", false, v => log.Add("inter1 " + v));
        m.ShowInterstitial("noaction", true, v => log.Add("inter2 " + v));
        m.GotoMarket(s => log.Add("market1 " + s));
        m.GotoMarket(s => log.Add("market2 " + s));

        // Called directly, the manager hands its argument on unchanged (4, then 5), which shows
        // that the fixed 1 of the message tests is chosen in the receiver. Invoking twice runs the
        // same callback twice.
        m.InvokeShowVideoCallback(4);
        m.InvokeShowVideoCallback(5);
        m.InvokeIntersectCallback(1);
        m.InvokeIntersectCallback(1);
        m.InvokeMarketCallback("p");

        Assert.Equal(["video2 4", "video2 5", "inter2 1", "inter2 1", "market2 p"], log);
        Assert.False(a.Run.Host.QuitRequested); // publisher A's exit value quits nothing
    }

    [Fact]
    public void No_message_leads_to_the_interstitial_callback()
    {
        using var a = new AndroidRun();
        var closed = new List<int>();
        // The callback is registered before the messages go out, so that a message wired to it
        // would leave a trace in the list.
        KelmoSdkManager.Instance.ShowInterstitial("noaction", false, closed.Add);

        foreach (var message in new[] { "InterstitialClosed", "InterstitialPlayedCallback", "ExitCallback" })
            Assert.Equal(0, a.Fake.SendHostMessage("GlobalA", message, "1"));

        Assert.Empty(closed);
        Assert.False(a.Run.Host.QuitRequested);
    }

    [Fact]
    public void The_facade_and_receiver_are_persistent_objects_made_on_first_use()
    {
        using var a = new AndroidRun();
        var facade = KelmoAdManager.Instance;
        Assert.Same(facade, KelmoAdManager.Instance);
        Assert.Equal("(SingleTon)KelmoAdManager", facade.SceneObject.Name);
        Assert.True(facade.SceneObject.IsMarkedToSurvive);
        // Creating the facade alone must not create the receiver. This check has to stay ahead of
        // OpenEmail, the first operation that needs the manager and brings GlobalA with it.
        Assert.Null(SceneObject.Find("GlobalA"));

        facade.OpenEmail();

        var receiver = SceneObject.Find("GlobalA");
        Assert.NotNull(receiver?.GetComponent<KelmoSdkCallback>());
        Assert.True(receiver!.IsMarkedToSurvive);
        // Setting up the receiver adds no activity call of its own.
        Assert.Equal(["OpenEmail"], a.Fake.ActivityCalls.Select(c => c.Method));
    }

    [Fact]
    public void The_facade_passes_its_operations_through()
    {
        using var a = new AndroidRun();
        var f = KelmoAdManager.Instance;
        // Both answers are scripted before the calls; the two True assertions below show them
        // coming back through the facade.
        a.Fake.Answer("ShowAdTip", true);
        a.Fake.Answer("SkipQQ", true);

        f.ShowBanner(KelmoSdk.BOTTOM, KelmoSdk.PAGE_HOME);
        Assert.True(f.IsShowAdTip());
        Assert.True(f.SkipQQ("42"));
        // A null callback is accepted here and for the video: the request is sent all the same.
        f.ShowInterstitial(KelmoSdk.PAGE_NOACTION, false, null);
        f.ShowVideo(KelmoSdk.PAGE_FREE, true, null);
        f.ShowInterstitialVideoAd(KelmoSdk.PAGE_END_1);
        f.ShowNative(1, 2, 3, 4, KelmoSdk.PAGE_MAIN);
        f.ShowExit(false);
        f.HideBanner();
        f.CallPhone("400");
        f.OnEvent(KelmoSdk.EVENTID_CONTROL_GYROSCOPE);
        f.StartLevel("Level5");
        f.ShowToast("Hello");

        // The list is in call order, one entry per facade call. Some names change on the way:
        // IsShowAdTip sends ShowAdTip, HideBanner sends CloseAd with 2, and ShowToast sends
        // ZendraShowToast. A method without arguments keeps the joining space, as in "ShowAdTip ".
        Assert.Equal(
            ["ShowBanner Int:80 String:home", "ShowAdTip ", "SkipQQ String:42", "ShowInterstitial String:noaction Boolean:false",
             "ShowVideo String:free Boolean:true", "ShowInterstitialVideoAd String:end_1",
             "ShowNative Float:1 Float:2 Float:3 Float:4 String:main", "ShowExit Boolean:false", "CloseAd Int:2",
             "CallPhone String:400", "OnEvent String:control_gyroscope", "StartLevel String:Level5", "ZendraShowToast String:Hello"],
            a.Fake.ActivityCalls.Select(c => c.Method + " " + c.ArgsText));
    }

    [Fact]
    public void The_official_account_opens_from_the_settings_file_without_java_or_the_receiver()
    {
        // With the bridge switched off the address must still open, because this path goes through
        // the host and not through Java.
        using var a = new AndroidRun(kelmoEnabled: false);
        File.WriteAllText(Path.Combine(a.Run.DataFolder, "publisher.json"),
            """{ "OfficialAccountUrl": "https://mp.spotless.test/account", "ServiceEmail": "help@spotless.test" }""");

        KelmoAdManager.Instance.GotoOfficialAccount();

        Assert.Equal("https://mp.spotless.test/account", a.Run.Host.App.LastOpenedAddress);
        Assert.Equal("help@spotless.test", KelmoSdk.SERVICE_EMAIL);
        // A setting that the file does not name reads as an empty string.
        Assert.Equal("", KelmoSdk.SERVICE_QQ);
        Assert.Empty(a.Fake.Calls);
        Assert.Null(SceneObject.Find("GlobalA"));
    }

    [Fact]
    public void An_environment_variable_overrides_the_settings_file()
    {
        // Environment variables belong to the whole process, so the old value is kept and put back
        // even when an assertion fails. Otherwise later tests would read this address in place of
        // their own file.
        var before = Environment.GetEnvironmentVariable(PublisherSettings.OfficialAccountUrlVariable);
        try
        {
            using var a = new AndroidRun();
            File.WriteAllText(Path.Combine(a.Run.DataFolder, "publisher.json"), """{ "OfficialAccountUrl": "https://file.test/" }""");
            Environment.SetEnvironmentVariable(PublisherSettings.OfficialAccountUrlVariable, "https://env.test/page");
            // The variable is set after the run has started, so the settings are read again to
            // take it in.
            PublisherSettings.Reload();

            KelmoAdManager.Instance.GotoOfficialAccount();

            Assert.Equal("https://env.test/page", a.Run.Host.App.LastOpenedAddress);
        }
        finally
        {
            // The run is disposed at the end of the try block, before this line. If the variable
            // did not exist before, the null removes it again.
            Environment.SetEnvironmentVariable(PublisherSettings.OfficialAccountUrlVariable, before);
        }
    }

    /// <summary>
    /// The file, javascript and mailto rows are well-formed addresses refused for their scheme,
    /// while "not an address" is no address at all. The null row writes no file, and the last row
    /// writes text that does not parse as JSON.
    /// </summary>
    [Theory]
    [InlineData(null)]                          // nothing configured
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@spotless.test")]
    [InlineData("not an address")]
    [InlineData("{ broken json")]
    public void The_official_account_opens_only_a_configured_web_address(string? configured)
    {
        using var a = new AndroidRun();
        // The broken text is written raw, while the other values go through the serializer, so
        // that the file is valid JSON and only the address is at fault.
        if (configured == "{ broken json")
            File.WriteAllText(Path.Combine(a.Run.DataFolder, "publisher.json"), configured);
        else if (configured != null)
            File.WriteAllText(Path.Combine(a.Run.DataFolder, "publisher.json"),
                System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["OfficialAccountUrl"] = configured }));

        KelmoAdManager.Instance.GotoOfficialAccount();

        Assert.Null(a.Run.Host.App.LastOpenedAddress);
        // Each refusal must also leave an error in the log; its wording is left open.
        Assert.NotEmpty(a.Run.Errors);
    }
}
