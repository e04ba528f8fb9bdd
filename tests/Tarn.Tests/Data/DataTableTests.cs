/*
 * Pins how DataTable turns a cell's text into a typed value, and which bad cells give a fallback
 * and which throw. Most tests put one cell in a table and read it back at row 0, column 0; the
 * last uses uneven rows to probe indexes outside the table.
 */
using System.Numerics;
using TARN;
using Xunit;

namespace Tarn.Tests.Data;

public class DataTableTests
{
    /// <summary>
    /// Fills rows directly, so no file reader takes part in the result.
    /// </summary>
    private static DataTable One(string cell) => new() { rows = [[cell]] };

    [Theory]
    [InlineData("", "dflt")]
    [InlineData("text", "text")]
    [InlineData(" ", " ")]
    public void GetString_gives_the_default_only_for_an_empty_cell(string cell, string expected) =>
        Assert.Equal(expected, One(cell).GetString(0, 0, "dflt"));

    /// <summary>
    /// Where the cell holds text, the default is the opposite of the expected value, so returning
    /// the default would fail.
    /// </summary>
    [Theory]
    [InlineData("True", false, true)]
    [InlineData(" false ", true, false)]
    [InlineData("TRUE", false, true)]
    [InlineData("", true, true)]
    public void GetBool_reads_true_and_false_in_any_case(string cell, bool dflt, bool expected) =>
        Assert.Equal(expected, One(cell).GetBool(0, 0, dflt));

    [Theory]
    [InlineData(" -12 ", -12)]
    [InlineData("+7", 7)]
    [InlineData("", 99)]
    public void GetInt_reads_decimal_integers(string cell, int expected) => Assert.Equal(expected, One(cell).GetInt(0, 0, 99));

    /// <summary>
    /// Cut to 32 bits, this value would come back as 410065408.
    /// </summary>
    [Fact]
    public void GetLong_reads_beyond_32_bits() => Assert.Equal(9_000_000_000L, One("9000000000").GetLong(0, 0, 0));

    [Theory]
    [InlineData("yes")]
    [InlineData("1")]
    public void GetBool_fails_on_other_text(string cell) => Assert.Throws<FormatException>(() => One(cell).GetBool(0, 0, false));

    /// <summary>
    /// A single space is not an empty cell: it throws instead of giving the default.
    /// </summary>
    [Theory]
    [InlineData("1.5")]
    [InlineData("twelve")]
    [InlineData(" ")]
    public void GetInt_and_GetLong_fail_on_text_that_is_not_an_integer(string cell)
    {
        Assert.Throws<FormatException>(() => One(cell).GetInt(0, 0, 0));
        Assert.Throws<FormatException>(() => One(cell).GetLong(0, 0, 0));
    }

    /// <summary>
    /// Were the comma taken as a thousands separator, "1,5" would give 15, not the default 4.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("-2e1", -20f)]
    [InlineData("1,5", 4f)]      // the comma is no decimal point
    [InlineData("abc", 4f)]
    [InlineData("", 4f)]
    public void GetFloat_never_fails_and_falls_back_to_the_default(string cell, float expected) =>
        Assert.Equal(expected, One(cell).GetFloat(0, 0, 4f));

    /// <summary>
    /// Any count of parts other than two gives the zero vector: "1_2_3" has three, "12" one.
    /// </summary>
    [Theory]
    [InlineData("1.5_2", 1.5f, 2f)]
    [InlineData("-1_0.25", -1f, 0.25f)]
    [InlineData("1_2_3", 0f, 0f)]
    [InlineData("12", 0f, 0f)]
    [InlineData("", 0f, 0f)]
    public void GetVector2_reads_two_parts_split_at_the_underscore(string cell, float x, float y) =>
        Assert.Equal(new Vector2(x, y), One(cell).GetVector2(0, 0));

    [Fact]
    public void GetVector2_fails_when_a_part_does_not_parse() =>
        Assert.Throws<FormatException>(() => One("a_1").GetVector2(0, 0));

    [Fact]
    public void Cells_that_do_not_exist_are_out_of_range()
    {
        // Row 1 has no cells, so column 0 is already out of range there, even for GetFloat, which
        // tolerates bad text.
        var table = new DataTable { rows = [["a", "b"], []] };
        Assert.Throws<ArgumentOutOfRangeException>(() => table.GetString(2, 0, ""));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.GetInt(0, 2, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.GetFloat(1, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.GetVector2(-1, 0));
    }
}
