using Tarn.Host;

namespace Spotless.Content.Fonts;

/// <summary>The fonts the game ships, under "Content/Fonts" beside the program.</summary>
public static class GameFonts
{
    /// <summary>Latin and simplified Chinese: every text of the game can use it.</summary>
    public const string MainFile = "Fonts/WenQuanYiMicroHei-Subset.ttf";

    private static Font? _main;

    /// <summary>The main font, read from the shipped content folder of the running program.</summary>
    public static Font Main => _main ??= new Font("WenQuanYi Micro Hei", Path.Combine(ResourceStore.DefaultContentFolder(), MainFile));

    /// <summary>Makes the main font the host's default UI font (when none is set).</summary>
    public static void UseAsDefault(GameHost host) => host.Ui.DefaultFont ??= Main;
}
