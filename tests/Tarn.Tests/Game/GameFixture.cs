/*
 * Builds a small hand-made game scene in a headless runner, so tests can drive cleaning, shooting
 * and level changes without loading a content scene. The constructor hooks recorders to the static
 * game events, has the host run Build to create and wire the objects, and by default plays one
 * frame. Tests then send touches through FingerDown and FingerUp and read the recorded values.
 * Dispose has to follow, because the static events outlive a fixture.
 */
using System.Numerics;
using Game;
using Tarn.Host;

namespace Tarn.Tests.Game;

/// <summary>
/// A bare game scene: a camera rig at z = −5 looking along +Z, a level controller with sphere levels at
/// the origin, the cleaner and the water gun controller on one object, a gun with its muzzle, a backdrop
/// box behind the object, and effects and sounds to watch.
/// </summary>
internal sealed class GameFixture : IDisposable
{
    public HeadlessRunner Run { get; }
    public GameManager Manager { get; private set; } = null!;
    public Cleaner Cleaner { get; private set; } = null!;
    public PlayerController Player { get; private set; } = null!;
    public Camera Camera { get; private set; } = null!;
    public ParticleEffect Confetti { get; private set; } = null!;
    public ParticleEffect Mud { get; private set; } = null!;
    public ParticleEffect Splash { get; private set; } = null!;
    public ClipPlayer WaterIdle { get; private set; } = null!;
    public ClipPlayer WaterHit { get; private set; } = null!;
    public SceneObject Stream { get; private set; } = null!;
    public SceneObject Aim { get; private set; } = null!;
    public List<int> GameOvers { get; } = new();
    public int GameStarts { get; private set; }
    public List<bool> PerfectChanges { get; } = new();

    /// <summary>
    /// The delegates are kept in fields because Dispose has to remove the very instances that were
    /// added; a second lambda with the same body would not compare equal.
    /// </summary>
    private readonly GameManager.OnGameStartAction _onStart;
    private readonly GameManager.OnGameOverAction _onOver;
    private readonly PlayerController.OnPerfectChangeAction _onPerfect;

    /// <summary>
    /// The handlers go on before anything is built, so a start raised during Build or the first
    /// frame is counted too. With start false no frame has run yet, and the caller can still change
    /// the scene.
    /// </summary>
    public GameFixture(int levels = 3, Func<int, Mesh>? levelMesh = null, bool start = true)
    {
        Run = new HeadlessRunner();
        _onStart = () => GameStarts++;
        _onOver = s => GameOvers.Add(s);
        _onPerfect = v => PerfectChanges.Add(v);
        GameManager.OnGameStart += _onStart;
        GameManager.OnGameOver.Add(_onOver);
        PlayerController.OnPerfectChange += _onPerfect;
        // The share is static and would carry over from the test before. Cleaner means the type
        // here, not the property of that name, which is still null.
        Cleaner.clean = 0;
        levelMesh ??= _ => Sphere(1f, 24, 16);
        Run.Host.Construct(() => Build(levels, levelMesh));
        if (start) Run.Step(1, 1f / 60f);
    }

    private object Build(int levels, Func<int, Mesh> levelMesh)
    {
        var rig = new SceneObject("CameraRig");
        rig.Node.Position = new Vector3(0, 0, -5);
        var camObj = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camObj.Node.SetParent(rig.Node, false);
        Camera = camObj.AddComponent<Camera>();
        Camera.FieldOfView = 60;

        var backdrop = new SceneObject("Backdrop");
        backdrop.Node.Position = new Vector3(0, 0, 4);
        backdrop.AddComponent<BoxCollider>().Size = new Vector3(40, 40, 1);

        var templates = new ObjectTemplate[levels];
        for (var i = 0; i < levels; i++)
        {
            var index = i;
            var name = "Level" + (i + 1) + "Thing";
            var mesh = levelMesh(index);
            // The mesh is made once per level and shared by the objects its template creates. Name
            // and mesh are locals of the loop body, so the closure made at i = 2 keeps
            // "Level3Thing" and its own mesh.
            templates[i] = new ObjectTemplate(name, () =>
            {
                var o = new SceneObject(name) { Tag = "ToClean" };
                o.AddComponent<MeshHolder>().SharedMesh = mesh;
                o.AddComponent<SphereCollider>().Radius = 1f;
                return o;
            });
        }

        Confetti = new SceneObject("Confetti").AddComponent<ParticleEffect>();
        Mud = new SceneObject("Mud").AddComponent<ParticleEffect>();
        Splash = new SceneObject("Splash").AddComponent<ParticleEffect>();
        foreach (var fx in new[] { Confetti, Mud, Splash }) fx.PlayOnCreation = false;

        var managerObj = new SceneObject("GameManager");
        Manager = managerObj.AddComponent<GameManager>();
        Manager.objectsToClean = templates;
        Manager.winConfetti = Confetti;

        var gun = new SceneObject("WaterGun");
        gun.Node.Position = new Vector3(0.5f, -1f, -3f);
        var muzzle = new SceneObject("Muzzle");
        muzzle.Node.SetParent(gun.Node, false);
        // Relative to the gun: with the gun unrotated at z = −3 the muzzle starts at z = −2.7,
        // between the camera and the object.
        muzzle.Node.LocalPosition = new Vector3(0, 0, 0.3f);
        Stream = new SceneObject("Stream");
        Stream.Node.SetParent(muzzle.Node, false);
        Stream.SetActive(false);
        Aim = new SceneObject("Aim");
        Aim.SetActive(false);

        var sounds = new SceneObject("Sounds");
        WaterIdle = sounds.AddComponent<ClipPlayer>();
        WaterHit = sounds.AddComponent<ClipPlayer>();

        var playerObj = new SceneObject("Player");
        Cleaner = playerObj.AddComponent<Cleaner>();
        Cleaner.cleaningRadius = 0.5f;
        Cleaner.mudParticles = Mud;
        Player = playerObj.AddComponent<PlayerController>();
        Player.defaultFOV = 60;
        Player.closeFOV = 40;
        Player.waterGun = gun.Node;
        Player.shootPoint = muzzle.Node;
        Player.splashParticles = Splash;
        Player.waterStream = Stream.Node;
        Player.aimUI = Aim.Node;
        Player.waterIdle = WaterIdle;
        Player.waterHit = WaterHit;
        return this;
    }

    public SceneObject Target => Manager.TargetObject!;

    /// <summary>Puts the finger down at a screen point and tells the controller, as the touch surface does.</summary>
    public void FingerDown(Vector2 screen)
    {
        // The press is set on the runner first, so the screen point is in place when the
        // controller is told. The caller steps the frames.
        Run.Press(screen);
        Player.FingerDown();
    }

    public void FingerUp()
    {
        Run.Release();
        Player.FingerUp();
    }

    /// <summary>
    /// Lays out rings + 1 rows of segments + 1 vertices from the top pole down, 17 × 25 = 425 for
    /// the default level mesh. A row's first and last vertices coincide, and a pole row collapses
    /// to one point.
    /// </summary>
    public static Mesh Sphere(float radius, int segments, int rings)
    {
        var pos = new List<Vector3>();
        for (var r = 0; r <= rings; r++)
        {
            var v = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var u = MathF.Tau * s / segments;
                pos.Add(new Vector3(MathF.Sin(v) * MathF.Cos(u), MathF.Cos(v), MathF.Sin(v) * MathF.Sin(u)) * radius);
            }
        }
        var tris = new List<int>();
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                // b lies one row below a. With 24 segments, r = 1 and s = 2 give a = 27 and b =
                // 52, hence the triangles 27, 52, 28 and 28, 52, 53.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                tris.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        var m = new Mesh("Sphere");
        m.SetGeometry(pos.ToArray(), tris.ToArray());
        return m;
    }

    /// <summary>A mesh of loose points (one degenerate triangle) for exact per-vertex checks.</summary>
    public static Mesh Points(params Vector3[] points)
    {
        var m = new Mesh("Points");
        m.SetGeometry(points, [0, 0, 0]);
        return m;
    }

    /// <summary>
    /// Unsubscribes before the runner is disposed, so nothing raised during its teardown is
    /// recorded.
    /// </summary>
    public void Dispose()
    {
        GameManager.OnGameStart -= _onStart;
        GameManager.OnGameOver.Remove(_onOver);
        PlayerController.OnPerfectChange -= _onPerfect;
        Run.Dispose();
    }
}
