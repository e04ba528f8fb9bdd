using System.Numerics;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.UI;

/// <summary>Without a font file the fixed advances apply: Latin 0.55 em, space 0.3 em, CJK 1 em; lines 1.2 em.</summary>
public class TextLayoutTests
{
    private static UiText MakeText(UiTestScene ui, string text, float width, float height, float size = 10)
    {
        var r = ui.Rect("Text", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(width, height));
        var t = r.SceneObject.AddComponent<UiText>();
        t.FontSize = size;
        t.Text = text;
        return t;
    }

    private static string[] Lines(UiText t)
    {
        var layout = t.Layout;
        var chars = t.Characters;
        return Enumerable.Range(0, layout.LineCount)
            .Select(l => layout.LineRange(l))
            .Select(r => string.Concat(chars.Skip(r.Start).Take(r.End - r.Start).Select(c => char.ConvertFromUtf32(c.Codepoint))).TrimEnd())
            .ToArray();
    }

    [Theory]
    [InlineData("aaa bbb ccc", 50f, "aaa bbb|ccc")]       // 7 chars = 38.5 + 6 wide enough for "aaa bbb" (3*5.5*2+3 = 36)
    [InlineData("aaa bbb ccc", 30f, "aaa|bbb|ccc")]
    [InlineData("aaaaaaaaaaaa", 30f, "aaaaa|aaaaa|aa")]  // a word longer than the line is cut
    [InlineData("one\ntwo", 100f, "one|two")]
    [InlineData("清洁一下这个东西吧", 45f, "清洁一下|这个东西|吧")]
    [InlineData("清洁完成，太棒了", 40f, "清洁完|成，太棒|了")]  // a comma may not start a line: it takes its character along
    [InlineData("清洁 Spotless 100%", 70f, "清洁 Spotless|100%")]
    [InlineData("清洁 Spotless 100%", 50f, "清洁|Spotless|100%")]
    public void Lines_break_at_spaces_between_cjk_characters_and_at_line_feeds(string text, float width, string expected)
    {
        using var ui = new UiTestScene();
        var t = MakeText(ui, text, width, 200);
        Assert.Equal(expected, string.Join('|', Lines(t)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.UpperRight, 100f - 11f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, (100f - 11f) / 2, 55f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 10f)]
    public void Alignment_places_the_block(TextAnchor anchor, float x, float top)
    {
        using var ui = new UiTestScene();
        var t = MakeText(ui, "ab", 100, 100);
        t.Alignment = anchor;
        var g = t.Layout.Glyphs[0];
        Assert.Equal(x, g.Position.X, 3);
        Assert.Equal(top, g.Position.Y, 3);
    }

    [Fact]
    public void Lines_that_do_not_fit_are_cut_and_best_fit_shrinks_the_size_instead()
    {
        using var ui = new UiTestScene();
        var t = MakeText(ui, "aaa bbb ccc ddd", 30, 25);
        Assert.Equal(["aaa", "bbb"], Lines(t));
        Assert.True(t.Layout.Overflowed);

        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, t.Layout.LineCount);

        t.VerticalOverflow = VerticalWrapMode.Truncate;
        t.BestFit = true;
        t.MinFontSize = 4;
        t.MaxFontSize = 10;
        Assert.False(t.Layout.Overflowed);
        Assert.True(t.LaidOutFontSize < 10);
        Assert.Equal(12, t.Layout.Glyphs.Count); // every letter shows
    }

    [Fact]
    public void Tag_colours_reach_the_draw_list_and_the_layout_is_kept_until_something_changes()
    {
        using var ui = new UiTestScene();
        var t = MakeText(ui, "<color=#ff0000>a</color>b", 100, 100);
        t.Color = new Rgba(0, 0, 1, 0.5f);
        var list = ui.Host.Ui.BuildDrawList();
        var glyphs = list.Glyphs.ToArray();
        Assert.Equal(new Rgba(1, 0, 0, 0.5f), glyphs[0].Color); // the tag's colour, the text's alpha
        Assert.Equal(new Rgba(0, 0, 1, 0.5f), glyphs[1].Color);
        Assert.Equal(10, glyphs[0].Size);

        var layout = t.Layout;
        var before = layout.Glyphs[1].Position;
        t.Rect!.SetWidth(50);
        Assert.Equal(before, t.Layout.Glyphs[1].Position); // upper-left: same place, but laid out again
        t.Alignment = TextAnchor.UpperRight;
        Assert.Equal(50 - 5.5f, t.Layout.Glyphs[1].Position.X, 3);
    }
}
