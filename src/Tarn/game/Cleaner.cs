using System.Numerics;
using TARN;
using Tarn.Host;

namespace Game;

/// <summary>
/// Turns the level object from dirty to clean. Keeps one colour per mesh vertex whose alpha is the dirt
/// (1 dirty, 0 clean); each cleaning step blends the vertices within <see cref="cleaningRadius"/> of the
/// hit point toward <see cref="CleanColor"/>, reports the clean share and ends the level at 0.9.
/// </summary>
public sealed class Cleaner : Component
{
    public delegate void OnCleanAction(float value);

    private const float MudDirtThreshold = 0.9f;
    private const float CleanVertexThreshold = 0.2f;
    private const float LevelEndShare = 0.9f;
    private const float CleanLevelOffset = 0.1f;

    private readonly HandlerList<OnCleanAction> _onClean = new();

    /// <summary>Target colour of cleaning: white with no dirt.</summary>
    public static Rgba CleanColor = new(1, 1, 1, 0);

    /// <summary>Clean share of the latest cleaning step, 0..1. Only the cleaning step writes it.</summary>
    public static float clean;

    /// <summary>Reach of one cleaning step around the hit point, world units.</summary>
    public float cleaningRadius = 1;
    /// <summary>Splash of mud where dirty vertices are hit.</summary>
    public ParticleEffect? mudParticles;
    /// <summary>The level object's vertex positions in object space, copied at game start.</summary>
    public Vector3[] vertices = [];
    /// <summary>One colour per vertex; alpha = dirt. Only <see cref="StartGame"/> and the cleaning step write it.</summary>
    public Rgba[] colors = [];
    /// <summary>The level object's own mesh instance.</summary>
    public Mesh? mesh;
    public SceneObject? taregtObject;

    /// <summary>Raised after every cleaning step with the new clean share.</summary>
    public event OnCleanAction OnClean
    {
        add => _onClean.Add(value);
        remove => _onClean.Remove(value);
    }

    /// <summary>The clean share plus 0.1, not clamped: what the stars and the HUD use.</summary>
    public static float CleanLevel => clean + CleanLevelOffset;

    protected override void OnEnabled() => GameManager.OnGameStart += StartGame;

    protected override void OnDisabled() => GameManager.OnGameStart -= StartGame;

    private void StartGame()
    {
        taregtObject = GameManager.Instance.TargetObject;
        mesh = taregtObject!.GetComponent<MeshHolder>()!.Mesh!;
        vertices = (Vector3[])mesh.Positions.Clone();
        colors = new Rgba[vertices.Length];
        Array.Fill(colors, Rgba.White);
        UpdateMesh();
    }

    /// <summary>One cleaning step around a world-space point. Allocates nothing.</summary>
    public void ColorVertecis(Vector3 position)
    {
        var r = cleaningRadius;
        var toWorld = taregtObject!.Node.ObjectToWorld;
        var verts = vertices;
        var cols = colors;
        var cleanCount = 0;
        var mudPlayed = false;
        for (var i = 0; i < verts.Length; i++)
        {
            var world = Vector3.Transform(verts[i], toWorld);
            var d = Vector3.Distance(world, position);
            ref var c = ref cols[i];
            if (d < r)
            {
                if (c.A > MudDirtThreshold && !mudPlayed && mudParticles != null)
                {
                    // Moving and playing again for further dirty vertices of this step changes nothing.
                    mudParticles.Node.Position = position;
                    mudParticles.Play();
                    mudPlayed = true;
                }
                var t = 1 - d / r;
                c.R += (CleanColor.R - c.R) * t;
                c.G += (CleanColor.G - c.G) * t;
                c.B += (CleanColor.B - c.B) * t;
                c.A += (CleanColor.A - c.A) * t;
            }
            if (c.A < CleanVertexThreshold) cleanCount++;
        }
        clean = cleanCount / (float)verts.Length;
        if (!_onClean.IsEmpty) _onClean.Run(static (h, v) => h(v), clean);
        if (clean >= LevelEndShare) GameManager.Instance.GameOver();
        UpdateMesh();
    }

    private void UpdateMesh() => mesh!.SetColors(colors);
}
