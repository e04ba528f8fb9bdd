using System.Numerics;

namespace Game;

/// <summary>
/// The vertices of a mesh sorted into a uniform grid of cubic cells over their object-space bounds, so a
/// box query reaches only the vertices of the cells it overlaps. Cells are numbered x fastest, then y, then
/// z, so the cells of one row of a box hold one run of the sorted vertices. A vertex with a non-finite
/// coordinate is left out: no distance computed from it is ever below a radius. Built once per mesh;
/// the arrays are read only afterwards.
/// </summary>
internal sealed class VertexGrid
{
    // At most about two cells per vertex, and never more than this many, whatever the mesh's shape.
    private const int CellsPerVertex = 2;
    private const int MostCells = 1 << 22;
    private const int LeastCellsAcross = 8;

    private readonly double _minX, _minY, _minZ, _maxX, _maxY, _maxZ;
    private readonly double _perCell; // cells per object-space unit
    private readonly int _nx, _ny, _nz;

    /// <summary>Cell c holds sorted entries CellStart[c] to CellStart[c + 1] (exclusive); one more entry than cells.</summary>
    public int[] CellStart { get; }
    /// <summary>The vertex index of each sorted entry; within a cell in rising index order.</summary>
    public int[] Order { get; }
    /// <summary>Object-space coordinates of each sorted entry, the very floats of the vertex.</summary>
    public float[] Xs { get; }
    public float[] Ys { get; }
    public float[] Zs { get; }
    /// <summary>The largest magnitude of any coordinate of a sorted vertex; 0 when there is none.</summary>
    public double LargestCoordinate { get; }
    public int CellCount => _nx * _ny * _nz;

    /// <summary>
    /// Sorts <paramref name="vertices"/> into cells about <paramref name="cellSize"/> wide; a cell size that
    /// is not a positive finite number, or one that would make too many cells, is widened to fit the cap.
    /// </summary>
    public VertexGrid(Vector3[] vertices, double cellSize)
    {
        var n = vertices.Length;
        double minX = double.PositiveInfinity, minY = minX, minZ = minX;
        double maxX = double.NegativeInfinity, maxY = maxX, maxZ = maxX;
        var finite = 0;
        foreach (var v in vertices)
        {
            if (!IsFinite(v)) continue;
            finite++;
            minX = Math.Min(minX, v.X); maxX = Math.Max(maxX, v.X);
            minY = Math.Min(minY, v.Y); maxY = Math.Max(maxY, v.Y);
            minZ = Math.Min(minZ, v.Z); maxZ = Math.Max(maxZ, v.Z);
        }
        if (finite == 0) minX = minY = minZ = maxX = maxY = maxZ = 0;
        (_minX, _minY, _minZ, _maxX, _maxY, _maxZ) = (minX, minY, minZ, maxX, maxY, maxZ);
        LargestCoordinate = Math.Max(Math.Max(Math.Max(-minX, maxX), Math.Max(-minY, maxY)), Math.Max(-minZ, maxZ));

        double ex = maxX - minX, ey = maxY - minY, ez = maxZ - minZ;
        var widest = Math.Max(ex, Math.Max(ey, ez));
        var mostCells = (double)Math.Clamp((long)finite * CellsPerVertex, 1, MostCells);
        // At least a few cells across the widest extent, so a reach that shrinks later still leaves most
        // cells out; without a usable size, as fine as the cap allows. Cells narrower than the widest
        // extent over the cap would be too many along that axis alone.
        var cell = double.IsFinite(cellSize) && cellSize > 0 ? Math.Min(cellSize, widest / LeastCellsAcross) : 0;
        cell = Math.Max(cell, widest / mostCells);
        if (!(cell > 0)) cell = 1;
        while (Cells(ex, cell) * Cells(ey, cell) * Cells(ez, cell) > mostCells) cell *= 1.25;
        _perCell = 1 / cell;
        _nx = (int)Cells(ex, cell);
        _ny = (int)Cells(ey, cell);
        _nz = (int)Cells(ez, cell);

        // Counting sort of the vertex indices by cell, stable so each cell keeps index order.
        var cellOf = new int[n];
        var start = new int[CellCount + 1];
        for (var i = 0; i < n; i++)
        {
            var v = vertices[i];
            if (!IsFinite(v))
            {
                cellOf[i] = -1;
                continue;
            }
            var c = CellIndex(CellX(v.X), CellY(v.Y), CellZ(v.Z));
            cellOf[i] = c;
            start[c + 1]++;
        }
        for (var c = 0; c < CellCount; c++) start[c + 1] += start[c];
        var next = (int[])start.Clone();
        Order = new int[finite];
        Xs = new float[finite];
        Ys = new float[finite];
        Zs = new float[finite];
        for (var i = 0; i < n; i++)
        {
            if (cellOf[i] < 0) continue;
            var k = next[cellOf[i]]++;
            Order[k] = i;
            Xs[k] = vertices[i].X;
            Ys[k] = vertices[i].Y;
            Zs[k] = vertices[i].Z;
        }
        CellStart = start;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static double Cells(double extent, double cell) => Math.Min(Math.Floor(extent / cell) + 1, MostCells + 1.0);

    // One monotone map from a coordinate to its cell serves both the sorting and the queries, so a
    // coordinate inside a query's interval always falls in a cell the query visits.
    private static int Cell(double v, double min, double perCell, int cells) =>
        (int)Math.Clamp(Math.Floor((v - min) * perCell), 0, cells - 1);

    private int CellX(double x) => Cell(x, _minX, _perCell, _nx);
    private int CellY(double y) => Cell(y, _minY, _perCell, _ny);
    private int CellZ(double z) => Cell(z, _minZ, _perCell, _nz);
    private int CellIndex(int x, int y, int z) => x + _nx * (y + _ny * z);

    /// <summary>
    /// The cells overlapping the object-space box [lo, hi] (finite bounds); false when the box misses the
    /// bounds of the sorted vertices, so no vertex lies in it.
    /// </summary>
    public bool TryCellBox(double loX, double loY, double loZ, double hiX, double hiY, double hiZ, out CellBox box)
    {
        box = default;
        if (Order.Length == 0 || hiX < _minX || hiY < _minY || hiZ < _minZ || loX > _maxX || loY > _maxY || loZ > _maxZ)
            return false;
        box = new CellBox(CellX(loX), CellY(loY), CellZ(loZ), CellX(hiX), CellY(hiY), CellZ(hiZ));
        return true;
    }

    /// <summary>The sorted entries of cells x = <paramref name="box"/>'s low x to its high x in row (y, z).</summary>
    public (int Start, int End) Row(in CellBox box, int y, int z)
    {
        var row = CellIndex(0, y, z);
        return (CellStart[row + box.LowX], CellStart[row + box.HighX + 1]);
    }
}

/// <summary>A box of grid cells, both corners included.</summary>
internal readonly record struct CellBox(int LowX, int LowY, int LowZ, int HighX, int HighY, int HighZ)
{
    public long Count => (long)(HighX - LowX + 1) * (HighY - LowY + 1) * (HighZ - LowZ + 1);
}
