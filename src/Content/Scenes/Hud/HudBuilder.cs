/*
 * Builds the heads-up display as a tree of scene objects and hands the parts that change during
 * play to one UIIManager through its fields. Build creates that manager first, since the panel
 * methods fill its fields and bind buttons to its methods, and returns it once everything is
 * wired. One canvas carries the gameplay and result panels; a second, on another sorting layer,
 * carries the settings and about panels and the notice. Labels are mostly created empty and given
 * a LocalizedText with a language-table key, so the wording is not fixed here. The result,
 * settings and about panels end up inactive and are reached through the references the manager
 * holds.
 */
using System.Globalization;
using System.Numerics;
using Game;
using Spotless.Content.Fonts;
using Spotless.Content.Meshes;
using Spotless.Content.Scenes.Parts;
using Spotless.Content.Tables;
using TARN;
using Tarn.Host;
using static Spotless.Content.Scenes.UiKit;

namespace Spotless.Content.Scenes.Hud;

/// <summary>
/// The game scene's heads-up display on the 1080 × 1920 reference canvas: the gameplay panel (level,
/// object name, striped progress bar with its stars and percentage, perfect marker and hint, next
/// button, settings button), the result panel (a header card at the top and the result card at the
/// bottom, with the cleaned object between them; after the last level the ending card comes over the
/// header), the settings panel, the about panel and the notice line above them all.
/// </summary>
public static class HudBuilder
{
    /// <summary>Names the built-in player looks for.</summary>
    public const string ResultNextButton = "ResultNextButton";
    public const string NextLevelButton = "NextLevelButton";

    /// <summary>
    /// Shared by the track and the star row above it. StarRow places its stars by fractions of this
    /// width, so both must use the same value for the stars to stand at the right points of the
    /// bar.
    /// </summary>
    private const float TrackWidth = 640f;
    private const float TrackHeight = 60f;
    private static readonly Rgba DeepOrange = new(0.88f, 0.4f, 0.05f);

    /// <summary>
    /// The order matters: the manager must exist before any panel method runs, and the notice is
    /// built last so that it follows the settings and about panels under their shared canvas. The
    /// GameManager is passed on because the next and replay buttons call it directly, without going
    /// through the HUD manager.
    /// </summary>
    public static UIIManager Build(GameManager gm)
    {
        // Set before the first label is created, so that all the text built below starts out with
        // the game's fonts as the default.
        GameFonts.UseAsDefault(GameHost.Current);
        new SceneObject("PointerDispatcher").AddComponent<PointerDispatcher>();
        var canvas = Canvas("HUD", SortLayers.UIMid);
        var hud = canvas.SceneObject.AddComponent<UIIManager>();

        BuildGameplayPanel(hud, canvas.Node, gm);
        BuildGameOverPanel(hud, canvas.Node, gm);
        // A canvas of its own with a different sort layer, so these panels are ordered against the
        // HUD canvas by layer and not by the order in which they were built.
        var top = Canvas("Panels", SortLayers.UIHeight);
        BuildSettingsPanel(hud, top.Node);
        BuildAboutPanel(hud, top.Node, gm);
        BuildNotice(hud, top.Node);
        return hud;
    }

    /// <summary>
    /// Attaches the component that fills the label from the language table. The label is handed
    /// over explicitly, and withLevel is set only for the level line of the gameplay panel. Labels
    /// that need an argument, or the object's name, set up their LocalizedText by hand instead.
    /// </summary>
    private static void Localize(UiText label, int key, bool withLevel = false)
    {
        var l = label.SceneObject.AddComponent<LocalizedText>();
        l.Key = key;
        l.WithLevel = withLevel;
        l.Label = label;
    }

    /// <summary>
    /// Creates the label empty and leaves its wording to the LocalizedText that Localize adds. The
    /// label has no useful position yet: the caller must follow up with Place or with Rect.Stretch.
    /// </summary>
    private static UiText LocalText(string name, Node parent, int key, float size, Rgba color, TextAnchor align)
    {
        var t = Text(name, parent, "", size, color, align);
        Localize(t, key);
        return t;
    }

    /// <summary>
    /// Builds what is seen while cleaning. Unlike the result, settings and about panels, this one
    /// is left active at the end, so it is on screen from the start.
    /// </summary>
    private static void BuildGameplayPanel(UIIManager hud, Node canvas, GameManager gm)
    {
        var panel = Fill("GameplayPanel", canvas);
        var p = panel.Node;
        hud.gameplayPanel = panel.SceneObject;

        // Level and object name at the top.
        var level = Place(Text("Level", p, "", 76, Ink, TextAnchor.MiddleCenter), new(0.5f, 1), new(0, -120), new(800, 100));
        Shadow(level, new Rgba(1f, 1f, 1f, 0.8f), 8, 3);
        Localize(level, TextKeys.Level, withLevel: true);
        hud.currentLevel = level;
        var name = Place(Text("ObjectName", p, "", 54, Blue, TextAnchor.MiddleCenter), new(0.5f, 1), new(0, -205), new(900, 80));
        Shadow(name, new Rgba(1f, 1f, 1f, 0.8f), 8, 3);
        // Runs on the ObjectName flag alone, with no key, because the wording depends on the
        // current object and not on one fixed table row.
        name.SceneObject.AddComponent<LocalizedText>().ObjectName = true;
        hud.objectCleanedName = name;

        // The progress bar: a rounded track, a striped bar sliding inside it, stars above, the percentage beside.
        var track = Place(Image("ProgressTrack", p, UiSprites.RoundedRect(28), new Rgba(1f, 1f, 1f, 0.85f)), new(0.5f, 1),
            new(-80, -310), new(TrackWidth, TrackHeight));
        Shadow(track, new Rgba(0.1f, 0.2f, 0.4f, 0.25f), 14, 6);
        // Clips the bar to the track. The bar slides in from the left, and without the mask the
        // part that has not yet arrived would be drawn outside the track.
        track.SceneObject.AddComponent<RectMask>();
        // Anchored to both corners of the track, so it follows the track's size, and shifted left
        // by 612. A bar as wide as the track therefore starts with 640 - 612 = 28 units showing;
        // progress is a matter of moving it right, towards offset 0, not of resizing it.
        var barNode = Node("ProgressBar", track.Node, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-612, 0));
        var bar = barNode.SceneObject.AddComponent<RawImage>();
        bar.Texture = UiSprites.Stripes(64, new Rgba(0.2f, 0.62f, 1f), new Rgba(0.45f, 0.8f, 1f));
        // U runs to 7.87 while V stays at 1, so the stripe pattern repeats along the bar. On a
        // width of 640 one repeat takes about 81 units, which keeps the stripes from being
        // stretched over the whole length.
        bar.UvRect = new UiRect(0, 0, 7.87f, 1);
        hud.progressImage = bar;
        var percent = Place(Text("Percent", p, "10%", 58, Ink, TextAnchor.MiddleLeft), new(0.5f, 1), new(355, -310), new(180, 80));
        Shadow(percent, new Rgba(1f, 1f, 1f, 0.8f), 8, 3);
        hud.perfectScoreText = percent;
        // Uses the anchor, centre (-80, -310) and width of the track, so a fraction of the row's
        // width is the same fraction of the bar. Move or resize the track and this row has to
        // change with it.
        hud.progressStars = StarRow("ProgressStars", p, new(0.5f, 1), new(-80, -310), TrackWidth, 70, alongBar: true);

        // The perfect marker pops in while the first stroke stays on the object.
        var marker = Place(Image("PerfectMarker", p, UiSprites.RoundedRect(40), Orange), new(0.5f, 1), new(0, -430), new(420, 100));
        Shadow(marker, new Rgba(0.6f, 0.2f, 0, 0.3f), 16, 6);
        var perfect = LocalText("Caption", marker.Node, TextKeys.Perfect, 56, Rgba.White, TextAnchor.MiddleCenter);
        perfect.Rect!.Stretch();
        hud.Perfect = perfect;
        hud.perfectScoreAnim = PopIn(marker.SceneObject);

        // Below it, while the first stroke is on and the level has reached 90%: lifting now earns the perfect score.
        var hint = Place(Image("PerfectHint", p, UiSprites.RoundedRect(34), new Rgba(1f, 0.97f, 0.9f, 0.95f)), new(0.5f, 1),
            new(0, -540), new(880, 92));
        Shadow(hint, new Rgba(0.6f, 0.2f, 0, 0.25f), 14, 5);
        var hintText = LocalText("Text", hint.Node, HudTextKeys.PerfectHint, 44, DeepOrange, TextAnchor.MiddleCenter);
        hintText.Rect!.Stretch();
        // Passive also returns the animator, so the manager gets the means to show the hint, while
        // the hint cannot swallow the stroke that is being made under it.
        hud.perfectHintAnim = Passive(hint, hintText);

        // Next level, from a clean level of 0.6.
        var (next, nextLabel) = Button(NextLevelButton, p, "", Green, new(0.5f, 0), new(0, 230), new(460, 140), 60);
        Localize(nextLabel, TextKeys.Next);
        hud.Next = nextLabel;
        next.OnClick.AddListener(gm.NextStage);
        // The 0.6 condition is not applied here. The manager receives the whole scene object, so
        // it can switch the button on and off.
        hud.nextLevelButton = next.SceneObject;

        // Settings, top right.
        var (settings, settingsLabel) = Button("SettingsButton", p, "", new Rgba(0.35f, 0.45f, 0.7f, 0.9f), new(1, 1), new(-150, -120), new(220, 90), 40);
        Localize(settingsLabel, TextKeys.Settings);
        hud.Setting = settingsLabel;
        // The Back button of the settings panel is bound to this same method, so it has to serve
        // for both opening and closing the panel.
        settings.OnClick.AddListener(hud.Settings);

        var spray = LocalText("Hint", p, TextKeys.HudHoldToSpray, 46, SoftInk, TextAnchor.MiddleCenter);
        Place(spray, new(0.5f, 0), new(0, 90), new(900, 70));
    }

    /// <summary>
    /// Builds the result panel while it is active and hides it as the last step, after all its
    /// children and the ending card are in place. The manager keeps the panel object, the stars and
    /// the perfect score label to fill in when a level ends.
    /// </summary>
    private static void BuildGameOverPanel(UIIManager hud, Node canvas, GameManager gm)
    {
        var panel = Fill("GameOverPanel", canvas);
        var p = panel.Node;
        hud.gameOverPanel = panel.SceneObject;
        // Only a light dim: the cleaned object stays in view between the two cards.
        Dim(panel, 0.12f);

        // The header card at the top: the cheer, the object's name and the level.
        var header = Place(Card("ResultHeader", p, Vector2.Zero, Vector2.Zero), new(0.5f, 1), new(0, -215), new(820, 300));
        var h = header.Node;
        hud.Cool = Place(LocalText("Cool", h, TextKeys.Cool, 100, Orange, TextAnchor.MiddleCenter), new(0.5f, 1), new(0, -82), new(760, 130));
        var name = Place(Text("ObjectName", h, "", 60, Blue, TextAnchor.MiddleCenter), new(0.5f, 1), new(0, -178), new(760, 80));
        name.SceneObject.AddComponent<LocalizedText>().ObjectName = true;
        var level = Place(Text("LevelCompleted", h, "", 44, SoftInk, TextAnchor.MiddleCenter), new(0.5f, 1), new(0, -248), new(760, 60));
        // Set up by hand because Localize has no parameter for LevelAsArgument, which makes the
        // level number the argument of the format text.
        var levelText = level.SceneObject.AddComponent<LocalizedText>();
        levelText.Key = TextKeys.HudLevelCompletedFormat;
        levelText.LevelAsArgument = true;
        levelText.Label = level;

        // The result card at the bottom: the stars, the perfect score (or how to earn one) and the buttons.
        var card = Place(Card("ResultCard", p, Vector2.Zero, Vector2.Zero), new(0.5f, 0), new(0, 320), new(940, 530));
        var c = card.Node;
        hud.stars = StarRow("ResultStars", c, new(0.5f, 1), new(0, -122), 560, 136, alongBar: false);

        // Occupies the same place as the tip built below, at (0, -275) on the card, so the two
        // must not be visible together. The ShowInstead on the card sees to that.
        var perfect = Place(Image("PerfectScore", c, UiSprites.RoundedRect(34), new Rgba(1f, 0.95f, 0.85f)), new(0.5f, 1), new(0, -275), new(560, 100));
        var perfectLabel = LocalText("Label", perfect.Node, TextKeys.Perfect, 50, Orange, TextAnchor.MiddleLeft);
        Place(perfectLabel, new(0, 0.5f), new(170, 0), new(280, 90));
        var perfectValue = Place(Text("Value", perfect.Node, "", 60, Orange, TextAnchor.MiddleRight), new(1, 0.5f), new(-120, 0), new(200, 90));
        hud.perfectScore = perfect.SceneObject;
        hud.perfectScoreResult = perfectValue;

        // Without a perfect score its place says how to earn one.
        var tip = Place(LocalText("PerfectTip", c, TextKeys.HudPerfectTip, 40, SoftInk, TextAnchor.MiddleCenter), new(0.5f, 1), new(0, -275), new(860, 120));
        // Sits on the card and not on the box or the tip, so that hiding either of them does not
        // switch off the component that has to bring the other one back.
        var standIn = card.SceneObject.AddComponent<ShowInstead>();
        standIn.Watched = perfect.SceneObject;
        standIn.StandIn = tip.SceneObject;

        var (replay, replayLabel) = Button("ReplayButton", c, "", Blue, new(0.5f, 0), new(-250, 92), new(320, 116), 46);
        Localize(replayLabel, TextKeys.HudReplay);
        replay.OnClick.AddListener(gm.Reload);
        var (next, nextLabel) = Button(ResultNextButton, c, "", Green, new(0.5f, 0), new(170, 92), new(480, 126), 60);
        Localize(nextLabel, TextKeys.Next);
        // The same call as the next button of the gameplay panel, so both ways of moving on behave
        // alike; only the replay button calls Reload.
        next.OnClick.AddListener(gm.NextStage);

        // Built after the header and under the same parent, which puts it over the header, and
        // hidden together with the whole panel.
        BuildEndingCard(hud, p);
        panel.SceneObject.SetActive(false);
    }

    /// <summary>After the last level, over the header card: every object is clean, and the levels start again.</summary>
    private static void BuildEndingCard(UIIManager hud, Node panel)
    {
        // Large enough to cover the header completely. Measured from the top edge it spans 45 to
        // 485 and is 940 wide, while the header spans 65 to 365 and is 820 wide. A change to
        // either card's size or position should keep this true.
        var card = Place(Card("EndingCard", panel, Vector2.Zero, Vector2.Zero), new(0.5f, 1), new(0, -265), new(940, 440));
        var c = card.Node;
        var glow = Place(Image("Glow", c, UiSprites.RoundedRect(40), new Rgba(1f, 0.95f, 0.8f)), new(0.5f, 1), new(0, -100), new(860, 150));
        for (var i = 0; i < 3; i++)
        {
            // The middle star is larger and sits 12 units higher than its neighbours: x is -130, 0
            // and 130, y is -6, 6 and -6.
            var size = i == 1 ? 116f : 88f;
            var star = Place(Image("Star" + i, glow.Node, UiSprites.Star(), Gold, ImageType.Simple), new(0.5f, 0.5f),
                new((i - 1) * 130, i == 1 ? 6 : -6), new(size, size));
            Shadow(star, new Rgba(0.5f, 0.35f, 0, 0.3f), 10, 5);
        }
        var title = Place(LocalText("Title", c, HudTextKeys.EndingTitle, 66, Orange, TextAnchor.MiddleCenter), new(0.5f, 1), new(0, -232), new(880, 90));
        var body = Place(Text("Body", c, "", 42, SoftInk, TextAnchor.MiddleCenter), new(0.5f, 1), new(0, -340), new(880, 120));
        var bodyText = body.SceneObject.AddComponent<LocalizedText>();
        bodyText.Key = HudTextKeys.EndingBodyFormat;
        // Taken from the level table, so the number in the text follows the table when objects are
        // added. It is read once, while the HUD is built.
        bodyText.Argument = LevelObjects.All.Count.ToString(CultureInfo.InvariantCulture);
        bodyText.Label = body;
        hud.endingCardAnim = Passive(card, title, body, glow);
    }

    /// <summary>
    /// Builds the settings card with the sound, language, about and back buttons, then hides the
    /// panel. Every button is wired here; the manager gets only the panel, the About button and the
    /// Back caption.
    /// </summary>
    private static void BuildSettingsPanel(UIIManager hud, Node canvas)
    {
        var panel = Fill("SettingsPanel", canvas);
        Dim(panel, 0.4f);
        hud.settingsPanel = panel.SceneObject;
        var card = Card("SettingsCard", panel.Node, new(0, 0), new(820, 980));
        var c = card.Node;
        Place(LocalText("Title", c, TextKeys.SettingsTitle, 80, Ink, TextAnchor.MiddleCenter), new(0.5f, 1), new(0, -110), new(700, 120));

        // Sound: one button whose caption says how it is set; the switch itself mutes the mixer.
        var sound = new SceneObject("SoundSwitch").AddComponent<SooundManager>();
        sound.SceneObject.Node.SetParent(c, false);
        // The button's own caption stays empty and is discarded, since the two labels built next
        // take its place.
        var (soundButton, _) = Button("SoundButton", c, "", Blue, new(0.5f, 1), new(0, -280), new(560, 130), 52);
        var on = LocalText("On", soundButton.Node, TextKeys.SettingsSoundOn, 52, Rgba.White, TextAnchor.MiddleCenter);
        on.Rect!.Stretch();
        var off = LocalText("Off", soundButton.Node, TextKeys.SettingsSoundOff, 52, Rgba.White, TextAnchor.MiddleCenter);
        off.Rect!.Stretch();
        // Both captions fill the whole button and lie on top of each other, so only one may be
        // active at a time. The sound switch gets both objects because ChangeSound, bound to the
        // click, is where the setting changes.
        sound.soundOn = on.SceneObject;
        sound.soundOff = off.SceneObject;
        soundButton.OnClick.AddListener(sound.ChangeSound);

        Place(LocalText("Language", c, TextKeys.SettingsLanguage, 50, SoftInk, TextAnchor.MiddleCenter), new(0.5f, 1), new(0, -430), new(700, 80));
        var (zh, zhLabel) = Button("Chinese", c, "", new Rgba(0.95f, 0.45f, 0.4f), new(0.5f, 1), new(-150, -540), new(270, 110), 48);
        Localize(zhLabel, TextKeys.LanguageChinese);
        // The lambda looks up LanguageManager.Instance when the button is pressed, not while the
        // HUD is being built, so the manager does not have to exist yet at this point.
        zh.OnClick.AddListener(() => LanguageManager.Instance.ChangeLanguageType(LanguageType.Chinese));
        var (en, enLabel) = Button("English", c, "", new Rgba(0.4f, 0.6f, 0.95f), new(0.5f, 1), new(150, -540), new(270, 110), 48);
        Localize(enLabel, TextKeys.LanguageEnglish);
        en.OnClick.AddListener(() => LanguageManager.Instance.ChangeLanguageType(LanguageType.English));

        var (about, aboutLabel) = Button("AboutButton", c, "", new Rgba(0.55f, 0.5f, 0.85f), new(0.5f, 1), new(0, -690), new(420, 110), 48);
        Localize(aboutLabel, TextKeys.AboutTitle);
        about.OnClick.AddListener(hud.ShowAbouts);
        hud.AboutsBtn = about.SceneObject;
        panel.SceneObject.AddComponent<ShowWithPanel>().Targets = [about.SceneObject];

        var (back, backLabel) = Button("BackButton", c, "", Green, new(0.5f, 0), new(0, 110), new(400, 120), 52);
        Localize(backLabel, TextKeys.Back);
        hud.Back = backLabel;
        back.OnClick.AddListener(hud.Settings);
        panel.SceneObject.SetActive(false);
    }

    private static void BuildAboutPanel(UIIManager hud, Node canvas, GameManager gm)
    {
        var panel = Fill("AboutsPanel", canvas);
        Dim(panel, 0.45f);
        hud.AboutsPanel = panel.SceneObject;
        var card = Card("AboutCard", panel.Node, new(0, 0), new(860, 1240));
        var c = card.Node;
        Place(LocalText("Title", c, TextKeys.AboutTitle, 80, Ink, TextAnchor.MiddleCenter), new(0.5f, 1), new(0, -110), new(700, 120));
        var body = LocalText("Body", c, TextKeys.AboutBody, 44, SoftInk, TextAnchor.UpperCenter);
        Place(body, new(0.5f, 1), new(0, -420), new(720, 440));
        var version = Text("Version", c, "", 38, SoftInk, TextAnchor.MiddleCenter);
        Place(version, new(0.5f, 1), new(0, -680), new(700, 60));
        var versionText = version.SceneObject.AddComponent<LocalizedText>();
        versionText.Key = TextKeys.AboutVersionFormat;
        versionText.Argument = typeof(HudBuilder).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        versionText.Label = version;

        var (mail, mailLabel) = Button("EmailButton", c, "", Blue, new(0.5f, 0), new(0, 430), new(520, 120), 48);
        Localize(mailLabel, TextKeys.AboutEmail);
        mail.OnClick.AddListener(hud.SkipEmail);
        var (store, storeLabel) = Button("StoreButton", c, "", Orange, new(0.5f, 0), new(0, 280), new(520, 120), 48);
        Localize(storeLabel, TextKeys.AboutRate);
        store.OnClick.AddListener(hud.GotoStore);
        var (close, closeLabel) = Button("CloseButton", c, "", Green, new(0.5f, 0), new(0, 120), new(360, 110), 48);
        Localize(closeLabel, TextKeys.Close);
        close.OnClick.AddListener(hud.CloseAbouts);
        panel.SceneObject.SetActive(false);
    }

    /// <summary>A short line near the bottom, above every panel, that comes and goes (what a button could not do).</summary>
    private static void BuildNotice(UIIManager hud, Node canvas)
    {
        var pill = Place(Image("Notice", canvas, UiSprites.RoundedRect(40), new Rgba(Ink.R, Ink.G, Ink.B, 0.92f)), new(0.5f, 0), new(0, 190), new(960, 110));
        Shadow(pill, new Rgba(0.05f, 0.08f, 0.2f, 0.3f), 18, 6);
        var text = Text("Text", pill.Node, "", 42, Rgba.White, TextAnchor.MiddleCenter);
        // The margin of 24 keeps the text off the rounded ends of the pill.
        text.Rect!.Stretch(24);
        hud.notice = text;
        // The pill spans 135 to 245 units above the bottom edge, across the gameplay panel's next
        // button at 160 to 300. It has to let the pointer through, or a notice still on screen
        // would block that button.
        hud.noticeAnim = Passive(pill, text);
        // These two are table keys and not finished text. The notice label has no LocalizedText,
        // so the wording must be looked up from the key whenever a notice is shown.
        hud.emailUnavailableText = HudTextKeys.EmailUnavailable;
        hud.storeUnavailableText = HudTextKeys.StoreUnavailable;
    }

    /// <summary>A pop-in on a graphic that only informs: neither it nor what it holds catches the pointer, shown or not.</summary>
    private static ClipAnimator Passive(UiGraphic root, params UiGraphic[] parts)
    {
        var anim = PopIn(root.SceneObject);
        // PopIn has to run first: the fader fetched here is expected to exist already, and a
        // missing one would throw. Turning off its input covers the group as a whole.
        root.SceneObject.GetComponent<GroupFader>()!.TakesInput = false;
        root.RaycastTarget = false;
        // Only the root and the graphics listed by the caller lose their own raycast flag;
        // anything else under the root relies on the group's setting alone.
        foreach (var g in parts) g.RaycastTarget = false;
        return anim;
    }

    /// <summary>Darkens what lies behind a full-screen panel (and catches the pointer there).</summary>
    private static void Dim(RectNode panel, float alpha)
    {
        // The image goes on the panel's own node and not on a child, so it covers the panel's full
        // area and lies behind everything the panel contains.
        var dim = panel.SceneObject.AddComponent<UiImage>();
        dim.Sprite = UiSprites.White;
        dim.Color = new Rgba(0.08f, 0.12f, 0.25f, alpha);
    }

    /// <summary>Three stars: pale outlines always, gold ones (the row's stars) shown by the row.</summary>
    private static Stars StarRow(string name, Node parent, Vector2 anchor, Vector2 centre, float width, float size, bool alongBar)
    {
        var row = Node(name, parent, anchor, anchor, new(0.5f, 0.5f), centre);
        row.SizeDelta = new Vector2(width, size);
        var stars = row.SceneObject.AddComponent<Stars>();
        var gold = new SceneObject[3];
        // Along the bar the stars sit at the clean levels that earn them (0.6, 0.75, 1.0); in the result, evenly.
        float[] at = alongBar ? [0.6f, 0.75f, 1.0f] : [0.2f, 0.5f, 0.8f];
        for (var i = 0; i < 3; i++)
        {
            // Turns a fraction of the width into an offset from the row's centre. Along the bar
            // (width 640, size 70) this gives 64, 160 and 320 - 31.5 = 288.5; the last star is
            // pulled back because, centred on the very end, half of it would hang over. In the
            // result (width 560) it gives -168, 0 and 168.
            var x = (at[i] - 0.5f) * width - (alongBar && i == 2 ? size * 0.45f : 0);
            // In the result row the middle star is raised and enlarged: at size 136 it sits about
            // 24 units higher and measures about 156. Along the bar all three share one height and
            // size.
            var y = alongBar ? size * 0.05f : (i == 1 ? size * 0.18f : 0);
            var s = alongBar ? size : (i == 1 ? size * 1.15f : size);
            var back = Place(Image("Slot" + i, row.Node, UiSprites.Star(), new Rgba(0.16f, 0.2f, 0.3f, 0.22f), ImageType.Simple),
                new(0.5f, 0.5f), new(x, y), new(s, s));
            if (!alongBar) back.Color = Track;
            var star = Place(Image("Star" + i, row.Node, UiSprites.Star(), Gold, ImageType.Simple), new(0.5f, 0.5f), new(x, y), new(s, s));
            Shadow(star, new Rgba(0.5f, 0.35f, 0, 0.3f), 10, 5);
            star.SceneObject.AddComponent<StarPop>();
            // Only the gold star starts hidden. The slot of the same size and position stays
            // active behind it, so an unearned star still shows its outline.
            star.SceneObject.SetActive(false);
            gold[i] = star.SceneObject;
        }
        // The order counts: index 0 is the leftmost star, which along the bar stands at the lowest
        // clean level.
        stars.stars = gold;
        return stars;
    }
}
