using System.Numerics;
using Game;
using Tarn.Host;

namespace Spotless.Content.Play;

/// <summary>
/// A built-in player for demos and soak tests: sweeps a virtual finger over the level object's area on
/// screen until the level ends, waits on the result, goes on to the next level, and writes one line per level.
/// Call <see cref="BeforeFrame"/> before every frame in place of the real input. It listens for the end of a
/// level only while the level controller it listens to is alive, and not at all once disposed.
/// </summary>
public sealed class AutoPlayer : IDisposable
{
    private enum Phase { WaitingForLevel, Sweeping, Finished, ReleasingBeforeNext, PressingNext }

    private readonly Action<string> _report;
    private readonly GameManager.OnGameOverAction _onOver;
    private Phase _phase = Phase.WaitingForLevel;
    private long _levelStartFrame;
    private double _finishedAt;
    private float _sweepTime;
    // Weak: the game-over list is class-wide, and what it holds must not keep a finished host alive.
    private readonly WeakReference<GameManager?> _listeningTo = new(null);
    private bool _listening;
    private readonly WeakReference<SceneObject?> _finishedObject = new(null);
    private int _levelsFinished;
    private Vector2 _nextButton;

    /// <summary>Name of the result panel's next button.</summary>
    public const string NextButtonName = "ResultNextButton";

    public AutoPlayer(Action<string> report)
    {
        _report = report;
        _onOver = OnLevelOver;
    }

    public int LevelsFinished => _levelsFinished;

    /// <summary>Seconds to wait on the result before going on.</summary>
    public float PauseSeconds { get; set; } = 1f;

    public void BeforeFrame(GameHost host)
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.IsDestroyed || gm.SceneObject.Host != host)
        {
            StopListening();
            host.Input.SetPointer(Vector2.Zero, false);
            return;
        }
        if (!_listening || !_listeningTo.TryGetTarget(out var heard) || heard != gm)
        {
            StopListening();
            GameManager.OnGameOver.Add(_onOver);
            _listeningTo.SetTarget(gm);
            _listening = true;
        }
        if (gm.TargetObject == null)
        {
            host.Input.SetPointer(Vector2.Zero, false);
            return;
        }

        switch (_phase)
        {
            case Phase.WaitingForLevel:
                // After a finished level, the next one has begun once its object is in place.
                if ((_finishedObject.TryGetTarget(out var done) && gm.TargetObject == done) || gm.IsWaitingForLevel)
                {
                    host.Input.SetPointer(host.Input.PointerPosition, false);
                    break;
                }
                _finishedObject.SetTarget(null);
                _phase = Phase.Sweeping;
                _levelStartFrame = host.FrameCount;
                _sweepTime = 0;
                host.Input.SetPointer(SweepPoint(host, gm), false);
                break;
            case Phase.Sweeping:
                _sweepTime += host.UnscaledDelta > 0 ? host.UnscaledDelta : 1f / 60f;
                host.Input.SetPointer(SweepPoint(host, gm), true);
                break;
            case Phase.Finished:
                host.Input.SetPointer(host.Input.PointerPosition, false);
                if (host.UnscaledTime - _finishedAt < PauseSeconds) break;
                // Press the result panel's next button like a player, through the UI.
                var next = SceneObject.Find(NextButtonName)?.GetComponent<RectNode>();
                if (next == null)
                {
                    _phase = Phase.WaitingForLevel;
                    gm.NextStage();
                    break;
                }
                // One frame with the finger up over the button, so the press is a press of its own.
                _nextButton = next.ScreenCenter;
                host.Input.SetPointer(_nextButton, false);
                _phase = Phase.ReleasingBeforeNext;
                break;
            case Phase.ReleasingBeforeNext:
                host.Input.SetPointer(_nextButton, true);
                _phase = Phase.PressingNext;
                break;
            case Phase.PressingNext:
                host.Input.SetPointer(_nextButton, false); // the release on the button is the click
                _phase = Phase.WaitingForLevel;
                break;
        }
    }

    private void OnLevelOver(int stars)
    {
        if (_phase != Phase.Sweeping) return;
        if (!_listeningTo.TryGetTarget(out var gm) || gm == null || gm.IsDestroyed) return;
        var host = gm.SceneObject.Host;
        _phase = Phase.Finished;
        _finishedAt = host.UnscaledTime;
        _finishedObject.SetTarget(gm.TargetObject);
        _levelsFinished++;
        var name = gm.TargetObject?.Name ?? "?";
        _report($"level {GameManager.Level} {name}: stars {stars}, frames {host.FrameCount - _levelStartFrame}");
    }

    private void StopListening()
    {
        if (!_listening) return;
        GameManager.OnGameOver.Remove(_onOver);
        _listeningTo.SetTarget(null);
        _listening = false;
    }

    /// <summary>Stops listening to the level controller; the player can be used again afterwards.</summary>
    public void Dispose() => StopListening();

    /// <summary>A Lissajous sweep over the screen rectangle that the object covers.</summary>
    private Vector2 SweepPoint(GameHost host, GameManager gm)
    {
        var cam = Camera.Main;
        var target = gm.TargetObject!;
        var holder = target.GetComponent<MeshHolder>();
        if (cam == null || holder?.SharedMesh == null) return new Vector2(host.Screen.Width / 2f, host.Screen.Height / 2f);
        var world = holder.SharedMesh.Bounds.Transform(target.Node.ObjectToWorld);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? world.Min.X : world.Max.X, (i & 2) == 0 ? world.Min.Y : world.Max.Y,
                (i & 4) == 0 ? world.Min.Z : world.Max.Z);
            var s = cam.WorldToScreenPoint(corner);
            var p = new Vector2(s.X, s.Y);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        var centre = (min + max) / 2;
        var half = (max - min) / 2 * 0.8f;
        var t = _sweepTime;
        var x = MathF.Sin(t * MathF.Tau * 0.9f);
        var y = MathF.Sin(t * MathF.Tau * 0.23f + 0.7f);
        var p2 = centre + new Vector2(x * half.X, y * half.Y);
        return Vector2.Clamp(p2, Vector2.Zero, new Vector2(host.Screen.Width - 1, host.Screen.Height - 1));
    }
}
