/*
 * Checks the scene graph from single nodes up to whole scenes. The first tests cover sibling
 * order, lookup, and how local and world placement follow from parent, rotation and scale. The
 * later ones register scene builders with the host, switch between them and look at what survives
 * and in which frame things happen. A scene change is only requested by Load or LoadInBackground;
 * it takes effect during a Step, so the assertions before and after that call differ on purpose.
 * Nearly every test opens its own runner first, since the objects it creates live in that host.
 */
using System.Numerics;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Host;

public class SceneGraphTests
{
    /// <summary>
    /// Rotations leave small float errors, so positions are compared by distance instead of exact
    /// equality. Raise eps only for large coordinates.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Children_keep_sibling_order_and_it_can_be_changed()
    {
        using var run = new HeadlessRunner();
        var root = new SceneObject("Root");
        var kids = Enumerable.Range(0, 3).Select(i => new SceneObject("K" + i)).ToArray();
        foreach (var k in kids) k.Node.SetParent(root.Node);

        // The order goes from K0 K1 K2 to K2 K0 K1, then K2 K1 K0, and setting index 0 on K1 gives
        // K1 K2 K0. The other children shift to make room, which is why K0 ends at index 2.
        kids[2].Node.SetAsFirstSibling();
        kids[0].Node.SetAsLastSibling();
        kids[1].Node.SiblingIndex = 0;

        Assert.Equal(new[] { "K1", "K2", "K0" }, root.Node.Children.Select(c => c.SceneObject.Name));
        Assert.Equal(2, kids[0].Node.SiblingIndex);
    }

    [Fact]
    public void Find_by_name_tag_and_component_skips_inactive_objects()
    {
        using var run = new HeadlessRunner();
        // Created first and with the same name and tag as b, so a search that ignored the active
        // state could return this one.
        var a = new SceneObject("Thing") { Tag = "Player" };
        a.SetActive(false);
        var b = new SceneObject("Thing") { Tag = "Player" };
        var child = new SceneObject("Deep");
        child.Node.SetParent(b.Node);
        var probe = child.AddComponent<Probe>();

        Assert.Same(b, SceneObject.Find("Thing"));
        Assert.Same(b, SceneObject.FindWithTag("Player"));
        Assert.Same(probe, SceneObject.FindComponent<Probe>());
        // The probe sits on the child, so the search from b has to go down the hierarchy.
        Assert.Same(probe, b.GetComponentInChildren<Probe>());
        Assert.Null(a.GetComponentInChildren<Probe>());
        Assert.Same(child, SceneObject.Find("Deep"));
    }

    [Fact]
    public void World_placement_composes_parent_and_child()
    {
        using var run = new HeadlessRunner();
        var parent = new SceneObject("P");
        parent.Node.LocalPosition = new Vector3(1, 2, 3);
        parent.Node.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Node.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("C");
        child.Node.SetParent(parent.Node, keepWorld: false);
        child.Node.LocalPosition = new Vector3(0, 0, 1);

        // +90° about Y turns +Z toward +X; scale 2 doubles the offset.
        Near(new Vector3(3, 2, 3), child.Node.Position);
        Near(Vector3.UnitX, child.Node.Forward);
        Near(Vector3.Zero, child.Node.InverseTransformPoint(child.Node.Position));
        // The inverse undoes the steps in reverse order: subtracting the parent position leaves
        // (2, 0, 0), turning back by 90° gives (0, 0, 2), and dividing by the scale gives (0, 0,
        // 1).
        Near(new Vector3(0, 0, 1), parent.Node.InverseTransformPoint(new Vector3(3, 2, 3)));
        // A direction is only rotated. With the parent's scale applied its length would be 2.
        Near(new Vector3(1, 0, 0), parent.Node.TransformDirection(Vector3.UnitZ));
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_placement()
    {
        using var run = new HeadlessRunner();
        var parent = new SceneObject("P");
        parent.Node.Position = new Vector3(5, 0, 0);
        parent.Node.LocalEulerAngles = new Vector3(0, 45, 0);

        var kept = new SceneObject("Kept");
        kept.Node.Position = new Vector3(1, 1, 1);
        // Keeping the world placement means the local values are recomputed against the parent,
        // which is moved and turned.
        kept.Node.SetParent(parent.Node, keepWorld: true);
        Near(new Vector3(1, 1, 1), kept.Node.Position);

        var moved = new SceneObject("Moved");
        moved.Node.Position = new Vector3(1, 1, 1);
        // Here the local values stay as they were, so the old world position (1, 1, 1) is now read
        // relative to the parent and the object moves in the world.
        moved.Node.SetParent(parent.Node, keepWorld: false);
        Near(new Vector3(1, 1, 1), moved.Node.LocalPosition);
        Near(parent.Node.TransformPoint(new Vector3(1, 1, 1)), moved.Node.Position);

        // moved is already a child of parent, so this would close a loop in the hierarchy, and it
        // is refused.
        Assert.Throws<InvalidOperationException>(() => parent.Node.SetParent(moved.Node));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 75, 0)]
    [InlineData(0, 0, 120)]
    [InlineData(20, 200, 10)]
    [InlineData(350, 10, 300)]
    public void Euler_degrees_round_trip(float x, float y, float z)
    {
        var q = MathEx.FromEulerDegrees(new Vector3(x, y, z));
        var back = MathEx.FromEulerDegrees(MathEx.ToEulerDegrees(q));
        // Different angle triples can describe one rotation, so quaternions are compared instead
        // of angles. q and -q are the same rotation too, hence the absolute value of the dot
        // product.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{MathEx.ToEulerDegrees(q)}");
    }

    [Fact]
    public void Setting_the_forward_direction_turns_the_node_to_face_it()
    {
        using var run = new HeadlessRunner();
        var o = new SceneObject("O");
        // The hard cases are the nearly vertical direction and the one straight down, where a
        // vertical up vector gives no usable sideways axis. The inputs are not all of unit length,
        // but Forward reads back normalized.
        foreach (var dir in new[] { new Vector3(1, 0, 0), new Vector3(0, 1, 0.01f), new Vector3(-1, -2, 3), new Vector3(0, -1, 0) })
        {
            o.Node.Forward = dir;
            Near(Vector3.Normalize(dir), o.Node.Forward);
        }
    }

    [Fact]
    public void Objects_marked_to_survive_outlive_a_scene_switch()
    {
        using var run = new HeadlessRunner();
        run.Host.Scenes.Add("One", _ => new SceneObject("FromOne"));
        run.Host.Scenes.Add("Two", _ => new SceneObject("FromTwo"));
        run.LoadScene("One");
        // Made while scene One is active, so without the mark below it would go away with that
        // scene.
        var keeper = new SceneObject("Keeper");
        var keeperChild = new SceneObject("KeeperChild");
        keeperChild.Node.SetParent(keeper.Node);
        keeperChild.KeepAcrossSceneLoads(); // marks the whole hierarchy from its root
        var scene1Obj = SceneObject.Find("FromOne")!;

        run.Host.Scenes.Load("Two");
        Assert.False(scene1Obj.IsDestroyed); // the switch happens at the end of the frame
        run.Step();

        Assert.True(scene1Obj.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.NotNull(SceneObject.Find("KeeperChild"));
        Assert.NotNull(SceneObject.Find("FromTwo"));
        Assert.Equal("Two", run.Host.Scenes.ActiveName);
        // Indices follow the order of the Add calls, so the second scene added has index 1.
        Assert.Equal(1, run.Host.Scenes.ActiveIndex);
    }

    [Fact]
    public void A_scene_switched_to_is_set_up_before_the_frame_that_switched_is_shown()
    {
        using var run = new HeadlessRunner();
        var journal = new List<string>();
        run.Host.Scenes.Add("One", _ => new SceneObject("FromOne"));
        // Journal is replaced only after AddComponent returns, yet "p.created" is expected in the
        // new list: during a scene build OnCreated must come after the builder's own assignments.
        run.Host.Scenes.Add("Two", _ => new SceneObject("FromTwo").AddComponent<Probe>().Journal = journal);
        run.LoadScene("One");

        run.Host.Scenes.Load("Two");
        run.Step();
        // The step that switches sets the new objects up as far as their first-frame call but
        // gives them no "p.frame" yet; that comes with the next step.
        Assert.Equal(["p.created", "p.enabled", "p.first"], journal);
        run.Step();
        Assert.Contains("p.frame", journal);
        Assert.Single(journal, j => j == "p.first");
    }

    [Fact]
    public void A_background_scene_load_holds_at_nine_tenths_until_activation_is_allowed()
    {
        using var run = new HeadlessRunner();
        run.Host.Scenes.Add("Menu", _ => new SceneObject("Menu"));
        run.Host.Scenes.Add("Level", _ => new SceneObject("Level"));
        run.LoadScene("Menu");

        var op = run.Host.Scenes.LoadInBackground("Level");
        // Must be cleared before the first step, or the load could activate the scene by itself.
        op.AllowActivation = false;
        var progress = new List<float>();
        for (var i = 0; i < 10; i++)
        {
            run.Step();
            progress.Add(op.Progress);
        }
        // Ten frames pass with activation held back: progress climbs to 0.9 and waits there, and
        // the old scene stays active.
        Assert.All(progress, p => Assert.True(p <= 0.9f));
        Assert.Equal(0.9f, progress[^1]);
        Assert.False(op.IsDone);
        Assert.Equal("Menu", run.Host.Scenes.ActiveName);
        // Equal to its own sorted copy means each value is at least as large as the one before.
        Assert.True(progress.SequenceEqual(progress.OrderBy(p => p)), "progress never goes back");

        op.AllowActivation = true;
        // One step after permission is enough to finish: progress jumps from 0.9 to 1 and Menu's
        // object is gone.
        run.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Level", run.Host.Scenes.ActiveName);
        Assert.NotNull(SceneObject.Find("Level"));
        Assert.Null(SceneObject.Find("Menu"));
    }
}
