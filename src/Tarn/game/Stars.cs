using System.Collections;
using Tarn.Host;

namespace Game;

/// <summary>A row of up to three stars shown one after the other.</summary>
public sealed class Stars : Component
{
    /// <summary>Delay before each star, in seconds.</summary>
    public float waitTime = 0.5f;
    /// <summary>The star objects in display order (at least three).</summary>
    public SceneObject[] stars = [];

    /// <summary>Shows the first <paramref name="amount"/> stars (clamped to 0..3), one every <see cref="waitTime"/>; hides none.</summary>
    public void Show(int amount)
    {
        if (!IsActiveAndEnabled) return;
        StartRoutine(ShowStars(amount));
    }

    private IEnumerator ShowStars(int amount)
    {
        amount = Math.Clamp(amount, 0, 3);
        for (var i = 0; i < amount; i++)
        {
            yield return new WaitSeconds(waitTime);
            stars[i].SetActive(true);
        }
    }

    public void Hide()
    {
        foreach (var s in stars) s.SetActive(false);
    }
}
