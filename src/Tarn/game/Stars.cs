using Tarn.Host;

namespace Game;

/// <summary>
/// A row of up to three stars shown one after the other. Each <see cref="Show"/> runs its own timed
/// sequence: wait <see cref="waitTime"/>, show the next star, until <c>amount</c> stars are shown. The
/// sequences are kept in a reused list rather than as routines, since the HUD starts one on every
/// cleaning step; they end when the row is switched off, as routines of an inactive object do.
/// </summary>
public sealed class Stars : Component
{
    /// <summary>Delay before each star, in seconds.</summary>
    public float waitTime = 0.5f;
    /// <summary>The star objects in display order (at least three).</summary>
    public SceneObject[] stars = [];

    private readonly List<Sequence> _running = new(16);

    private struct Sequence
    {
        public double Due;
        public int Next;
        public int Amount;
    }

    /// <summary>Shows the first <paramref name="amount"/> stars (clamped to 0..3), one every <see cref="waitTime"/>; hides none.</summary>
    public void Show(int amount)
    {
        if (!IsActiveAndEnabled) return;
        amount = Math.Clamp(amount, 0, 3);
        if (amount == 0) return; // a sequence of no stars shows nothing
        _running.Add(new Sequence { Due = GameHost.Current.Time + waitTime, Next = 0, Amount = amount });
    }

    /// <summary>Hides every star and drops the sequences still running, so no star of an earlier <see cref="Show"/> comes up later.</summary>
    public void Hide()
    {
        _running.Clear();
        foreach (var s in stars) s.SetActive(false);
    }

    protected override void OnFrame()
    {
        var now = GameHost.Current.Time;
        for (var i = 0; i < _running.Count; i++)
        {
            var s = _running[i];
            // A sequence waits from the frame it resumed in, as a waiting routine does.
            if (s.Next < s.Amount && now >= s.Due - 1e-6)
            {
                stars[s.Next].SetActive(true);
                s.Next++;
                s.Due = now + waitTime;
                if (!IsActiveAndEnabled) return; // a star's own code switched the row off
            }
            if (s.Next >= s.Amount)
            {
                _running.RemoveAt(i);
                i--;
            }
            else _running[i] = s;
        }
    }

    protected override void OnDisabled() => _running.Clear();
}
