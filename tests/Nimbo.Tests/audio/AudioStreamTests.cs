/*
 * Exercises playback through the audio mixer: completion and stop callbacks, loops, clip
 * sequences, fades, pausing and group rules. Each test builds an AudioWorld first, then either
 * registers clips by name through TestStorage or passes AudioClip objects straight to Play, and
 * then steps frames by hand. Results are read from the PlayingSound handle, from the stream behind
 * it, from the log, or from FramePeaks, the loudest sample per frame. A frame is 800 samples at
 * 48000 per second, so 60 frames make one second, and the expected ranges leave a few frames of
 * slack around that.
 */
using Engine;
using Nimbo.Audio;

namespace Nimbo.Tests.Audio;

public sealed class AudioStreamTests
{
    /// <summary>Runs frames until the handle empties; the number of frames it took.</summary>
    private static int FramesUntilEnd(AudioWorld w, PlayingSound s, int limit = 600) => w.Rig.Until(() => !s.IsPlaying(), limit);

    /// <summary>
    /// The completion listener is registered before the stop listener, yet the stop listener must
    /// run first, so the order comes from how a sound ends and not from registration. The handle
    /// looked up through the group equals the one from Start, and both read as ended afterwards.
    /// </summary>
    [Fact]
    public void A_single_clip_completes_once_stop_listeners_first_then_completion_and_every_handle_empties()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 0.25f));
        var order = new List<string>();
        var h = AudioControllerBase.Play(new[] { "a" }).OnComplete(() => order.Add("complete"));
        var s = h.Start();
        s.OnStop(() => order.Add("stop"));
        var other = AudioController.GetGroup(StreamGroup.FX)!.GetPlaying("a");
        Assert.Equal(s, other);
        int frames = FramesUntilEnd(w, s);
        // 0.25 s at 60 frames a second is 15 frames.
        Assert.InRange(frames, 14, 18);
        // Half a second more, so that a callback fired twice or late would show up in the list.
        w.Rig.Frames(30);
        Assert.Equal(new[] { "stop", "complete" }, order);
        Assert.False(other.IsPlaying());
        Assert.False(h.isSoundStarted);
    }

    [Fact]
    public void A_stop_from_outside_runs_the_stop_listeners_but_never_the_completion()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 1));
        var order = new List<string>();
        var s = AudioControllerBase.Play(new[] { "a" }).OnComplete(() => order.Add("complete")).Start();
        s.OnStop(() => order.Add("stop"));
        w.Rig.Frames(3);
        s.Stop();
        // The clip would have ended by itself after 60 frames, so waiting 90 shows that no
        // completion arrives at its natural end either.
        w.Rig.Frames(90);
        Assert.Equal(new[] { "stop" }, order);
    }

    [Fact]
    public void Looping_a_playing_clip_holds_it_past_its_end_and_unlooping_lets_it_complete_at_the_next_end()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 0.2f));
        int completed = 0;
        var s = AudioControllerBase.Play(new[] { "a" }).OnComplete(() => completed++).Start();
        s.Loop(true);
        Assert.Equal(-1, s.Loops());
        // 60 frames are five lengths of the 0.2 s clip, so only the loop can still be holding it.
        w.Rig.Frames(60);
        Assert.True(s.IsPlaying());
        Assert.Equal(0, completed);
        s.Loop(false);
        // The pass under way has at most 12 frames left, so a limit of 30 is ample for the next
        // end.
        FramesUntilEnd(w, s, 30);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Repetitions_on_a_started_single_clip_are_refused_with_an_error_and_change_nothing()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 0.2f));
        var s = AudioControllerBase.Play(new[] { "a" }).Loop(true).Start();
        s.Loops(3);
        Assert.Contains(w.Rig.Log.Messages(LogType.Error), l => l.EndsWith("[a] Set repetitions not supported for started single play. Try set number of repetitions before Start playback."));
        Assert.Equal(-1, s.Loops());
        // Three passes of 0.2 s would take 36 frames; still playing after 40 shows that the
        // endless loop (-1) was kept.
        w.Rig.Frames(40);
        Assert.True(s.IsPlaying());
    }

    /// <summary>The frames (from the start) at which sound is heard, as [first, last] runs; the frame or two
    /// between two clips of a sequence does not split a run.</summary>
    private static List<(int From, int To)> Heard(List<float> peaks, int start)
    {
        // Frame numbers are relative to start, and both ends of a run are inclusive. A gap of up
        // to 3 in frame number extends the last run: sound at 10 and 13 is one run, at 10 and 14
        // it is two.
        var runs = new List<(int From, int To)>();
        for (int i = start; i < peaks.Count; i++)
        {
            if (peaks[i] <= 0.01f) continue;
            int at = i - start;
            if (runs.Count > 0 && at - runs[^1].To <= 3) runs[^1] = (runs[^1].From, at);
            else runs.Add((at, at));
        }
        return runs;
    }

    [Fact]
    public void A_sequence_plays_its_pauses_and_clips_for_every_pass_then_completes()
    {
        using var w = new AudioWorld();
        var a = TestClips.Level("A", 0.5f);
        var b = TestClips.Level("B", 0.5f, 0.25f);
        // Taken before Start, so that frame 0 in Heard is the first frame after the request.
        int start = w.FramePeaks.Count;
        double? completedAt = null;
        // Two clips take three intervals: before A, between A and B, and after B. The zero in the
        // middle makes A and B one audible run per pass.
        var h = AudioControllerBase.Play(new AudioClip?[] { a, b }).Intervals(new[] { 0.5f, 0, 1.0f }).OnComplete(() => completedAt = Time.unscaledTime);
        h.repeats = 2;
        double t0 = Time.unscaledTime;
        var s = h.Start();
        Assert.True(s.IsSequence());
        w.Rig.Until(() => completedAt != null, 400);
        // Per pass: 0.5 s pause, A 0.5 s, B 0.5 s, 1 s pause; two passes, so 5 s (a frame per step may be added).
        Assert.InRange(completedAt!.Value - t0, 5.0, 5.25);
        var runs = Heard(w.FramePeaks, start);
        // One run per pass: it starts after the 0.5 s pause (frame 30) and lasts A plus B, 1 s (60
        // frames). The second starts one whole pass later, 0.5 + 0.5 + 0.5 + 1 = 2.5 s, or 150
        // frames.
        Assert.Equal(2, runs.Count);
        Assert.InRange(runs[0].From, 29, 32);
        Assert.InRange(runs[0].To - runs[0].From, 58, 64);
        Assert.InRange(runs[1].From - runs[0].From, 148, 154);
    }

    [Fact]
    public void A_name_list_with_pause_tokens_plays_as_the_worked_example_says()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 0.5f), TestClips.Level("b", 0.5f));
        int start = w.FramePeaks.Count;
        double? completedAt = null;
        double t0 = Time.unscaledTime;
        var s = AudioControllerBase.Play(new[] { "a", "||0.5", "b", "||1" }).OnComplete(() => completedAt = Time.unscaledTime).Start();
        w.Rig.Until(() => completedAt != null, 300);
        // a at once, 0.5 s pause, b, 1 s silence, then completion.
        Assert.InRange(completedAt!.Value - t0, 2.5, 2.65);
        var runs = Heard(w.FramePeaks, start);
        Assert.Equal(2, runs.Count);
        Assert.InRange(runs[0].From, 0, 2);
        // Measured from the last audible frame of a to the first of b, so the 0.5 s pause token
        // shows as about 30 frames.
        Assert.InRange(runs[1].From - runs[0].To, 29, 33);
    }

    [Fact]
    public void A_missing_clip_in_a_sequence_is_skipped_while_its_pause_still_applies()
    {
        using var w = new AudioWorld();
        var a = TestClips.Level("A", 0.25f);
        int start = w.FramePeaks.Count;
        bool done = false;
        AudioControllerBase.Play(new AudioClip?[] { null, a }).Intervals(new[] { 0.5f, 0.5f }).OnComplete(() => done = true).Start();
        w.Rig.Until(() => done, 200);
        var run = Assert.Single(Heard(w.FramePeaks, start));
        // The pause before the null clip and the pause before A add up to 1 s, so A is first heard
        // near frame 60. Dropping the missing clip's pause would put it near 30.
        Assert.InRange(run.From, 58, 63);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 2.0f)]
    public void A_fade_stop_is_no_longer_than_what_is_left_of_a_clip_and_the_full_fade_on_a_loop(bool loop, float seconds)
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 1.5f));
        var s = AudioControllerBase.Play(new[] { "a" }).Loop(loop).Start();
        // One second into a 1.5 s clip leaves 0.5 s, which caps the 2 s fade at about 30 frames. A
        // looping clip has no end to run into, so its fade takes the full 120.
        w.Rig.Frames(60);
        s.TimeLeft();
        var stream = s.Stream!;
        stream.Stop(2.0f);
        int frames = FramesUntilEnd(w, s, 200);
        Assert.InRange(frames, (int)(seconds * 60) - 3, (int)(seconds * 60) + 3);
        Assert.False(stream.playing);
    }

    [Fact]
    public void A_new_fade_replaces_a_running_one_and_a_replaced_fade_stop_still_frees_the_channel()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 5f), TestClips.Level("b", 5f));
        var s = AudioControllerBase.Play(new[] { "a" }).Start();
        var ch = s.Stream!;
        // The arguments are the duration, then the target volume. The first fade heads for 0 over
        // 1 s; ten frames later the second heads for 1 over 0.5 s. After 60 more frames both would
        // be over, so a final volume of 1 shows that only the second one counted.
        ch.SetSmoothVolume(1f, 0f, null);
        w.Rig.Frames(10);
        ch.SetSmoothVolume(0.5f, 1f, null);
        w.Rig.Frames(60);
        Assert.Equal(1f, ch.volume_self);
        Assert.Null(ch.smooth_volume_change_action);

        ch.Stop(1f);
        w.Rig.Frames(5);
        // Replacing a fade that was going to end in a stop carries out the stop at once: the
        // channel is already free on the next line, with no frame run in between. Otherwise the
        // pending stop would be lost and the channel would stay taken.
        ch.SetSmoothVolume(1f, 1f, null);
        Assert.False(ch.playing);
        Assert.Same(ch, AudioController.GetGroup(StreamGroup.FX)!.GetEmpty());
    }

    [Fact]
    public void An_immediate_stop_cancels_a_fade_so_the_reused_channel_plays_at_full_volume()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 5f), TestClips.Level("b", 5f, 0.5f));
        var s = AudioControllerBase.Play(new[] { "a" }).Start();
        var ch = s.Stream!;
        ch.Stop(2f);
        w.Rig.Frames(10);
        ch.Stop();
        var next = AudioControllerBase.Play(new[] { "b" }).Start();
        Assert.Same(ch, next.Stream);
        // Only 70 of the 2 s fade's 120 frames would have passed by now, so a fade that outlived
        // the stop would still be holding the volume below 1.
        w.Rig.Frames(60);
        Assert.Equal(1f, ch.volume_self);
        // The clip's level is 0.5 and the expected output peak is 0.8 of that.
        Assert.Equal(0.4f, w.LastPeak, 3);
    }

    [Theory]
    [InlineData(1f, 1.0f)]
    [InlineData(2f, 0.5f)]
    [InlineData(-2f, 0.5f)]
    public void Time_left_is_the_rest_of_the_clip_over_the_size_of_the_pitch(float pitch, float expected)
    {
        // No frame runs between Start and the reading, so the whole 1 s clip is left: 1 / 2 = 0.5
        // s at pitch 2 and also at -2, because the sign is dropped. The empty handle answers a
        // fixed 0.1 s.
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 1f));
        var s = AudioControllerBase.Play(new[] { "a" }).Pitch(pitch).Start();
        Assert.Equal(expected, s.TimeLeft(), 2);
        Assert.Equal(0.1f, PlayingSound.Empty.TimeLeft());
    }

    [Fact]
    public void Time_left_is_finite_at_pitch_zero_and_never_negative()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 1f));
        var s = AudioControllerBase.Play(new[] { "a" }).Pitch(0).Start();
        // Dividing the rest of the clip by a pitch of zero would give infinity, so a finite
        // positive value is required here.
        Assert.True(float.IsFinite(s.TimeLeft()) && s.TimeLeft() > 0);
        s.Pitch(1);
        s.Loop(true);
        // 200 frames are over three passes of the 1 s clip; a position that did not wrap would
        // give about 1 - 3.3 = -2.3 s.
        w.Rig.Frames(200);
        Assert.InRange(s.TimeLeft(), 0f, 1f);
    }

    [Fact]
    public void A_sound_started_in_a_paused_game_is_held_keeps_its_channel_and_completes_after_the_pause()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("a", 0.25f), TestClips.Level("b", 0.25f));
        Time.timeScale = 0;
        AudioControllerBase.Pause(true);
        bool done = false;
        var s = AudioControllerBase.Play(new[] { "a" }).OnComplete(() => done = true).Start();
        // Four times the clip's length passes in silence, yet the sound must neither end nor give
        // up its channel. The second sound then has to get another stream, which shows that a held
        // channel does not count as empty.
        w.Rig.Frames(60);
        Assert.True(s.IsPlaying());
        Assert.Equal(0f, w.LastPeak);
        var other = AudioControllerBase.Play(new[] { "b" }).Start();
        Assert.NotSame(s.Stream, other.Stream);
        Time.timeScale = 1;
        AudioControllerBase.Pause(false);
        w.Rig.Until(() => done, 30);
        Assert.False(s.IsPlaying());
    }

    [Fact]
    public void Solo_stops_the_group_s_other_sounds_but_keeps_one_that_is_waited_on_and_names_it()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("m1", 5f), TestClips.Level("m2", 5f), TestClips.Level("m3", 5f));
        var plain = AudioController.PlaySound("m1", StreamGroup.MUSIC);
        // Group 2 is the music group here, as the log line below confirms. Even an empty
        // completion listener counts as being waited on: m2 stops m1, but m3 cannot stop m2, and
        // an error is logged instead.
        var waited = AudioControllerBase.Play(new[] { "m2" }).Group(2).OnComplete(() => { }).Start();
        Assert.False(plain.IsPlaying());
        var third = AudioController.PlaySound("m3", StreamGroup.MUSIC);
        Assert.True(waited.IsPlaying() && third.IsPlaying());
        Assert.Contains("Audio ► [MUSIC] Sound m2 cannot be stopped due to SOLO playback, as it has listeners for OnComplete.", w.Rig.Log.Messages(LogType.Error));
    }

    [Fact]
    public void A_sound_on_a_callers_own_source_joins_the_group_while_it_plays_and_leaves_when_it_stops()
    {
        using var w = new AudioWorld();
        var own = new SceneObject("Mouth").AddComponent<AudioSource>();
        var fx = AudioController.GetGroup(StreamGroup.FX)!;
        var s = AudioControllerBase.Play(new AudioClip?[] { TestClips.Level("a", 0.2f) }).Start(own);
        Assert.Same(own, s.Stream!.src);
        Assert.Contains(s.Stream, fx.elements);
        // Kept in a local because the handle empties when the sound ends, and the check after that
        // needs the stream itself.
        var channel = s.Stream;
        FramesUntilEnd(w, s, 30);
        Assert.DoesNotContain(channel, fx.elements);
        Assert.Null(own.clip);
    }

    [Theory]
    [InlineData(false, 30)]
    [InlineData(true, 60)]
    public void A_group_that_follows_the_time_scale_plays_slower_in_slow_motion(bool follow, int frames)
    {
        using var w = new AudioWorld();
        var fx = AudioController.GetGroup(StreamGroup.FX)!;
        fx.HandleTimeScale = follow;
        Time.timeScale = 0.5f;
        // The 0.5 s clip takes 30 frames at normal speed. Only a group with HandleTimeScale on
        // stretches it at half time scale, to 60.
        var s = AudioControllerBase.Play(new AudioClip?[] { TestClips.Level("a", 0.5f) }).Start();
        Assert.InRange(FramesUntilEnd(w, s, 120), frames - 3, frames + 3);
        fx.HandleTimeScale = false;
    }
}
