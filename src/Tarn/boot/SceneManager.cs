using Tarn.Host;

namespace TARN;

/// <summary>The framework's scene switching: through the "Loading" scene, or with a loader of one's own.</summary>
public sealed class SceneManager
{
    private static SceneManager? _instance;
    private static readonly object _lyLock = new();

    /// <summary>Name of the scene that the loading scene is to load.</summary>
    public static string NextScene = "";

    /// <summary>Runs first in <see cref="LoadSceneBySceneName"/>; the UI manager hides its dialogs here.</summary>
    public static Action? BeforeSceneChange;

    public static SceneManager Instance
    {
        get
        {
            if (_instance != null) return _instance;
            lock (_lyLock)
            {
                _instance ??= new SceneManager();
                return _instance;
            }
        }
    }

    /// <summary>Goes to the "Loading" scene at once; it loads <paramref name="strNextScene"/> with a progress bar.</summary>
    public void LoadSceneBySceneName(string strNextScene)
    {
        BeforeSceneChange?.Invoke();
        NextScene = strNextScene;
        GameHost.Current.Scenes.LoadNow(SceneNames.Loading);
    }

    /// <summary>Starts a staged loader for a scene; the caller watches <see cref="SceneLoader.IsLoadComplete"/> and calls ShowScene.</summary>
    public SceneLoader LoadSceneWithOutLoadingScene(string sceneName)
    {
        var loader = CreateSceneLoader();
        loader.BindScene(sceneName);
        loader.StartLoading();
        return loader;
    }

    public void SetNextScene(string sceneName) => NextScene = sceneName;

    /// <summary>A plain background load that switches as soon as it is loaded.</summary>
    public SceneLoadOperation LoadSceneAsync(string nextSceneName) => GameHost.Current.Scenes.LoadInBackground(nextSceneName);

    public SceneLoader CreateSceneLoader() => new SceneObject("SceneLoader").AddComponent<SceneLoader>();
}
