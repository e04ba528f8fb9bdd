using Spotless.Content.Scenes;
using Tarn.Host;

namespace Spotless.Content;

/// <summary>Registers the game's scenes and assets with a host. The one place the content is wired up.</summary>
public static class SpotlessContent
{
    public const string BootScene = "Boot";
    public const string GameScene = "Game";
    public const string LoadingScene = "Loading";

    public static void Install(GameHost host)
    {
        Tables.ContentTables.Install(host);                      // sound clips; stops on a broken table
        GameSceneBuilder.RegisterLevelTemplates(host);           // "Levels/<name>", made ahead on demand
        host.Scenes.Add(BootScene, BootSceneBuilder.Build);     // build position 0
        host.Scenes.Add(GameScene, GameSceneBuilder.Build);     // build position 1
        host.Scenes.Add(LoadingScene, LoadingSceneBuilder.Build);
        host.Scenes.Add("Lab", LabSceneBuilder.Build);          // shader and effect look-development
        host.Scenes.Add("UiLab", UiLabSceneBuilder.Build);
        host.Scenes.Add("Showcase", ShowcaseSceneBuilder.Build);
    }
}
