/*
 * Uses CsCheck to build a point cloud, up to ten moves and a clean colour, and hands them to Play.
 * Play runs each move on two cleaners of the same object, the reference through
 * ColorVertecisEveryVertex and the level's own through ColorVertecis, and compares them after the
 * step. Both write the static Cleaner.clean and the same list of game overs, so the reference goes
 * first and its results are saved before the other runs. Play returns counts, from which the test
 * judges whether the grid was used often enough for the comparison to count.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using CsCheck;
using Game;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Game;

/// <summary>
/// The cleaning step that measures only the grid cells within reach, held to the step that measures every
/// vertex: random point clouds, placements, radii, hits and outside writes give the same colour bits, the
/// same clean share, the same game overs and mud; the mesh is told a range holding every changed vertex.
/// </summary>
public class CleaningStepPropertyTests
{
    /// <summary>
    /// A point in the cube from -1 to 1, not a vector of length one; it also serves as offset,
    /// centre and, times 180, as angles.
    /// </summary>
    private static readonly Gen<Vector3> Unit = Gen.Select(Gen.Float[-1f, 1f], Gen.Float[-1f, 1f], Gen.Float[-1f, 1f],
        (x, y, z) => new Vector3(x, y, z));

    /// <summary>A point cloud and its spread (about the size of the cloud).</summary>
    private sealed record Cloud(string Shape, Vector3[] Points, float Spread)
    {
        /// <summary>
        /// Keeps a failure readable by printing a summary instead of the array. Points[0] needs a
        /// cloud that is not empty, which the count of at least 1 ensures.
        /// </summary>
        public override string ToString() => $"{Shape} of {Points.Length} points, spread {Spread:G3}, first {Points[0]}";
    }

    /// <summary>
    /// The position in this list is the shape number MakeCloud switches on, so the two must keep
    /// the same order; 0, box, is its default case.
    /// </summary>
    private static readonly string[] Shapes = ["box", "clusters", "duplicates", "flat", "line"];

    /// <summary>
    /// Spreads are powers of ten, usually 0.01 to 100 and now and then as far as 1e-20 or 1e20. One
    /// cloud in four is moved away from the origin by up to a million spreads per axis, where
    /// floats are coarse compared with the distances between the points.
    /// </summary>
    private static readonly Gen<Cloud> Clouds =
        from shape in Gen.Int[0, Shapes.Length - 1]
        from count in Gen.Frequency((3, Gen.Int[1, 40]), (5, Gen.Int[40, 2500]))
        from exponent in Gen.Frequency((4, Gen.Int[-2, 2]), (1, Gen.Int[-20, 20]))
        from centre in Unit
        from away in Gen.Frequency((3, Gen.Const(0f)), (1, Gen.Float[1f, 1e6f]))
        from unit in Unit.Array[count]
        from clusters in Unit.Array[1, 5]
        select MakeCloud(shape, unit, clusters, MathF.Pow(10, exponent), centre * away);

    private static Cloud MakeCloud(int shape, Vector3[] unit, Vector3[] clusters, float spread, Vector3 centre)
    {
        var points = new Vector3[unit.Length];
        for (var i = 0; i < unit.Length; i++)
        {
            // Clusters keep within 0.001 of up to five centres. Duplicates draw from the first n /
            // 5 + 1 points: ten points use 10 / 5 + 1 = 3 different ones. Flat and line leave a
            // cloud without extent in one or two axes.
            var p = shape switch
            {
                1 => clusters[i % clusters.Length] + unit[i] * 1e-3f,
                2 => unit[i % (unit.Length / 5 + 1)],
                3 => unit[i] with { Y = 0.25f },
                4 => new Vector3(unit[i].X, 0, 0),
                _ => unit[i],
            };
            // The centre is added before scaling, so its distance counts in spreads and not in
            // world units.
            points[i] = (p + centre) * spread;
        }
        return new Cloud(Shapes[shape], points, spread);
    }

    /// <summary>Where the object and its parent are put before a step, relative to the cloud's spread.</summary>
    private sealed record Placement(Vector3 Position, Vector3 Euler, Vector3 Scale, Vector3 ParentEuler, Vector3 ParentScale);

    /// <summary>
    /// Negative scales mirror the object, and a zero flattens an axis, which leaves a matrix
    /// without an inverse.
    /// </summary>
    private static readonly Gen<float> AxisScale = Gen.Frequency(
        (12, Gen.Float[0.2f, 5f]), (3, Gen.Float[-5f, -0.2f]), (1, Gen.Const(0f)), (1, Gen.Float[1e-3f, 1e3f]));

    /// <summary>
    /// Angles run from -180 to 180 degrees. One parent in four is scaled unevenly, which together
    /// with the object's own rotation can shear it, so lengths and angles are both distorted.
    /// </summary>
    private static readonly Gen<Placement> Placements =
        from position in Unit
        from far in Gen.Frequency((4, Gen.Float[0f, 3f]), (1, Gen.Float[10f, 1e5f]))
        from euler in Unit
        from scale in Gen.Select(AxisScale, AxisScale, AxisScale, (x, y, z) => new Vector3(x, y, z))
        from parentEuler in Unit
        from parentScale in Gen.Frequency((3, Gen.Const(Vector3.One)), (1, Gen.Select(Gen.Float[0.5f, 2f], Gen.Float[0.5f, 2f], Gen.Float[0.5f, 2f], (x, y, z) => new Vector3(x, y, z))))
        select new Placement(position * far, euler * 180, scale, parentEuler * 180, parentScale);

    /// <summary>How a step's hit point is found once the object is placed.</summary>
    private enum HitKind { OnVertex, NearVertex, AtRadiusFromVertex, InBounds, FarAway, NotFinite }

    /// <summary>One step: a new placement or none, the radius as a share of the spread, the hit, and a write from outside or none.</summary>
    private sealed record Move(Placement? Placement, float Radius, HitKind Hit, float Pick, Vector3 Offset, (float Pick, float Alpha)? Write);

    /// <summary>
    /// Picks the exponent evenly, so small radii come as often as larger ones: 10 in 13 lie between
    /// 0.001 and about 0.2 of the spread, 2 in 13 between 0.2 and about 3.2. The rest are zero,
    /// negative, infinite, NaN or tiny.
    /// </summary>
    private static readonly Gen<float> Radii = Gen.Frequency(
        (10, Gen.Float[-3f, -0.7f].Select(e => MathF.Pow(10, e))),
        (2, Gen.Float[-0.7f, 0.5f].Select(e => MathF.Pow(10, e))),
        (1, Gen.OneOf(Gen.Const(0f), Gen.Const(-0.1f), Gen.Const(float.PositiveInfinity), Gen.Const(float.NaN), Gen.Const(1e-30f))));

    /// <summary>
    /// Two moves in three keep the placement, so steps also follow each other on an object that has
    /// not moved. The alphas written from outside sit on the limits for clean, 0.2, and mud, 0.9,
    /// and around them.
    /// </summary>
    private static readonly Gen<Move> Moves =
        from placement in Gen.Frequency((2, Gen.Const((Placement?)null)), (1, Placements.Select(p => (Placement?)p)))
        from radius in Radii
        from hit in Gen.Frequency((3, Gen.Const(HitKind.OnVertex)), (3, Gen.Const(HitKind.NearVertex)),
            (1, Gen.Const(HitKind.AtRadiusFromVertex)), (2, Gen.Const(HitKind.InBounds)), (1, Gen.Const(HitKind.FarAway)),
            (1, Gen.Const(HitKind.NotFinite)))
        from pick in Gen.Float[0f, 1f]
        from offset in Unit
        from write in Gen.Frequency((5, Gen.Const(((float, float)?)null)),
            (1, Gen.Select(Gen.Float[0f, 1f], Gen.OneOf(Gen.Const(0.1f), Gen.Const(0.2f), Gen.Const(0.9f), Gen.Const(0.95f), Gen.Const(1f)),
                (p, a) => ((float, float)?)(p, a))))
        select new Move(placement, radius, hit, pick, offset, write);

    private static readonly Gen<Rgba> CleanColors = Gen.Frequency(
        (3, Gen.Const(new Rgba(1, 1, 1, 0))),
        (1, Gen.Select(Gen.Float[0f, 1f], Gen.Float[0f, 1f], Gen.Float[0f, 1f], (r, g, b) => new Rgba(r, g, b, 0))));

    [Fact]
    public void The_step_within_reach_gives_the_bits_of_the_step_over_every_vertex()
    {
        var steps = 0;
        var inCells = 0;
        var inCellsReaching = 0;
        var saved = Cleaner.CleanColor;
        try
        {
            // One thread only, as the clean colour and the clean share are static and the counters
            // are not synchronised.
            Gen.Select(Clouds, Moves.Array[1, 10], CleanColors).Sample((cloud, moves, cleanColor) =>
            {
                Cleaner.CleanColor = cleanColor;
                var (s, c, r) = Play(cloud, moves, cleanColor == new Rgba(1, 1, 1, 0));
                steps += s;
                inCells += c;
                inCellsReaching += r;
            }, iter: 300, threads: 1);
        }
        finally
        {
            Cleaner.CleanColor = saved;
        }
        // The comparison means something only if the grid served a fair share of the steps, and reached vertices.
        Assert.True(inCells * 3 > steps, $"{inCells} of {steps} steps measured in grid cells");
        // Of 1500 steps, for example, more than 500 must have used the grid and more than 250 must
        // also have changed a vertex.
        Assert.True(inCellsReaching * 6 > steps, $"{inCellsReaching} of {steps} steps in grid cells changed vertices");
    }

    /// <summary>Plays the moves on the level's cleaner and on a reference cleaner of the same object; returns step counts.</summary>
    private static (int Steps, int InCells, int InCellsReaching) Play(Cloud cloud, Move[] moves, bool whiteTarget)
    {
        using var f = new GameFixture(levels: 1, levelMesh: _ => GameFixture.Points(cloud.Points));
        var cleaner = f.Cleaner;
        var target = f.Target;
        var parent = new SceneObject("Parent");
        target.Node.SetParent(parent.Node, false);

        // Set up by hand with the same object and vertices, but with its own mesh copy, colours
        // and mud, so that neither cleaner's painting reaches the other. One array is given to
        // both the reference and its mesh, and the results are read from it.
        var reference = new SceneObject("Reference").AddComponent<Cleaner>();
        var referenceMud = new SceneObject("ReferenceMud").AddComponent<ParticleEffect>();
        referenceMud.PlayOnCreation = false;
        reference.taregtObject = target;
        reference.mudParticles = referenceMud;
        reference.mesh = cleaner.mesh!.Clone("Reference");
        reference.vertices = cleaner.vertices;
        var referenceColors = new Rgba[cloud.Points.Length];
        Array.Fill(referenceColors, Rgba.White);
        reference.colors = referenceColors;
        reference.mesh.ShareColors(referenceColors);

        var mesh = cleaner.mesh!;
        var shown = mesh.Colors; // the cleaner's own array, read without handing it out
        var cleanCalls = 0;
        var referenceCalls = 0;
        Cleaner.OnCleanAction onClean = _ => cleanCalls++;
        Cleaner.OnCleanAction onReference = _ => referenceCalls++;
        cleaner.OnClean += onClean;
        reference.OnClean += onReference;
        // Drops what the level's start has marked, so the first range taken in the loop is the
        // first step's own.
        mesh.TakeColorChange();
        var before = new Rgba[shown.Length];
        int inCells = 0, reaching = 0;

        for (var step = 0; step < moves.Length; step++)
        {
            var move = moves[step];
            var at = $"step {step} of {moves.Length}, {move}";
            if (move.Placement is { } p)
            {
                target.Node.LocalPosition = p.Position * cloud.Spread;
                target.Node.LocalEulerAngles = p.Euler;
                target.Node.LocalScale = p.Scale;
                parent.Node.LocalEulerAngles = p.ParentEuler;
                parent.Node.LocalScale = p.ParentScale;
            }
            var radius = move.Radius * cloud.Spread;
            cleaner.cleaningRadius = reference.cleaningRadius = radius;
            if (move.Write is { } w)
            {
                // A pick from 0 to 1 becomes an index from 0 to the last; a cloud of one point
                // gives 0.
                var i = (int)(w.Pick * (cloud.Points.Length - 1));
                // The same write goes to both cleaners, which keeps their colours equal before the
                // step.
                cleaner.colors[i].A = w.Alpha;
                reference.colors[i].A = w.Alpha;
            }
            // Comes after the placement, as the hit is derived from where the vertices now are in
            // the world.
            var hit = HitPoint(cloud, move, target.Node.ObjectToWorld, radius);
            // Both effects are stopped first, so IsPlaying afterwards tells whether this very step
            // started them.
            f.Mud.Stop();
            referenceMud.Stop();
            shown.AsSpan().CopyTo(before);
            var version = mesh.ColorsVersion;

            var overs = f.GameOvers.Count;
            reference.ColorVertecisEveryVertex(hit);
            // Read at once, because the next cleaner's step overwrites the static value.
            var referenceClean = Cleaner.clean;
            var referenceOvers = f.GameOvers.Count - overs;
            cleaner.ColorVertecis(hit);
            // Both cleaners add to one list. With 0 entries before, 1 after the reference and 2
            // now, this gives 2 - 0 - 1 = 1.
            var cleanerOvers = f.GameOvers.Count - overs - referenceOvers;

            // Comparing bits lets equal NaNs pass and tells 0 from -0, which comparing floats
            // would not do.
            Assert.True(Bits(referenceColors).SequenceEqual(Bits(shown)), $"colours differ at vertex {FirstDifference(referenceColors, shown)}, {at}");
            Assert.True(BitConverter.SingleToUInt32Bits(referenceClean) == BitConverter.SingleToUInt32Bits(Cleaner.clean),
                $"clean share {Cleaner.clean} for {referenceClean}, {at}");
            Assert.True(referenceOvers == cleanerOvers, $"{cleanerOvers} game overs for {referenceOvers}, {at}");
            Assert.True(cleanCalls == step + 1 && referenceCalls == step + 1, $"clean reported {cleanCalls} times, {at}");
            Assert.True(referenceMud.IsPlaying == f.Mud.IsPlaying, $"mud played {f.Mud.IsPlaying} for {referenceMud.IsPlaying}, {at}");
            if (f.Mud.IsPlaying) Assert.Equal(hit, f.Mud.Node.Position);

            Assert.Equal(version + 1, mesh.ColorsVersion);
            // Taken after each step, so the range holds this step's change alone. It may be wider
            // than the vertices that changed; the loop fails only for a changed vertex outside it,
            // or for a moved colour under AlphaOnly.
            var change = mesh.TakeColorChange();
            var changed = false;
            for (var i = 0; i < shown.Length; i++)
            {
                var (was, now) = (before[i], shown[i]);
                var rgbMoved = Bits(was.R) != Bits(now.R) || Bits(was.G) != Bits(now.G) || Bits(was.B) != Bits(now.B);
                if (!rgbMoved && Bits(was.A) == Bits(now.A)) continue;
                changed = true;
                Assert.True(i >= change.First && i < change.End, $"vertex {i} changed outside {change}, {at}");
                Assert.False(rgbMoved && change.AlphaOnly, $"vertex {i} changed colour in an alpha-only change, {at}");
            }
            // Colours start white and only alpha is written from outside: cleaning toward white moves only alpha.
            if (whiteTarget) Assert.True(change.AlphaOnly, $"a step toward white changed more than alpha, {at}");
            // Steps that did not use the grid are compared all the same, but do not count toward
            // the share the test asks for.
            if (cleaner.LastStepInCells)
            {
                inCells++;
                if (changed) reaching++;
            }
        }
        cleaner.OnClean -= onClean;
        reference.OnClean -= onReference;
        return (moves.Length, inCells, reaching);
    }

    private static Vector3 HitPoint(Cloud cloud, Move move, Matrix4x4 toWorld, float radius)
    {
        var points = cloud.Points;
        var vertex = Vector3.Transform(points[(int)(move.Pick * (points.Length - 1))], toWorld);
        var bounds = Bounds.FromPoints(points).Transform(toWorld);
        // Near a vertex the offset reaches up to one radius per axis, so the distance can be up to
        // about 1.73 radii and hits fall on both sides of the reach. Exactly one radius away,
        // rounding decides whether the vertex is in. The default case gives a NaN coordinate.
        return move.Hit switch
        {
            HitKind.OnVertex => vertex,
            HitKind.NearVertex => vertex + move.Offset * radius,
            HitKind.AtRadiusFromVertex => vertex + new Vector3(radius, 0, 0),
            HitKind.InBounds => bounds.Center + move.Offset * bounds.Extents,
            HitKind.FarAway => vertex + move.Offset * cloud.Spread * 1e4f,
            _ => new Vector3(float.NaN, 0, 0),
        };
    }

    private static uint Bits(float v) => BitConverter.SingleToUInt32Bits(v);

    /// <summary>
    /// Views the array as raw numbers without copying, four for each colour; this needs Rgba to be
    /// four floats and nothing else.
    /// </summary>
    private static ReadOnlySpan<uint> Bits(Rgba[] colors) => MemoryMarshal.Cast<Rgba, uint>(colors.AsSpan());

    /// <summary>
    /// Four numbers make one vertex, so a difference at index 9 is reported as vertex 2. The
    /// message that calls this is built before the assert runs, so it is also called for equal
    /// colours and then returns -1.
    /// </summary>
    private static int FirstDifference(Rgba[] expected, Rgba[] actual)
    {
        var a = Bits(expected);
        var b = Bits(actual);
        for (var i = 0; i < a.Length; i++)
            if (a[i] != b[i]) return i / 4;
        return -1;
    }
}
