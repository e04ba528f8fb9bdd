/*
 * Checks the small value helpers: angle wrapping, signed angles between vectors, colour tags, the
 * random sign and the splitting of names at hyphens. Each test calls a static helper directly and
 * needs no host.
 */
using System.Numerics;
using TARN;
using Xunit;

namespace Tarn.Tests.Core;

public class UtilsToolsValueTests
{
    /// <summary>
    /// Whole turns of 360 are taken off or added until the angle is in range. Both ends belong to
    /// the range, so 540 stays at 180 and -540 at -180.
    /// </summary>
    [Theory]
    [InlineData(270, -90)]
    [InlineData(-190, 170)]
    [InlineData(540, 180)]
    [InlineData(-540, -180)]
    [InlineData(180, 180)]
    [InlineData(720, 0)]
    [InlineData(-45, -45)]
    public void GetAngleTo180_brings_angles_into_range(float angle, float expected)
    {
        Assert.Equal(expected, UtilsTools.GetAngleTo180(angle), 4);
    }

    /// <summary>
    /// Clockwise is positive, opposite vectors give +180, and a zero vector, which has no
    /// direction, gives 0 and not NaN.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, -90)]
    [InlineData(0, 1, 1, 0, 90)]
    [InlineData(1, 0, -1, 0, 180)]
    [InlineData(2, 0, 3, 0, 0)]
    [InlineData(1, 0, 1, -1, 45)]
    [InlineData(0, 0, 1, 0, 0)]
    public void Vector2Angle_is_negative_for_a_counter_clockwise_turn(float fx, float fy, float tx, float ty, float expected)
    {
        Assert.Equal(expected, UtilsTools.Vector2Angle(new Vector2(fx, fy), new Vector2(tx, ty)), 3);
    }

    [Fact]
    public void Vector3AngleFormTo_is_signed_about_the_axis()
    {
        var x = Vector3.UnitX;
        var z = Vector3.UnitZ;
        // The sign follows the cross product: X cross Z points along -Y, so the angle is negative
        // about +Y and positive about -Y.
        Assert.Equal(-90f, UtilsTools.Vector3AngleFormTo(x, z, Vector3.UnitY), 3);
        Assert.Equal(90f, UtilsTools.Vector3AngleFormTo(x, z, -Vector3.UnitY), 3);
        Assert.Equal(45f, UtilsTools.Vector3AngleFormTo(x, new Vector3(1, 1, 0), Vector3.UnitZ), 3);
    }

    [Fact]
    public void SetTxtColor_wraps_the_content_in_a_colour_tag()
    {
        Assert.Equal("<color=#FF8800>Level 3</color>", UtilsTools.SetTxtColor("#FF8800", "Level 3"));
        Assert.Equal("<color=red></color>", UtilsTools.SetTxtColor("red", ""));
    }

    [Fact]
    public void RandomPlusOrMinus_gives_both_signs_and_nothing_else()
    {
        var seen = new HashSet<int>();
        // With even odds, 200 draws miss one of the signs with a chance of about 2 to the power
        // -199.
        for (var i = 0; i < 200; i++) seen.Add(UtilsTools.RandomPlusOrMinus);
        Assert.Equal(new HashSet<int> { -1, 1 }, seen);
    }

    /// <summary>
    /// Pieces after the second are dropped, and a missing piece comes back as an empty string, not
    /// null.
    /// </summary>
    [Theory]
    [InlineData("Sword-Fire-Big", "Sword", "Fire")]
    [InlineData("Shield", "Shield", "")]
    [InlineData("-Ice", "", "Ice")]
    [InlineData("Bow-", "Bow", "")]
    [InlineData("", "", "")]
    public void Name_splitters_take_the_first_two_pieces(string name, string prefix, string suffix)
    {
        CustomUtils.FormatItemNameStr(name, out var p, out var s);
        Assert.Equal((prefix, suffix), (p, s));
        CustomUtils.FormatEquipNameStr(name, out p, out s);
        Assert.Equal((prefix, suffix), (p, s));
    }
}
