using Game;
using Tarn.Host;

namespace Spotless.Content.Scenes.Parts;

/// <summary>
/// The game scene's touch surface: hands the presses that no UI took, and their releases, to the water
/// gun controller, and stops delivering presses from the moment a level ends until the next one starts.
/// </summary>
public sealed class FingerRelay : Component
{
    public PlayerController? target;

    private TouchSurface? _surface;
    private Action<PointerEvent>? _onPressed, _onReleased;
    private bool _levelOver;
    private bool _pressDelivered;

    protected override void OnCreated()
    {
        _surface = GetComponent<TouchSurface>() ?? SceneObject.AddComponent<TouchSurface>();
        _onPressed = _ => Pressed();
        _onReleased = _ => Released();
    }

    protected override void OnEnabled()
    {
        _surface!.Pressed.AddListener(_onPressed!);
        _surface.Released.AddListener(_onReleased!);
        GameManager.OnGameStart += LevelStarted;
        GameManager.OnGameOver.Add(LevelEnded);
    }

    protected override void OnDisabled()
    {
        _surface!.Pressed.RemoveListener(_onPressed!);
        _surface.Released.RemoveListener(_onReleased!);
        GameManager.OnGameStart -= LevelStarted;
        GameManager.OnGameOver.Remove(LevelEnded);
    }

    private void LevelStarted() => _levelOver = false;

    private void LevelEnded(int stars)
    {
        _levelOver = true;
        _pressDelivered = false;
    }

    private void Pressed()
    {
        if (target == null || _levelOver) return;
        _pressDelivered = true;
        target.FingerDown();
    }

    private void Released()
    {
        if (target == null || !_pressDelivered) return;
        _pressDelivered = false;
        target.FingerUp();
    }
}
