using System.Collections;
using TARN;
using Tarn.Host;

namespace Game;

/// <summary>The boot scene's starter: English as the interface language, then the game scene two seconds later.</summary>
public sealed class Loader : Component
{
    private const float BootSeconds = 2f;
    private const int GameSceneIndex = 1;

    protected override void OnFirstFrame()
    {
        StartRoutine(LoadGameScene());
        LanguageManager.Instance.ChangeLanguageType(LanguageType.English);
    }

    private static IEnumerator LoadGameScene()
    {
        yield return new WaitSeconds(BootSeconds);
        GameHost.Current.Scenes.Load(GameSceneIndex);
    }
}
