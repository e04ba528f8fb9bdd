/*
 * Runs a background load behind a progress value that moves smoothly instead of jumping with the
 * real one. Callers use BindScene, then StartLoading, then poll IsLoadComplete and call ShowScene,
 * which releases activation. OnFrame advances the stages: follow the real progress, run on to 1,
 * hold for a frame, complete.
 */
using System.Collections;
using Tarn.Host;

namespace TARN;

/// <summary>
/// Loads a scene in the background with activation held back and shows a smoothed progress through
/// four stages; <see cref="ShowScene"/> lets the host switch half a second later.
/// </summary>
public sealed class SceneLoader : Component
{
    public enum Stage
    {
        One = 0,
        Two = 1,
        Three = 2,
        Complete = 3,
    }

    private const string UnboundMessage = "加载的场景为NULL,检查是否未绑定场景索引。请调用BingScene函数";
    private const float LoadedProgress = 0.9f;
    private const float OvershootTarget = 1.1f;
    private const float ShowDelay = 0.5f;

    private SceneLoadOperation? _asyncOperation;
    private float _curProcess;
    private float _aimProcess;
    private Stage _stage = Stage.One;
    private float _smoothTime = 1f;
    private float _proVelocity;
    private bool _isInit;

    public float CurProcess => _curProcess;
    public bool IsLoadComplete => _stage == Stage.Complete;
    public Stage CurrentStage => _stage;

    public void BindScene(string nextSceneName)
    {
        _curProcess = 0;
        _aimProcess = 0;
        _stage = Stage.One;
        _ = SceneManager.Instance;
        _asyncOperation = GameHost.Current.Scenes.LoadInBackground(nextSceneName);
        _asyncOperation.AllowActivation = false;
    }

    public void StartLoading()
    {
        if (_asyncOperation == null)
        {
            Log.Error(UnboundMessage);
            return;
        }
        _isInit = true;
    }

    public void ShowScene() => StartRoutine(AllowActivationLater());

    private IEnumerator AllowActivationLater()
    {
        yield return new WaitSeconds(ShowDelay);
        _asyncOperation!.AllowActivation = true;
    }

    protected override void OnFrame()
    {
        if (!_isInit) return;
        switch (_stage)
        {
            case Stage.One:
                _curProcess = Smooth(_curProcess, _aimProcess);
                // The aim is read after smoothing, so the value chases the progress seen on the
                // previous frame.
                _aimProcess = _asyncOperation!.Progress;
                if (_aimProcess >= LoadedProgress) _stage = Stage.Two;
                break;
            case Stage.Two:
                // The spring slows as it nears its target and would only creep toward 1. Aiming at
                // 1.1 lets it cross 1 with speed left, and the clamp below hides the excess.
                _curProcess = Smooth(_curProcess, OvershootTarget);
                if (_curProcess >= 1f)
                {
                    _curProcess = 1f;
                    _stage = Stage.Three;
                }
                break;
            case Stage.Three:
                // Stage.Two stored exactly 1f, so the equality holds and completion comes one
                // frame after the bar fills.
                if (_curProcess == 1f) _stage = Stage.Complete;
                break;
        }
    }

    /// <summary>A critically damped spring from <paramref name="current"/> toward <paramref name="target"/> over one frame.</summary>
    private float Smooth(float current, float target) =>
        SmoothDamp(current, target, ref _proVelocity, _smoothTime, FrameTime.Delta);

    /// <summary>
    /// The velocity carries over between calls, so a changed target bends the motion without a
    /// jolt. From 0 at rest toward 1.1 with smoothTime 1 and dt 0.1, omega is 2, e about 0.819, the
    /// result about 0.019 and the new velocity about 0.36.
    /// </summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var t = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / t;
        var x = omega * dt;
        var e = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var d = current - target;
        var temp = (velocity + omega * d) * dt;
        velocity = (velocity - omega * temp) * e;
        var r = target + (d + temp) * e;
        // True when the step reached or passed the target from either side; it then lands on the
        // target and stops.
        if (target - current > 0f == r > target)
        {
            r = target;
            velocity = 0;
        }
        return r;
    }
}
