/*
 * Tests how a touch becomes a water stroke: the aim and gun, the camera, the stream and its
 * sounds, the perfect flag, and the cleaning steps. Most tests put a finger down on a GameFixture,
 * step frames of a chosen length and read the components afterwards. Two kinds of timing are kept
 * apart: camera and gun close a fixed share of their gap per frame, while cleaning follows game
 * time at sixty steps per second. The last test loads the full game scene instead, to send a click
 * through the host's input.
 */
using System.Numerics;
using Game;
using Spotless.Content;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Game;

public class PlayerControllerTests
{
    [Fact]
    public void The_perfect_flag_rises_once_per_level_and_falls_when_the_finger_lifts()
    {
        using var f = new GameFixture();
        Assert.Equal(new[] { false }, f.PerfectChanges); // every game start writes false
        f.FingerDown(f.Run.ScreenCentre);
        f.Run.Step(3);
        Assert.Equal(new[] { false, true }, f.PerfectChanges);
        f.FingerUp();
        Assert.Equal(new[] { false, true, false }, f.PerfectChanges);
        // A second press on the same level must not raise the flag again, although it does clean;
        // the list therefore stays at three entries until NextStage adds the false of the new
        // start.
        f.FingerDown(f.Run.ScreenCentre);
        f.Run.Step(5);
        Assert.Equal(new[] { false, true, false }, f.PerfectChanges);
        Assert.True(Cleaner.clean > 0);

        f.Manager.NextStage();
        Assert.Equal(new[] { false, true, false, false }, f.PerfectChanges);
        Assert.False(f.Player.IsPressing);
    }

    [Fact]
    public void The_stream_on_another_collider_still_cleans_with_the_hit_sound_off()
    {
        using var f = new GameFixture();
        // Far to the left the touch ray meets the backdrop, not the object.
        f.FingerDown(new Vector2(5, 100));
        f.Run.Step(30);
        Assert.Equal(1f, f.WaterIdle.Volume);
        Assert.Equal(0f, f.WaterHit.Volume);
        Assert.True(f.Stream.ActiveSelf);
        Assert.True(f.Splash.IsPlaying);
        Assert.DoesNotContain(true, f.PerfectChanges);
    }

    [Fact]
    public void On_the_object_both_sounds_play_at_half_and_at_rest_both_are_silent()
    {
        using var f = new GameFixture();
        f.FingerDown(f.Run.ScreenCentre);
        f.Run.Step(5);
        Assert.Equal(0.5f, f.WaterIdle.Volume);
        Assert.Equal(0.5f, f.WaterHit.Volume);
        var streamLength = f.Stream.Node.LocalScale.Z;
        // The stream's Z scale is taken as 0.6 of the distance to the hit: about 2 units here
        // gives 1.2, well inside the allowed 0.9 to 2.1.
        Assert.InRange(streamLength, 0.6f * 1.5f, 0.6f * 3.5f); // muzzle at z −3, sphere surface near z −1
        f.FingerUp();
        f.Run.Step();
        Assert.Equal(0f, f.WaterIdle.Volume);
        Assert.Equal(0f, f.WaterHit.Volume);
        Assert.False(f.Stream.ActiveSelf);
        Assert.False(f.Splash.IsPlaying);
    }

    [Theory]
    [InlineData(270f, 480f, 0f, 0f)]     // centre
    [InlineData(540f, 960f, 1f, 1f)]     // top-right corner
    [InlineData(0f, 0f, -1f, -1f)]       // bottom-left corner
    public void The_camera_shifts_toward_the_touch_by_a_share_per_frame(float x, float y, float ox, float oy)
    {
        using var f = new GameFixture();
        f.FingerDown(new Vector2(x, y));
        f.Run.Step(1);
        // The touch is measured from the screen centre in half-screens, so on this 540 by 960
        // screen x = 540 gives 540 / 270 - 1 = 1. One frame from rest covers cameraSpeed of that
        // offset.
        var expected = new Vector3(ox, oy, 0) * f.Player.cameraSpeed;
        Assert.True(Vector3.Distance(expected, f.Camera.Node.LocalPosition) < 1e-4f, $"{f.Camera.Node.LocalPosition}");
    }

    [Fact]
    public void Zoom_and_shift_approach_per_frame_whatever_the_frame_time()
    {
        using var slow = new GameFixture();
        using var fast = new GameFixture();
        slow.FingerDown(slow.Run.ScreenCentre);
        fast.FingerDown(fast.Run.ScreenCentre);
        slow.Run.Step(2, 0.1f);
        fast.Run.Step(2, 0.01f);
        // 60 → 40 at a tenth of the gap per frame: 58, then 56.2.
        Assert.Equal(56.2f, slow.Camera.FieldOfView, 3);
        Assert.Equal(56.2f, fast.Camera.FieldOfView, 3);
        slow.FingerUp();
        slow.Run.Step(1, 0.5f);
        // The way back uses the same tenth: the gap to 60 is 3.8, so one frame leads to 56.58 even
        // though that frame lasts half a second.
        Assert.Equal(56.2f + (60 - 56.2f) * 0.1f, slow.Camera.FieldOfView, 3);
    }

    [Fact]
    public void After_game_over_the_next_frame_rests_and_the_perfect_flag_falls()
    {
        using var f = new GameFixture();
        f.FingerDown(f.Run.ScreenCentre);
        f.Run.Step(2);
        Assert.True(f.Player.Perfect);
        // The finger stays down throughout. GameOver itself ends the press and hides the aim, but
        // the perfect flag and the stream are dropped by the next frame, hence the step before the
        // second group of checks.
        f.Manager.GameOver();
        Assert.False(f.Player.IsPressing);
        Assert.False(f.Aim.ActiveSelf);
        f.Run.Step();
        Assert.False(f.Player.Perfect);
        Assert.False(f.Stream.ActiveSelf);
        Assert.False(f.PerfectChanges[^1]);
    }

    [Fact]
    public void The_gun_trails_the_aim_point()
    {
        using var f = new GameFixture();
        var before = f.Player.waterGun!.Forward;
        f.FingerDown(f.Run.ScreenCentre);
        f.Run.Step(1);
        // The hit point is read after the step, so it is the one the gun turned toward in that
        // frame. The gun covers 0.3 of the gap per frame, which leaves next to nothing after 40
        // more.
        var aim = Vector3.Normalize(f.Player.HitPoint - f.Player.waterGun.Position);
        var expected = Vector3.Normalize(Vector3.Lerp(before, aim, 0.3f));
        Assert.True(Vector3.Distance(expected, f.Player.waterGun.Forward) < 1e-4f);
        f.Run.Step(40);
        Assert.True(Vector3.Dot(aim, f.Player.waterGun.Forward) > 0.999f);
    }

    /// <summary>
    /// Steps equal game seconds times 60, with the game time of a single frame capped at 1/3 s
    /// after scaling: 5 s at triple speed still gives 20. Fractions of a step must carry over
    /// between frames. At 14 frames per second each frame holds about 4.29 steps, and dropping the
    /// rest would give 56 instead of 60.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 60, 1f, 60)]
    [InlineData(1f / 30, 30, 1f, 60)]
    [InlineData(1f / 144, 144, 1f, 60)]
    [InlineData(1f / 14, 14, 1f, 60)]
    [InlineData(1f / 60, 60, 0.5f, 30)] // half-speed game time: half the steps
    [InlineData(5f, 1, 1f, 20)]         // a stall counts as MaxFrameTime (1/3 s), not as 300 steps
    [InlineData(5f, 1, 3f, 20)]         // nor does a sped-up one
    public void Cleaning_runs_sixty_steps_per_second_of_game_time_at_any_frame_rate(float frameSeconds, int frames,
        float timeScale, int steps)
    {
        using var f = new GameFixture();
        f.Run.Host.TimeScale = timeScale;
        var count = 0;
        f.Cleaner.OnClean += _ => count++;
        f.FingerDown(f.Run.ScreenCentre);
        f.Run.Step(frames, frameSeconds);
        Assert.Equal(steps, count);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(144)]
    [InlineData(14)]
    public void Holding_still_for_a_second_cleans_as_much_at_any_frame_rate(int framesPerSecond)
    {
        var (share, dirt) = HoldStillForASecond(60);
        // Guards the comparison below: if nothing or everything were cleaned, all frame rates
        // would agree without proving anything.
        Assert.InRange(share, 0.01f, 0.5f);
        var (shareNow, dirtNow) = HoldStillForASecond(framesPerSecond);
        Assert.InRange(shareNow - share, -1e-3f, 1e-3f);
        // The share counts only vertices past the clean mark; the dirt left shows every step.
        Assert.InRange(dirtNow - dirt, -1e-3f, 1e-3f);
    }

    /// <summary>The clean share and the dirt left (alpha summed over the vertices) after one second of holding still.</summary>
    private static (float share, float dirt) HoldStillForASecond(int framesPerSecond)
    {
        using var f = new GameFixture();
        // The gun trails the aim frame by frame: aim it first, then start a fresh level (it keeps its aim).
        f.FingerDown(f.Run.ScreenCentre);
        f.Run.Step(60);
        f.FingerUp();
        f.Manager.NextStage();
        // The aiming second has cleaned too, so the new level must start from zero for the result
        // to cover only the measured second.
        Assert.Equal(0f, Cleaner.clean);
        f.FingerDown(f.Run.ScreenCentre);
        f.Run.Step(framesPerSecond, 1f / framesPerSecond);
        return (Cleaner.clean, f.Cleaner.colors.Sum(c => c.A));
    }

    /// <summary>
    /// A frame of 1/144 s holds only about 0.42 of a step, yet the click must still produce one
    /// whole step.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 1)]
    [InlineData(1f / 144, 1)]
    [InlineData(1f / 30, 2)] // a frame of a 30 Hz display holds two steps of game time
    public void A_press_and_release_within_one_frame_reach_the_gun_as_a_stroke_of_that_frame(float frameSeconds, int steps)
    {
        using var run = new HeadlessRunner(SpotlessContent.Install);
        run.LoadScene(SpotlessContent.GameScene);
        run.Step(2);
        GameManager.Instance.WaitForPreparedLevels();
        var player = SceneObject.FindComponent<PlayerController>()!;
        var cleaner = SceneObject.FindComponent<Cleaner>()!;
        var count = 0;
        cleaner.OnClean += _ => count++;

        // Down and up again before the frame, as a short click between two polls of the window.
        run.MovePointer(run.ScreenCentre);
        // Both changes arrive before the frame runs, so the final pointer state alone would show
        // no press at all. The press has to be remembered until the frame, then end by itself: the
        // three further frames may add no step.
        run.Host.Input.SetPointer(run.ScreenCentre, true);
        run.Host.Input.SetPointer(run.ScreenCentre, false);
        run.Step(1, frameSeconds);
        Assert.True(player.IsPressing);
        run.Step(3, frameSeconds);
        Assert.False(player.IsPressing);
        Assert.Equal(steps, count);
        Assert.Contains(cleaner.colors, c => c.A < 1);
        Assert.Empty(run.Errors);
    }
}
