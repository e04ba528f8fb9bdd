using Xunit;
using Publisher;
using Spotless.Content;
using Tarn.Host;

namespace Tarn.Tests.Publishing;

/// <summary>The back-key and idle watcher: idle time from touches, the idle request and the exit dialog.</summary>
public sealed class CheckAdThirtyTests
{
    private const string IdleRequest = "ShowInterstitial String:noaction Boolean:false";

    private static CheckAdThirty Watch() => new SceneObject("Watch").AddComponent<CheckAdThirty>();

    private static List<string> Sent(AndroidRun a) =>
        a.Fake.ActivityCalls.Select(c => (c.Method + " " + c.ArgsText).TrimEnd()).ToList();

    private static int IdleRequests(AndroidRun a) => Sent(a).Count(c => c == IdleRequest);

    /// <summary>Steps frames of one length; the numbers (from 1) of the frames in which an idle request went out.</summary>
    private static List<int> RequestFrames(AndroidRun a, int frames, float seconds)
    {
        var at = new List<int>();
        for (var i = 1; i <= frames; i++)
        {
            var before = IdleRequests(a);
            a.Run.Step(1, seconds);
            if (IdleRequests(a) > before) at.Add(i);
        }
        return at;
    }

    [Theory]
    // frame length, frames, frames that request: at the first frame whose sum reaches 30 s, counted again from 0
    [InlineData(0.5f, 185, new[] { 60, 120, 180 })]    // 30 s exactly on frame 60: reaching is enough
    [InlineData(0.25f, 245, new[] { 120, 240 })]
    [InlineData(7.5f, 13, new[] { 4, 8, 12 })]
    [InlineData(20f, 7, new[] { 2, 4, 6 })]           // 40 s: the 10 s beyond 30 are not carried over
    [InlineData(45f, 3, new[] { 1, 2, 3 })]
    public void Without_touches_the_idle_interstitial_is_asked_for_every_30_seconds(float seconds, int frames, int[] expected)
    {
        using var a = new AndroidRun();
        Watch();

        Assert.Equal(expected, RequestFrames(a, frames, seconds));
        Assert.All(Sent(a), c => Assert.Equal(IdleRequest, c));
    }

    [Fact]
    public void A_held_finger_never_triggers_the_idle_request_and_the_count_starts_after_the_last_touch()
    {
        using var a = new AndroidRun();
        Watch();
        a.Run.Press(100, 100);
        Assert.Empty(RequestFrames(a, 400, 0.5f));   // 200 s under one unbroken touch

        a.Run.Release();
        var lastTouch = 0;
        var at = new List<int>();
        for (var i = 1; i <= 130; i++)
        {
            var before = IdleRequests(a);
            a.Run.Step(1, 0.5f);
            if (a.Run.Host.Input.TouchCount > 0) lastTouch = i;
            if (IdleRequests(a) > before) at.Add(i);
        }

        // The last frame with a touch restarts the count and its own frame time is the first counted.
        Assert.Equal([lastTouch + 59, lastTouch + 119], at);
    }

    [Fact]
    public void Short_touches_keep_restarting_the_count()
    {
        using var a = new AndroidRun();
        Watch();
        for (var round = 0; round < 5; round++)
        {
            a.Run.Step(50, 0.5f);                 // 25 s idle
            a.Run.Press(200, 300);
            a.Run.Step(1, 0.5f);
            a.Run.Release();
        }
        Assert.Equal(0, IdleRequests(a));
    }

    [Fact]
    public void The_back_key_asks_for_the_exit_dialog_before_the_idle_request_of_the_same_frame()
    {
        using var a = new AndroidRun();
        Watch();
        a.Run.Step(59, 0.5f);
        Assert.Empty(Sent(a));

        a.Run.KeyDown(Key.Escape);
        a.Run.Step(1, 0.5f);
        Assert.Equal(["ShowExit", IdleRequest], Sent(a));

        a.Run.Step(3, 0.5f);                      // still held: one dialog per press
        a.Run.KeyUp(Key.Escape);
        a.Run.Step(1, 0.5f);
        a.Run.TapKey(Key.Escape);
        Assert.Equal(["ShowExit", IdleRequest, "ShowExit"], Sent(a));
        Assert.NotNull(SceneObject.Find("Global"));
    }

    [Fact]
    public void The_back_key_is_not_a_touch_and_a_disabled_watcher_stands_still()
    {
        using var a = new AndroidRun();
        var watch = Watch();
        a.Run.Step(40, 0.5f);                     // 20 s
        a.Run.TapKey(Key.Escape);                 // frame time is 1/60 s here
        watch.Enabled = false;
        a.Run.Step(100, 0.5f);
        Assert.Equal(["ShowExit"], Sent(a));

        watch.Enabled = true;
        a.Run.Step(19, 0.5f);                     // 29.5 s and a bit
        Assert.Equal(0, IdleRequests(a));
        a.Run.Step(1, 0.5f);
        Assert.Equal(1, IdleRequests(a));
    }

    [Fact]
    public void The_idle_time_is_scaled_frame_time()
    {
        using var a = new AndroidRun();
        Watch();
        FrameTime.Scale = 0.5f;                   // this host's own setting
        Assert.Equal([120], RequestFrames(a, 150, 0.5f));
    }

    [Fact]
    public void With_publisher_A_switched_off_as_configured_the_idle_request_sends_nothing()
    {
        using var a = new AndroidRun(kelmoEnabled: false);
        Watch();
        a.Run.Step(60, 0.5f);

        Assert.Empty(a.Fake.ActivityCalls);
        Assert.NotNull(SceneObject.Find(KelmoAdManager.OBJECT_NAME)); // the request was made and went no further
        Assert.Empty(a.Run.Errors);

        a.Run.TapKey(Key.Escape);
        Assert.Equal(["ShowExit"], Sent(a));
    }

    [Fact]
    public void The_game_scene_carries_the_watcher()
    {
        using var a = new AndroidRun(installContent: SpotlessContent.Install);
        a.Run.LoadScene(SpotlessContent.GameScene);
        a.Run.Step(1);
        a.Fake.ClearRecords();

        a.Run.Step(1800, 1f / 60f);               // a little under 30 s in float sums, then past it
        a.Run.Step(2, 1f / 60f);
        a.Run.TapKey(Key.Escape);

        Assert.Equal([IdleRequest, "ShowExit"], Sent(a));
        Assert.Empty(a.Run.Errors);
    }
}
