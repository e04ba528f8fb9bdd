/*
 * Checks the parsers for the text inside table cells: colours, vectors, number lists, flags and
 * string arrays, with parts split at a vertical bar unless another symbol is given. Each test
 * calls ContentTools directly on literal text.
 */
using System.Numerics;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Data;

public class ContentToolsTests
{
    [Fact]
    public void Colours_are_four_channels_on_a_255_scale()
    {
        Assert.Equal(new Rgba(1, 128 / 255f, 0, 1), ContentTools.FormatStringToColor("255|128|0|255"));
        // Channels are parsed as decimals and then divided by 255, so a fraction is kept and not
        // rounded to a whole step.
        Assert.Equal(new Rgba(0.5f / 255f, 0, 0, 0), ContentTools.FormatStringToColor("0.5|0|0|0"));
    }

    /// <summary>
    /// Too many parts fail just like too few, and empty text counts as a single part. The message
    /// begins with the text itself.
    /// </summary>
    [Theory]
    [InlineData("255|0|0")]
    [InlineData("255|0|0|0|0")]
    [InlineData("")]
    public void A_colour_without_four_parts_fails_before_parsing(string text)
    {
        var ex = Assert.Throws<FormatException>(() => ContentTools.FormatStringToColor(text));
        Assert.Equal(text + "不满足颜色格式!,转化失败", ex.Message);
    }

    [Fact]
    public void A_colour_part_that_does_not_parse_fails_with_the_number_error()
    {
        // Four parts pass the count check, so the error must come from parsing "x" and carry
        // another message.
        var ex = Assert.Throws<FormatException>(() => ContentTools.FormatStringToColor("255|x|0|255"));
        Assert.DoesNotContain("不满足颜色格式", ex.Message);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    public void Lists_of_blank_text_are_empty(string? text)
    {
        Assert.Empty(ContentTools.FormatStringToIntList(text));
        Assert.Empty(ContentTools.FormatStringToFloatList(text));
    }

    /// <summary>
    /// A space before a number is accepted, but an empty part between two bars is an error and is
    /// neither skipped nor read as 0.
    /// </summary>
    [Fact]
    public void Lists_keep_their_order_and_fail_on_an_empty_part()
    {
        Assert.Equal([3, -1, 20], ContentTools.FormatStringToIntList("3|-1| 20"));
        Assert.Equal([0.5f, 2f], ContentTools.FormatStringToFloatList("0.5|2"));
        Assert.Throws<FormatException>(() => ContentTools.FormatStringToIntList("1||2"));
    }

    /// <summary>
    /// The text is compared exactly, without trimming, so " 1" is false; null is false too and does
    /// not throw.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData(" 1", false)]
    [InlineData(null, false)]
    public void Only_1_is_true(string? text, bool expected) => Assert.Equal(expected, ContentTools.FormatStringToBool(text));

    [Fact]
    public void Vectors_are_three_parts()
    {
        Assert.Equal(new Vector3(1, 2.5f, -3), ContentTools.FormatStringToVector3("1|2.5|-3"));
        var ex = Assert.Throws<FormatException>(() => ContentTools.FormatStringToVector3("1|2"));
        Assert.Equal("不满足Vector3格式，格式化失败！", ex.Message);
    }

    [Fact]
    public void String_arrays_keep_empty_parts()
    {
        Assert.Equal(["a", "", "b"], ContentTools.FormatStringToStringArray("a||b"));
        // With a comma as the symbol, the bar is ordinary text and stays in the last part.
        Assert.Equal(["a", "", "b|c"], ContentTools.FormatStringToStringArrayBySymbol(',', "a,,b|c"));
    }
}
