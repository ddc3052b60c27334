/*
 * Checks the audio controller and its groups: volumes, mutes, saved choices, group lookup, pausing
 * and hooks. The controller starts on first use, so stored values, project settings and event
 * listeners are set up before the first call that touches it. Where a test needs only that start,
 * it counts the groups and discards the result. The project settings are static and outlive a
 * test, so tests that change them put the old values back in a finally block.
 */
using Engine;
using Nimbo.ADS.Core;
using Nimbo.Audio;

namespace Nimbo.Tests.Audio;

public sealed class AudioControllerTests
{
    [Fact]
    public void A_fresh_install_has_full_volumes_nothing_muted_and_ads_not_told_to_mute()
    {
        using var w = new AudioWorld();
        int muteEvents = 0;
        // Subscribed before the first controller call, so that an event raised during the start
        // would be counted.
        AdsInterop.OnMuteSoundsChanged += _ => muteEvents++;
        var groups = AudioControllerBase.GetGroups().ToList();
        Assert.Equal(new[] { "FX", "VOICE", "MUSIC" }, groups.Select(g => g.stream_type_name));
        Assert.All(groups, g => Assert.Equal(1f, g.Volume));
        Assert.All(groups, g => Assert.False(g.IsMuted()));
        Assert.Equal(1f, AudioListener.volume);
        Assert.False(AudioControllerBase.IsMuted());
        Assert.Equal(0, muteEvents);
        Assert.True(AudioController.GetGroup(StreamGroup.MUSIC)!.IsMusicLike() && AudioController.GetGroup(StreamGroup.MUSIC)!.Solo);
    }

    /// <summary>
    /// The limit is strict: 0.005 mutes the ads, 0.01 does not. The controller itself counts as
    /// muted only at exactly 0, so at 0.005 the ads are told to mute while IsMuted is still false.
    /// </summary>
    [Theory]
    [InlineData(0.005f, true)]
    [InlineData(0.01f, false)]
    [InlineData(0f, true)]
    public void A_stored_main_volume_below_one_hundredth_tells_the_ads_to_mute_at_start(float stored, bool muted)
    {
        using var w = new AudioWorld();
        PersistentStore.SetFloat(AudioControllerBase.main_volume_pref, stored);
        // Null stands for no event at all. At 0.01 the ads must hear nothing, which differs from
        // being told false.
        bool? told = null;
        AdsInterop.OnMuteSoundsChanged += m => told = m;
        // This call is what starts the controller and applies the stored volume, so the two checks
        // after it depend on its coming first.
        Assert.Equal(stored == 0f, AudioControllerBase.IsMuted());
        Assert.Equal(muted ? true : null, told);
        Assert.Equal(stored, AudioListener.volume);
    }

    /// <summary>
    /// The first three groups have fixed names; index 7 becomes "Id 7". That name is appended to
    /// the preference keys, so changing how it is built would orphan saved volumes and mutes.
    /// </summary>
    [Fact]
    public void A_group_beyond_the_three_is_named_by_its_index_and_keeps_its_own_keys()
    {
        using var w = new AudioWorld();
        var saved = NimboSettings.settings.audio_groups;
        try
        {
            NimboSettings.settings.audio_groups = Enumerable.Range(0, 8).Select(i => new AudioGroupSettings(false, false, 1f)).ToArray();
            var g = AudioControllerBase.GetGroup(7)!;
            Assert.Equal("Id 7", g.stream_type_name);
            g.SetVolume(0.25f, true);
            g.Mute(true, true);
            Assert.Equal(0.25f, PersistentStore.GetFloat("nimbogroupvolumeId 7"));
            Assert.Equal(1, PersistentStore.GetInt("nimbogroupmutedId 7"));
            Assert.Equal("[Id 7] AudioSources", g.src_parent.name);
        }
        finally { NimboSettings.settings.audio_groups = saved; }
    }

    [Fact]
    public void Settings_with_fewer_than_three_groups_are_refused_with_a_clear_line_and_the_defaults_are_used()
    {
        using var w = new AudioWorld();
        var saved = NimboSettings.settings.audio_groups;
        try
        {
            NimboSettings.settings.audio_groups = new[] { new AudioGroupSettings(false, false, 1f) };
            // MUSIC is the third group, so a list of one entry could not supply it; a result here
            // means the defaults took over.
            Assert.NotNull(AudioController.GetGroup(StreamGroup.MUSIC));
            Assert.Equal(3, AudioControllerBase.GetGroups().Count());
            Assert.Contains(w.Rig.Log.Messages(LogType.Error), l => l.StartsWith("Audio ► The project settings list 1 audio groups"));
        }
        finally { NimboSettings.settings.audio_groups = saved; }
    }

    [Fact]
    public void A_missing_group_index_answers_none_with_an_error_and_a_request_for_it_plays_nothing()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 1));
        Assert.Null(AudioControllerBase.GetGroup(5));
        Assert.Null(AudioControllerBase.GetGroup(-1));
        Assert.Same(PlayingSound.Empty, AudioControllerBase.Play(new[] { "a" }).Group(9).Start());
        // Three bad indexes were used, 5, -1 and 9, and each logs one line, including the one that
        // only reaches the lookup through Start.
        Assert.Equal(3, w.Rig.Log.Messages(LogType.Error).Count(l => l.StartsWith("Audio ► There is no audio group with index")));
    }

    /// <summary>
    /// Each row pairs a choice, made with its save flag on, with a check that it holds. They are
    /// delegates so that nothing touches the controller until the test has built its world.
    /// </summary>
    public static TheoryData<string, Action, Func<bool>> Choices => new()
    {
        { "main mute", () => AudioControllerBase.Mute(true, true), () => AudioControllerBase.IsMuted() },
        { "main volume", () => AudioControllerBase.SetVolume(0.3f, true), () => AudioListener.volume == 0.3f },
        { "group volume", () => AudioController.GetGroup(StreamGroup.MUSIC)!.SetVolume(0.2f, true), () => AudioController.GetGroup(StreamGroup.MUSIC)!.Volume == 0.2f },
        { "group mute", () => AudioController.MuteStreams(StreamGroup.FX, true, true), () => AudioController.GetGroup(StreamGroup.FX)!.IsMuted() },
        { "vibration", () => Vibration.SetEnabled(false, true), () => !Vibration.IsEnabled() },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void Every_stored_choice_is_on_disk_one_frame_later_and_holds_after_a_restart(string name, Action choose, Func<bool> holds)
    {
        using var w = new AudioWorld();
        // Starts the controller first, so the choice is made on a running one and not overwritten
        // by its start.
        _ = AudioControllerBase.GetGroups().Count();
        choose();
        // One frame is the whole allowance for the save to reach the disk; a slower save would be
        // lost in the restart.
        w.Rig.Frames(1);
        w.Restart();
        // The stored values apply when the controller starts, as on the game's first sound.
        _ = AudioControllerBase.GetGroups().Count();
        Assert.True(holds(), name);
    }

    [Fact]
    public void A_choice_not_saved_is_gone_after_a_restart()
    {
        using var w = new AudioWorld();
        // The last argument is the save flag, here off, so the change lives only in memory.
        AudioController.MuteStreams(StreamGroup.FX, true, false);
        AudioControllerBase.SetVolume(0.4f, false);
        // Longer than the one frame a saved choice needs, so a save made by mistake would have
        // landed before the restart.
        w.Rig.Frames(2);
        w.Restart();
        _ = AudioControllerBase.GetGroups().Count();
        Assert.False(AudioController.GetGroup(StreamGroup.FX)!.IsMuted());
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void The_controller_starting_under_a_paused_game_keeps_the_listener_paused()
    {
        using var w = new AudioWorld();
        // The pause has to be in place before the controller exists, since the test is about the
        // start not clearing it.
        Time.timeScale = 0;
        AudioListener.pause = true;
        _ = AudioControllerBase.GetGroups().Count();
        Assert.True(AudioListener.pause);
    }

    /// <summary>
    /// The numbers fit a factor of 0.8 on the FX group. A clip at level 0.5 peaks at 0.5 x 0.8 =
    /// 0.4, and at group volume 0.5 it peaks at 0.2. The event carries 0.5 x 0.8 = 0.4 while Volume
    /// still reads the old 1.
    /// </summary>
    [Fact]
    public void Group_volume_reaches_its_channels_and_listeners_see_the_old_value_during_the_event()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 2, 0.5f));
        var fx = AudioController.GetGroup(StreamGroup.FX)!;
        var sound = AudioController.PlaySound("a", StreamGroup.FX);
        w.Rig.Frames(2);
        Assert.Equal(0.4f, w.LastPeak, 3);
        var seen = new List<(float Arg, float Volume)>();
        fx.OnGroupVolumeChanged += v => seen.Add((v, fx.Volume));
        // A listener that throws must not stop the change: the new volume still applies and the
        // exception ends up in the log.
        fx.OnGroupVolumeChanged += _ => throw new InvalidOperationException("bad listener");
        fx.SetVolume(0.5f, false);
        w.Rig.Frames(2);
        Assert.Equal(0.2f, w.LastPeak, 3);
        Assert.Equal((0.4f, 1f), Assert.Single(seen));
        Assert.Equal(0.5f, fx.Volume);
        Assert.Contains(w.Rig.Log.Messages(LogType.Exception), l => l.StartsWith("Audio group FX InvalidOperationException"));

        // Muting silences the output but does not stop the sound, which goes on playing at peak 0.
        fx.Mute(true, false);
        w.Rig.Frames(2);
        Assert.Equal(0f, w.LastPeak);
        Assert.True(sound.IsPlaying());
    }

    [Fact]
    public void StopSound_with_an_empty_name_stops_nothing_and_logs_nothing()
    {
        using var w = new AudioWorld();
        // Debug logging is switched on because the missing StopSound line would prove little with
        // it off.
        NimboSettings.settings.audio_controller_debug = true;
        try
        {
            Assert.Equal(0, AudioController.GetGroup(StreamGroup.FX)!.StopSound("", 1));
            Assert.DoesNotContain(w.Rig.Log.Messages(LogType.Log), l => l.StartsWith("Audio ► StopSound"));
        }
        finally { NimboSettings.settings.audio_controller_debug = false; }
    }

    /// <summary>
    /// Hooks get the count by reference and may replace it. Stopping "a" also matches "A", which
    /// makes 2, and the stop hook adds 10, giving 12. The query hook overwrites the real count, so
    /// "elsewhere" is reported as playing though it was never started.
    /// </summary>
    [Fact]
    public void Stop_and_query_hooks_may_change_the_counts()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 2), TestClips.Level("b", 2));
        var fx = AudioController.GetGroup(StreamGroup.FX)!;
        AudioController.PlaySound("a", StreamGroup.FX);
        AudioController.PlaySound("A", StreamGroup.FX);
        fx.OnStopSound += (string? n, ref int c) => c += 10;
        fx.OnSoundPlayingRequest += (string? n, ref int c) => c = n == "elsewhere" ? 1 : 0;
        Assert.True(fx.IsSoundPlaying("elsewhere", false));
        Assert.False(fx.IsSoundPlaying("b", false));
        Assert.Equal(12, fx.StopSound("a", 0));
        Assert.False(fx.IsSoundPlaying("a", false));
    }
}
