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
/// A step measures only the vertices of the grid cells within reach of the hit and keeps the count of
/// clean vertices as it goes; it gives the very bits a measure of every vertex gives.
/// </summary>
public sealed class Cleaner : Component
{
    public delegate void OnCleanAction(float value);

    private const float MudDirtThreshold = 0.9f;
    private const float CleanVertexThreshold = 0.2f;
    private const float LevelEndShare = 0.9f;
    private const float CleanLevelOffset = 0.1f;
    // Grid cells are this share of the object-space reach of the radius at game start.
    private const double CellsPerReach = 0.5;

    private readonly HandlerList<OnCleanAction> _onClean = new();

    /// <summary>Target colour of cleaning: white with no dirt.</summary>
    public static Rgba CleanColor = new(1, 1, 1, 0);

    /// <summary>Clean share of the level, 0..1: the latest cleaning step's, or the level's own from its start. Only game start and the cleaning step write it.</summary>
    public static float clean;

    /// <summary>Reach of one cleaning step around the hit point, world units.</summary>
    public float cleaningRadius = 1;
    /// <summary>Splash of mud where dirty vertices are hit.</summary>
    public ParticleEffect? mudParticles;
    /// <summary>The level object's vertex positions in object space, copied at game start; not changed afterwards.</summary>
    public Vector3[] vertices = [];
    /// <summary>The level object's own mesh instance.</summary>
    public Mesh? mesh;
    public SceneObject? taregtObject;

    // One colour per vertex; alpha = dirt. StartGame and the cleaning step write it; whoever else writes it
    // takes it through colors (or tells the mesh), and the next step counts the clean vertices again.
    private Rgba[] _colors = [];
    // How many of _colors have alpha below 0.2; the steps keep it. Stale when the array may have been
    // written elsewhere: handed out through colors, replaced, or marked changed on the mesh by someone else.
    private int _cleanCount;
    private bool _countStale = true;
    private Mesh? _markedMesh;
    private int _markedVersion;

    /// <summary>
    /// One colour per vertex; alpha = dirt (1 dirty … 0 clean). Whoever takes or sets the array here may
    /// write it until the next step, which then counts the clean vertices afresh; whoever keeps it longer
    /// and writes it says so on the mesh (<see cref="Mesh.MarkColorsChanged"/>).
    /// </summary>
    public Rgba[] colors
    {
        get
        {
            _countStale = true;
            return _colors;
        }
        set
        {
            _colors = value;
            _countStale = true;
        }
    }

    /// <summary>Raised after every cleaning step with the new clean share.</summary>
    public event OnCleanAction OnClean
    {
        add => _onClean.Add(value);
        remove => _onClean.Remove(value);
    }

    /// <summary>The clean share plus 0.1, not clamped: what the stars and the HUD use.</summary>
    public static float CleanLevel => clean + CleanLevelOffset;

    /// <summary>Whether the latest step measured only the grid cells within reach (not every vertex).</summary>
    internal bool LastStepInCells { get; private set; }

    protected override void OnEnabled() => GameManager.OnGameStart += StartGame;

    protected override void OnDisabled() => GameManager.OnGameStart -= StartGame;

    private void StartGame()
    {
        taregtObject = GameManager.Instance.TargetObject;
        mesh = taregtObject!.GetComponent<MeshHolder>()!.Mesh!;
        vertices = (Vector3[])mesh.Positions.Clone();
        SplitAxes(vertices);
        BuildGrid(vertices);
        _colors = new Rgba[vertices.Length];
        Array.Fill(_colors, Rgba.White);
        // The mesh shows this very array: each step only says which vertices changed.
        mesh.ShareColors(_colors);
        _cleanCount = 0; // all dirty
        _countStale = false;
        // The new level's share from its first frame, not the last level's until the first step.
        clean = vertices.Length == 0 ? 0 : _cleanCount / (float)vertices.Length;
        _markedMesh = mesh;
        _markedVersion = mesh.ColorsVersion;
    }

    // The positions again, one array per axis, so a step over every vertex can measure eight at a time.
    private float[] _xs = [], _ys = [], _zs = [];
    private Vector3[]? _axesOf;
    // The positions sorted into grid cells, for steps that measure only the cells within reach.
    private VertexGrid? _grid;
    private Vector3[]? _gridOf;

    /// <summary>One cleaning step around a world-space point. Allocates nothing once the grid of these vertices is built (at game start).</summary>
    public void ColorVertecis(Vector3 position)
    {
        var step = Begin(position);
        if (!ReferenceEquals(_gridOf, vertices))
        {
            BuildGrid(vertices);
            _countStale = true;
        }
        _countStale |= !ReferenceEquals(mesh, _markedMesh) || mesh!.ColorsVersion != _markedVersion;
        LastStepInCells = !_countStale && TryMeasureCells(ref step);
        if (LastStepInCells) _cleanCount += step.CleanDelta;
        else MeasureAll(ref step);
        Finish(in step);
    }

    /// <summary>
    /// The same step measuring every vertex and counting the clean ones afresh: the reference the grid
    /// step is held to, and what it falls back to.
    /// </summary>
    internal void ColorVertecisEveryVertex(Vector3 position)
    {
        var step = Begin(position);
        LastStepInCells = false;
        MeasureAll(ref step);
        Finish(in step);
    }

    private Step Begin(Vector3 position)
    {
        if (_colors.Length < vertices.Length) throw new InvalidOperationException("one colour per vertex is needed");
        return new Step(taregtObject!.Node.ObjectToWorld, position, cleaningRadius);
    }

    private void MeasureAll(ref Step step)
    {
        SplitAxes(vertices);
        MeasureRun(default(InIndexOrder), _xs, _ys, _zs, 0, vertices.Length, ref step);
        _cleanCount = step.CleanAll;
        _countStale = false;
    }

    private void Finish(in Step step)
    {
        clean = _cleanCount / (float)vertices.Length;
        if (!_onClean.IsEmpty) _onClean.Run(static (h, v) => h(v), clean);
        if (clean >= LevelEndShare) GameManager.Instance.GameOver();
        UpdateMesh(Math.Min(step.First, step.End), step.End, alphaOnly: !step.RgbMoved);
    }

    /// <summary>
    /// Measures the vertices of the grid cells that can hold a vertex within reach; false, having touched
    /// nothing, when the reach cannot be bounded in object space or covers much of the grid.
    /// </summary>
    private bool TryMeasureCells(ref Step step)
    {
        // No distance is below a radius that is not positive.
        if (!(step.R > 0)) return true;
        var grid = _grid!;
        if (!TryObjectSpaceReach(in step, grid.LargestCoordinate, out var cx, out var cy, out var cz, out var reach))
            return false;
        if (!grid.TryCellBox(cx - reach, cy - reach, cz - reach, cx + reach, cy + reach, cz + reach, out var box))
            return true;
        // A quarter of the grid or more: eight vertices at a time in index order is quicker.
        if (box.Count * 4 > grid.CellCount) return false;
        var order = new InCellOrder(grid.Order);
        for (var z = box.LowZ; z <= box.HighZ; z++)
            for (var y = box.LowY; y <= box.HighY; y++)
            {
                var (start, end) = grid.Row(in box, y, z);
                if (start < end) MeasureRun(order, grid.Xs, grid.Ys, grid.Zs, start, end, ref step);
            }
        return true;
    }

    /// <summary>
    /// The hit point in object space and a radius around it that holds every vertex the world-space
    /// measure can find strictly inside the radius, rounding included. False when the object-to-world
    /// matrix is singular, not finite or stretches some direction over ten thousand times more than
    /// another, or the hit or the radius is not finite.
    /// </summary>
    private static bool TryObjectSpaceReach(in Step step, double largestCoordinate,
        out double cx, out double cy, out double cz, out double reach)
    {
        cx = cy = cz = reach = 0;
        var m = step.M;
        double a = m.M11, b = m.M12, c = m.M13, d = m.M21, e = m.M22, f = m.M23, g = m.M31, h = m.M32, i = m.M33;
        double ca = e * i - f * h, cb = f * g - d * i, cc = d * h - e * g;
        var det = a * ca + b * cb + c * cc;
        if (!(double.IsFinite(det) && det != 0)) return false;
        var s = 1 / det;
        // Rows of the inverse of the upper 3×3 (row vectors: object = (world − translation) · inverse).
        double i11 = ca * s, i12 = (c * h - b * i) * s, i13 = (b * f - c * e) * s;
        double i21 = cb * s, i22 = (a * i - c * g) * s, i23 = (c * d - a * f) * s;
        double i31 = cc * s, i32 = (b * g - a * h) * s, i33 = (a * e - b * d) * s;
        // Frobenius norms: bounds of the largest stretch of the matrix and of its inverse.
        var stretch = Math.Sqrt(a * a + b * b + c * c + d * d + e * e + f * f + g * g + h * h + i * i);
        var inverseSquares = i11 * i11 + i12 * i12 + i13 * i13 + i21 * i21 + i22 * i22 + i23 * i23 +
                             i31 * i31 + i32 * i32 + i33 * i33;
        // Beyond this the inverse computed here would be too inexact to bound by the margin below.
        if (!(stretch * Math.Sqrt(inverseSquares) <= 1e4)) return false;
        // A closer bound of the inverse's largest stretch: the square root of the largest row sum of
        // |inverse · inverseᵀ| (no eigenvalue exceeds it), with room for its rounding. A rotation and a
        // uniform scale s give 1/s, where the Frobenius norm gives √3/s.
        double g11 = i11 * i11 + i12 * i12 + i13 * i13, g22 = i21 * i21 + i22 * i22 + i23 * i23, g33 = i31 * i31 + i32 * i32 + i33 * i33;
        double g12 = Math.Abs(i11 * i21 + i12 * i22 + i13 * i23), g13 = Math.Abs(i11 * i31 + i12 * i32 + i13 * i33);
        double g23 = Math.Abs(i21 * i31 + i22 * i32 + i23 * i33);
        var rows = Math.Max(g11 + g12 + g13, Math.Max(g12 + g22 + g23, g13 + g23 + g33));
        var inverseStretch = Math.Sqrt(Math.Min(inverseSquares, rows + 1e-12 * inverseSquares));

        var p = step.Position;
        double dx = (double)p.X - m.M41, dy = (double)p.Y - m.M42, dz = (double)p.Z - m.M43;
        cx = dx * i11 + dy * i21 + dz * i31;
        cy = dx * i12 + dy * i22 + dz * i32;
        cz = dx * i13 + dy * i23 + dz * i33;

        // A vertex p and the object-space hit c lie |p − c| ≤ |world offset| · (the inverse's largest
        // stretch) apart. The float measure rounds each offset component about six times, each within
        // 2^-24 of terms no larger than these, so its error stays below 1e-6 of their sum.
        var largest = largestCoordinate;
        var terms = largest * (Math.Abs(a) + Math.Abs(d) + Math.Abs(g)) + Math.Abs(m.M41) + Math.Abs(p.X) +
                    largest * (Math.Abs(b) + Math.Abs(e) + Math.Abs(h)) + Math.Abs(m.M42) + Math.Abs(p.Y) +
                    largest * (Math.Abs(c) + Math.Abs(f) + Math.Abs(i)) + Math.Abs(m.M43) + Math.Abs(p.Z);
        // World reach: the radius, the rounding of the distance and its square (a square below 1e-45 may
        // underflow to zero), the rounding of the offset.
        var world = step.R * (1 + 1e-5) + terms * 1e-6 + 1e-20;
        // Object reach, with room for the rounding of the inverse and of the hit point carried over.
        var carried = (Math.Abs(dx) + Math.Abs(dy) + Math.Abs(dz)) * inverseStretch + Math.Abs(cx) + Math.Abs(cy) + Math.Abs(cz);
        reach = (world * inverseStretch + carried * 1e-5) * (1 + 1e-5);
        return double.IsFinite(reach) && double.IsFinite(cx) && double.IsFinite(cy) && double.IsFinite(cz);
    }

    /// <summary>Sorts <paramref name="verts"/> into the grid the steps use, as game start does.</summary>
    internal void BuildGrid(Vector3[] verts)
    {
        // Cells about half the object-space reach of the radius as the object is now placed; the grid
        // widens them when that would make too many.
        var cell = double.NaN;
        if (taregtObject != null)
        {
            var m = taregtObject.Node.ObjectToWorld;
            var step = new Step(m, new Vector3(m.M41, m.M42, m.M43), cleaningRadius);
            if (TryObjectSpaceReach(in step, 0, out _, out _, out _, out var reach)) cell = reach * CellsPerReach;
        }
        _grid = new VertexGrid(verts, cell);
        _gridOf = verts;
    }

    /// <summary>Which entries of the coordinate arrays are which vertices.</summary>
    private interface IVertexOrder
    {
        int VertexAt(int k);
        /// <summary>True when the run covers every vertex and counts the clean ones afresh.</summary>
        bool CountsEvery { get; }
    }

    private readonly struct InIndexOrder : IVertexOrder
    {
        public int VertexAt(int k) => k;
        public bool CountsEvery => true;
    }

    private readonly struct InCellOrder : IVertexOrder
    {
        private readonly int[] _order;
        public InCellOrder(int[] order) => _order = order;
        public int VertexAt(int k) => Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_order), k);
        public bool CountsEvery => false;
    }

    /// <summary>
    /// Measures entries <paramref name="from"/> to <paramref name="to"/> of the coordinate arrays against
    /// the step's hit point, eight at a time and then one at a time (both give the same bits), and blends
    /// those inside the radius.
    /// </summary>
    private void MeasureRun<TOrder>(TOrder order, float[] xs, float[] ys, float[] zs, int from, int to, ref Step step)
        where TOrder : struct, IVertexOrder
    {
        var m = step.M;
        float ox = step.Ox, oy = step.Oy, oz = step.Oz, near = step.Near;
        ref var c0 = ref MemoryMarshal.GetArrayDataReference(_colors);
        ref var x0 = ref MemoryMarshal.GetArrayDataReference(xs);
        ref var y0 = ref MemoryMarshal.GetArrayDataReference(ys);
        ref var z0 = ref MemoryMarshal.GetArrayDataReference(zs);
        var cleanCount = 0;
        var k = from;
        if (Vector256.IsHardwareAccelerated && to - from >= 8)
        {
            Vector256<float> m11 = Vector256.Create(m.M11), m12 = Vector256.Create(m.M12), m13 = Vector256.Create(m.M13);
            Vector256<float> m21 = Vector256.Create(m.M21), m22 = Vector256.Create(m.M22), m23 = Vector256.Create(m.M23);
            Vector256<float> m31 = Vector256.Create(m.M31), m32 = Vector256.Create(m.M32), m33 = Vector256.Create(m.M33);
            Vector256<float> vox = Vector256.Create(ox), voy = Vector256.Create(oy), voz = Vector256.Create(oz);
            var vnear = Vector256.Create(near);
            for (; k <= to - 8; k += 8)
            {
                var x = Vector256.LoadUnsafe(ref x0, (nuint)k);
                var y = Vector256.LoadUnsafe(ref y0, (nuint)k);
                var z = Vector256.LoadUnsafe(ref z0, (nuint)k);
                var wx = x * m11 + y * m21 + z * m31 + vox;
                var wy = x * m12 + y * m22 + z * m32 + voy;
                var wz = x * m13 + y * m23 + z * m33 + voz;
                var d2 = wx * wx + wy * wy + wz * wz;
                var inside = Vector256.LessThan(d2, vnear).ExtractMostSignificantBits();
                while (inside != 0)
                {
                    var lane = BitOperations.TrailingZeroCount(inside);
                    inside &= inside - 1;
                    var v = order.VertexAt(k + lane);
                    Blend(ref Unsafe.Add(ref c0, v), v, d2.GetElement(lane), ref step);
                }
                if (order.CountsEvery)
                    for (var l = 0; l < 8; l++)
                        if (Unsafe.Add(ref c0, k + l).A < CleanVertexThreshold) cleanCount++;
            }
        }
        for (; k < to; k++)
        {
            float x = Unsafe.Add(ref x0, k), y = Unsafe.Add(ref y0, k), z = Unsafe.Add(ref z0, k);
            var wx = x * m.M11 + y * m.M21 + z * m.M31 + ox;
            var wy = x * m.M12 + y * m.M22 + z * m.M32 + oy;
            var wz = x * m.M13 + y * m.M23 + z * m.M33 + oz;
            var d2 = wx * wx + wy * wy + wz * wz;
            var v = order.VertexAt(k);
            ref var c = ref Unsafe.Add(ref c0, v);
            if (d2 < near) Blend(ref c, v, d2, ref step);
            if (order.CountsEvery && c.A < CleanVertexThreshold) cleanCount++;
        }
        if (order.CountsEvery) step.CleanAll += cleanCount;
    }

    /// <summary>Blends one vertex toward the clean colour when it lies strictly inside the radius.</summary>
    private void Blend(ref Rgba c, int vertex, float d2, ref Step step)
    {
        var r = step.R;
        var d = MathF.Sqrt(d2);
        if (!(d < r)) return;
        if (c.A > MudDirtThreshold && !step.MudPlayed && mudParticles != null)
        {
            // Moving and playing again for further dirty vertices of this step changes nothing.
            mudParticles.Node.Position = step.Position;
            mudParticles.Play();
            step.MudPlayed = true;
        }
        var before = c;
        var t = 1 - d / r;
        c.R += (CleanColor.R - c.R) * t;
        c.G += (CleanColor.G - c.G) * t;
        c.B += (CleanColor.B - c.B) * t;
        c.A += (CleanColor.A - c.A) * t;
        step.CleanDelta += (c.A < CleanVertexThreshold ? 1 : 0) - (before.A < CleanVertexThreshold ? 1 : 0);
        step.RgbMoved |= BitConverter.SingleToUInt32Bits(c.R) != BitConverter.SingleToUInt32Bits(before.R) ||
                         BitConverter.SingleToUInt32Bits(c.G) != BitConverter.SingleToUInt32Bits(before.G) ||
                         BitConverter.SingleToUInt32Bits(c.B) != BitConverter.SingleToUInt32Bits(before.B);
        step.First = Math.Min(step.First, vertex);
        step.End = Math.Max(step.End, vertex + 1);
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

    /// <summary>Tells the mesh which vertices this step changed, and whether only their alpha moved.</summary>
    private void UpdateMesh(int first, int end, bool alphaOnly)
    {
        var m = mesh!;
        if (ReferenceEquals(m.Colors, _colors)) m.MarkColorsChanged(first, end, alphaOnly);
        else m.SetColors(_colors);
        _markedMesh = m;
        _markedVersion = m.ColorsVersion;
    }

    /// <summary>What one step measures with, and what it found so far.</summary>
    private struct Step(Matrix4x4 m, Vector3 position, float r)
    {
        public readonly Matrix4x4 M = m;
        public readonly Vector3 Position = position;
        public readonly float R = r;
        // World position minus the hit point: x·row1 + y·row2 + z·row3 + (row4 − hit), per axis.
        public readonly float Ox = m.M41 - position.X, Oy = m.M42 - position.Y, Oz = m.M43 - position.Z;
        // Only vertices this close can lie inside the radius; the exact test is on the distance itself.
        public readonly float Near = r * r * 1.0001f + 1e-12f;
        public int CleanAll, CleanDelta;
        public bool MudPlayed, RgbMoved;
        public int First = int.MaxValue, End;
    }
}
