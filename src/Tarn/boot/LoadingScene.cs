/*
 * Creates a SceneLoader on the first frame, binds it to the name held in SceneManager and starts
 * it, then copies its progress to the bar on later frames. When the loader reports completion, it
 * requests the switch. The name must be set before that first frame, because it is read only
 * there.
 */
using Tarn.Host;

namespace TARN;

/// <summary>The "Loading" scene's driver: loads <see cref="SceneManager.NextScene"/> and fills the "ImgProcess" bar.</summary>
public sealed class LoadingScene : Component
{
    private UiImage? _imgProcess;
    private SceneLoader? _loader;
    private bool _showDone;
    private UiText? _txtLoading;

    protected override void OnFirstFrame()
    {
        _loader = SceneManager.Instance.CreateSceneLoader();
        _loader.BindScene(SceneManager.NextScene);
        _loader.StartLoading();
        _imgProcess = Find("ImgProcess")?.GetComponent<UiImage>();
        _txtLoading = Find("TxtLoading")?.GetComponent<UiText>();
        if (_imgProcess != null) _imgProcess.FillAmount = 0;
    }

    private SceneObject? Find(string name)
    {
        foreach (var o in GameHost.Current.EnumerateObjects())
            if (o.Name == name && o.Node.IsChildOf(Node)) return o;
        return null;
    }

    protected override void OnFrame()
    {
        if (_loader == null) return;
        if (_imgProcess != null) _imgProcess.FillAmount = _loader.CurProcess;
        // IsLoadComplete stays true until the switch, so the flag keeps later frames from starting
        // another delayed activation.
        if (!_showDone && _loader.IsLoadComplete)
        {
            _showDone = true;
            _loader.ShowScene();
        }
    }

    internal UiText? LoadingLabel => _txtLoading;
}
