using System.Numerics;
using Spotless.Content.Meshes;
using Tarn.Host;

namespace Spotless.Content.Scenes;

/// <summary>The game scene: camera rig, light and the object on show.</summary>
public static class GameSceneBuilder
{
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

        var show = new SceneObject("Showcase");
        show.Node.LocalEulerAngles = new Vector3(-60, 0, 0);
        show.AddComponent<MeshHolder>().SharedMesh = Shapes.Torus(1.2f, 0.45f, 96, 48);
        var mat = new Material("Showcase", "Lit") { Color = new Rgba(0.95f, 0.55f, 0.25f) };
        show.AddComponent<MeshRenderer>().Material = mat;
        show.AddComponent<Spinner>();
    }

    private sealed class Spinner : Component
    {
        protected override void OnFrame() => Node.Rotate(new Vector3(0, 40 * FrameTime.Delta, 0), worldSpace: true);
    }
}
