using System.Numerics;
using TARN;
using Tarn.Host;

namespace Game;

/// <summary>
/// Turns the player's finger into a water stream: aims the gun at the point under the finger, zooms and
/// shifts the camera toward the touch, casts the stream along the barrel and cleans where it lands.
/// Keeps the perfect flag: true from the level's first hit of the object until the stream leaves it or
/// the finger lifts.
///
/// Aim, camera, gun and the barrel's ray follow the drawn frames; the cleaning steps follow game time.
/// They are run here, in the per-frame call, after the frame's barrel ray, at
/// <see cref="CleaningStepsPerSecond"/> of scaled game time counted through an accumulator (as the host
/// counts physics steps): as many as are due this frame, all at the frame's hit point. At 60 frames per
/// second that is one per frame; at 30 two; at 144 one in five frames of twelve. A stroke's first frame
/// on a surface always cleans once, so a press of one frame is never lost; frames whose stream lands
/// nowhere owe no steps.
/// </summary>
public sealed class PlayerController : Component
{
    public delegate void OnPerfectChangeAction(bool value);

    private const float TouchDepth = 0.5f;
    private const float RayLength = 100f;
    private const float GunTurn = 0.3f;
    private const float SplashPullBack = 0.3f;
    private const float StreamLengthFactor = 0.6f;
    private const string LevelObjectTag = "ToClean";

    /// <summary>Cleaning steps per second of scaled game time.</summary>
    public const int CleaningStepsPerSecond = 60;
    // Room for the rounding of frame times summed in float: a step that is due within this share still runs.
    private const double StepTolerance = 1e-4;

    private static readonly HandlerList<OnPerfectChangeAction> _onPerfectChange = new();

    /// <summary>Raised on every write of <see cref="Perfect"/>, changed or not.</summary>
    public static event OnPerfectChangeAction OnPerfectChange
    {
        add => _onPerfectChange.Add(value);
        remove => _onPerfectChange.Remove(value);
    }

    public float defaultFOV = 60;
    public float closeFOV = 50;
    public float FOVSpeed = 0.1f;
    public float cameraSpeed = 0.05f;
    public float cameraPosOffset = 1;
    public Node? waterGun;
    public Node? shootPoint;
    public ParticleEffect? splashParticles;
    public Node? waterStream;
    public Node? aimUI;
    public ClipPlayer? waterIdle;
    public ClipPlayer? waterHit;

    private bool perfect;
    private bool firstTouch = true;
    private bool isPressing;
    private Vector2 camLocalPos;
    private Vector3 hitPoint;
    private Vector3 mousePos;
    private Vector3 direction;
    private Camera? mainCamera;
    private Cleaner? cleaner;
    // Cleaning steps due and not yet run in this stroke, and whether the stroke has not yet cleaned.
    private double stepsDue;
    private bool strokeStarting;

    public bool IsPressing => isPressing;
    public Vector3 HitPoint => hitPoint;

    public bool Perfect
    {
        get => perfect;
        private set
        {
            perfect = value;
            if (!_onPerfectChange.IsEmpty) _onPerfectChange.Run(static (h, v) => h(v), value);
        }
    }

    protected override void OnCreated()
    {
        mainCamera = Camera.Main;
        cleaner = GetComponent<Cleaner>();
    }

    protected override void OnEnabled()
    {
        GameManager.OnGameStart += SetUp;
        GameManager.OnGameOver.Add(GameOver);
    }

    protected override void OnDisabled()
    {
        GameManager.OnGameStart -= SetUp;
        GameManager.OnGameOver.Remove(GameOver);
    }

    /// <summary>A finger went down on the touch surface.</summary>
    public void FingerDown()
    {
        isPressing = true;
        stepsDue = 0;
        strokeStarting = true;
        aimUI?.SceneObject.SetActive(true);
    }

    /// <summary>The finger was lifted.</summary>
    public void FingerUp()
    {
        isPressing = false;
        aimUI?.SceneObject.SetActive(false);
        if (perfect) Perfect = false;
    }

    /// <summary>Game-over handler: stop pressing.</summary>
    public void GameOver(int stars)
    {
        isPressing = false;
        aimUI?.SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (isPressing)
        {
            RayCast();
            ChangeFOV(closeFOV);
            SetWaterGunPosition();
        }
        else
        {
            ChangeFOV(defaultFOV);
        }
        SetCameraLocalPosition(!isPressing);
        ColorMesh();
    }

    private void RayCast()
    {
        var pointer = GameHost.Current.Input.PointerPosition;
        mousePos = mainCamera!.ScreenToWorldPoint(new Vector3(pointer, TouchDepth));
        if (aimUI != null) aimUI.Position = new Vector3(pointer, 0);
        direction = Vector3.Normalize(mousePos - mainCamera.Node.Position);
        if (GameHost.Current.Physics.Raycast(mousePos, direction, out var hit, RayLength)) hitPoint = hit.Point;
    }

    private void ChangeFOV(float targetValue)
    {
        if (mainCamera == null) return;
        mainCamera.FieldOfView = MathEx.Lerp(mainCamera.FieldOfView, targetValue, FOVSpeed);
    }

    private void SetWaterGunPosition()
    {
        if (waterGun == null) return;
        var aim = Vector3.Normalize(hitPoint - waterGun.Position);
        waterGun.Forward = Vector3.Lerp(waterGun.Forward, aim, GunTurn);
    }

    private void SetCameraLocalPosition(bool isDefault)
    {
        if (mainCamera == null) return;
        var node = mainCamera.Node;
        if (isDefault)
        {
            node.LocalPosition = Vector3.Lerp(node.LocalPosition, Vector3.Zero, cameraSpeed);
            return;
        }
        var pointer = GameHost.Current.Input.PointerPosition;
        var v = mainCamera.ScreenToViewportPoint(new Vector3(pointer, 0));
        camLocalPos = (new Vector2(v.X, v.Y) * 2 - Vector2.One) * cameraPosOffset;
        node.LocalPosition = Vector3.Lerp(node.LocalPosition, new Vector3(camLocalPos, 0), cameraSpeed);
    }

    private void ColorMesh()
    {
        if (isPressing)
        {
            if (shootPoint == null) return;
            if (!GameHost.Current.Physics.Raycast(shootPoint.Position, shootPoint.Forward, out var hit, RayLength)) return;

            // A step may end the level, and the game-over call lifts the finger: no step after that.
            for (var n = CleaningStepsDue(); n > 0 && isPressing; n--) cleaner!.ColorVertecis(hit.Point);

            if (splashParticles != null)
            {
                if (splashParticles.IsStopped) splashParticles.Play();
                splashParticles.Node.Position = hit.Point - direction * SplashPullBack;
            }
            if (waterStream != null)
            {
                if (!waterStream.SceneObject.ActiveSelf) waterStream.SceneObject.SetActive(true);
                var s = waterStream.LocalScale;
                waterStream.LocalScale = new Vector3(s.X, s.Y, hit.Distance * StreamLengthFactor);
            }
            if (hit.Collider.SceneObject.Tag == LevelObjectTag)
            {
                if (firstTouch)
                {
                    firstTouch = false;
                    Perfect = true;
                }
                SetVolumes(idle: 0.5f, hitVolume: 0.5f);
            }
            else
            {
                if (perfect) Perfect = false;
                SetVolumes(idle: 1f, hitVolume: 0f);
            }
        }
        else
        {
            SetVolumes(idle: 0f, hitVolume: 0f);
            if (splashParticles != null && splashParticles.IsPlaying) splashParticles.Stop();
            if (waterStream != null && waterStream.SceneObject.ActiveSelf) waterStream.SceneObject.SetActive(false);
            if (perfect) Perfect = false;
        }
    }

    /// <summary>
    /// The cleaning steps this frame's game time makes due: at least one on a stroke's first frame with
    /// time, and never more than <see cref="GameHost.MaxFrameTime"/> of game time holds, so a long stall
    /// is not made up in a burst.
    /// </summary>
    private int CleaningStepsDue()
    {
        var host = GameHost.Current;
        var dt = host.DeltaTime;
        stepsDue += (double)dt * CleaningStepsPerSecond;
        if (strokeStarting && dt > 0)
        {
            strokeStarting = false;
            stepsDue = Math.Max(stepsDue, 1);
        }
        var most = Math.Max(1, (int)Math.Floor(host.MaxFrameTime * (double)CleaningStepsPerSecond + StepTolerance));
        if (stepsDue > most) stepsDue = most;
        var steps = (int)Math.Floor(stepsDue + StepTolerance);
        stepsDue -= steps;
        return steps;
    }

    private void SetVolumes(float idle, float hitVolume)
    {
        if (waterHit != null) waterHit.Volume = hitVolume;
        if (waterIdle != null) waterIdle.Volume = idle;
    }

    private void SetUp()
    {
        isPressing = false;
        aimUI?.SceneObject.SetActive(false);
        firstTouch = true;
        Perfect = false;
    }
}
