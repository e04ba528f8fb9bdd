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
/// Pointer, touch and key state of the current frame. A backend (the window, or a test) reports the raw
/// state before each frame, with the presses and releases it saw since its last report; the host hands
/// them to the frames at each frame's start (see <see cref="HeldButton"/>): every press and release
/// reported reaches the frames, one change per frame, so a click that came and went between two frames
/// is a frame held down and then a frame up.
/// The mouse acts as finger 0 when the platform reports no touch points.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F12 + 1;
    private readonly HeldButton[] _keys = new HeldButton[KeyCount];
    private readonly Touch[] _touches = new Touch[10];
    private readonly (int id, Vector2 pos)[] _rawTouches = new (int, Vector2)[10];
    private readonly (int id, Vector2 pos)[] _prevTouches = new (int, Vector2)[10];
    private int _rawTouchCount, _prevTouchCount, _touchCount;
    private Vector2 _rawPointer, _pointer, _prevPointer;
    private HeldButton _button;

    // ------------------------------------------------------------ written by a backend

    /// <summary>
    /// The pointer now, and whether the primary button is down. <paramref name="wentDown"/> and
    /// <paramref name="wentUp"/> say that the button was pressed or released since the previous report
    /// even if it is back as it was (a backend that sees only the level leaves them false); a change of
    /// the level counts as its own press or release either way.
    /// </summary>
    public void SetPointer(Vector2 position, bool primaryDown, bool wentDown = false, bool wentUp = false)
    {
        _rawPointer = position;
        _button.Report(primaryDown, wentDown, wentUp);
    }

    /// <summary>Platform touch points for this frame (none on a plain desktop).</summary>
    public void SetTouchPoints(ReadOnlySpan<(int id, Vector2 position)> points)
    {
        _rawTouchCount = Math.Min(points.Length, _rawTouches.Length);
        for (var i = 0; i < _rawTouchCount; i++) _rawTouches[i] = points[i];
    }

    /// <summary>A key's level, and whether it was pressed or released since the previous report (as for the pointer).</summary>
    public void SetKey(Key key, bool down, bool wentDown = false, bool wentUp = false) =>
        _keys[(int)key].Report(down, wentDown, wentUp);

    public void ReleaseAll()
    {
        for (var i = 0; i < KeyCount; i++) _keys[i].Report(false, false, false);
        _button.Report(false, false, false);
        _rawTouchCount = 0;
    }

    // ------------------------------------------------------------ read by components

    public Vector2 PointerPosition => _pointer;
    public bool PointerHeld => _button.Held;
    public bool PointerWentDown => _button.WentDown;
    public bool PointerWentUp => _button.WentUp;
    public bool AnyKeyOrPointer { get; private set; }

    public int TouchCount => _touchCount;
    public Touch GetTouch(int index) =>
        (uint)index < (uint)_touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool IsKeyHeld(Key key) => _keys[(int)key].Held;
    public bool KeyWentDown(Key key) => _keys[(int)key].WentDown;
    public bool KeyWentUp(Key key) => _keys[(int)key].WentUp;

    internal void BeginFrame()
    {
        for (var i = 0; i < KeyCount; i++) _keys[i].Advance();
        _prevPointer = _pointer;
        _pointer = _rawPointer;
        _button.Advance();
        BuildTouches();
        var any = _button.Held || _touchCount > 0;
        for (var i = 0; i < KeyCount && !any; i++) any = _keys[i].Held;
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
            if (_button.Held || _button.WasHeld)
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

/// <summary>
/// One button (the pointer's, or a key) as the frames see it. A backend reports its level and whether it
/// saw a press or a release since its last report; every change reported is kept and the frames get
/// them one per frame, in order. So a press and a release that both came between two frames give one
/// frame that sees the press (and holds) and the next frame that sees the release: never a frame that
/// sees both, which no reader could put in order (a touch is either beginning or ending), and never a
/// lost click. Changes alternate, so a count of them is the whole queue.
/// </summary>
internal struct HeldButton
{
    // More changes than this waiting (a burst of clicks during a stall) fold away in press-release
    // pairs, so the frames never trail the button by more than a few frames.
    private const int MaxPending = 4;

    private bool _reported;   // the level last reported: Held flipped once per pending change
    private int _pending;     // changes reported and not yet handed to a frame

    /// <summary>Down in this frame.</summary>
    public bool Held { get; private set; }
    /// <summary>Down in the previous frame.</summary>
    public bool WasHeld { get; private set; }
    public readonly bool WentDown => Held && !WasHeld;
    public readonly bool WentUp => !Held && WasHeld;

    public void Report(bool down, bool wentDown, bool wentUp)
    {
        // The fewest changes that go from the last level to this one and hold every press and release seen.
        int changes;
        if (down == _reported) changes = wentDown || wentUp ? 2 : 0;         // press, release (or the reverse)
        else changes = (down ? wentUp : wentDown) ? 3 : 1;                  // the edge itself, or there and back first
        _pending += changes;
        while (_pending > MaxPending) _pending -= 2;
        _reported = down;
    }

    /// <summary>The frame's start: the next change waiting, if any, becomes this frame's.</summary>
    public void Advance()
    {
        WasHeld = Held;
        if (_pending == 0) return;
        Held = !Held;
        _pending--;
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
