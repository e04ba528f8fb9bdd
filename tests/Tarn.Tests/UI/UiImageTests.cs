/*
 * Checks the vertices and texture coordinates that UI images put into the draw list. Each test
 * builds its own UiTestScene, sets up one image, asks the host's UI for a draw list and measures
 * the result, so tests share no state. Positions are compared in canvas units with y growing
 * upward. Area turns a triangle list into the covered surface, which lets the fill tests ignore
 * how a shape was cut into triangles.
 */
using System.Numerics;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.UI;

public class UiImageTests
{
    /// <summary>
    /// NaN has its own row because Math.Clamp would let it through; here it must read back as 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_amount_is_kept_between_0_and_1(float set, float read)
    {
        using var ui = new UiTestScene();
        var img = ui.Image("Bar", 0, 0, 100, 100);
        img.FillAmount = set;
        Assert.Equal(read, img.FillAmount);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Horizontal, 1, 0.6f, 0.6f)]
    [InlineData(FillMethod.Vertical, 0, 0.3f, 0.3f)]
    [InlineData(FillMethod.Radial90, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial180, 0, 0.5f, 0.5f)]
    [InlineData(FillMethod.Radial360, 0, 0.25f, 0.25f)]
    [InlineData(FillMethod.Radial360, 2, 0.625f, 0.625f)]
    [InlineData(FillMethod.Radial360, 0, 0f, 0f)]
    [InlineData(FillMethod.Radial360, 3, 1f, 1f)]
    public void A_filled_image_covers_its_share_of_the_rectangle(FillMethod method, int origin, float amount, float share)
    {
        using var ui = new UiTestScene();
        var img = ui.Image("Fill", 0, 0, 200, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var list = ui.Host.Ui.BuildDrawList();
        // Amount and covered share must agree although the rectangle is not square. Radial360 at
        // 0.625 is two whole quarters and half of a third, so 0.625 * 20,000 = 12,500. A true 45
        // degree edge in a 100 by 50 quarter would cover only a quarter of it.
        Assert.Equal(share * 200 * 100, Area(list.Vertices), 1);
        foreach (var v in list.Vertices)
        {
            Assert.InRange(v.Position.X, -0.001f, 200.001f);
            Assert.InRange(v.Position.Y, -0.001f, 100.001f);
            // Texture coordinates follow the positions.
            Assert.Equal(v.Position.X / 200, v.Uv.X, 3);
            Assert.Equal(v.Position.Y / 100, v.Uv.Y, 3);
        }
    }

    [Fact]
    public void Radial_fills_start_at_their_origin_and_turn_clockwise()
    {
        using var ui = new UiTestScene();
        var img = ui.Image("Clock", 0, 0, 100, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = FillOrigins.Radial360Top;
        img.FillAmount = 0.25f;
        var v = ui.Host.Ui.BuildDrawList().Vertices;
        // Clockwise from the top: the upper-right quarter.
        Assert.All(v.ToArray(), p => Assert.True(p.Position.X >= 49.99f && p.Position.Y >= 49.99f, p.Position.ToString()));
        // Only the direction changes, so the fill must move to the quarter left of the top.
        img.FillClockwise = false;
        v = ui.Host.Ui.BuildDrawList().Vertices;
        Assert.All(v.ToArray(), p => Assert.True(p.Position.X <= 50.01f && p.Position.Y >= 49.99f, p.Position.ToString()));
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_shrinks_them_when_too_small()
    {
        using var ui = new UiTestScene();
        var img = ui.Image("Panel", 0, 0, 200, 100);
        img.Sprite = UiSprites.RoundedRect(20); // 42 px texture, border 20.5
        img.Type = ImageType.Sliced;
        var list = ui.Host.Ui.BuildDrawList();
        // Nine cells of two triangles each, with no vertices shared between triangles.
        Assert.Equal(9 * 6, list.VertexCount);
        // Rounding merges edges that differ by float error, leaving the column boundaries; 179.5
        // is 200 - 20.5.
        var xs = list.Vertices.ToArray().Select(p => MathF.Round(p.Position.X, 2)).Distinct().Order().ToArray();
        Assert.Equal([0f, 20.5f, 179.5f, 200f], xs);
        Assert.Equal(200 * 100, Area(list.Vertices), 1);

        // Two borders of 20.5 need 41, more than the new width of 20. Each shrinks to 10 and the
        // middle column has no width left, so three edges remain.
        img.Rect!.SizeDelta = new Vector2(20, 100);
        xs = ui.Host.Ui.BuildDrawList().Vertices.ToArray().Select(p => MathF.Round(p.Position.X, 2)).Distinct().Order().ToArray();
        Assert.Equal([0f, 10f, 20f], xs);
    }

    [Fact]
    public void A_raw_image_repeats_when_its_texture_rectangle_goes_past_the_texture()
    {
        using var ui = new UiTestScene();
        var raw = ui.Rect("Bar", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(300, 20)).SceneObject.AddComponent<RawImage>();
        raw.Texture = UiSprites.Stripes(32, Rgba.White, Rgba.Black);
        raw.UvRect = new UiRect(0.25f, 0, 7.87f, 1);
        var list = ui.Host.Ui.BuildDrawList();
        var cmd = Assert.Single(list.Commands.ToArray());
        Assert.True(cmd.Repeat);
        Assert.Same(raw.Texture, cmd.Texture);
        // The coordinate must arrive unwrapped: 0.25 + 7.87 = 8.12, about eight repeats across the
        // bar.
        Assert.Equal(0.25f + 7.87f, list.Vertices.ToArray().Max(v => v.Uv.X), 4);
    }

    /// <summary>
    /// Sums half the absolute cross product of each vertex triple, so winding does not matter.
    /// Overlapping triangles count twice, and an empty list gives 0.
    /// </summary>
    internal static float Area(ReadOnlySpan<UiVertex> v)
    {
        var sum = 0f;
        for (var i = 0; i + 2 < v.Length; i += 3)
        {
            var a = v[i].Position;
            var b = v[i + 1].Position;
            var c = v[i + 2].Position;
            sum += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;
        }
        return sum;
    }
}
