using System.Collections;
using TARN;
using Tarn.Host;

namespace Game;

/// <summary>
/// The boot scene's starter: sets the interface language, then brings up the game scene two seconds later.
/// The language is the one the player chose, kept in the preferences; on the first start, with no choice
/// stored, it follows the device (Chinese for any Chinese, English otherwise) and that is stored.
/// </summary>
public sealed class Loader : Component
{
    private const float BootSeconds = 2f;
    private const int GameSceneIndex = 1;

    protected override void OnFirstFrame()
    {
        StartRoutine(LoadGameScene());
        var languages = LanguageManager.Instance;
        if (LanguageManager.StoredLanguageType() is { } chosen) languages.ChangeLanguageType(chosen);
        else languages.LanugageDependentSystem();
    }

    private static IEnumerator LoadGameScene()
    {
        yield return new WaitSeconds(BootSeconds);
        GameHost.Current.Scenes.Load(GameSceneIndex);
    }
}
