/*
 * Measures a UI frame without a window by stepping a headless host over a fixed scene. Setup
 * builds a canvas with four panels and a striped bar, then runs a few frames before timing starts.
 * Each measured call shifts the bar's texture, steps once and builds the draw list, so state
 * carries over from one call to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Spotless.Content.Fonts;
using Tarn.Host;

namespace Spotless.Bench;

/// <summary>One frame of a HUD-sized UI: layout, pointer dispatch and the draw list the backend reads.</summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    private HeadlessRunner _run = null!;
    private RawImage _bar = null!;

    [GlobalSetup]
    public void Setup()
    {
        _run = new HeadlessRunner(width: 1080, height: 1920);
        // Set before any label exists; the label text mixes Chinese and Latin characters, and this
        // font covers both.
        _run.Host.Ui.DefaultFont = GameFonts.Main;
        new SceneObject("PointerDispatcher").AddComponent<PointerDispatcher>();
        var canvasObj = new SceneObject("HUD");
        canvasObj.AddComponent<CanvasScaler>();
        var canvas = canvasObj.AddComponent<Canvas>();
        for (var p = 0; p < 4; p++)
        {
            // Panels start 400 apart and are 380 high, leaving gaps of 20; the last ends at 1580,
            // above the bar's start at 1700.
            var panel = Rect("Panel" + p, canvas.Node, new Vector2(0, p * 400), new Vector2(1000, 380));
            var img = panel.SceneObject.AddComponent<UiImage>();
            img.Sprite = UiSprites.RoundedRect(40);
            img.Type = ImageType.Sliced;
            panel.SceneObject.AddComponent<UiShadow>();
            for (var i = 0; i < 5; i++)
            {
                var star = Rect("Star" + i, panel.Node, new Vector2(40 + i * 150, 200), new Vector2(120, 120))
                    .SceneObject.AddComponent<UiImage>();
                star.Sprite = UiSprites.Star();
            }
            var text = Rect("Label", panel.Node, new Vector2(40, 40), new Vector2(900, 120)).SceneObject.AddComponent<UiText>();
            text.Text = "<color=#ff8800>关卡</color> 12  Spotless 100%";
            text.FontSize = 60;
            var button = Rect("Button", panel.Node, new Vector2(600, 40), new Vector2(300, 100));
            button.SceneObject.AddComponent<UiImage>();
            button.SceneObject.AddComponent<UiButton>();
        }
        _bar = Rect("Bar", canvas.Node, new Vector2(20, 1700), new Vector2(1000, 60)).SceneObject.AddComponent<RawImage>();
        _bar.Texture = UiSprites.Stripes(64, Rgba.White, Rgba.Black);
        // Work done only in the first frames falls here, outside the measurement.
        _run.Step(3);
    }

    /// <summary>
    /// Creates the object under its parent and returns its RectNode, so callers can add components
    /// or nest further rectangles. Only position and size vary between callers.
    /// </summary>
    private static RectNode Rect(string name, Node parent, Vector2 pos, Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent(parent, false);
        var r = obj.AddComponent<RectNode>();
        r.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, pos, size);
        return r;
    }

    [GlobalCleanup]
    public void Cleanup() => _run.Dispose();

    [Benchmark]
    public int FrameAndDrawList()
    {
        // Moves the bar on every call, so no frame repeats the one before; the remainder keeps X
        // below 1, however many calls are made.
        _bar.UvRect = _bar.UvRect with { X = (_bar.UvRect.X + 0.01f) % 1 };
        _run.Step();
        // Returning the count makes the draw list's result used, so building it cannot be
        // optimised away.
        return _run.Host.Ui.BuildDrawList().VertexCount;
    }
}
