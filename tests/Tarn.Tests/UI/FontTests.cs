/*
 * Checks that the game's main font covers the text it must show and that layout uses its real
 * measurements. The first two tests query the font directly, for sample characters and for every
 * text table under the content folder. The last goes through a UiText in a test scene and compares
 * glyph positions with the font file's advances.
 */
using System.Text;
using Spotless.Content.Fonts;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.UI;

public class FontTests
{
    private static readonly Font Font = GameFonts.Main;

    [Fact]
    public void The_shipped_font_has_latin_and_chinese_glyphs_and_metrics()
    {
        var info = Font.FileInfo;
        Assert.NotNull(info);
        Assert.True(info.GlyphCount > 7000);
        foreach (var c in "AZaz09%!?.,:;()清洁完成关卡设置声音语言中文英文关于下一关完美太棒了，。！？、：“”（）《》…")
            Assert.True(Font.HasGlyph(c), $"no glyph for '{c}' (U+{(int)c:X4})");
        Assert.False(Font.HasGlyph(0x1F600)); // not in the subset: the backend must not ask for it
        var a = info.Advance('a', 100);
        // At size 100 a Chinese glyph should be about as wide as the em, near 100, while a Latin
        // letter is clearly narrower. The ranges leave room for a change of font but catch a wrong
        // unit or scale.
        var cjk = info.Advance('清', 100);
        Assert.InRange(a, 30, 80);
        Assert.InRange(cjk, 80, 110);
        Assert.True(info.LineHeight(100) >= 100);
    }

    /// <summary>Every character of every shipped text table must have a glyph: none may render as a box.</summary>
    [Fact]
    public void Every_character_of_the_shipped_text_tables_has_a_glyph()
    {
        var folder = Path.Combine(ResourceStore.DefaultContentFolder(), "Resources");
        // A sorted set lists each missing character once per file, in a stable order, so a single
        // failure shows all the gaps.
        var missing = new SortedSet<string>();
        if (Directory.Exists(folder))
            foreach (var file in Directory.EnumerateFiles(folder, "*.txt", SearchOption.AllDirectories))
                foreach (var rune in File.ReadAllText(file, Encoding.UTF8).EnumerateRunes())
                {
                    // Control characters such as tabs and line breaks, and the byte order mark
                    // U+FEFF, are not drawn, so they need no glyph.
                    if (rune.Value < 0x20 || rune.Value == 0xFEFF) continue;
                    if (!Font.HasGlyph(rune.Value)) missing.Add($"U+{rune.Value:X4} '{rune}' in {Path.GetFileName(file)}");
                }
        Assert.Empty(missing);
    }

    [Fact]
    public void Layout_with_the_font_file_measures_real_advances()
    {
        using var ui = new UiTestScene();
        // The default font must be set before the text is laid out, because the UiText names no
        // font of its own.
        ui.Host.Ui.DefaultFont = Font;
        var r = ui.Rect("T", null, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero,
            System.Numerics.Vector2.Zero, new(1000, 100));
        var t = r.SceneObject.AddComponent<UiText>();
        t.FontSize = 40;
        t.Text = "iW清";
        var g = t.Layout.Glyphs;
        // The distance between the starts of two neighbouring glyphs is the first one's advance.
        // The third character is there only so that 'W' has a neighbour to measure to.
        var i = g[1].Position.X - g[0].Position.X;
        var w = g[2].Position.X - g[1].Position.X;
        Assert.True(w > i * 2, $"'W' ({w}) is much wider than 'i' ({i})");
        Assert.Equal(Font.FileInfo!.Advance('i', 40), i, 3);
    }
}
