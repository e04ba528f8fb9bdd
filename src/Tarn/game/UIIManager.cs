using System.Globalization;
using System.Numerics;
using TARN;
using Tarn.Host;

namespace Game;

/// <summary>
/// The game scene's heads-up display: the sliding, scrolling progress bar, the clean percentage, the
/// progress stars, the level and object labels, the perfect marker and the next-level button during a
/// level; the result panel with its stars and perfect score at the end; the settings and about panels.
/// It only follows events of the cleanable object, the level controller and the water gun.
/// </summary>
public sealed class UIIManager : Component
{
    private const float BarTravel = -612f;
    private const float BarSlide = 0.2f;
    private const float BarTextureWidth = 7.87f;
    private const double NextLevelThreshold = 0.6;
    private const double PerfectThreshold = 0.9;
    private const float CleanLevelOffset = 0.1f;

    private static readonly Dictionary<string, string> ChineseNames = new(StringComparer.Ordinal)
    {
        ["TheOldRadio"] = "老式收音机", ["BluetoothSpeaker"] = "蓝牙音响", ["RedHighHeels"] = "红色高跟鞋",
        ["CatFurnishings"] = "猫摆设品", ["LittleDinosaurPuppet"] = "小恐龙布偶", ["Pitcher"] = "银壶",
        ["CosplayHelmet"] = "动漫头盔", ["OldFashionedWardrobe"] = "老式衣柜", ["SportsCarModel"] = "跑车",
        ["OldDisplay"] = "旧显示器", ["ExerciseBarbell"] = "锻炼杠铃", ["AladdinLamp"] = "阿拉灯神丁",
        ["Basketball"] = "篮球", ["Football"] = "足球", ["GreatSculptures"] = "雕塑", ["Raptor"] = "猛禽",
        ["DallasCowboysHelmet"] = "运动头盔", ["Lobster"] = "龙虾", ["EuropeanMirror"] = "欧式镜子",
        ["HolySculpture"] = "圣洁雕塑", ["EuropeanStool"] = "欧式凳子", ["TerraCottaWarriors"] = "兵马俑摆设",
        ["TideShoes"] = "运动鞋", ["AircraftDisplay"] = "飞机摆设", ["AntiqueClock"] = "古董钟",
        ["ExpensiveBrandNameBag"] = "贵重的名牌包", ["RubberDuck"] = "橡胶鸭子", ["PortableComputer"] = "便携式电脑",
        ["ManekiNekoPiggyBank"] = "游戏机店玩偶", ["ToyBoat"] = "玩具船",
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
    public float xPos = BarTravel;
    public Cleaner? cleaner;
    /// <summary>Clean level at the moment the perfect flag last went off.</summary>
    public float perfectClean;

    protected override void OnCreated() => xPos = BarTravel;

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

    /// <summary>Resets the HUD for a new level.</summary>
    public void Start()
    {
        xPos = BarTravel;
        AboutsBtn?.SetActive(false);
        nextLevelButton?.SetActive(false);
        gameOverPanel?.SetActive(false);
        gameplayPanel?.SetActive(true);
        stars?.Hide();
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

    /// <summary>Follows the clean share: bar target, next-level button, progress stars, percentage.</summary>
    public void UpdateCleanStatus(float value)
    {
        var c = Math.Clamp(value + CleanLevelOffset, 0f, 1f);
        xPos = (1 - c) * BarTravel;
        if ((double)c >= NextLevelThreshold) nextLevelButton?.SetActive(true);
        progressStars?.Show(GameManager.Stars());
        SetText(perfectScoreText, Percent(c));
    }

    protected override void OnFrame()
    {
        if (progressImage == null) return;
        var uv = progressImage.UvRect;
        progressImage.UvRect = new UiRect(uv.X + animationSpeed * FrameTime.Delta, 0, BarTextureWidth, 1);
        var rect = progressImage.Rect;
        if (rect == null) return;
        var p = rect.AnchoredPosition;
        rect.AnchoredPosition = new Vector2(MathEx.Lerp(p.X, xPos, BarSlide), p.Y);
    }

    /// <summary>Drives the perfect marker; records the clean level when the flag goes off.</summary>
    public void UpdatePerfectScore(bool show)
    {
        if (!show) perfectClean = Cleaner.CleanLevel;
        perfectScoreAnim?.SetBool("Show", show);
    }

    /// <summary>Shows the result: the stars one by one and the perfect score when earned.</summary>
    public void GameOver(int totalStars)
    {
        if (settingsPanel != null && settingsPanel.ActiveSelf) settingsPanel.SetActive(false);
        gameplayPanel?.SetActive(false);
        gameOverPanel?.SetActive(true);
        stars?.Show(totalStars);
        if ((double)perfectClean >= PerfectThreshold)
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

    /// <summary>Opens the publisher's e-mail form.</summary>
    public void SkipEmail() => Publisher.KelmoAdManager.Instance.OpenEmail();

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
