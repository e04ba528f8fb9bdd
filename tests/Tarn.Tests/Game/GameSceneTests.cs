/*
 * Plays the real game scene headlessly, both with direct presses and with the built-in player, and
 * checks cleaning, level changes, the result pause and steady-state allocations. StartGame loads
 * the scene and waits for the prepared levels, while the pause tests load it themselves and leave
 * that wait to the Play helper. Play alternates the player's input with host frames until enough
 * levels are finished or the frames run out.
 */
using Game;
using Spotless.Content;
using Spotless.Content.Play;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Game;

public class GameSceneTests
{
    private static HeadlessRunner StartGame()
    {
        var run = new HeadlessRunner(SpotlessContent.Install);
        run.LoadScene(SpotlessContent.GameScene);
        run.Step(2);
        // Level objects are made by a worker; waiting for it here keeps the tests from depending
        // on its timing.
        GameManager.Instance.WaitForPreparedLevels();
        return run;
    }

    [Fact]
    public void Holding_the_finger_on_the_object_cleans_it_and_steady_frames_allocate_nothing()
    {
        using var run = StartGame();
        Assert.Empty(run.Errors);
        var cleaner = SceneObject.FindComponent<Cleaner>()!;
        run.Press(run.ScreenCentre);
        // These frames also serve as warm-up: one-time allocations of the first strokes fall
        // before the measurement below, which counts this thread only.
        run.Step(60);
        Assert.True(Cleaner.clean > 0.01f, $"clean share {Cleaner.clean}");
        Assert.True(SceneObject.Find("WaterStream")!.ActiveSelf);

        var before = GC.GetAllocatedBytesForCurrentThread();
        run.Step(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Empty(run.Errors);
        _ = cleaner;
    }

    [Fact]
    public void Presses_stop_reaching_the_gun_once_the_level_is_over()
    {
        using var run = StartGame();
        var player = SceneObject.FindComponent<PlayerController>()!;
        GameManager.Instance.GameOver();
        run.Press(run.ScreenCentre);
        run.Step(5);
        Assert.False(player.IsPressing);
        // The finger is lifted before the next stage, so the press that follows is a new one and
        // not the ignored one still held.
        run.Release();
        run.Step();
        GameManager.Instance.NextStage();
        run.Press(run.ScreenCentre);
        run.Step();
        Assert.True(player.IsPressing);
    }

    [Fact]
    public void The_built_in_player_finishes_levels_and_reports_them()
    {
        using var run = StartGame();
        var lines = new List<string>();
        var auto = new AutoPlayer(lines.Add);
        // 6000 frames are 100 seconds of play. Running out of them raises nothing, so the count
        // has to be asserted afterwards.
        auto.Play(run, 6000, 1f / 60f, levels: 2);
        Assert.True(auto.LevelsFinished >= 2, string.Join("\n", lines));
        Assert.Matches(@"^level 1 Basketball: stars 3, frames \d+$", lines[0]);
        Assert.StartsWith("level 2 ", lines[1]);
        Assert.Empty(run.Errors);
    }
}

public class AutoPlayerPauseTests
{
    [Fact]
    public void The_built_in_player_waits_on_the_result_for_its_pause()
    {
        using var run = new HeadlessRunner(SpotlessContent.Install);
        run.LoadScene(SpotlessContent.GameScene);
        run.Step(2);
        var lines = new List<string>();
        var auto = new AutoPlayer(lines.Add) { PauseSeconds = 30 };
        auto.Play(run, 4000, 0.05f, levels: 1);
        Assert.Equal(1, auto.LevelsFinished);
        // With no level limit given, all 600 frames run: 600 × 0.05 s = 30 s, as long as the
        // pause. Passing levels: 1 again would play none, as that level is already counted.
        auto.Play(run, 600, 0.05f);
        Assert.Equal(1, GameManager.Level == 1 ? 1 : 0);
        Assert.True(SceneObject.Find("GameOverPanel")!.ActiveSelf);
        Assert.All(SceneObject.FindComponent<UIIManager>()!.stars!.stars, s => Assert.True(s.ActiveSelf));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.4f)]
    public void With_a_short_or_no_pause_the_player_goes_on_through_the_next_button(float pause)
    {
        using var run = new HeadlessRunner(SpotlessContent.Install);
        run.LoadScene(SpotlessContent.GameScene);
        run.Step(2);
        var lines = new List<string>();
        using var auto = new AutoPlayer(lines.Add) { PauseSeconds = pause };
        var frames = new List<long>();
        // Inactive objects are searched too, since the button need not be showing yet. Single
        // fails the test unless exactly one object has the name.
        var button = run.Host.EnumerateObjects(includeInactive: true).Single(o => o.Name == AutoPlayer.NextButtonName)
            .GetComponent<UiButton>()!;
        Action clicked = () => frames.Add(run.Host.FrameCount);
        button.OnClick.AddListener(clicked);
        auto.Play(run, 20_000, 1f / 60f, levels: 3);
        Assert.Equal(3, auto.LevelsFinished);
        // The first eight characters take in the space after the number, so "level 10" could not
        // pass for level 1.
        Assert.Equal(["level 1 ", "level 2 ", "level 3 "], lines.Select(l => l[..8]));
        // Each level after the first was reached by a click on the result's button.
        Assert.True(frames.Count >= 2, $"{frames.Count} clicks");
        Assert.Empty(run.Errors);
    }
}

internal static class AutoPlayerDriving
{
    /// <summary>Lets the player drive up to <paramref name="frames"/> frames, stopping once it has finished
    /// <paramref name="levels"/> levels in all.</summary>
    public static void Play(this AutoPlayer auto, HeadlessRunner run, int frames, float frameTime, int levels = int.MaxValue)
    {
        // LevelsFinished is the player's running total over several calls, so the limit is a total
        // as well, not a number of further levels.
        for (var i = 0; i < frames && auto.LevelsFinished < levels; i++)
        {
            // Headless frames run far faster than real ones: where a level start waits for the worker that
            // makes its object, let the worker finish, so the frames played do not depend on the machine's load.
            if (GameManager.Instance is { IsDestroyed: false, IsWaitingForLevel: true } gm) gm.WaitForPreparedLevels();
            // The player acts first, so its input is in place for the frame that follows.
            auto.BeforeFrame(run.Host);
            run.Host.Frame(frameTime);
        }
    }
}
