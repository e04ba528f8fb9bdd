/*
 * Tests ClipPlayer against a silent audio device whose voices record what they were told to play.
 * A test creates a player, steps once so that it starts up, calls Play, PlayDelayed, Pause, Resume
 * or Stop, and then steps frames to let sound time pass. The state is checked on both sides: on
 * the player, and on the voice the device holds for its clip. Gain and pan are worked out from
 * volume, mixer, mute and the place of the listener, and are read after a further frame.
 */
using System.Numerics;
using Tarn.Host;
using Xunit;

namespace Tarn.Tests.Host;

public class ClipPlayerTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The last argument is the length in seconds. The tests depend on it: Splash must end after
    /// 0.5 s, and Stream must outlast the short waits.
    /// </summary>
    private static readonly AudioClip Splash = new("Splash", "Sounds/splash.wav", 0.5f);
    private static readonly AudioClip Stream = new("Stream", "Sounds/stream.wav", 2f);

    private static HeadlessRunner Runner() => new() { FrameSeconds = Frame };

    private static SilentAudio Device(HeadlessRunner run) => (SilentAudio)run.Host.Audio;

    /// <summary>
    /// The settings are made after the component is added but before the first step, which is when
    /// PlayOnCreation is read. It defaults to off here, so that tests start playback themselves.
    /// </summary>
    private static ClipPlayer Player(AudioClip? clip, bool loop = false, bool playOnCreation = false, string name = "Player")
    {
        var p = new SceneObject(name).AddComponent<ClipPlayer>();
        p.Clip = clip;
        p.Loop = loop;
        p.PlayOnCreation = playOnCreation;
        return p;
    }

    /// <summary>
    /// Single throws unless exactly one live voice has the clip, so each lookup also checks that no
    /// second voice was left behind.
    /// </summary>
    private static SilentVoice VoiceOf(HeadlessRunner run, AudioClip clip) => Device(run).LiveVoices.Single(v => v.Clip == clip);

    /// <summary>
    /// Rounds to whole frames, since the float division may land just beside one: 0.45 s is 27
    /// frames.
    /// </summary>
    private static void Seconds(HeadlessRunner run, float s) => run.Step((int)MathF.Round(s / Frame));

    [Fact]
    public void A_one_shot_ends_by_itself_and_a_loop_goes_on_until_stopped()
    {
        using var run = Runner();
        var once = Player(Splash);
        var loop = Player(Stream, loop: true);
        run.Step();
        once.Play();
        loop.Play();
        Assert.True(once.IsPlaying && loop.IsPlaying);
        Assert.True(VoiceOf(run, Splash).IsAudible);
        Assert.True(VoiceOf(run, Stream).Loop);

        // The two waits lie on either side of the clip's 0.5 s: still playing at 0.45 s, ended at
        // 0.55 s.
        Seconds(run, 0.45f);
        Assert.True(once.IsPlaying);
        Seconds(run, 0.1f);
        Assert.Equal(ClipPlayerState.Stopped, once.State);
        Assert.False(VoiceOf(run, Splash).IsPlaying);

        Seconds(run, 5);
        Assert.True(loop.IsPlaying);
        // More than five seconds have passed on a clip of two, so a position within 0 to 2 shows
        // that the loop wraps.
        Assert.InRange(VoiceOf(run, Stream).Position, 0, 2);
        loop.Stop();
        Assert.Equal(ClipPlayerState.Stopped, loop.State);
        Assert.False(VoiceOf(run, Stream).IsPlaying);

        once.Play(); // again, from the start, on the same voice
        Assert.Equal(2, VoiceOf(run, Splash).Starts);
        Assert.Single(Device(run).LiveVoices, v => v.Clip == Splash);
    }

    [Fact]
    public void Delayed_play_waits_in_real_time_and_can_be_paused_or_stopped_while_waiting()
    {
        using var run = Runner();
        var p = Player(Splash);
        run.Step();
        run.Host.TimeScale = 0; // the game is frozen; sound still keeps time
        p.PlayDelayed(0.3f);
        Assert.Equal(ClipPlayerState.Waiting, p.State);
        Seconds(run, 0.25f);
        Assert.Equal(ClipPlayerState.Waiting, p.State);
        Assert.DoesNotContain(Device(run).LiveVoices, v => v.IsPlaying);

        // 0.25 s of the 0.3 s delay has passed, and the pause must hold the remaining 0.05 s. A
        // delay that ran on would have finished during the pause, and one that began again would
        // not be over 0.1 s after Resume.
        p.Pause();
        Seconds(run, 1);
        Assert.True(p.IsPaused);
        p.Resume();
        Assert.Equal(ClipPlayerState.Waiting, p.State);
        Seconds(run, 0.1f);
        Assert.True(p.IsPlaying);
        Assert.Equal(1, VoiceOf(run, Splash).Starts);

        // A new delayed start silences the sound at once instead of letting it play through the
        // wait. Stop then cancels the start, so the voice's count stays at 1 even after the delay
        // has gone by.
        p.PlayDelayed(1);
        Assert.False(VoiceOf(run, Splash).IsPlaying);
        p.Stop();
        Seconds(run, 2);
        Assert.Equal(ClipPlayerState.Stopped, p.State);
        Assert.Equal(1, VoiceOf(run, Splash).Starts);

        p.PlayDelayed(0); // no delay: at once
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_goes_on()
    {
        using var run = Runner();
        var p = Player(Stream);
        run.Step();
        p.Play();
        Seconds(run, 0.5f);
        p.Pause();
        var voice = VoiceOf(run, Stream);
        Assert.True(voice.IsPaused);
        // The position must stand still for the three paused seconds and then move on by the half
        // second played, give or take 0.05 s.
        var at = voice.Position;
        Seconds(run, 3);
        Assert.Equal(at, voice.Position);
        Assert.True(p.IsPaused);
        p.Resume();
        Seconds(run, 0.5f);
        Assert.True(p.IsPlaying);
        Assert.InRange(voice.Position, at + 0.45f, at + 0.55f);
    }

    /// <summary>
    /// The mixer level is in decibels, a factor of 10^(dB/20): -6.0206 dB halves, so volume 0.5
    /// gives 0.25. Only the volume is held to 0..1; the product may exceed 1, as +6.0206 dB shows
    /// with a gain of 2.
    /// </summary>
    [Theory]
    // volume, mixer "Volume" dB (NaN: not set), mute, gain expected
    [InlineData(1f, float.NaN, false, 1f)]
    [InlineData(0.5f, float.NaN, false, 0.5f)]
    [InlineData(0.5f, -6.0206f, false, 0.25f)]
    [InlineData(1f, -80f, false, 0.0001f)]
    [InlineData(1f, 6.0206f, false, 2f)]
    [InlineData(0.8f, 0f, true, 0f)]
    [InlineData(1.7f, float.NaN, false, 1f)] // volume is kept within 0..1
    public void Gain_is_volume_times_the_mixer_and_zero_when_muted(float volume, float db, bool mute, float expected)
    {
        using var run = Runner();
        if (!float.IsNaN(db)) run.Host.Mixer.SetFloat("Volume", db);
        var p = Player(Stream, loop: true);
        p.Volume = volume;
        p.Mute = mute;
        run.Step();
        p.Play();
        run.Step();
        Assert.Equal(expected, p.Gain, 1e-4f);
        Assert.Equal(expected, VoiceOf(run, Stream).Gain, 1e-4f);
        Assert.True(p.IsPlaying, "muted players keep playing");
    }

    [Fact]
    public void Volume_changes_made_during_a_frame_reach_the_voice_that_frame()
    {
        using var run = Runner();
        var p = Player(Stream, loop: true, playOnCreation: true);
        var driver = p.SceneObject.AddComponent<VolumeDriver>();
        run.Step();
        Assert.True(p.IsPlaying);
        // The driver writes the volume from inside the next frame, and a single step must be
        // enough for it to reach the voice. Gain taken over one frame late would still read 1
        // here.
        driver.Next = 0.5f;
        run.Step();
        Assert.Equal(0.5f, VoiceOf(run, Stream).Gain);
        driver.Next = 0f;
        run.Step();
        Assert.Equal(0f, VoiceOf(run, Stream).Gain);
        Assert.True(p.IsPlaying);
    }

    /// <summary>
    /// Sets the volume of the player on its own object in each frame, as a game component would. It
    /// starts at 1, so the first step leaves full volume.
    /// </summary>
    private sealed class VolumeDriver : Component
    {
        public float Next = 1;
        protected override void OnFrame() => GetComponent<ClipPlayer>()!.Volume = Next;
    }

    /// <summary>
    /// Gain is (1 - blend) + blend * min / distance, with the distance held between min and max. At
    /// distance 4, min 2 and blend 0.5 that is 0.5 + 0.25 = 0.75. Pan is the sideways direction as
    /// the listener faces, times the blend, so the same source gives -0.5 on the left.
    /// </summary>
    [Theory]
    // source position, listener yaw (degrees), blend, min, max, gain expected, pan expected
    [InlineData(0f, 0f, 10f, 0f, 1f, 1f, 500f, 0.1f, 0f)]
    [InlineData(0f, 0f, 0.5f, 0f, 1f, 1f, 500f, 1f, 0f)]      // inside the minimum distance
    [InlineData(0f, 0f, 10f, 0f, 0.5f, 1f, 500f, 0.55f, 0f)]  // half placed
    [InlineData(0f, 0f, 1000f, 0f, 1f, 1f, 100f, 0.01f, 0f)]  // no quieter past the maximum
    [InlineData(0f, 0f, 10f, 0f, 0f, 1f, 500f, 1f, 0f)]       // not placed at all
    [InlineData(4f, 0f, 0f, 0f, 1f, 2f, 500f, 0.5f, 1f)]      // on the right
    [InlineData(4f, 0f, 0f, 180f, 1f, 2f, 500f, 0.5f, -1f)]   // the listener turned round: now on the left
    [InlineData(-4f, 0f, 0f, 0f, 0.5f, 2f, 500f, 0.75f, -0.5f)]
    public void Placed_sound_fades_with_distance_from_the_listener_and_pans(float x, float y, float z, float yaw, float blend,
        float min, float max, float gain, float pan)
    {
        using var run = Runner();
        var ears = new SceneObject("Ears");
        ears.Node.LocalEulerAngles = new Vector3(0, yaw, 0);
        ears.AddComponent<SoundListener>();
        var p = Player(Stream, loop: true);
        p.Node.Position = new Vector3(x, y, z);
        p.SpatialBlend = blend;
        p.MinDistance = min;
        p.MaxDistance = max;
        run.Step();
        p.Play();
        run.Step();
        Assert.Equal(gain, p.Gain, 1e-4f);
        Assert.Equal(pan, p.Pan, 1e-4f);
        Assert.Equal(pan, VoiceOf(run, Stream).Pan, 1e-4f);
    }

    [Fact]
    public void Play_on_creation_is_read_at_the_first_frame_and_disabling_stops()
    {
        using var run = Runner();
        // PlayOnCreation is not set here, and the player still starts, so it is on by default; the
        // quiet player has to switch it off.
        var auto = new SceneObject("Auto").AddComponent<ClipPlayer>();
        auto.Clip = Stream; // given after adding: still plays
        auto.Loop = true;
        var quiet = new SceneObject("Quiet").AddComponent<ClipPlayer>();
        quiet.Clip = Splash;
        quiet.PlayOnCreation = false;
        run.Step();
        Assert.True(auto.IsPlaying);
        Assert.Equal(ClipPlayerState.Stopped, quiet.State);

        auto.Enabled = false;
        Assert.Equal(ClipPlayerState.Stopped, auto.State);
        Assert.False(VoiceOf(run, Stream).IsPlaying);
        // Enabling again counts as a new start: with PlayOnCreation on, the next frame plays the
        // clip without a call to Play.
        auto.Enabled = true;
        run.Step();
        Assert.True(auto.IsPlaying);

        SceneObject.Destroy(auto.SceneObject);
        run.Step();
        // The search goes through Voices, which still lists a voice after its release.
        Assert.True(Device(run).Voices.Single(v => v.Clip == Stream).IsReleased);
    }

    [Fact]
    public void Changing_the_clip_stops_and_the_next_play_uses_a_voice_of_the_new_clip()
    {
        using var run = Runner();
        var p = Player(Splash);
        run.Step();
        p.Play();
        // The change itself stops playback. The new clip sounds only after another Play, and by
        // then the voice of the old clip must no longer be live.
        p.Clip = Stream;
        Assert.Equal(ClipPlayerState.Stopped, p.State);
        p.Loop = true;
        p.Play();
        var voice = VoiceOf(run, Stream);
        Assert.True(voice.Loop && voice.IsPlaying);
        Assert.DoesNotContain(Device(run).LiveVoices, v => v.Clip == Splash);
    }

    [Fact]
    public void A_player_without_a_clip_says_so_once_and_stays_stopped()
    {
        using var run = Runner();
        var p = Player(null);
        run.Step();
        p.Play();
        p.Play();
        Assert.Equal(ClipPlayerState.Stopped, p.State);
        // Two calls to Play may log only one error, so a game that keeps trying does not flood the
        // log.
        Assert.Single(run.Errors, e => e.Contains("no clip"));
    }

    [Fact]
    public void A_new_backend_takes_over_the_playing_voices()
    {
        using var run = Runner();
        var loop = Player(Stream, loop: true);
        var idle = Player(Splash);
        run.Step();
        loop.Play();
        loop.Volume = 0.3f;
        var old = Device(run);
        var fresh = new SilentAudio();
        // The device is swapped while one player sounds and another is idle. After one frame the
        // new device must hold a single voice, with the clip and volume of the playing one, and
        // the old device no live voice.
        run.Host.Audio = fresh;
        run.Step();
        Assert.True(loop.IsPlaying);
        var moved = fresh.LiveVoices.Single();
        Assert.Equal(Stream, moved.Clip);
        Assert.True(moved.IsPlaying);
        Assert.Equal(0.3f, moved.Gain, 1e-5f);
        Assert.Empty(old.LiveVoices);
        Assert.Equal(ClipPlayerState.Stopped, idle.State);
    }

    [Fact]
    public void A_second_live_listener_is_reported_and_the_first_is_heard()
    {
        using var run = Runner();
        var first = new SceneObject("Camera").AddComponent<SoundListener>();
        new SceneObject("Other").AddComponent<SoundListener>();
        // No frame is stepped: the second listener is reported as soon as it is added, and it does
        // not displace the first.
        Assert.Single(run.Errors, e => e.Contains("Two sound listeners"));
        Assert.Same(first, SoundListener.Current);
    }
}
