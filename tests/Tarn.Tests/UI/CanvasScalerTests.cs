/*
 * Checks how a canvas maps its own units to window pixels. The scaler derives one factor from the
 * window and a 1080 by 1920 reference layout, and the canvas size is the window divided by that
 * factor. Anchored nodes and camera canvases are then laid out from this size. Layout is brought
 * up to date by a frame, so each test calls Run.Step after a change and before it reads a
 * rectangle.
 */
using System.Numerics;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.UI;

public class CanvasScalerTests
{
    /// <summary>
    /// For 800 by 900 the width ratio is 800/1080 = 0.740741 and the height ratio 900/1920 =
    /// 0.46875. Expand takes the smaller and Shrink the larger, while match moves from width at 0
    /// to height at 1. At 0.5 the result is sqrt(0.740741 * 0.46875) = 0.589256.
    /// </summary>
    [Theory]
    [InlineData(540, 960, ScreenMatchMode.Expand, 0f, 0.5f)]              // the design ratio: both agree
    [InlineData(1080, 1920, ScreenMatchMode.Expand, 0f, 1f)]
    [InlineData(800, 900, ScreenMatchMode.Expand, 0f, 0.46875f)]          // wider than the design: height decides
    [InlineData(400, 1200, ScreenMatchMode.Expand, 0f, 0.37037f)]         // narrower: width decides
    [InlineData(800, 900, ScreenMatchMode.Shrink, 0f, 0.740741f)]
    [InlineData(800, 900, ScreenMatchMode.MatchWidthOrHeight, 0f, 0.740741f)]
    [InlineData(800, 900, ScreenMatchMode.MatchWidthOrHeight, 1f, 0.46875f)]
    [InlineData(800, 900, ScreenMatchMode.MatchWidthOrHeight, 0.5f, 0.589256f)] // geometric mean
    public void Scale_factor_for_a_window(int w, int h, ScreenMatchMode mode, float match, float expected)
    {
        using var ui = new UiTestScene(w, h, scaler: true);
        var scaler = ui.Canvas.SceneObject.GetComponent<CanvasScaler>()!;
        scaler.MatchMode = mode;
        scaler.MatchWidthOrHeight = match;
        ui.Run.Step();
        Assert.Equal(expected, ui.Canvas.ScaleFactor, 4);
        Assert.Equal(0.5625f, scaler.DesignRatio);
        var size = ui.Canvas.Rect.Size;
        Assert.Equal(w / expected, size.X, 0.5);
        Assert.Equal(h / expected, size.Y, 0.5);
        // The 0.1 unit of slack absorbs float rounding, since the limiting side comes out at
        // almost exactly its reference length.
        if (mode == ScreenMatchMode.Expand)
            Assert.True(size.X >= 1079.9f && size.Y >= 1919.9f, "the whole reference layout fits");
    }

    [Fact]
    public void A_corner_anchored_node_keeps_to_its_corner_when_the_window_changes()
    {
        using var ui = new UiTestScene(540, 960, scaler: true);
        var r = ui.Rect("Badge", null, new(1, 1), new(1, 1), new(1, 1), new(-20, -20), new(100, 100));
        ui.Run.Step();
        // At scale 0.5 the 100-unit badge is 50 pixels and its 20-unit margin is 10. The right
        // edge is 540 - 10 = 530, so X is 480; the top is 960 - 10 = 950, so Y is 900.
        Assert.Equal(new UiRect(480, 900, 50, 50), RectLayoutTests.Round(r.ScreenRect));

        ui.Host.Screen.SetSize(800, 900);
        ui.Run.Step();
        var s = r.ScreenRect;
        // The height ratio for the new window, 900/1920. The margin becomes 20 * 0.46875 = 9.375
        // pixels, so the right edge lies at 790.625.
        const float k = 0.46875f;
        Assert.Equal(800 - 20 * k, s.XMax, 3);
        Assert.Equal(900 - 20 * k, s.YMax, 3);
        Assert.Equal(100 * k, s.Width, 3);
    }

    [Fact]
    public void A_camera_canvas_covers_its_camera_part_of_the_screen()
    {
        using var ui = new UiTestScene(400, 200);
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.Viewport = new ViewRect(0.5f, 0, 0.5f, 1);
        ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = cam;
        ui.Run.Step();
        Assert.Equal(new UiRect(200, 0, 200, 200), ui.Canvas.PixelRect);
        Assert.Equal(new Vector2(200, 200), ui.Canvas.Rect.Size);
        // Canvas zero is the centre of the canvas, not of the window: the camera covers x 200 to
        // 400, so its middle is 300.
        Assert.Equal(new Vector2(300, 100), ui.Canvas.CanvasToScreen(Vector2.Zero));
    }
}
