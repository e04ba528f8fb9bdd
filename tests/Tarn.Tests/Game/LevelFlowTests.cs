/*
 * Checks how a game moves from level to level: the star rating, which object is placed, wrapping
 * past the last level, and what game over triggers. The tests drive GameManager through NextStage,
 * Reload and GameOver, then read back the target object and the stored level. The clean share and
 * the level are static, so a test that depends on either one writes it first or starts from a new
 * GameFixture.
 */
using Game;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Game;

public class LevelFlowTests
{
    /// <summary>
    /// Each star threshold is tested at its own value and, for the first two, just below it: 0.65
    /// already gives two stars while 0.64 still gives one.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)]
    [InlineData(0.65f, 2)]
    [InlineData(0.9f, 3)]
    [InlineData(0.49f, 0)]
    [InlineData(0.64f, 1)]
    [InlineData(0f, 0)]
    public void Stars_follow_the_clean_level(float share, int stars)
    {
        Cleaner.clean = share;
        Assert.Equal(stars, GameManager.Stars());
    }

    [Fact]
    public void The_first_run_places_level_one_and_leaves_the_level_preference_absent()
    {
        using var f = new GameFixture();
        f.Run.Step(5);
        Assert.Equal("Level1Thing", f.Target.Name);
        Assert.False(Prefs.HasKey("Level"));
        Assert.Equal(1, f.GameStarts);
    }

    [Fact]
    public void The_placed_object_carries_exactly_the_template_name_and_replaces_the_old_one()
    {
        using var f = new GameFixture();
        var first = f.Target;
        f.Manager.NextStage();
        Assert.True(first.IsDestroyed);
        Assert.Equal("Level2Thing", f.Target.Name);
        // Destruction and the new target show right after NextStage; the tag count is taken one
        // frame later, when a single root may carry it.
        f.Run.Step();
        Assert.Single(f.Run.Host.Roots, n => n.SceneObject.Tag == "ToClean");
        Assert.Equal(2, GameManager.Level);
        Assert.Equal("Level2", GameManager.LevelName);
    }

    [Fact]
    public void After_the_last_level_the_game_wraps_to_the_first()
    {
        using var f = new GameFixture(levels: 3);
        GameManager.Level = 3;
        f.Manager.NextStage(); // stores 4, the start stores 1
        Assert.Equal(1, GameManager.Level);
        Assert.Equal("Level1Thing", f.Target.Name);

        // Beyond the list, and below it (never stored by the game, but a damaged or edited file may hold it).
        foreach (var stored in new[] { 9, 0, -2, int.MinValue })
        {
            // Moving to level 2 first makes the check meaningful: otherwise level 1 and its object
            // would still be there from the previous round, and a Reload that did nothing would
            // pass.
            GameManager.Level = 2;
            f.Manager.Reload();
            GameManager.Level = stored;
            f.Manager.Reload();
            Assert.Equal(1, GameManager.Level);
            Assert.Equal("Level1Thing", f.Target.Name);
        }
    }

    [Fact]
    public void Game_over_announces_the_stars_then_plays_the_confetti()
    {
        using var f = new GameFixture();
        Cleaner.clean = 0.9f;
        var confettiWhenAnnounced = new List<bool>();
        // Samples the confetti at the moment of the announcement, which is how the order of the
        // two is proved. The list of handlers is static, so the probe must come off even when
        // GameOver throws, or it would keep running in later tests.
        GameManager.OnGameOverAction probe = _ => confettiWhenAnnounced.Add(f.Confetti.IsPlaying);
        GameManager.OnGameOver.Add(probe);
        try
        {
            f.Manager.GameOver();
        }
        finally
        {
            GameManager.OnGameOver.Remove(probe);
        }
        Assert.Equal(new[] { 3 }, f.GameOvers);
        Assert.Equal(new[] { false }, confettiWhenAnnounced);
        Assert.True(f.Confetti.IsPlaying);
    }

    [Fact]
    public void A_preplaced_object_is_destroyed_by_the_first_start_and_the_prize_panel_starts_hidden()
    {
        using var run = new HeadlessRunner();
        var preplaced = new SceneObject("Preplaced");
        var prize = new SceneObject("Prize");
        var template = new ObjectTemplate("Thing", () =>
        {
            var o = new SceneObject("Thing");
            o.AddComponent<MeshHolder>().SharedMesh = GameFixture.Sphere(1, 8, 6);
            return o;
        });
        var gm = new SceneObject("GM").AddComponent<GameManager>();
        gm.objectsToClean = [template];
        gm.targetObject = preplaced;
        gm.Prise = prize;
        run.Step();
        Assert.True(preplaced.IsDestroyed);
        Assert.False(prize.ActiveSelf);
        Assert.Equal("Thing", gm.TargetObject!.Name);
    }
}
