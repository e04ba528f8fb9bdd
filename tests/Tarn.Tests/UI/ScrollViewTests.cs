/*
 * Drags a 600 high content inside a 200 high ScrollView and checks how far it moves, where it
 * stops and what happens to a button inside it. The content hangs from the view's top, so its
 * anchored Y runs from 0 at the start to 600 - 200 = 400 at the end.
 */
using System.Numerics;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.UI;

public class ScrollViewTests
{
    [Fact]
    public void Dragging_scrolls_the_content_within_its_limits_and_takes_the_press_from_a_button_in_it()
    {
        using var ui = new UiTestScene();
        var view = ui.Image("View", 0, 0, 200, 200);
        view.Color = Rgba.Clear;
        var content = ui.Rect("Content", view, new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(200, 600));
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        scroll.Content = content;
        var item = ui.Image("Item", 0, 0, 200, 100, content);
        item.Rect!.Set(new(0, 1), new(0, 1), new(0, 1), Vector2.Zero, new(200, 100));
        var clicks = 0;
        item.SceneObject.AddComponent<UiButton>().OnClick.AddListener(() => clicks++);

        // The item covers the top 100 px of the view, y 100 to 200, so the press begins on its
        // button.
        ui.Run.Press(100, 150);
        ui.Run.Step();
        ui.Run.MovePointer(new Vector2(100, 250)); // drag up 100 px: the content follows
        ui.Run.Step();
        Assert.Equal(100, content.AnchoredPosition.Y, 1);
        ui.Run.Release();
        ui.Run.Step(10);
        // The drag took the press over, so the release does not click the button.
        Assert.Equal(0, clicks);
        Assert.InRange(content.AnchoredPosition.Y, 101, 400); // it glided on after the release

        // With inertia off nothing glides on after a release, so the end positions can be compared
        // exactly.
        scroll.Inertia = false;
        ui.Run.Press(100, 150);
        ui.Run.Step();
        ui.Run.MovePointer(new Vector2(100, 1000)); // far past the end: stops where the bottom meets the view
        ui.Run.Step();
        ui.Run.Release();
        ui.Run.Step();
        Assert.Equal(400, content.AnchoredPosition.Y, 1);
        ui.Run.Press(100, 150);
        ui.Run.Step();
        ui.Run.MovePointer(new Vector2(100, -1000));
        ui.Run.Step();
        // Dragging far the other way stops at the start of the content.
        Assert.Equal(0, content.AnchoredPosition.Y, 1);
        Assert.Equal(0, content.AnchoredPosition.X);
    }
}
