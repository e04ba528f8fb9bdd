/*
 * Checks how RichText.Parse splits marked-up text into styled characters, each with a code point,
 * an optional colour and a size. Tags it understands vanish from the output and style what they
 * enclose, while unknown, malformed or unmatched ones stay as visible text. StripTags is checked
 * for returning just the visible text.
 */
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.UI;

public class RichTextTests
{
    [Theory]
    // text, visible characters, the colour of each ('-' for the text's own, r/g/b/y for tag colours), or '=' when all are own
    [InlineData("<color=#ff0000>Hi</color> you", "Hi you", "rr----")]
    [InlineData("<color=#00FF00>a<color=blue>b</color>c</color>d", "abcd", "gbg-")]
    [InlineData("<color=yellow>5</color>%", "5%", "y-")]
    [InlineData("<color=#ff000080>x</color>", "x", "r")]
    [InlineData("<b>bold</b> <i>it</i>", "bold it", "=")]
    [InlineData("<foo>bar</foo>", "<foo>bar</foo>", "=")]              // unknown tags stay
    [InlineData("a</color>b", "a</color>b", "=")]                      // closes nothing
    [InlineData("<color=#zz>x</color>", "<color=#zz>x</color>", "=")]  // malformed colour
    [InlineData("1 < 2 > 0", "1 < 2 > 0", "=")]
    [InlineData("line\r\nnext", "line\nnext", "=")]
    [InlineData("清洁 <color=#0000ff>100%</color>", "清洁 100%", "---bbbb")]
    public void Tags_are_read_and_everything_else_is_text(string text, string visible, string colours)
    {
        var chars = new List<StyledChar>();
        RichText.Parse(text, true, chars);
        Assert.Equal(visible, string.Concat(chars.Select(c => char.ConvertFromUtf32(c.Codepoint))));
        for (var i = 0; i < chars.Count; i++)
        {
            var want = colours == "=" ? '-' : colours[i];
            var c = chars[i];
            // The order of the tests matters: yellow is also strong in red, so it must be ruled
            // out before red. Whatever has a colour but little red or green counts as blue.
            var got = !c.HasColor ? '-' : c.Color.R > 0.9f && c.Color.G > 0.9f ? 'y' : c.Color.R > 0.9f ? 'r' : c.Color.G > 0.4f ? 'g' : 'b';
            Assert.True(want == got, $"character {i} of '{visible}': {got} instead of {want}");
        }
    }

    [Fact]
    public void Sizes_nest_alpha_is_read_and_tags_are_literal_when_rich_text_is_off()
    {
        var chars = new List<StyledChar>();
        RichText.Parse("a<size=20>b<size=30>c</size>d</size>e<color=#ff000080>f</color>", true, chars);
        // A size of 0 means that no size tag applies. Closing the inner tag returns to 20, not to
        // 0.
        Assert.Equal([0f, 20, 30, 20, 0, 0], chars.Select(c => c.Size));
        Assert.Equal(128 / 255f, chars[^1].Color.A, 3);

        RichText.Parse("<color=red>x</color>", false, chars);
        // With tags off, all 20 characters count as text: 11 + 1 + 8. The six from the previous
        // call are gone, so Parse replaces the list's content.
        Assert.Equal(20, chars.Count);
        Assert.Equal("x", RichText.StripTags("<color=red>x</color>"));
        // The emoji takes two UTF-16 units and must come through whole.
        Assert.Equal("😀!", RichText.StripTags("<color=red>😀</color>!"));
    }
}
