/*
 * Plays calls in a CallWorld and checks them through log lines, animator states and recorded
 * sound. CallSpeechTests feeds speech to the microphone, measures the same files itself with
 * Phrases or LoudSpan, and compares the result with when the replies come and how long they are.
 * CallSceneTests taps the panel buttons or calls C_Main directly, often with no microphone at all.
 * Time is counted in frames of a sixtieth of a second, so 240 frames are four seconds. Tests that
 * tap or speak first step the call far enough for the pick-up to be over, since earlier input
 * would meet another state.
 */
using System.Reflection;
using Engine;
using Engine.Audio;
using Nimbo;
using Nimbo.Audio;

namespace Game.Tests;

/// <summary>Speech through the microphone file to the reply in the recorded output, as a scripted run hears it.</summary>
public sealed class CallSpeechTests
{
    /// <summary>
    /// Microphone samples in one frame: 44100 / 60 = 735.
    /// </summary>
    private const int PerFrame = 735;

    /// <summary>Microphone frames (from capture start) at which each stretch of speech in the file ends.</summary>
    private static List<(int startFrame, int endFrame)> Phrases(string file)
    {
        var pcm = WavReader.Read(file);
        // Scales file samples to microphone samples. For a file at 22050 Hz it is 2, so sample
        // 22050, one second in, becomes 44100 and lands on frame 60.
        double toMic = 44100.0 / pcm.SampleRate;
        var list = new List<(int, int)>();
        int start = -1, last = -1, quiet = 0;
        for (int i = 0; i < pcm.Frames; i++)
        {
            // Reads the first channel only. The level must match the repeater's threshold, or the
            // frames found here would not be those the call reacts to.
            bool loud = MathF.Abs(pcm.Samples[i * pcm.Channels]) >= 0.008f;
            if (loud)
            {
                if (start < 0) start = i;
                last = i;
                quiet = 0;
            }
            else if (start >= 0 && ++quiet > pcm.SampleRate)
            {
                // A stretch closes after more than a second of quiet, but its end is the last loud
                // sample, not the current one. The start rounds down and the end up, so the frames
                // cover the whole stretch.
                list.Add(((int)(start * toMic / PerFrame), (int)Math.Ceiling(last * toMic / PerFrame)));
                start = -1;
            }
        }
        // Speech that runs to within a second of the file's end never meets the quiet limit in the
        // loop, so it is added here.
        if (start >= 0) list.Add(((int)(start * toMic / PerFrame), (int)Math.Ceiling(last * toMic / PerFrame)));
        return list;
    }

    /// <summary>(first, last) output sample louder than a whisper in [from, to).</summary>
    private static (int first, int last) Loud(float[] mono, int from, int to, float level = 0.02f)
    {
        // Both stay -1 when nothing in the window reaches the level.
        int first = -1, last = -1;
        for (int i = Math.Max(0, from); i < Math.Min(to, mono.Length); i++)
            if (MathF.Abs(mono[i]) >= level)
            {
                if (first < 0) first = i;
                last = i;
            }
        return (first, last);
    }

    [Fact]
    public void Each_phrase_gets_a_pitched_reply_thirty_frames_after_it_ends_then_a_second_after_the_reply_it_listens_again()
    {
        string file = CallWorld.Speech("two-phrases.wav");
        var phrases = Phrases(file);
        // Guards the fixture: the indexes below rely on exactly two phrases.
        Assert.Equal(2, phrases.Count);
        using var w = new CallWorld("cat", file);
        w.Until(() => w.Count("Call: reply ends") == 2, 1200);

        // Capture starts on the scene's first frame.
        int[] replies = w.Lines.Where(l => l.Text == "Call: reply starts").Select(l => l.Frame).ToArray();
        int[] ends = w.Lines.Where(l => l.Text == "Call: reply ends").Select(l => l.Frame).ToArray();
        for (int i = 0; i < 2; i++)
            Assert.InRange(replies[i] - phrases[i].endFrame, 29, 33);
        // The second phrase begins after the first reply and its one-second pause.
        Assert.True(phrases[1].startFrame > ends[0] + 60);

        var mono = w.Output();
        float pitch = CallScenes.For("cat").pitch;
        for (int i = 0; i < 2; i++)
        {
            // A reply at a higher pitch is shorter than what the child said, by the pitch factor.
            var (first, last) = Loud(mono, replies[i] * 800, ends[i] * 800 + 800);
            // With nothing loud both ends are -1 and this is 0, so the range check below fails
            // before the peak loop can index the output.
            double replySeconds = (last - first) / (double)CallWorld.OutRate;
            double saidSeconds = (phrases[i].endFrame - phrases[i].startFrame) / 60.0;
            // Multiplying by the pitch undoes the shortening. At a pitch of 1.25, 2 seconds of
            // speech play in 1.6, and 1.6 * 1.25 / 2 = 1; a tenth either way is allowed.
            Assert.InRange(replySeconds * pitch / saidSeconds, 0.9, 1.1);
            float peak = 0;
            for (int k = first; k <= last; k++) peak = MathF.Max(peak, MathF.Abs(mono[k]));
            Assert.InRange(peak, 0.5f, 0.99f); // loud and clear, never clipping
        }
        Assert.DoesNotContain(w.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    /// <summary>A microphone file in <paramref name="dir"/>: silence, the speech fixture from second <paramref name="at"/>, silence.</summary>
    private static string SpeechAt(string fixture, double at, string dir)
    {
        var pcm = WavReader.Read(CallWorld.Speech(fixture));
        Directory.CreateDirectory(dir);
        // Invariant formatting keeps a point in the name under any culture: hello.wav at 3.75
        // gives hello-at-3.75.wav.
        string path = Path.Combine(dir, FormattableString.Invariant($"{Path.GetFileNameWithoutExtension(fixture)}-at-{at:0.00}.wav"));
        // Disposed on return, so the file is complete before the caller opens it. It has one
        // channel and the samples are copied as they are, so the fixture must be mono.
        using var writer = new WavWriter(path, pcm.SampleRate, 1);
        writer.Write(new float[(int)(at * pcm.SampleRate)]);
        writer.Write(pcm.Samples);
        // The silence at the end lets the repeater count its quiet frames; without it the phrase
        // might not be seen to end.
        writer.Write(new float[3 * pcm.SampleRate]);
        return path;
    }

    /// <summary>Seconds from the fixture's first to its last sample at or over the repeater's threshold.</summary>
    private static (double first, double last) LoudSpan(string fixture)
    {
        var pcm = WavReader.Read(CallWorld.Speech(fixture));
        // The index is divided by the sample rate as it stands, which holds for a mono fixture.
        int first = Array.FindIndex(pcm.Samples, v => MathF.Abs(v) >= 0.008f);
        int last = Array.FindLastIndex(pcm.Samples, v => MathF.Abs(v) >= 0.008f);
        return (first / (double)pcm.SampleRate, last / (double)pcm.SampleRate);
    }

    // The other animal picks up at about 3.5 s: the moment a child says hello. During the pick-up sound the
    // microphone is not listened to; a short tail after it, it is again.
    [Theory]
    [InlineData("hello.wav", 3.6)]
    [InlineData("hello.wav", 3.75)]
    [InlineData("hello.wav", 3.9)]
    [InlineData("hello.wav", 4.1)]
    [InlineData("word.wav", 3.6)]
    [InlineData("word.wav", 4.0)]
    public void A_word_right_after_the_pick_up_gets_its_reply_holding_all_of_it_heard_after_the_pick_up_sound(string fixture, double at)
    {
        string dir = Path.Combine(Path.GetTempPath(), "call-speech-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Declared inside the try, so the world is disposed before the finally block deletes
            // the folder holding its microphone file.
            using var w = new CallWorld("cat", SpeechAt(fixture, at, dir));
            var m = w.Main;
            var r = m._VoiceRepeater!;
            float soundEnd = -1, opened = -1;
            bool sounding = false;
            // The condition doubles as a probe: it is evaluated as the frames go by and notes the
            // two moments while waiting for the reply.
            w.Until(() =>
            {
                bool now = m.IsCallSoundPlaying();
                // Catches the step from sounding to silent. Sounds that end in the first three
                // seconds are passed over, as the pick-up sound ends later.
                if (sounding && !now && Time.time > 3) soundEnd = Time.time;
                sounding = now;
                // Only the first ready moment after the sound counts, hence the test on opened.
                if (soundEnd > 0 && opened < 0 && r.readyToRecord) opened = Time.time;
                return w.Count("Call: reply starts") == 1;
            }, 600);
            Assert.True(soundEnd > 3.4f && soundEnd < 3.9f, "pick-up sound ended at " + soundEnd);
            // Listening comes back a tenth of a second or two after the sound, not a second.
            Assert.InRange(opened - soundEnd, 0.09f, 0.22f);

            var (first, last) = LoudSpan(fixture);
            // A word that begins before listening is back loses its start, so the count runs from
            // opened; a later word counts from its own first loud sample.
            double heardFrom = Math.Max(at + first, opened);
            // From the first sample it could hear to the end of the word, and the thirty quiet frames after it.
            double expected = at + last - heardFrom + 0.5;
            // The margin of 0.04 seconds is a little over two frames.
            Assert.InRange(r.PlaybackClip!.length, expected - 0.04, expected + 0.04);
            w.Until(() => w.Count("Call: reply ends") == 1, 400);
            Assert.DoesNotContain(w.Lines, l => l.Type is LogType.Error or LogType.Exception);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_receiver_sound_at_the_start_does_not_put_off_listening_past_two_seconds()
    {
        using var w = new CallWorld("dog", CallWorld.Speech("quiet-noise.wav"));
        var r = w.Main._VoiceRepeater!;
        w.Until(() => r.start, 3000);
        float started = Time.time;
        // Without proof that the sound played during the wait, the time measured below would say
        // nothing about it.
        bool heardSound = false;
        w.Until(() =>
        {
            heardSound |= w.Main.IsCallSoundPlaying();
            return r.readyToRecord;
        }, 300);
        Assert.True(heardSound);
        // Two seconds, plus at most a frame and a half for the step on which readiness is seen.
        Assert.InRange(Time.time - started, 2f, 2f + 1.5f / 60);
    }

    [Fact]
    public void Background_noise_under_the_threshold_gets_no_reply()
    {
        var mic = new ScriptedMicrophone();
        using var w = new CallWorld("dog", mic);
        // Speech is queued only once the call listens; noise played earlier would prove nothing
        // about the threshold.
        w.Until(() => mic.IsOpen && w.Main._VoiceRepeater!.readyToRecord, 600, "the call listening");
        mic.Say(WavReader.Read(CallWorld.Speech("quiet-noise.wav")));
        // Read straight after Say, this is the amount queued. Delivered must reach it later, which
        // shows the noise was taken in.
        int noise = mic.Pending;
        w.Until(() => mic.Pending == 0, 900, "the noise heard out");
        // One more second leaves time for a late reaction before the count is checked.
        w.Frames(60);
        Assert.True(mic.Delivered >= noise, "the call stopped listening during the noise");
        Assert.Equal(0, w.Count("Call: talking heard"));
        // The same call does hear a child: the noise was listened to, not missed.
        mic.Say(WavReader.Read(CallWorld.Speech("two-phrases.wav")));
        w.Until(() => w.Count("Call: talking heard") == 1, 900, "talking heard");
    }

    [Fact]
    public void A_talk_longer_than_five_seconds_is_cut()
    {
        using var w = new CallWorld("fox", CallWorld.Speech("long-talk.wav"));
        w.Until(() => w.Count("Call: reply starts") == 1, 900);
        int heard = w.FirstFrame("Call: talking heard");
        int reply = w.FirstFrame("Call: reply starts");
        // Five seconds of talk are 300 frames, and the usual thirty frames before a reply follow,
        // with one frame of slack either way.
        Assert.InRange(reply - heard, 300 + 29, 300 + 31);
        // The clip holds those 330 frames: 330 / 60 = 5.5 seconds.
        Assert.InRange(w.Main._VoiceRepeater!.PlaybackClip!.length, 5.4f, 5.6f);
    }
}

public sealed class CallSceneTests
{
    /// <summary>
    /// Fails with a clear message when the scene did not assign an animator.
    /// </summary>
    private static Animator Anim(Animator? a) => a ?? throw new InvalidOperationException("animator missing");

    /// <summary>The state an animator is in, or is crossfading into.</summary>
    private static string State(Animator? a) => Anim(a).IsInTransition() ? Anim(a).GetNextStateName() : Anim(a).GetCurrentStateName();

    [Fact]
    public void Every_animal_has_its_scene_and_its_own_voice()
    {
        // Sorted first, so the order of the data table does not matter; a missing, extra or
        // doubled scene fails.
        Assert.Equal(new[] { "cat", "dog", "fox", "leo", "pig", "racoon" }, CallScenes.Data.Select(d => d.scene).Order());
        Assert.True(CallScenes.Data.Count(d => d.isCloud) >= 2);
        Assert.True(CallScenes.For("leo").pitch < CallScenes.For("cat").pitch);
        Assert.All(CallScenes.Data, d => Assert.NotEqual(1f, d.pitch));
        Assert.All(CallScenes.Data, d => Assert.NotEqual(d.caller, d.opponent));
    }

    [Theory]
    [InlineData("racoon", true)]
    [InlineData("cat", false)]
    public void Only_the_scenes_own_set_shows_and_only_its_animators_get_the_call(string scene, bool cloud)
    {
        using var w = new CallWorld(scene, null);
        w.Frames(2);
        var m = w.Main;
        Assert.Equal(cloud, m.isCloud);
        Assert.Equal(cloud, w.Root("Clouds").activeSelf);
        Assert.Equal(!cloud, w.Root("Rooms").activeSelf);
        Assert.Equal(CallScenes.For(scene).pitch, m._VoiceRepeater!.GetComponent<AudioSource>()!.pitch);

        // Brings the call to 142 frames, about 2.4 seconds, by when the caller has the receiver in
        // hand.
        w.Frames(140);
        var used = cloud ? m.anim_CV_MainChar : m.animMainChar;
        var other = cloud ? m.animMainChar : m.anim_CV_MainChar;
        // The scene's own caller has picked up; the other set's caller never moved.
        Assert.NotEqual("Idle", State(used));
        Assert.Equal("Idle", State(other));
        Assert.Equal("Open", State(m.SetAnimator));
        Assert.False(m.TubeObject!.activeSelf); // the receiver is in the caller's hand now
        Assert.NotEqual("Open", State(cloud ? m.animRooms : m.animRoomCloud));
    }

    [Fact]
    public void The_third_phrase_makes_the_other_laugh_with_a_sound_and_then_every_one_to_four()
    {
        using var w = new CallWorld("cat", null);
        w.Frames(200);
        var m = w.Main;
        // Counts root objects of this name, so a laugh shows as one more object in the scene.
        int sounds() => SceneManagerRoots().Count(o => o.name == "One shot audio");
        // Called directly in place of a finished reply, so the phrase count can be followed
        // without a microphone.
        m.StartListenOrLaugh();
        Assert.True(Anim(m.MainAnimator).IsTriggerSet("listen"));
        w.Frames(30);
        m.StartListenOrLaugh();
        Assert.True(Anim(m.MainAnimator).IsTriggerSet("listen"));
        w.Frames(30);
        Assert.Equal(0, sounds());
        m.StartListenOrLaugh();
        Assert.True(Anim(m.OpponentAnimator).IsTriggerSet("Laugh"));
        Assert.Equal(1, sounds());
        Assert.True(m.IsCallSoundPlaying());
        // The laugh sets the count back to zero and draws the length of the next gap.
        Assert.Equal(0, m._muchPhrases);
        Assert.InRange(m._randForLaugh, 1, 4);
        w.Frames();
        Assert.Equal("Laugh", State(m.OpponentAnimator));

        // Over many phrases the gaps between laughs stay within one to four.
        int since = 0;
        for (int i = 0; i < 40; i++)
        {
            // Must be read before the call, because a laugh draws a new gap at once. With a gap of
            // 3, two calls only count up and the third resets the count while since is 3.
            int before = m._randForLaugh;
            m.StartListenOrLaugh();
            since++;
            if (m._muchPhrases == 0)
            {
                Assert.Equal(before, since);
                since = 0;
            }
        }
    }

    private static SceneObject[] SceneManagerRoots() => SceneManager.GetActiveScene().GetRootObjects();

    [Fact]
    public void A_thousand_quiet_frames_bring_one_idle_reaction_and_the_count_starts_again()
    {
        using var w = new CallWorld("pig", null);
        var m = w.Main;
        var entered = new List<int>();
        bool was = false;
        // Long enough for reactions near frames 1000 and 2000, and too short for a third.
        for (int i = 0; i < 2020; i++)
        {
            w.Frames();
            bool now = State(m.OpponentAnimator).StartsWith("Reaction_", StringComparison.Ordinal);
            // Notes only the frame on which a reaction begins, so one lasting many frames counts
            // once.
            if (now && !was) entered.Add(w.Frame);
            was = now;
        }
        Assert.Equal(2, entered.Count);
        Assert.InRange(entered[0], 995, 1010);
        // A second gap of about a thousand frames shows that the count restarts with a reaction
        // and does not keep firing once passed.
        Assert.InRange(entered[1] - entered[0], 995, 1005);
    }

    [Fact]
    public void The_repeat_button_makes_the_other_laugh_and_a_second_tap_replaces_the_running_laugh()
    {
        using var w = new CallWorld("dog", null);
        w.Frames(240);
        var m = w.Main;
        Assert.True(w.Root("PhonePanel").transform.Find("RepeatButton")!.sceneObject.activeSelf);
        w.Tap("RepeatButton");
        // The field is private and found by its name, so renaming it in C_Main breaks this test at
        // run time, not at compile time.
        var field = typeof(C_Main).GetField("laughter", BindingFlags.NonPublic | BindingFlags.Instance)!;
        var first = (PlayingSound)field.GetValue(m)!;
        Assert.True(first.IsPlaying());
        Assert.Equal("Laugh", State(m.OpponentAnimator));
        w.Frames(10);
        w.Tap("RepeatButton");
        var second = (PlayingSound)field.GetValue(m)!;
        // The old handle is asked again after the second tap: it must report silence while the new
        // one plays, or two laughs would overlap.
        Assert.False(first.IsPlaying());
        Assert.True(second.IsPlaying());
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Hanging_up_during_a_reply_silences_it_at_once_and_no_listen_follows()
    {
        using var w = new CallWorld("cat", CallWorld.Speech("two-phrases.wav"));
        w.Until(() => w.Count("Call: reply starts") == 1, 600);
        var m = w.Main;
        var voice = m._VoiceRepeater!.GetComponent<AudioSource>()!;
        // A few frames into the reply, so the tap interrupts sound that is really playing.
        w.Frames(5);
        Assert.True(voice.isPlaying);
        w.Tap("TubeButton");
        Assert.False(voice.isPlaying);
        Assert.Equal("SpeakOff", State(m.MainAnimator));
        // The pause after a reply lasts a second. Waiting that long shows that the hang-up also
        // drops what would have followed the reply, not just its sound.
        w.Frames(60);
        Assert.Equal(0, w.Count("Call: reply ends"));
        Assert.Equal(0, w.Count("NO TALKING"));
        Assert.False(Anim(m.MainAnimator).IsTriggerSet("listen"));
        Assert.False(m._VoiceRepeater.start);
        Assert.True(m.TubeObject!.activeSelf); // the receiver is back on the phone
    }

    [Fact]
    public void After_a_hang_up_the_call_button_calls_again_and_listens_again_otherwise_the_call_returns_to_the_menu()
    {
        var mic = new ScriptedMicrophone();
        using var w = new CallWorld("leo", mic);
        w.Frames(240);
        var m = w.Main;
        var panel = w.Root("PhonePanel").transform;
        var tube = panel.Find("TubeButton")!.sceneObject.GetComponent<BoxCollider2D>()!;
        Assert.True(tube.enabled);
        w.Tap("TubeButton");
        Assert.False(tube.enabled); // a second tap cannot start a second hang-up
        // The button can be visible before its collider takes taps, so both are waited for.
        w.Until(() => panel.Find("CallButton")!.sceneObject.activeSelf && panel.Find("CallButton")!.sceneObject.GetComponent<BoxCollider2D>()!.enabled, 300);
        Assert.False(panel.Find("RepeatButton")!.sceneObject.activeSelf);

        w.Tap("CallButton");
        w.Frames(70);
        Assert.Equal("Open", State(m.SetAnimator));
        // Listening again: what the child says now is heard and answered.
        w.Until(() => mic.IsOpen && m._VoiceRepeater!.readyToRecord, 600, "listening after the new call");
        // Still zero before the child speaks, so the reply awaited below can only come from the
        // new call.
        Assert.Equal(0, w.Count("Call: talking heard"));
        mic.Say(WavReader.Read(CallWorld.Speech("two-phrases.wav")));
        w.Until(() => w.Count("Call: reply starts") == 1, 900, "a reply after the new call");
        Assert.Equal("leo", w.Active);
        Assert.True(tube.enabled);

        // Hung up and left alone, the call goes back to the animal menu.
        w.Tap("TubeButton");
        w.Until(() => w.Active == "SelectPhone", 900);
    }

    // Seconds after the hang-up: the call button is live from 1.8 s, the way out would be taken at 4.5 s.
    [Theory]
    [InlineData(1.9)]
    [InlineData(2.5)]
    [InlineData(3.4)]
    [InlineData(3.6)]
    [InlineData(4.0)]
    [InlineData(4.4)]
    public void A_tap_on_the_call_button_at_any_moment_after_the_hang_up_resumes_the_call_and_stays(double after)
    {
        using var w = new CallWorld("cat", null);
        w.Frames(240);
        var m = w.Main;
        var panel = w.Root("PhonePanel").transform;
        var call = panel.Find("CallButton")!.sceneObject;
        var tube = panel.Find("TubeButton")!.sceneObject.GetComponent<BoxCollider2D>()!;
        w.Tap("TubeButton");
        int hungUp = w.Frame;
        // Steps to a frame counted from the hang-up: 1.9 seconds is 114 frames.
        w.Frames(hungUp + (int)Math.Round(after * 60) - w.Frame);
        Assert.True(call.activeSelf && call.GetComponent<BoxCollider2D>()!.enabled, "the call button is not live");
        w.Tap("CallButton");
        // Eight seconds go well past the 4.5 at which the way out would be taken, so an exit that
        // was not cancelled would show as a scene change.
        w.Frames(8 * 60);
        Assert.Equal("cat", w.Active);
        Assert.False(SceneLoaderBaseSwitching());
        Assert.Equal("Open", State(m.SetAnimator));
        Assert.True(tube.enabled);
        Assert.False(call.activeSelf);

        // Hung up again and left alone, it still goes back to the menu.
        w.Tap("TubeButton");
        w.Until(() => w.Active == "SelectPhone", 900);
    }

    [Fact]
    public void A_microphone_that_turns_up_after_the_hang_up_waits_for_the_next_call()
    {
        // An empty device list together with a refusal makes the call begin without a microphone.
        var mic = new ScriptedMicrophone { DeviceList = [], RefuseWith = "no recording device" };
        using var w = new CallWorld("cat", mic);
        w.Frames(240);
        var r = w.Main._VoiceRepeater!;
        Assert.True(r.MicrophoneMissing);
        w.Tap("TubeButton");
        // The device appears while the call is hung up. The two seconds that follow give a retry
        // the chance to start listening, which must not happen until the next call.
        mic.DeviceList = ["USB microphone"];
        mic.RefuseWith = null;
        w.Frames(120);
        Assert.False(r.start);
        var call = w.Root("PhonePanel").transform.Find("CallButton")!.sceneObject;
        w.Until(() => call.activeSelf && call.GetComponent<BoxCollider2D>()!.enabled, 300, "the call button");
        w.Tap("CallButton");
        w.Until(() => r.start, 120, "listening on the new call");
        Assert.False(r.MicrophoneMissing);
    }

    private static bool SceneLoaderBaseSwitching() => Nimbo.SceneManagement.SceneLoaderBase.IsLoadingLevel();

    [Fact]
    public void Every_panel_button_clicks_and_buzzes_like_a_ui_button_and_a_switched_off_one_stays_silent()
    {
        using var w = new CallWorld("leo", null);
        JavaBridge.Recording = true;
        w.Frames(240);
        var panel = w.Root("PhonePanel").transform;
        var click = NimboSettings.settings.click_btn_sound;
        // Taps a button and compares click sounds and vibrations before and after, so feedback
        // from earlier taps does not count.
        void Tapped(string name, bool heard)
        {
            int buzzes = JavaBridge.Calls.Count(c => c.Method == "Vibrate");
            var before = SceneObjectFinder.All<AudioSource>().Where(a => a.isPlaying && a.clip?.name == click).ToList();
            w.Tap(name);
            var now = SceneObjectFinder.All<AudioSource>().Where(a => a.isPlaying && a.clip?.name == click).ToList();
            // A new source playing the click counts, and so does one already playing whose
            // position is in the first half of the clip, since a source may be restarted for the
            // next tap.
            bool clicked = now.Except(before).Any() || now.Any(a => a.timeSamples < a.clip!.samples / 2);
            Assert.True(heard == clicked, name + (heard ? " gave no click" : " clicked"));
            Assert.Equal(buzzes + (heard ? 1 : 0), JavaBridge.Calls.Count(c => c.Method == "Vibrate"));
            // The pattern 20L matches a boxed long only; the same number passed as an int would
            // fail.
            if (heard) Assert.Contains(JavaBridge.Calls, c => c.Method == "Vibrate" && c.Args![0] is 20L);
        }

        Tapped("RepeatButton", true);
        Assert.Equal("Laugh", State(w.Main.OpponentAnimator));
        Tapped("TubeButton", true);
        // Hung up: the tube's collider is off, so a second tap there is no button at all.
        Tapped("TubeButton", false);
        w.Until(() => panel.Find("CallButton")!.sceneObject.activeSelf && panel.Find("CallButton")!.sceneObject.GetComponent<BoxCollider2D>()!.enabled, 300);
        Tapped("CallButton", true);
        Tapped("PauseButton", true);
        Assert.DoesNotContain(w.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Calling_again_restarts_listening_on_a_working_microphone()
    {
        using var w = new CallWorld("cat", CallWorld.Speech("quiet-noise.wav"));
        w.Frames(240);
        var m = w.Main;
        w.Tap("TubeButton");
        Assert.False(m._VoiceRepeater!.start);
        // The button must be a tap target and have its collider on, or the tap below would hit
        // nothing.
        w.Until(() => TapTargets.Find("CallButton") != null && w.Root("PhonePanel").transform.Find("CallButton")!.sceneObject.GetComponent<BoxCollider2D>()!.enabled, 300);
        w.Tap("CallButton");
        w.Frames(70);
        Assert.True(m._VoiceRepeater.start);
        Assert.Equal(3, w.Lines.Count(l => l.Text.StartsWith("Microphone: File", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_call_turns_the_music_down_and_leaving_gives_the_player_back_their_volume()
    {
        // Gives the player a volume of their own, 0.6, unlike the call's 0.1, so that restoring it
        // can be told from falling back to a fixed value.
        using var w = new CallWorld("fox", CallWorld.Speech("quiet-noise.wav"), () => AudioController.SetStreamsVolume(StreamGroup.MUSIC, 0.6f));
        w.Frames(2);
        Assert.Equal(0.1f, AudioController.GetStreamVolume(StreamGroup.MUSIC), 3);
        SceneLoaderSwitch("SelectPhone");
        w.Until(() => w.Active == "SelectPhone", 300);
        Assert.Equal(0.6f, AudioController.GetStreamVolume(StreamGroup.MUSIC), 3);
        Assert.False(Microphone.IsRecording(null)); // the microphone is not left listening after the call
    }

    private static void SceneLoaderSwitch(string scene) => Nimbo.SceneManagement.SceneLoaderBase.SwitchToScene(scene);

    [Fact]
    public void Without_a_microphone_the_call_goes_on_with_one_log_line()
    {
        using var w = new CallWorld("pig", null);
        // Over six seconds, long enough for a message repeated on every frame or retry to break
        // the single-line check.
        w.Frames(400);
        Assert.Single(w.Lines, l => l.Text.StartsWith("Microphone: ", StringComparison.Ordinal));
        Assert.NotEqual("Idle", State(w.Main.MainAnimator)); // picked up all the same
        Assert.DoesNotContain(w.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Theory]
    [InlineData("granted", false, null)]
    [InlineData("granted", true, "no test microphone")]
    [InlineData("denied", false, "permission not granted")]
    public void The_call_screen_shows_the_red_microphone_while_it_cannot_hear_and_a_tap_tells_why(string permission, bool noDevice, string? reason)
    {
        using var w = new CallWorld("pig", noDevice ? null : CallWorld.Speech("quiet-noise.wav"), permission: permission);
        w.Frames(120);
        var sign = w.Root("SceneUiCanvas").GetComponentInChildren<C_MicrophoneSign>()!;
        // A row without a reason expects no sign; the other two differ in whether the device or
        // the permission is missing.
        Assert.Equal(reason != null, sign.Shown);
        if (reason == null)
        {
            // The hidden sign must not take taps either.
            Assert.Null(TapTargets.Find("MicrophoneSign"));
            return;
        }
        w.Tap("MicrophoneSign");
        w.Frames(30);
        var panel = sign.reasonPanel!;
        Assert.Contains(C_MicrophoneSign.no_microphone_default, panel.warning_text!.text);
        Assert.Contains("(" + reason + ")", panel.warning_text.text);
        // Where the permission is what is missing, the panel can ask for it.
        Assert.Equal(permission == "denied", TapTargets.Find("AllowButton") != null);
        Assert.DoesNotContain(w.Lines, l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_callers_mouth_opens_with_the_reply_and_closes_after_it()
    {
        using var w = new CallWorld("dog", CallWorld.Speech("two-phrases.wav"));
        w.Until(() => w.Count("Call: reply starts") == 1, 600);
        var mouth = w.Root("Call").GetComponent<CallMouth>()!;
        int open = 0;
        while (w.Count("Call: reply ends") == 0)
        {
            w.Frames();
            // Only frames with the mouth clearly open count; more than ten are needed, so a single
            // flicker does not pass.
            if (mouth.lastLevel > 0.15f) open++;
        }
        Assert.True(open > 10, "the mouth opened on " + open + " frames");
        // The level must be exactly zero on the frame the reply is seen to end, with no slow
        // closing left over.
        Assert.Equal(0, mouth.lastLevel);
    }
}
