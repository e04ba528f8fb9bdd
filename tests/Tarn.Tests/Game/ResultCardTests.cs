using System.Numerics;
using Game;
using Spotless.Content;
using Spotless.Content.Meshes;
using Spotless.Content.Scenes.Hud;
using Spotless.Content.Tables;
using TARN;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Game;

/// <summary>The result as the player sees it: the cleaned object between the cards, and after the last level the ending card.</summary>
public class ResultCardTests
{
    private static HeadlessRunner EndLevel(int level)
    {
        var run = new HeadlessRunner(SpotlessContent.Install);
        LanguageManager.ClearToNull();
        run.Host.Preferences.SetInt(GameManager.LevelKey, level);
        run.LoadScene(SpotlessContent.GameScene);
        run.Step(2);
        GameManager.Instance.WaitForPreparedLevels().GameOver();
        return run;
    }

    private static RectNode Rect(string name) => SceneObject.Find(name)!.GetComponent<RectNode>()!;

    private static float Alpha(ClipAnimator? anim) => anim!.SceneObject.GetComponent<GroupFader>()!.Alpha;

    public static TheoryData<int> Levels => new(Enumerable.Range(1, LevelObjects.All.Count));

    /// <summary>The share of the level object's vertices that lie under the named cards on the screen; every vertex must be on it.</summary>
    private static double UnderCards(HeadlessRunner run, params string[] cards)
    {
        var target = GameManager.Instance.TargetObject!;
        var cam = Camera.Main!;
        var toWorld = target.Node.ObjectToWorld;
        var rects = cards.Select(n => Rect(n).ScreenRect).ToArray();
        var screen = new UiRect(0, 0, run.Host.Screen.Width, run.Host.Screen.Height);
        Assert.All(rects, r => Assert.Equal(r, r.Intersect(screen)));
        var positions = target.GetComponent<MeshHolder>()!.Mesh!.Positions;
        var covered = 0;
        foreach (var p in positions)
        {
            var s = cam.WorldToScreenPoint(Vector3.Transform(p, toWorld));
            var q = new Vector2(s.X, s.Y);
            Assert.True(screen.Contains(q), $"{target.Name} reaches off the screen at {q}");
            if (rects.Any(r => r.Contains(q))) covered++;
        }
        return (double)covered / positions.Length;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_result_leaves_the_cleaned_object_in_view_with_its_name_on_it(int level)
    {
        using var run = EndLevel(level);
        run.Step(90); // the camera is back from the close view, the stars are up
        var target = GameManager.Instance.TargetObject!;
        // Only the foot of an object may reach behind the result card (a card over the middle hid it all).
        var under = UnderCards(run, "ResultHeader", "ResultCard");
        Assert.True(under <= 0.15, $"{target.Name}: {under:P1} under the cards");
        if (level == LevelObjects.All.Count)
        {
            run.Step(150); // the ending card has come, over the header
            under = UnderCards(run, "EndingCard", "ResultCard");
            Assert.True(under <= 0.15, $"{target.Name}: {under:P1} under the ending and result cards");
        }

        Assert.True(LevelNames.TryGetKey(target.Name, out var key));
        var name = SceneObject.Find("ResultHeader")!.Node.FindChild("ObjectName")!.SceneObject.GetComponent<UiText>()!;
        Assert.Equal(LanguageManager.Instance.GetValue(key), name.Text);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(30, true)]
    [InlineData(29, false)]
    [InlineData(1, false)]
    public void After_the_last_level_the_ending_card_comes_before_level_1(int level, bool ending)
    {
        Assert.Equal(30, LevelObjects.All.Count);
        using var run = EndLevel(level);
        var hud = SceneObject.FindComponent<UIIManager>()!;
        run.Step(30);
        Assert.Equal(0f, Alpha(hud.endingCardAnim)); // the cleaned object and the header come first
        run.Step(60); // within the second a player looks at the result before going on
        Assert.Equal(ending ? 1f : 0f, Alpha(hud.endingCardAnim));
        var card = hud.endingCardAnim!.SceneObject.Node;
        Assert.Equal("Every object is spotless!", card.FindChild("Title")!.SceneObject.GetComponent<UiText>()!.Text);
        Assert.Equal("You have cleaned all 30 objects.\nNext, it all starts again from level 1.",
            card.FindChild("Body")!.SceneObject.GetComponent<UiText>()!.Text);

        // The result's own button goes on, past the ending card, which leaves it free.
        var next = Rect(HudBuilder.ResultNextButton);
        Assert.Equal(0, card.SceneObject.GetComponent<RectNode>()!.ScreenRect.Intersect(next.ScreenRect).Width);
        run.Press(next.ScreenCenter);
        run.Step(1);
        run.Release();
        run.Step(1);
        Assert.Equal(ending ? 1 : level + 1, GameManager.Level);
        Assert.False(hud.gameOverPanel!.ActiveSelf);
        Assert.Equal(0f, Alpha(hud.endingCardAnim));

        // In Chinese too.
        LanguageManager.Instance.ChangeLanguageType(LanguageType.Chinese);
        hud.gameOverPanel.SetActive(true);
        Assert.Equal("每件物品都一尘不染！", card.FindChild("Title")!.SceneObject.GetComponent<UiText>()!.Text);
        Assert.StartsWith("30 件物品", card.FindChild("Body")!.SceneObject.GetComponent<UiText>()!.Text);
        LanguageManager.Instance.ChangeLanguageType(LanguageType.English);
        Assert.Empty(run.Errors);
    }
}
