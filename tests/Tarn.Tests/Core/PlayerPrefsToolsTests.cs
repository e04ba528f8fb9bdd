/*
 * Pins down how the player's switches and flags are read, stored and announced. Each test creates
 * its own HeadlessRunner before touching the preferences, then compares what PlayerPrefsTools
 * reports with what the preferences file holds. The sound and music setters raise an event, while
 * the first-start and guide setters only store. The events are static, so each test that
 * subscribes removes its handlers in a finally block; a handler left behind would also run in
 * later tests.
 */
using System.Text.Json;
using Tarn.Host;
using TARN;
using Xunit;

namespace Tarn.Tests.Core;

public class PlayerPrefsToolsTests
{
    /// <summary>The integer stored on disk under <paramref name="key"/>, or null when the file does not hold it.</summary>
    private static int? OnDisk(HeadlessRunner run, string key)
    {
        // Reads the file instead of the live preferences, so a value that is set but not yet
        // flushed shows as null or as its old number.
        var path = Path.Combine(run.DataFolder, "preferences.json");
        if (!File.Exists(path)) return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.TryGetProperty(key, out var v) ? v.GetInt32() : null;
    }

    /// <summary>
    /// With nothing stored, the first three flags default to true and the guide flag to false.
    /// </summary>
    [Fact]
    public void A_fresh_installation_has_sound_music_and_first_start_on_and_no_guide()
    {
        using var run = new HeadlessRunner();
        Assert.True(PlayerPrefsTools.SoundSwitchIsOn);
        Assert.True(PlayerPrefsTools.MusicSwitchIsOn);
        Assert.True(PlayerPrefsTools.IsFirstIn);
        Assert.False(PlayerPrefsTools.IsCompleteGuide);
    }

    /// <summary>
    /// The test is for exactly 1, not for non-zero. The rows expecting false for sound, music and
    /// first start also show that a stored value overrides their default of true.
    /// </summary>
    [Theory]
    [InlineData(PlayerPrefsName.SoundSwitch, 2, false)]
    [InlineData(PlayerPrefsName.SoundSwitch, 0, false)]
    [InlineData(PlayerPrefsName.MusicSwitch, -1, false)]
    [InlineData(PlayerPrefsName.IsFirstIn, 0, false)]
    [InlineData(PlayerPrefsName.IsCompleteGuide, 1, true)]
    [InlineData(PlayerPrefsName.IsCompleteGuide, 2, false)]
    public void Only_a_stored_1_reads_as_true(string key, int stored, bool expected)
    {
        using var run = new HeadlessRunner();
        Prefs.SetInt(key, stored);
        // The last arm stands for the guide flag, so a row with a new key needs its own arm or it
        // would read the wrong property.
        var read = key switch
        {
            PlayerPrefsName.SoundSwitch => PlayerPrefsTools.SoundSwitchIsOn,
            PlayerPrefsName.MusicSwitch => PlayerPrefsTools.MusicSwitchIsOn,
            PlayerPrefsName.IsFirstIn => PlayerPrefsTools.IsFirstIn,
            _ => PlayerPrefsTools.IsCompleteGuide,
        };
        Assert.Equal(expected, read);
    }

    [Fact]
    public void Setting_sound_again_raises_the_event_before_the_flush()
    {
        using var run = new HeadlessRunner();
        var seen = new List<(bool on, int? disk)>();
        // Records flag and file together at the moment of the event, which is what reveals the
        // order of the two.
        void Handler() => seen.Add((PlayerPrefsTools.SoundSwitchIsOn, OnDisk(run, PlayerPrefsName.SoundSwitch)));
        PlayerPrefsTools.ChangeSoundSwitchEvent += Handler;
        try
        {
            PlayerPrefsTools.SetSoundSwitch(true); // already on
            // The event comes even though the value did not change. The flag already reads true
            // while the file has no entry; the 1 is there once the setter returns.
            Assert.Equal([(true, (int?)null)], seen);
            Assert.Equal(1, OnDisk(run, PlayerPrefsName.SoundSwitch));

            PlayerPrefsTools.SetSoundSwitch(false);
            // Inside the second event the flag is already false, but the file still holds the 1
            // from the first call.
            Assert.Equal((false, (int?)1), seen[1]);
            Assert.Equal(0, OnDisk(run, PlayerPrefsName.SoundSwitch));
        }
        finally
        {
            PlayerPrefsTools.ChangeSoundSwitchEvent -= Handler;
        }
    }

    [Fact]
    public void A_music_handler_sees_the_value_just_set_and_runs_once_per_subscription()
    {
        using var run = new HeadlessRunner();
        var seen = new List<bool>();
        void Handler() => seen.Add(PlayerPrefsTools.MusicSwitchIsOn);
        PlayerPrefsTools.ChangeMusicSwitchEvent += Handler;
        // Subscribing the same handler twice makes one change call it twice; removing it once
        // leaves one call.
        PlayerPrefsTools.ChangeMusicSwitchEvent += Handler;
        try
        {
            PlayerPrefsTools.SetMusicSwitch(false);
            Assert.Equal([false, false], seen);
            PlayerPrefsTools.ChangeMusicSwitchEvent -= Handler;
            PlayerPrefsTools.SetMusicSwitch(true);
            Assert.Equal([false, false, true], seen);
            Assert.Equal(1, OnDisk(run, PlayerPrefsName.MusicSwitch));
        }
        finally
        {
            // Two removals cover a failure before the one in the middle of the test. Removing a
            // handler that is no longer subscribed does nothing.
            PlayerPrefsTools.ChangeMusicSwitchEvent -= Handler;
            PlayerPrefsTools.ChangeMusicSwitchEvent -= Handler;
        }
    }

    [Fact]
    public void First_start_and_guide_flags_are_flushed_without_events()
    {
        using var run = new HeadlessRunner();
        var events = 0;
        // One counter serves both events, so a call from either one would show.
        void Handler() => events++;
        PlayerPrefsTools.ChangeSoundSwitchEvent += Handler;
        PlayerPrefsTools.ChangeMusicSwitchEvent += Handler;
        try
        {
            PlayerPrefsTools.SetIsFirstIn(false);
            // A 0 here, not null, shows that the false was written to the file by the time the
            // setter returned.
            Assert.Equal(0, OnDisk(run, PlayerPrefsName.IsFirstIn));
            PlayerPrefsTools.SetIsCompleteGuide(true);
            Assert.Equal(1, OnDisk(run, PlayerPrefsName.IsCompleteGuide));
            Assert.False(PlayerPrefsTools.IsFirstIn);
            Assert.True(PlayerPrefsTools.IsCompleteGuide);
            Assert.Equal(0, events);
        }
        finally
        {
            PlayerPrefsTools.ChangeSoundSwitchEvent -= Handler;
            PlayerPrefsTools.ChangeMusicSwitchEvent -= Handler;
        }
    }
}
