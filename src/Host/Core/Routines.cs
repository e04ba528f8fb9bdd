using System.Collections;

namespace Tarn.Host;

/// <summary>Something a routine can wait on until it reports done (a background load, another routine).</summary>
public interface IWaitCondition
{
    bool IsDone { get; }
}

/// <summary>Resume after this many seconds of scaled frame time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many seconds of real (unscaled) time.</summary>
public sealed class WaitUnscaledSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of the current frame, after every after-frame call.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume once the predicate holds, checked once per frame.</summary>
public sealed class WaitUntil(Func<bool> predicate)
{
    public Func<bool> Predicate { get; } = predicate;
}

/// <summary>
/// A running waiting routine. Yield null to resume next frame, or one of the wait kinds above, another
/// routine handle, an <see cref="IEnumerator"/> (run as a nested routine) or an <see cref="IWaitCondition"/>.
/// </summary>
public sealed class Routine : IWaitCondition
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal enum WaitKind { NextFrame, Scaled, Unscaled, EndOfFrame, Condition, Predicate, NestedStarted }
    internal WaitKind Kind;
    internal double ResumeAt;
    internal long NotBeforeFrame;
    internal IWaitCondition? Condition;
    internal Func<bool>? Predicate;

    public Component Owner { get; }
    public bool IsDone { get; internal set; }

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }
}

/// <summary>Runs the waiting routines of a host at their moments of the frame.</summary>
public sealed class RoutineScheduler
{
    private readonly GameHost _host;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _buffer = new();
    private bool _inEndOfFrame;

    internal RoutineScheduler(GameHost host) => _host = host;

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException(
                $"a routine cannot start on '{owner.SceneObject.Name}': the object is inactive or destroyed");
        var r = new Routine(owner, body);
        _routines.Add(r);
        Advance(r); // runs at once up to its first wait
        return r;
    }

    internal void Stop(Routine r)
    {
        r.IsDone = true;
        _routines.Remove(r);
    }

    internal void StopAll(Component owner)
    {
        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            if (_routines[i].Owner != owner) continue;
            _routines[i].IsDone = true;
            _routines.RemoveAt(i);
        }
    }

    internal void RunFramePhase() => RunPhase(endOfFrame: false);

    internal void RunEndOfFramePhase()
    {
        _inEndOfFrame = true;
        try { RunPhase(endOfFrame: true); }
        finally { _inEndOfFrame = false; }
    }

    private void RunPhase(bool endOfFrame)
    {
        if (_routines.Count == 0) return;
        _buffer.Clear();
        _buffer.AddRange(_routines);
        foreach (var r in _buffer)
        {
            if (r.IsDone) continue;
            if (r.Owner.IsDestroyed || !r.Owner.SceneObject.ActiveInHierarchy)
            {
                Stop(r);
                continue;
            }
            if (Ready(r, endOfFrame)) Advance(r);
        }
        _buffer.Clear();
    }

    private bool Ready(Routine r, bool endOfFrame)
    {
        if (r.Kind == Routine.WaitKind.EndOfFrame) return endOfFrame && _host.FrameCount >= r.NotBeforeFrame;
        if (endOfFrame) return false;
        if (_host.FrameCount < r.NotBeforeFrame) return false;
        return r.Kind switch
        {
            Routine.WaitKind.NextFrame => true,
            Routine.WaitKind.Scaled => _host.Time >= r.ResumeAt - 1e-6,
            Routine.WaitKind.Unscaled => _host.UnscaledTime >= r.ResumeAt - 1e-6,
            Routine.WaitKind.Condition => r.Condition!.IsDone,
            Routine.WaitKind.Predicate => r.Predicate!(),
            _ => true,
        };
    }

    private void Advance(Routine r)
    {
        while (true)
        {
            if (r.Stack.Count == 0)
            {
                Stop(r);
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _host.ReportFailure(ex, r.Owner);
                Stop(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Stop(r);
                    return;
                }
                continue; // the parent resumes in the same moment the nested one ended
            }
            SetWait(r, top.Current);
            if (r.Kind == Routine.WaitKind.NestedStarted) continue;
            return;
        }
    }

    private void SetWait(Routine r, object? current)
    {
        // A routine resumes no earlier than the next frame, except at an end-of-frame wait
        // issued before this frame's end-of-frame moment.
        r.NotBeforeFrame = _host.FrameCount + 1;
        r.Condition = null;
        r.Predicate = null;
        switch (current)
        {
            case null:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
            case WaitSeconds s:
                r.Kind = Routine.WaitKind.Scaled;
                r.ResumeAt = _host.Time + s.Seconds;
                break;
            case WaitUnscaledSeconds u:
                r.Kind = Routine.WaitKind.Unscaled;
                r.ResumeAt = _host.UnscaledTime + u.Seconds;
                break;
            case WaitEndOfFrame:
                r.Kind = Routine.WaitKind.EndOfFrame;
                r.NotBeforeFrame = _inEndOfFrame ? _host.FrameCount + 1 : _host.FrameCount;
                break;
            case WaitUntil w:
                r.Kind = Routine.WaitKind.Predicate;
                r.Predicate = w.Predicate;
                r.NotBeforeFrame = _host.FrameCount;
                break;
            case IWaitCondition c:
                r.Kind = Routine.WaitKind.Condition;
                r.Condition = c;
                r.NotBeforeFrame = _host.FrameCount;
                break;
            case IEnumerator nested:
                r.Stack.Push(nested);
                r.Kind = Routine.WaitKind.NestedStarted;
                break;
            default:
                r.Kind = Routine.WaitKind.NextFrame;
                break;
        }
    }
}
