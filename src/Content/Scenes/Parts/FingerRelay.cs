using Game;
using Tarn.Host;

namespace Spotless.Content.Scenes.Parts;

/// <summary>
/// The game scene's touch surface: hands finger presses and releases to the water gun controller, and
/// stops delivering presses from the moment a level ends until the next one starts.
/// </summary>
public sealed class FingerRelay : Component
{
    public PlayerController? target;

    private bool _levelOver;
    private bool _pressDelivered;

    /// <summary>Set by the UI each frame it takes the press itself (a button under the finger).</summary>
    public Func<bool>? PressTakenByUi { get; set; }

    protected override void OnEnabled()
    {
        GameManager.OnGameStart += LevelStarted;
        GameManager.OnGameOver.Add(LevelEnded);
    }

    protected override void OnDisabled()
    {
        GameManager.OnGameStart -= LevelStarted;
        GameManager.OnGameOver.Remove(LevelEnded);
    }

    private void LevelStarted() => _levelOver = false;

    private void LevelEnded(int stars)
    {
        _levelOver = true;
        _pressDelivered = false;
    }

    protected override void OnFrame()
    {
        if (target == null) return;
        var input = GameHost.Current.Input;
        if (input.PointerWentDown && !_levelOver && !(PressTakenByUi?.Invoke() ?? false))
        {
            _pressDelivered = true;
            target.FingerDown();
        }
        else if (input.PointerWentUp && _pressDelivered)
        {
            _pressDelivered = false;
            target.FingerUp();
        }
    }
}
