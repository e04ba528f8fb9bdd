using System.Numerics;
using Raylib_cs;
using Tarn.Host;
using HostMaterial = Tarn.Host.Material;

namespace Spotless.Desktop.Backend;

/// <summary>
/// Draws the host's UI after the 3D pass: the frame's draw list (every canvas back to front, already in
/// screen pixels) as textured triangles and glyphs through Raylib's batch, with clip rectangles as
/// scissors. Buffers live in the draw list, so a frame allocates nothing here.
/// </summary>
internal sealed class RaylibUi : IDisposable
{
    private const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private readonly RaylibTextures _textures;
    private readonly RaylibFonts _fonts;
    private readonly Shader _grey;

    public RaylibUi(GameHost host, RaylibTextures textures)
    {
        _textures = textures;
        _fonts = new RaylibFonts(host.Log, host.Resources.ResourcesFolder);
        host.Ui.TextMeasurer = _fonts;
        _grey = Raylib.LoadShaderFromMemory(null, GreyFragment);
    }

    public void Draw(GameHost host)
    {
        var list = host.Ui.BuildDrawList();
        // Texts met characters that are not in the atlases yet: load them and lay out again, this frame.
        if (_fonts.LoadPending()) list = host.Ui.BuildDrawList();

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        var screenH = list.ScreenHeight;
        var clipped = false;
        UiRect clip = default;
        HostMaterial? shaderOf = null;
        var greyOn = false;
        var commands = list.Commands;
        for (var i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            if (cmd.Clipped != clipped || (cmd.Clipped && cmd.Clip != clip))
            {
                if (clipped) Raylib.EndScissorMode();
                clipped = cmd.Clipped;
                clip = cmd.Clip;
                if (clipped)
                {
                    var x = (int)MathF.Floor(clip.X);
                    var top = (int)MathF.Floor(screenH - clip.YMax);
                    Raylib.BeginScissorMode(x, top, (int)MathF.Ceiling(clip.XMax) - x, (int)MathF.Ceiling(screenH - clip.Y) - top);
                }
            }
            var wantGrey = cmd.Material != null && IsGrey(cmd.Material);
            if (wantGrey != greyOn || (wantGrey && cmd.Material != shaderOf))
            {
                if (greyOn) Raylib.EndShaderMode();
                greyOn = wantGrey;
                shaderOf = cmd.Material;
                if (greyOn) Raylib.BeginShaderMode(_grey);
            }
            if (cmd.Kind == UiDrawKind.Triangles) DrawTriangles(list.Vertices.Slice(cmd.First, cmd.Count), cmd, screenH);
            else DrawGlyphs(list.Glyphs.Slice(cmd.First, cmd.Count), cmd.Font, screenH);
        }
        if (greyOn) Raylib.EndShaderMode();
        if (clipped) Raylib.EndScissorMode();
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private static bool IsGrey(HostMaterial m) =>
        m.ShaderName.Contains("Grey", StringComparison.OrdinalIgnoreCase) || m.ShaderName.Contains("Gray", StringComparison.OrdinalIgnoreCase);

    private void DrawTriangles(ReadOnlySpan<UiVertex> v, in UiDrawCommand cmd, int screenH)
    {
        var tex = cmd.Texture != null ? _textures.Get(cmd.Texture, cmd.Repeat ? true : null) : _textures.White;
        // Raylib's batch keeps one texture per run of quads: each triangle goes in as a quad whose last
        // corner repeats (the way Raylib itself draws textured triangles).
        const int chunk = 3 * 1000;
        for (var start = 0; start < v.Length; start += chunk)
        {
            var n = Math.Min(chunk, v.Length - start);
            Rlgl.CheckRenderBatchLimit(n / 3 * 4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (var i = start; i + 2 < start + n; i += 3)
            {
                Vertex(v[i], screenH);
                Vertex(v[i + 1], screenH);
                Vertex(v[i + 2], screenH);
                Vertex(v[i + 2], screenH);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    private static void Vertex(in UiVertex v, int screenH)
    {
        var c = RaylibRenderer.ToColor(v.Color);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, screenH - v.Position.Y);
    }

    private void DrawGlyphs(ReadOnlySpan<UiGlyph> glyphs, Tarn.Host.Font? font, int screenH)
    {
        for (var i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            var atlas = _fonts.IsLoaded(font, g.Codepoint) ? _fonts.AtlasFor(font, g.Size) : null;
            var f = atlas ?? Raylib.GetFontDefault();
            if (atlas == null && g.Codepoint > 0x7E) continue; // never a box: the default font has ASCII only
            Raylib.DrawTextCodepoint(f, g.Codepoint, new Vector2(g.Position.X, screenH - g.Position.Y), g.Size,
                RaylibRenderer.ToColor(g.Color));
        }
    }

    public void Dispose()
    {
        _fonts.Dispose();
        Raylib.UnloadShader(_grey);
    }
}
