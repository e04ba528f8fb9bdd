using System.Globalization;
using System.Numerics;
using TARN;
using Tarn.Host;

namespace Game;

/// <summary>
/// The game scene's heads-up display: the sliding, scrolling progress bar, the clean percentage, the
/// progress stars, the level and object labels, the perfect marker with its hint and the next-level
/// button during a level; the result panel with its stars and perfect score at the end, and after the
/// last level the ending card; the settings and about panels, and a short notice line. It only follows
/// events of the cleanable object, the level controller and the water gun.
/// The pop-in animators it drives have the states "Hidden", "Show" and "Hide" and the bool "Show".
/// </summary>
public sealed class UIIManager : Component
{
    private const float BarTravel = -612f;
    private const float BarSlide = 0.2f;
    private const float BarTextureWidth = 7.87f;
    private const double NextLevelThreshold = 0.6;
    private const double PerfectThreshold = 0.9;
    private const float CleanLevelOffset = 0.1f;
    /// <summary>The clean level of a level object that no water has touched yet.</summary>
    private const float FreshCleanLevel = 0 + CleanLevelOffset;

    private static readonly Dictionary<string, string> ChineseNames = new(StringComparer.Ordinal)
    {
        ["TheOldRadio"] = "老式收音机", ["BluetoothSpeaker"] = "蓝牙音响", ["RedHighHeels"] = "红色高跟鞋",
        ["CatFurnishings"] = "猫咪摆件", ["LittleDinosaurPuppet"] = "小恐龙布偶", ["Pitcher"] = "银壶",
        ["CosplayHelmet"] = "动漫头盔", ["OldFashionedWardrobe"] = "老式衣柜", ["SportsCarModel"] = "跑车模型",
        ["OldDisplay"] = "旧显示器", ["ExerciseBarbell"] = "健身杠铃", ["AladdinLamp"] = "阿拉丁神灯",
        ["Basketball"] = "篮球", ["Football"] = "足球", ["GreatSculptures"] = "雕塑", ["Raptor"] = "迅猛龙",
        ["DallasCowboysHelmet"] = "橄榄球头盔", ["Lobster"] = "龙虾", ["EuropeanMirror"] = "欧式镜子",
        ["HolySculpture"] = "圣洁雕塑", ["EuropeanStool"] = "欧式凳子", ["TerraCottaWarriors"] = "兵马俑摆设",
        ["TideShoes"] = "运动鞋", ["AircraftDisplay"] = "飞机摆设", ["AntiqueClock"] = "古董钟",
        ["ExpensiveBrandNameBag"] = "贵重的名牌包", ["RubberDuck"] = "橡胶鸭子", ["PortableComputer"] = "便携式电脑",
        ["ManekiNekoPiggyBank"] = "招财猫存钱罐", ["ToyBoat"] = "玩具船",
    };

    public UiText? perfectScoreResult;
    public SceneObject? perfectScore;
    public UiText? perfectScoreText;
    public ClipAnimator? perfectScoreAnim;
    public UiText? currentLevel;
    public UiText? levelCompleted;
    public UiText? objectCleanedName;
    public Stars? stars;
    public Stars? progressStars;
    /// <summary>Scroll speed of the bar texture, in texture widths per second.</summary>
    public float animationSpeed = 1;
    public RawImage? progressImage;
    public SceneObject? nextLevelButton;
    public SceneObject? gameplayPanel;
    public SceneObject? gameOverPanel;
    public SceneObject? settingsPanel;
    public SceneObject? AboutsPanel;
    public SceneObject? AboutsBtn;
    public UiText? Next;
    public UiText? Perfect;
    public UiText? Setting;
    public UiText? Back;
    public UiText? Complete;
    public UiText? Cool;
    /// <summary>Target horizontal anchored position of the bar.</summary>
    public float xPos = (1 - FreshCleanLevel) * BarTravel;
    public Cleaner? cleaner;
    /// <summary>Clean level at the moment the perfect flag last went off.</summary>
    public float perfectClean;
    /// <summary>"Lift now for a Perfect score": shown while the perfect flag holds at a perfect clean level.</summary>
    public ClipAnimator? perfectHintAnim;
    /// <summary>The card shown on the result of the last level, before the levels start again.</summary>
    public ClipAnimator? endingCardAnim;
    /// <summary>Seconds between the last level's result and its ending card: the cleaned object and the header come first.</summary>
    public float endingDelay = 0.8f;
    /// <summary>The notice line, with its animator; a notice stays <see cref="noticeSeconds"/>.</summary>
    public UiText? notice;
    public ClipAnimator? noticeAnim;
    public float noticeSeconds = 2.5f;
    /// <summary>Language keys of the notices of the e-mail and store buttons where they can open nothing.</summary>
    public int emailUnavailableText;
    public int storeUnavailableText;

    // The clean level the bar and the percentage show (clamped); the flag as the water gun last wrote it.
    private float _shownLevel = FreshCleanLevel;
    private bool _perfectHeld;
    private bool _hintShown;
    // The most progress stars a row has been started for on this level.
    private int _progressStarsEarned;
    private float _noticeLeft;
    // Seconds until the ending card comes up; below zero when it is not to come.
    private float _endingIn = -1;

    protected override void OnCreated() => xPos = (1 - FreshCleanLevel) * BarTravel;

    protected override void OnEnabled()
    {
        cleaner = SceneObject.FindComponent<Cleaner>();
        if (cleaner != null) cleaner.OnClean += UpdateCleanStatus;
        GameManager.OnGameStart += Start;
        GameManager.OnGameOver.Add(GameOver);
        PlayerController.OnPerfectChange += UpdatePerfectScore;
    }

    protected override void OnDisabled()
    {
        if (cleaner != null) cleaner.OnClean -= UpdateCleanStatus;
        GameManager.OnGameStart -= Start;
        GameManager.OnGameOver.Remove(GameOver);
        PlayerController.OnPerfectChange -= UpdatePerfectScore;
    }

    protected override void OnFirstFrame() => Start();

    /// <summary>
    /// Resets the HUD for a new level: the bar, the percentage, the progress stars, the next button and the
    /// perfect marker show a level object that no water has touched, whatever the clean share still says
    /// (the level-start handlers run in no set order).
    /// </summary>
    public void Start()
    {
        AboutsBtn?.SetActive(false);
        nextLevelButton?.SetActive(false);
        gameOverPanel?.SetActive(false);
        gameplayPanel?.SetActive(true);
        stars?.Hide();
        progressStars?.Hide();
        _progressStarsEarned = 0;
        _perfectHeld = false;
        _hintShown = false;
        _endingIn = -1;
        HideAtOnce(perfectScoreAnim);
        HideAtOnce(perfectHintAnim);
        HideAtOnce(endingCardAnim);
        ShowCleanLevel(FreshCleanLevel);
        if (progressImage?.Rect is { } bar) bar.AnchoredPosition = new Vector2(xPos, bar.AnchoredPosition.Y);
        var target = GameManager.Instance?.TargetObject;
        if (objectCleanedName != null && target != null) objectCleanedName.Text = target.Name;
        var lang = LanguageManager.Instance;
        SetText(Perfect, lang.GetValue(2000007));
        SetText(Next, lang.GetValue(2000004));
        SetText(Setting, lang.GetValue(2000001));
        SetText(Back, lang.GetValue(2000002));
        SetText(Complete, lang.GetValue(2000005));
        SetText(Cool, lang.GetValue(2000006));
        var levelText = lang.GetValue(2000003) + GameManager.Level.ToString(CultureInfo.InvariantCulture);
        SetText(currentLevel, levelText);
        SetText(levelCompleted, levelText);
        perfectScore?.SetActive(false);
        perfectClean = 0;
    }

    /// <summary>Follows the clean share: bar target, next-level button, progress stars, percentage, perfect hint.</summary>
    public void UpdateCleanStatus(float value)
    {
        var c = Math.Clamp(value + CleanLevelOffset, 0f, 1f);
        ShowCleanLevel(c);
        if ((double)c >= NextLevelThreshold) nextLevelButton?.SetActive(true);
        // A star row is started only when the count rises, not on every step of the same count.
        var earned = GameManager.Stars();
        if (earned > _progressStarsEarned && progressStars != null && progressStars.IsActiveAndEnabled)
        {
            _progressStarsEarned = earned;
            progressStars.Show(earned);
        }
    }

    private void ShowCleanLevel(float level)
    {
        _shownLevel = level;
        xPos = (1 - level) * BarTravel;
        SetText(perfectScoreText, Percent(level));
        FollowPerfectHint();
    }

    protected override void OnFrame()
    {
        var dt = FrameTime.UnscaledDelta;
        if (_noticeLeft > 0)
        {
            _noticeLeft -= dt;
            if (_noticeLeft <= 0) noticeAnim?.SetBool("Show", false);
        }
        if (_endingIn >= 0)
        {
            _endingIn -= dt;
            if (_endingIn < 0) endingCardAnim?.SetBool("Show", true);
        }
        if (progressImage == null) return;
        var uv = progressImage.UvRect;
        progressImage.UvRect = new UiRect(uv.X + animationSpeed * FrameTime.Delta, 0, BarTextureWidth, 1);
        var rect = progressImage.Rect;
        if (rect == null) return;
        var p = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(MathEx.Lerp(p.X, xPos, BarSlide), p.Y);
    }

    /// <summary>
    /// Drives the perfect marker and its hint; records the clean level when a held flag goes off (the end
    /// of the first stroke). A write of "off" while the flag was not held records nothing.
    /// </summary>
    public void UpdatePerfectScore(bool show)
    {
        if (!show && _perfectHeld) perfectClean = Cleaner.CleanLevel;
        _perfectHeld = show;
        perfectScoreAnim?.SetBool("Show", show);
        FollowPerfectHint();
    }

    /// <summary>Whether a first stroke that ends at this clean level earns the perfect score.</summary>
    private static bool IsPerfect(float cleanLevel) => (double)cleanLevel >= PerfectThreshold;

    // Lifting now would earn the perfect score: say so.
    private void FollowPerfectHint()
    {
        var show = _perfectHeld && IsPerfect(_shownLevel);
        if (show == _hintShown) return;
        _hintShown = show;
        perfectHintAnim?.SetBool("Show", show);
    }

    /// <summary>Shows the result: the stars one by one and the perfect score when earned.</summary>
    public void GameOver(int totalStars)
    {
        if (settingsPanel != null && settingsPanel.ActiveSelf) settingsPanel.SetActive(false);
        gameplayPanel?.SetActive(false);
        gameOverPanel?.SetActive(true);
        stars?.Show(totalStars);
        _hintShown = false;
        HideAtOnce(perfectHintAnim);
        _endingIn = IsLastLevel() ? endingDelay : -1;
        if (IsPerfect(perfectClean))
        {
            perfectScore?.SetActive(true);
            SetText(perfectScoreResult, Percent(perfectClean));
        }
        else
        {
            perfectScore?.SetActive(false);
        }
    }

    /// <summary>Shows the settings panel if hidden, hides it if shown.</summary>
    public void Settings()
    {
        if (settingsPanel == null) return;
        settingsPanel.SetActive(!settingsPanel.ActiveSelf);
    }

    public void ShowAbouts() => AboutsPanel?.SetActive(true);

    public void CloseAbouts() => AboutsPanel?.SetActive(false);

    /// <summary>Whether the current level is the last of the list (the next level start goes back to level 1).</summary>
    private static bool IsLastLevel()
    {
        var n = GameManager.Instance?.objectsToClean.Length ?? 0;
        return n > 0 && GameManager.Level >= n;
    }

    /// <summary>Opens the publisher's e-mail form; where there is none to open, says so.</summary>
    public void SkipEmail()
    {
        if (!Publisher.KelmoAdManager.Instance.OpenEmail()) ShowNotice(emailUnavailableText);
    }

    /// <summary>Opens the store page (when the host reports back, the prize panel is hidden); where there is none to open, says so.</summary>
    public void GotoStore()
    {
        var gm = GameManager.Instance;
        if (!Publisher.KelmoAdManager.Instance.GoToMarket(_ => gm?.Show())) ShowNotice(storeUnavailableText);
    }

    /// <summary>Shows the text of a language key on the notice line for <see cref="noticeSeconds"/>.</summary>
    public void ShowNotice(int key)
    {
        if (notice == null) return;
        notice.Text = LanguageManager.Instance.GetValue(key);
        noticeAnim?.SetBool("Show", true);
        _noticeLeft = noticeSeconds;
    }

    private static void HideAtOnce(ClipAnimator? anim)
    {
        if (anim == null) return;
        anim.SetBool("Show", false);
        anim.Play("Hidden");
    }

    /// <summary>Shows the Chinese name of a level object; other names leave the label as it is.</summary>
    public void ChangeNameToCN(string name)
    {
        if (objectCleanedName != null && ChineseNames.TryGetValue(name, out var cn)) objectCleanedName.Text = cn;
    }

    // The percentage changes every cleaning step: its texts are made once.
    private static readonly string[] PercentTexts =
        Enumerable.Range(0, 101).Select(i => i.ToString(CultureInfo.InvariantCulture) + "%").ToArray();

    private static string Percent(float level)
    {
        var n = (int)(level * 100);
        return (uint)n < (uint)PercentTexts.Length ? PercentTexts[n] : n.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private static void SetText(UiText? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
