using System.Numerics;
using Game;
using Spotless.Content;
using Spotless.Content.Meshes;
using Tarn.Host;
using Tarn.Tests.Game;
using Xunit;

namespace Tarn.Tests.Content;

/// <summary>
/// Every vertex of a level object lies within four fifths of the cleaning radius of a point where the stream
/// lands, for a player holding the pointer anywhere over the object as the turntable goes round: at that
/// distance one cleaning step still takes off a fifth of a vertex's dirt. The landing points come from the
/// game scene itself (its camera, gun, physics and the placed object), not from the rule the meshes are
/// trimmed by.
/// </summary>
public class LevelReachTests
{
    private const float ShareOfRadius = 0.8f;

    private static HeadlessRunner StartLevel(int level)
    {
        var run = new HeadlessRunner(SpotlessContent.Install);
        run.Host.Preferences.SetInt(GameManager.LevelKey, level);
        run.LoadScene(SpotlessContent.GameScene);
        run.Step(2);
        return run;
    }

    /// <summary>The vertices of the level object in play that no landing point comes near enough to.</summary>
    private static List<int> OutOfReach(HeadlessRunner run, Mesh mesh)
    {
        var target = GameManager.Instance.TargetObject!;
        var radius = SceneObject.Find("Player")!.GetComponent<Cleaner>()!.cleaningRadius;
        // The landing points are in the object's own units; the object stands at its own size.
        Assert.Equal(Vector3.One, target.Node.LocalScale);
        return StreamReach.OutOfReach(mesh.Positions, StreamReach.Landings(run.Host), radius * ShareOfRadius);
    }

    [Theory]
    [MemberData(nameof(EveryLevelTests.Levels), MemberType = typeof(EveryLevelTests))]
    public void Every_vertex_is_in_reach_of_the_stream(int level)
    {
        using var run = StartLevel(level);
        var mesh = GameManager.Instance.TargetObject!.GetComponent<MeshHolder>()!.SharedMesh!;
        var far = OutOfReach(run, mesh);
        Assert.True(far.Count == 0, $"{mesh.Name}: {far.Count} of {mesh.VertexCount} vertices out of reach, such as " +
            string.Join(", ", far.Take(4).Select(i => mesh.Positions[i])));
    }

    [Fact]
    public void The_whole_surface_of_a_stool_has_faces_out_of_reach()
    {
        // The untrimmed stool: the cushion's underside and the faces where its parts meet.
        using var run = StartLevel(LevelObjects.All.ToList().FindIndex(d => d.Name == "EuropeanStool") + 1);
        var target = GameManager.Instance.TargetObject!;
        var shape = LevelObjects.Find("EuropeanStool")!.Shape();
        target.GetComponent<MeshHolder>()!.SharedMesh = shape;
        target.GetComponent<MeshCollider>()!.Mesh = shape;
        Assert.True(OutOfReach(run, shape).Count > shape.VertexCount / 50);
    }
}
