using TARN;
using Tarn.Host;

namespace Spotless.Content.Scenes;

/// <summary>The "Loading" scene: the splash look with the loader's smoothed "ImgProcess" bar.</summary>
public static class LoadingSceneBuilder
{
    public static void Build(GameHost host)
    {
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>().BackgroundColor = new Rgba(0.35f, 0.62f, 0.95f);
        BootSceneBuilder.BuildSplash(host, barSeconds: 0).SceneObject.AddComponent<LoadingScene>();
    }
}
