using Publisher;
using TARN;
using Tarn.Host;

namespace Game;

/// <summary>
/// The level controller: keeps the level number in the preferences, places the level's dirty object,
/// announces level start and end, and rates the clean level with stars.
/// </summary>
public sealed class GameManager : Component
{
    public delegate void OnGameStartAction();
    public delegate void OnGameOverAction(int stars);

    /// <summary>Preference key of the rating-award flag.</summary>
    public const string IsGetEvaluateAward = "IsGetEvaluateAward";
    /// <summary>Preference key of the current level.</summary>
    public const string LevelKey = "Level";

    // The running host's level controller; it goes with its host.
    private static readonly HostSlot<GameManager> _instance = new();

    /// <summary>The level controller of the running scene (the latest created).</summary>
    public static GameManager Instance
    {
        get => _instance.Value!;
        private set => _instance.Value = value;
    }

    private static readonly HandlerList<OnGameStartAction> _onGameStart = new();

    /// <summary>Raised each time a level object has been placed.</summary>
    public static event OnGameStartAction OnGameStart
    {
        add => _onGameStart.Add(value);
        remove => _onGameStart.Remove(value);
    }

    /// <summary>Raised with the star count when the level ends; subscribers add and remove themselves here.</summary>
    public static HandlerList<OnGameOverAction> OnGameOver { get; } = new();

    /// <summary>Panel hidden by <see cref="PlayVideo"/>.</summary>
    public SceneObject? VideoPanel;
    /// <summary>Prize panel, hidden by <see cref="Show"/> and <see cref="ClosePrise"/>.</summary>
    public SceneObject? Prise;
    /// <summary>Played once per game over.</summary>
    public ParticleEffect? winConfetti;
    /// <summary>Level n uses element n − 1; at least one template.</summary>
    public ObjectTemplate[] objectsToClean = [];
    /// <summary>The object of the current level; a scene may pre-place one, which the first start destroys.</summary>
    public SceneObject? targetObject;

    /// <summary>The stored level number; 1 when none is stored.</summary>
    public static int Level
    {
        get => Prefs.GetInt(LevelKey, 1);
        set => Prefs.SetInt(LevelKey, value);
    }

    public SceneObject? TargetObject => targetObject;

    public bool HavedGetEvaluateAward => Prefs.GetInt(IsGetEvaluateAward, 0) == 1;

    /// <summary>The level number as the publisher reports name it, e.g. "Level12".</summary>
    public static string LevelName => "Level" + Level;

    /// <summary>Star rating of the current clean level.</summary>
    public static int Stars()
    {
        var level = Cleaner.CleanLevel;
        if (level >= 1.0f) return 3;
        if (level >= 0.75f) return 2;
        if (level >= 0.6f) return 1;
        return 0;
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame()
    {
        Show();
        StartLevel();
    }

    protected override void OnDestroyed()
    {
        // What was made ahead for the levels goes with the scene that asked for it.
        foreach (var t in objectsToClean) t?.Release();
    }

    private void StartLevel() => PlaceLevel(report: true);

    /// <summary>Places the object of the current level again, without the level-start report.</summary>
    public void Reload() => PlaceLevel(report: false);

    /// <summary>True when the object of the level that <see cref="NextStage"/> would start is made, so it is placed at once.</summary>
    public bool IsNextLevelReady
    {
        get
        {
            var n = objectsToClean.Length;
            return n == 0 || objectsToClean[LevelIndex(Level + 1, n)].IsPrepared;
        }
    }

    /// <summary>True while a level start waits for its object to be made (the player was faster than the worker).</summary>
    public bool IsWaitingForLevel => _waitingForLevel != null;

    private Routine? _waitingForLevel;
    private bool _placedOnce;

    private void PlaceLevel(bool report)
    {
        if (_waitingForLevel != null)
        {
            StopRoutine(_waitingForLevel);
            _waitingForLevel = null;
        }
        // The level's wrap is stored when the object is placed, with the rest of the level start.
        var template = objectsToClean[LevelIndex(Level, objectsToClean.Length)];
        if (!template.IsPrepared && _placedOnce)
        {
            // The frames go on, with the old object in place, until the worker has made the new one. The
            // first level of the scene is placed as the scene starts, made on the spot if need be.
            template.Prepare();
            _waitingForLevel = StartRoutine(PlaceWhenPrepared(template, report));
            return;
        }
        PlacePrepared(report);
    }

    private System.Collections.IEnumerator PlaceWhenPrepared(ObjectTemplate template, bool report)
    {
        yield return template;
        _waitingForLevel = null;
        PlacePrepared(report);
    }

    /// <summary>
    /// A stored level beyond the list starts again at 1 (how the game goes on after the last level); so does
    /// one below 1, which the game never stores but a damaged or edited preferences file may hold.
    /// </summary>
    private void WrapLevel()
    {
        var level = Level;
        if (LevelIndex(level, objectsToClean.Length) != level - 1) Level = 1;
    }

    /// <summary>The template index of a level as the level start wraps it: beyond the list or below 1, the first.</summary>
    private static int LevelIndex(int level, int count) => level >= 1 && level <= count ? level - 1 : 0;

    private void PlacePrepared(bool report)
    {
        WrapLevel();
        if (targetObject != null) SceneObject.Destroy(targetObject);
        // The level-start report goes out here: after the old object is gone, before the new one exists.
        if (report) DravoAdManager.Instance.StartLevel(LevelName);
        var template = objectsToClean[Level - 1];
        var placed = template.Instantiate();
        placed.Name = template.Name;
        targetObject = placed;
        _placedOnce = true;
        PrepareAhead(objectsToClean, Level);
        if (!_onGameStart.IsEmpty) _onGameStart.Run(static h => h());
    }

    /// <summary>
    /// Keeps made ahead the objects of <paramref name="level"/> and of the level after it (as the level
    /// start would wrap it), starting what is missing, and lets go of every other level's.
    /// </summary>
    public static void PrepareAhead(ObjectTemplate[] levels, int level)
    {
        var n = levels.Length;
        if (n == 0) return;
        var current = LevelIndex(level, n);
        var next = LevelIndex(current + 2, n);
        for (var i = 0; i < n; i++)
        {
            if (i == current || i == next) levels[i].Prepare();
            else levels[i].Release();
        }
    }

    /// <summary>
    /// Ends the level: announces the stars, plays the confetti, asks publisher B for the success
    /// interstitial and reports the level just played as finished. Each call does all of it again.
    /// </summary>
    public void GameOver()
    {
        if (!OnGameOver.IsEmpty) OnGameOver.Run(static (h, stars) => h(stars), Stars());
        winConfetti?.Play();
        Log.Info("Dravo");
        DravoAdManager.Instance.ShowInterstitial(DravoSdk.PAGE_SUCCESS);
        DravoAdManager.Instance.FinishLevel(LevelName);
    }

    /// <summary>Stores the next level and starts it.</summary>
    public void NextStage()
    {
        Level += 1;
        Show();
        StartLevel();
    }

    /// <summary>Hides the video panel, then goes to the next level.</summary>
    public void PlayVideo()
    {
        VideoPanel?.SetActive(false);
        NextStage();
    }

    /// <summary>Hides the prize panel (despite its name it only hides).</summary>
    public void Show() => Prise?.SetActive(false);

    public void ClosePrise() => Prise?.SetActive(false);

    /// <summary>Opens publisher A's store page; when the host reports back, the prize panel is hidden.</summary>
    public void GotoMarket() => KelmoAdManager.Instance.GoToMarket(_ => Show());
}
