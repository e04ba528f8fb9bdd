/*
 * Measures triangle meshes given as plain position, normal and index lists, so that tests can
 * judge closure, orientation, enclosed volume and evenness of spacing. Every three consecutive
 * indices form one triangle. UnmatchedEdges goes through WeldIds first, because vertices split for
 * hard edges or colours would otherwise look like open borders. EdgeLengths and
 * NearestNeighbourDistances return ascending arrays, the order Percentile relies on. Nothing is
 * kept between calls, and the inputs are only read.
 */
using System.Numerics;

namespace Tarn.Tests.Content;

/// <summary>Measurements on triangle meshes that the mesh tests share.</summary>
internal static class MeshChecks
{
    /// <summary>Directed edges (between welded positions) that are not matched by exactly one reversed edge.</summary>
    public static int UnmatchedEdges(IReadOnlyList<Vector3> positions, IReadOnlyList<int> triangles)
    {
        var ids = WeldIds(positions);
        var directed = new Dictionary<(int, int), int>();
        for (var i = 0; i < triangles.Count; i += 3)
            for (var e = 0; e < 3; e++)
            {
                var key = (ids[triangles[i + e]], ids[triangles[i + (e + 1) % 3]]);
                directed[key] = directed.GetValueOrDefault(key) + 1;
            }
        var bad = 0;
        // A lone triangle gives 3, since none of its edges has a reverse. Two neighbours wound
        // opposite ways run along their shared edge twice in the same direction, so that edge
        // counts once.
        foreach (var ((a, b), count) in directed)
            if (count != 1 || directed.GetValueOrDefault((b, a)) != 1) bad++;
        return bad;
    }

    /// <summary>One id per distinct position.</summary>
    public static int[] WeldIds(IReadOnlyList<Vector3> positions)
    {
        var map = new Dictionary<Vector3, int>();
        var ids = new int[positions.Count];
        for (var i = 0; i < positions.Count; i++)
        {
            // The count is read before the new entry goes in, so ids run from 0 without gaps: A,
            // B, A gives 0, 1, 0. Only equal coordinates weld; there is no tolerance.
            if (!map.TryGetValue(positions[i], out var id)) map[positions[i]] = id = map.Count;
            ids[i] = id;
        }
        return ids;
    }

    /// <summary>
    /// Sums the signed tetrahedra between the origin and each triangle. For a closed mesh the parts
    /// outside cancel, and the result is positive when triangles run counter-clockwise seen from
    /// outside.
    /// </summary>
    public static double SignedVolume(IReadOnlyList<Vector3> p, IReadOnlyList<int> t)
    {
        double v = 0;
        for (var i = 0; i < t.Count; i += 3) v += Vector3.Dot(p[t[i]], Vector3.Cross(p[t[i + 1]], p[t[i + 2]]));
        return v / 6;
    }

    /// <summary>Share of triangles whose winding agrees with the mean of their vertex normals.</summary>
    public static double WindingAgreement(IReadOnlyList<Vector3> p, IReadOnlyList<Vector3> n, IReadOnlyList<int> t)
    {
        var agree = 0;
        for (var i = 0; i < t.Count; i += 3)
        {
            var face = Vector3.Cross(p[t[i + 1]] - p[t[i]], p[t[i + 2]] - p[t[i]]);
            // The sum of the normals has the same sign as their mean. A triangle without area
            // gives 0 and counts as disagreeing.
            if (Vector3.Dot(face, n[t[i]] + n[t[i + 1]] + n[t[i + 2]]) > 0) agree++;
        }
        return agree / (double)(t.Count / 3);
    }

    /// <summary>Distance from each distinct position to its nearest other distinct position, sorted.</summary>
    public static float[] NearestNeighbourDistances(IReadOnlyList<Vector3> positions, float cell)
    {
        var distinct = new HashSet<Vector3>(positions).ToArray();
        var grid = new Dictionary<(int, int, int), List<int>>();
        (int, int, int) Cell(Vector3 p) => ((int)MathF.Floor(p.X / cell), (int)MathF.Floor(p.Y / cell), (int)MathF.Floor(p.Z / cell));
        for (var i = 0; i < distinct.Length; i++)
        {
            var c = Cell(distinct[i]);
            if (!grid.TryGetValue(c, out var list)) grid[c] = list = new List<int>();
            list.Add(i);
        }
        var result = new float[distinct.Length];
        for (var i = 0; i < distinct.Length; i++)
        {
            var (cx, cy, cz) = Cell(distinct[i]);
            var best = float.MaxValue;
            // Unscanned points after ring r - 1 are at least (r - 1) * cell away, so a closer best
            // is final. With cell 0.05, a neighbour at 0.04 ends the search after ring 1, but one
            // at 0.06 needs ring 2. With nothing found in 8 rings the result stays float.MaxValue.
            for (var r = 1; r <= 8 && best > (r - 1) * cell; r++)
            {
                for (var x = cx - r; x <= cx + r; x++)
                    for (var y = cy - r; y <= cy + r; y++)
                        for (var z = cz - r; z <= cz + r; z++)
                        {
                            // Ring 1 takes the whole 3×3×3 block, centre included; later rings
                            // visit only their outer shell.
                            if (Math.Max(Math.Abs(x - cx), Math.Max(Math.Abs(y - cy), Math.Abs(z - cz))) != r && r > 1) continue;
                            if (!grid.TryGetValue((x, y, z), out var list)) continue;
                            foreach (var j in list)
                                if (j != i) best = MathF.Min(best, Vector3.Distance(distinct[i], distinct[j]));
                        }
            }
            result[i] = best;
        }
        Array.Sort(result);
        return result;
    }

    /// <summary>
    /// Rounds the index down: q = 0.5 of four values picks index 1. An empty array throws.
    /// </summary>
    public static float Percentile(float[] sorted, double q) => sorted[(int)Math.Clamp(q * (sorted.Length - 1), 0, sorted.Length - 1)];

    /// <summary>Share of the surface area in triangles having an edge longer than <paramref name="limit"/>.</summary>
    public static double AreaShareWithEdgesOver(IReadOnlyList<Vector3> p, IReadOnlyList<int> t, float limit)
    {
        double total = 0, coarse = 0;
        for (var i = 0; i < t.Count; i += 3)
        {
            Vector3 a = p[t[i]], b = p[t[i + 1]], c = p[t[i + 2]];
            var area = Vector3.Cross(b - a, c - a).Length() / 2;
            total += area;
            var longest = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
            if (longest > limit) coarse += area;
        }
        return total > 0 ? coarse / total : 0;
    }

    /// <summary>
    /// One length per triangle side, ascending, so an edge shared by two triangles appears twice.
    /// </summary>
    public static float[] EdgeLengths(IReadOnlyList<Vector3> p, IReadOnlyList<int> t)
    {
        var result = new float[t.Count];
        for (var i = 0; i < t.Count; i += 3)
            for (var e = 0; e < 3; e++)
                result[i + e] = Vector3.Distance(p[t[i + e]], p[t[i + (e + 1) % 3]]);
        Array.Sort(result);
        return result;
    }
}
