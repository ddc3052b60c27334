/*
 * Plays clips through AudioEngine and compares the mixed output with what each AudioSource reports
 * about itself. Rig.Frames(n) advances the engine by n frames of 1/60 s, so 60 frames give 48000
 * stereo output frames and walk 44100 samples of a 44.1 kHz clip at pitch 1. Out.Samples is
 * interleaved and grows until a test clears it, so [^1] is the newest sample. The two smaller
 * classes make a Rig without audio: one starts the engine on an output that throws, the other
 * leaves it uninitialized.
 */
using System.Numerics;
using Engine.Audio;

namespace Engine.Tests.Audio;

[Collection("Audio")]
public sealed class MixerTests : AudioTestBase
{
    [Theory]
    [InlineData(0.5f)]
    [InlineData(1f)]
    [InlineData(1.5f)]
    [InlineData(2f)]
    public void Position_counts_clip_samples_at_any_pitch_and_pitch_scales_frequency(float pitch)
    {
        // Five seconds of clip, so that even pitch 2, which uses up two in the measured second,
        // does not reach the end.
        var s = NewSource(Sine(441, 5f), pitch);
        s.Play();
        Rig.Frames(60);
        // One second of output has walked 44100 * pitch clip samples.
        Assert.InRange(s.timeSamples, 44100 * pitch - 2, 44100 * pitch + 2);
        Assert.Equal(s.timeSamples / 44100f, s.time, 3);
        // CrossingRate already halves the crossings, so it returns the frequency itself: 661.5 Hz
        // at pitch 1.5.
        Assert.InRange(CrossingRate(Out.Samples, 0, 48000, 48000), 441 * pitch * 0.99, 441 * pitch * 1.01);
    }

    [Fact]
    public void Play_reports_playing_in_the_same_frame_and_a_clip_that_ends_rewinds()
    {
        var s = NewSource(Sine(441, 0.5f));
        s.Play();
        Assert.True(s.isPlaying);
        Assert.Equal(0, s.timeSamples);
        // 29 frames are 0.483 s, about 21300 of the clip's 22050 samples; two more frames take it
        // past the end.
        Rig.Frames(29);
        Assert.True(s.isPlaying);
        Assert.True(s.timeSamples > 20000);
        Rig.Frames(2);
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.timeSamples);
        // And the rest of the output is silence.
        Assert.All(Out.Samples.Skip(48000 / 2 * 2 + 2), x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Pause_keeps_the_position_and_reports_not_playing_until_unpaused()
    {
        var s = NewSource(Sine(441, 3f));
        s.Play();
        Rig.Frames(30);
        s.Pause();
        Assert.False(s.isPlaying);
        // The position is read one frame after Pause, so that any advance made while the pause
        // takes hold is not held against it.
        Rig.Frames();
        int held = s.timeSamples;
        Rig.Frames(30);
        Assert.False(s.isPlaying);
        Assert.Equal(held, s.timeSamples);
        Assert.True(held > 0);
        s.UnPause();
        Assert.True(s.isPlaying);
        Rig.Frames(30);
        // Thirty frames are half a second, 22050 clip samples, counted on from the held position.
        Assert.InRange(s.timeSamples, held + 22050 - 2, held + 22050 + 2);
    }

    [Fact]
    public void A_clip_set_shorter_within_its_buffer_plays_and_wraps_at_that_length_and_a_voice_keeps_its_start_length()
    {
        var clip = Constant(0.5f, 44100);
        Assert.Equal(44100, clip.capacity);
        Assert.True(clip.SetLength(4410));
        Assert.Equal((4410, 44100, 0.1f), (clip.samples, clip.capacity, clip.length));
        // Reads and writes wrap at the new end, not at the buffer's.
        clip.SetData([0.25f, 0.75f], 4409);
        var read = new float[3];
        clip.GetData(read, 4409);
        // Index 4409 is the last one, so 0.25 lands there and 0.75 wraps to index 0; the third
        // value is index 1, still the original 0.5.
        Assert.Equal(new[] { 0.25f, 0.75f, 0.5f }, read);
        // Outside 1..capacity is refused with an error and changes nothing.
        foreach (int bad in new[] { 0, -1, 44101 })
        {
            Assert.False(clip.SetLength(bad));
            Assert.Equal(4410, clip.samples);
        }
        Assert.Contains(Rig.Log.Errors(), e => e.StartsWith("AudioClip.SetLength: 44101", StringComparison.Ordinal));

        // 0.1 s plays for six frames, not the second the buffer holds; made longer while it plays, the voice
        // already playing keeps the length it started with.
        var s = NewSource(clip);
        s.Play();
        // Halfway through: three frames are 2205 of the 4410 samples.
        Rig.Frames(3);
        Assert.True(clip.SetLength(44100));
        Assert.True(s.isPlaying);
        // Nine frames in all, past the six of the old length but far short of the new second, so a
        // voice that picked up the new length would still be playing.
        Rig.Frames(6);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, Out.Samples[^1]);
        // The next play has the whole second.
        s.Play();
        // Half a second on, the source could not be playing if the new voice still had the 0.1 s
        // length.
        Rig.Frames(30);
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void Play_on_a_paused_source_releases_its_one_shots_too()
    {
        var s = NewSource(Constant(0.25f, 4410));
        s.Play();
        s.PlayOneShot(Constant(0.25f, 8820));
        Rig.Frames();
        s.Pause();
        Rig.Frames();
        // Play restarts the clip and also lets go of the one-shot that Pause held; two constants
        // of 0.25 must then add up to 0.5.
        s.Play();
        Rig.Frames();
        // Both the restarted clip and the held one-shot are heard again.
        Assert.Equal(0.5f, Out.Samples[^1], 4);
        // Half a second outlasts both the 0.1 s clip and the 0.2 s one-shot, so the source must
        // report its end.
        Rig.Frames(30);
        Assert.False(s.isPlaying);
        Assert.Equal(0f, Out.Samples[^1]);
    }

    [Fact]
    public void Listener_pause_holds_sources_that_still_report_playing_while_ignore_pause_ones_go_on()
    {
        var held = NewSource(Sine(441, 3f));
        var click = NewSource(Sine(882, 3f));
        click.ignoreListenerPause = true;
        held.Play();
        click.Play();
        Rig.Frames(10);
        AudioListener.pause = true;
        Rig.Frames();
        int heldAt = held.timeSamples, clickAt = click.timeSamples;
        // Drops the part where both sources were heard, so the crossing rate below covers the
        // paused stretch only.
        Out.Samples.Clear();
        Rig.Frames(30);
        Assert.True(held.isPlaying);
        Assert.True(click.isPlaying);
        Assert.Equal(heldAt, held.timeSamples);
        Assert.InRange(click.timeSamples, clickAt + 22050 - 2, clickAt + 22050 + 2);
        // Only the 882 Hz source is heard.
        Assert.InRange(CrossingRate(Out.Samples, 0, 24000, 48000), 870, 895);
        AudioListener.pause = false;
        Rig.Frames(30);
        // The held source goes on from where it stood, with no jump for the half second it missed.
        Assert.InRange(held.timeSamples, heldAt + 22050 - 2, heldAt + 22050 + 2);
    }

    [Fact]
    public void Stop_rewinds_silently_and_a_replay_in_the_same_frame_is_not_ended_by_the_stop()
    {
        var s = NewSource(Sine(441, 2f));
        s.Play();
        Rig.Frames(30);
        s.Stop();
        Assert.False(s.isPlaying);
        Assert.Equal(0, s.timeSamples);
        // Play follows Stop before another frame is mixed, so an end reported late for the stopped
        // voice must not be taken for the end of the new one.
        s.Play();
        Rig.Frames();
        Assert.True(s.isPlaying);
        // One frame walks about 735 clip samples, so a value under 800 proves a start from zero
        // and not from the old half-second position.
        Assert.InRange(s.timeSamples, 1, 800);
        s.Stop();
        Out.Samples.Clear();
        Rig.Frames(5);
        Assert.False(s.isPlaying);
        Assert.All(Out.Samples, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void Sixteen_full_scale_sources_stay_inside_full_scale()
    {
        var sources = new List<AudioSource>();
        for (int i = 0; i < 16; i++)
        {
            // The eight constants alone add up to 8, far over full scale. The limiter is bypassed
            // in this class, so the mixer itself has to keep the sum in range.
            var s = NewSource(i % 2 == 0 ? Constant(1f, 44100) : Sine(100 + 37 * i, 1f, amp: 1f));
            s.Play();
            sources.Add(s);
        }
        Rig.Frames(30);
        float peak = Out.Samples.Max(MathF.Abs);
        Assert.True(peak <= 1f, $"peak {peak}");
        // The peak must also stay near full scale, so a mixer that merely turned everything far
        // down would fail.
        Assert.True(peak > 0.95f, $"peak {peak}");
    }

    [Fact]
    public void Looping_wraps_seamlessly_and_keeps_playing()
    {
        // 500 Hz in a 0.1 s clip is a whole number of periods, so a seamless loop is one smooth sine.
        var s = NewSource(Sine(500, 0.1f), loop: true);
        s.Play();
        // Ten passes of the 4410-sample clip, so the captured output holds several loop points.
        Rig.Frames(60);
        Assert.True(s.isPlaying);
        Assert.InRange(s.timeSamples, 0, 4409);
        float maxJump = 0;
        // Steps by two to compare neighbouring samples of the left channel only.
        for (int i = 1; i < Out.Samples.Count / 2; i++) maxJump = MathF.Max(maxJump, MathF.Abs(Out.Samples[2 * i] - Out.Samples[2 * i - 2]));
        // A 500 Hz sine of amplitude 0.5 moves at most 2*pi*500*0.5/48000 = 0.033 per sample; a seam would jump.
        Assert.True(maxJump < 0.04f, $"jump {maxJump}");
    }

    [Fact]
    public void Volume_mute_and_listener_volume_scale_the_mix()
    {
        var s = NewSource(Constant(0.5f, 44100 * 2));
        s.volume = 0.5f;
        s.Play();
        Rig.Frames();
        // Clip 0.5 times source volume 0.5 gives 0.25; the listener's 0.5 then halves that to
        // 0.125. Checking the last sample leaves a gain change the whole frame to settle.
        Assert.Equal(0.25f, Out.Samples[^1], 4);
        AudioListener.volume = 0.5f;
        Rig.Frames();
        Assert.Equal(0.125f, Out.Samples[^1], 4);
        s.mute = true;
        Rig.Frames();
        Assert.Equal(0f, Out.Samples[^1]);
        // A muted source is silent but goes on playing.
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void One_shots_play_over_the_source_and_end_on_their_own()
    {
        var s = new SceneObject("fx").AddComponent<AudioSource>();
        s.PlayOneShot(Sine(441, 0.25f), 0.5f);
        s.PlayOneShot(Sine(441, 0.5f), 0.5f);
        Assert.True(s.isPlaying);
        // 20 frames are 0.33 s: the 0.25 s shot is over and the 0.5 s one keeps the source
        // playing. Twelve more make 0.53 s, after which both are done.
        Rig.Frames(20);
        Assert.True(s.isPlaying);
        Rig.Frames(12);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Clip_at_point_plays_flat_and_removes_its_object_when_done()
    {
        AudioSource.PlayClipAtPoint(Constant(0.5f, 4410), new Vector3(1000, 0, 0), 1f);
        Rig.Frames();
        // Index 2 is the left channel of the second output frame. Full level at a distance of 1000
        // shows that position does not weaken the sound.
        Assert.Equal(0.5f, Out.Samples[2], 4);
        var s = FindOneShot();
        Assert.NotNull(s);
        var holder = s!.sceneObject;
        // Nine frames in all are 0.15 s, longer than the 0.1 s clip.
        Rig.Frames(8);
        Assert.False(s.isPlaying);
        // Removal is queued, so the queue has to run first. The variable still holds a reference
        // afterwards; comparing equal to null is how a destroyed object shows itself.
        World.ProcessDestroyQueue();
        Assert.True(holder == null);
    }

    /// <summary>
    /// Looks the holder up by name among the scene's root objects, the way to reach a source that
    /// the test did not create itself; null when there is none.
    /// </summary>
    private static AudioSource? FindOneShot()
    {
        foreach (var o in SceneManager.GetActiveScene().GetRootObjects())
            if (o.name == "One shot audio") return o.GetComponent<AudioSource>();
        return null;
    }

    public static TheoryData<string> BadNumbers => new() { "NaN sample", "NaN volume", "NaN one-shot scale", "infinite pitch", "huge pitch" };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void A_source_with_bad_numbers_neither_breaks_nor_silences_the_mix(string bad)
    {
        var good = NewSource(Constant(0.25f, 44100));
        var clip = Constant(0.25f, 44100);
        var odd = NewSource(clip);
        switch (bad)
        {
            // Spoils a single clip sample, number 100; the rest stays at 0.25.
            case "NaN sample": clip.SetData([float.NaN], 100); odd.Play(); break;
            case "NaN volume": odd.volume = float.NaN; odd.Play(); break;
            case "NaN one-shot scale": odd.PlayOneShot(clip, float.NaN); break;
            case "infinite pitch": odd.pitch = float.PositiveInfinity; odd.Play(); break;
            case "huge pitch": odd.pitch = 1e12f; odd.Play(); break;
        }
        good.Play();
        // On a worker, so a mixer that spins forever fails the test instead of hanging the run.
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            // An exception left uncaught on a thread would end the whole process, so it is kept
            // and asserted on the test's own thread.
            try { Rig.Frames(10); }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)), "the mix never finished");
        Assert.Null(failure);
        Assert.All(Out.Samples, x => Assert.True(float.IsFinite(x)));
        // The good source alone gives 0.25, and both together at full level give 0.5; either is
        // accepted, with a margin of 0.001.
        Assert.InRange(Out.Samples[^1], 0.249f, 0.501f);
        Assert.True(good.isPlaying);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disabled_source_plays_nothing_not_even_one_shots(bool inactiveObject)
    {
        var o = new SceneObject("off");
        // The object is switched off before the component is added, so the source has never been
        // active; the other case disables a source on an active object.
        if (inactiveObject) o.SetActive(false);
        var s = o.AddComponent<AudioSource>();
        if (!inactiveObject) s.enabled = false;
        s.clip = Constant(0.5f, 44100);
        s.Play();
        s.PlayOneShot(s.clip);
        Rig.Frames(2);
        Assert.False(s.isPlaying);
        Assert.All(Out.Samples, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void More_sources_than_the_first_voice_table_all_play()
    {
        var sources = new List<AudioSource>();
        for (int i = 0; i < 150; i++)
        {
            var s = NewSource(Constant(0.001f, 44100));
            s.Play();
            sources.Add(s);
        }
        Rig.Frames(30);
        Assert.All(sources, s => Assert.InRange(s.timeSamples, 22050 - 2, 22050 + 2));
        // 150 sources of 0.001 each add up to 0.15, so a voice dropped when the table grows would
        // lower the sum as well as fail its own position check.
        Assert.Equal(0.15f, Out.Samples[^1], 3);
    }
}

[Collection("Audio")]
public sealed class FailingOutputTests : IDisposable
{
    /// <summary>Renders like a device, then fails the way a full disk does under --audio-out.</summary>
    private sealed class FlakyOutput : IAudioOutput
    {
        private IAudioRenderSource? source;
        /// <summary>
        /// 800 stereo frames, which is 1/60 s at 48000 Hz. Step ignores the delta it is given and
        /// renders exactly one such buffer per call.
        /// </summary>
        private readonly float[] buffer = new float[1600];
        public bool Failing;
        public string Name => "flaky";
        public int SampleRate => 48000;
        public void Start(IAudioRenderSource source) => this.source = source;
        public void Step(double unscaledDelta)
        {
            // Rendering comes before the throw, so the mix advances even in a frame that fails.
            source!.Render(buffer);
            if (Failing) throw new IOException("No space left on device");
        }
        public void Dispose() { }
    }

    private readonly Rig rig = new();
    private List<string> lines => rig.Log.Messages();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void An_output_that_throws_is_logged_once_per_failure_spell_and_the_frame_goes_on()
    {
        var output = new FlakyOutput();
        AudioEngine.Initialize(output, null);
        var s = new SceneObject("s").AddComponent<AudioSource>();
        // 2205 samples are 0.05 s, three frames, so the clip must end within the five failing
        // ones.
        s.clip = AudioTestBase.Constant(0.5f, 2205);
        s.Play();
        output.Failing = true;
        for (int i = 0; i < 5; i++) AudioEngine.FrameUpdate(1 / 60.0);
        Assert.Single(lines, l => l.Contains("No space left on device"));
        // Sources still see the mix advance and end.
        Assert.False(s.isPlaying);
        // One good frame ends the spell of failures, so the next throw counts as new and brings
        // the log to two lines.
        output.Failing = false;
        AudioEngine.FrameUpdate(1 / 60.0);
        output.Failing = true;
        AudioEngine.FrameUpdate(1 / 60.0);
        Assert.Equal(2, lines.Count(l => l.Contains("No space left on device")));
    }
}

[Collection("Audio")]
public sealed class UninitializedAudioTests
{
    [Fact]
    public void Without_an_engine_play_does_nothing_and_nothing_throws()
    {
        // A Rig made without the audio option gives a scene to work in but does not start the
        // engine.
        using var rig = new Rig();
        Assert.False(AudioEngine.IsInitialized);
        var s = new SceneObject("x").AddComponent<AudioSource>();
        s.clip = AudioTestBase.Sine(441, 1f);
        s.Play();
        s.PlayOneShot(s.clip);
        s.Pause();
        s.volume = 0.3f;
        s.Stop();
        // Even the per-frame update must be harmless here; any exception from these calls would
        // fail the test.
        AudioEngine.FrameUpdate(1 / 60.0);
        Assert.False(s.isPlaying);
        // With no engine there is no microphone either, and Start answers with null instead of a
        // clip.
        Assert.Null(Microphone.Start(null, true, 1, 44100));
    }
}
