/*
 * Plays the real game scene on a fake Android host and checks which activity calls the level flow
 * and the HUD buttons cause, and in what order. StartGame loads the scene and runs its first
 * frame; a test then usually clears the records, calls GameManager or presses a button, and
 * compares the list from Sent. Order is often proved by making one activity call fail: what was
 * done before it is visible, what comes after is missing. Level reports and interstitials go
 * through Dravo, while the store page and the email button go through publisher A and its object
 * "GlobalA".
 */
using Xunit;
using Game;
using Publisher;
using Spotless.Content;
using Spotless.Content.Meshes;
using Tarn.Host;
using Tarn.Tests.Game;

namespace Tarn.Tests.Publishing;

/// <summary>What the level controller and the HUD send to the publishers, in the real game scene.</summary>
public sealed class GameplayHookTests
{
    /// <summary>The game scene on a host that claims to be Android, after its first frame.</summary>
    private static AndroidRun StartGame(int? storedLevel = null, HostPlatform platform = HostPlatform.Android, bool kelmoEnabled = true)
    {
        var a = new AndroidRun(platform, kelmoEnabled: kelmoEnabled, installContent: SpotlessContent.Install);
        // Stored before the scene loads, because the first level start reads it; set later, it
        // would miss the StartLevel report.
        if (storedLevel is { } level) GameManager.Level = level;
        a.Run.LoadScene(SpotlessContent.GameScene);
        a.Run.Step(1);
        // Levels are prepared apart from the frame loop, so waiting here keeps the tests
        // independent of timing. The call returns the manager, which lets later steps chain on it.
        GameManager.Instance.WaitForPreparedLevels();
        return a;
    }

    /// <summary>
    /// Trims the blank that a call without arguments would leave, so it reads "GotoMarket" and not
    /// "GotoMarket ".
    /// </summary>
    private static List<string> Sent(AndroidRun a) =>
        a.Fake.ActivityCalls.Select(c => (c.Method + " " + c.ArgsText).TrimEnd()).ToList();

    /// <summary>Stored levels and the level the first start reports; the last rows follow the length of the level list.</summary>
    public static TheoryData<int?, string> StoredLevels => new()
    {
        { null, "Level1" },                                              // first run: no level stored
        { 12, "Level12" },
        { LevelObjects.All.Count, "Level" + LevelObjects.All.Count },    // the last level object
        { LevelObjects.All.Count + 1, "Level1" },                        // beyond the list: wrapped before the report
        { 0, "Level1" },                                                 // below the list (a damaged or edited file)
        { -7, "Level1" },
    };

    [Theory]
    [MemberData(nameof(StoredLevels))]
    public void The_first_level_start_reports_the_stored_level(int? stored, string report)
    {
        using var a = StartGame(stored);

        // The single entry also shows that starting the game asks for no ad and sends nothing
        // through publisher A.
        Assert.Equal(["StartLevel String:" + report], Sent(a));
        Assert.Equal([AndroidRun.CallLine("StartLevel")], a.CallLines);
        Assert.NotNull(SceneObject.Find("Global"));
        Assert.Empty(a.Run.Errors);
    }

    [Fact]
    public void Reload_sends_no_level_start_report_while_next_stage_and_play_video_do()
    {
        using var a = StartGame();
        var gm = GameManager.Instance;
        // Drops the Level1 report of the scene start, so the lists below hold only what the test
        // itself causes.
        a.Fake.ClearRecords();
        var starts = 0;
        // Counts level starts inside the game, to set them against the reports sent to the host.
        GameManager.OnGameStartAction counted = () => starts++;
        GameManager.OnGameStart += counted;
        try
        {
            gm.Reload();
            a.Run.Step(1);
            Assert.Empty(Sent(a));

            gm.NextStage();
            a.Run.Step(1);
            gm.WaitForPreparedLevels().PlayVideo();
            a.Run.Step(1);
            gm.Reload();
            a.Run.Step(1);

            Assert.Equal(["StartLevel String:Level2", "StartLevel String:Level3"], Sent(a));
            // Four starts (Reload, NextStage, PlayVideo, Reload) but only two reports: a Reload
            // starts the same level again and must not be counted as a new one by the host.
            Assert.Equal(4, starts);
        }
        finally { GameManager.OnGameStart -= counted; }
    }

    [Fact]
    public void The_level_start_report_goes_out_after_the_old_object_is_let_go_and_before_the_new_one_exists()
    {
        using var a = StartGame();
        var gm = GameManager.Instance;
        var old = gm.TargetObject!;
        // A failing report stops NextStage halfway, which makes the state at that very moment
        // visible.
        a.Fake.Fail("StartLevel");

        Assert.ThrowsAny<Exception>(gm.NextStage);

        Assert.Same(old, gm.TargetObject);          // nothing new placed
        // Destruction takes effect with the next frame, so the flag is checked after a step.
        a.Run.Step(1);
        Assert.True(old.IsDestroyed);               // but the old one was already on its way out
        Assert.Null(SceneObject.Find(LevelObjects.All[1].Name));
    }

    [Fact]
    public void Game_over_logs_asks_for_the_success_interstitial_and_reports_the_level_just_played_each_time()
    {
        using var a = StartGame(storedLevel: 3);
        var gm = GameManager.Instance;
        a.Fake.ClearRecords();
        // Remembers how many lines the scene start has logged, so that only later ones are
        // compared.
        var logged = a.Run.InfoLines.Count();
        var sentAtEvent = new List<int>();
        // Notes how many activity calls exist when the event fires: 0 the first time, and 2 the
        // second time, left by the first round.
        GameManager.OnGameOverAction watch = _ => sentAtEvent.Add(a.Fake.ActivityCalls.Count);
        GameManager.OnGameOver.Add(watch);
        try
        {
            gm.GameOver();
            gm.GameOver();                          // nothing guards against a second call
        }
        finally { GameManager.OnGameOver.Remove(watch); }

        Assert.Equal([0, 2], sentAtEvent);          // the event comes before the calls
        Assert.Equal(["ShowInterstitial String:success Int:0", "FinishLevel String:Level3",
                      "ShowInterstitial String:success Int:0", "FinishLevel String:Level3"], Sent(a));
        var lines = a.Run.InfoLines.Skip(logged).Where(l => l == "Dravo" || l.StartsWith(HostActivitySdk.CALL_TEXT, StringComparison.Ordinal));
        Assert.Equal(["Dravo", AndroidRun.CallLine("ShowInterstitial"), AndroidRun.CallLine("FinishLevel"),
                      "Dravo", AndroidRun.CallLine("ShowInterstitial"), AndroidRun.CallLine("FinishLevel")], lines);

        // GameOver does not advance the level, so both reports name Level3; only NextStage moves
        // on to Level4.
        gm.NextStage();
        Assert.Equal("StartLevel String:Level4", Sent(a)[^1]);
    }

    [Fact]
    public void The_confetti_plays_before_the_interstitial_and_the_finish_report_comes_last()
    {
        using var a = StartGame();
        var confetti = SceneObject.Find("WinConfetti")!.GetComponent<ParticleEffect>()!;
        Assert.False(confetti.IsPlaying);
        a.Fake.ClearRecords();
        // The failure cuts GameOver off at the interstitial: confetti and the log line are already
        // there, while FinishLevel is absent and therefore comes later.
        a.Fake.Fail("ShowInterstitial");

        Assert.ThrowsAny<Exception>(GameManager.Instance.GameOver);

        Assert.True(confetti.IsPlaying);
        Assert.Contains("Dravo", a.Run.InfoLines);
        Assert.Equal(["ShowInterstitial String:success Int:0"], Sent(a));
    }

    [Fact]
    public void The_store_page_opens_through_publisher_A_and_its_answer_hides_the_prize_panel()
    {
        using var a = StartGame();
        var gm = GameManager.Instance;
        // The prize panel is replaced by a plain object, so that its active flag can be watched
        // directly.
        var prise = new SceneObject("Prise");
        gm.Prise = prise;
        a.Fake.ClearRecords();

        gm.GotoMarket();

        Assert.Equal(["GotoMarket"], Sent(a));
        Assert.True(prise.ActiveSelf);              // hidden only when the host reports back
        // Publisher A listens on an object of its own, "GlobalA"; the same message sent to
        // "Global" would not reach it.
        a.Fake.SendHostMessage("GlobalA", "GotoMarketCallback", "com.spotless.game");
        Assert.False(prise.ActiveSelf);
    }

    [Fact]
    public void The_about_panel_buttons_open_the_store_page_and_the_email_composer()
    {
        using var a = StartGame();
        SceneObject.FindComponent<UIIManager>()!.ShowAbouts();
        a.Run.Step(1);
        a.Fake.ClearRecords();

        foreach (var button in new[] { "EmailButton", "StoreButton" })
        {
            // Press and release are each followed by a step, because a click needs the UI to see
            // both states in separate frames.
            a.Run.Press(SceneObject.Find(button)!.GetComponent<RectNode>()!.ScreenCenter);
            a.Run.Step(1);
            a.Run.Release();
            a.Run.Step(1);
        }

        Assert.Equal(["OpenEmail", "GotoMarket"], Sent(a));
        // This OpenEmail takes no arguments, unlike the one with three texts in publisher B's
        // bridge; the recipient is up to the host.
        Assert.Empty(a.Fake.ActivityCalls[0].Args);
        Assert.Empty(a.Run.Errors);
    }

    [Fact]
    public void With_publisher_A_off_as_configured_the_buttons_send_nothing_and_the_prize_panel_stays()
    {
        using var a = StartGame(kelmoEnabled: false);
        var gm = GameManager.Instance;
        var prise = new SceneObject("Prise");
        gm.Prise = prise;
        a.Fake.ClearRecords();

        gm.GotoMarket();
        // Called directly instead of through the button, since only the missing activity call
        // matters here.
        SceneObject.FindComponent<UIIManager>()!.SkipEmail();
        a.Run.Step(1);

        Assert.Empty(a.Fake.ActivityCalls);
        // With no call there is no answer from the host either, and only that answer hides the
        // panel.
        Assert.True(prise.ActiveSelf);
        Assert.Empty(a.Run.Errors);
    }

    [Fact]
    public void Off_android_every_hook_is_a_silent_no_op_and_the_level_flow_goes_on()
    {
        using var a = StartGame(platform: HostPlatform.Desktop);
        var gm = GameManager.Instance;
        var first = gm.TargetObject!.Name;

        gm.GameOver();
        gm.NextStage();
        a.Run.Step(1);
        gm.WaitForPreparedLevels().Reload();
        gm.GotoMarket();
        SceneObject.FindComponent<UIIManager>()!.SkipEmail();
        a.Run.TapKey(Key.Escape);
        // 70 steps of half a second make 35 s of game time.
        a.Run.Step(70, 0.5f);                       // past the idle threshold

        Assert.Equal(LevelObjects.All[0].Name, first);
        Assert.Equal(LevelObjects.All[1].Name, gm.TargetObject!.Name);
        // Only NextStage raised the level; GameOver and Reload left it alone, so the game ends on
        // the second level object with nothing sent, looked up or logged.
        Assert.Equal(2, GameManager.Level);
        Assert.Empty(a.Fake.Calls);
        Assert.Empty(a.Fake.Lookups);
        Assert.Empty(a.CallLines);
        Assert.Empty(a.Run.Errors);
        Assert.False(a.Run.Host.QuitRequested);
    }
}
