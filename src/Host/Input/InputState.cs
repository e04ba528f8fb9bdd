using System.Numerics;

namespace Tarn.Host;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions are in pixels from the bottom-left corner.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>Keys the host knows. The desktop maps its keyboard onto these; Escape doubles as the back key.</summary>
public enum Key
{
    None, Escape, Enter, Space, Backspace, Tab, Left, Right, Up, Down,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>
/// Pointer, touch and key state of the current frame. A backend (the window, or a test) writes the raw
/// state before each frame; the host turns it into went-down and went-up edges at the frame's start.
/// The mouse acts as finger 0 when the platform reports no touch points.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F12 + 1;
    private readonly bool[] _rawKeys = new bool[KeyCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _prevKeys = new bool[KeyCount];
    private readonly Touch[] _touches = new Touch[10];
    private readonly (int id, Vector2 pos)[] _rawTouches = new (int, Vector2)[10];
    private readonly (int id, Vector2 pos)[] _prevTouches = new (int, Vector2)[10];
    private int _rawTouchCount, _prevTouchCount, _touchCount;
    private Vector2 _rawPointer, _pointer, _prevPointer;
    private bool _rawButton, _button, _prevButton;

    // ------------------------------------------------------------ written by a backend

    public void SetPointer(Vector2 position, bool primaryDown)
    {
        _rawPointer = position;
        _rawButton = primaryDown;
    }

    /// <summary>Platform touch points for this frame (none on a plain desktop).</summary>
    public void SetTouchPoints(ReadOnlySpan<(int id, Vector2 position)> points)
    {
        _rawTouchCount = Math.Min(points.Length, _rawTouches.Length);
        for (var i = 0; i < _rawTouchCount; i++) _rawTouches[i] = points[i];
    }

    public void SetKey(Key key, bool down) => _rawKeys[(int)key] = down;

    public void ReleaseAll()
    {
        Array.Clear(_rawKeys);
        _rawButton = false;
        _rawTouchCount = 0;
    }

    // ------------------------------------------------------------ read by components

    public Vector2 PointerPosition => _pointer;
    public bool PointerHeld => _button;
    public bool PointerWentDown => _button && !_prevButton;
    public bool PointerWentUp => !_button && _prevButton;
    public bool AnyKeyOrPointer { get; private set; }

    public int TouchCount => _touchCount;
    public Touch GetTouch(int index) =>
        (uint)index < (uint)_touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool IsKeyHeld(Key key) => _keys[(int)key];
    public bool KeyWentDown(Key key) => _keys[(int)key] && !_prevKeys[(int)key];
    public bool KeyWentUp(Key key) => !_keys[(int)key] && _prevKeys[(int)key];

    internal void BeginFrame()
    {
        Array.Copy(_keys, _prevKeys, KeyCount);
        Array.Copy(_rawKeys, _keys, KeyCount);
        _prevPointer = _pointer;
        _prevButton = _button;
        _pointer = _rawPointer;
        _button = _rawButton;
        BuildTouches();
        var any = _button || _touchCount > 0;
        for (var i = 0; i < KeyCount && !any; i++) any = _keys[i];
        AnyKeyOrPointer = any;
    }

    private void BuildTouches()
    {
        var n = 0;
        if (_rawTouchCount > 0)
        {
            for (var i = 0; i < _rawTouchCount; i++)
            {
                var (id, pos) = _rawTouches[i];
                var prev = FindPrev(id, out var prevPos);
                _touches[n++] = new Touch(id, pos, prev ? pos - prevPos : Vector2.Zero,
                    !prev ? TouchPhase.Began : pos == prevPos ? TouchPhase.Stationary : TouchPhase.Moved);
            }
            for (var i = 0; i < _prevTouchCount && n < _touches.Length; i++)
            {
                var id = _prevTouches[i].id;
                var still = false;
                for (var j = 0; j < _rawTouchCount; j++) still |= _rawTouches[j].id == id;
                if (!still) _touches[n++] = new Touch(id, _prevTouches[i].pos, Vector2.Zero, TouchPhase.Ended);
            }
            _prevTouchCount = _rawTouchCount;
            Array.Copy(_rawTouches, _prevTouches, _rawTouchCount);
        }
        else
        {
            // Ended fingers from real touch points of the previous frame.
            for (var i = 0; i < _prevTouchCount; i++)
                _touches[n++] = new Touch(_prevTouches[i].id, _prevTouches[i].pos, Vector2.Zero, TouchPhase.Ended);
            _prevTouchCount = 0;
            if (_button || _prevButton)
            {
                var phase = PointerWentDown ? TouchPhase.Began
                    : PointerWentUp ? TouchPhase.Ended
                    : _pointer == _prevPointer ? TouchPhase.Stationary : TouchPhase.Moved;
                _touches[n++] = new Touch(0, _pointer, PointerWentDown ? Vector2.Zero : _pointer - _prevPointer, phase);
            }
        }
        _touchCount = n;
    }

    private bool FindPrev(int id, out Vector2 pos)
    {
        for (var i = 0; i < _prevTouchCount; i++)
            if (_prevTouches[i].id == id) { pos = _prevTouches[i].pos; return true; }
        pos = default;
        return false;
    }
}

/// <summary>The running host's pointer and touch input.</summary>
public static class Pointer
{
    private static InputState S => GameHost.Current.Input;
    public static Vector2 Position => S.PointerPosition;
    public static bool Held => S.PointerHeld;
    public static bool WentDown => S.PointerWentDown;
    public static bool WentUp => S.PointerWentUp;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
}

/// <summary>The running host's keys.</summary>
public static class Keys
{
    public static bool Held(Key key) => GameHost.Current.Input.IsKeyHeld(key);
    public static bool WentDown(Key key) => GameHost.Current.Input.KeyWentDown(key);
    public static bool WentUp(Key key) => GameHost.Current.Input.KeyWentUp(key);
}
