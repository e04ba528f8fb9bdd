using Raylib_cs;
using HostTexture = Tarn.Host.Texture;

namespace Spotless.Desktop.Backend;

/// <summary>Uploads host textures to the GPU once (kept in the texture's backend slot) and keeps their wrap mode current.</summary>
internal sealed unsafe class RaylibTextures : IDisposable
{
    private readonly List<Uploaded> _uploaded = new();
    private Texture2D _white;

    public RaylibTextures()
    {
        var img = Raylib.GenImageColor(1, 1, Color.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    /// <summary>A 1 × 1 white texture for untextured drawing.</summary>
    public Texture2D White => _white;

    /// <summary>The GPU texture of a host texture, uploaded on first use; <paramref name="repeat"/> switches wrapping for this draw.</summary>
    public Texture2D Get(HostTexture t, bool? repeat = null)
    {
        if (t.BackendData is not Uploaded u)
        {
            Texture2D tex;
            fixed (byte* p = t.Pixels)
            {
                var img = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(tex, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            u = new Uploaded(tex, t.Repeat);
            Raylib.SetTextureWrap(tex, t.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            t.BackendData = u;
            _uploaded.Add(u);
        }
        var wantRepeat = repeat ?? t.Repeat;
        if (u.Repeat != wantRepeat)
        {
            Rlgl.DrawRenderBatchActive(); // the wrap mode applies to what is drawn from now on
            Raylib.SetTextureWrap(u.Texture, wantRepeat ? TextureWrap.Repeat : TextureWrap.Clamp);
            u.Repeat = wantRepeat;
        }
        return u.Texture;
    }

    public void Dispose()
    {
        foreach (var u in _uploaded) Raylib.UnloadTexture(u.Texture);
        _uploaded.Clear();
        Raylib.UnloadTexture(_white);
    }

    private sealed class Uploaded(Texture2D texture, bool repeat)
    {
        public readonly Texture2D Texture = texture;
        public bool Repeat = repeat;
    }
}
