/*
 * Sets up a small UI in a headless host that tests can drive with a simulated pointer. The
 * constructor starts the runner, then adds a canvas and a pointer dispatcher; the helpers hang
 * rectangles and images under that canvas unless given another parent. Input goes in through the
 * runner and is followed by frame steps, and recorders attached with Record write what reaches
 * them to the shared Log. The test that creates the scene must dispose it, which disposes the
 * runner.
 */
using System.Numerics;
using Tarn.Host;

namespace Tarn.Tests.UI;

/// <summary>A headless host with one canvas and a dispatcher, and helpers to build UI nodes and to press.</summary>
internal sealed class UiTestScene : IDisposable
{
    public HeadlessRunner Run { get; }
    public Canvas Canvas { get; }
    public PointerDispatcher Dispatcher { get; }
    public List<string> Log { get; } = new();

    public UiTestScene(int width = 400, int height = 200, bool scaler = false)
    {
        Run = new HeadlessRunner(width: width, height: height);
        Canvas = MakeCanvas("Canvas", SortingLayers.Default, 0, scaler);
        Dispatcher = new SceneObject("Dispatcher").AddComponent<PointerDispatcher>();
    }

    public GameHost Host => Run.Host;

    public Canvas MakeCanvas(string name, string layer, int order, bool scaler = false)
    {
        var obj = new SceneObject(name);
        if (scaler) obj.AddComponent<CanvasScaler>();
        var c = obj.AddComponent<Canvas>();
        c.SortingLayerName = layer;
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A rectangle child of a parent (the canvas when none) at fixed anchors.</summary>
    public RectNode Rect(string name, Component? parent, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size) =>
        Rect(name, parent, anchor, anchor, pivot, position, size);

    /// <summary>
    /// The parent may be any component, since only its Node is used; null means the scene's own
    /// canvas.
    /// </summary>
    public RectNode Rect(string name, Component? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position,
        Vector2 size)
    {
        var obj = new SceneObject(name);
        obj.Node.SetParent((parent ?? Canvas).Node, false);
        var r = obj.AddComponent<RectNode>();
        r.Set(anchorMin, anchorMax, pivot, position, size);
        return r;
    }

    /// <summary>An image covering a screen rectangle given in canvas units from the canvas's lower-left.</summary>
    public UiImage Image(string name, float x, float y, float w, float h, Component? parent = null)
    {
        // Zero anchor and pivot place the image's lower-left corner at (x, y) from the parent's
        // lower-left corner. With a parent given, the offset therefore counts from that parent,
        // not from the canvas.
        var r = Rect(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return r.SceneObject.AddComponent<UiImage>();
    }

    /// <summary>
    /// Swaps the recorder's own list for the scene's, so the order of notifications across several
    /// objects can be checked in one list.
    /// </summary>
    public Recorder Record(Component on)
    {
        var r = on.SceneObject.AddComponent<Recorder>();
        r.Log = Log;
        return r;
    }

    /// <summary>
    /// Press and release each get a frame of their own, so the press is processed before the
    /// release arrives. Handlers have run by the time this returns.
    /// </summary>
    public void Tap(float x, float y)
    {
        Run.Press(x, y);
        Run.Step();
        Run.Release();
        Run.Step();
    }

    public void Dispose() => Run.Dispose();
}

/// <summary>Writes "name:notification" for every pointer notification it gets.</summary>
internal sealed class Recorder : Component, IPointerPressReceiver, IPointerReleaseReceiver, IPointerClickReceiver,
    IPointerEnterReceiver, IPointerExitReceiver, IBeginDragReceiver, IDragReceiver, IEndDragReceiver
{
    /// <summary>
    /// A recorder added without Record keeps this private list.
    /// </summary>
    public List<string> Log = new();
    private void Add(string what) => Log.Add(Name + ":" + what);
    public void OnPointerPress(PointerEvent e) => Add("press");
    public void OnPointerRelease(PointerEvent e) => Add("release");
    public void OnPointerClick(PointerEvent e) => Add("click");
    public void OnPointerEnter(PointerEvent e) => Add("enter");
    public void OnPointerExit(PointerEvent e) => Add("exit");
    public void OnBeginDrag(PointerEvent e) => Add("begindrag");
    public void OnDrag(PointerEvent e) => Add("drag");
    public void OnEndDrag(PointerEvent e) => Add("enddrag");
}
