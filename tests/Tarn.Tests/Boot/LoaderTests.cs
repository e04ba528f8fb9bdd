/*
 * Starts the boot scene without a window on a temporary data folder and a chosen desktop language,
 * then checks the language taken, the value stored and the moment the game scene follows. The
 * tests begin with Start, which drops the process-wide LanguageManager, so a second Start on the
 * same folder acts as a restart and can know the earlier choice only from that folder. The folder
 * is declared before the runner and so is deleted after it.
 */
using Game;
using Spotless.Content;
using TARN;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Boot;

/// <summary>The boot loader's language at start, and its switch to the game, on the shipped content.</summary>
public class LoaderTests
{
    /// <summary>A start of the program on a data folder, on a desktop set to <paramref name="device"/>: the boot scene's first frame.</summary>
    private static HeadlessRunner Start(string dataFolder, string device)
    {
        LanguageManager.ClearToNull(); // a new process has no manager yet
        var run = new HeadlessRunner(SpotlessContent.Install, dataFolder);
        run.Host.DeviceLanguage.Override = device;
        run.LoadScene(SpotlessContent.BootScene);
        // This first step already counts 0.1 s, which the tests below add to their own steps.
        run.Step(1, 0.1f);
        return run;
    }

    /// <summary>
    /// Reads the text off the scene object, so a test sees what the player would see and not just
    /// the manager's value.
    /// </summary>
    private static string BootTitle() => SceneObject.Find("Title")!.GetComponent<UiText>()!.Text;

    /// <summary>
    /// Makes the player's choice by the same way as the player: through the game's settings and a
    /// click on the language button with this object name.
    /// </summary>
    private static void Pick(HeadlessRunner run, string button)
    {
        // With the step in Start this comes to 2.6 s, past the two seconds of the boot scene.
        run.Step(25, 0.1f);
        Assert.Equal(SpotlessContent.GameScene, run.Host.Scenes.ActiveName);
        SceneObject.FindComponent<UIIManager>()!.Settings();
        SceneObject.Find(button)!.GetComponent<UiButton>()!.OnClick.Invoke();
        run.Step();
    }

    /// <summary>
    /// Both spellings of a Chinese locale count, with a hyphen or with an underscore and encoding;
    /// the other languages and the bare "C" locale come out as English.
    /// </summary>
    [Theory]
    [InlineData("zh-CN", LanguageType.Chinese, "一尘不染")]
    [InlineData("zh_TW.UTF-8", LanguageType.Chinese, "一尘不染")]
    [InlineData("en-GB", LanguageType.English, "Spotless")]
    [InlineData("fr-FR", LanguageType.English, "Spotless")]
    [InlineData("C", LanguageType.English, "Spotless")]
    public void The_first_start_follows_the_desktop_language_and_keeps_it(string device, LanguageType expected, string title)
    {
        using var folder = new TempFolder();
        using var run = Start(folder.Path, device);
        Assert.Equal(expected, LanguageManager.Instance.CurLanguageType);
        Assert.Equal(title, BootTitle());
        // The language is stored as the enum's number within the first frame, before any choice by
        // the player.
        Assert.Equal((int)expected, run.Host.Preferences.GetInt(LanguageManager.PLAYER_PREFS_NAME));
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// The button differs from the desktop's language in each case, otherwise a lost choice would
    /// go unnoticed.
    /// </summary>
    [Theory]
    [InlineData("en-US", "Chinese", LanguageType.Chinese, "一尘不染")]
    [InlineData("zh-CN", "English", LanguageType.English, "Spotless")]
    public void The_players_choice_survives_a_restart_whatever_the_desktop_says(string device, string button, LanguageType chosen,
        string title)
    {
        using var folder = new TempFolder();
        using (var first = Start(folder.Path, device))
        {
            Assert.NotEqual(chosen, LanguageManager.Instance.CurLanguageType);
            Pick(first, button);
            Assert.Equal(chosen, LanguageManager.Instance.CurLanguageType);
        }
        // The second restart shows that the first one did not overwrite the stored choice with the
        // desktop's language.
        for (var restart = 0; restart < 2; restart++)
        {
            using var again = Start(folder.Path, device);
            Assert.Equal(chosen, LanguageManager.Instance.CurLanguageType);
            Assert.Equal(title, BootTitle());
            // Runs on into the game scene, where the choice must still hold.
            again.Step(25, 0.1f);
            Assert.Equal(chosen, LanguageManager.Instance.CurLanguageType);
            Assert.Empty(again.Errors);
        }
    }

    /// <summary>
    /// An unknown number, zero and a text in place of a number are each replaced by the desktop's
    /// language, which is then stored.
    /// </summary>
    [Theory]
    [InlineData("{\"LanguageType\": 7}")]
    [InlineData("{\"LanguageType\": 0}")]
    [InlineData("{\"LanguageType\": \"Chinese\"}")]
    public void A_stored_value_that_names_no_language_counts_as_no_choice(string preferences)
    {
        using var folder = new TempFolder();
        File.WriteAllText(System.IO.Path.Combine(folder.Path, "preferences.json"), preferences);
        using var run = Start(folder.Path, "zh-CN");
        Assert.Equal(LanguageType.Chinese, LanguageManager.Instance.CurLanguageType);
        Assert.Equal((int)LanguageType.Chinese, run.Host.Preferences.GetInt(LanguageManager.PLAYER_PREFS_NAME));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_boot_scene_switches_to_the_game_after_two_seconds()
    {
        using var folder = new TempFolder();
        using var run = Start(folder.Path, "en-US");
        run.Step(18, 0.1f); // 1.9 s
        Assert.Equal(SpotlessContent.BootScene, run.Host.Scenes.ActiveName);
        // Now 2.1 s: checking one step either side of two seconds leaves room for rounding in the
        // summed times.
        run.Step(2, 0.1f);
        Assert.Equal(SpotlessContent.GameScene, run.Host.Scenes.ActiveName);
        Assert.Empty(run.Errors);
    }

    /// <summary>
    /// A new folder for each test, so that no stored preference reaches another one.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("spotless-boot-").FullName;

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
