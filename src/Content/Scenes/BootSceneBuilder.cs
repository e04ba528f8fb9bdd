/*
 * Builds the boot scene in code: a camera, an object carrying the loader, a warm-up object holding
 * the level templates, and the splash canvas. Build runs once per host and ends in BuildSplash,
 * which can also be called alone for a splash with another bar time or no bar. The private
 * components at the bottom animate that canvas, each keeping its own clock from FrameTime.Delta.
 * The bar's TimedFill follows elapsed time alone, not loading progress.
 */
using System.Numerics;
using Game;
using Spotless.Content.Fonts;
using Spotless.Content.Scenes.Parts;
using Spotless.Content.Tables;
using TARN;
using Tarn.Host;
using static Spotless.Content.Scenes.UiKit;

namespace Spotless.Content.Scenes;

/// <summary>The first scene: a splash screen while the boot loader sets the language and brings up the game.</summary>
public static class BootSceneBuilder
{
    /// <summary>
    /// The host must already have its level templates registered, because
    /// GameSceneBuilder.LevelTemplates throws InvalidOperationException on the first one it cannot
    /// load.
    /// </summary>
    public static void Build(GameHost host)
    {
        GameFonts.UseAsDefault(host);
        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.AddComponent<Camera>().BackgroundColor = new Rgba(0.35f, 0.62f, 0.95f);
        new SceneObject("Boot").AddComponent<Loader>();
        // The first level's object is made while the splash is up.
        new SceneObject("LevelWarmup").AddComponent<LevelWarmup>().levels = GameSceneBuilder.LevelTemplates(host);
        BuildSplash(host);
    }

    /// <summary>The splash: sky gradient, rising bubbles, the droplet logo, the title, tagline and a filling bar.</summary>
    public static Canvas BuildSplash(GameHost host, float barSeconds = 2f, bool withBar = true)
    {
        var canvas = Canvas("Splash", SortLayers.UILow);
        var c = canvas.Node;
        var sky = Fill("Sky", c).SceneObject.AddComponent<RawImage>();
        sky.Texture = UiSprites.VerticalGradient(new Rgba(0.36f, 0.72f, 0.98f), new Rgba(0.62f, 0.5f, 0.98f));

        var bubbles = Fill("Bubbles", c).SceneObject.AddComponent<Bubbles>();
        bubbles.Build();

        var logo = Place(Image("Logo", c, UiSprites.Circle(), Rgba.White, ImageType.Simple), new(0.5f, 0.5f), new(0, 330), new(360, 360));
        Shadow(logo, new Rgba(0.1f, 0.2f, 0.5f, 0.3f), 30, 16);
        var drop = Place(Image("Drop", logo.Node, UiSprites.Circle(), new Rgba(0.25f, 0.65f, 1f), ImageType.Simple), new(0.5f, 0.5f), new(0, -10), new(210, 210));
        Place(Image("Shine", drop.Node, UiSprites.Circle(), new Rgba(1f, 1f, 1f, 0.85f), ImageType.Simple), new(0.5f, 0.5f), new(-45, 45), new(60, 60));
        Place(Image("Sparkle", logo.Node, UiSprites.Star(), Gold, ImageType.Simple), new(0.5f, 0.5f), new(120, 120), new(90, 90));
        // The drop, its shine and the sparkle are parented under the logo, so moving this one node
        // carries them all.
        logo.SceneObject.AddComponent<Bob>();

        var title = Place(Text("Title", c, "Spotless", 170, Rgba.White, TextAnchor.MiddleCenter), new(0.5f, 0.5f), new(0, 20), new(1000, 220));
        Shadow(title, new Rgba(0.1f, 0.15f, 0.45f, 0.4f), 10, 8);
        var titleText = title.SceneObject.AddComponent<LocalizedText>();
        titleText.Key = TextKeys.BootTitle;
        var tagline = Place(Text("Tagline", c, "", 60, new Rgba(1f, 1f, 1f, 0.92f), TextAnchor.MiddleCenter), new(0.5f, 0.5f), new(0, -130), new(1000, 90));
        tagline.SceneObject.AddComponent<LocalizedText>().Key = TextKeys.BootTagline;

        // Without the bar, the loading text is left out too and barSeconds has no effect.
        if (!withBar) return canvas;
        var track = Place(Image("Track", c, UiSprites.RoundedRect(24), new Rgba(1f, 1f, 1f, 0.35f)), new(0.5f, 0), new(0, 330), new(640, 48));
        var fill = Image("ImgProcess", track.Node, UiSprites.White, Rgba.White, ImageType.Filled);
        fill.Rect!.Stretch();
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        var loading = Place(Text("TxtLoading", c, "", 46, Rgba.White, TextAnchor.MiddleCenter), new(0.5f, 0), new(0, 420), new(800, 70));
        loading.SceneObject.AddComponent<LocalizedText>().Key = TextKeys.BootLoading;
        // Zero or negative seconds add no TimedFill, which keeps its division by Seconds valid;
        // the bar then stays at 0 unless other code moves it.
        if (barSeconds > 0) fill.SceneObject.AddComponent<TimedFill>().Seconds = barSeconds;
        return canvas;
    }

    /// <summary>Fills an image over a number of seconds.</summary>
    private sealed class TimedFill : Component
    {
        /// <summary>
        /// Assigned after AddComponent returns, so it is read only in OnFrame.
        /// </summary>
        public float Seconds = 2f;
        private UiImage? _image;
        private float _t;

        protected override void OnCreated() => _image = GetComponent<UiImage>();

        protected override void OnFrame()
        {
            _t += FrameTime.Delta;
            // With 2 seconds, the fill is 0.25 after half a second; Min holds it at 1 once the
            // time has passed.
            if (_image != null) _image.FillAmount = MathF.Min(1, _t / Seconds);
        }
    }

    /// <summary>Gently bobs its node up and down.</summary>
    private sealed class Bob : Component
    {
        private Vector2 _home;
        private float _t;

        /// <summary>
        /// The resting place is read on the first frame, so positions set after the component was
        /// added still count.
        /// </summary>
        protected override void OnFirstFrame() => _home = GetComponent<RectNode>()!.AnchoredPosition;

        protected override void OnFrame()
        {
            _t += FrameTime.Delta;
            var rect = GetComponent<RectNode>()!;
            // Offsets from the fixed home rather than the current position, so no drift builds up:
            // 14 units either way, one cycle in about 2.9 seconds.
            rect.AnchoredPosition = _home + new Vector2(0, MathF.Sin(_t * 2.2f) * 14);
        }
    }

    /// <summary>Soap bubbles rising slowly over the whole screen.</summary>
    private sealed class Bubbles : Component
    {
        private readonly List<(RectNode node, float speed, float phase)> _bubbles = new();
        private float _t;

        public void Build()
        {
            // The fixed seed gives the same bubbles on every run. Adding or reordering NextDouble
            // calls changes the draws that follow.
            var rng = new Random(7);
            for (var i = 0; i < 18; i++)
            {
                var size = 30 + (float)rng.NextDouble() * 90;
                var img = Image("Bubble" + i, Node, UiSprites.Circle(), new Rgba(1f, 1f, 1f, 0.12f + (float)rng.NextDouble() * 0.18f), ImageType.Simple);
                img.RaycastTarget = false;
                var x = (float)rng.NextDouble();
                // The column is kept in the anchors, as a fraction of the width, because OnFrame
                // overwrites the anchored X with the sway.
                img.Rect!.Set(new(x, 0), new(x, 0), new(0.5f, 0.5f), new(0, (float)rng.NextDouble() * 2000), new(size, size));
                _bubbles.Add((img.Rect, 40 + (float)rng.NextDouble() * 80, (float)rng.NextDouble() * 6));
            }
        }

        protected override void OnFrame()
        {
            _t += FrameTime.Delta;
            foreach (var (node, speed, phase) in _bubbles)
            {
                var p = node.AnchoredPosition;
                var y = p.Y + speed * FrameTime.Delta;
                // Sizes stay below 120, so with a centred pivot -60 puts even the largest bubble
                // wholly below the bottom edge before it rises again.
                if (y > 2050) y = -60;
                node.AnchoredPosition = new Vector2(MathF.Sin(_t * 0.8f + phase) * 18, y);
            }
        }
    }
}
