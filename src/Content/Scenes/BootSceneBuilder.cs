using Tarn.Host;

namespace Spotless.Content.Scenes;

/// <summary>The first scene: hands over to the game scene.</summary>
public static class BootSceneBuilder
{
    public static void Build(GameHost host)
    {
        var boot = new SceneObject("Boot");
        boot.AddComponent<BootHandOver>();
    }

    private sealed class BootHandOver : Component
    {
        protected override void OnFirstFrame() => GameHost.Current.Scenes.Load(SpotlessContent.GameScene);
    }
}
