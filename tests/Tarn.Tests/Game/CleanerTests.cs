/*
 * Checks Cleaner.ColorVertecis, the step that cleans the vertices around a hit point. Dirt is kept
 * in the alpha of the vertex colours, 1 for dirty and 0 for clean; a step lowers it within the
 * radius, measured in world space, then recounts the share of vertices below 0.2, reports it
 * through OnClean and marks the mesh's colours as changed. PointsLevel places vertices at chosen
 * points so that results can be worked out by hand. Cleaner.clean, CleanLevel and CleanColor are
 * static, so a test that sets CleanColor has to put it back.
 */
using System.Numerics;
using Game;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Game;

public class CleanerTests
{
    /// <summary>
    /// Both levels get the same points, as the level number is ignored; the second one is there for
    /// the test that moves on with NextStage.
    /// </summary>
    private static GameFixture PointsLevel(params Vector3[] points) => new(levels: 2, levelMesh: _ => GameFixture.Points(points));

    [Fact]
    public void Game_start_takes_the_object_own_mesh_instance_and_starts_it_all_dirty()
    {
        using var f = new GameFixture();
        var holder = f.Target.GetComponent<MeshHolder>()!;
        Assert.True(holder.HasInstance);
        // The cleaner and the holder must share one mesh object, or the painted colours would not
        // be on the mesh that the holder has.
        Assert.Same(holder.Mesh, f.Cleaner.mesh);
        Assert.Equal(holder.Mesh!.VertexCount, f.Cleaner.colors.Length);
        Assert.All(f.Cleaner.colors, c => Assert.Equal(Rgba.White, c));
        Assert.Equal(f.Cleaner.colors, holder.Mesh.Colors);
    }

    [Fact]
    public void A_vertex_at_the_radius_is_untouched_and_one_at_the_hit_point_is_clean_at_once()
    {
        // Radius 0.5: vertex 0 at the hit point, vertex 1 exactly on the radius, vertex 2 at half of it.
        using var f = PointsLevel(new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(0, 0.25f, 0));
        // Within the radius alpha is multiplied by distance / radius. Vertex 2 is 0.25 away with a
        // radius of 0.5, so it goes from 1 to 0.5 and, on the second hit, to 0.25.
        f.Cleaner.ColorVertecis(Vector3.Zero);
        Assert.Equal(0f, f.Cleaner.colors[0].A);
        Assert.Equal(1f, f.Cleaner.colors[1].A);
        Assert.Equal(0.5f, f.Cleaner.colors[2].A, 5);
        f.Cleaner.ColorVertecis(Vector3.Zero);
        Assert.Equal(0.25f, f.Cleaner.colors[2].A, 5); // half of the remaining dirt per step
        Assert.Equal(1f, f.Cleaner.colors[0].R); // only alpha moves: the colours start white
    }

    [Fact]
    public void Thresholds_are_strict_for_the_clean_count_and_the_mud()
    {
        using var f = PointsLevel(new Vector3(0, 0, 0), new Vector3(5, 0, 0));
        f.Cleaner.colors[0].A = 0.2f; // exactly 0.2 is not clean
        f.Cleaner.colors[1].A = 0.1f;
        f.Cleaner.ColorVertecis(new Vector3(0, 50, 0)); // far away: nothing moves, still recounts
        Assert.Equal(0.5f, Cleaner.clean);

        f.Cleaner.colors[0].A = 0.9f; // exactly 0.9 does not splash mud
        // The hit is 0.4 from vertex 0 and so within reach. The mud depends on alpha before the
        // step: 0.91 plays it although the step leaves 0.91 * 0.8 = 0.728. Alpha is set anew
        // before the second hit because the first one has lowered it.
        f.Cleaner.ColorVertecis(new Vector3(0.4f, 0, 0));
        Assert.False(f.Mud.IsPlaying);
        f.Cleaner.colors[0].A = 0.91f;
        f.Cleaner.ColorVertecis(new Vector3(0.4f, 0, 0));
        Assert.True(f.Mud.IsPlaying);
        Assert.Equal(new Vector3(0.4f, 0, 0), f.Mud.Node.Position);
    }

    [Fact]
    public void Nine_clean_vertices_of_ten_end_the_level_with_three_stars()
    {
        // Points 10 apart with a radius of 0.5 mean that a hit cleans exactly one vertex, so the
        // share grows by 0.1 per step.
        var points = Enumerable.Range(0, 10).Select(i => new Vector3(i * 10, 0, 0)).ToArray();
        using var f = PointsLevel(points);
        var shares = new List<float>();
        Cleaner.OnCleanAction onClean = v => shares.Add(v);
        f.Cleaner.OnClean += onClean;
        for (var i = 0; i < 8; i++) f.Cleaner.ColorVertecis(points[i]);
        Assert.Empty(f.GameOvers);
        f.Cleaner.ColorVertecis(points[8]);
        // Eight clean vertices, 0.8, ended nothing; the ninth reaches 0.9 and ends the level once.
        // CleanLevel reads 0.1 above the share, here 1.0.
        Assert.Equal(0.9f, Cleaner.clean);
        Assert.Equal(1.0f, Cleaner.CleanLevel);
        Assert.Equal(new[] { 3 }, f.GameOvers);
        Assert.Equal(0.9f, shares[^1]);
        Assert.Equal(9, shares.Count);
        f.Cleaner.OnClean -= onClean;
    }

    [Fact]
    public void A_new_level_starts_at_its_own_clean_share_before_its_first_step()
    {
        using var f = PointsLevel(new Vector3(0, 0, 0), new Vector3(3, 0, 0));
        f.Cleaner.ColorVertecis(Vector3.Zero);
        Assert.Equal(0.5f, Cleaner.clean);
        // No step runs between this call and the asserts, so the static values must be renewed by
        // the change of level itself.
        f.Manager.NextStage();
        // All dirty: nothing of the last level's share (and its stars) is left over.
        Assert.Equal(0f, Cleaner.clean);
        Assert.Equal(0.1f, Cleaner.CleanLevel, 5);
        f.Cleaner.ColorVertecis(new Vector3(50, 0, 0));
        Assert.Equal(0f, Cleaner.clean);
    }

    [Fact]
    public void The_current_placement_of_the_object_is_applied_at_every_step()
    {
        using var f = PointsLevel(new Vector3(1, 0, 0), new Vector3(-1, 0, 0));
        var hit = new Vector3(1, 0, 0);
        f.Cleaner.ColorVertecis(hit);
        Assert.Equal(0f, f.Cleaner.colors[0].A);
        Assert.Equal(1f, f.Cleaner.colors[1].A);

        // A half turn about Y takes (-1, 0, 0) to (1, 0, 0), so the same hit now cleans vertex 1.
        // The rotation leaves a small rounding error, hence the tolerance in the assert.
        f.Target.Node.LocalEulerAngles = new Vector3(0, 180, 0); // vertex 1 now sits at +1
        f.Cleaner.ColorVertecis(hit);
        Assert.Equal(0f, f.Cleaner.colors[1].A, 4);

        f.Target.Node.LocalEulerAngles = Vector3.Zero;
        f.Cleaner.colors[0].A = 1;
        f.Target.Node.LocalScale = new Vector3(3, 3, 3); // vertex 0 now at +3: out of reach
        f.Cleaner.ColorVertecis(hit);
        Assert.Equal(1f, f.Cleaner.colors[0].A);
    }

    [Fact]
    public void A_step_uploads_only_the_colours_and_allocates_nothing()
    {
        using var f = new GameFixture();
        var mesh = f.Cleaner.mesh!;
        var geometry = mesh.GeometryVersion;
        var colours = mesh.ColorsVersion;
        // Keeps one-time allocations out of the measurement. It counts as a step too, which makes
        // 1 + 20 = 21 new colour versions below.
        f.Cleaner.ColorVertecis(new Vector3(0, 0, -1)); // warm up
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) f.Cleaner.ColorVertecis(new Vector3(0, 0.05f * i, -1));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(geometry, mesh.GeometryVersion);
        Assert.Equal(colours + 21, mesh.ColorsVersion);
        Assert.Equal(f.Cleaner.colors, mesh.Colors);
    }

    /// <summary>
    /// Three ways to change colours between two steps. Vertices 1 and 2 get 0.1, below the clean
    /// limit of 0.2, and the next step cleans vertex 3, so the share must be 4 of 4. A count
    /// carried on without noticing the writes would give 2 of 4.
    /// </summary>
    [Theory]
    [InlineData("elements written through colors")]
    [InlineData("a new array set through colors")]
    [InlineData("the mesh's array written and marked changed on the mesh")]
    public void Colours_written_from_outside_are_counted_at_the_next_step(string how)
    {
        // Four vertices far apart; the first step cleans vertex 0, so the step has kept the count once.
        using var f = PointsLevel(new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(20, 0, 0), new Vector3(30, 0, 0));
        f.Cleaner.ColorVertecis(Vector3.Zero);
        Assert.Equal(0.25f, Cleaner.clean);

        var mesh = f.Cleaner.mesh!;
        switch (how)
        {
            case "elements written through colors":
                f.Cleaner.colors[1].A = 0.1f;
                f.Cleaner.colors[2].A = 0.1f;
                break;
            case "a new array set through colors":
                var fresh = (Rgba[])mesh.Colors.Clone();
                fresh[1].A = fresh[2].A = 0.1f;
                f.Cleaner.colors = fresh;
                break;
            default:
                mesh.Colors[1].A = mesh.Colors[2].A = 0.1f;
                // The end of the range is exclusive: 1 and 3 cover vertices 1 and 2.
                mesh.MarkColorsChanged(1, 3, alphaOnly: true);
                break;
        }
        f.Cleaner.ColorVertecis(new Vector3(30, 0, 0)); // cleans vertex 3
        Assert.Equal(1f, Cleaner.clean);
        Assert.Equal(f.Cleaner.colors, mesh.Colors);
    }

    /// <summary>
    /// The colours start white, so cleaning toward white moves alpha alone, while a green of 0.5
    /// moves green as well.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(1f, 0.5f, 1f, false)]
    public void A_step_marks_the_vertices_it_reached_and_whether_only_alpha_moved(float r, float g, float b, bool alphaOnly)
    {
        // Vertices 0.3 apart along x, radius 0.5: a hit at 1.35 reaches vertices 3 to 6.
        using var f = PointsLevel(Enumerable.Range(0, 12).Select(i => new Vector3(i * 0.3f, 0, 0)).ToArray());
        var mesh = f.Cleaner.mesh!;
        var saved = Cleaner.CleanColor;
        Cleaner.CleanColor = new Rgba(r, g, b, 0);
        try
        {
            // Takes away the change left from the level's start, so that the next one taken
            // belongs to this step.
            mesh.TakeColorChange();
            f.Cleaner.ColorVertecis(new Vector3(1.35f, 0, 0));
            // Vertices 3 to 6 lie 0.45, 0.15, 0.15 and 0.45 from the hit and vertex 2 lies 0.75
            // away; 7 is the exclusive end.
            Assert.Equal(new ColorChange(3, 7, alphaOnly), mesh.TakeColorChange());
            var version = mesh.ColorsVersion;
            f.Cleaner.ColorVertecis(new Vector3(1.35f, 5, 0)); // reaches nothing: still a new version
            Assert.True(mesh.TakeColorChange().IsEmpty);
            Assert.Equal(version + 1, mesh.ColorsVersion);
        }
        finally
        {
            Cleaner.CleanColor = saved;
        }
    }

    [Fact]
    public void Eight_at_a_time_and_one_at_a_time_clean_the_same_vertices()
    {
        var rng = new Random(5);
        // 1003 is 125 groups of eight and three left over, so both ways of measuring have vertices
        // to do.
        var points = Enumerable.Range(0, 1003).Select(_ => new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1)).ToArray();
        using var f = PointsLevel(points);
        f.Target.Node.LocalEulerAngles = new Vector3(20, 35, 10);
        f.Target.Node.LocalScale = new Vector3(1.2f, 0.9f, 1.1f);
        f.Target.Node.Position = new Vector3(0.1f, -0.2f, 0.3f);
        var hit = new Vector3(0.2f, 0.1f, 0);
        f.Cleaner.ColorVertecis(hit);

        var toWorld = f.Target.Node.ObjectToWorld;
        var expectedClean = 0;
        var touched = 0;
        for (var i = 0; i < points.Length; i++)
        {
            // Works each vertex out singly from its world position, under a rotation, an uneven
            // scale and a shift together, as the reference for the step's result.
            var d = Vector3.Distance(Vector3.Transform(points[i], toWorld), hit);
            var alpha = d < 0.5f ? d / 0.5f : 1f;
            Assert.Equal(alpha, f.Cleaner.colors[i].A, 4);
            if (alpha < 0.2f) expectedClean++;
            if (alpha < 1f) touched++;
        }
        Assert.Equal(expectedClean / (float)points.Length, Cleaner.clean, 3);
        Assert.InRange(touched, 20, 500); // the step reached a fair share of the vertices
    }
}
