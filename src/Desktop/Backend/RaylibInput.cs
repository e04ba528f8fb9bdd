using System.Numerics;
using Raylib_cs;
using Tarn.Host;

namespace Spotless.Desktop.Backend;

/// <summary>Copies Raylib's mouse and keyboard into the host's input, flipping y to a bottom-left origin.</summary>
internal static class RaylibInput
{
    private static readonly (KeyboardKey raylib, Key host)[] Map = BuildMap();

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

    public static void Read(InputState input, int screenHeight)
    {
        var m = Raylib.GetMousePosition();
        input.SetPointer(new Vector2(m.X, screenHeight - m.Y), Raylib.IsMouseButtonDown(MouseButton.Left));
        foreach (var (rl, key) in Map) input.SetKey(key, Raylib.IsKeyDown(rl));
    }
}
