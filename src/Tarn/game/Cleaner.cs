using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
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
    /// <summary>The level object's vertex positions in object space, copied at game start; not changed afterwards.</summary>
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
        SplitAxes(vertices);
        colors = new Rgba[vertices.Length];
        Array.Fill(colors, Rgba.White);
        // The mesh shows this very array: an upload after each step copies nothing.
        mesh.ShareColors(colors);
    }

    // The positions again, one array per axis, so a step can measure eight vertices at a time.
    private float[] _xs = [], _ys = [], _zs = [];
    private Vector3[]? _axesOf;

    /// <summary>One cleaning step around a world-space point. Allocates nothing.</summary>
    public void ColorVertecis(Vector3 position)
    {
        var r = cleaningRadius;
        var m = taregtObject!.Node.ObjectToWorld;
        var verts = vertices;
        var cols = colors;
        var n = verts.Length;
        if (cols.Length < n) throw new InvalidOperationException("one colour per vertex is needed");
        SplitAxes(verts);
        // World position minus the hit point: x·row1 + y·row2 + z·row3 + (row4 − hit), per axis.
        float ox = m.M41 - position.X, oy = m.M42 - position.Y, oz = m.M43 - position.Z;
        // Only vertices this close can lie inside the radius; the exact test is on the distance itself.
        var near = r * r * 1.0001f + 1e-12f;
        ref var c0 = ref MemoryMarshal.GetArrayDataReference(cols);
        ref var x0 = ref MemoryMarshal.GetArrayDataReference(_xs);
        ref var y0 = ref MemoryMarshal.GetArrayDataReference(_ys);
        ref var z0 = ref MemoryMarshal.GetArrayDataReference(_zs);
        var cleanCount = 0;
        var mudPlayed = false;
        var i = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            Vector256<float> m11 = Vector256.Create(m.M11), m12 = Vector256.Create(m.M12), m13 = Vector256.Create(m.M13);
            Vector256<float> m21 = Vector256.Create(m.M21), m22 = Vector256.Create(m.M22), m23 = Vector256.Create(m.M23);
            Vector256<float> m31 = Vector256.Create(m.M31), m32 = Vector256.Create(m.M32), m33 = Vector256.Create(m.M33);
            Vector256<float> vox = Vector256.Create(ox), voy = Vector256.Create(oy), voz = Vector256.Create(oz);
            var vnear = Vector256.Create(near);
            for (; i <= n - 8; i += 8)
            {
                var x = Vector256.LoadUnsafe(ref x0, (nuint)i);
                var y = Vector256.LoadUnsafe(ref y0, (nuint)i);
                var z = Vector256.LoadUnsafe(ref z0, (nuint)i);
                var wx = x * m11 + y * m21 + z * m31 + vox;
                var wy = x * m12 + y * m22 + z * m32 + voy;
                var wz = x * m13 + y * m23 + z * m33 + voz;
                var d2 = wx * wx + wy * wy + wz * wz;
                var inside = Vector256.LessThan(d2, vnear).ExtractMostSignificantBits();
                while (inside != 0)
                {
                    var lane = BitOperations.TrailingZeroCount(inside);
                    inside &= inside - 1;
                    Blend(ref Unsafe.Add(ref c0, i + lane), d2.GetElement(lane), r, position, ref mudPlayed);
                }
                for (var k = 0; k < 8; k++)
                    if (Unsafe.Add(ref c0, i + k).A < CleanVertexThreshold) cleanCount++;
            }
        }
        for (; i < n; i++)
        {
            float x = Unsafe.Add(ref x0, i), y = Unsafe.Add(ref y0, i), z = Unsafe.Add(ref z0, i);
            var wx = x * m.M11 + y * m.M21 + z * m.M31 + ox;
            var wy = x * m.M12 + y * m.M22 + z * m.M32 + oy;
            var wz = x * m.M13 + y * m.M23 + z * m.M33 + oz;
            var d2 = wx * wx + wy * wy + wz * wz;
            ref var c = ref Unsafe.Add(ref c0, i);
            if (d2 < near) Blend(ref c, d2, r, position, ref mudPlayed);
            if (c.A < CleanVertexThreshold) cleanCount++;
        }
        clean = cleanCount / (float)n;
        if (!_onClean.IsEmpty) _onClean.Run(static (h, v) => h(v), clean);
        if (clean >= LevelEndShare) GameManager.Instance.GameOver();
        UpdateMesh();
    }

    /// <summary>Blends one vertex toward the clean colour when it lies strictly inside the radius.</summary>
    private void Blend(ref Rgba c, float d2, float r, Vector3 position, ref bool mudPlayed)
    {
        var d = MathF.Sqrt(d2);
        if (!(d < r)) return;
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

    private void SplitAxes(Vector3[] verts)
    {
        if (ReferenceEquals(_axesOf, verts)) return;
        _xs = new float[verts.Length];
        _ys = new float[verts.Length];
        _zs = new float[verts.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            _xs[i] = verts[i].X;
            _ys[i] = verts[i].Y;
            _zs[i] = verts[i].Z;
        }
        _axesOf = verts;
    }

    private void UpdateMesh() => mesh!.SetColors(colors);
}
