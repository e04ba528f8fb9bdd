using System.Numerics;

namespace Tarn.Host;

/// <summary>What a clip curve animates on its target node.</summary>
public enum ClipProperty
{
    /// <summary>The node's local scale (x, y, z); a key of one value scales evenly.</summary>
    Scale,
    /// <summary>Alpha (x): of the group fader on the target, else of its graphic's colour.</summary>
    Alpha,
    /// <summary>The rectangle's anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>Rotation about the view axis in degrees (x).</summary>
    RotationZ,
    /// <summary>The graphic's colour (x, y, z, w = r, g, b, a).</summary>
    Color,
}

/// <summary>How a curve moves into a key from the key before it.</summary>
public enum ClipEase { Linear, Smooth, OutBack, Step }

/// <summary>A value at a time (seconds) of a clip.</summary>
public readonly record struct ClipKey(float Time, Vector4 Value, ClipEase Ease = ClipEase.Smooth)
{
    public ClipKey(float time, float value, ClipEase ease = ClipEase.Smooth) : this(time, new Vector4(value, 0, 0, 0), ease) { }
    public ClipKey(float time, Vector3 value, ClipEase ease = ClipEase.Smooth) : this(time, new Vector4(value, 0), ease) { }
}

/// <summary>Keys of one property of one node, found by its path of child names below the animator ("" = itself).</summary>
public sealed class ClipCurve(string path, ClipProperty property, params ClipKey[] keys)
{
    public string Path { get; } = path ?? "";
    public ClipProperty Property { get; } = property;
    public ClipKey[] Keys { get; } = keys.OrderBy(k => k.Time).ToArray();

    public Vector4 Sample(float time)
    {
        var k = Keys;
        if (k.Length == 0) return Vector4.Zero;
        if (time <= k[0].Time) return k[0].Value;
        for (var i = 1; i < k.Length; i++)
        {
            if (time > k[i].Time) continue;
            var span = k[i].Time - k[i - 1].Time;
            var t = span <= 0 ? 1 : (time - k[i - 1].Time) / span;
            return Vector4.Lerp(k[i - 1].Value, k[i].Value, Ease(k[i].Ease, t));
        }
        return k[^1].Value;
    }

    private static float Ease(ClipEase e, float t) => e switch
    {
        ClipEase.Linear => t,
        ClipEase.Step => t >= 1 ? 1 : 0,
        ClipEase.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        _ => t * t * (3 - 2 * t),
    };
}

/// <summary>A clip: curves over time, looping or holding its last values, with optional calls at given times.</summary>
public sealed class UiClip(string name, bool loop = false, params ClipCurve[] curves)
{
    private readonly List<(float time, Action action)> _events = new();

    public string Name { get; } = name;
    public bool Loop { get; } = loop;
    public ClipCurve[] Curves { get; } = curves;

    /// <summary>Length in seconds: the last key's time unless set.</summary>
    public float Length { get; set; } = curves.Length == 0 ? 0 : curves.Max(c => c.Keys.Length == 0 ? 0 : c.Keys[^1].Time);

    public IReadOnlyList<(float time, Action action)> Events => _events;

    /// <summary>Calls an action each time playback passes a time (a fraction × <see cref="Length"/> for callers that think in fractions).</summary>
    public void AddEvent(float time, Action action) => _events.Add((time, action));
}

/// <summary>A state of an animator: the clip it plays and the speed.</summary>
public sealed class AnimatorState(string name, UiClip? clip, float speed = 1f)
{
    public string Name { get; } = name;
    public UiClip? Clip { get; } = clip;
    public float Speed { get; set; } = speed;
}

/// <summary>
/// A move from one state (or any state, for a null source) to another: when a boolean parameter has a
/// value, or, without a parameter, when the source state's clip has played to its end.
/// </summary>
public sealed record AnimatorTransition(string? From, string To, string? Parameter, bool Value = true);

/// <summary>
/// Plays simple clips on the nodes below it, chosen by named boolean parameters: each frame the first
/// transition whose condition holds moves it to another state, whose clip starts from the beginning,
/// and the current clip writes its curves' values. A pop-in marker: states "Hidden", "Show" and "Hide",
/// with Hidden → Show and Hide → Show when "Show" is true, Show → Hide when it is false, and
/// Hide → Hidden at the end of the fade.
/// </summary>
public sealed class ClipAnimator : Component
{
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly Dictionary<ClipCurve, Node?> _targets = new();
    private AnimatorState? _current;
    private float _time;

    /// <summary>The state entered when the animator starts.</summary>
    public string? DefaultState { get; set; }

    /// <summary>Plays on real time, unaffected by the time scale.</summary>
    public bool UnscaledTime { get; set; }

    public string? CurrentState => _current?.Name;

    /// <summary>Seconds since the current state began (times its speed).</summary>
    public float StateTime => _time;

    public bool IsInState(string name) => _current?.Name == name;

    public AnimatorState AddState(string name, UiClip? clip, float speed = 1f)
    {
        var s = new AnimatorState(name, clip, speed);
        _states[name] = s;
        DefaultState ??= name;
        return s;
    }

    public void AddTransition(string? from, string to, string? parameter, bool value = true)
    {
        if (!_states.ContainsKey(to)) throw new ArgumentException($"no state named '{to}'", nameof(to));
        _transitions.Add(new AnimatorTransition(from, to, parameter, value));
    }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Enters a state now, from its beginning.</summary>
    public void Play(string state)
    {
        if (!_states.TryGetValue(state, out var s)) throw new ArgumentException($"no state named '{state}'", nameof(state));
        Enter(s);
        Apply();
    }

    protected override void OnFirstFrame()
    {
        if (_current == null && DefaultState != null && _states.TryGetValue(DefaultState, out var s))
        {
            Enter(s);
            Apply();
        }
    }

    protected override void OnFrame()
    {
        if (_current == null) return;
        var host = SceneObject.Host;
        var dt = (UnscaledTime ? host.UnscaledDelta : host.ScaledDelta) * _current.Speed;
        var before = _time;
        _time += dt;
        FireEvents(before, _time);
        for (var guard = 0; guard < 4 && TakeTransition(); guard++) { }
        Apply();
    }

    private bool TakeTransition()
    {
        var clip = _current?.Clip;
        var ended = clip == null || (!clip.Loop && _time >= clip.Length);
        foreach (var t in _transitions)
        {
            if (t.From != null && t.From != _current?.Name) continue;
            if (t.To == _current?.Name) continue;
            var holds = t.Parameter == null ? ended && t.From != null : GetBool(t.Parameter) == t.Value;
            if (!holds) continue;
            Enter(_states[t.To]);
            return true;
        }
        return false;
    }

    private void Enter(AnimatorState s)
    {
        _current = s;
        _time = 0;
    }

    private void FireEvents(float from, float to)
    {
        var clip = _current?.Clip;
        if (clip == null || clip.Events.Count == 0 || to <= from) return;
        var len = clip.Length;
        foreach (var (time, action) in clip.Events)
        {
            var passes = clip.Loop && len > 0
                ? MathF.Floor((to - time) / len) - MathF.Floor((from - time) / len) > 0
                : from < time && to >= time || (from == 0 && time == 0);
            if (!passes) continue;
            try { action(); }
            catch (Exception ex) { SceneObject.Host.ReportFailure(ex, this); }
        }
    }

    /// <summary>Writes the current clip's values at the current time.</summary>
    private void Apply()
    {
        var clip = _current?.Clip;
        if (clip == null) return;
        var t = _time;
        if (clip.Loop && clip.Length > 0) t %= clip.Length;
        else if (t > clip.Length) t = clip.Length;
        foreach (var curve in clip.Curves)
        {
            if (!_targets.TryGetValue(curve, out var node))
                _targets[curve] = node = curve.Path.Length == 0 ? Node : Node.FindChild(curve.Path);
            if (node == null || node.SceneObject.IsDestroyed) continue;
            Write(node, curve.Property, curve.Sample(t));
        }
    }

    private static void Write(Node node, ClipProperty property, Vector4 v)
    {
        var obj = node.SceneObject;
        switch (property)
        {
            case ClipProperty.Scale:
                node.LocalScale = v.Y == 0 && v.Z == 0 ? new Vector3(v.X, v.X, 1) : new Vector3(v.X, v.Y, v.Z == 0 ? 1 : v.Z);
                break;
            case ClipProperty.Alpha:
                var fader = obj.GetComponent<GroupFader>();
                if (fader != null) fader.Alpha = v.X;
                else if (obj.GetComponent<UiGraphic>() is { } g) g.Color = g.Color.WithAlpha(v.X);
                break;
            case ClipProperty.AnchoredPosition:
                if (obj.GetComponent<RectNode>() is { } r) r.AnchoredPosition = new Vector2(v.X, v.Y);
                break;
            case ClipProperty.RotationZ:
                node.LocalEulerAngles = new Vector3(0, 0, v.X);
                break;
            case ClipProperty.Color:
                if (obj.GetComponent<UiGraphic>() is { } gc) gc.Color = new Rgba(v.X, v.Y, v.Z, v.W);
                break;
        }
    }
}
