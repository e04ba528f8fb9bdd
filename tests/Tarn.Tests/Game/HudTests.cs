using Game;
using Spotless.Content;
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
        Assert.Equal(lang.GetValue(2000003) + "1", hud.currentLevel!.Text);
        Assert.Equal(hud.currentLevel.Text, hud.levelCompleted!.Text);
        var englishSetting = hud.Setting!.Text;
        lang.ChangeLanguageType(LanguageType.Chinese);
        run.Step();
        Assert.Equal(lang.GetValue(2000003) + "1", hud.currentLevel.Text);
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
