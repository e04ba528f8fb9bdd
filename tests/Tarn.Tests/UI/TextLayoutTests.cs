using System.Numerics;
using System.Text;
using TARN;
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
    /// <summary>Where a line may break, marked with '|': between CJK characters, after spaces, never inside Latin words or numbers.</summary>
    [Theory]
    [InlineData("清|洁|一|下")]
    [InlineData("完|成，|太|棒|了！")]                  // closing punctuation stays with the character before it
    [InlineData("见|下|文|〔注〕|和|（附|录）")]          // opening brackets stay with the character after them
    [InlineData("《Spotless》|是|一|款|游|戏。")]
    [InlineData("他|说：|“你|好”。")]
    [InlineData("等|等……|好|吗？！")]
    [InlineData("冲|到|90%|干|净")]
    [InlineData("第|3.14|关，|共|1,000|分")]
    [InlineData("价|格|￥100|元")]                      // a full-width currency sign keeps its number
    [InlineData("全|角|１２３|和|ＡＢＣ|不|拆")]         // full-width letters and digits are words too
    [InlineData("用 |Spotless |清|洁 |100%")]
    [InlineData("Hello |world, |again. |(twice)")]
    [InlineData("ちょっ|と|待っ|て")]                  // small kana lean on the character before
    [InlineData("𠀀|𠀁|好")]                            // ideographs beyond the basic plane
    public void Break_opportunities(string marked)
    {
        var text = marked.Replace("|", "");
        var cps = text.EnumerateRunes().Select(r => r.Value).ToArray();
        var sb = new StringBuilder();
        for (var i = 0; i < cps.Length; i++)
        {
            if (i > 0 && TextLayout.CanBreakBefore(cps[i - 1], cps[i])) sb.Append('|');
            sb.Append(char.ConvertFromUtf32(cps[i]));
        }
        Assert.Equal(marked, sb.ToString());
    }

    [Theory]
    [InlineData("见下文〔注〕", 50f, "见下文|〔注〕")]         // the bracket may not close a line alone
    [InlineData("价格￥100元", 40f, "价格|￥100元")]
    [InlineData("第１２３４关", 40f, "第|１２３４|关")]
    [InlineData("Spotles，好", 40f, "Spotle|s，好")]         // cut inside a word that is too long, the comma keeps a letter
    public void Wrapping_moves_what_may_not_stand_alone(string text, float width, string expected)
    {
        using var ui = new UiTestScene();
        Assert.Equal(expected, string.Join('|', Lines(MakeText(ui, text, width, 200))));
    }

    /// <summary>
    /// Every Chinese text the game ships, at many widths: no line starts with closing punctuation or ends with
    /// opening punctuation, and no Latin word or number is split (all of them fit on a line at these widths).
    /// </summary>
    [Fact]
    public void Shipped_Chinese_texts_wrap_by_the_rules_at_every_width()
    {
        const string closing = "，。！？、；：」』）》”…%";
        const string opening = "「『（《“";
        using var ui = new UiTestScene();
        var texts = TableAssets.Read(LanguageManager.LANGUAGE_PATH).rows.Select(r => LanguageContent.FromRow(r, LanguageType.Chinese).Value).ToList();
        Assert.Contains(texts, t => t.Contains('《'));
        var t = MakeText(ui, "", 100, 2000);
        var checkedBreaks = 0;
        foreach (var text in texts)
            for (var width = 70f; width <= 400; width += 13)
            {
                t.Rect!.SetWidth(width);
                t.Text = text;
                var lines = Lines(t);
                for (var l = 1; l < lines.Length; l++)
                {
                    var (before, after) = (lines[l - 1], lines[l]);
                    if (before.Length == 0 || after.Length == 0) continue; // a line feed
                    var where = $"'{before}' | '{after}' in \"{text}\" at width {width}";
                    Assert.False(closing.Contains(after[0]), "closing punctuation starts " + where);
                    Assert.False(opening.Contains(before[^1]), "opening punctuation ends " + where);
                    Assert.False(char.IsAsciiLetterOrDigit(before[^1]) && char.IsAsciiLetterOrDigit(after[0]), "a word is split at " + where);
                    checkedBreaks++;
                }
            }
        Assert.True(checkedBreaks > 100, $"only {checkedBreaks} breaks were checked");
    }
}
