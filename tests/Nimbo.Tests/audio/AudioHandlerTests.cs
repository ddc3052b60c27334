/*
 * Checks the handler returned by Play: how names and pause tokens turn into clips and intervals,
 * which options still work after Start, and what happens to duplicates. Options are chained on the
 * handler, and Start returns a PlayingSound, or PlayingSound.Empty when there is nothing to play.
 * Clips asked for by name must be put into TestStorage first, while ready clips can be passed
 * directly. The last tests cover the button click sound and the legacy volume event.
 */
using System.Globalization;
using Engine;
using Nimbo.Audio;

namespace Nimbo.Tests.Audio;

public sealed class AudioHandlerTests
{
    /// <summary>
    /// Columns are the names given, clips found, intervals and logged error. An interval is the
    /// pause before the clip at the same index, plus one extra slot when a pause follows the last
    /// clip: "a", 0.5, "b", 1 gives 0, 0.5, 1. Pauses around a missing clip add up, so 0.2 and 0.3
    /// become 0.5 before "b". An unreadable pause counts as 0, and without tokens the intervals
    /// stay null.
    /// </summary>
    public static TheoryData<string[], string[], float[]?, string?> Names => new()
    {
        { new[] { "a", "||0.5", "b", "||1" }, new[] { "a", "b" }, new[] { 0f, 0.5f, 1f }, null },
        { new[] { "a", "||abc", "b" }, new[] { "a", "b" }, new[] { 0f, 0f }, null },
        { new[] { "||0.2", "nope", "||0.3", "b" }, new[] { "b" }, new[] { 0.5f }, "LocalizationManager: Sound [nope] not found!" },
        { new[] { "||0.3", "x" }, Array.Empty<string>(), null, "Audio ► No sound was found for a queue! Sound Names: System.String[]" },
        { new[] { "a" }, new[] { "a" }, null, null },
        { Array.Empty<string>(), Array.Empty<string>(), null, "Audio ► ArgumentNull - Audio clip names can not be empty!" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Names_resolve_to_clips_with_the_pauses_before_each(string[] names, string[] clips, float[]? intervals, string? error)
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 0.1f), TestClips.Level("b", 0.1f));
        var h = AudioControllerBase.Play(names);
        Assert.Equal(clips, (h.audio_clips ?? Array.Empty<AudioClip?>()).Select(c => c!.name));
        Assert.Equal(intervals, h.intervals);
        // A row without an error demands an empty error log, so the unreadable pause must also
        // pass silently.
        if (error != null) Assert.Contains(error, w.Rig.Log.Messages(LogType.Error));
        else Assert.Empty(w.Rig.Log.Messages(LogType.Error));
    }

    [Fact]
    public void Pause_tokens_read_the_same_in_a_locale_with_a_decimal_comma()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 0.1f), TestClips.Level("b", 0.1f));
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // In German the dot is a group separator, so parsing "0.5" by the current culture
            // would give 5. The culture has to be set before Play, which reads the tokens.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            Assert.Equal(new[] { 0f, 0.5f }, AudioControllerBase.Play(new[] { "a", "||0.5", "b" }).intervals);
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Intervals_and_added_intervals_never_change_the_callers_arrays()
    {
        using var w = new AudioWorld();
        var given = new[] { 0.5f, 1f };
        var added = new[] { 0.25f, 0.25f, 9f };
        // The array already in place fixes the length: 0.5 + 0.25 and 1 + 0.25 are kept, and the
        // surplus 9 is dropped.
        var h = AudioControllerBase.Play(new AudioClip?[] { TestClips.Level("a", 0.1f) }).Intervals(given).AddIntervals(added);
        Assert.Equal(new[] { 0.75f, 1.25f }, h.intervals);
        Assert.Equal(new[] { 0.5f, 1f }, given);
        Assert.Equal(new[] { 0.25f, 0.25f, 9f }, added);
        // With no intervals yet, the first array added sets the length, so the 9 survives. It has
        // to be copied, or the second call would add into the caller's own array.
        var fresh = AudioControllerBase.Play(new AudioClip?[] { TestClips.Level("a", 0.1f) }).AddIntervals(added).AddIntervals(given);
        Assert.Equal(new[] { 0.25f, 0.25f, 9f }, added);
        Assert.Equal(new[] { 0.75f, 1.25f, 9f }, fresh.intervals);
    }

    /// <summary>
    /// The text is the option name as the log spells it; AddIntervals reports itself as "Intervals"
    /// too.
    /// </summary>
    public static TheoryData<string, Func<AudioHandler, AudioHandler>> StartOptions => new()
    {
        { "Group", h => h.Group(1) },
        { "Ignore Pause", h => h.IgnorePause(true) },
        { "Intervals", h => h.Intervals(new[] { 1f }) },
        { "Intervals", h => h.AddIntervals(new[] { 1f }) },
        { "AllowDuplicate", h => h.AllowDuplicate(false) },
    };

    [Theory]
    [MemberData(nameof(StartOptions))]
    public void Options_that_shape_a_start_are_refused_after_it_while_the_others_reach_the_sound(string option, Func<AudioHandler, AudioHandler> change)
    {
        using var w = new AudioWorld();
        var h = AudioControllerBase.Play(new AudioClip?[] { TestClips.Level("a", 1f) });
        var s = h.Start();
        change(h);
        Assert.Contains("Audio ► Can't be changed " + option + " after start", w.Rig.Log.Messages(LogType.Error));
        // The error alone is not enough: the refused option must also leave the handler at its
        // defaults, group 0 and null intervals.
        Assert.Equal(0, h.stream_group_id);
        Assert.Null(h.intervals);
        h.Volume(0.5f).Pitch(2f).Loop(true);
        Assert.Equal(0.5f, s.Stream!.volume_self);
        Assert.Equal(2f, s.Stream.pitch_self);
        // Looping without end is reported as -1 loops.
        Assert.Equal(-1, s.Loops());
    }

    [Fact]
    public void Without_clips_the_completion_runs_next_frame_and_a_refused_start_drops_it()
    {
        using var w = new AudioWorld();
        int ran = 0;
        Assert.Same(PlayingSound.Empty, AudioControllerBase.Play(Array.Empty<AudioClip?>()).OnComplete(() => ran++).Start());
        // The completion must not run inside Start, but only when the next frame comes.
        Assert.Equal(0, ran);
        w.Rig.Frames(1);
        Assert.Equal(1, ran);
        Assert.Contains("Audio ► ArgumentNull - AudioClips can not be empty!", w.Rig.Log.Messages(LogType.Error));
    }

    /// <summary>
    /// Group 2 is the solo music group, group 0 is FX. A refused duplicate returns the handle
    /// already playing. An allowed one in FX gives two live channels; in music it gets a new
    /// handle, but solo ends the first, leaving one.
    /// </summary>
    [Theory]
    [InlineData(2, false, 1, true)]
    [InlineData(0, true, 2, false)]
    [InlineData(2, true, 1, false)]
    public void Duplicates_of_a_playing_clip_start_a_second_channel_only_when_allowed_and_solo_lets_only_one_live(
        int group, bool allowed, int playing, bool sameHandle)
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("m", 5f));
        var first = AudioControllerBase.Play(new[] { "m" }).Group(group).Start();
        var second = AudioControllerBase.Play(new[] { "m" }).Group(group).AllowDuplicate(allowed).Volume(0.25f).Start();
        var g = AudioControllerBase.GetGroup(group)!;
        Assert.Equal(playing, g.elements.Count(e => e.playing));
        Assert.Equal(sameHandle, first == second);
        // Holds for the refused duplicate as well: its volume is applied to the channel that is
        // already playing.
        Assert.Equal(0.25f, second.Stream!.volume_self);
    }

    [Fact]
    public void The_menu_melody_call_does_not_restart_a_melody_already_playing()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("menu_melody", 5f));
        var first = AudioControllerBase.PlayMusic("menu_melody", 1, true);
        // Lets the melody move on from its first sample, so that a restart would show as position
        // 0 below.
        w.Rig.Frames(30);
        var again = AudioControllerBase.PlayMusic("menu_melody", 1, true);
        Assert.Equal(first, again);
        Assert.True(first.Stream!.src!.timeSamples > 0);
    }

    [Fact]
    public void A_click_in_a_paused_game_still_sounds_and_asks_for_a_twenty_millisecond_buzz()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("Button - Click", 0.1f));
        Time.timeScale = 0;
        AudioControllerBase.Pause(true);
        // Recording must be on before the click, or the vibration call would not be captured.
        JavaBridge.Recording = true;
        var button = new SceneObject("B").AddComponent<ButtonClickSound>();
        button.OnPointerClick(null!);
        w.Rig.Frames(2);
        Assert.True(w.LastPeak > 0.3f);
        // The L matters: the arguments are compared as boxed objects, and an int 20 does not equal
        // a long 20.
        Assert.Equal(new object?[] { 20L }, Assert.Single(JavaBridge.Calls).Args);
    }

    [Fact]
    public void The_legacy_sounds_volume_event_can_be_removed_after_it_was_added()
    {
        using var w = new AudioWorld();
        // Kept in a variable so that adding and removing pass the same delegate. The legacy event
        // has to hand that delegate on to the FX group unchanged, since one wrapped in a new
        // lambda could not be removed again.
        Action<float> listener = _ => { };
#pragma warning disable CS0618
        GameSettings.OnSoundsVolumeChanged += listener;
        Assert.True(AudioController.GetGroup(StreamGroup.FX)!.HasVolumeListeners);
        GameSettings.OnSoundsVolumeChanged -= listener;
#pragma warning restore CS0618
        Assert.False(AudioController.GetGroup(StreamGroup.FX)!.HasVolumeListeners);
    }
}
