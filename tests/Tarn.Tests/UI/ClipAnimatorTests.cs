/*
 * Drives a small state machine of UI clips and checks the states, the animated values and the clip
 * events. MakeMarker builds the states Hidden, Show and Hide, linked by the bool parameter "Show".
 * Tests set the parameter, then step the scene by chosen frame times, since states and values move
 * only when a frame runs. The exact step lengths matter, because the assertions look at moments
 * within clips of 0.1 to 0.3 seconds.
 */
using System.Numerics;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.UI;

public class ClipAnimatorTests
{
    /// <summary>A perfect marker: pops in while "Show" is true, fades out when it turns false.</summary>
    private static (ClipAnimator anim, GroupFader fader) MakeMarker(UiTestScene ui)
    {
        var rect = ui.Rect("Perfect", null, new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(100, 40));
        var fader = rect.SceneObject.AddComponent<GroupFader>();
        var anim = rect.SceneObject.AddComponent<ClipAnimator>();
        // One key at time 0 holds a constant value, so this state pins the marker at alpha 0 and
        // half scale.
        anim.AddState("Hidden", new UiClip("Hidden", false,
            new ClipCurve("", ClipProperty.Alpha, new ClipKey(0, 0f)),
            new ClipCurve("", ClipProperty.Scale, new ClipKey(0, 0.5f))));
        anim.AddState("Show", new UiClip("Show", false,
            new ClipCurve("", ClipProperty.Alpha, new ClipKey(0, 0f), new ClipKey(0.1f, 1f)),
            new ClipCurve("", ClipProperty.Scale, new ClipKey(0, 0.5f), new ClipKey(0.3f, 1f, ClipEase.OutBack))));
        anim.AddState("Hide", new UiClip("Hide", false, new ClipCurve("", ClipProperty.Alpha, new ClipKey(0, 1f), new ClipKey(0.25f, 0f))));
        anim.AddTransition("Hidden", "Show", "Show", true);
        // Lets a fade be interrupted: if "Show" turns true while Hide plays, the marker pops in
        // again without passing through Hidden.
        anim.AddTransition("Hide", "Show", "Show", true);
        anim.AddTransition("Show", "Hide", "Show", false);
        // With no parameter named, the move waits for the Hide clip to end, so the 0.25 s fade is
        // seen in full before Hidden takes over.
        anim.AddTransition("Hide", "Hidden", null);
        return (anim, fader);
    }

    [Fact]
    public void A_bool_parameter_drives_the_marker_in_and_out()
    {
        using var ui = new UiTestScene();
        var (anim, fader) = MakeMarker(ui);
        ui.Run.Step();
        Assert.Equal("Hidden", anim.CurrentState);
        Assert.Equal(0, fader.Alpha);

        anim.SetBool("Show", true);
        ui.Run.Step(1, 0.05f);
        Assert.Equal("Show", anim.CurrentState);
        // About 0.2 s into the 0.3 s scale curve, OutBack has gone past its target of 1 and has
        // yet to settle back.
        ui.Run.Step(1, 0.15f);
        Assert.True(anim.Node.LocalScale.X > 1f, "overshoots while popping in");
        // Another 0.3 s takes both curves beyond their last keys, so alpha and scale rest on
        // exactly 1 and can be compared without tolerance.
        ui.Run.Step(6, 0.05f);
        Assert.Equal(1, fader.Alpha);
        Assert.Equal(Vector3.One, anim.Node.LocalScale);

        anim.SetBool("Show", false);
        ui.Run.Step(1, 0.05f);
        Assert.Equal("Hide", anim.CurrentState);
        ui.Run.Step(1, 0.1f);
        Assert.InRange(fader.Alpha, 0.01f, 0.99f);
        // The steps since the switch add up to 0.35 s, more than the 0.25 s fade, so the marker
        // has moved on to Hidden.
        ui.Run.Step(4, 0.05f);
        Assert.Equal("Hidden", anim.CurrentState);
        Assert.Equal(0, fader.Alpha);
    }

    [Fact]
    public void Turning_the_parameter_back_on_during_the_fade_pops_in_again_and_events_fire_once_per_pass()
    {
        using var ui = new UiTestScene();
        var (anim, _) = MakeMarker(ui);
        var ends = 0;
        // A looping one-second turn from 0 to 90 degrees. Linear easing keeps the angle
        // proportional to time, which makes the final angle easy to predict.
        var loop = new UiClip("Pulse", true, new ClipCurve("", ClipProperty.RotationZ, new ClipKey(0, 0f), new ClipKey(1, 90f, ClipEase.Linear)));
        loop.AddEvent(0.5f, () => ends++);
        anim.AddState("Pulse", loop);
        ui.Run.Step();
        anim.SetBool("Show", true);
        ui.Run.Step(5, 0.1f);
        anim.SetBool("Show", false);
        // 0.1 s is less than the 0.25 s fade, so the parameter turns true again while Hide is
        // still playing.
        ui.Run.Step(1, 0.1f);
        Assert.Equal("Hide", anim.CurrentState);
        anim.SetBool("Show", true);
        ui.Run.Step(1, 0.1f);
        Assert.Equal("Show", anim.CurrentState);

        anim.Play("Pulse");
        ui.Run.Step(24, 0.1f); // 2.4 s: passes 0.5 and 1.5
        Assert.Equal(2, ends);
        // 2.4 s is two full loops plus 0.4 s, and 0.4 * 90 = 36 degrees. The third event would
        // come only at 2.5 s.
        Assert.Equal(36, anim.Node.LocalEulerAngles.Z, 2);
    }
}
