/*
 * Covers two small scene helpers: the sound switch, which keeps its state in a preference and
 * drives the mixer and two indicator objects, and the turntable, which spins its object with game
 * time.
 */
using System.Numerics;
using Game;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Game;

public class SceneDressingTests
{
    [Fact]
    public void The_sound_switch_sets_the_mixer_and_the_indicators_and_persists()
    {
        using var run = new HeadlessRunner();
        var on = new SceneObject("On");
        var off = new SceneObject("Off");
        var sm = new SceneObject("Sound").AddComponent<SooundManager>();
        sm.soundOn = on;
        sm.soundOff = off;
        run.Step();
        Assert.True(sm.Sound); // absent preference means on
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);
        Assert.Equal(1f, run.Host.Mixer.MasterGain, 5);

        sm.ChangeSound();
        // The fallback is 1, so reading 0 proves that the switch really stored its state.
        Assert.Equal(0, Prefs.GetInt("Sound", 1));
        Assert.False(on.ActiveSelf);
        Assert.True(off.ActiveSelf);
        Assert.True(run.Host.Mixer.GetFloat("Volume", out var db));
        Assert.Equal(-80f, db);
        // A level of -80 dB is a factor of 10^(-80/20) = 0.0001.
        Assert.True(run.Host.Mixer.MasterGain < 0.001f);

        sm.ChangeSound();
        Assert.True(sm.Sound);
        Assert.Equal(1f, run.Host.Mixer.MasterGain, 5);
    }

    [Fact]
    public void The_turntable_turns_about_the_local_vertical_axis_at_its_speed()
    {
        using var run = new HeadlessRunner();
        var obj = new SceneObject("Thing");
        obj.Node.LocalEulerAngles = new Vector3(10, 0, 0);
        obj.AddComponent<PlayerMovement>().rotationSpeed = 30;
        // Ten frames of 0.1 s at 30 degrees per second add 30 degrees to Y, and the tilt about X
        // stays at 10.
        run.Step(10, 0.1f);
        var e = obj.Node.LocalEulerAngles;
        Assert.Equal(30f, e.Y, 2);
        Assert.Equal(10f, e.X, 2);
    }
}
