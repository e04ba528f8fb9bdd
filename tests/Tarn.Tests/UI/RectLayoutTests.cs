/*
 * Checks how a RectNode turns anchors, pivot, anchored position and size into a rectangle on the
 * screen, and how values written to it or to its node read back. The scenes use a 400 x 200 canvas
 * whose node coordinates start at its centre, while screen coordinates start at its lower-left
 * corner. Results pass through the Round helpers before most comparisons, and GridLayoutTests
 * shares those helpers.
 */
using System.Numerics;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.UI;

public class RectLayoutTests
{
    // The canvas is 400 x 200 screen pixels (no scaler), so canvas units are pixels.
    [Theory]
    //          anchorMin    anchorMax    pivot        position      size          expected screen rect
    [InlineData(.5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 100f, 50f, 150f, 75f, 100f, 50f)]   // centred
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 10f, 20f, 100f, 50f)]         // lower-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 290f, 130f, 100f, 50f)]     // upper-right corner
    [InlineData(0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -20f, -40f, 10f, 20f, 380f, 160f)]       // stretched, inset
    [InlineData(0f, 1f, 1f, 1f, .5f, 1f, 0f, -10f, -40f, 30f, 20f, 160f, 360f, 30f)]       // stretched along the top
    [InlineData(.5f, .5f, .5f, .5f, 0f, 1f, 5f, 5f, 100f, 50f, 205f, 55f, 100f, 50f)]      // pivot at its top-left
    [InlineData(0f, 0f, 0f, 1f, 0f, .5f, 30f, 0f, 60f, 0f, 30f, 0f, 60f, 200f)]            // stretched down the left side
    public void Anchors_pivot_position_and_size_place_the_rectangle(float aMinX, float aMinY, float aMaxX, float aMaxY,
        float pX, float pY, float x, float y, float w, float h, float ex, float ey, float ew, float eh)
    {
        using var ui = new UiTestScene();
        // The size is added to the span between the anchors. In the row stretched along the top,
        // the span is 400 x 0 and the size (-40, 30), which gives 360 x 30; the pivot on the top
        // edge stands at 200 - 10 = 190, so the bottom is at 160.
        var r = ui.Rect("R", null, new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(x, y), new(w, h));
        var s = r.ScreenRect;
        Assert.Equal(new UiRect(ex, ey, ew, eh), Round(s));
        Assert.Equal(new Vector2(ew, eh), r.Size);
        // CanvasRect is measured from the canvas's centre, so adding half the canvas, (200, 100),
        // gives the screen rectangle.
        Assert.Equal(Round(s), Round(r.CanvasRect with { X = r.CanvasRect.X + 200, Y = r.CanvasRect.Y + 100 }));
        // The pivot is where the node stands.
        Assert.Equal(new Vector2(ex + pX * ew, ey + pY * eh), Round(new Vector2(r.Node.Position.X, r.Node.Position.Y)));
    }

    [Fact]
    public void Offsets_read_and_write_the_corners_relative_to_the_anchors()
    {
        using var ui = new UiTestScene();
        var r = ui.Rect("R", null, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, new(-20, -40));
        // The size (-20, -40) is shared equally between opposite sides because the pivot is in the
        // middle.
        Assert.Equal(new Vector2(10, 20), r.OffsetMin);
        Assert.Equal(new Vector2(-10, -20), r.OffsetMax);

        r.OffsetMin = new Vector2(10, 20);
        r.OffsetMax = new Vector2(-30, -40);
        // Left 10 and right 400 - 30 = 370 give a width of 360; bottom 20 and top 160 give a
        // height of 140. Reading both offsets back shows that writing one corner leaves the other
        // in place.
        Assert.Equal(new UiRect(10, 20, 360, 140), Round(r.ScreenRect));
        Assert.Equal(new Vector2(10, 20), Round(r.OffsetMin));
        Assert.Equal(new Vector2(-30, -40), Round(r.OffsetMax));
    }

    [Fact]
    public void Children_follow_their_parent_its_scale_and_a_resized_parent()
    {
        using var ui = new UiTestScene();
        var panel = ui.Rect("Panel", null, new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(200, 100)); // anchor, pivot
        var child = ui.Rect("Child", panel, new(1, 1), new(1, 1), new(1, 1), new(-5, -5), new(20, 10));
        // Panel spans x 100..300, y 50..150 on the screen.
        Assert.Equal(new UiRect(275, 135, 20, 10), Round(child.ScreenRect));

        panel.SizeDelta = new Vector2(100, 50);
        // The smaller panel's corner is at (250, 125), and the child moves with it while keeping
        // its size.
        Assert.Equal(new UiRect(225, 110, 20, 10), Round(child.ScreenRect));

        // Scaled about the panel's pivot (200, 100).
        panel.Node.LocalScale = new Vector3(2, 2, 1);
        // The child's corner was (25, 10) from the pivot; doubled, that is (50, 20), and its size
        // doubles too.
        Assert.Equal(new UiRect(250, 120, 40, 20), Round(child.ScreenRect));
        Assert.True(child.ContainsScreenPoint(new Vector2(260, 130)));
        Assert.False(child.ContainsScreenPoint(new Vector2(240, 130)));
    }

    [Fact]
    public void Moving_the_node_directly_becomes_the_anchored_position()
    {
        using var ui = new UiTestScene();
        var r = ui.Rect("R", null, new(0, 1), new(0, 1), new(.5f, .5f), new(50, -50), new(20, 20));
        // Reference point: the canvas's top-left corner, (-200, 100) from its centre.
        r.Node.LocalPosition = Vector3.Zero;
        // The step from (-200, 100) to the centre is (200, -100).
        Assert.Equal(new Vector2(200, -100), r.AnchoredPosition);
        // A layout pass must keep the moved position rather than restore the earlier (50, -50).
        ui.Run.Step();
        Assert.Equal(Vector3.Zero, r.Node.LocalPosition);
        Assert.Equal(new UiRect(190, 90, 20, 20), Round(r.ScreenRect));
    }

    [Fact]
    public void Anchored_position_3d_carries_the_local_depth()
    {
        using var ui = new UiTestScene();
        var r = ui.Rect("R", null, new(.5f, .5f), new(.5f, .5f), new(.5f, .5f), Vector2.Zero, new(10, 10));
        r.AnchoredPosition3D = new Vector3(3, 4, 7);
        // Anchors and pivot are all centred, so the anchored position and the local position are
        // the same numbers here.
        Assert.Equal(new Vector3(3, 4, 7), r.Node.LocalPosition);
        Assert.Equal(new Vector2(3, 4), r.AnchoredPosition);
        r.SetWidth(40);
        Assert.Equal(new Vector2(40, 10), r.Size);
        Assert.Equal(7, r.AnchoredPosition3D.Z);
    }

    internal static UiRect Round(UiRect r) => new(R(r.X), R(r.Y), R(r.Width), R(r.Height));
    internal static Vector2 Round(Vector2 v) => new(R(v.X), R(v.Y));
    /// <summary>
    /// Rounds to thousandths to remove float noise. Adding 0f turns a negative zero into a plain
    /// one: -0.0001 rounds to -0 and comes out as 0.
    /// </summary>
    private static float R(float v) => MathF.Round(v * 1000) / 1000 + 0f;
}
