/*
 * Drives the Dravo manager, its message receiver and its facade against a recording fake of the
 * host activity. An AndroidRun must exist before DravoSdkManager.Instance or
 * DravoAdManager.Instance is touched, because those singletons attach to the host that is current
 * at that moment. Calls go out through the manager or facade and are read back from ActivityCalls.
 * Answers come in through SendHostMessage to the scene object "Global", which finds its handler by
 * method name and runs the stored callback. Time moves only by AdvanceTo, so the pacing limits can
 * be checked to half a second.
 */
using Xunit;
using Publisher;
using Tarn.Host;

namespace Tarn.Tests.Publishing;

/// <summary>Publisher B's manager, receiver and facade: pacing, callbacks, host answers, counted events.</summary>
public sealed class DravoSdkManagerTests
{
    /// <summary>
    /// Filters by method name so that other activity calls do not disturb the count; the argument
    /// text carries kinds as well as values, so a changed overload shows up too.
    /// </summary>
    private static List<string> Shown(AndroidRun a) =>
        a.Fake.ActivityCalls.Where(c => c.Method == "ShowInterstitial").Select(c => c.ArgsText).ToList();

    /// <summary>
    /// The rows sit on both sides of strict comparisons. If "more than" became "at least", the rows
    /// (0, 90), (149, 240) and (300, 420) would flip: at 240 the limit would already be 120 s and
    /// the 91 s since the last show would no longer do.
    /// </summary>
    [Theory]
    // first shown at, second asked at, second shown? (the manager starts at 0)
    [InlineData(0, 90, false)]     // 90 s is not more than 90 s
    [InlineData(0, 90.5, true)]
    [InlineData(0, 91, true)]
    [InlineData(149, 240, true)]   // 240 s since start is not more than 240: still 90 s
    [InlineData(150, 241, false)]  // past 240 s since start: 120 s, and 91 s passed
    [InlineData(300, 400, false)]  // 100 s after the last show
    [InlineData(300, 420, false)]  // 120 s is not more than 120 s
    [InlineData(300, 420.5, true)]
    public void Interstitials_of_one_custom_value_are_paced_on_time_since_start(double first, double second, bool shows)
    {
        using var a = new AndroidRun();
        // Created before the clock moves, so the manager's start time is 0 and the seconds in the
        // rows are also seconds since start.
        var manager = DravoSdkManager.Instance;
        var closed = new List<int>();

        a.AdvanceTo(first);
        manager.ShowInterstitial("success", 5, closed.Add);
        Assert.Equal(["String:success Int:0 Int:5"], Shown(a));
        // A shown interstitial keeps its callback waiting for the closing message, so nothing has
        // run yet.
        Assert.Empty(closed);

        a.AdvanceTo(second);
        manager.ShowInterstitial("success", 5, closed.Add);

        Assert.Equal(shows ? 2 : 1, Shown(a).Count);
        // A refused request runs its own callback at once with the custom value 5, so the game
        // flow that waits for it goes on; an allowed one waits for a message that this test does
        // not send.
        Assert.Equal(shows ? [] : [5], closed);
    }

    [Fact]
    public void Pacing_counts_from_the_manager_start_and_from_the_last_shown_interstitial_per_value()
    {
        using var a = new AndroidRun();
        // The clock stands at 100 when the manager is created. Measured from zero, second 331
        // would be past the 240 s mark and need 120 s; measured from the manager's start it is 231
        // s, so 90 s is enough.
        a.AdvanceTo(100);
        var manager = DravoSdkManager.Instance;
        var first = new List<int>();
        var second = new List<int>();

        a.AdvanceTo(240);
        manager.ShowInterstitial("success", 5, first.Add);
        manager.ShowInterstitial("pause", 4, null);            // another value is paced on its own
        // Only 60 s after the show at 240, so this request is refused although the "pause"
        // interstitial in between went through.
        a.AdvanceTo(300);
        manager.ShowInterstitial("success", 5, second.Add);    // paced out: runs at once, keeps the first callback
        Assert.Equal([5], second);

        a.AdvanceTo(331);                                       // 231 s since the manager started: 90 s apply
        manager.ShowInterstitial("success", 5, null);           // 91 s after the last shown, not after the refused one

        // Three lines for four requests: the one refused at 300 sends nothing to the activity.
        Assert.Equal(["String:success Int:0 Int:5", "String:pause Int:0 Int:4", "String:success Int:0 Int:5"], Shown(a));
    }

    [Fact]
    public void A_paced_out_request_leaves_the_stored_callback_for_the_closing_message()
    {
        using var a = new AndroidRun();
        var manager = DravoSdkManager.Instance;
        var shown = new List<int>();
        var refused = new List<int>();
        manager.ShowInterstitial("success", 5, shown.Add);
        a.AdvanceTo(10);
        manager.ShowInterstitial("success", 5, refused.Add);

        // The refused callback already ran when it was asked for and was not stored. Had it
        // replaced the stored one, this message would leave shown empty and give refused a second
        // 5.
        a.Fake.SendHostMessage("Global", "InterstitialClosed", "5");

        Assert.Equal([5], shown);
        Assert.Equal([5], refused);
    }

    [Fact]
    public void Each_callback_slot_keeps_the_latest_request_and_is_not_cleared_by_running()
    {
        using var a = new AndroidRun();
        var manager = DravoSdkManager.Instance;
        var first = new List<int>();
        var second = new List<int>();
        // Both videos use the same page but different custom values, which shows that there is one
        // slot for videos and not one per value: the second request replaces the first callback.
        manager.PlayVideo(0, "double", first.Add);
        manager.PlayVideo(1, "double", second.Add);

        a.Fake.SendHostMessage("Global", "VedioPlayedCallback", "1");
        // Sent twice on purpose: the second delivery runs the same callback again, which gives [1,
        // 1].
        a.Fake.SendHostMessage("Global", "VedioPlayedCallback", "1");

        Assert.Empty(first);
        Assert.Equal([1, 1], second);
        Assert.Equal(["Int:0 String:double", "Int:1 String:double"],
            a.Fake.ActivityCalls.Where(c => c.Method == "ShowVideo").Select(c => c.ArgsText));
    }

    /// <summary>
    /// Surrounding white space and a leading plus sign are accepted, while a decimal point, an
    /// inner blank, a hex prefix or a value beyond the int range is refused. The value passed on is
    /// the parsed one, not the one given in the request: "5" runs the callback with 5 although 6
    /// was asked for.
    /// </summary>
    [Theory]
    [InlineData("6", 6, true)]
    [InlineData(" 6 ", 6, true)]
    [InlineData("\t6\n", 6, true)]
    [InlineData("5", 5, false)]
    [InlineData("+5", 5, false)]
    [InlineData("abc", null, false)]
    [InlineData("", null, false)]
    [InlineData("6.0", null, false)]
    [InlineData("6 6", null, false)]
    [InlineData("0x6", null, false)]
    [InlineData("99999999999", null, false)]
    public void InterstitialClosed_reads_the_custom_value_and_quits_on_6_after_the_callback(string text, int? ran, bool quits)
    {
        using var a = new AndroidRun();
        var closed = new List<int>();
        var quitBefore = new List<bool>();
        DravoSdkManager.Instance.ShowInterstitial("exit", 6, v =>
        {
            // Records the quit flag from inside the callback; a true here would mean that the host
            // was told to quit before the game had its turn.
            quitBefore.Add(a.Run.Host.QuitRequested);
            closed.Add(v);
        });

        a.Fake.SendHostMessage("Global", "InterstitialClosed", text);

        Assert.Equal(ran is { } v ? [v] : [], closed);
        Assert.DoesNotContain(true, quitBefore);
        Assert.Equal(quits, a.Run.Host.QuitRequested);
        // The error line appears exactly in the rows where no number could be read, so a bad
        // message leaves a trace instead of vanishing.
        Assert.Equal(ran == null, a.Run.Errors.Any(e => e.StartsWith("InterstitialClosed: the argument", StringComparison.Ordinal)));

        // A message that was not a number changed nothing: the stored callback still answers.
        a.Fake.SendHostMessage("Global", "InterstitialClosed", "2");
        // This also holds for the rows that ran the callback, because running it does not empty
        // the slot.
        Assert.Equal(2, closed.Last());
    }

    [Theory]
    [InlineData("1", true)]
    [InlineData(" 1 ", true)]
    [InlineData("0", false)]
    [InlineData("2", false)]
    [InlineData("one", false)]
    [InlineData("", false)]
    public void ExitCallback_quits_on_1_only(string text, bool quits)
    {
        using var a = new AndroidRun();
        // Touching Instance creates the "Global" object with its receiver; without it the message
        // would reach nobody and the rows that expect no quit would pass for the wrong reason.
        _ = DravoSdkManager.Instance;

        a.Fake.SendHostMessage("Global", "ExitCallback", text);

        Assert.Equal(quits, a.Run.Host.QuitRequested);
    }

    [Theory]
    [InlineData(" 7 ", 7)]
    [InlineData("x7", null)]
    public void VedioPlayedCallback_reads_the_custom_value(string text, int? ran)
    {
        using var a = new AndroidRun();
        var played = new List<int>();
        DravoSdkManager.Instance.PlayVideo(7, "double", played.Add);

        a.Fake.SendHostMessage("Global", "VedioPlayedCallback", text);

        // "x7" is not a number, so the callback must not run at all, not even with a default of 0.
        Assert.Equal(ran is { } v ? [v] : [], played);
    }

    [Fact]
    public void Messages_without_effect_do_nothing_and_the_exit_value_quits_without_a_callback()
    {
        using var a = new AndroidRun();
        _ = DravoSdkManager.Instance;
        // The returned 1 is the number of receivers reached: the method must exist on the
        // receiver, or the host's message would be logged as a miss.
        Assert.Equal(1, a.Fake.SendHostMessage("Global", "GiftPlayedCallback", "anything"));
        // The value 6 quits only through the closing message; the same value in the played message
        // has no effect.
        Assert.Equal(1, a.Fake.SendHostMessage("Global", "InterstitialPlayedCallback", "6"));
        Assert.False(a.Run.Host.QuitRequested);

        // No interstitial was requested, so the callback slot is still null; the exit value has to
        // get past that and still quit.
        DravoSdkManager.Instance.InvokeIntersectCallback(DravoSdkManager.INTERSECT_CUSTOM_EXIT);
        Assert.True(a.Run.Host.QuitRequested);
    }

    [Fact]
    public void The_manager_and_facade_come_up_once_with_their_persistent_objects()
    {
        using var a = new AndroidRun();
        // Nothing is created with the host itself; the first use of the facade below brings up
        // both persistent objects.
        Assert.Null(SceneObject.Find("Global"));

        var facade = DravoAdManager.Instance;
        facade.StartLevel("Level1");
        facade.FinishLevel("Level1");

        Assert.Same(DravoSdkManager.Instance, DravoSdkManager.Instance);
        Assert.Single(a.Run.Host.FindObjects(o => o.Name == "Global"));
        var global = SceneObject.Find("Global")!;
        Assert.NotNull(global.GetComponent<DravoSdkCallback>());
        Assert.True(global.IsMarkedToSurvive);
        Assert.Equal("(Singlton)DravoAdManager", facade.SceneObject.Name);
        Assert.True(facade.SceneObject.IsMarkedToSurvive);
        // One class lookup and one field read for the whole test: the activity is fetched when the
        // manager comes up and then reused by StartLevel and FinishLevel.
        Assert.Equal(["FindClass " + JavaBridge.PlayerClass, "GetStatic " + JavaBridge.ActivityField], a.Fake.Lookups);
    }

    [Fact]
    public void A_new_host_gets_a_manager_of_its_own()
    {
        DravoSdkManager old;
        // The inner scope disposes the first host before the second one is created, so the second
        // Instance call has to notice the change of host.
        using (var a = new AndroidRun())
        {
            old = DravoSdkManager.Instance;
        }
        using var b = new AndroidRun();
        var fresh = DravoSdkManager.Instance;
        fresh.CurDravoSdk.ShowExit();

        Assert.NotSame(old, fresh);
        // The call made through the fresh manager lands on the second host's activity, so its
        // bridge is bound to that host and not to the disposed one.
        Assert.Single(b.Fake.ActivityCalls);
        Assert.NotNull(SceneObject.Find("Global"));
    }

    [Theory]
    [InlineData(false, "HasBanner")]
    [InlineData(true, "HasBanner ShowBanner")]
    public void The_facade_shows_a_banner_only_when_one_is_ready(bool ready, string calls)
    {
        using var a = new AndroidRun();
        a.Fake.Answer("HasBanner", ready);

        DravoAdManager.Instance.ShowBanner(DravoSdk.TOP, DravoSdk.PAGE_MAIN);

        // HasBanner is asked first in both rows; ShowBanner follows only on a true answer, which
        // is why its arguments are read from index 1.
        Assert.Equal(calls, string.Join(" ", a.Fake.ActivityCalls.Select(c => c.Method)));
        if (ready) Assert.Equal("Int:48 String:main", a.Fake.ActivityCalls[1].ArgsText);
    }

    [Fact]
    public void The_facade_passes_its_operations_through()
    {
        using var a = new AndroidRun();
        var f = DravoAdManager.Instance;
        var played = new List<int>();

        f.ShowInterstitial(DravoSdk.PAGE_SUCCESS);
        f.PlayVideo(DravoSdkManager.VEDIO_CUSTOM_ADDMONEY, DravoSdk.PAGE_DOUBLE, played.Add);
        f.ShowExit();
        f.ShowNative(1f, 2f, 3f, 4f, DravoSdk.PAGE_PAUSE);
        f.VibrateMultiply([5, 6], 0);
        f.VibrateOneShot(7, 8);
        f.SetShowHomeInterstitial(false);
        f.OpenEmail("to", "subject", "text");
        f.FailLevel("Level2");
        f.HideBanner();
        f.HideNative();
        f.CloseVibrate();
        f.ShowGoogleEvaluatePage();

        // Calls without arguments keep a trailing blank, since the method name and an empty
        // argument text are joined with a space. The one-argument ShowInterstitial sends ad type 0
        // and no custom value.
        Assert.Equal(
            ["ShowInterstitial String:success Int:0", "ShowVideo Int:1 String:double", "ShowExit ",
             "ShowNative Float:1 Float:2 Float:3 Float:4 String:pause", "VibrateMultiply LongArray:[5,6] Int:0",
             "VibrateOneShot Long:7 Int:8", "SetShowHomeInterstitial Boolean:false",
             "OpenEmail String:to String:subject String:text", "FailLevel String:Level2", "HideBanner ", "HideNative ",
             "CloseVibrate ", "ShowGoogleEvaluatePage "],
            a.Fake.ActivityCalls.Select(c => c.Method + " " + c.ArgsText));
        // The callback given to the facade ends up in the manager's video slot, so the ordinary
        // host message answers it.
        a.Fake.SendHostMessage("Global", "VedioPlayedCallback", "1");
        Assert.Equal([1], played);
    }

    [Fact]
    public void A_counted_event_reaches_the_host_once_per_installation()
    {
        // A folder name of its own keeps parallel or aborted runs from sharing preferences, which
        // would make a counted event look already sent.
        var folder = Path.Combine(Path.GetTempPath(), "spotless-events-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (var a = new AndroidRun(dataFolder: folder))
            {
                DravoAdManager.Instance.TrackEvent("first_clean", true);
                DravoAdManager.Instance.TrackEvent("first_clean", true);
                DravoAdManager.Instance.TrackEvent("tap", false);
                DravoAdManager.Instance.TrackEvent("tap", false);

                // With the flag true the second "first_clean" is swallowed; with false both "tap"
                // events go out and no key is stored for them.
                Assert.Equal(["String:first_clean", "String:tap", "String:tap"],
                    a.Fake.ActivityCalls.Where(c => c.Method == "TrackAdjustEvent").Select(c => c.ArgsText));
                Assert.Equal(1, Prefs.GetInt("EventIDfirst_clean"));
                Assert.False(Prefs.HasKey("EventIDtap"));
                // saved at once, not at the end of the frame
                Assert.Contains("EventIDfirst_clean", File.ReadAllText(a.Run.Host.Preferences.FilePath));
            }
            // A second host on the same folder stands for the next start of the installed game:
            // "first_clean" is found in the stored preferences and held back, while the new name
            // "other" passes.
            using (var b = new AndroidRun(dataFolder: folder))
            {
                DravoAdManager.Instance.TrackEvent("first_clean", true);
                DravoAdManager.Instance.TrackEvent("other", true);

                Assert.Equal(["String:other"], b.Fake.ActivityCalls.Select(c => c.ArgsText));
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }
}
