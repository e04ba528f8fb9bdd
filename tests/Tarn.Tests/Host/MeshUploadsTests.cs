/*
 * Checks when mesh data is uploaded, updated and freed, by running MeshUploads against a fake
 * backend that keeps its own bytes and a record of each call. Stage ties a headless host, the fake
 * and the bookkeeping together; its draw asks TryGet for the mesh of each active renderer and then
 * calls EndFrame with the host. A test edits a mesh, marks the change, draws, and then compares
 * the recorded uploads, updates and unload flags. An edit to the colour array has to be marked
 * before the draw that is meant to send it.
 */
using System.Diagnostics;
using System.Numerics;
using Game;
using Spotless.Content;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Host;

/// <summary>When the render backend uploads, updates and frees the GPU side of meshes.</summary>
public class MeshUploadsTests
{
    /// <summary>
    /// A stand-in GPU: every upload keeps its own RGBA8 colours, and a colour update writes only the range
    /// (and channels) it is given, so stale bytes show when a range was too small.
    /// </summary>
    private sealed class FakeGpu : IMeshBackend<FakeGpu.Buffer>
    {
        public sealed class Buffer(Mesh mesh)
        {
            public readonly Mesh Mesh = mesh;
            /// <summary>
            /// Four bytes per vertex, sized once at upload, so geometry with another vertex count
            /// needs a new buffer.
            /// </summary>
            public readonly byte[] Bytes = new byte[mesh.VertexCount * 4];
            public bool Unloaded;
        }

        public readonly List<Buffer> Uploads = new(64);
        /// <summary>
        /// The capacity is well above the 200 updates the allocation test records, so that adding
        /// to the list there does not grow it and spoil the measurement.
        /// </summary>
        public readonly List<ColorChange> Updates = new(4096);
        /// <summary>Meshes with this name cannot be uploaded.</summary>
        public string Refused = "";
        /// <summary>
        /// Raised before the refusal check, so refused attempts count too, unlike in Uploads.
        /// </summary>
        public int UploadCalls;

        public int LiveCount => Uploads.Count(b => !b.Unloaded);

        public bool TryUpload(Mesh mesh, out Buffer handle)
        {
            UploadCalls++;
            handle = null!;
            if (mesh.Name == Refused) return false;
            handle = new Buffer(mesh);
            ColorPacking.Pack(mesh.Colors, handle.Bytes);
            Uploads.Add(handle);
            return true;
        }

        public void UpdateColors(Buffer handle, Mesh mesh, ColorChange change)
        {
            // The fake fails the test itself when an update reaches a freed buffer or comes with a
            // mesh other than the one uploaded into it.
            Assert.False(handle.Unloaded);
            Assert.Same(handle.Mesh, mesh);
            Updates.Add(change);
            // AsSpan throws on a range past the array, so marks have to be clamped before they get
            // here: 60 to 99 on 64 vertices must arrive as 60 to 64.
            var colors = mesh.Colors.AsSpan(change.First, change.Count);
            var bytes = handle.Bytes.AsSpan(change.First * 4, change.Count * 4);
            if (change.AlphaOnly) ColorPacking.PackAlpha(colors, bytes);
            else ColorPacking.Pack(colors, bytes);
        }

        public void Unload(Buffer handle)
        {
            // Catches a buffer being freed twice.
            Assert.False(handle.Unloaded);
            handle.Unloaded = true;
        }
    }

    /// <summary>
    /// Builds a zigzag strip of vertices - 2 triangles, so it needs at least two vertices. Red is i
    /// / vertices and thus differs from vertex to vertex, which makes bytes written at a wrong
    /// offset show up in a comparison.
    /// </summary>
    private static Mesh Strip(int vertices, string name = "Strip")
    {
        var positions = Enumerable.Range(0, vertices).Select(i => new Vector3(i, i % 2, 0)).ToArray();
        var triangles = Enumerable.Range(0, vertices - 2).SelectMany(i => new[] { i, i + 1, i + 2 }).ToArray();
        var colors = Enumerable.Range(0, vertices).Select(i => new Rgba(i / (float)vertices, 0.5f, 1f, 1f)).ToArray();
        var mesh = new Mesh(name);
        mesh.SetGeometry(positions, triangles, colors: colors);
        return mesh;
    }

    /// <summary>
    /// Makes an object with the two components DrawFrame looks for. It takes no host, so tests
    /// create their Stage before calling it.
    /// </summary>
    private static MeshRenderer Drawn(Mesh mesh, string name = "Drawn")
    {
        var obj = new SceneObject(name);
        obj.AddComponent<MeshHolder>().SharedMesh = mesh;
        var r = obj.AddComponent<MeshRenderer>();
        r.Material = new Material("M");
        return r;
    }

    /// <summary>A headless host, the stand-in GPU and the bookkeeping between them.</summary>
    private sealed class Stage : IDisposable
    {
        public readonly HeadlessRunner Run;
        public readonly FakeGpu Gpu;
        public readonly MeshUploads<FakeGpu.Buffer> Uploads;

        public Stage(FakeGpu? gpu = null, Action<GameHost>? content = null)
        {
            Run = new HeadlessRunner(content);
            Gpu = gpu ?? new FakeGpu();
            Uploads = new MeshUploads<FakeGpu.Buffer>(Gpu);
        }

        /// <summary>The backend's part of a frame, after the host's.</summary>
        public void Draw() => DrawFrame(Run.Host, Uploads);

        /// <summary>A frame of the host, then the backend's.</summary>
        public void Frame()
        {
            Run.Step();
            Draw();
        }

        public void Dispose()
        {
            Uploads.Dispose();
            Run.Dispose();
        }
    }

    /// <summary>One frame of the backend: every active renderer's mesh drawn, then the frame ended.</summary>
    private static void DrawFrame<T>(GameHost host, MeshUploads<T> uploads)
    {
        // Indexed rather than enumerated, because the allocation test measures this path and must
        // find nothing allocated.
        var comps = host.AllComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            // An inactive object or disabled renderer is not asked for here, yet its mesh may stay
            // held.
            if (comps[i] is not MeshRenderer { IsActiveAndEnabled: true } r) continue;
            var mesh = r.SceneObject.GetComponent<MeshHolder>()?.SharedMesh;
            if (mesh != null) uploads.TryGet(mesh, out _);
        }
        // Comes after the whole loop, when each mesh drawn in this frame has been asked for.
        uploads.EndFrame(host);
    }

    /// <summary>
    /// Packs all four channels of all current colours and compares them with the buffer. A range
    /// that was too short, or an alpha-only update after red changed, leaves a differing byte.
    /// </summary>
    private static void AssertGpuShowsTheMesh(FakeGpu.Buffer buffer)
    {
        var expected = new byte[buffer.Bytes.Length];
        ColorPacking.Pack(buffer.Mesh.Colors, expected);
        Assert.Equal(expected, buffer.Bytes);
    }

    // Marks as (first, end, alpha only); every marked vertex really changes (only its alpha when so marked).
    public static TheoryData<(int first, int end, bool alphaOnly)[], ColorChange?> Marks => new()
    {
        { [(10, 20, true)], new ColorChange(10, 20, true) },
        { [(10, 20, true), (40, 50, true)], new ColorChange(10, 50, true) },
        { [(40, 50, true), (10, 20, false)], new ColorChange(10, 50, false) },
        { [(60, 99, true)], new ColorChange(60, 64, true) },
        { [(30, 30, true)], null },
        { [], null },
    };

    /// <summary>
    /// Marks made between two draws merge into one range from the lowest start to the highest end,
    /// and it is alpha-only just when each mark was: 10 to 20 and 40 to 50 give 10 to 50. An empty
    /// mark, such as 30 to 30, sends nothing.
    /// </summary>
    [Theory, MemberData(nameof(Marks))]
    public void A_mesh_is_uploaded_once_and_then_sent_only_the_colours_marked_since(
        (int first, int end, bool alphaOnly)[] marks, ColorChange? expected)
    {
        using var stage = new Stage();
        var mesh = Strip(64);
        Drawn(mesh);
        stage.Draw();

        foreach (var (first, end, alphaOnly) in marks)
        {
            // The writes stop at the last vertex, while the mark below keeps its end of 99, so
            // that clamping is left to the code under test.
            for (var i = first; i < Math.Min(end, mesh.VertexCount); i++)
            {
                ref var c = ref mesh.Colors[i];
                c.A = 0.25f;
                // Green starts at 0.5 in Strip, so 0.75 is a real change at each vertex; sending
                // only alpha would then fail the byte comparison.
                if (!alphaOnly) c.R = c.G = 0.75f;
            }
            mesh.MarkColorsChanged(first, end, alphaOnly);
        }
        stage.Draw();
        // A second draw with no new marks must add no update, which shows that the first one used
        // the marks up.
        stage.Draw();

        Assert.Single(stage.Gpu.Uploads);
        Assert.Equal(expected is { } e ? new List<ColorChange> { e } : [], stage.Gpu.Updates);
        AssertGpuShowsTheMesh(stage.Gpu.Uploads[0]);
        Assert.Equal((1, 64L), (stage.Uploads.HeldCount, stage.Uploads.HeldVertexCount));
    }

    /// <summary>
    /// An upload packs every current colour, so a mark still waiting from before SetGeometry has
    /// nothing left to send.
    /// </summary>
    [Fact]
    public void New_geometry_is_uploaded_anew_and_the_colours_marked_before_it_are_not_sent_again()
    {
        using var stage = new Stage();
        var mesh = Strip(64);
        Drawn(mesh);
        stage.Draw();

        mesh.MarkColorsChanged(0, 8, alphaOnly: true);
        // Serves only as a source of arrays. No renderer holds it, so the two uploads expected
        // below are both of the first mesh.
        var bigger = Strip(100);
        mesh.SetGeometry(bigger.Positions, bigger.Triangles, colors: bigger.Colors);
        stage.Draw();
        stage.Draw();

        var gpu = stage.Gpu;
        Assert.Equal(2, gpu.Uploads.Count);
        Assert.True(gpu.Uploads[0].Unloaded);
        Assert.False(gpu.Uploads[1].Unloaded);
        Assert.Empty(gpu.Updates);
        // 100 and not 164: the vertices of the replaced buffer must leave the total.
        Assert.Equal((1, 100L), (stage.Uploads.HeldCount, stage.Uploads.HeldVertexCount));
    }

    [Fact]
    public void A_mesh_the_backend_refuses_is_asked_for_once_per_geometry()
    {
        using var stage = new Stage(new FakeGpu { Refused = "Huge" });
        var mesh = Strip(64, "Huge");
        Drawn(mesh);
        for (var i = 0; i < 5; i++)
        {
            // A colour mark in each frame shows that colour changes alone do not lead to another
            // upload attempt.
            mesh.MarkColorsChanged(0, 4, alphaOnly: true);
            stage.Draw();
        }
        Assert.Equal(1, stage.Gpu.UploadCalls);
        // This lookup must not reach the backend either: the total of 2 further down leaves room
        // for one call from the loop and one after the geometry change.
        Assert.False(stage.Uploads.TryGet(mesh, out _));

        stage.Gpu.Refused = "";
        // New geometry is what allows the mesh to be offered again after a refusal.
        mesh.MarkGeometryChanged();
        Assert.True(stage.Uploads.TryGet(mesh, out _));
        Assert.Equal(2, stage.Gpu.UploadCalls);
        // The marks of the five refused frames are dropped, as the upload carried all colours.
        Assert.Empty(stage.Gpu.Updates);
        Assert.Equal(1, stage.Uploads.HeldCount);
    }

    /// <summary>
    /// The first four leave no renderer holding the mesh; the last two only hide a renderer that
    /// could draw it again, so the buffer is kept.
    /// </summary>
    public enum Change { DestroyObject, DestroyRenderer, OtherMesh, OwnInstance, Deactivate, DisableRenderer }

    [Theory]
    [InlineData(Change.DestroyObject, true)]
    [InlineData(Change.DestroyRenderer, true)]
    [InlineData(Change.OtherMesh, true)]
    [InlineData(Change.OwnInstance, true)]
    [InlineData(Change.Deactivate, false)]
    [InlineData(Change.DisableRenderer, false)]
    public void A_mesh_is_freed_the_frame_nothing_can_draw_it_any_more(Change change, bool freed)
    {
        using var stage = new Stage();
        var mesh = Strip(64);
        var r = Drawn(mesh);
        var holder = r.GetComponent<MeshHolder>()!;
        stage.Frame();
        var first = stage.Gpu.Uploads[0];

        switch (change)
        {
            case Change.DestroyObject: SceneObject.Destroy(r.SceneObject); break;
            case Change.DestroyRenderer: r.Destroy(); break;
            case Change.OtherMesh: holder.SharedMesh = Strip(32, "Other"); break;
            // Read for its side effect: the getter gives the holder a mesh of its own, after which
            // the shared one is no longer held.
            case Change.OwnInstance: _ = holder.Mesh; break;
            case Change.Deactivate: r.SceneObject.SetActive(false); break;
            case Change.DisableRenderer: r.Enabled = false; break;
        }
        stage.Frame();

        Assert.Equal(freed, first.Unloaded);
        var replaced = change is Change.OtherMesh or Change.OwnInstance;
        // One mesh is held when another took its place or when the first was kept; after either
        // destroy there is none.
        Assert.Equal(replaced || !freed ? 1 : 0, stage.Uploads.HeldCount);
        Assert.Equal(stage.Uploads.HeldCount, stage.Gpu.LiveCount);
        if (freed)
        {
            // The mesh must drop its link to the backend along with the buffer.
            Assert.Null(mesh.BackendData);
            return;
        }

        // Held while not drawn; colours marked meanwhile are sent once it is drawn again, without a new upload.
        for (var i = 0; i < 30; i++) stage.Frame();
        mesh.Colors[3].A = 0;
        mesh.MarkColorsChanged(3, 4, alphaOnly: true);
        // Still hidden, so the mark has to wait and no update may be recorded.
        stage.Draw();
        Assert.Empty(stage.Gpu.Updates);
        // Both switches are set so that the same lines serve both cases; one of them is already
        // on.
        r.SceneObject.SetActive(true);
        r.Enabled = true;
        stage.Draw();
        Assert.Single(stage.Gpu.Uploads);
        Assert.Equal([new ColorChange(3, 4, true)], stage.Gpu.Updates);
        AssertGpuShowsTheMesh(first);
    }

    [Fact]
    public void A_mesh_drawn_by_two_backends_shows_its_colours_right_in_both()
    {
        using var stage = new Stage();
        var mesh = Strip(64);
        Drawn(mesh);
        var other = new FakeGpu();
        using var otherUploads = new MeshUploads<FakeGpu.Buffer>(other);
        // A fixed seed gives the same ranges on each run.
        var rng = new Random(7);
        for (var frame = 0; frame < 40; frame++)
        {
            var first = rng.Next(64);
            // Lengths run from 1 to 7, which is why the first backend's updates are checked to be
            // shorter than 8. The end can reach 70, past the 64 vertices.
            var end = first + rng.Next(1, 8);
            for (var i = first; i < Math.Min(end, 64); i++) mesh.Colors[i].A = rng.NextSingle();
            mesh.MarkColorsChanged(first, end, alphaOnly: true);
            // Each draws on its own frames: one every frame, the other every third.
            stage.Draw();
            if (frame % 3 == 0) DrawFrame(stage.Run.Host, otherUploads);
        }
        // Brings the second backend up to date with the last marks, whichever frame the loop ended
        // on.
        DrawFrame(stage.Run.Host, otherUploads);

        // Single also asserts that there was just one upload.
        AssertGpuShowsTheMesh(stage.Gpu.Uploads.Single());
        AssertGpuShowsTheMesh(other.Uploads.Single());
        // The first takes the marked ranges; the second, which cannot, sends every colour.
        Assert.All(stage.Gpu.Updates, c => Assert.True(c.Count < 8));
        Assert.All(other.Updates, c => Assert.Equal(new ColorChange(0, 64, false), c));
    }

    [Fact]
    public void Frames_of_draws_and_colour_updates_allocate_nothing()
    {
        using var stage = new Stage();
        var meshes = Enumerable.Range(0, 5).Select(i => Strip(200, "M" + i)).ToArray();
        foreach (var m in meshes) Drawn(m);
        var hidden = Drawn(Strip(50, "Hidden"));
        // Uploads all six meshes before measuring. The hidden one is then switched off, so the
        // measured frames also cover a mesh that is held but not drawn.
        stage.Frame();
        hidden.SceneObject.SetActive(false);
        stage.Draw();

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 200; frame++)
        {
            // One mesh is marked per frame, which makes 200 updates in 200 frames. The highest end
            // is 149 + 40 = 189, within the 200 vertices, and full and alpha-only updates
            // alternate.
            meshes[frame % 5].MarkColorsChanged(frame % 150, frame % 150 + 40, alphaOnly: frame % 2 == 0);
            stage.Draw();
        }
        // The difference is taken before Assert.Equal runs, so what the assertion allocates is not
        // counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(200, stage.Gpu.Updates.Count);
        Assert.Equal(6, stage.Uploads.HeldCount);
    }

    [Fact]
    public void Over_ten_levels_only_the_meshes_of_live_renderers_are_held()
    {
        using var stage = new Stage(content: SpotlessContent.Install);
        var (run, gpu, uploads) = (stage.Run, stage.Gpu, stage.Uploads);
        run.LoadScene(SpotlessContent.GameScene);
        // Compares meshes by identity, so two with equal content count as two.
        var drawnEver = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);

        void Frame()
        {
            stage.Frame();
            foreach (var b in gpu.Uploads) drawnEver.Add(b.Mesh);
        }

        // Every mesh that some renderer drew once and a live renderer still holds, as (count, vertices).
        (int, long) Expected()
        {
            // A set, because a mesh shared by several renderers is held once. Renderers only need
            // to be undestroyed, not active, to keep theirs.
            var held = new HashSet<Mesh>(ReferenceEqualityComparer.Instance);
            foreach (var c in run.Host.AllComponents)
                if (c is MeshRenderer { IsDestroyed: false } r && r.GetComponent<MeshHolder>()?.SharedMesh is { } m && drawnEver.Contains(m))
                    held.Add(m);
            return (held.Count, held.Sum(m => (long)m.VertexCount));
        }

        for (var i = 0; i < 5; i++) Frame();
        var perLevel = new List<int>();
        for (var level = 0; level < 10; level++)
        {
            var old = GameManager.Instance.TargetObject;
            GameManager.Instance.NextStage();
            // The next object may still be in the making on a worker thread: frames go on meanwhile.
            var clock = Stopwatch.StartNew();
            while (ReferenceEquals(GameManager.Instance.TargetObject, old) && clock.Elapsed < TimeSpan.FromMinutes(1)) Frame();
            // Tells a real change of object from a loop that ran out its minute.
            Assert.NotSame(old, GameManager.Instance.TargetObject);
            // Gives the new object time to be drawn and the old one's meshes time to be freed
            // before counting.
            for (var i = 0; i < 3; i++) Frame();

            var (count, vertices) = Expected();
            Assert.Equal((count, vertices), (uploads.HeldCount, uploads.HeldVertexCount));
            Assert.Equal(count, gpu.LiveCount);
            perLevel.Add(uploads.HeldCount);
        }
        Assert.Empty(run.Errors);
        // Later levels may hold no more than the first, so a mesh leaked at each level would show.
        Assert.True(perLevel.Max() <= perLevel[0], $"held per level: {string.Join(", ", perLevel)}");
        // The meshes held at the first level were each uploaded, and each of the nine levels after
        // it must add at least one more.
        Assert.True(gpu.Uploads.Count >= perLevel[0] + 9, "every level's object was uploaded");
    }
}
