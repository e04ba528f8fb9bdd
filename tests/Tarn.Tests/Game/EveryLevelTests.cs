using Game;
using Spotless.Content;
using Spotless.Content.Meshes;
using Spotless.Content.Play;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Game;

/// <summary>
/// Every level object can be washed clean enough to finish its level: dirt hidden inside an object, out of
/// reach of the water, would leave a level that never ends.
/// </summary>
public class EveryLevelTests
{
    /// <summary>Two minutes of play at 60 frames a second; the slowest level takes about half of it.</summary>
    private const int MaxFrames = 8000;

    public static TheoryData<int> Levels => new(Enumerable.Range(1, LevelObjects.All.Count));

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_built_in_player_finishes_the_level(int level)
    {
        using var run = new HeadlessRunner(SpotlessContent.Install);
        run.Host.Preferences.SetInt(GameManager.LevelKey, level);
        run.LoadScene(SpotlessContent.GameScene);
        run.Step(2);
        var lines = new List<string>();
        var auto = new AutoPlayer(lines.Add);
        auto.Play(run, MaxFrames, 1f / 60f, levels: 1);
        Assert.True(auto.LevelsFinished == 1, $"level {level} ({LevelObjects.All[level - 1].Name}) still dirty: clean share {Cleaner.clean}");
        Assert.StartsWith($"level {level} {LevelObjects.All[level - 1].Name}: stars 3", lines[0]);
        Assert.Empty(run.Errors);
    }
}
