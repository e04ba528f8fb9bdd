/*
 * Builds a UI test scene in code, then keeps its widgets moving from a single component. Build
 * creates the camera, the input objects, a backdrop canvas and a main canvas, and hangs nearly all
 * widgets under one panel. It then passes the moving ones to the nested UiLabDemo component and
 * connects the button and the toggle to it. From then on OnFrame eases the bar towards a target
 * share and derives the percentage and the star colours from the bar's actual position, while
 * NextLevel only changes the target, the level text and the marker's "Show" flag.
 */
using System.Numerics;
using Spotless.Content.Fonts;
using Tarn.Host;
using static Spotless.Content.Scenes.UiKit;

namespace Spotless.Content.Scenes;

/// <summary>
/// A scene to look at the UI toolkit: a rounded panel with a sliding, scrolling striped progress bar,
/// a button, a toggle, a grid of stars, a radial timer, a pop-in marker and English and Chinese text,
/// laid out for 1080 x 1920 and scaled to the window.
/// </summary>
public static class UiLabSceneBuilder
{

    public static void Build(GameHost host)
    {
        // Set before the first text below is created, as none of the Text calls here names a font.
        GameFonts.UseAsDefault(host);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>().BackgroundColor = new Rgba(0.55f, 0.75f, 0.95f);
        new SceneObject("PointerDispatcher").AddComponent<PointerDispatcher>();
        new SceneObject("Scene").AddComponent<TouchSurface>();

        // Backdrop: a soft gradient behind everything.
        var back = Canvas("Backdrop", "UILow");
        var sky = Node("Sky", back.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).SceneObject.AddComponent<RawImage>();
        sky.Texture = UiSprites.VerticalGradient(new Rgba(0.62f, 0.8f, 1f), new Rgba(0.86f, 0.8f, 1f));

        var canvas = Canvas("UILab", "UIMid");
        var demo = canvas.SceneObject.AddComponent<UiLabDemo>();

        var title = Text("Title", canvas.Node, "UI Lab", 96, Rgba.White, TextAnchor.MiddleCenter);
        // The arguments are anchor, offset and size, with Y pointing up: under an anchor at Y 1 a
        // negative offset moves down from the top edge, and under Y 0 a positive one moves up from
        // the bottom.
        Place(title, new(0.5f, 1), new(0, -150), new(900, 140));
        title.SceneObject.AddComponent<UiShadow>().Offset = new Vector2(0, -5);

        var panel = Image("Panel", canvas.Node, UiSprites.RoundedRect(56), Rgba.White);
        Place(panel, new(0.5f, 0.5f), new(0, -60), new(940, 1460));
        var shadow = panel.SceneObject.AddComponent<UiShadow>();
        shadow.Offset = new Vector2(0, -18);
        shadow.Softness = 36;
        shadow.Color = new Rgba(0.1f, 0.15f, 0.35f, 0.25f);
        var p = panel.Node;

        Place(Text("Heading", p, "清洁 Spotless 100%", 76, Ink, TextAnchor.MiddleCenter), new(0.5f, 1), new(0, -110), new(860, 110));
        Place(Text("Sub", p, "Clean every speck - this panel fits any window.\n把每个角落都擦得闪闪发亮！", 38, SoftInk,
            TextAnchor.UpperCenter), new(0.5f, 1), new(0, -230), new(820, 120));

        // Progress bar: a rounded track; the striped bar slides inside it (masked) and its stripes scroll.
        var track = Image("Track", p, UiSprites.RoundedRect(20), Track, ImageType.Sliced);
        Place(track, new(0.5f, 1), new(-80, -380), new(660, 64));
        track.SceneObject.AddComponent<RectMask>();
        // Anchored to the whole track, so the bar's width follows the track's. OnFrame slides it
        // left by a share of that width, and the mask cuts off what leaves the track.
        var bar = Node("Bar", track.Node, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero).SceneObject.AddComponent<RawImage>();
        bar.Texture = UiSprites.Stripes(64, Blue, new Rgba(0.42f, 0.7f, 1f));
        // OnFrame replaces only X, so this width of 7.87 texture repeats stays as set here.
        bar.UvRect = new UiRect(0, 0, 7.87f, 1);
        // A child of the panel rather than of the track, so the track's mask does not clip it.
        var percent = Text("Percent", p, "0%", 52, Blue, TextAnchor.MiddleLeft);
        Place(percent, new(0.5f, 1), new(375, -380), new(150, 80));

        // Stars in a grid: three of five lit.
        var grid = Node("Stars", p, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -470));
        grid.SizeDelta = new Vector2(760, 140);
        var layout = grid.SceneObject.AddComponent<GridLayout>();
        // Five cells and four gaps take 5 * 128 + 4 * 24 = 736 units, which fits the 760 wide
        // grid; a larger cell or a sixth star would not.
        layout.CellSize = new Vector2(128, 128);
        layout.Spacing = new Vector2(24, 0);
        layout.Constraint = GridConstraint.FixedRowCount;
        layout.ConstraintCount = 1;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        var stars = new UiImage[5];
        for (var i = 0; i < 5; i++)
        {
            // This tint lasts only until the first OnFrame, which recolours every star from the
            // bar's position.
            stars[i] = Image("Star" + i, grid.Node, UiSprites.Star(), i < 3 ? Gold : Track, ImageType.Simple);
            stars[i].PreserveAspect = true;
            var s = stars[i].SceneObject.AddComponent<UiShadow>();
            s.Offset = new Vector2(0, -6);
            s.Softness = 10;
            s.Color = new Rgba(0.5f, 0.35f, 0, i < 3 ? 0.25f : 0.08f);
        }

        // A button with a label, and a toggle with its check mark.
        var button = Image("NextButton", p, UiSprites.RoundedRect(44), Green, ImageType.Sliced);
        Place(button, new(0.5f, 1), new(-180, -720), new(420, 130));
        var bs = button.SceneObject.AddComponent<UiShadow>();
        bs.Color = new Rgba(0.05f, 0.4f, 0.2f, 0.35f);
        bs.Softness = 18;
        var next = button.SceneObject.AddComponent<UiButton>();
        var colors = ColorBlock.Default;
        colors.HighlightedColor = new Rgba(1.08f, 1.08f, 1.08f);
        colors.PressedColor = new Rgba(0.8f, 0.85f, 0.8f);
        next.Colors = colors;
        var label = Text("Label", button.Node, "下一关  Next", 50, Rgba.White, TextAnchor.MiddleCenter);
        label.Rect!.Stretch();

        var toggleRoot = Node("SoundToggle", p, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(200, -720));
        toggleRoot.SizeDelta = new Vector2(300, 110);
        var box = Image("Box", toggleRoot.Node, UiSprites.RoundedRect(24), Track, ImageType.Sliced);
        Place(box, new(0, 0.5f), new(55, 0), new(96, 96));
        var check = Image("Check", box.Node, UiSprites.RoundedRect(18), Blue, ImageType.Sliced);
        check.Rect!.Stretch(12);
        var tick = Text("Tick", check.Node, "✔", 52, Rgba.White, TextAnchor.MiddleCenter);
        tick.Rect!.Stretch();
        var toggleLabel = Text("Label", toggleRoot.Node, "声音 Sound", 44, Ink, TextAnchor.MiddleLeft);
        Place(toggleLabel, new(0, 0.5f), new(210, 0), new(200, 100));
        var hit = toggleRoot.SceneObject.AddComponent<UiImage>(); // an invisible hit area over box and label
        hit.Color = Rgba.Clear;
        var toggle = toggleRoot.SceneObject.AddComponent<UiToggle>();
        toggle.TargetGraphic = box;
        toggle.Graphic = check;
        // Set before the listener is attached below, so this assignment does not reach it; SoundOn
        // starts as true to match.
        toggle.IsOn = true;

        // A radial timer and a line of rich text.
        var ring = Image("TimerBack", p, UiSprites.Circle(), Track, ImageType.Simple);
        Place(ring, new(0.5f, 1), new(-300, -930), new(150, 150));
        var timer = Image("Timer", ring.Node, UiSprites.Circle(), Blue, ImageType.Filled);
        timer.Rect!.Stretch();
        timer.FillOrigin = FillOrigins.Radial360Top;
        var rich = Text("Rich", p, "<color=#ff7a00>Perfect</color> score <color=#2a9d8f>95%</color>\n完美得分 <color=#ff7a00>95%</color>",
            46, Ink, TextAnchor.MiddleLeft);
        Place(rich, new(0.5f, 1), new(110, -930), new(620, 160));

        // The perfect marker pops in while its "Show" parameter is on.
        var marker = Image("Perfect", p, UiSprites.RoundedRect(40), new Rgba(1f, 0.48f, 0.25f), ImageType.Sliced);
        Place(marker, new(0.5f, 0), new(0, 200), new(520, 120));
        var ms = marker.SceneObject.AddComponent<UiShadow>();
        ms.Color = new Rgba(0.6f, 0.2f, 0, 0.3f);
        Text("Caption", marker.Node, "完美！ PERFECT", 54, Rgba.White, TextAnchor.MiddleCenter).Rect!.Stretch();
        var anim = PopIn(marker.SceneObject);

        var footer = Text("Footer", p, "关卡 1", 40, SoftInk, TextAnchor.MiddleCenter);
        Place(footer, new(0.5f, 0), new(0, 70), new(700, 70));

        // The demo component was added before these widgets existed. OnFrame uses the references
        // without null checks, so all of them must be assigned before its first frame.
        demo.Bar = bar;
        demo.Percent = percent;
        demo.Timer = timer;
        demo.Marker = anim;
        demo.Level = footer;
        demo.Stars = stars;
        next.OnClick.AddListener(demo.NextLevel);
        toggle.ValueChanged.AddListener(on => demo.SoundOn = on);
    }

    /// <summary>Moves the lab's widgets: the bar fills to a target and scrolls, the timer turns, the marker pops in.</summary>
    private sealed class UiLabDemo : Component
    {
        public RawImage Bar = null!;
        public UiText Percent = null!;
        public UiImage Timer = null!;
        public ClipAnimator Marker = null!;
        public UiText Level = null!;
        public UiImage[] Stars = [];
        public bool SoundOn = true;
        private int _level = 1;
        /// <summary>
        /// Share of the bar to fill, which NextLevel changes and OnFrame eases towards.
        /// </summary>
        private float _target = 0.72f;
        /// <summary>
        /// Share visible now, recomputed from the bar's position each frame and not clamped, so it
        /// can pass 1.
        /// </summary>
        private float _shown;
        private float _clock;

        public void NextLevel()
        {
            _level++;
            Level.Text = "关卡 " + _level;
            // Steps up by 0.15 and restarts at 0.25 once 0.9 is reached: 0.72, 0.87, 1.02, 0.25,
            // 0.40 and so on. The target may therefore exceed 1, which the percent text has to
            // clamp.
            _target = _target >= 0.9f ? 0.25f : _target + 0.15f;
            // Flips the flag, so successive presses alternately hide and show the marker.
            Marker.SetBool("Show", !Marker.GetBool("Show"));
        }

        protected override void OnFrame()
        {
            var dt = FrameTime.Delta;
            _clock += dt;
            var uv = Bar.UvRect;
            // Scrolls 0.6 of a texture per second. Dropping whole repeats leaves the stripes
            // looking the same and keeps X from growing without end.
            Bar.UvRect = uv with { X = (uv.X + 0.6f * dt) % 1f };
            // The bar stands left of the track by its missing share and closes a fifth of the gap per frame.
            var rect = Bar.Rect!;
            var width = rect.Size.X;
            // With a width of 660 and a target of 0.72 the goal is -184.8. From 0 the first frame
            // moves to -36.96, which shows 94%, so the bar starts full and shrinks to its first
            // target.
            var x = MathEx.Lerp(rect.AnchoredPosition.X, (1 - _target) * -width, 0.2f);
            rect.AnchoredPosition = new Vector2(x, 0);
            // Inverts the offset back to a share: -184.8 / 660 gives 0.72. The lower limit of 1
            // avoids dividing by zero while the bar has no width.
            _shown = 1 + x / MathF.Max(1, width);
            // The cast drops the fraction, so 100% appears only once the share reaches 1.
            Percent.Text = (int)(Math.Clamp(_shown, 0, 1) * 100) + "%";
            // One turn takes three seconds: at 4.5 s, 1.5 % 1 gives a half-filled circle.
            Timer.FillAmount = _clock / 3f % 1f;
            // True only in the frame where the clock passes 0.1 s, however long that frame is, so
            // it does not override later flips by NextLevel.
            if (_clock > 0.1f && _clock - dt <= 0.1f) Marker.SetBool("Show", true);
            // Star i lights at (i + 1) fifths: a share of 0.72 lights three, 0.87 four and 1.02
            // all five.
            for (var i = 0; i < Stars.Length; i++) Stars[i].Color = _shown >= (i + 1) * 0.2f ? Gold : Track;
            _ = SoundOn;
        }
    }
}
