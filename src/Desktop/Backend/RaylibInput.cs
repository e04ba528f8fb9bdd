using System.Numerics;
using Raylib_cs;
using Tarn.Host;

namespace Spotless.Desktop.Backend;

/// <summary>
/// Copies Raylib's mouse and keyboard into the host's input, flipping y to a bottom-left origin, with
/// the presses and releases seen since the previous frame, so that the host keeps a click or a key tap
/// that came and went between two frames. Raylib's own per-frame edges see a button that changed
/// between two frames; a press and its release both between them leave no trace there, so for keys the
/// queue of pressed keys is read too, and for the left button the sticky press of
/// <see cref="StickyMouseButton"/> where it can be had. Its state is the one window's, as raylib's is.
/// </summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey raylib, Key host)[] Map = BuildMap();
    private static readonly Key[] HostKeyOf = BuildReverseMap();
    // Keys raylib queued as pressed since the previous frame, by host key; cleared after each read.
    private static readonly bool[] QueuedPress = new bool[(int)Key.F12 + 1];
    private static StickyMouseButton? _sticky;
    private static bool _stickyTried;
    private static bool _leftWasDown;

    private static (KeyboardKey, Key)[] BuildMap()
    {
        var list = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        };
        for (var i = 0; i < 26; i++) list.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) list.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++) list.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return list.ToArray();
    }

    private static Key[] BuildReverseMap()
    {
        var reverse = new Key[Map.Max(m => (int)m.raylib) + 1];
        foreach (var (rl, key) in Map) reverse[(int)rl] = key;
        return reverse;
    }

    public static void Read(InputState input, int screenHeight)
    {
        if (!_stickyTried)
        {
            _stickyTried = true;
            _sticky = StickyMouseButton.TryEnable(GameHost.Current.Log);
        }
        var m = Raylib.GetMousePosition();
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var unseen = _sticky != null && _sticky.ClickedUnseen(down, _leftWasDown);
        _leftWasDown = down;
        input.SetPointer(new Vector2(m.X, screenHeight - m.Y), down,
            wentDown: Raylib.IsMouseButtonPressed(MouseButton.Left) || unseen,
            wentUp: Raylib.IsMouseButtonReleased(MouseButton.Left));

        for (var code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if ((uint)code < (uint)HostKeyOf.Length && HostKeyOf[code] != Key.None) QueuedPress[(int)HostKeyOf[code]] = true;
        foreach (var (rl, key) in Map)
            input.SetKey(key, Raylib.IsKeyDown(rl), wentDown: Raylib.IsKeyPressed(rl) || QueuedPress[(int)key],
                wentUp: Raylib.IsKeyReleased(rl));
        Array.Clear(QueuedPress);
    }
}
