/*
 * Drives simulated presses, moves and releases through the UI and checks who receives them. Input
 * set on ui.Run is handled at the following Step, which is why the tests step after each change.
 * Objects passed to ui.Record write lines such as "Front:press" to the shared ui.Log, and the
 * tests compare that log. Presses that no UI takes are watched through the events of a
 * TouchSurface, and some tests query Raycast directly.
 */
using System.Numerics;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.UI;

public class PointerDispatcherTests
{
    [Fact]
    public void The_later_of_two_overlapping_graphics_takes_the_press_and_a_fader_can_let_it_through()
    {
        using var ui = new UiTestScene();
        // Back spans x 0 to 200 and Front x 100 to 300, so the taps at x = 150 lie on both.
        var back = ui.Image("Back", 0, 0, 200, 200);
        var front = ui.Image("Front", 100, 0, 200, 200);
        ui.Record(back);
        ui.Record(front);

        ui.Tap(150, 100);
        // Enter and exit lines are left out because the pointer's arrival also logs them; the
        // order of the remaining three is what counts.
        Assert.Equal(["Front:press", "Front:release", "Front:click"], ui.Log.Where(l => !l.Contains("enter") && !l.Contains("exit")));

        // Invisible but still taking input: still in front.
        var fader = front.SceneObject.AddComponent<GroupFader>();
        fader.Alpha = 0;
        // Without clearing, the click logged by the first tap would satisfy the check below.
        ui.Log.Clear();
        ui.Tap(150, 100);
        Assert.Contains("Front:click", ui.Log);

        // Input off: the press passes through to the graphic behind.
        fader.TakesInput = false;
        ui.Log.Clear();
        ui.Tap(150, 100);
        Assert.Contains("Back:click", ui.Log);
        Assert.DoesNotContain("Front:press", ui.Log);
    }

    [Fact]
    public void A_fader_without_input_makes_its_whole_subtree_transparent()
    {
        using var ui = new UiTestScene();
        var under = ui.Image("Under", 0, 0, 400, 200);
        ui.Record(under);
        var panel = ui.Rect("Panel", null, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        // The fader sits on the panel, not on the button, so the button can lose its input only
        // through its ancestor.
        panel.SceneObject.AddComponent<GroupFader>().TakesInput = false;
        var button = ui.Image("Button", 0, 0, 100, 100, panel);
        // Places the button at 10 to 110 on both axes within the full-size panel, so the tap at
        // (50, 50) falls on it as well as on Under.
        button.Rect!.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(100, 100));
        ui.Record(button);

        ui.Tap(50, 50);
        Assert.Contains("Under:click", ui.Log);
        Assert.DoesNotContain("Button:press", ui.Log);
        // A direct raycast must agree with what the tap did: it skips the button and finds the
        // graphic below.
        Assert.Same(under, ui.Host.Ui.Raycast(new Vector2(50, 50)));
    }

    [Theory]
    // A is enabled first, B second; both cover the same spot.
    [InlineData("UITop", 0, "UILow", 0, "A")]
    [InlineData("UILow", 0, "UITop", 0, "B")]
    [InlineData("UIMid", 5, "UIMid", 1, "A")]
    [InlineData("UIMid", 1, "UIMid", 1, "B")]      // a tie: the canvas enabled later is in front
    [InlineData("Default", 0, "UIHeight", -3, "B")]
    public void Canvases_take_the_pointer_by_layer_then_order(string layerA, int orderA, string layerB, int orderB, string winner)
    {
        using var ui = new UiTestScene();
        // The loop creates A before B, which is what makes B the later canvas in the tie case.
        foreach (var (name, layer, order) in new[] { ("A", layerA, orderA), ("B", layerB, orderB) })
        {
            var canvas = ui.MakeCanvas("Canvas" + name, layer, order);
            var img = ui.Image(name, 0, 0, 400, 200, canvas);
            ui.Record(img);
        }
        ui.Tap(200, 100);
        Assert.Contains(winner + ":click", ui.Log);
        // The canvas behind gets no click of its own.
        Assert.Single(ui.Log, l => l.EndsWith(":click"));
        // Canvases is ordered back to front, so the winner is the last one; the final letter of
        // "CanvasA" or "CanvasB" names it.
        Assert.Equal(winner, ui.Host.Ui.Canvases[^1].Name[^1..]);
    }

    [Fact]
    public void A_press_no_ui_takes_reaches_the_touch_surface_and_only_such_presses_do()
    {
        using var ui = new UiTestScene();
        var button = ui.Image("Button", 0, 0, 100, 100);
        ui.Record(button);
        var surface = new SceneObject("Scene").AddComponent<TouchSurface>();
        var events = new List<string>();
        surface.Pressed.AddListener(e => events.Add($"down {e.Position}"));
        surface.Released.AddListener(e => events.Add($"up {e.Position}"));

        // The button ends at x = 100, so this press lands on no UI and goes to the surface.
        ui.Run.Press(300, 150);
        ui.Run.Step();
        Assert.False(ui.Host.Ui.PointerOverUi);
        Assert.False(ui.Host.Ui.PressOwnedByUi);
        Assert.True(surface.IsPressed);
        ui.Run.MovePointer(new Vector2(50, 50)); // dragging over the button does not hand the press to it
        ui.Run.Step();
        ui.Run.Release();
        ui.Run.Step();
        // Vector2 prints the culture's group separator between its components, a comma in some
        // cultures and a point in others. Replacing the comma makes both read the same.
        Assert.Equal(["down <300. 150>", "up <50. 50>"], events.Select(e => e.Replace(',', '.')));
        // Enter and exit lines are allowed here, since the pointer does pass onto the button
        // during the drag.
        Assert.DoesNotContain(ui.Log, l => l.Contains("press") || l.Contains("click"));

        // Now the reverse: a press that starts on the button belongs to the UI until its release,
        // so the surface hears neither the down nor the up.
        events.Clear();
        ui.Run.Press(50, 50);
        ui.Run.Step();
        Assert.True(ui.Host.Ui.PointerOverUi);
        Assert.True(ui.Host.Ui.PressOwnedByUi);
        ui.Run.Release();
        ui.Run.Step();
        Assert.Empty(events);
        Assert.Contains("Button:click", ui.Log);
    }

    [Fact]
    public void A_click_needs_the_press_and_the_release_on_the_same_target()
    {
        using var ui = new UiTestScene();
        ui.Record(ui.Image("A", 0, 0, 100, 100));
        ui.Record(ui.Image("B", 200, 0, 100, 100));

        ui.Run.Press(50, 50);
        ui.Run.Step();
        // The move gets a step of its own, so the pointer is already over B when the release is
        // handled.
        ui.Run.MovePointer(new Vector2(250, 50));
        ui.Run.Step();
        ui.Run.Release();
        ui.Run.Step();
        // The release goes to the pressed object, wherever the pointer is; nobody is clicked.
        Assert.Equal(["A:press", "A:release"], ui.Log.Where(l => l.EndsWith("press") || l.EndsWith("release") || l.EndsWith("click")));

        // A normal tap on B afterwards shows that the broken-off press on A leaves nothing behind
        // that would block or misdirect a click.
        ui.Log.Clear();
        ui.Tap(250, 50);
        Assert.Equal(["B:press", "B:release", "B:click"], ui.Log.Where(l => !l.Contains("enter") && !l.Contains("exit")));
    }

    [Fact]
    public void A_press_on_a_child_goes_to_the_nearest_receiving_ancestor()
    {
        using var ui = new UiTestScene();
        var button = ui.Image("Button", 0, 0, 200, 100);
        ui.Record(button);
        // The label covers the whole button and is drawn over it, but it is not recorded, so it
        // has no receiver for the press.
        var label = ui.Rect("Label", button, Vector2.Zero, Vector2.One, new(.5f, .5f), Vector2.Zero, Vector2.Zero);
        label.SceneObject.AddComponent<UiText>().Text = "OK";
        ui.Tap(100, 50);
        Assert.Contains("Button:click", ui.Log);
        // The event keeps the object that was actually hit, although the button above it in the
        // hierarchy handled the press.
        Assert.Equal("Label", ui.Dispatcher.CurrentEvent.Hit?.Name);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_moves_and_ends_and_then_is_no_click()
    {
        using var ui = new UiTestScene();
        var list = ui.Image("List", 0, 0, 400, 200);
        ui.Record(list);
        ui.Run.Press(100, 100);
        ui.Run.Step();
        ui.Run.MovePointer(new Vector2(105, 100)); // 5 px: below the 10 px threshold
        ui.Run.Step();
        Assert.DoesNotContain("List:begindrag", ui.Log);
        // Now 20 px from the press, past the threshold: this one step gives both the begindrag and
        // the first drag. The move to 140 gives the second drag.
        ui.Run.MovePointer(new Vector2(120, 100));
        ui.Run.Step();
        ui.Run.Step(); // no movement: no drag notification
        ui.Run.MovePointer(new Vector2(140, 100));
        ui.Run.Step();
        ui.Run.Release();
        ui.Run.Step();
        // The release comes before the enddrag, and no click follows even though the pointer is
        // still over the pressed object.
        Assert.Equal(["List:press", "List:begindrag", "List:drag", "List:drag", "List:release", "List:enddrag"],
            ui.Log.Where(l => !l.Contains("enter") && !l.Contains("exit")));
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_through_the_hierarchy()
    {
        using var ui = new UiTestScene();
        var panel = ui.Image("Panel", 0, 0, 300, 200);
        ui.Record(panel);
        var button = ui.Image("Button", 0, 0, 100, 100, panel);
        ui.Record(button);

        // Starts outside the panel, which ends at x = 300, so that entering it is a real change.
        ui.Run.MovePointer(new Vector2(350, 100));
        ui.Run.Step();
        ui.Run.MovePointer(new Vector2(200, 150)); // over the panel only
        ui.Run.Step();
        ui.Run.MovePointer(new Vector2(50, 50));   // over the button inside the panel
        ui.Run.Step();
        ui.Run.MovePointer(new Vector2(380, 50));  // off everything
        ui.Run.Step();
        // Moving onto the button does not exit the panel, because the pointer is still inside the
        // panel's subtree. Leaving both at once exits the child before its parent.
        Assert.Equal(["Panel:enter", "Button:enter", "Button:exit", "Panel:exit"], ui.Log);
    }

    [Fact]
    public void Without_an_enabled_dispatcher_nothing_gets_the_pointer()
    {
        using var ui = new UiTestScene();
        ui.Record(ui.Image("A", 0, 0, 100, 100));
        var surface = new SceneObject("Scene").AddComponent<TouchSurface>();
        var presses = 0;
        surface.Pressed.AddListener(_ => presses++);
        ui.Dispatcher.Enabled = false;
        // One tap on the image and one beside it: a disabled dispatcher keeps the pointer from the
        // UI and from the touch surface alike.
        ui.Tap(50, 50);
        ui.Tap(300, 50);
        Assert.Empty(ui.Log);
        Assert.Equal(0, presses);
        Assert.False(ui.Host.Ui.PointerOverUi);

        ui.Dispatcher.Enabled = true;
        ui.Tap(300, 50);
        // A count of exactly 1 also shows that the taps made while the dispatcher was disabled
        // were not stored and delivered later.
        Assert.Equal(1, presses);
    }

    [Fact]
    public void Losing_focus_during_a_press_releases_the_touch_surface_once()
    {
        using var ui = new UiTestScene();
        var surface = new SceneObject("Scene").AddComponent<TouchSurface>();
        var ups = 0;
        surface.Released.AddListener(_ => ups++);
        ui.Run.Press(300, 100);
        ui.Run.Step();
        // The release arrives inside this call; no step is needed before the count is checked.
        ui.Host.SetFocus(false);
        Assert.Equal(1, ups);
        Assert.False(surface.IsPressed);
        ui.Host.SetFocus(true);
        // The real release that follows must not be reported again, since the lost focus has
        // already ended the press.
        ui.Run.Release();
        ui.Run.Step();
        Assert.Equal(1, ups);
    }

    [Fact]
    public void Masked_out_parts_and_disabled_graphics_are_not_hit()
    {
        using var ui = new UiTestScene();
        // The frame has a mask but no graphic, so a raycast can find only the bar in it.
        var frame = ui.Rect("Frame", null, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero, new(100, 100));
        frame.SceneObject.AddComponent<RectMask>();
        var bar = ui.Image("Bar", 0, 0, 300, 100, frame);
        Assert.Same(bar, ui.Host.Ui.Raycast(new Vector2(50, 50)));
        // x = 150 lies on the 300 wide bar but outside the 100 wide mask.
        Assert.Null(ui.Host.Ui.Raycast(new Vector2(150, 50)));
        bar.RaycastTarget = false;
        Assert.Null(ui.Host.Ui.Raycast(new Vector2(50, 50)));
        // Switched back on so that the next miss is due to Enabled alone.
        bar.RaycastTarget = true;
        bar.Enabled = false;
        Assert.Null(ui.Host.Ui.Raycast(new Vector2(50, 50)));
    }
}
