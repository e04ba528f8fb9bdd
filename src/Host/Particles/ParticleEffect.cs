using System.Numerics;

namespace Tarn.Host;

/// <summary>Where new particles start: a cone along the node's forward axis, or a ball around the node.</summary>
public enum ParticleShape { Cone, Sphere }

/// <summary>World: particles stay where they were emitted when the node moves. Local: they travel with it.</summary>
public enum ParticleSpace { Local, World }

/// <summary>A number of particles emitted at once, at a time (seconds) into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>One live particle. Position and velocity are in the effect's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Rgba StartColor;
    /// <summary>The colour to draw now: the start colour with the fade applied.</summary>
    public Rgba Color;
    public float StartSize;
    /// <summary>The size to draw now (world units across).</summary>
    public float Size;
    /// <summary>Turn about the view axis, degrees.</summary>
    public float Rotation;
    /// <summary>Degrees per second.</summary>
    public float Spin;
    public float Age;
    public float Lifetime;
}

/// <summary>
/// A particle system: emits particles at a rate and in bursts during its cycles, moves them each frame
/// with gravity and drag, and lets each live out its lifetime. Play, stop and pause act on the particle
/// effects of child objects too unless told otherwise. Stopping ends the emission; particles already
/// out finish their lives. A non-looping effect stops by itself once its cycle is over and its last
/// particle is gone. Particles live in an array made once, so a frame allocates nothing; the random
/// numbers come from a seedable generator, so a run with the same seed and frame times repeats exactly.
/// </summary>
public sealed class ParticleEffect : Component
{
    /// <summary>Acceleration of <see cref="Gravity"/> 1, in world units per second squared, downward.</summary>
    public const float EarthGravity = 9.81f;

    private enum PlayState { Stopped, Playing, Paused }
    private enum Command { Play, Stop, Pause, Clear }

    private static Texture? _defaultTexture;

    private Particle[] _particles = [];
    private int _count;
    private int _maxParticles = 1000;
    private PlayState _state;
    private bool _playingBeforePause;
    private float _elapsed;
    private float _emitCarry;
    private ulong _random;
    private int _seed;
    private bool _seeded;
    private bool _autoPlayPending;
    private bool _commandedSinceEnabled;
    private Matrix4x4 _spawnMatrix = Matrix4x4.Identity;
    private Quaternion _spawnRotation = Quaternion.Identity;
    private Vector3 _spawnGravity;

    // ------------------------------------------------------------------ settings

    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Cycles repeat until stopped.</summary>
    public bool Looping { get; set; } = true;
    /// <summary>Seconds from play to the start of the first cycle.</summary>
    public float StartDelay { get; set; }
    /// <summary>Seconds a particle lives; with <see cref="StartLifetimeMax"/> each picks a value between the two.</summary>
    public float StartLifetime { get; set; } = 5f;
    public float? StartLifetimeMax { get; set; }
    /// <summary>Speed at emission, world units per second; with <see cref="StartSpeedMax"/> a value between the two.</summary>
    public float StartSpeed { get; set; } = 5f;
    public float? StartSpeedMax { get; set; }
    /// <summary>Size at emission, world units across; with <see cref="StartSizeMax"/> a value between the two.</summary>
    public float StartSize { get; set; } = 1f;
    public float? StartSizeMax { get; set; }
    /// <summary>Colour at emission; with <see cref="StartColorAlt"/> each particle takes a random mix of the two.</summary>
    public Rgba StartColor { get; set; } = Rgba.White;
    public Rgba? StartColorAlt { get; set; }
    /// <summary>Start each particle at a random turn about the view axis.</summary>
    public bool RandomRotation { get; set; }
    /// <summary>Largest spin in degrees per second; each particle spins at a random rate up to it, either way.</summary>
    public float SpinSpeed { get; set; }
    /// <summary>Particles per second during a cycle.</summary>
    public float EmissionRate { get; set; } = 10f;
    /// <summary>Bursts of each cycle; times at or beyond <see cref="Duration"/> never fire.</summary>
    public List<ParticleBurst> Bursts { get; } = new();
    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    /// <summary>Half-angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;
    /// <summary>Radius of the cone's base disc, or of the sphere.</summary>
    public float ShapeRadius { get; set; } = 1f;
    /// <summary>Multiple of <see cref="EarthGravity"/> pulling the particles down (world −Y).</summary>
    public float Gravity { get; set; }
    /// <summary>Share of its velocity a particle loses per second (0 keeps it).</summary>
    public float Drag { get; set; }
    /// <summary>Size at the end of life as a multiple of the start size, reached linearly (1 keeps it).</summary>
    public float SizeOverLifetime { get; set; } = 1f;
    /// <summary>Last share of its life (0 to 1) over which a particle fades to transparent; 0 does not fade.</summary>
    public float FadeOut { get; set; }
    /// <summary>Play when the component comes alive (checked at its first frame, so settings made after adding it count).</summary>
    public bool PlayOnCreation { get; set; } = true;
    public ParticleSpace SimulationSpace { get; set; } = ParticleSpace.World;
    /// <summary>Image of one particle; empty for <see cref="DefaultTexture"/>.</summary>
    public Texture? Texture { get; set; }
    /// <summary>Blend by adding light (sparks, glints) rather than by alpha.</summary>
    public bool Additive { get; set; }

    /// <summary>Most particles alive at once; emissions beyond it are dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            var v = Math.Max(0, value);
            if (v == _maxParticles) return;
            _maxParticles = v;
            if (_particles.Length == 0) return;
            var resized = new Particle[v];
            _count = Math.Min(_count, v);
            _particles.AsSpan(0, _count).CopyTo(resized);
            _particles = resized;
        }
    }

    /// <summary>Seed of the random numbers; setting it restarts the sequence. Unset, it follows from the object's creation order.</summary>
    public int Seed
    {
        get => _seed;
        set
        {
            _seed = value;
            _random = (ulong)(uint)value * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL;
            _seeded = true;
        }
    }

    // ------------------------------------------------------------------ state

    /// <summary>Played and not stopped or paused: emitting, waiting for its start, or (not looping) letting its last particles live out.</summary>
    public bool IsPlaying => _state == PlayState.Playing;
    /// <summary>Not emitting and not going to; particles already out may still be finishing.</summary>
    public bool IsStopped => _state == PlayState.Stopped;
    /// <summary>Frozen: nothing moves or ages until played again.</summary>
    public bool IsPaused => _state == PlayState.Paused;
    /// <summary>Playing and inside a cycle (past the start delay, and for a non-looping effect before the end of its one cycle).</summary>
    public bool IsEmitting => _state == PlayState.Playing && _elapsed >= StartDelay && (Looping || _elapsed - StartDelay < Duration);
    public int ParticleCount => _count;
    /// <summary>The live particles, for drawing. Positions are in <see cref="SimulationSpace"/>.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);
    /// <summary>Seconds of simulation since the latest play started a cycle.</summary>
    public float Time => _elapsed;

    /// <summary>Matrix from the particles' space to the world.</summary>
    public Matrix4x4 ParticleToWorld => SimulationSpace == ParticleSpace.World ? Matrix4x4.Identity : Node.ObjectToWorld;

    /// <summary>True while this effect (and, if asked, any child effect) plays or still has particles out.</summary>
    public bool IsAlive(bool withChildren = true)
    {
        if (!IsStopped || _count > 0) return true;
        return withChildren && AnyChildAlive(Node);
    }

    private static bool AnyChildAlive(Node node)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var obj = node.GetChild(i).SceneObject;
            if (!obj.ActiveSelf || obj.IsDestroyed) continue;
            var comps = obj.Components;
            for (var c = 0; c < comps.Count; c++)
                if (comps[c] is ParticleEffect pe && (!pe.IsStopped || pe._count > 0)) return true;
            if (AnyChildAlive(obj.Node)) return true;
        }
        return false;
    }

    // ------------------------------------------------------------------ control

    /// <summary>
    /// Starts a cycle (after the start delay), or resumes a paused effect. Playing an effect that is
    /// already inside its cycle changes nothing; a non-looping one past its cycle starts a new one.
    /// </summary>
    public void Play(bool withChildren = true) => Apply(Command.Play, withChildren);

    /// <summary>Ends the emission; particles already out finish their lifetime.</summary>
    public void Stop(bool withChildren = true) => Apply(Command.Stop, withChildren);

    /// <summary>Freezes the effect; <see cref="Play"/> resumes it where it was.</summary>
    public void Pause(bool withChildren = true) => Apply(Command.Pause, withChildren);

    /// <summary>Removes every live particle at once.</summary>
    public void Clear(bool withChildren = true) => Apply(Command.Clear, withChildren);

    /// <summary>Emits particles now, whatever the state.</summary>
    public void Emit(int count)
    {
        PrepareSpawn();
        for (var i = 0; i < count; i++) Spawn(0);
    }

    private void Apply(Command command, bool withChildren)
    {
        Run(command);
        if (withChildren) ApplyToChildren(Node, command);
    }

    private static void ApplyToChildren(Node node, Command command)
    {
        for (var i = 0; i < node.ChildCount; i++)
        {
            var obj = node.GetChild(i).SceneObject;
            if (!obj.ActiveSelf || obj.IsDestroyed) continue;
            var comps = obj.Components;
            for (var c = 0; c < comps.Count; c++)
                if (comps[c] is ParticleEffect pe && !pe.DestroyedFlag) pe.Run(command);
            ApplyToChildren(obj.Node, command);
        }
    }

    private void Run(Command command)
    {
        if (command == Command.Clear)
        {
            _count = 0;
            return;
        }
        _commandedSinceEnabled = true;
        _autoPlayPending = false;
        switch (command)
        {
            case Command.Play:
                if (_state == PlayState.Paused && _playingBeforePause) _state = PlayState.Playing;
                else if (_state != PlayState.Playing || (!Looping && _elapsed - StartDelay >= Duration)) StartCycle();
                break;
            case Command.Stop:
                _state = PlayState.Stopped;
                break;
            case Command.Pause:
                if (_state == PlayState.Paused) break;
                _playingBeforePause = _state == PlayState.Playing;
                _state = PlayState.Paused;
                break;
        }
    }

    private void StartCycle()
    {
        _state = PlayState.Playing;
        _elapsed = 0;
        _emitCarry = 0;
        EnsureStorage();
    }

    private void EnsureStorage()
    {
        if (_particles.Length != _maxParticles) _particles = new Particle[_maxParticles];
    }

    // ------------------------------------------------------------------ moments

    protected override void OnEnabled()
    {
        _autoPlayPending = true;
        _commandedSinceEnabled = false;
    }

    protected override void OnDisabled()
    {
        _state = PlayState.Stopped;
        _count = 0;
        _autoPlayPending = false;
    }

    protected override void OnFrame()
    {
        if (_autoPlayPending)
        {
            _autoPlayPending = false;
            if (PlayOnCreation && !_commandedSinceEnabled && _state == PlayState.Stopped) Run(Command.Play);
        }
        Simulate(FrameTime.Delta);
    }

    // ------------------------------------------------------------------ simulation

    /// <summary>Advances the effect by some seconds: ages and moves the particles, then emits what this stretch of the cycle calls for.</summary>
    internal void Simulate(float dt)
    {
        if (_state == PlayState.Paused || dt <= 0) return;
        MoveParticles(dt);
        if (_state != PlayState.Playing) return;

        var e0 = _elapsed - StartDelay;
        var e1 = e0 + dt;
        var duration = MathF.Max(Duration, 1e-3f);
        if (e1 > 0)
        {
            var from = MathF.Max(e0, 0);
            var to = Looping ? e1 : MathF.Min(e1, duration);
            if (to > from) EmitDuring(from, to, e1, duration);
        }
        _elapsed += dt;
        if (!Looping && _elapsed - StartDelay >= duration && _count == 0) _state = PlayState.Stopped;
    }

    private void EmitDuring(float from, float to, float now, float duration)
    {
        PrepareSpawn();
        _emitCarry += MathF.Max(0, EmissionRate) * (to - from);
        var n = (int)_emitCarry;
        _emitCarry -= n;
        // Spread over the stretch, each particle aged by the time since its own moment of emission.
        for (var j = 0; j < n; j++)
            Spawn(now - (from + (to - from) * (j + 1) / n));

        var bursts = Bursts;
        for (var b = 0; b < bursts.Count; b++)
        {
            var (time, count) = bursts[b];
            if (time < 0 || time >= duration || count <= 0) continue;
            // Cycle k fires at time + k·duration; count those in [from, to).
            var first = Math.Max(0, (int)MathF.Ceiling((from - time) / duration));
            var end = (int)MathF.Ceiling((to - time) / duration);
            for (var k = first; k < end; k++)
            {
                var age = now - (time + k * duration);
                for (var i = 0; i < count; i++) Spawn(age);
            }
        }
    }

    private void MoveParticles(float dt)
    {
        var g = GravityInSimulationSpace();
        var keep = MathF.Max(0, 1 - Drag * dt);
        var particles = _particles;
        var i = 0;
        while (i < _count)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                p = particles[--_count];
                continue;
            }
            p.Velocity = p.Velocity * keep + g * dt;
            p.Position += p.Velocity * dt;
            p.Rotation += p.Spin * dt;
            ApplyLifetimeCurves(ref p);
            i++;
        }
    }

    private void ApplyLifetimeCurves(ref Particle p)
    {
        var t = p.Lifetime > 0 ? p.Age / p.Lifetime : 1;
        p.Size = p.StartSize * (1 + (SizeOverLifetime - 1) * t);
        var alpha = p.StartColor.A;
        var fade = FadeOut;
        if (fade > 0 && t > 1 - fade) alpha *= MathF.Max(0, (1 - t) / fade);
        p.Color = p.StartColor.WithAlpha(alpha);
    }

    private Vector3 GravityInSimulationSpace()
    {
        var g = new Vector3(0, -EarthGravity * Gravity, 0);
        if (SimulationSpace == ParticleSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(Node.Rotation));
        return g;
    }

    private void PrepareSpawn()
    {
        EnsureStorage();
        _spawnGravity = GravityInSimulationSpace();
        if (!_seeded) Seed = (int)(SceneObject.Serial * 7919 + 17);
        if (SimulationSpace == ParticleSpace.World)
        {
            _spawnMatrix = Node.ObjectToWorld;
            _spawnRotation = Node.Rotation;
        }
        else
        {
            _spawnMatrix = Matrix4x4.Identity;
            _spawnRotation = Quaternion.Identity;
        }
    }

    /// <summary>Adds one particle that was emitted <paramref name="age"/> seconds ago.</summary>
    private void Spawn(float age)
    {
        if (_count >= _particles.Length) return;
        var lifetime = Pick(StartLifetime, StartLifetimeMax);
        if (lifetime <= 0 || age >= lifetime) return;

        Vector3 position, direction;
        if (Shape == ParticleShape.Sphere)
        {
            direction = RandomDirection();
            position = direction * ShapeRadius * MathF.Cbrt(NextFloat());
        }
        else
        {
            // A point on the base disc; the farther out, the more its direction leans toward the cone's side.
            var azimuth = NextFloat() * MathF.Tau;
            var radial = MathF.Sqrt(NextFloat());
            var (sin, cos) = MathF.SinCos(azimuth);
            position = new Vector3(cos, sin, 0) * (radial * ShapeRadius);
            var lean = ShapeAngle * MathEx.Deg2Rad * (ShapeRadius > 0 ? radial : MathF.Sqrt(NextFloat()));
            var (ls, lc) = MathF.SinCos(lean);
            direction = new Vector3(cos * ls, sin * ls, lc);
        }

        ref var p = ref _particles[_count++];
        p.Position = Vector3.Transform(position, _spawnMatrix);
        p.Velocity = Vector3.Transform(direction, _spawnRotation) * Pick(StartSpeed, StartSpeedMax);
        p.StartSize = Pick(StartSize, StartSizeMax);
        p.StartColor = StartColorAlt is { } alt ? Rgba.Lerp(StartColor, alt, NextFloat()) : StartColor;
        p.Rotation = RandomRotation ? NextFloat() * 360f : 0;
        p.Spin = SpinSpeed == 0 ? 0 : (NextFloat() * 2 - 1) * SpinSpeed;
        p.Lifetime = lifetime;
        p.Age = 0;
        ApplyLifetimeCurves(ref p);
        if (age > 0)
        {
            // Catch up on the part of the frame since its moment of emission.
            p.Age = age;
            p.Velocity = p.Velocity * MathF.Max(0, 1 - Drag * age) + _spawnGravity * age;
            p.Position += p.Velocity * age;
            p.Rotation += p.Spin * age;
            ApplyLifetimeCurves(ref p);
        }
    }

    private float Pick(float value, float? max) => max is { } m ? value + (m - value) * NextFloat() : value;

    private Vector3 RandomDirection()
    {
        var z = NextFloat() * 2 - 1;
        var (s, c) = MathF.SinCos(NextFloat() * MathF.Tau);
        var r = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(r * c, r * s, z);
    }

    /// <summary>Uniform in [0, 1), from a SplitMix64 sequence.</summary>
    private float NextFloat()
    {
        var z = _random += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) * (1f / (1 << 24));
    }

    // ------------------------------------------------------------------ default look

    /// <summary>A soft round white dot, made once: the image of a particle without a texture of its own.</summary>
    public static Texture DefaultTexture => _defaultTexture ??= MakeSoftDot(64);

    private static Texture MakeSoftDot(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var r2 = dx * dx + dy * dy;
                var a = r2 >= 1 ? 0 : (1 - r2) * (1 - r2);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(a * 255f + 0.5f);
            }
        return new Texture("SoftDot", size, size, pixels) { Smooth = true };
    }
}
