/*
 * Checks the states, tints and callbacks of buttons, toggles and toggle groups, and the rules of
 * the event lists behind them. Widget tests feed pointer input through a UiTestScene and step a
 * frame before looking at the result, while several changes made directly on a widget are checked
 * without a step. MakeButton gives the button tests a common start with instant colour changes and
 * the pointer elsewhere. The last test uses UiEvent alone, with no scene.
 */
using System.Numerics;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.UI;

public class WidgetTests
{
    /// <summary>
    /// The five colours all differ, so a tint alone tells which state was applied.
    /// </summary>
    private static readonly Rgba Normal = new(1, 1, 1), Hover = new(0.9f, 0.9f, 1), Pressed = new(0.5f, 0.5f, 0.6f),
        Selected = new(0.8f, 1, 0.8f), Disabled = new(0.4f, 0.4f, 0.4f, 0.5f);

    /// <summary>
    /// Returns a button that has settled in its normal state. The caller owns the scene and must
    /// dispose it.
    /// </summary>
    private static (UiTestScene ui, UiButton button, UiImage image) MakeButton()
    {
        var ui = new UiTestScene();
        var image = ui.Image("Button", 0, 0, 100, 100);
        // Moved before the first step, so the button does not start out highlighted.
        ui.Run.MovePointer(new Vector2(300, 150)); // away from the button
        var button = image.SceneObject.AddComponent<UiButton>();
        // With no fade and a multiplier of 1, the tint equals the listed colour as soon as the
        // state changes.
        button.Colors = new ColorBlock
        {
            NormalColor = Normal, HighlightedColor = Hover, PressedColor = Pressed, SelectedColor = Selected,
            DisabledColor = Disabled, ColorMultiplier = 1, FadeDuration = 0,
        };
        ui.Run.Step();
        return (ui, button, image);
    }

    [Fact]
    public void A_button_tints_its_graphic_for_each_state()
    {
        var (ui, button, image) = MakeButton();
        using var _ = ui;
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        Assert.Equal(Normal, image.TintColor);

        ui.Run.MovePointer(new Vector2(50, 50));
        ui.Run.Step();
        Assert.Equal((SelectionState.Highlighted, Hover), (button.CurrentState, image.TintColor));

        ui.Run.Press(50, 50);
        ui.Run.Step();
        Assert.Equal((SelectionState.Pressed, Pressed), (button.CurrentState, image.TintColor));

        ui.Run.Release();
        ui.Run.Step();
        // The button is now also selected, but hovering wins while the pointer is over it.
        // Selection shows only after the pointer leaves.
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);

        ui.Run.MovePointer(new Vector2(300, 50));
        ui.Run.Step();
        Assert.Equal((SelectionState.Selected, Selected), (button.CurrentState, image.TintColor)); // the last pressed

        button.Interactable = false;
        // No frame is stepped here: state and tint must follow the setter at once.
        Assert.Equal((SelectionState.Disabled, Disabled), (button.CurrentState, image.TintColor));
        Assert.Equal(Rgba.White, image.Color); // the authored colour stays
    }

    [Fact]
    public void Colour_changes_fade_over_the_duration_with_the_multiplier_applied()
    {
        var (ui, button, image) = MakeButton();
        using var _ = ui;
        var colors = button.Colors;
        colors.FadeDuration = 0.2f;
        colors.ColorMultiplier = 2f;
        // The multiplier applies to alpha too: 0.25 * 2 = 0.5 for the colour and 0.5 * 2 = 1 for
        // alpha.
        colors.PressedColor = new Rgba(0.25f, 0.25f, 0.25f, 0.5f);
        button.Colors = colors;
        ui.Run.Press(50, 50);
        ui.Run.Step(1, 0.1f); // the press is seen at the frame's start, then half the fade passes in it
        // The tint goes from 1 to 0.5 in 0.2 s, so after 0.1 s it is halfway, at 0.75.
        Assert.Equal(0.75f, image.TintColor.R, 3);
        ui.Run.Step(1, 0.1f);
        Assert.Equal(new Rgba(0.5f, 0.5f, 0.5f, 1f), image.TintColor);
    }

    [Fact]
    public void A_click_runs_the_click_list_in_order_and_not_while_disabled()
    {
        var (ui, button, _) = MakeButton();
        using var __ = ui;
        var calls = new List<string>();
        // Held in a variable so that the same delegate can be added twice and later removed.
        Action first = () => calls.Add("first");
        button.OnClick.AddListener(first);
        button.OnClick.AddListener(() => calls.Add("second"));
        button.OnClick.AddListener(first);
        // The exception must not escape the tap; it ends up among the runner's errors.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        ui.Tap(50, 50);
        Assert.Equal(["first", "second", "first"], calls);
        Assert.Contains(ui.Run.Errors, e => e.Contains("boom"));

        button.OnClick.RemoveListener(first); // removes the last equal one
        calls.Clear();
        ui.Tap(50, 50);
        // Removing the earlier duplicate instead would have left "second" before "first".
        Assert.Equal(["first", "second"], calls);

        calls.Clear();
        button.Interactable = false;
        ui.Tap(50, 50);
        // The button's own flag goes back to true, so only the group above it can disable it from
        // here on.
        var fader = new SceneObject("Group").AddComponent<GroupFader>();
        button.Interactable = true;
        button.Node.SetParent(fader.Node, true);
        fader.Node.SetParent(ui.Canvas.Node, true);
        fader.Interactable = false;
        ui.Run.Step();
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        ui.Tap(50, 50);
        // The list was not cleared between the two disabled taps, so this covers both of them.
        Assert.Empty(calls);
    }

    [Fact]
    public void A_toggle_flips_on_click_and_reports_each_change()
    {
        using var ui = new UiTestScene();
        var box = ui.Image("Box", 0, 0, 100, 100);
        var check = ui.Image("Check", 0, 0, 100, 100, box);
        var toggle = box.SceneObject.AddComponent<UiToggle>();
        toggle.Graphic = check;
        // Without a transition the check mark's alpha jumps between 0 and 1, so no fade time has
        // to pass.
        toggle.ToggleTransition = ToggleTransition.None;
        var values = new List<bool>();
        toggle.ValueChanged.AddListener(values.Add);
        ui.Run.Step();
        // A toggle starts off, and its mark is hidden through the tint's alpha.
        Assert.Equal(0, check.TintColor.A);

        ui.Tap(50, 50);
        Assert.True(toggle.IsOn);
        Assert.Equal(1, check.TintColor.A);
        ui.Tap(50, 50);
        toggle.IsOn = false; // unchanged: no report
        // Skips the report, but the mark must still appear, as the last assertion checks.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal([true, false], values);
        Assert.Equal(1, check.TintColor.A);
    }

    [Fact]
    public void Toggles_of_a_group_keep_one_on()
    {
        using var ui = new UiTestScene();
        var group = new SceneObject("Languages").AddComponent<ToggleGroup>();
        // The boxes span x 0 to 100 and 200 to 300, so a tap at 250 reaches only the second
        // toggle.
        var a = ui.Image("Chinese", 0, 0, 100, 100).SceneObject.AddComponent<UiToggle>();
        var b = ui.Image("English", 200, 0, 100, 100).SceneObject.AddComponent<UiToggle>();
        a.Group = group;
        b.Group = group;
        a.IsOn = true;
        // Turning the second on must turn the first off.
        ui.Tap(250, 50);
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        ui.Tap(250, 50); // the one that is on stays on
        Assert.True(b.IsOn);
        // Once this is allowed, a tap on the active toggle may leave the group with none on.
        group.AllowSwitchOff = true;
        ui.Tap(250, 50);
        Assert.Equal((false, false), (a.IsOn, b.IsOn));
    }

    [Fact]
    public void Handler_lists_follow_the_subscription_rules()
    {
        var e = new UiEvent<int>();
        var seen = new List<string>();
        Action<int> h = v => seen.Add("h" + v);
        e.AddListener(h);
        e.AddListener(v =>
        {
            seen.Add("adder" + v);
            e.AddListener(w => seen.Add("late" + w)); // takes effect from the next run
        });
        e.RemoveListener(v => { }); // absent: ignored
        // The listener added during this run must not be called in it, so no "late1" appears.
        e.Invoke(1);
        Assert.Equal(["h1", "adder1"], seen);
        e.RemoveListener(h);
        seen.Clear();
        e.Invoke(2);
        Assert.Equal(["adder2", "late2"], seen);
        // The adder ran twice and added one listener each time, which with itself makes three. The
        // second of them has not run yet.
        Assert.Equal(3, e.Count);
    }
}
