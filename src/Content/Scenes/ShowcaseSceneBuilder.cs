using System.Globalization;
using System.Numerics;
using Spotless.Content.Meshes;
using Tarn.Host;

namespace Spotless.Content.Scenes;

/// <summary>
/// A scene for looking at the level objects as the game camera sees them. By default it shows them one after
/// another, two seconds each. The environment variable SHOWCASE_OBJECT picks one by name, or "All" lays every
/// object out in a grid (a contact sheet; give the window room with --width and --height); SHOWCASE_YAW turns
/// the objects about the vertical axis by that many degrees to look at their other sides.
/// </summary>
public static class ShowcaseSceneBuilder
{
    public const string ObjectVariable = "SHOWCASE_OBJECT";
    public const string YawVariable = "SHOWCASE_YAW";
    public const float SecondsPerObject = 2f;
    /// <summary>Distance between neighbours in the grid.</summary>
    private const float Cell = 2.9f;

    public static void Build(GameHost host)
    {
        var rig = new SceneObject("CameraRig");
        rig.Node.Position = new Vector3(0, 1.2f, -6f);
        rig.Node.LocalEulerAngles = new Vector3(8, 0, 0);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Node.SetParent(rig.Node, false);
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50;
        camera.BackgroundColor = new Rgba(0.55f, 0.78f, 0.92f);

        var sun = new SceneObject("Sun");
        sun.Node.LocalEulerAngles = new Vector3(45, -30, 0);
        sun.AddComponent<Light>();

        var yaw = float.TryParse(Environment.GetEnvironmentVariable(YawVariable), NumberStyles.Float,
            CultureInfo.InvariantCulture, out var y) ? y : 0f;
        var wanted = Environment.GetEnvironmentVariable(ObjectVariable);
        if (string.Equals(wanted, "All", StringComparison.OrdinalIgnoreCase))
        {
            LayOutGrid(rig, camera, yaw);
            return;
        }
        var single = string.IsNullOrEmpty(wanted) ? null : LevelObjects.Find(wanted);
        if (!string.IsNullOrEmpty(wanted) && single == null)
            Log.Error($"No level object named '{wanted}'; showing them all in turn.");
        var show = CreateDisplay("Showcase");
        var cycler = show.AddComponent<ShowcaseCycler>();
        cycler.Yaw = yaw;
        cycler.Fixed = single;
    }

    private static SceneObject CreateDisplay(string name)
    {
        var show = new SceneObject(name);
        show.AddComponent<MeshHolder>();
        show.AddComponent<MeshRenderer>().Material = new Material(name, "Lit") { MainTex = Palette.Texture };
        return show;
    }

    private static void Place(SceneObject show, LevelObjectDef def, Vector3 offset, float yaw)
    {
        show.Name = def.Name;
        show.Node.Position = def.Position + offset;
        show.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathEx.Deg2Rad) *
                                  MathEx.FromEulerDegrees(def.EulerDegrees);
    }

    /// <summary>Every object in a grid, the camera pulled back to see them all.</summary>
    private static void LayOutGrid(SceneObject rig, Camera camera, float yaw)
    {
        var all = LevelObjects.All;
        var screen = GameHost.Current.Screen;
        var aspect = screen.Height > 0 ? screen.Width / (float)screen.Height : 1;
        var cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(all.Count * aspect)));
        var rows = (all.Count + cols - 1) / cols;
        for (var i = 0; i < all.Count; i++)
        {
            var show = CreateDisplay(all[i].Name);
            show.GetComponent<MeshHolder>()!.SharedMesh = all[i].Build();
            var offset = new Vector3((i % cols - (cols - 1) / 2f) * Cell, ((rows - 1) / 2f - i / cols) * Cell, 0);
            Place(show, all[i], offset, yaw);
        }
        var tan = MathF.Tan(camera.FieldOfView * 0.5f * MathEx.Deg2Rad);
        var distance = MathF.Max(rows * Cell / 2 / tan, cols * Cell / 2 / (tan * aspect)) + Cell / 2;
        rig.Node.LocalEulerAngles = Vector3.Zero;
        rig.Node.Position = new Vector3(0, 0.3f, -distance);
    }

    /// <summary>Shows one level object, or each in turn.</summary>
    private sealed class ShowcaseCycler : Component
    {
        private readonly Dictionary<string, Mesh> _built = new();
        private int _index = -1;
        private float _shownFor;

        public LevelObjectDef? Fixed { get; set; }
        public float Yaw { get; set; }

        protected override void OnFirstFrame() => Next();

        protected override void OnFrame()
        {
            if (Fixed != null) return;
            _shownFor += FrameTime.Delta;
            if (_shownFor >= SecondsPerObject) Next();
        }

        private void Next()
        {
            _shownFor = 0;
            _index = (_index + 1) % LevelObjects.All.Count;
            var def = Fixed ?? LevelObjects.All[_index];
            if (!_built.TryGetValue(def.Name, out var mesh)) _built[def.Name] = mesh = def.Build();
            GetComponent<MeshHolder>()!.SharedMesh = mesh;
            Place(SceneObject, def, Vector3.Zero, Yaw);
            Log.Info($"Showing {def.Name}: {mesh.VertexCount} vertices, {mesh.TriangleCount} triangles.");
        }
    }
}
