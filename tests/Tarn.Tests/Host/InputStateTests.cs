using System.Numerics;
using Tarn.Host;
using Tarn.Tests.UI;
using Xunit;

namespace Tarn.Tests.Host;

public class InputStateTests
{
    /// <summary>The pointer's button or a key, reported to and read from a bare input state.</summary>
    public sealed record Button(string Name, Action<InputState, bool, bool, bool> Report, Func<InputState, (bool held, bool down, bool up)> Read)
    {
        public override string ToString() => Name;
    }

    private static readonly Button PointerButton = new("pointer",
        (s, level, wentDown, wentUp) => s.SetPointer(new Vector2(10, 20), level, wentDown, wentUp),
        s => (s.PointerHeld, s.PointerWentDown, s.PointerWentUp));

    private static readonly Button KeyA = new("key A",
        (s, level, wentDown, wentUp) => s.SetKey(Key.A, level, wentDown, wentUp),
        s => (s.IsKeyHeld(Key.A), s.KeyWentDown(Key.A), s.KeyWentUp(Key.A)));

    // Reports before each frame, frames split by '|': "1" down, "0" up, with "d" and "u" for a press or a
    // release seen since the previous report. Frames: 'v' went down, '#' held, '^' went up, '.' up.
    private static readonly (string reports, string frames)[] Cases =
    [
        ("1|||0|", "v##^."),         // press, hold, release
        ("1 0||", "v^."),            // a click between two frames: a frame down, then a frame up
        ("0du||", "v^."),            // the same click from a backend that saw both edges and the level up
        ("1|1du||", "v^v#"),         // held, released and pressed again between two frames
        ("0|1du||", ".v^v"),         // pressed, released and pressed again between two frames
        ("1|0du||", "v^v^"),         // held, then released, pressed and released between two frames
        ("1 1 1||0 0|", "v#^."),       // a level told again is no new edge
        ("0|0d|", ".v^"),            // a press seen without its release still comes with one
        ("1 0 1 0 1 0 1 0 1 0||||||", "v^v^..."), // a burst folds to the latest press and release
    ];

    public static TheoryData<Button, string, string> Sequences()
    {
        var data = new TheoryData<Button, string, string>();
        foreach (var b in new[] { PointerButton, KeyA })
            foreach (var (reports, frames) in Cases) data.Add(b, reports, frames);
        return data;
    }

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Every_press_and_release_reported_reaches_the_frames_one_change_per_frame(Button button, string reports, string frames)
    {
        var input = new InputState();
        var before = reports.Split('|');
        var seen = "";
        for (var f = 0; f < frames.Length; f++)
        {
            if (f < before.Length)
                foreach (var r in before[f].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    button.Report(input, r[0] == '1', r.Contains('d'), r.Contains('u'));
            input.BeginFrame();
            var (held, down, up) = button.Read(input);
            Assert.False(down && up);
            seen += down ? 'v' : up ? '^' : held ? '#' : '.';
        }
        Assert.Equal(frames, seen);
    }

    [Fact]
    public void A_click_between_two_frames_is_finger_0_beginning_and_then_ending()
    {
        var input = new InputState();
        input.SetPointer(new Vector2(5, 6), true);
        input.SetPointer(new Vector2(5, 6), false);
        input.BeginFrame();
        Assert.Equal(new Touch(0, new Vector2(5, 6), Vector2.Zero, TouchPhase.Began), input.GetTouch(0));
        Assert.True(input.AnyKeyOrPointer);
        input.BeginFrame();
        Assert.Equal((1, TouchPhase.Ended), (input.TouchCount, input.GetTouch(0).Phase));
        input.BeginFrame();
        Assert.Equal(0, input.TouchCount);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_clicks_a_button()
    {
        using var ui = new UiTestScene();
        var button = ui.Image("Button", 0, 0, 100, 100).SceneObject.AddComponent<UiButton>();
        var clicks = new List<long>();
        button.OnClick.AddListener(() => clicks.Add(ui.Host.FrameCount));
        var over = new Vector2(50, 50);
        ui.Run.MovePointer(over);
        ui.Run.Step();

        ui.Host.Input.SetPointer(over, true);
        ui.Host.Input.SetPointer(over, false);
        var pressedIn = ui.Host.FrameCount + 1;
        ui.Run.Step(3);

        // Pressed in the first frame, released and clicked in the next.
        Assert.Equal([pressedIn + 1], clicks);
    }
}
