using System.Numerics;
using Game;
using Tarn.Host;

namespace Spotless.Content.Play;

/// <summary>
/// A built-in player for demos and soak tests: sweeps a virtual finger over the level object's area on
/// screen until the level ends, waits a second, goes on to the next level, and writes one line per level.
/// Call <see cref="BeforeFrame"/> before every frame in place of the real input.
/// </summary>
public sealed class AutoPlayer
{
    private enum Phase { WaitingForLevel, Sweeping, Finished, PressingNext }

    private readonly Action<string> _report;
    private Phase _phase = Phase.WaitingForLevel;
    private long _levelStartFrame;
    private double _finishedAt;
    private float _sweepTime;
    private bool _subscribed;
    private int _levelsFinished;
    private GameManager.OnGameOverAction? _onOver;
    private Vector2 _nextButton;

    /// <summary>Name of the result panel's next button.</summary>
    public const string NextButtonName = "ResultNextButton";

    public AutoPlayer(Action<string> report) => _report = report;

    public int LevelsFinished => _levelsFinished;

    /// <summary>Seconds to wait on the result before going on.</summary>
    public float PauseSeconds { get; set; } = 1f;

    public void BeforeFrame(GameHost host)
    {
        var gm = GameManager.Instance;
        if (gm == null || gm.IsDestroyed || gm.TargetObject == null)
        {
            host.Input.SetPointer(Vector2.Zero, false);
            return;
        }
        if (!_subscribed)
        {
            _onOver = stars => OnLevelOver(host, stars);
            GameManager.OnGameOver.Add(_onOver);
            _subscribed = true;
        }

        switch (_phase)
        {
            case Phase.WaitingForLevel:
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
                _nextButton = next.ScreenCenter;
                host.Input.SetPointer(_nextButton, true);
                _phase = Phase.PressingNext;
                break;
            case Phase.PressingNext:
                host.Input.SetPointer(_nextButton, false); // the release on the button is the click
                _phase = Phase.WaitingForLevel;
                break;
        }
    }

    private void OnLevelOver(GameHost host, int stars)
    {
        if (_phase != Phase.Sweeping) return;
        _phase = Phase.Finished;
        _finishedAt = host.UnscaledTime;
        _levelsFinished++;
        var name = GameManager.Instance.TargetObject?.Name ?? "?";
        _report($"level {GameManager.Level} {name}: stars {stars}, frames {host.FrameCount - _levelStartFrame}");
    }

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
