/*
 * Checks the cycle of a VoiceRepeater: wait for a voice, record it until it falls quiet, play the
 * recording back, pause, listen again. The scan tests hand samples straight to the detection
 * methods; the others run the repeater in a RepeaterWorld, feed it from a ScriptedMicrophone and
 * advance it frame by frame. Expected positions are worked out in samples and expected waits in
 * frames, sixty to the second, with PerFrame linking the two. The world notes the frames of the
 * listen, talk and end events, which the tests compare with the sound delivered so far. Later
 * tests add C_Main and ExampleVoiceRepeaterSprite to bring in call sounds, retries and characters.
 */
using Engine;

namespace Nimbo.Tests.Game;

public sealed class VoiceRepeaterScanTests
{
    /// <summary>
    /// The expected number is the index of the eleventh loud sample in a row, or -1 without such a
    /// run. Three quiet samples and eleven loud ones put the loud run at 3 to 13, hence 13. Five
    /// negative and six positive samples form one run because only the size counts, so it completes
    /// at 10. The NaN row holds sixteen loud samples, but six before the gap and ten after it both
    /// fall short of eleven.
    /// </summary>
    public static TheoryData<string, float[], int> Runs()
    {
        static float[] Run(params (float value, int count)[] parts) => parts.SelectMany(p => Enumerable.Repeat(p.value, p.count)).ToArray();
        return new TheoryData<string, float[], int>
        {
            { "ten loud then quiet", Run((0.5f, 10), (0f, 1), (0.5f, 10)), -1 },
            { "eleven loud", Run((0f, 3), (0.5f, 11)), 13 },
            { "exactly the threshold is loud", Run((0.008f, 11)), 10 },
            { "just under the threshold is quiet", Run((0.0079f, 40)), -1 },
            { "negative values count by size", Run((-0.2f, 5), (0.2f, 6)), 10 },
            { "NaN breaks a run", Run((0.5f, 6), (float.NaN, 1), (0.5f, 10)), -1 },
        };
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void Talking_is_the_eleventh_consecutive_sample_at_or_over_the_threshold(string name, float[] samples, int expected)
    {
        var r = new VoiceRepeater();
        // The row's name serves as the failure message, since a wrong index alone would not tell
        // which run it came from.
        Assert.True(expected == r.Scan(samples, 0, samples.Length, 0, out _), name);
    }

    [Fact]
    public void A_run_across_the_wrap_of_the_ring_buffer_is_found_in_the_same_frame()
    {
        var r = new VoiceRepeater { samplesToTest = new float[100] };
        // Five loud samples at 95 to 99 and six at 0 to 5 make exactly eleven, so the run counts
        // only if the scan carries its tally over the end of the array. The eleventh lies at index
        // 5.
        for (int i = 95; i < 100; i++) r.samplesToTest[i] = 0.3f;
        for (int i = 0; i < 6; i++) r.samplesToTest[i] = 0.3f;
        // The unread stretch runs from 90 over the end of the array to 20, so the newest position
        // is smaller than the oldest one.
        r.posSamplesToPlay = 90;
        r.posLastSample = 20;
        Assert.Equal(5, r.CheckTalk(0));
        // Once the utterance's time is up, every frame is quiet.
        r.endTimeToTalking = 3;
        // The limit takes effect at the moment itself: a time of 3 equals endTimeToTalking and
        // already gives -1.
        Assert.Equal(-1, r.CheckTalk(3));
    }
}

/// <summary>
/// Signals are functions of the absolute sample number, so Tone(a, b) is placed on the same scale
/// as mic.Delivered. FrameOf returns -1 for an event that has not happened, and its optional second
/// argument counts occurrences from zero, so 1 means the second one.
/// </summary>
public sealed class VoiceRepeaterTests
{
    private const int Rate = RepeaterWorld.Rate;
    /// <summary>
    /// Samples that arrive in one frame at sixty frames a second; a rate of 44100 would give 735,
    /// with no remainder.
    /// </summary>
    private const int PerFrame = Rate / 60;

    [Fact]
    public void The_worked_run_at_sixty_frames_a_second()
    {
        var mic = new ScriptedMicrophone();
        using var w = new RepeaterWorld(mic);
        long s0 = 3 * Rate, s1 = s0 + (long)(1.2 * Rate);
        mic.Signal = ScriptedMicrophone.Tone(s0, s1);
        // Holds the microphone's position at the latest occurrence of an event. The second phrase
        // overwrites the entries, so the checks on the first one have to come before it.
        var delivered = new Dictionary<string, long>();
        float[]? recorded = null;
        w.Repeater.startListenEvent += () => delivered["listen"] = mic.Delivered;
        w.Repeater.startTalkingEvent += () =>
        {
            delivered["talk"] = mic.Delivered;
        };
        w.Repeater.endTalkingEvent += () => delivered["end"] = mic.Delivered;

        w.Repeater.StartTalking(null, 44100);
        float started = Time.time;
        Assert.True(w.Repeater.start);
        Assert.Equal(44100, w.Repeater.clip!.frequency);
        Assert.Contains(w.Lines, l => l.Message == "Microphone: Scripted microphone at 44100 Hz");

        int ready = -1;
        // The condition also notes the first frame in which recording is allowed, because the wait
        // itself goes on until the voice is detected, about a second later.
        w.Until(() =>
        {
            if (ready < 0 && w.Repeater.readyToRecord) ready = w.Frame;
            return w.FrameOf("listen") >= 0;
        }, 2000);
        // Listening opens once the scaled clock passes two seconds after the start.
        Assert.InRange(ready - 1, 120, 121);
        Assert.True(Time.time - started > 2);
        // Detection: the first frame that can see the eleventh loud sample.
        Assert.InRange(delivered["listen"], s0 + 11, s0 + 11 + PerFrame - 1);

        // The talk event marks the end of the recording and the start of its playback, so
        // PlaybackClip is complete from here on.
        w.Until(() => w.FrameOf("talk") >= 0, 2000);
        recorded = new float[w.Repeater.PlaybackClip!.samples];
        w.Repeater.PlaybackClip.GetData(recorded, 0);
        // The tone ends exactly at a frame boundary; the thirtieth quiet frame after it ends the utterance.
        Assert.Equal(s1 + 30 * PerFrame, delivered["talk"]);
        // The same moment counted in frames: those between detection and the end of the tone, then
        // the thirty quiet ones. With detection in the tone's first frame, 71 of its 72 frames
        // remain, which makes 101.
        Assert.Equal(w.FrameOf("listen") + (int)((s1 - delivered["listen"]) / PerFrame) + 30, w.FrameOf("talk"));
        // The recording starts at the detection sample and holds every sample since, the quiet tail included,
        // across each wrap of the ring buffer (about 1.7 s).
        long first = s0 + 10;
        for (int i = 0; i < recorded.Length; i++)
            if (recorded[i] != mic.Signal(first + i)) Assert.Fail($"sample {i} differs of {recorded.Length}");
        // The eleventh loud sample is the first one kept, so the length is the 72 frames of tone
        // plus 30 quiet ones, less ten samples: just under 1.7 seconds.
        Assert.Equal(delivered["talk"] - first, recorded!.Length);
        Assert.InRange(recorded.Length / (double)Rate, 1.69, 1.75);
        Assert.True(w.Source.isPlaying);
        Assert.Same(w.Repeater.PlaybackClip, w.Source.clip);
        Assert.Equal(recorded.Length, w.Source.clip!.samples);

        w.Until(() => w.FrameOf("end") >= 0, 2000);
        // As long as the recording lasts, give or take the frame the end is noticed in.
        int playFrames = recorded.Length / PerFrame;
        Assert.InRange(w.FrameOf("end") - w.FrameOf("talk"), playFrames, playFrames + 2);
        Assert.False(w.Repeater.readyToRecord);
        int endFrame = w.FrameOf("end");
        w.Until(() => w.Repeater.readyToRecord, 2000);
        // Recording stays closed for about a second after the playback, 60 frames with up to two
        // more for the frames in which the changes are noticed.
        Assert.InRange(w.Frame - endFrame, 60, 62);
        Assert.Equal(new[] { "listen", "talk", "end" }, w.Events.Select(e => e.Event));

        // A second phrase gets a second reply.
        long s2 = mic.Delivered + Rate / 2;
        mic.Signal = ScriptedMicrophone.Tone(s2, s2 + Rate);
        // Half a second of waiting, one of tone, half of quiet and one and a half of playback come
        // to about 210 frames, well inside the 400 allowed.
        w.Until(() => w.FrameOf("end", 1) >= 0, 400);
        Assert.Equal(new[] { "listen", "talk", "end", "listen", "talk", "end" }, w.Events.Select(e => e.Event));
        Assert.DoesNotContain(w.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Nothing_is_heard_during_playback_or_the_second_after_it_however_loud()
    {
        var mic = new ScriptedMicrophone();
        using var w = new RepeaterWorld(mic);
        long s0 = 3 * Rate, s1 = s0 + Rate;
        var tone = ScriptedMicrophone.Tone(s0, s1);
        mic.Signal = tone;
        w.Repeater.StartTalking(null, 44100);
        w.Until(() => w.FrameOf("talk") >= 0, 2000);
        // Loud from the first frame of playback on, for good.
        long loudFrom = mic.Delivered;
        // Samples before loudFrom still come from the old tone, so replacing the signal does not
        // alter the sound already delivered.
        mic.Signal = n => n >= loudFrom ? 0.4f : tone(n);
        w.Until(() => w.FrameOf("listen", 1) >= 0, 2000);
        int end = w.FrameOf("end");
        Assert.True(end > 0);
        // The sound is loud throughout, so the second detection comes as soon as listening
        // reopens. Its distance from the end of the playback therefore measures the deaf second
        // itself.
        Assert.InRange(w.FrameOf("listen", 1) - end, 60, 62);
    }

    [Fact]
    public void A_talk_longer_than_five_seconds_is_cut_thirty_frames_after_the_limit()
    {
        var mic = new ScriptedMicrophone();
        using var w = new RepeaterWorld(mic);
        mic.Signal = ScriptedMicrophone.Tone(3 * Rate, 12 * Rate);
        w.Repeater.StartTalking(null, 44100);
        w.Until(() => w.FrameOf("talk") >= 0, 900);
        // Five seconds are 300 frames. From then on detection reports quiet although the tone
        // continues, and the usual thirty quiet frames close the recording, with one frame of
        // tolerance either way.
        Assert.InRange(w.FrameOf("talk") - w.FrameOf("listen"), 300 + 29, 300 + 31);
        // About 330 frames of sound make 5.5 seconds.
        Assert.InRange(w.Repeater.PlaybackClip!.length, 5.4f, 5.6f);
    }

    [Fact]
    public void Background_noise_under_the_threshold_is_never_a_phrase()
    {
        var mic = new ScriptedMicrophone();
        using var w = new RepeaterWorld(mic);
        var rng = new Random(7);
        // The peak of 0.0075 lies below the 0.008 at which a sample counts as loud, so no run can
        // even begin. The fixed seed keeps the noise the same from run to run.
        mic.Signal = _ => (float)(rng.NextDouble() * 2 - 1) * 0.0075f;
        w.Repeater.StartTalking(null, 44100);
        // Ten seconds, of which the first two pass before listening opens.
        w.Frames(600);
        Assert.Empty(w.Events);
    }

    [Fact]
    public void Without_a_listener_on_the_end_the_controller_is_not_called_and_the_text_turns_red()
    {
        var mic = new ScriptedMicrophone { Signal = ScriptedMicrophone.Tone(3 * Rate, 4 * Rate) };
        // With listenEvents off the world leaves the end event without a subscriber, which is the
        // case under test. The test therefore follows the talk event with its own flag and the end
        // through the playing field.
        using var w = new RepeaterWorld(mic, listenEvents: false);
        var main = new SceneObject("Main").AddComponent<C_Main>();
        w.Repeater.mc_Main = main;
        bool started = false;
        w.Repeater.startTalkingEvent += () => started = true;
        w.Repeater.StartTalking(null, 44100);
        w.Until(() => started, 2000);
        w.Until(() => !w.Repeater.playing, 2000);
        Assert.Equal(0, main._muchPhrases);
        // Russian for "the end of the conversation does not work"; the text expected further down
        // says that it works.
        Assert.Equal("КОНЕЦ РАЗГОВОРА НЕ РАБОТАЕТ", w.Repeater.txtMessages);
        Assert.Equal(Color.FromBytes(255, 0, 0), w.Repeater.colorRed);

        // With one, the controller hears of every finished phrase.
        w.Repeater.endTalkingEvent += () => { };
        // The tone begins a second and a half from now, after the deaf second that follows the
        // playback, and lasts half a second.
        mic.Signal = ScriptedMicrophone.Tone(mic.Delivered + Rate * 3 / 2, mic.Delivered + Rate * 2);
        w.Until(() => main._muchPhrases == 1, 400);
        Assert.Equal("КОНЕЦ РАЗГОВОРА РАБОТАЕТ", w.Repeater.txtMessages);
    }

    [Fact]
    public void Stopping_during_playback_silences_it_and_no_end_follows()
    {
        var mic = new ScriptedMicrophone { Signal = ScriptedMicrophone.Tone(3 * Rate, 4 * Rate) };
        using var w = new RepeaterWorld(mic);
        w.Repeater.StartTalking(null, 44100);
        w.Until(() => w.FrameOf("talk") >= 0, 2000);
        w.Frames(10);
        w.Repeater.StopTalking();
        w.Frames();
        Assert.False(w.Source.isPlaying);
        Assert.False(w.Repeater.start);
        Assert.False(Microphone.IsRecording(null));
        // One second of tone and half a second of quiet would play for about 90 frames, so an end
        // that was still to come would show up within these 200.
        w.Frames(200);
        Assert.Equal(-1, w.FrameOf("end"));
    }

    [Theory]
    [InlineData(8000, 44100, 48000, 44100)]   // over the device's range: the standard rate
    [InlineData(0, 0, 16000, 44100)]          // a device that reports no range
    [InlineData(8000, 16000, 16000, 16000)]   // a slow device keeps its rate, and so does the playback
    public void The_capture_rate_falls_back_to_44100_outside_the_devices_range(int min, int max, int asked, int used)
    {
        var mic = new ScriptedMicrophone { MinFreq = min, MaxFreq = max };
        using var w = new RepeaterWorld(mic);
        w.Repeater.StartTalking("", asked);
        Assert.Equal(used, mic.OpenFrequency);
        Assert.Equal(used, w.Repeater.clip!.frequency);
        // The ring buffer holds one second of sound, so its length has to follow the rate actually
        // used and not the one asked for.
        Assert.Equal(used, w.Repeater.samplesToTest!.Length);
        long s0 = 3 * used;
        mic.Signal = ScriptedMicrophone.Tone(s0, s0 + used);
        w.Until(() => w.FrameOf("talk") >= 0, 2000);
        // Playing at any other rate than that of the capture would change both the pitch and the
        // length of the reply.
        Assert.Equal(used, w.Repeater.PlaybackClip!.frequency);
        w.Until(() => w.FrameOf("end") >= 0, 2000);
        // About 1.5 s of sound lasts about 1.5 s whatever the rate.
        Assert.InRange(w.FrameOf("end") - w.FrameOf("talk"), 85, 95);
    }

    [Fact]
    public void A_pause_neither_starts_nor_ends_a_phrase_and_afterwards_it_listens_afresh()
    {
        var mic = new ScriptedMicrophone();
        using var w = new RepeaterWorld(mic);
        w.Repeater.StartTalking(null, 44100);
        w.Frames(150);
        Assert.True(w.Repeater.readyToRecord);

        // The child talks while the game is paused: not a phrase, now or after the pause.
        Time.timeScale = 0;
        AudioListener.pause = true;
        long from = mic.Delivered;
        mic.Signal = ScriptedMicrophone.Tone(from, from + Rate / 2);
        // Forty frames are two thirds of a second, longer than the half second of tone, so the
        // talk is over before the clock runs again.
        w.Frames(40);
        Assert.Empty(w.Events);
        Time.timeScale = 1;
        AudioListener.pause = false;
        // A full second after the pause is watched as well, because sound left in the ring buffer
        // could otherwise be taken for a phrase late.
        w.Frames(60);
        Assert.Empty(w.Events);

        // A phrase, then a pause during its playback: the playback is held, not ended, and finishes afterwards.
        long s = mic.Delivered;
        mic.Signal = ScriptedMicrophone.Tone(s, s + Rate);
        w.Until(() => w.FrameOf("talk") >= 0, 2000);
        w.Frames(20);
        Time.timeScale = 0;
        AudioListener.pause = true;
        // Far more frames than the 90 or so the playback needs, so an end that ignored the pause
        // would have come by now.
        w.Frames(300);
        Assert.Equal(-1, w.FrameOf("end"));
        Assert.True(w.Repeater.playing);
        Time.timeScale = 1;
        AudioListener.pause = false;
        w.Until(() => w.FrameOf("end") >= 0, 2000);
        // The 300 paused frames are simply added to the usual length of about 90.
        Assert.InRange(w.FrameOf("end") - w.FrameOf("talk"), 300 + 85, 300 + 95);
    }

    [Fact]
    public void The_loudness_events_follow_the_playback_and_each_playback_is_measured_from_its_start()
    {
        var mic = new ScriptedMicrophone { Signal = ScriptedMicrophone.Tone(3 * Rate, 4 * Rate) };
        using var w = new RepeaterWorld(mic);
        var loud = new List<float>();
        var quiet = new List<float>();
        w.Repeater.RegisterTalking(v => loud.Add(v));
        w.Repeater.RegisterTalkingLevelMute(v => quiet.Add(v));
        w.Repeater.StartTalking(null, 44100);
        w.Until(() => w.FrameOf("end") >= 0, 2000);
        Assert.NotEmpty(loud);
        Assert.All(loud, v => Assert.InRange(v, 0.008f, 0.31f));
        // The quiet tail and the first empty scan report at or below the threshold.
        Assert.NotEmpty(quiet);
        Assert.All(quiet, v => Assert.True(v <= w.Repeater.mute));

        // The count is kept because the list goes on growing; only values added by the second
        // playback may satisfy the last check.
        int loudBefore = loud.Count;
        mic.Signal = ScriptedMicrophone.Tone(mic.Delivered + Rate, mic.Delivered + Rate + Rate / 3);
        w.Until(() => w.FrameOf("talk", 1) >= 0, 400);
        // Five frames lie near the beginning of the second playback. If measuring went on from
        // where the first one ended, no loud value could be expected this early.
        w.Frames(5);
        // The second, shorter playback is measured from its own first sample.
        Assert.True(loud.Count > loudBefore);
    }

    [Fact]
    public void The_call_s_own_sounds_are_never_heard_and_listening_resumes_a_second_after_them()
    {
        var mic = new ScriptedMicrophone();
        using var w = new RepeaterWorld(mic);
        var main = new SceneObject("Main").AddComponent<C_Main>();
        var laugh = AudioClip.Create("laugh", Rate, 1, Rate, false);
        laugh.SetData(Enumerable.Repeat(0.2f, Rate).ToArray(), 0);
        // A single clip in the list leaves no doubt about which laugh is played and how long it
        // lasts.
        main.ml_Luagth.Add(laugh);
        w.Repeater.mc_Main = main;
        w.Repeater.StartTalking(null, 44100);
        w.Frames(150);
        main.isOpponentNoIdlePhone = true;
        main.ButtRePeat();
        w.Frames();
        Assert.True(main.IsCallSoundPlaying());
        long from = mic.Delivered;
        // The laugh "comes back" through the microphone while it plays.
        mic.Signal = ScriptedMicrophone.Tone(from, from + Rate);
        w.Until(() => !main.IsCallSoundPlaying(), 2000);
        int laughEnd = w.Frame;
        w.Frames(30);
        Assert.Empty(w.Events);
        Assert.False(w.Repeater.readyToRecord);
        w.Until(() => w.Repeater.readyToRecord, 2000);
        // A laugh started through ButtRePeat is followed by the same full second of deafness as a
        // playback, counted from the end of its sound.
        Assert.InRange(w.Frame - laughEnd, 59, 62);
        w.Frames(30);
        Assert.Empty(w.Events);
    }

    [Theory]
    [InlineData(0.22f)] // the receiver picked up
    [InlineData(1.25f)] // a ring
    public void After_a_short_call_sound_it_listens_again_a_short_tail_later_and_never_takes_the_echo_for_talk(float seconds)
    {
        const float tail = 0.15f;
        var mic = new ScriptedMicrophone();
        using var w = new RepeaterWorld(mic);
        var main = new SceneObject("Main").AddComponent<C_Main>();
        w.Repeater.mc_Main = main;
        w.Repeater.StartTalking(null, 44100);
        w.Frames(150);
        var clip = AudioClip.Create("ring", (int)(seconds * Rate), 1, Rate, false);
        main.PlayCallSound(clip);
        Assert.True(main.IsCallSoundPlaying());
        // The sound comes back through the microphone while it plays and rings on through the tail.
        long from = mic.Delivered;
        // The echo outlasts the sound itself but stops two frames short of the end of the tail, so
        // it has faded when recording reopens.
        mic.Signal = ScriptedMicrophone.Tone(from, from + (long)((seconds + tail) * Rate) - 2 * PerFrame);
        w.Until(() => !main.IsCallSoundPlaying(), 2000);
        int end = w.Frame;
        w.Until(() => w.Repeater.readyToRecord, 2000);
        // A tail of 0.15 seconds is nine frames, with a margin for the frames in which the changes
        // are noticed.
        Assert.InRange(w.Frame - end, 8, 11);
        w.Frames(30);
        Assert.Empty(w.Events);

        // The first word after it is recorded from its first loud sample on.
        long s = mic.Delivered + PerFrame / 2;
        mic.Signal = ScriptedMicrophone.Tone(s, s + Rate / 2);
        w.Until(() => w.FrameOf("talk") >= 0, 2000);
        var recorded = new float[w.Repeater.PlaybackClip!.samples];
        w.Repeater.PlaybackClip.GetData(recorded, 0);
        // The recording opens with the sample that completed the detection, the eleventh loud one,
        // which is number s + 10.
        Assert.Equal(mic.Signal(s + 10), recorded[0]);
        Assert.InRange(recorded.Length, Rate / 2 - 10, Rate / 2 + 31 * PerFrame);
    }

    [Fact]
    public void A_call_sound_before_listening_opens_does_not_put_the_opening_off()
    {
        var mic = new ScriptedMicrophone();
        using var w = new RepeaterWorld(mic);
        var main = new SceneObject("Main").AddComponent<C_Main>();
        w.Repeater.mc_Main = main;
        w.Repeater.StartTalking(null, 44100);
        float started = Time.time;
        // The sound starts a little over a second in and lasts a quarter of one, so sound and
        // short tail are over by about 1.45 seconds. A full second of deafness after it would push
        // the opening past 2.3 seconds and fail the range below.
        w.Frames(63);
        main.PlayCallSound(AudioClip.Create("tube", Rate / 4, 1, Rate, false));
        w.Until(() => w.Repeater.readyToRecord, 2000);
        Assert.InRange(Time.time - started, 2f, 2f + 1.5f / 60);
    }

    [Fact]
    public void Without_a_microphone_it_stays_stopped_with_one_log_line_however_often_it_is_started()
    {
        using var w = new RepeaterWorld(null);
        for (int i = 0; i < 200; i++)
        {
            w.Repeater.StartTalking(null, 44100);
            w.Frames();
        }
        Assert.False(w.Repeater.start);
        Assert.True(w.Repeater.WaitingForMicrophone);
        // Two hundred failed starts share one line, so a caller may retry in every frame without
        // flooding the log.
        Assert.Single(w.Lines, l => l.Message.StartsWith("Microphone: ", StringComparison.Ordinal));
        Assert.Contains(w.Lines, l => l.Message == "Microphone: none (no test device)");
        Assert.DoesNotContain(w.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_bridge_starts_listening_once_a_microphone_turns_up_and_the_characters_follow_the_reply()
    {
        // An empty list and a refusal text together stand for a computer without a microphone;
        // both have to be changed to plug one in.
        var mic = new ScriptedMicrophone { DeviceList = [], RefuseWith = "no recording device" };
        using var w = new RepeaterWorld(mic);
        var main = new SceneObject("Main").AddComponent<C_Main>();
        // The triggers differ in case: the caller is given "listen" and the opponent "Listen", and
        // both are looked up exactly so. While the reply plays the caller speaks and the opponent
        // listens; its end turns both round.
        main.animMainChar = Animated("Caller", "speak", "listen");
        main.animOpponent = Animated("Opponent", "Listen", "NotListening");
        w.Repeater.mc_Main = main;
        var bridge = w.Holder.AddComponent<ExampleVoiceRepeaterSprite>();
        bridge.mc_Main = main;
        w.Frames(120);
        Assert.False(bridge.init);
        Assert.Single(w.Lines, l => l.Message.StartsWith("Microphone: none", StringComparison.Ordinal));

        // Plugged in: within a second the bridge has the repeater listening.
        mic.DeviceList = ["USB microphone"];
        mic.RefuseWith = null;
        // Seventy frames leave room for one retry a second and a few frames more.
        w.Until(() => bridge.init, 70);
        Assert.True(w.Repeater.start);
        mic.Signal = ScriptedMicrophone.Tone(3 * Rate, 4 * Rate);
        w.Until(() => w.FrameOf("talk") >= 0, 2000);
        Assert.True(main.animMainChar.IsTriggerSet("speak"));
        Assert.True(main.animOpponent.IsTriggerSet("Listen"));
        w.Until(() => w.FrameOf("end") >= 0, 2000);
        Assert.True(main.animMainChar.IsTriggerSet("listen"));
        Assert.True(main.animOpponent.IsTriggerSet("NotListening"));
        Assert.Contains(w.Lines, l => l.Message == "NO TALKING");
    }

    [Fact]
    public void The_microphone_state_follows_a_missing_a_plugged_in_a_lost_and_a_returning_microphone()
    {
        var mic = new ScriptedMicrophone { DeviceList = [], RefuseWith = "no recording device" };
        using var w = new RepeaterWorld(mic);
        var seen = new List<(MicrophoneAvailability, string)>();
        w.Repeater.AvailabilityChanged += () => seen.Add((w.Repeater.Availability, w.Repeater.AvailabilityReason));
        var bridge = w.Holder.AddComponent<ExampleVoiceRepeaterSprite>();
        w.Frames(30);
        // The single entry shows that the event is raised when the state changes, not after each
        // failed retry.
        Assert.Equal(new[] { (MicrophoneAvailability.NoDevice, "no recording device") }, seen);
        Assert.True(w.Repeater.MicrophoneMissing);

        mic.DeviceList = ["USB microphone"];
        mic.RefuseWith = null;
        w.Until(() => w.Repeater.start, 70);
        Assert.Equal((MicrophoneAvailability.Listening, ""), seen[^1]);
        Assert.False(w.Repeater.MicrophoneMissing);

        // Unplugged mid-call: the engine ends the capture.
        mic.DeviceList = [];
        mic.RefuseWith = "no recording device";
        Microphone.End(null);
        w.Frames();
        Assert.Equal(MicrophoneAvailability.Lost, w.Repeater.Availability);
        Assert.True(w.Repeater.MicrophoneMissing);
        Assert.False(w.Repeater.start);
        // Two seconds of failed retries must not turn Lost into NoDevice, since the state records
        // that a microphone had been working.
        w.Frames(120);
        Assert.Equal(MicrophoneAvailability.Lost, w.Repeater.Availability);

        // Back again: the bridge's retry finds it within a second, and listening goes on.
        mic.DeviceList = ["USB microphone"];
        mic.RefuseWith = null;
        w.Until(() => w.Repeater.start, 70);
        Assert.Equal(MicrophoneAvailability.Listening, w.Repeater.Availability);
        // Positions are taken from mic.Delivered because sound has been delivered before; three
        // seconds leave time for the two-second opening wait.
        mic.Signal = ScriptedMicrophone.Tone(mic.Delivered + 3 * Rate, mic.Delivered + 4 * Rate);
        w.Until(() => w.FrameOf("talk") >= 0, 400);

        // A hang-up is not a missing microphone.
        w.Repeater.StopTalking();
        Assert.Equal(MicrophoneAvailability.Off, w.Repeater.Availability);
        Assert.False(w.Repeater.MicrophoneMissing);
        // The complete history in order, which also rules out any extra change reported in
        // between.
        Assert.Equal(new[] { MicrophoneAvailability.NoDevice, MicrophoneAvailability.Listening, MicrophoneAvailability.Lost, MicrophoneAvailability.Listening, MicrophoneAvailability.Off },
            seen.Select(x => x.Item1));
    }

    /// <summary>An animator whose controller only holds the given triggers, so set triggers stay readable.</summary>
    private static Animator Animated(string name, params string[] triggers)
    {
        var c = new AnimatorController(name);
        foreach (var t in triggers) c.AddTrigger(t);
        // The state has no transitions, so nothing here uses up a trigger before the test reads
        // it.
        c.AddState("Idle");
        var a = new SceneObject(name).AddComponent<Animator>();
        a.controller = c;
        return a;
    }
}
