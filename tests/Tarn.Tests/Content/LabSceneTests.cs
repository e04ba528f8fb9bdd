/*
 * Runs the Lab scene for 120 frames without a window, then checks the jet against a ray cast, the
 * ball's vertex colours and the particle effects.
 */
using Spotless.Content;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Content;

public class LabSceneTests
{
    [Fact]
    public void Lab_scene_runs_headless_its_jet_lands_on_the_ball_and_the_splash_keeps_going()
    {
        using var run = new HeadlessRunner(SpotlessContent.Install);
        run.LoadScene("Lab");
        run.Step(120);
        Assert.Empty(run.Errors);

        var jet = SceneObject.Find("Jet")!;
        // Casts the ray from the jet's own place along its forward axis, so the hit distance can
        // be compared with its Z scale.
        Assert.True(run.Host.Physics.Raycast(jet.Node.Position, jet.Node.Forward, out var hit, 100));
        Assert.Equal("Ball", hit.SceneObject.Name);
        Assert.Equal(jet.Node.LocalScale.Z, hit.Distance, 1e-2f); // the jet is as long as the way to the ball

        var ball = SceneObject.Find("Ball")!.GetComponent<MeshHolder>()!.SharedMesh!;
        // Just the alpha differs between vertices: full, zero and in-between values must all
        // occur, while the colour stays white.
        Assert.Contains(ball.Colors, c => c.A == 1);
        Assert.Contains(ball.Colors, c => c.A == 0);
        Assert.Contains(ball.Colors, c => c.A is > 0.2f and < 0.8f);
        Assert.All(ball.Colors, c => Assert.Equal((1f, 1f, 1f), (c.R, c.G, c.B)));

        var splash = SceneObject.Find("Splash")!.GetComponent<ParticleEffect>()!;
        Assert.True(splash.IsPlaying);
        Assert.True(splash.ParticleCount > 20);
        Assert.True(SceneObject.Find("Mist")!.GetComponent<ParticleEffect>()!.ParticleCount > 5);
    }
}
