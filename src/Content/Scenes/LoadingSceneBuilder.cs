using Tarn.Host;

namespace Spotless.Content.Scenes;

/// <summary>The scene shown while another scene loads in the background.</summary>
public static class LoadingSceneBuilder
{
    public static void Build(GameHost host)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().BackgroundColor = new Rgba(0.16f, 0.42f, 0.62f);
    }
}
