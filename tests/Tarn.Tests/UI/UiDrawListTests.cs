/*
 * Checks the draw list that the UI builds for a frame: the order of canvases and graphics, the
 * alpha passed down by faders, clipping by masks, and that repeated builds allocate no memory.
 * Each test sets up a small scene, calls BuildDrawList and reads the vertices or commands. A plain
 * image contributes six vertices, which the tests use to find an image by its index.
 */
using System.Numerics;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.UI;

public class UiDrawListTests
{
    [Fact]
    public void Canvases_draw_back_to_front_and_faders_multiply_alpha_down_the_tree()
    {
        using var ui = new UiTestScene();
        var top = ui.MakeCanvas("Top", "UITop", 0);
        // Created before the panel's image, so the expected order below cannot come from the order
        // of creation.
        var topImage = ui.Image("Cover", 0, 0, 10, 10, top);
        topImage.Color = new Rgba(1, 0, 0);
        var panel = ui.Rect("Panel", null, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        panel.SceneObject.AddComponent<GroupFader>().Alpha = 0.5f;
        var inner = ui.Rect("Inner", panel, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        inner.SceneObject.AddComponent<GroupFader>().Alpha = 0.5f;
        var img = ui.Image("Img", 0, 0, 10, 10, inner);
        img.Color = new Rgba(0, 1, 0, 0.8f);

        var list = ui.Host.Ui.BuildDrawList();
        var v = list.Vertices.ToArray();
        // Two images of six vertices each: the first six are Img, the next six Cover.
        Assert.Equal(12, v.Length);
        Assert.Equal(0.2f, v[0].Color.A, 4);   // 0.8 × 0.5 × 0.5, drawn first: the default layer
        Assert.Equal(1f, v[6].Color.R);         // the top canvas last

        inner.SceneObject.GetComponent<GroupFader>()!.Alpha = 0; // nothing under an invisible fader is drawn
        // Cover's six vertices are left; Img adds none at all rather than transparent ones.
        Assert.Equal(6, ui.Host.Ui.BuildDrawList().VertexCount);
    }

    [Fact]
    public void A_mask_clips_its_subtree_and_a_shadow_draws_before_its_image()
    {
        using var ui = new UiTestScene();
        var frame = ui.Image("Frame", 10, 10, 100, 50);
        frame.SceneObject.AddComponent<RectMask>();
        frame.SceneObject.AddComponent<UiShadow>();
        frame.Sprite = UiSprites.RoundedRect(8);
        frame.Type = ImageType.Sliced;
        // Three times as wide as the frame, so it reaches past the mask.
        var bar = ui.Image("Bar", -50, 0, 300, 50, frame);
        var list = ui.Host.Ui.BuildDrawList();
        var cmds = list.Commands.ToArray();
        // Shadow, frame and bar each need a command of their own, since they differ in texture or
        // clipping.
        Assert.Equal(3, cmds.Length);
        Assert.NotSame(frame.Sprite.Texture, cmds[0].Texture);  // the blurred shadow texture
        Assert.Same(frame.Sprite.Texture, cmds[1].Texture);
        Assert.True(cmds[2].Clipped);
        Assert.Equal(new UiRect(10, 10, 100, 50), cmds[2].Clip);
        // The mask clips what lies below it in the tree, not the image on its own object.
        Assert.False(cmds[1].Clipped);
        // The bar has no sprite, so its command carries no texture.
        Assert.Null(cmds[2].Texture);
        _ = bar;
    }

    [Fact]
    public void Building_a_frame_allocates_nothing_once_warm()
    {
        using var ui = new UiTestScene(540, 960, scaler: true);
        ui.Host.Ui.DefaultFont = Spotless.Content.Fonts.GameFonts.Main;
        // The scene mixes sliced, filled and plain textured images, a shadow and tagged text, so
        // that the measurement covers several ways of drawing.
        var panel = ui.Image("Panel", 20, 20, 500, 800);
        panel.Sprite = UiSprites.RoundedRect(24);
        panel.Type = ImageType.Sliced;
        panel.SceneObject.AddComponent<UiShadow>();
        for (var i = 0; i < 5; i++)
        {
            var star = ui.Image("Star" + i, 40 + i * 60, 700, 50, 50, panel);
            star.Sprite = UiSprites.Star();
            star.Type = ImageType.Filled;
            star.FillAmount = 0.7f;
        }
        var text = ui.Rect("Label", panel, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero)
            .SceneObject.AddComponent<UiText>();
        text.Text = "<color=#ff8800>清洁</color> Spotless 100%";
        var raw = ui.Rect("Bar", panel, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(30, 30), new(400, 40))
            .SceneObject.AddComponent<RawImage>();
        raw.Texture = UiSprites.Stripes(32, Rgba.White, Rgba.Black);
        // A few frames first, so that what is allocated on first use is not counted.
        for (var i = 0; i < 3; i++)
        {
            ui.Run.Step();
            ui.Host.Ui.BuildDrawList();
        }
        // Counts this thread's allocations alone, so tests running in parallel on other threads do
        // not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++)
        {
            // Shifting the texture rectangle makes each build differ from the last, so the zero
            // also holds for a frame with changed input.
            raw.UvRect = raw.UvRect with { X = raw.UvRect.X + 0.01f };
            ui.Host.Ui.BuildDrawList();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
