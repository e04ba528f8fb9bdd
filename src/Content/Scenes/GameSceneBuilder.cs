using System.Numerics;
using Game;
using Publisher;
using Spotless.Content.Meshes;
using Spotless.Content.Scenes.Hud;
using Spotless.Content.Scenes.Parts;
using Spotless.Content.Tables;
using TARN;
using Tarn.Host;

namespace Spotless.Content.Scenes;

/// <summary>
/// The game scene: a studio backdrop and pedestal, the camera rig with the main camera, the toy water gun
/// with its muzzle and stream, the effects, the water sounds, the touch surface, the level controller
/// with one template per level object, and the back-key and idle watcher.
/// </summary>
public static class GameSceneBuilder
{
    /// <summary>Where the level object stands; the pedestal's top is just below it.</summary>
    public static readonly Vector3 Stage = new(0, 0, 0);
    public const float CleaningRadius = 0.32f;
    /// <summary>Height of the pedestal's top surface.</summary>
    public const float PedestalTop = -1.25f;
    public const float DefaultFov = 50f;
    public const float CloseFov = 42f;

    private static Mesh? _gun, _pedestal, _backdrop, _stream;

    /// <summary>Resource path of a level object's template; the host's store holds one per level object.</summary>
    public static string LevelTemplatePath(string name) => "Levels/" + name;

    public static void Build(GameHost host)
    {
        BuildSet();
        var rig = BuildCameraRig();
        var (gun, muzzle, stream) = BuildWaterGun(rig);
        var effects = BuildEffects();
        var (idle, hit) = BuildWaterSounds();
        var aim = BuildAimMarker();

        var touch = new SceneObject("TouchSurface").AddComponent<FingerRelay>();

        var gmObj = new SceneObject("GameManager") { Tag = Tags.GameController };
        var gm = gmObj.AddComponent<GameManager>();
        gm.objectsToClean = LevelTemplates(host);
        gm.winConfetti = effects.confetti;

        var playerObj = new SceneObject("Player") { Tag = Tags.Player };
        var cleaner = playerObj.AddComponent<Cleaner>();
        cleaner.cleaningRadius = CleaningRadius;
        cleaner.mudParticles = effects.mud;
        var player = playerObj.AddComponent<PlayerController>();
        player.defaultFOV = DefaultFov;
        player.closeFOV = CloseFov;
        player.cameraPosOffset = 0.6f;
        player.waterGun = gun;
        player.shootPoint = muzzle;
        player.splashParticles = effects.splash;
        player.waterStream = stream;
        player.aimUI = aim;
        player.waterIdle = idle;
        player.waterHit = hit;
        touch.target = player;
        HudBuilder.Build(gm);

        // The back key and the idle advert are watched for as long as the game scene runs.
        new SceneObject("CheckAdThirty").AddComponent<CheckAdThirty>();
    }

    private static void BuildSet()
    {
        var sun = new SceneObject("Sun");
        sun.Node.LocalEulerAngles = new Vector3(48, -32, 0);
        var light = sun.AddComponent<Light>();
        light.Color = new Rgba(1f, 0.97f, 0.92f);
        light.Intensity = 1.05f;
        light.Ambient = new Rgba(0.42f, 0.46f, 0.54f);

        var backdrop = new SceneObject("Backdrop");
        backdrop.AddComponent<MeshHolder>().SharedMesh = _backdrop ??= Props.Backdrop(floorY: -1.6f, wallZ: 7f);
        backdrop.AddComponent<MeshRenderer>().Material = new Material("Backdrop", "Lit") { Color = Rgba.White };

        var pedestal = new SceneObject("Pedestal");
        pedestal.Node.Position = new Vector3(Stage.X, PedestalTop, Stage.Z);
        pedestal.AddComponent<MeshHolder>().SharedMesh = _pedestal ??= Props.Pedestal();
        pedestal.AddComponent<MeshRenderer>().Material = new Material("Pedestal", "Lit") { MainTex = Palette.Texture };
        pedestal.AddComponent<MeshCollider>().Mesh = _pedestal;
    }

    private static Node BuildCameraRig()
    {
        var rigObj = new SceneObject("CameraRig");
        rigObj.Node.Position = new Vector3(0, 1.15f, -6.4f);
        rigObj.Node.LocalEulerAngles = new Vector3(10, 0, 0);
        var camObj = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camObj.Node.SetParent(rigObj.Node, false);
        var camera = camObj.AddComponent<Camera>();
        camera.FieldOfView = DefaultFov;
        camera.NearPlane = 0.05f;
        camera.FarPlane = 80f;
        camera.BackgroundColor = new Rgba(0.62f, 0.80f, 0.95f);
        camObj.AddComponent<SoundListener>();
        return rigObj.Node;
    }

    private static (Node gun, Node muzzle, Node stream) BuildWaterGun(Node rig)
    {
        var gunObj = new SceneObject("WaterGun") { Layer = LayersName.LayerIgnoreRaycast };
        gunObj.Node.SetParent(rig, false);
        gunObj.Node.LocalPosition = new Vector3(0.5f, -0.78f, 2.1f);
        gunObj.Node.LocalScale = new Vector3(0.75f);
        gunObj.Node.Forward = Stage - gunObj.Node.Position;
        gunObj.AddComponent<MeshHolder>().SharedMesh = _gun ??= Props.WaterGun();
        gunObj.AddComponent<MeshRenderer>().Material = new Material("WaterGun", "Lit") { MainTex = Palette.Texture };

        var muzzle = new SceneObject("Muzzle") { Layer = LayersName.LayerIgnoreRaycast };
        muzzle.Node.SetParent(gunObj.Node, false);
        muzzle.Node.LocalPosition = Props.MuzzleOffset;

        var stream = new SceneObject("WaterStream") { Layer = LayersName.LayerIgnoreRaycast };
        stream.Node.SetParent(muzzle.Node, false);
        stream.AddComponent<MeshHolder>().SharedMesh = _stream ??= Props.Stream();
        var water = new Material("Water", "Water") { Transparent = true, Color = new Rgba(0.75f, 0.9f, 1f, 0.75f) };
        stream.AddComponent<MeshRenderer>().Material = water;
        stream.SetActive(false);
        return (gunObj.Node, muzzle.Node, stream.Node);
    }

    private static (ParticleEffect splash, ParticleEffect mud, ParticleEffect confetti) BuildEffects()
    {
        var splash = Effects.Splash(new SceneObject("SplashParticles") { Layer = LayersName.LayerIgnoreRaycast });
        var mud = Effects.Mud(new SceneObject("MudParticles") { Layer = LayersName.LayerIgnoreRaycast });
        var confettiObj = new SceneObject("WinConfetti") { Layer = LayersName.LayerIgnoreRaycast };
        confettiObj.Node.Position = Stage + new Vector3(0, 2.4f, -0.6f);
        var confetti = Effects.Confetti(confettiObj);
        return (splash, mud, confetti);
    }

    private static (ClipPlayer idle, ClipPlayer hit) BuildWaterSounds()
    {
        var obj = new SceneObject("WaterSounds");
        ClipPlayer Loop(string clip)
        {
            var p = obj.AddComponent<ClipPlayer>();
            p.Clip = Assets.Load<AudioClip>(SoundClips.Folder + "/" + clip);
            p.Loop = true;
            p.PlayOnCreation = true;
            p.Volume = 0;
            return p;
        }
        return (Loop("WaterRunning"), Loop("WaterHit"));
    }

    /// <summary>A soft ring under the finger, on its own canvas above the HUD.</summary>
    private static Node BuildAimMarker()
    {
        var canvas = UiKit.Canvas("AimCanvas", SortLayers.UITop);
        var ring = UiKit.Image("AimMarker", canvas.Node, UiSprites.Circle(), new Rgba(1f, 1f, 1f, 0.55f), ImageType.Simple);
        ring.Rect!.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(120, 120));
        ring.RaycastTarget = false;
        var dot = UiKit.Image("Dot", ring.Node, UiSprites.Circle(), new Rgba(0.3f, 0.7f, 1f, 0.9f), ImageType.Simple);
        dot.Rect!.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(36, 36));
        dot.RaycastTarget = false;
        ring.SceneObject.SetActive(false);
        return ring.Node;
    }

    /// <summary>
    /// Registers one template per level object with a host's resource store. Each one's mesh and ray-cast
    /// hierarchy are made ahead on a worker thread when the level flow asks for them, shared by every
    /// copy, and let go of when the level flow no longer needs them.
    /// </summary>
    public static void RegisterLevelTemplates(GameHost host)
    {
        foreach (var def in LevelObjects.All)
        {
            var template = ObjectTemplate.WithPreparation(def.Name, () => PrepareLevelMesh(def), mesh => BuildLevelObject(def, mesh));
            host.Resources.Register(LevelTemplatePath(def.Name), template);
        }
    }

    /// <summary>The level templates of a host, in level order.</summary>
    public static ObjectTemplate[] LevelTemplates(GameHost host) =>
        LevelObjects.All.Select(def => host.Resources.Load<ObjectTemplate>(LevelTemplatePath(def.Name))
            ?? throw new InvalidOperationException($"no template registered for the level object {def.Name}")).ToArray();

    private static Mesh PrepareLevelMesh(LevelObjectDef def)
    {
        var mesh = def.Build();
        MeshCollider.PrepareHierarchy(mesh);
        return mesh;
    }

    private static SceneObject BuildLevelObject(LevelObjectDef def, Mesh mesh)
    {
        var obj = new SceneObject(def.Name) { Tag = "ToClean" };
        obj.Node.LocalEulerAngles = def.EulerDegrees;
        // Stand the object on the pedestal: its lowest vertex, as turned, on the pedestal's top. The turntable
        // turns it about the vertical, which keeps that vertex's height.
        var lowest = LevelObjectDef.LowestAfter(mesh, obj.Node.LocalRotation);
        obj.Node.Position = new Vector3(Stage.X + def.Position.X, PedestalTop - lowest, Stage.Z + def.Position.Z);
        obj.AddComponent<MeshHolder>().SharedMesh = mesh;
        var dirt = LevelLooks.DirtMaterial(def.Name);
        obj.AddComponent<MeshRenderer>().Material = dirt;
        obj.AddComponent<MeshCollider>().Mesh = mesh;
        obj.AddComponent<PlayerMovement>().rotationSpeed = 18f;
        return obj;
    }
}
