/*
 * Drives the scene loader frame by frame on a host with three one-object scenes. On the direct way
 * a loader brings the next scene to completion, holds it back, and switches some time after
 * ShowScene is called; on the way by name the loading scene becomes active first and the target is
 * kept in SceneManager.NextScene. The last test calls the loader's smoothing function by itself.
 */
using TARN;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Boot;

public class SceneLoaderTests
{
    /// <summary>
    /// "Here" is made the active scene, so that a switch, or its absence, shows in the active name.
    /// </summary>
    private static HeadlessRunner TwoScenes()
    {
        var run = new HeadlessRunner();
        run.Host.Scenes.Add("Here", _ => new SceneObject("HereThing"));
        run.Host.Scenes.Add("There", _ => new SceneObject("ThereThing"));
        run.Host.Scenes.Add(SceneNames.Loading, _ => new SceneObject("LoadingThing"));
        run.LoadScene("Here");
        return run;
    }

    [Fact]
    public void Progress_never_passes_one_reaches_it_exactly_and_completes_on_the_next_frame()
    {
        using var run = TwoScenes();
        var loader = SceneManager.Instance.LoadSceneWithOutLoadingScene("There");
        var trace = new List<(float process, SceneLoader.Stage stage)>();
        // The limit of 400 frames makes a loader that never completes fail the assertion below
        // instead of hanging the run.
        for (var i = 0; i < 400 && !loader.IsLoadComplete; i++)
        {
            run.Step();
            trace.Add((loader.CurProcess, loader.CurrentStage));
        }
        Assert.True(loader.IsLoadComplete);
        Assert.All(trace, t => Assert.InRange(t.process, 0f, 1f));
        // Stage Three must begin on the frame that shows exactly 1, and Complete must be the very
        // next entry of the trace.
        var firstThree = trace.FindIndex(t => t.stage == SceneLoader.Stage.Three);
        Assert.Equal(1f, trace[firstThree].process);
        Assert.Equal(SceneLoader.Stage.Complete, trace[firstThree + 1].stage);
        // Pairs each frame's progress with that of the next frame; it may stand still but not
        // fall.
        Assert.True(trace.Select(t => t.process).Zip(trace.Skip(1).Select(t => t.process)).All(p => p.Second >= p.First));
        Assert.Equal("Here", run.Host.Scenes.ActiveName); // held until shown
    }

    [Fact]
    public void The_switch_comes_half_a_second_after_show_even_when_loaded_long_before()
    {
        using var run = TwoScenes();
        var loader = SceneManager.Instance.LoadSceneWithOutLoadingScene("There");
        Assert.True(run.StepUntil(() => loader.IsLoadComplete));
        // Waits 60 more frames after completion, so a delay counted from the end of loading would
        // be over before ShowScene.
        run.Step(60);
        loader.ShowScene();
        run.Step(29, 1f / 60f); // 0.483 s
        Assert.Equal("Here", run.Host.Scenes.ActiveName);
        // 31 frames in all, 0.517 s, just past the half second.
        run.Step(2, 1f / 60f);
        Assert.Equal("There", run.Host.Scenes.ActiveName);
        Assert.True(loader.IsDestroyed); // the loader left with the old scene
    }

    [Fact]
    public void Starting_without_a_bound_scene_logs_and_stays_idle()
    {
        using var run = TwoScenes();
        var loader = SceneManager.Instance.CreateSceneLoader();
        Assert.Equal("SceneLoader", loader.SceneObject.Name);
        loader.StartLoading();
        run.Step(30);
        Assert.Contains("加载的场景为NULL,检查是否未绑定场景索引。请调用BingScene函数", run.Errors);
        Assert.False(loader.IsLoadComplete);
    }

    [Fact]
    public void Loading_by_name_goes_through_the_loading_scene_at_once()
    {
        using var run = TwoScenes();
        var hidden = 0;
        // The hook is static and would stay set for later tests, hence the finally below.
        SceneManager.BeforeSceneChange = () => hidden++;
        try
        {
            SceneManager.Instance.LoadSceneBySceneName("There");
        }
        finally
        {
            SceneManager.BeforeSceneChange = null;
        }
        Assert.Equal(1, hidden);
        Assert.Equal("There", SceneManager.NextScene);
        // No frame is stepped after the call, so the switch to the loading scene happens within
        // it.
        Assert.Equal(SceneNames.Loading, run.Host.Scenes.ActiveName);
    }

    [Theory]
    [InlineData(0f, 1f, 1f / 60f)]
    [InlineData(0.5f, 1.1f, 0.1f)]
    [InlineData(1f, 0f, 0.05f)]
    public void The_spring_moves_toward_the_target_without_overshoot(float from, float to, float dt)
    {
        // Carries the speed from one call to the next, so the same variable must be passed
        // throughout a movement.
        var v = 0f;
        var c = from;
        for (var i = 0; i < 2000; i++)
        {
            var next = SceneLoader.SmoothDamp(c, to, ref v, 1f, dt);
            // Each step stays between the current value and the target; the comparisons are turned
            // round for the falling case, 1 to 0.
            Assert.True(to >= from ? next <= to && next >= c : next >= to && next <= c);
            c = next;
        }
        Assert.Equal(to, c, 3);
    }
}
