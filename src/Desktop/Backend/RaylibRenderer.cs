/*
 * Turns the components of a GameHost into Raylib draw calls, one camera after another. Draw
 * collects and sorts the cameras, picks one light, and has DrawCamera set up the viewport and
 * projection, feed the shaders their per-camera uniforms and draw the renderers and particles.
 * DrawRenderer joins a mesh handle from MeshUploads, a ShaderProgram and a texture in one shared
 * material; MeshUploads reaches back through IMeshBackend to create, recolour and free GpuMesh
 * objects. The passes switch cull face, depth writes and blending on global GL state, so their
 * order matters and what a pass changes must be put back before the next camera. The constructor
 * and Dispose both need Raylib's window to be open, as they load and free GPU objects.
 */
using System.Numerics;
using Raylib_cs;
using Tarn.Host;
using HostMesh = Tarn.Host.Mesh;
using HostMaterial = Tarn.Host.Material;
using HostCamera = Tarn.Host.Camera;
using RlMesh = Raylib_cs.Mesh;
using RlMaterial = Raylib_cs.Material;

namespace Spotless.Desktop.Backend;

/// <summary>
/// Draws the host's scene with Raylib: every active mesh renderer seen by each enabled camera, opaque
/// first, then transparent back to front, then particles as camera-facing quads. The host's space is
/// left-handed (+Z forward); Raylib's is right-handed, so every matrix and point is mirrored in Z on
/// the way out. Meshes are held on the GPU while a live renderer can draw them (see
/// <see cref="MeshUploads{THandle}"/>); of their colours only the changed range is sent. A frame
/// allocates nothing.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable, IMeshBackend<RaylibRenderer.GpuMesh>
{
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    // By the shader's file name; materials name it in any case ("Lit" draws with lit.vs/lit.fs).
    private readonly Dictionary<string, ShaderProgram> _shaders = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Scratch lists kept between frames so that their storage is reused; this one is refilled for
    /// each camera, as the distances depend on where that camera stands.
    /// </summary>
    private readonly List<(MeshRenderer renderer, float depth)> _transparent = new();
    private readonly List<HostCamera> _cameras = new();
    private readonly MeshUploads<GpuMesh> _meshes;
    private readonly RaylibTextures _textures;
    /// <summary>
    /// One material shared by the mesh draws: DrawRenderer overwrites its shader, colour and
    /// texture just before DrawMesh reads them.
    /// </summary>
    private RlMaterial _material;

    public RaylibRenderer(string shaderFolder, RaylibTextures textures)
    {
        _meshes = new MeshUploads<GpuMesh>(this);
        _textures = textures;
        _material = Raylib.LoadMaterialDefault();
        foreach (var vs in Directory.EnumerateFiles(shaderFolder, "*.vs"))
        {
            var name = Path.GetFileNameWithoutExtension(vs);
            var fs = Path.ChangeExtension(vs, ".fs");
            // A vertex shader without a fragment shader of the same name is skipped, so a material
            // naming it falls back to "lit" in DrawRenderer.
            if (!File.Exists(fs)) continue;
            var program = new ShaderProgram(Raylib.LoadShaderFromMemory(File.ReadAllText(vs), File.ReadAllText(fs)));
            _shaders[name] = program;
        }
    }

    /// <summary>How many meshes are held on the GPU.</summary>
    public int HeldMeshCount => _meshes.HeldCount;

    /// <summary>How many vertices the meshes held on the GPU have between them.</summary>
    public long HeldVertexCount => _meshes.HeldVertexCount;

    /// <summary>Draws every camera of the host into the current frame buffer, then frees the meshes nothing draws any more.</summary>
    public void Draw(GameHost host)
    {
        _cameras.Clear();
        var comps = host.AllComponents;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is HostCamera cam && cam.IsActiveAndEnabled) _cameras.Add(cam);
        // Lower depths are drawn first, so a camera of higher depth paints over them. The sort is
        // not stable: cameras of equal depth have no guaranteed order.
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));

        var light = FindLight(host);
        foreach (var cam in _cameras) DrawCamera(host, cam, light);
        // Called once, after the last camera, because a mesh that one camera does not draw may
        // still be wanted by a later one.
        _meshes.EndFrame(host);
    }

    /// <summary>
    /// The first active light in component order lights the whole frame; further lights are
    /// ignored. On null, ShaderProgram.SetFrame uses its built-in light.
    /// </summary>
    private static Light? FindLight(GameHost host)
    {
        var comps = host.AllComponents;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Light l && l.IsActiveAndEnabled) return l;
        return null;
    }

    private void DrawCamera(GameHost host, HostCamera cam, Light? light)
    {
        int sw = host.Screen.Width, sh = host.Screen.Height;
        var vp = cam.Viewport;
        int x = (int)(vp.X * sw), w = (int)(vp.Width * sw), h = (int)(vp.Height * sh);
        // The viewport is in fractions of the screen from the bottom left, while scissoring counts
        // pixels from the top. With sh = 1000, Y = 0.5 and Height = 0.5, the upper half, yTop is
        // 1000 - 1000 = 0.
        int yTop = sh - (int)((vp.Y + vp.Height) * sh);
        // Also keeps h from being zero in the aspect division below.
        if (w <= 0 || h <= 0) return;
        if (cam.ClearsBackground)
        {
            // ClearBackground clears colour and depth together, and the scissor confines both to
            // this camera's rectangle. A camera that does not clear therefore also keeps the depth
            // left by earlier cameras.
            Raylib.BeginScissorMode(x, yTop, w, h);
            Raylib.ClearBackground(ToColor(cam.BackgroundColor));
            Raylib.EndScissorMode();
        }

        var pos = cam.Node.Position;
        var fwd = cam.Node.Forward;
        var up = cam.Node.Up;
        // Camera3D wants a point to look at, not a direction, hence pos + fwd.
        var rlCam = new Camera3D(Flip(pos), Flip(pos + fwd), Flip(up), cam.FieldOfView, CameraProjection.Perspective);

        // GL counts the viewport from the bottom, so yTop is turned back: for the upper half of a
        // 1000-pixel screen, 1000 - 0 - 500 = 500.
        Rlgl.Viewport(x, sh - yTop - h, w, h);
        Raylib.BeginMode3D(rlCam);
        // BeginMode3D sets the projection for the whole window; redo it for this viewport's aspect.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        // Half the height of the near plane; the field of view is vertical and in degrees. With
        // near 0.1 and 60 degrees, top is about 0.058, and a viewport twice as wide as high gets a
        // right of about 0.115.
        var top = cam.NearPlane * MathF.Tan(cam.FieldOfView * 0.5f * MathEx.Deg2Rad);
        var right = top * w / h;
        Rlgl.Frustum(-right, right, -top, top, cam.NearPlane, cam.FarPlane);
        Rlgl.MatrixMode(MatrixMode.ModelView);

        // Repeated for each camera because the view position changes; uniforms stay in the shader
        // program until the next set.
        foreach (var program in _shaders.Values) program.SetFrame(light, Flip(pos));
        // The mirror keeps the picture, so fronts stay clockwise on screen: cull the counter-clockwise side.
        Rlgl.SetCullFace(0);

        _transparent.Clear();
        var comps = host.AllComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not MeshRenderer r || !r.IsActiveAndEnabled || r.Material == null) continue;
            if (!cam.SeesLayer(r.SceneObject.Layer)) continue;
            if (r.Material.Transparent)
            {
                // The squared distance sorts just like the distance and saves a square root. It is
                // measured to the node's position, not to the nearest surface.
                var d = Vector3.DistanceSquared(r.Node.Position, pos);
                _transparent.Add((r, d));
                continue;
            }
            DrawRenderer(r);
        }
        if (_transparent.Count > 0)
        {
            // SortOrder wins over distance; within one order the farther comes first. Squared
            // distances 4 and 9 at order 0 and 100 at order 1 are drawn as 9, 4, 100.
            _transparent.Sort(static (a, b) =>
                a.renderer.SortOrder != b.renderer.SortOrder ? a.renderer.SortOrder.CompareTo(b.renderer.SortOrder) : b.depth.CompareTo(a.depth));
            // Transparent surfaces are still tested against the opaque depth but write none, so
            // they cannot hide one another or the particles drawn later.
            Rlgl.DisableDepthMask();
            Raylib.BeginBlendMode(BlendMode.Alpha);
            foreach (var (r, _) in _transparent) DrawRenderer(r);
            Raylib.EndBlendMode();
            Rlgl.EnableDepthMask();
        }
        DrawParticles(host, cam);
        Raylib.EndMode3D();
        // Back to culling back faces, Raylib's default, and to the full-window viewport, so that
        // later drawing does not inherit this camera's state.
        Rlgl.SetCullFace(1);
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var holder = r.SceneObject.GetComponent<MeshHolder>();
        var mesh = holder?.SharedMesh;
        // Nothing is drawn for a missing or empty mesh, or when no GPU handle can be had, as when
        // TryUpload refuses the mesh.
        if (mesh == null || mesh.VertexCount == 0 || !_meshes.TryGet(mesh, out var gpu)) return;

        var mat = r.Material!;
        // An unknown shader name falls back to "lit"; if that is not loaded either, the renderer
        // is skipped.
        if (!_shaders.TryGetValue(mat.ShaderName, out var program) && !_shaders.TryGetValue("lit", out program))
            return;
        program.SetMaterial(mat);
        _material.Shader = program.Shader;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToColor(mat.Color);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.MainTex != null ? _textures.Get(mat.MainTex) : _textures.White;
        // Vertices are uploaded unmirrored, so the mirror is applied here, after the object's own
        // transform: a world point (1, 2, 3) ends at (1, 2, -3). The transpose turns the
        // row-vector layout of System.Numerics into the column-vector layout Raylib expects.
        var model = Matrix4x4.Transpose(r.Node.ObjectToWorld * MirrorZ);
        Raylib.DrawMesh(gpu.Mesh, _material, model);
    }

    /// <summary>
    /// Every live particle seen by the camera as a quad facing it, tested against the depth of what is
    /// already drawn but not writing it, blended by alpha or added, with its effect's texture.
    /// </summary>
    private void DrawParticles(GameHost host, HostCamera cam)
    {
        const int chunk = 1024; // quads per batch check, well inside Raylib's default batch
        var right = Flip(cam.Node.Right);
        var up = Flip(cam.Node.Up);
        var started = false;
        var comps = host.AllComponents;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ParticleEffect fx || !fx.IsActiveAndEnabled || fx.ParticleCount == 0) continue;
            if (!cam.SeesLayer(fx.SceneObject.Layer)) continue;
            if (!started)
            {
                // Quads are queued and take the GL state in force when the batch is sent, so what
                // is already queued must go out before the state changes.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                started = true;
            }
            Raylib.BeginBlendMode(fx.Additive ? BlendMode.Additive : BlendMode.Alpha);
            var texture = _textures.Get(fx.Texture ?? ParticleEffect.DefaultTexture).Id;
            var local = fx.SimulationSpace == ParticleSpace.Local;
            var toWorld = local ? fx.ParticleToWorld : Matrix4x4.Identity;
            var particles = fx.Particles;
            for (var start = 0; start < particles.Length; start += chunk)
            {
                var end = Math.Min(particles.Length, start + chunk);
                // Must come before Begin: it sends the batch if these quads, four vertices each,
                // would not fit in what is left of it.
                Rlgl.CheckRenderBatchLimit((end - start) * 4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                for (var k = start; k < end; k++)
                {
                    ref readonly var p = ref particles[k];
                    var at = Flip(local ? Vector3.Transform(p.Position, toWorld) : p.Position);
                    var (sin, cos) = MathF.SinCos(p.Rotation * MathEx.Deg2Rad);
                    var half = p.Size * 0.5f;
                    // The camera's axes turned by the particle's rotation and scaled to half its
                    // size. At 90 degrees and size 2, ax becomes up and ay becomes minus right, a
                    // quarter turn counter-clockwise on screen.
                    var ax = (right * cos + up * sin) * half;
                    var ay = (up * cos - right * sin) * half;
                    var c = ToColor(p.Color);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Corner(at - ax - ay, 0, 0);
                    Corner(at + ax - ay, 1, 0);
                    Corner(at + ax + ay, 1, 1);
                    Corner(at - ax + ay, 0, 1);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            Raylib.EndBlendMode();
        }
        if (!started) return;
        // Sends the remaining quads while depth writes and culling are still off. Depth writes
        // must then come back on, because GL's depth clear obeys the same mask and the next
        // camera's clear would otherwise leave old depth behind.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Corner(Vector3 v, float u, float w)
    {
        // The vertex call captures the current texture coordinate, so this must come first; the
        // colour set before the four corners is captured the same way.
        Rlgl.TexCoord2f(u, w);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    bool IMeshBackend<GpuMesh>.TryUpload(HostMesh mesh, out GpuMesh handle)
    {
        // Indices are sent as 16-bit numbers, 0 to 65535, which can address 65536 vertices. On
        // refusal the handle is null and must not be used.
        if (mesh.VertexCount > ushort.MaxValue + 1)
        {
            Log.Error($"Mesh '{mesh.Name}' has {mesh.VertexCount} vertices; at most 65536 can be drawn.");
            handle = null!;
            return false;
        }
        handle = new GpuMesh(mesh);
        return true;
    }

    void IMeshBackend<GpuMesh>.UpdateColors(GpuMesh handle, HostMesh mesh, ColorChange change) =>
        handle.UploadColors(mesh, change);

    /// <summary>
    /// Frees the GPU buffers and also Raylib's own vertex arrays, so the handle must not be drawn
    /// or recoloured afterwards.
    /// </summary>
    void IMeshBackend<GpuMesh>.Unload(GpuMesh handle) => Raylib.UnloadMesh(handle.Mesh);

    /// <summary>
    /// Does for points and directions what MirrorZ does for matrices; applying it twice gives the
    /// input back.
    /// </summary>
    internal static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);

    internal static Color ToColor(Rgba c) => new(
        ColorPacking.ToByte(c.R), ColorPacking.ToByte(c.G), ColorPacking.ToByte(c.B), ColorPacking.ToByte(c.A));

    /// <summary>
    /// Frees meshes and shaders only; the RaylibTextures passed to the constructor is not released
    /// here.
    /// </summary>
    public void Dispose()
    {
        _meshes.Dispose();
        foreach (var s in _shaders.Values) Raylib.UnloadShader(s.Shader);
    }

    /// <summary>
    /// A mesh uploaded to the GPU. Raylib's own copy of the colours (RGBA8, in the mesh) is the kept
    /// buffer: a colour change is converted into it and only its changed bytes are sent.
    /// </summary>
    internal sealed class GpuMesh
    {
        /// <summary>
        /// A field rather than a property because UploadMesh takes it by reference and writes the
        /// GPU buffer ids into it.
        /// </summary>
        public RlMesh Mesh;

        public GpuMesh(HostMesh m)
        {
            var n = m.VertexCount;
            Mesh = new RlMesh(n, m.TriangleCount);
            Mesh.AllocVertices();
            Mesh.AllocNormals();
            Mesh.AllocTexCoords();
            Mesh.AllocColors();
            Mesh.AllocIndices();
            var verts = Mesh.VerticesAs<Vector3>();
            var normals = Mesh.NormalsAs<Vector3>();
            var uvs = Mesh.TexCoordsAs<Vector2>();
            for (var i = 0; i < n; i++)
            {
                verts[i] = m.Positions[i];
                // Normals, texture coordinates and colours count only when there is exactly one
                // per vertex; otherwise the mesh gets upward normals, zero coordinates and opaque
                // white.
                normals[i] = m.Normals.Length == n ? m.Normals[i] : Vector3.UnitY;
                uvs[i] = m.Uvs.Length == n ? m.Uvs[i] : Vector2.Zero;
            }
            var idx = Mesh.IndicesAs<ushort>();
            // The vertex limit in TryUpload is what lets the index of any vertex fit in a ushort.
            for (var i = 0; i < m.Triangles.Length; i++) idx[i] = (ushort)m.Triangles[i];
            var colors = Mesh.ColorsAs<byte>();
            if (m.Colors.Length == n) ColorPacking.Pack(m.Colors, colors);
            else colors.Fill(255);
            // True asks for dynamic buffers, as UploadColors may rewrite the colours later.
            Raylib.UploadMesh(ref Mesh, true);
        }

        public void UploadColors(HostMesh m, ColorChange change)
        {
            // The range is cut to the colours the mesh has and the vertices uploaded; if nothing
            // remains, nothing is sent. For First 10, End 20 and 15 colours, end is 15: bytes 40
            // to 60 are rewritten, and 20 bytes are sent at offset 40.
            var end = Math.Min(change.End, Math.Min(m.Colors.Length, Mesh.VertexCount));
            if (end <= change.First) return;
            var first = change.First;
            var bytes = Mesh.ColorsAs<byte>()[(first * 4)..(end * 4)];
            var colors = m.Colors.AsSpan(first, end - first);
            if (change.AlphaOnly) ColorPacking.PackAlpha(colors, bytes);
            else ColorPacking.Pack(colors, bytes);
            // Buffer 3 is the colour buffer in Raylib's mesh layout. The same byte offset applies
            // to the kept copy and to the GPU buffer, and all four bytes of a colour are sent even
            // when only alpha changed.
            Raylib.UpdateMeshBuffer(Mesh, 3, Mesh.Colors + first * 4, (end - first) * 4, first * 4);
        }
    }

    /// <summary>A loaded shader and the uniform locations the renderer sets.</summary>
    private sealed class ShaderProgram
    {
        public readonly Shader Shader;
        private readonly int _lightDir, _lightColor, _ambient, _viewPos, _time;
        /// <summary>
        /// Locations by the material's own names. A name the shader lacks is kept too, as -1, so it
        /// is looked up only once.
        /// </summary>
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public ShaderProgram(Shader shader)
        {
            Shader = shader;
            _lightDir = Raylib.GetShaderLocation(shader, "lightDir");
            _lightColor = Raylib.GetShaderLocation(shader, "lightColor");
            _ambient = Raylib.GetShaderLocation(shader, "ambient");
            _viewPos = Raylib.GetShaderLocation(shader, "viewPos");
            _time = Raylib.GetShaderLocation(shader, "time");
        }

        /// <summary>
        /// viewPos must already be mirrored, as DrawCamera passes it. Without a light, a fixed
        /// slanting direction, already in Raylib's space, is used with white light and a grey
        /// ambient of 0.35.
        /// </summary>
        public void SetFrame(Light? light, Vector3 viewPos)
        {
            var dir = light != null ? Flip(light.Node.Forward) : Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
            var col = light != null ? new Vector3(light.Color.R, light.Color.G, light.Color.B) * light.Intensity : Vector3.One;
            var amb = light != null ? new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B) : new Vector3(0.35f);
            Set(_lightDir, dir);
            Set(_lightColor, col);
            Set(_ambient, amb);
            Set(_viewPos, viewPos);
            if (_time >= 0) Raylib.SetShaderValue(Shader, _time, (float)Raylib.GetTime(), ShaderUniformDataType.Float);
        }

        /// <summary>Passes the material's named floats and vectors to uniforms of the same name.</summary>
        public void SetMaterial(HostMaterial m)
        {
            var floats = m.EnumerateFloats();
            while (floats.MoveNext())
            {
                var loc = Location(floats.Current.Key);
                if (loc >= 0) Raylib.SetShaderValue(Shader, loc, floats.Current.Value, ShaderUniformDataType.Float);
            }
            var vectors = m.EnumerateVectors();
            while (vectors.MoveNext())
            {
                var loc = Location(vectors.Current.Key);
                if (loc >= 0) Raylib.SetShaderValue(Shader, loc, vectors.Current.Value, ShaderUniformDataType.Vec4);
            }
            var colors = m.EnumerateColors();
            while (colors.MoveNext())
            {
                // The main colour reaches the shader as the albedo map's colour, set in
                // DrawRenderer.
                if (colors.Current.Key == HostMaterial.MainColor) continue;
                var loc = Location(colors.Current.Key);
                if (loc >= 0) Raylib.SetShaderValue(Shader, loc, colors.Current.Value.ToVector4(), ShaderUniformDataType.Vec4);
            }
        }

        private int Location(string name)
        {
            if (!_locations.TryGetValue(name, out var loc))
                _locations[name] = loc = Raylib.GetShaderLocation(Shader, name.TrimStart('_'));
            return loc;
        }

        private void Set(int loc, Vector3 v)
        {
            // A negative location means the shader has no such uniform, so shaders may leave out
            // those they do not use.
            if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        }
    }
}
