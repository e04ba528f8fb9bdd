/*
 * Tests how ParticleEffect emits, moves, ages and stops its particles, in a headless host with
 * simulated time. Each test creates a runner first, then its effects, mostly through a helper that
 * turns automatic play off and fixes the seed. Time moves only when the runner is stepped, in
 * frames of a sixtieth of a second, so expected counts follow from rate, time and lifetime. Some
 * tests skip the emission clock and call Emit to place an exact number of particles.
 */
using System.Numerics;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Host;

public class ParticleEffectTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The flag can be cleared after the component is added because it is read at the first frame.
    /// The setup runs last, so it may override the seed or the flag.
    /// </summary>
    private static ParticleEffect Effect(string name = "Effect", SceneObject? parent = null, Action<ParticleEffect>? setup = null)
    {
        var obj = new SceneObject(name);
        if (parent != null) obj.Node.SetParent(parent.Node, false);
        var fx = obj.AddComponent<ParticleEffect>();
        fx.PlayOnCreation = false;
        fx.Seed = 42;
        setup?.Invoke(fx);
        return fx;
    }

    /// <summary>
    /// Steps whole frames, rounded to the nearest: 0.45 s is 27 frames and 1.02 s is 61. Cutting
    /// off instead could lose a frame when the float division lands just below a whole number.
    /// </summary>
    private static void Seconds(HeadlessRunner run, float seconds) => run.Step((int)MathF.Round(seconds / Frame), Frame);

    [Fact]
    public void Play_stop_and_pause_reach_child_effects_on_active_objects()
    {
        using var run = new HeadlessRunner();
        // Sets the frame length for the Step calls here that pass none.
        run.FrameSeconds = Frame;
        var root = Effect("Splash", setup: f => f.EmissionRate = 30);
        var child = Effect("Drops", root.SceneObject, f => f.EmissionRate = 30);
        var grandchild = Effect("Mist", child.SceneObject, f => f.EmissionRate = 30);
        var hidden = Effect("Hidden", root.SceneObject, f => f.EmissionRate = 30);
        hidden.SceneObject.SetActive(false);
        run.Step();

        root.Play(withChildren: false);
        Assert.True(root.IsPlaying);
        Assert.True(child.IsStopped);

        // The root is already playing, yet the call must still go down to its children and theirs,
        // and pass over the inactive one.
        root.Play();
        Assert.All([root, child, grandchild], f => Assert.True(f.IsPlaying));
        Assert.True(hidden.IsStopped);
        Seconds(run, 0.5f);
        // 30 per second for half a second is 15, with two either way for frame rounding.
        Assert.All([root, child, grandchild], f => Assert.InRange(f.ParticleCount, 13, 17));

        root.Pause();
        Assert.All([root, child, grandchild], f => Assert.True(f.IsPaused && !f.IsPlaying && !f.IsStopped));
        // Taken two levels down, so it also proves that the pause reached the grandchild.
        var frozen = grandchild.Particles[0].Position;
        var counts = (root.ParticleCount, child.ParticleCount);
        Seconds(run, 1);
        Assert.Equal(frozen, grandchild.Particles[0].Position);
        Assert.Equal(counts, (root.ParticleCount, child.ParticleCount));

        root.Play(); // resumes where it was
        Assert.All([root, child, grandchild], f => Assert.True(f.IsPlaying));
        // The clock stands at the half second played before the pause; the paused second is not
        // added.
        Assert.InRange(root.Time, 0.49f, 0.51f);
        run.Step();
        Assert.NotEqual(frozen, grandchild.Particles[0].Position);

        child.Stop(); // the child and its own children only
        Assert.True(root.IsPlaying);
        Assert.True(child.IsStopped && grandchild.IsStopped);
        Assert.True(child.ParticleCount > 0, "stopping lets the particles finish");
        // The root counts as alive though one branch below it was stopped.
        Assert.True(root.IsAlive());
    }

    /// <summary>
    /// At 3.25 s a looping effect has begun four cycles and passed the middle of three: 4 × 5 + 3 ×
    /// 3 = 29. Without looping only the first cycle counts, 5 + 3 = 8, however long it runs.
    /// </summary>
    [Theory]
    // looping, seconds stepped, particles expected (rate 0; bursts of 5 at 0 s and 3 at 0.5 s; one-second cycles; long lives)
    [InlineData(true, 0.25f, 5)]
    [InlineData(true, 0.75f, 8)]
    [InlineData(true, 1.25f, 13)]
    [InlineData(true, 3.25f, 29)]
    [InlineData(false, 0.75f, 8)]
    [InlineData(false, 3.25f, 8)]
    public void Bursts_fire_once_per_cycle(bool looping, float seconds, int expected)
    {
        using var run = new HeadlessRunner();
        var fx = Effect(setup: f =>
        {
            f.Duration = 1;
            f.Looping = looping;
            f.EmissionRate = 0;
            // Nothing dies during the test, so the particle count equals the number emitted.
            f.StartLifetime = 100;
            f.Bursts.Add(new ParticleBurst(0, 5));
            f.Bursts.Add(new ParticleBurst(0.5f, 3));
            f.Bursts.Add(new ParticleBurst(1.5f, 50)); // beyond the cycle: never
        });
        fx.Play();
        Seconds(run, seconds);
        Assert.Equal(expected, fx.ParticleCount);
    }

    [Fact]
    public void Start_delay_holds_the_emission_back()
    {
        using var run = new HeadlessRunner();
        var fx = Effect(setup: f =>
        {
            f.StartDelay = 0.5f;
            f.EmissionRate = 20;
            f.StartLifetime = 100;
            f.Bursts.Add(new ParticleBurst(0, 4));
        });
        fx.Play();
        Seconds(run, 0.45f);
        // During the delay the effect counts as playing but not as emitting.
        Assert.True(fx.IsPlaying);
        Assert.False(fx.IsEmitting);
        Assert.Equal(0, fx.ParticleCount);
        Seconds(run, 0.55f); // one second in: half a second of emission
        Assert.True(fx.IsEmitting);
        // The delay holds back the burst as well as the rate: 4 from the burst plus 20 × 0.5 = 10,
        // give or take one.
        Assert.InRange(fx.ParticleCount, 4 + 9, 4 + 11);
    }

    /// <summary>
    /// A single burst gives all 200 particles the same birth time, so the count at any moment shows
    /// how many drew a longer lifetime. None may die before 1 s and none may be left after 2 s.
    /// </summary>
    [Fact]
    public void Particles_die_at_their_lifetime_within_its_range()
    {
        using var run = new HeadlessRunner();
        var fx = Effect(setup: f =>
        {
            f.EmissionRate = 0;
            f.StartLifetime = 1;
            f.StartLifetimeMax = 2;
            f.Looping = false;
            f.Duration = 0.1f;
            f.Bursts.Add(new ParticleBurst(0, 200));
        });
        fx.Play();
        Seconds(run, 0.95f);
        Assert.Equal(200, fx.ParticleCount);
        // Lifetime is the full span drawn at birth, not what remains: at 0.95 s it still lies
        // between 1 and 2.
        foreach (var p in fx.Particles) Assert.InRange(p.Lifetime, 1, 2);
        Seconds(run, 0.55f);
        Assert.InRange(fx.ParticleCount, 60, 140); // about half are past 1.5 s
        Seconds(run, 0.55f);
        Assert.Equal(0, fx.ParticleCount);
    }

    [Fact]
    public void Stop_ends_emission_and_lets_particles_finish()
    {
        using var run = new HeadlessRunner();
        var fx = Effect(setup: f =>
        {
            f.EmissionRate = 100;
            f.StartLifetime = 1;
        });
        fx.Play();
        Seconds(run, 2);
        // Births and deaths balance at rate times lifetime, 100 × 1 = 100.
        Assert.InRange(fx.ParticleCount, 95, 101);

        fx.Stop();
        Assert.True(fx.IsStopped);
        Assert.False(fx.IsEmitting);
        var before = fx.ParticleCount;
        run.Step(1, Frame);
        // A frame sees only about two deaths at this rate, so more than 90 must remain; a Stop
        // that cleared the particles would fail here.
        Assert.True(fx.ParticleCount <= before && fx.ParticleCount > 90, "no new particles, old ones still out");
        Assert.True(fx.IsAlive());
        // Together with the single frame above this makes 62 frames, just over the one-second
        // lifetime of the youngest particle.
        Seconds(run, 1.02f);
        Assert.Equal(0, fx.ParticleCount);
        Assert.False(fx.IsAlive());

        fx.Play(); // and it starts again from a fresh cycle
        // Play after a stop starts at zero, whereas after a pause it goes on from the old time.
        Assert.Equal(0f, fx.Time);
        Seconds(run, 0.5f);
        // Half a second at 100 per second gives 50.
        Assert.InRange(fx.ParticleCount, 48, 52);
    }

    [Fact]
    public void Non_looping_effect_stops_by_itself_after_its_cycle_and_last_lifetime_but_looping_goes_on()
    {
        using var run = new HeadlessRunner();
        var once = Effect("Once", setup: f =>
        {
            f.Looping = false;
            f.Duration = 1;
            f.StartLifetime = 0.5f;
            f.EmissionRate = 30;
        });
        var forever = Effect("Forever", setup: f =>
        {
            f.Duration = 1;
            f.StartLifetime = 0.5f;
            f.EmissionRate = 30;
        });
        once.Play();
        forever.Play();
        // The single cycle ended at 1 s, but particles born after 0.7 s live on past 1.2 s, so the
        // effect plays without emitting.
        Seconds(run, 1.2f);
        Assert.True(once.IsPlaying, "its last particles are still out");
        Assert.False(once.IsEmitting);
        Assert.True(once.ParticleCount > 0);
        Seconds(run, 0.35f); // 1.55 s: past the cycle plus one lifetime
        // No Stop was called: the effect ends by itself once its last particle has died.
        Assert.True(once.IsStopped);
        Assert.Equal(0, once.ParticleCount);
        Seconds(run, 8);
        Assert.True(forever.IsPlaying && forever.IsEmitting);
        // The steady count is 30 × 0.5 = 15, still reached after many cycles.
        Assert.InRange(forever.ParticleCount, 13, 17);

        // Played again once over, the single cycle runs once more.
        once.Play();
        Seconds(run, 0.5f);
        Assert.True(once.IsEmitting);
    }

    [Fact]
    public void Play_on_creation_is_read_at_the_first_frame()
    {
        using var run = new HeadlessRunner();
        // Made without the helper, which would turn off the flag this test is about.
        var auto = new SceneObject("Auto").AddComponent<ParticleEffect>();
        var quiet = new SceneObject("Quiet").AddComponent<ParticleEffect>();
        quiet.PlayOnCreation = false; // set after adding: still counts
        var stopped = new SceneObject("Stopped").AddComponent<ParticleEffect>();
        stopped.Stop(); // told before its first frame: stays stopped
        run.Step();
        Assert.True(auto.IsPlaying);
        Assert.True(quiet.IsStopped);
        Assert.True(stopped.IsStopped);

        auto.SceneObject.SetActive(false); // switching off clears it
        Assert.True(auto.IsStopped);
        Assert.Equal(0, auto.ParticleCount);
        auto.SceneObject.SetActive(true);
        // Switching the object on again is followed by a frame, in which the flag takes effect a
        // second time.
        run.Step();
        Assert.True(auto.IsPlaying);
    }

    [Fact]
    public void Motion_follows_speed_gravity_drag_and_shape()
    {
        using var run = new HeadlessRunner();
        var cone = Effect("Cone", setup: f =>
        {
            f.Shape = ParticleShape.Cone;
            f.ShapeAngle = 20;
            // With no radius each particle starts exactly at the node, so positions can be
            // compared without a tolerance.
            f.ShapeRadius = 0;
            f.StartSpeed = 4;
            f.StartLifetime = 10;
            f.EmissionRate = 0;
        });
        cone.Node.Position = new Vector3(1, 2, 3);
        cone.Node.LocalEulerAngles = new Vector3(0, 90, 0); // forward is now +X
        // Emit needs no Play, and with no step in between the particles are seen as they were
        // born.
        cone.Emit(300);
        foreach (var p in cone.Particles)
        {
            Assert.Equal(new Vector3(1, 2, 3), p.Position);
            Assert.Equal(4f, p.Velocity.Length(), 1e-4f);
            // The angle between the velocity and the cone's axis, which the turn above laid along
            // +X. It may be at most the 20 degrees set, plus a little for rounding.
            var angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX)) * MathEx.Rad2Deg;
            Assert.InRange(angle, 0, 20.01f);
        }

        var ball = Effect("Ball", setup: f =>
        {
            f.Shape = ParticleShape.Sphere;
            f.ShapeRadius = 0.5f;
            f.StartSpeed = 1;
            f.EmissionRate = 0;
        });
        ball.Emit(300);
        var outward = 0;
        foreach (var p in ball.Particles)
        {
            Assert.InRange(p.Position.Length(), 0, 0.5001f);
            // A dot product of zero or more means that the particle moves away from the centre or
            // across, not inwards.
            if (Vector3.Dot(p.Position, p.Velocity) >= 0) outward++;
        }
        Assert.Equal(300, outward);

        var drop = Effect("Drop", setup: f =>
        {
            f.StartSpeed = 0;
            f.Gravity = 1;
            f.StartLifetime = 10;
            f.EmissionRate = 0;
            f.ShapeRadius = 0;
        });
        drop.Emit(1);
        Seconds(run, 1);
        // Free fall covers g / 2 in the first second. Stepping by frames is off by about g / 120,
        // or 0.08 for g near 9.8, hence the wide tolerance; velocity grows evenly and can be
        // checked closely.
        Assert.Equal(-ParticleEffect.EarthGravity * 0.5f, drop.Particles[0].Position.Y, 0.1f);
        Assert.Equal(-ParticleEffect.EarthGravity, drop.Particles[0].Velocity.Y, 1e-3f);
    }

    [Fact]
    public void World_particles_stay_behind_and_local_ones_travel_with_the_object()
    {
        using var run = new HeadlessRunner();
        ParticleEffect Make(string name, ParticleSpace space) => Effect(name, setup: f =>
        {
            f.SimulationSpace = space;
            // Without speed or radius the particle rests where it was born, so any movement seen
            // later comes from the node.
            f.StartSpeed = 0;
            f.ShapeRadius = 0;
            f.EmissionRate = 0;
        });
        var world = Make("World", ParticleSpace.World);
        var local = Make("Local", ParticleSpace.Local);
        // Both are emitted while their nodes stand at the origin, and only then are the nodes
        // moved.
        world.Emit(1);
        local.Emit(1);
        world.Node.Position = new Vector3(5, 0, 0);
        local.Node.Position = new Vector3(5, 0, 0);
        run.Step();
        // ParticleToWorld turns stored positions of either space into world positions: the world
        // particle stays at 0 while the local one is carried to x = 5.
        Assert.Equal(Vector3.Zero, Vector3.Transform(world.Particles[0].Position, world.ParticleToWorld));
        Assert.Equal(new Vector3(5, 0, 0), Vector3.Transform(local.Particles[0].Position, local.ParticleToWorld));
    }

    [Fact]
    public void Size_and_fade_follow_the_particles_age_and_colours_stay_in_their_range()
    {
        using var run = new HeadlessRunner();
        Rgba red = new(1, 0, 0), blue = new(0, 0, 1);
        var fx = Effect(setup: f =>
        {
            f.StartSize = 2;
            f.SizeOverLifetime = 0;
            f.FadeOut = 0.5f;
            // A life of one second makes the elapsed seconds equal to the share of life used up.
            f.StartLifetime = 1;
            f.EmissionRate = 0;
            f.StartColor = red;
            f.StartColorAlt = blue;
        });
        fx.Emit(50);
        Seconds(run, 0.25f);
        foreach (var p in fx.Particles)
        {
            // Size runs evenly from 2 down to 0, so a quarter of the way through it is 2 × 0.75 =
            // 1.5. The fade covers only the last half, so alpha is still full.
            Assert.Equal(1.5f, p.Size, 1e-3f);
            Assert.Equal(1f, p.Color.A);
            // Red and blue add up to 1 at any point of a blend between the two colours.
            Assert.Equal(1f, p.Color.R + p.Color.B, 1e-5f);
        }
        // More than ten different reds among 50 particles rules out a plain pick of one colour or
        // the other.
        Assert.True(fx.Particles.ToArray().Select(p => p.Color.R).Distinct().Count() > 10, "colours vary between the two");
        Seconds(run, 0.5f); // three quarters through: half-way down the fade
        foreach (var p in fx.Particles)
        {
            Assert.Equal(0.5f, p.Size, 1e-3f);
            // A quarter of the life is left out of a fade lasting half of it: 0.25 / 0.5 = 0.5.
            Assert.Equal(0.5f, p.Color.A, 1e-3f);
        }
    }

    [Fact]
    public void Capacity_caps_the_particles_and_same_seed_repeats_exactly()
    {
        using var run = new HeadlessRunner();
        // A range of speeds makes particles depend on random draws; with one fixed speed the
        // comparison would prove less.
        var a = Effect("A", setup: f => { f.MaxParticles = 25; f.EmissionRate = 200; f.StartSpeedMax = 9; f.Gravity = 0.3f; });
        var b = Effect("B", setup: f => { f.MaxParticles = 25; f.EmissionRate = 200; f.StartSpeedMax = 9; f.Gravity = 0.3f; });
        a.Play();
        b.Play();
        Seconds(run, 1);
        // The rate alone would have brought out up to 200 in this second.
        Assert.Equal(25, a.ParticleCount);
        // Compared element by element without tolerance, as both effects have the helper's seed
        // and the same settings.
        Assert.Equal(a.Particles.ToArray(), b.Particles.ToArray());

        b.Seed = 7;
        // Both are cleared so that the first particle of each is one born after the seed was
        // changed. Clearing does not end play, so new ones appear without another Play.
        b.Clear();
        a.Clear();
        Seconds(run, 0.1f);
        Assert.NotEqual(a.Particles[0].Velocity, b.Particles[0].Velocity);
    }

    [Fact]
    public void Frames_of_a_busy_effect_allocate_nothing()
    {
        using var run = new HeadlessRunner();
        var parent = Effect("Parent", setup: f =>
        {
            f.EmissionRate = 300;
            f.StartLifetime = 0.5f;
            f.Gravity = 1;
            f.Drag = 0.5f;
            f.FadeOut = 0.3f;
            f.SizeOverLifetime = 2;
            f.Bursts.Add(new ParticleBurst(0.2f, 20));
            f.Duration = 0.5f;
        });
        // The child has no Play call of its own; it follows the parent's Play and Stop, so the
        // measured frames cover the walk to children too.
        Effect("Child", parent.SceneObject, f => f.EmissionRate = 100);
        parent.Play();
        // Runs through two full cycles, burst included, before measuring, so that storage has
        // grown by then.
        Seconds(run, 1);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++)
        {
            run.Step(1, Frame);
            // Stops at frames 0, 50, 100 and so on, and plays again ten frames later. That gap is
            // a sixth of a second, shorter than the parent's lifetime of 0.5 s, so play resumes
            // while old particles are still out.
            if (i % 50 == 0) parent.Stop();
            if (i % 50 == 10) parent.Play();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
