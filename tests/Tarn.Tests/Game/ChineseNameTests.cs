/*
 * Compares two sources of the level objects' Chinese names: the text ChangeNameToCN puts into the
 * HUD's objectCleanedName, and the language table's entry for the key LevelNames gives. The
 * Chinese column has to be loaded first, and a name changed in one source must be changed in the
 * other.
 */
using Game;
using Spotless.Content;
using Spotless.Content.Meshes;
using Spotless.Content.Tables;
using TARN;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Game;

public class ChineseNameTests
{
    [Fact]
    public void The_hud_chinese_names_are_the_language_table_names_of_every_level_object()
    {
        using var run = new HeadlessRunner(SpotlessContent.Install);
        run.Host.Preferences.SetInt(LanguageManager.PLAYER_PREFS_NAME, (int)LanguageType.Chinese);
        run.LoadScene(SpotlessContent.GameScene);
        run.Step(2);
        var ui = SceneObject.FindComponent<UIIManager>()!;
        var lang = LanguageManager.Instance;
        lang.ChangeLanguageType(LanguageType.Chinese);
        foreach (var def in LevelObjects.All)
        {
            Assert.True(LevelNames.TryGetKey(def.Name, out var key), def.Name);
            ui.ChangeNameToCN(def.Name);
            Assert.Equal(lang.GetValue(key), ui.objectCleanedName!.Text);
        }
    }
}
