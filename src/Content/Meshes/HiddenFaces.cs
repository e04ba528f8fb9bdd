using System.Numerics;
using Tarn.Host;

namespace Spotless.Content.Meshes;

/// <summary>
/// Trims from a level mesh what the player can neither wash nor see, in the pose the game stands the object
/// in (turned, its lowest vertex on the pedestal's top), by two rules:
/// <list type="number">
/// <item>Contact: a vertex less than <see cref="ContactHeight"/> above the lowest point whose normal is within
/// <see cref="ContactDegrees"/> of straight down goes. The object then stands on the rim that leaves, and the
/// pedestal's top closes the opening.</item>
/// <item>Hidden: a vertex sees a point when it faces it and the straight line to it meets no face. It is shown
/// when at some turn of the turntable it sees one of the eyes within <see cref="SeenDegrees"/> of its normal,
/// and washed when at some turn it is shown and sees the muzzle within <see cref="WashDegrees"/> of its normal:
/// the player points at it and the stream lands on it. A vertex farther than the view's reach from every
/// washed vertex and farther than <see cref="ShownMargin"/> from every shown vertex goes: insides, undersides,
/// faces pressed against each other, nooks only the gun could look into.</item>
/// </list>
/// A vertex that goes takes its triangles with it, and a vertex no triangle uses any more goes too.
/// Deterministic, and reads nothing but its arguments.
/// </summary>
public static class HiddenFaces
{
    public const float ContactHeight = 0.15f;
    public const float ContactDegrees = 35f;
    /// <summary>The stream still lands where it meets the surface this far from the normal, and no farther.</summary>
    public const float WashDegrees = 80f;
    /// <summary>A face seen farther than this from its normal shows as a sliver at most.</summary>
    public const float SeenDegrees = 85f;
    /// <summary>Shown vertices keep this much around them, so that sight lines between the sampled ones find no gap.</summary>
    public const float ShownMargin = 0.05f;
    // Sight lines start this far off the surface, so they do not meet the face they start on.
    private const float Lift = 0.003f;

    /// <summary>The trimmed mesh (a new one), or <paramref name="mesh"/> itself when nothing goes.</summary>
    public static Mesh Trim(Mesh mesh, Quaternion turn, PlayView view)
    {
        var contact = Keep(mesh, StandingOnContact(mesh, turn));
        return Keep(contact, SeenOrWashed(contact, turn, view));
    }

    /// <summary>Which vertices the contact rule keeps.</summary>
    private static bool[] StandingOnContact(Mesh mesh, Quaternion turn)
    {
        var lowest = LevelObjectDef.LowestAfter(mesh, turn);
        var m = Matrix4x4.CreateFromQuaternion(turn);
        var down = -MathF.Cos(ContactDegrees * MathEx.Deg2Rad);
        var keep = new bool[mesh.VertexCount];
        for (var i = 0; i < keep.Length; i++)
            keep[i] = Vector3.Transform(mesh.Positions[i], m).Y - lowest >= ContactHeight ||
                      Vector3.TransformNormal(mesh.Normals[i], m).Y > down;
        return keep;
    }

    /// <summary>Which vertices the hidden rule keeps.</summary>
    private static bool[] SeenOrWashed(Mesh mesh, Quaternion turn, PlayView view)
    {
        var sight = new SightLines(mesh.Positions, mesh.Triangles);
        // The view's points in the object's own space, one set per turntable position.
        var lift = new Vector3(0, LevelObjectDef.LowestAfter(mesh, turn), 0);
        var unturn = Quaternion.Inverse(turn);
        var muzzles = new Vector3[view.Turns];
        var eyes = new Vector3[view.Turns * view.Eyes.Count];
        for (var k = 0; k < view.Turns; k++)
        {
            var back = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.Tau * k / view.Turns);
            muzzles[k] = Vector3.Transform(Vector3.Transform(view.Muzzle, back) + lift, unturn);
            for (var e = 0; e < view.Eyes.Count; e++)
                eyes[k * view.Eyes.Count + e] = Vector3.Transform(Vector3.Transform(view.Eyes[e], back) + lift, unturn);
        }
        var positions = mesh.Positions;
        var normals = mesh.Normals;
        var washCos = MathF.Cos(WashDegrees * MathEx.Deg2Rad);
        var seeCos = MathF.Cos(SeenDegrees * MathEx.Deg2Rad);
        var perTurn = view.Eyes.Count;
        bool Sees(int i, Vector3 point, float minCos)
        {
            var from = positions[i] + normals[i] * Lift;
            var to = point - from;
            return Vector3.Dot(to, normals[i]) > minCos * to.Length() && !sight.Blocked(from, point);
        }
        bool SeenAt(int i, int k)
        {
            for (var e = 0; e < perTurn; e++)
                if (Sees(i, eyes[k * perTurn + e], seeCos)) return true;
            return false;
        }
        // Neighbouring vertices mostly see the same points: each search starts at the turn where the last one
        // found what it looked for.
        var last = 0;
        bool AtSomeTurn(int i, bool washed)
        {
            for (var k = 0; k < view.Turns; k++)
            {
                var at = (last + k) % view.Turns;
                if (washed && !Sees(i, muzzles[at], washCos) || !SeenAt(i, at)) continue;
                last = at;
                return true;
            }
            return false;
        }
        var keep = new bool[positions.Length];
        KeepNear(positions, keep, view.Reach, i => AtSomeTurn(i, washed: true), Spread(positions, view.Reach / 2));
        last = 0;
        KeepNear(positions, keep, ShownMargin, i => AtSomeTurn(i, washed: false), []);
        return keep;
    }

    /// <summary>
    /// Keeps each vertex not yet kept that has one within <paramref name="distance"/> (itself included) for
    /// which <paramref name="holds"/>. Asks that of each vertex at most once, and only while it can decide
    /// something: first of the <paramref name="first"/> ones, then of those near a vertex with none found near it.
    /// </summary>
    private static void KeepNear(Vector3[] positions, bool[] keep, float distance, Func<int, bool> holds, IEnumerable<int> first)
    {
        var answers = new sbyte[positions.Length]; // 0 not asked, 1 holds, −1 does not
        var all = new Cells(distance);
        var found = new Cells(distance);
        for (var i = 0; i < positions.Length; i++) all.Add(i, positions[i]);
        bool Holds(int i)
        {
            if (answers[i] == 0)
            {
                answers[i] = holds(i) ? (sbyte)1 : (sbyte)-1;
                if (answers[i] > 0) found.Add(i, positions[i]);
            }
            return answers[i] > 0;
        }
        foreach (var i in first) Holds(i);
        var d2 = distance * distance;
        for (var i = 0; i < positions.Length; i++)
        {
            if (keep[i]) continue;
            var p = positions[i];
            keep[i] = found.AnyWithin(positions, p, d2, _ => true) ||
                      all.AnyWithin(positions, p, d2, j => answers[j] == 0 && Holds(j));
        }
    }

    /// <summary>The first vertex in each cube of side <paramref name="cell"/> that holds any.</summary>
    private static List<int> Spread(Vector3[] positions, float cell)
    {
        var taken = new HashSet<(int, int, int)>();
        var result = new List<int>();
        for (var i = 0; i < positions.Length; i++)
            if (taken.Add(Cells.Of(positions[i], cell))) result.Add(i);
        return result;
    }

    /// <summary>Vertices sorted into cubes of a side no shorter than the distances asked about.</summary>
    private sealed class Cells(float side)
    {
        private readonly Dictionary<(int, int, int), List<int>> _cells = new();

        /// <summary>A cell and its 26 neighbours, the cell itself first.</summary>
        private static readonly (int, int, int)[] Around =
        [
            .. from dz in new[] { 0, -1, 1 } from dy in new[] { 0, -1, 1 } from dx in new[] { 0, -1, 1 } select (dx, dy, dz),
        ];

        public static (int, int, int) Of(Vector3 p, float side) =>
            ((int)MathF.Floor(p.X / side), (int)MathF.Floor(p.Y / side), (int)MathF.Floor(p.Z / side));

        public void Add(int i, Vector3 p)
        {
            var c = Of(p, side);
            if (!_cells.TryGetValue(c, out var list)) _cells[c] = list = new List<int>();
            list.Add(i);
        }

        /// <summary>Whether a vertex within √<paramref name="d2"/> of <paramref name="p"/> passes <paramref name="test"/>.</summary>
        public bool AnyWithin(Vector3[] positions, Vector3 p, float d2, Func<int, bool> test)
        {
            var (cx, cy, cz) = Of(p, side);
            foreach (var (dx, dy, dz) in Around)
            {
                if (!_cells.TryGetValue((cx + dx, cy + dy, cz + dz), out var list)) continue;
                foreach (var j in list)
                    if (Vector3.DistanceSquared(positions[j], p) <= d2 && test(j)) return true;
            }
            return false;
        }
    }

    /// <summary>The triangles whose corners are all kept and the vertices they use, or the mesh itself when that is all of it.</summary>
    private static Mesh Keep(Mesh mesh, bool[] keep)
    {
        var t = mesh.Triangles;
        var used = new int[mesh.VertexCount];
        Array.Fill(used, -1);
        var triangles = new List<int>(t.Length);
        for (var i = 0; i < t.Length; i += 3)
        {
            if (!keep[t[i]] || !keep[t[i + 1]] || !keep[t[i + 2]]) continue;
            triangles.Add(t[i]);
            triangles.Add(t[i + 1]);
            triangles.Add(t[i + 2]);
        }
        if (triangles.Count == t.Length) return mesh;
        foreach (var v in triangles) used[v] = 0;
        // Vertices keep their order, so a trimmed mesh lists them as its builder wrote them.
        var count = 0;
        for (var v = 0; v < used.Length; v++)
            if (used[v] >= 0) used[v] = count++;
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        var colors = new Rgba[count];
        for (var v = 0; v < used.Length; v++)
        {
            var j = used[v];
            if (j < 0) continue;
            positions[j] = mesh.Positions[v];
            normals[j] = mesh.Normals[v];
            uvs[j] = mesh.Uvs[v];
            colors[j] = mesh.Colors.Length > 0 ? mesh.Colors[v] : Rgba.White;
        }
        var indices = new int[triangles.Count];
        for (var i = 0; i < indices.Length; i++) indices[i] = used[triangles[i]];
        var trimmed = new Mesh(mesh.Name);
        trimmed.SetGeometry(positions, indices, uvs, normals, colors);
        return trimmed;
    }
}
