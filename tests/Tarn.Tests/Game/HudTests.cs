using Game;
using Spotless.Content;
using Spotless.Content.Fonts;
using Spotless.Content.Meshes;
using Spotless.Content.Scenes.Hud;
using TARN;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Game;

public class HudTests
{
    private static (HeadlessRunner run, UIIManager hud) StartGame()
    {
        var run = new HeadlessRunner(SpotlessContent.Install);
        LanguageManager.ClearToNull();
        run.LoadScene(SpotlessContent.GameScene);
        run.Step(2);
        return (run, SceneObject.FindComponent<UIIManager>()!);
    }

    [Theory]
    [InlineData(0f, "10%", -550.8f, false)]
    [InlineData(0.5f, "60%", -244.8f, true)]
    [InlineData(0.9f, "100%", 0f, true)]
    [InlineData(0.95f, "100%", 0f, true)]
    public void A_clean_share_moves_the_bar_target_and_the_percentage(float share, string text, float target, bool next)
    {
        var (run, hud) = StartGame();
        using var _ = run;
        hud.UpdateCleanStatus(share);
        Assert.Equal(text, hud.perfectScoreText!.Text);
        Assert.Equal(target, hud.xPos, 3);
        Assert.Equal(next, hud.nextLevelButton!.ActiveSelf);
        run.Step(60);
        Assert.Equal(target, hud.progressImage!.Rect!.AnchoredPosition.X, 1); // slid there a fifth per frame
    }

    [Fact]
    public void Half_clean_shows_one_progress_star_half_a_second_later()
    {
        var (run, hud) = StartGame();
        using var _ = run;
        Cleaner.clean = 0.5f;
        hud.UpdateCleanStatus(0.5f);
        var stars = hud.progressStars!.stars;
        run.Step(29, 1f / 60f);
        Assert.False(stars[0].ActiveSelf);
        run.Step(2, 1f / 60f);
        Assert.True(stars[0].ActiveSelf);
        Assert.False(stars[1].ActiveSelf);
        run.Step(60);
        Assert.False(stars[1].ActiveSelf);
    }

    [Theory]
    [InlineData(0.85f, true, "95%")]
    [InlineData(0.75f, false, null)]
    public void The_perfect_score_follows_the_clean_level_when_the_first_stroke_ended(float share, bool shown, string? text)
    {
        var (run, hud) = StartGame();
        using var _ = run;
        Cleaner.clean = share;
        hud.UpdatePerfectScore(true);
        hud.UpdatePerfectScore(false); // the stroke ends here
        Cleaner.clean = 0.9f;
        hud.GameOver(3);
        Assert.Equal(shown, hud.perfectScore!.ActiveSelf);
        if (text != null) Assert.Equal(text, hud.perfectScoreResult!.Text);
        Assert.True(hud.gameOverPanel!.ActiveSelf);
        Assert.False(hud.gameplayPanel!.ActiveSelf);

        // The tip on how to earn a perfect score stands in its place when there is none.
        run.Step(1);
        var tip = hud.gameOverPanel.Node.FindChild("ResultCard/PerfectTip")!.SceneObject;
        Assert.Equal(!shown, tip.ActiveSelf);
    }

    [Fact]
    public void Star_rows_show_at_most_three_and_zero_hides_none()
    {
        var (run, hud) = StartGame();
        using var _ = run;
        hud.GameOver(0);
        var row = hud.stars!;
        row.Show(5);
        run.Step(120);
        Assert.All(row.stars, s => Assert.True(s.ActiveSelf));
        row.Show(0);
        run.Step(60);
        Assert.All(row.stars, s => Assert.True(s.ActiveSelf));
        row.Hide();
        Assert.All(row.stars, s => Assert.False(s.ActiveSelf));
    }

    [Fact]
    public void Level_labels_join_the_level_text_and_the_number_and_follow_the_language()
    {
        var (run, hud) = StartGame();
        using var _ = run;
        var lang = LanguageManager.Instance;
        var completed = hud.gameOverPanel!.Node.FindChild("ResultHeader/LevelCompleted")!.SceneObject.GetComponent<UiText>()!;
        Assert.Equal(lang.GetValue(2000003) + "1", hud.currentLevel!.Text);
        hud.gameOverPanel.SetActive(true);
        Assert.Equal("Level 1 completed!", completed.Text);
        hud.gameOverPanel.SetActive(false);
        var englishSetting = hud.Setting!.Text;
        lang.ChangeLanguageType(LanguageType.Chinese);
        run.Step();
        Assert.Equal(lang.GetValue(2000003) + "1", hud.currentLevel.Text);
        hud.gameOverPanel.SetActive(true);
        Assert.Equal("第 1 关完成！", completed.Text);
        Assert.NotEqual(englishSetting, hud.Setting.Text);
        hud.nextLevelButton!.SetActive(true); // hidden labels catch up when shown
        Assert.Equal(lang.GetValue(2000004), hud.Next!.Text);
        Assert.Equal("篮球", hud.objectCleanedName!.Text);
        lang.ChangeLanguageType(LanguageType.English);
    }

    [Fact]
    public void The_settings_toggle_and_the_game_over_closes_them()
    {
        var (run, hud) = StartGame();
        using var _ = run;
        hud.Settings();
        Assert.True(hud.settingsPanel!.ActiveSelf);
        Assert.True(hud.AboutsBtn!.ActiveSelf);
        hud.GameOver(3);
        Assert.False(hud.settingsPanel.ActiveSelf);
        hud.ShowAbouts();
        Assert.True(hud.AboutsPanel!.ActiveSelf);
        hud.CloseAbouts();
        Assert.False(hud.AboutsPanel.ActiveSelf);
        hud.ChangeNameToCN("NotAnObject");
        Assert.NotEqual("NotAnObject", hud.objectCleanedName!.Text);
    }

    private static float Alpha(ClipAnimator? anim) => anim!.SceneObject.GetComponent<GroupFader>()!.Alpha;

    /// <summary>
    /// Stored level, the level the next-level start goes to (on, and round from the last to the first), and
    /// whether the level ended first or was left while playing (the video panel's skip).
    /// </summary>
    public static TheoryData<int, int, bool> LevelStarts => new()
    {
        { 1, 2, true },
        { LevelObjects.All.Count, 1, true },
        { 1, 2, false },
    };

    [Theory]
    [MemberData(nameof(LevelStarts))]
    public void A_new_level_shows_its_untouched_object_from_its_first_frame(int stored, int next, bool ended)
    {
        using var run = new HeadlessRunner(SpotlessContent.Install);
        run.Host.Preferences.SetInt(GameManager.LevelKey, stored);
        run.LoadScene(SpotlessContent.GameScene);
        run.Step(2);
        var gm = GameManager.Instance.WaitForPreparedLevels();
        var hud = SceneObject.FindComponent<UIIManager>()!;
        var bar = hud.progressImage!.Rect!;
        var stars = hud.progressStars!.stars;

        // The level ends almost clean, its first stroke still on; the last cleaning step starts a star row.
        hud.UpdatePerfectScore(true);
        Cleaner.clean = 0.9f;
        hud.UpdateCleanStatus(0.9f);
        run.Step(120);
        Assert.All(stars, s => Assert.True(s.ActiveSelf));
        Assert.Equal("100%", hud.perfectScoreText!.Text);
        hud.UpdateCleanStatus(0.9f);
        if (ended) gm.GameOver();
        gm.NextStage();

        // The last level's share may still be in place when the HUD hears of the start: what it shows is the new level's.
        Assert.Equal(next, GameManager.Level);
        Assert.Equal("10%", hud.perfectScoreText.Text);
        Assert.Equal(-550.8f, bar.AnchoredPosition.X, 2);
        Assert.All(stars, s => Assert.False(s.ActiveSelf));
        Assert.False(hud.nextLevelButton!.ActiveSelf);
        run.Step(1);
        Assert.Equal(0f, Alpha(hud.perfectScoreAnim));
        Assert.Equal(-550.8f, bar.AnchoredPosition.X, 2);
        run.Step(90); // the star row begun on the last level shows nothing on this one
        Assert.All(stars, s => Assert.False(s.ActiveSelf));
        Assert.Equal("10%", hud.perfectScoreText.Text);

        // The same, whichever order the level-start handlers run in.
        Cleaner.clean = 0.9f;
        hud.UpdateCleanStatus(0.9f);
        hud.Start();
        Assert.Equal("10%", hud.perfectScoreText.Text);
        Assert.Equal(-550.8f, hud.xPos, 2);
        Assert.Empty(run.Errors);
    }

    /// <summary>Whether the first stroke is still on, the clean share, and whether lifting now earns the perfect score.</summary>
    [Theory]
    [InlineData(true, 0.85f, true)]     // 95%
    [InlineData(true, 0.9f, true)]      // 100%, the level's last step
    [InlineData(true, 0.75f, false)]    // 85%: not yet
    [InlineData(false, 0.85f, false)]   // the first stroke ended before
    public void The_hint_says_when_lifting_earns_the_perfect_score_and_the_result_keeps_the_promise(bool strokeOn, float share, bool hint)
    {
        var (run, hud) = StartGame();
        using var _ = run;
        if (!strokeOn)
        {
            hud.UpdatePerfectScore(true);
            Cleaner.clean = 0.3f;
            hud.UpdatePerfectScore(false);
        }
        else hud.UpdatePerfectScore(true);
        Cleaner.clean = share;
        hud.UpdateCleanStatus(share);
        run.Step(30);
        Assert.Equal(hint ? 1f : 0f, Alpha(hud.perfectHintAnim));
        var text = hud.perfectHintAnim!.SceneObject.GetComponentInChildren<UiText>()!.Text;
        Assert.Equal("Lift your finger now for a Perfect score!", text);

        // Lifting now: the hint goes, and the result shows the perfect score exactly when it was promised.
        hud.UpdatePerfectScore(false);
        run.Step(30);
        Assert.Equal(0f, Alpha(hud.perfectHintAnim));
        hud.GameOver(3);
        Assert.Equal(hint, hud.perfectScore!.ActiveSelf);
        // A stale write of the flag (the water gun's reset at the next level start) changes nothing.
        hud.UpdatePerfectScore(false);
        Assert.Equal(strokeOn ? share + 0.1f : 0.4f, hud.perfectClean, 5);
    }

    [Fact]
    public void The_hint_leaves_with_the_level_and_is_not_shown_at_the_next_start()
    {
        var (run, hud) = StartGame();
        using var _ = run;
        GameManager.Instance.WaitForPreparedLevels();
        hud.UpdatePerfectScore(true);
        Cleaner.clean = 0.9f;
        hud.UpdateCleanStatus(0.9f);
        run.Step(30);
        Assert.Equal(1f, Alpha(hud.perfectHintAnim));
        GameManager.Instance.GameOver(); // the stroke is still on as the level ends
        run.Step(1);
        GameManager.Instance.NextStage();
        run.Step(1);
        Assert.Equal(0f, Alpha(hud.perfectHintAnim));
        Assert.Equal(0f, Alpha(hud.perfectScoreAnim));
    }

    [Theory]
    [InlineData(false, 0.55f)] // one star earned
    [InlineData(true, 0.85f)]  // two stars, the first stroke on, the hint up
    public void Cleaning_steps_at_the_same_star_count_start_no_new_star_rows_and_allocate_nothing(bool strokeOn, float share)
    {
        var (run, hud) = StartGame();
        using var _ = run;
        hud.UpdatePerfectScore(strokeOn);
        Cleaner.clean = share;
        hud.UpdateCleanStatus(share); // the star row starts here
        run.Step(1);
        long Steps(int from, int to)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = from; i < to; i++)
            {
                hud.UpdateCleanStatus(share + (i % 40) * 0.0001f); // the percentage moves a little, the star count stays
                run.Step(1);
            }
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, Steps(1, 26)); // before the first star is due
        Steps(26, 120);                // the stars come up, half a second apart, each with its chime
        Assert.Equal(GameManager.Stars(), hud.progressStars!.stars.Count(s => s.ActiveSelf));
        Assert.Equal(0, Steps(120, 360));
    }

    /// <summary>The publisher settings file, the about panel's button, the address it opens and the notice it shows instead.</summary>
    public static TheoryData<string?, string, string?, int?> DesktopButtons => new()
    {
        { null, "EmailButton", null, HudTextKeys.EmailUnavailable },
        { null, "StoreButton", null, HudTextKeys.StoreUnavailable },
        { """{ "ServiceEmail": "help@spotless.test" }""", "EmailButton", "mailto:help@spotless.test", null },
        { """{ "ServiceEmail": "mailto:help@spotless.test" }""", "EmailButton", "mailto:help@spotless.test", null },
        { """{ "OfficialAccountUrl": "https://mp.spotless.test/account" }""", "StoreButton", "https://mp.spotless.test/account", null },
        // The e-mail address does not serve the store, nor the page the e-mail.
        { """{ "ServiceEmail": "help@spotless.test" }""", "StoreButton", null, HudTextKeys.StoreUnavailable },
        { """{ "OfficialAccountUrl": "https://mp.spotless.test/account" }""", "EmailButton", null, HudTextKeys.EmailUnavailable },
        // Set, but not what may be opened: logged, and the notice says the button can do nothing.
        { """{ "ServiceEmail": "help@spotless.test?bcc=all@spotless.test" }""", "EmailButton", null, HudTextKeys.EmailUnavailable },
        { """{ "ServiceEmail": "Help <help@spotless.test>" }""", "EmailButton", null, HudTextKeys.EmailUnavailable },
        { """{ "OfficialAccountUrl": "javascript:alert(1)" }""", "StoreButton", null, HudTextKeys.StoreUnavailable },
        { """{ "OfficialAccountUrl": "mailto:help@spotless.test" }""", "StoreButton", null, HudTextKeys.StoreUnavailable },
    };

    [Theory]
    [MemberData(nameof(DesktopButtons))]
    public void On_the_desktop_the_email_and_store_buttons_open_a_configured_address_or_say_they_cannot(
        string? settings, string button, string? opened, int? notice)
    {
        var (run, hud) = StartGame();
        using var _ = run;
        if (settings != null) File.WriteAllText(Path.Combine(run.DataFolder, Publisher.PublisherSettings.FileName), settings);
        Publisher.PublisherSettings.Reload();
        hud.ShowAbouts();
        run.Step(1);
        run.Press(SceneObject.Find(button)!.GetComponent<RectNode>()!.ScreenCenter);
        run.Step(1);
        run.Release();
        run.Step(20);

        Assert.Equal(opened, run.Host.App.LastOpenedAddress);
        var broken = settings != null && opened == null && settings.Contains(button == "EmailButton" ? "ServiceEmail" : "OfficialAccountUrl");
        Assert.Equal(broken, run.Errors.Any());
        Assert.Equal(notice != null ? 1f : 0f, Alpha(hud.noticeAnim));
        if (notice is not { } key) return;
        Assert.Equal(LanguageManager.Instance.GetValue(key), hud.notice!.Text);
        Assert.True(hud.AboutsPanel!.ActiveSelf);
        run.Step(200); // a couple of seconds, then it fades
        Assert.Equal(0f, Alpha(hud.noticeAnim));
        // The notice line never stands between the finger and the buttons.
        run.Press(SceneObject.Find("CloseButton")!.GetComponent<RectNode>()!.ScreenCenter);
        run.Step(1);
        run.Release();
        run.Step(1);
        Assert.False(hud.AboutsPanel.ActiveSelf);
    }

    [Fact]
    public void The_texts_of_the_hud_have_an_english_and_a_chinese_row_that_the_font_can_draw()
    {
        using var run = new HeadlessRunner(SpotlessContent.Install);
        LanguageManager.ClearToNull();
        var lang = LanguageManager.Instance;
        lang.ChangeLanguageType(LanguageType.English);
        var english = HudTextKeys.All.Select(lang.GetValue).ToList();
        lang.ChangeLanguageType(LanguageType.Chinese);
        var chinese = HudTextKeys.All.Select(lang.GetValue).ToList();
        lang.ChangeLanguageType(LanguageType.English);
        var font = GameFonts.Main;
        foreach (var (en, zh) in english.Zip(chinese))
        {
            Assert.NotEqual(LanguageManager.MISSING_TEXT, en);
            Assert.NotEqual(LanguageManager.MISSING_TEXT, zh);
            Assert.NotEqual(en, zh);
            Assert.Matches(@"\p{IsCJKUnifiedIdeographs}", zh);
            foreach (var rune in (en + zh).EnumerateRunes())
                if (rune.Value != '\n') Assert.True(font.HasGlyph(rune.Value), $"no glyph for '{rune}' in {zh}");
        }
    }
}

public class BootTests
{
    [Fact]
    public void The_loading_scene_fills_its_bar_and_brings_up_the_next_scene()
    {
        using var run = new HeadlessRunner(SpotlessContent.Install);
        run.LoadScene(0);
        SceneManager.Instance.LoadSceneBySceneName(SpotlessContent.GameScene);
        Assert.Equal(SceneNames.Loading, run.Host.Scenes.ActiveName);
        var bar = SceneObject.Find("ImgProcess")!.GetComponent<UiImage>()!;
        var fills = new List<float>();
        Assert.True(run.StepUntil(() =>
        {
            if (run.Host.Scenes.ActiveName == SceneNames.Loading) fills.Add(bar.FillAmount);
            return run.Host.Scenes.ActiveName == SpotlessContent.GameScene;
        }, 2000));
        Assert.Equal(1f, fills[^1]);
        Assert.All(fills, f => Assert.InRange(f, 0f, 1f));
        Assert.Empty(run.Errors);
    }
}
