using System.Numerics;
using Spotless.Content.Tables;
using Tarn.Host;

namespace Spotless.Content.Scenes.Parts;

/// <summary>A star that pops in with a little overshoot and a chime each time it is shown.</summary>
public sealed class StarPop : Component
{
    private const float Duration = 0.35f;
    private float _time = Duration;
    private ClipPlayer? _chime;

    protected override void OnCreated()
    {
        _chime = SceneObject.AddComponent<ClipPlayer>();
        _chime.Clip = Assets.Load<AudioClip>(SoundClips.Folder + "/StarDing");
        _chime.PlayOnCreation = false;
        _chime.Volume = 0.8f;
    }

    protected override void OnEnabled()
    {
        _time = 0;
        Node.LocalScale = new Vector3(0.2f);
        _chime?.Play();
    }

    protected override void OnFrame()
    {
        if (_time >= Duration) return;
        _time += FrameTime.UnscaledDelta;
        var t = MathF.Min(1, _time / Duration);
        // Ease out with a small overshoot.
        const float c1 = 1.70158f, c3 = c1 + 1;
        var k = 1 + c3 * MathF.Pow(t - 1, 3) + c1 * MathF.Pow(t - 1, 2);
        Node.LocalScale = new Vector3(0.2f + 0.8f * k);
    }
}
