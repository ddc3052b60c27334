using Engine;

namespace Nimbo.Tests.Game;

/// <summary>
/// The repeater keeps one recording buffer and two reply clips for the whole call. What a child would hear if
/// that went wrong: the last phrase's end in this reply, a reply cut short or played at the wrong speed, a reply
/// written over while it plays, or a call that stutters when the collector runs.
/// </summary>
public sealed class VoiceRepeaterBufferTests
{
    private const int Rate = RepeaterWorld.Rate;

    private sealed class Talk(RepeaterWorld w, ScriptedMicrophone mic)
    {
        public int Talks, Ends;
        public long HeardUntil;
        private long first;

        public void Listen()
        {
            w.Repeater.startTalkingEvent += () =>
            {
                Talks++;
                HeardUntil = mic.Delivered;
            };
            w.Repeater.endTalkingEvent += () => Ends++;
        }

        /// <summary>Says a tone once the repeater listens and waits for its reply.</summary>
        public float[] Say(double seconds, float amp)
        {
            w.Until(() => w.Repeater.readyToRecord && !w.Repeater.playing, 600, "listening");
            long from = mic.Delivered + 100;
            mic.Signal = ScriptedMicrophone.Tone(from, from + (long)(seconds * mic.OpenFrequency), amp);
            first = from + 10;
            int talks = Talks;
            w.Until(() => Talks > talks, 900, "the reply");
            return Reply(w.Repeater.PlaybackClip!);
        }

        /// <summary>The reply holds exactly what was said from the detection on, and nothing else.</summary>
        public void AssertExact(float[] reply, string what)
        {
            Assert.True(HeardUntil - first == reply.Length, $"{what}: {reply.Length} samples, said {HeardUntil - first}");
            for (int i = 0; i < reply.Length; i++)
                if (reply[i] != mic.Signal(first + i)) Assert.Fail($"{what}: sample {i} of {reply.Length} is not what was said");
        }

        public void AwaitEnd()
        {
            int ends = Ends;
            w.Until(() => Ends > ends, 900, "the end of the reply");
        }
    }

    private static float[] Reply(AudioClip c)
    {
        var r = new float[c.samples];
        c.GetData(r, 0);
        return r;
    }

    [Fact]
    public void Phrases_back_to_back_each_get_only_their_own_sound_and_the_clips_take_turns()
    {
        var mic = new ScriptedMicrophone();
        using var w = new RepeaterWorld(mic);
        var talk = new Talk(w, mic);
        talk.Listen();
        w.Repeater.StartTalking(null, Rate);

        var first = talk.Say(1.5, 0.3f);
        talk.AssertExact(first, "the first, long phrase");
        var firstClip = w.Repeater.PlaybackClip!;
        talk.AwaitEnd();

        // Shorter and louder: a recording not started afresh would begin with the end of the first.
        var second = talk.Say(0.4, 0.6f);
        talk.AssertExact(second, "the second, short phrase");
        var secondClip = w.Repeater.PlaybackClip!;
        Assert.NotSame(firstClip, secondClip);
        // Writing the second reply left the first one's clip as it was.
        Assert.Equal(first, Reply(firstClip));
        talk.AwaitEnd();

        var third = talk.Say(0.8, 0.2f);
        talk.AssertExact(third, "the third phrase");
        Assert.Same(firstClip, w.Repeater.PlaybackClip);
        Assert.Equal(Rate, w.Repeater.PlaybackClip!.frequency);
        Assert.Equal(second, Reply(secondClip));
    }

    [Fact]
    public void A_phrase_longer_than_the_buffer_grows_it_and_is_replied_whole()
    {
        var mic = new ScriptedMicrophone();
        using var w = new RepeaterWorld(mic);
        var talk = new Talk(w, mic);
        talk.Listen();
        // Room for 0.5 s of talking and 2 s more; 200 quiet frames to end a phrase make it nearly 4 s.
        w.Repeater.maxTimeTalking = 0.5f;
        w.Repeater.maxLoopWithoutRecord = 200;
        w.Repeater.StartTalking(null, Rate);

        var reply = talk.Say(1, 0.3f);
        Assert.True(reply.Length > 3.5 * Rate, $"{reply.Length} samples");
        talk.AssertExact(reply, "the long phrase");
        Assert.True(w.Source.isPlaying);
        Assert.Equal(reply.Length, w.Source.clip!.samples);
        talk.AwaitEnd();

        // The grown buffers serve the next phrase, a short one, as well.
        w.Repeater.maxLoopWithoutRecord = 30;
        talk.AssertExact(talk.Say(0.3, 0.5f), "the short phrase after it");
        talk.AwaitEnd();
        talk.AssertExact(talk.Say(0.3, 0.4f), "the next short phrase, in the grown clip");
    }

    // A microphone opened again at another rate: the ring copy and the reply clips follow it.
    [Theory]
    [InlineData(22050, 44100)]
    [InlineData(44100, 16000)]
    public void Listening_again_at_another_rate_replies_at_that_rate(int before, int after)
    {
        var mic = new ScriptedMicrophone { MinFreq = 8000, MaxFreq = 48000 };
        using var w = new RepeaterWorld(mic);
        var talk = new Talk(w, mic);
        talk.Listen();
        w.Repeater.StartTalking(null, before);
        talk.AssertExact(talk.Say(0.5, 0.3f), "at the first rate");
        Assert.Equal(before, w.Repeater.PlaybackClip!.frequency);
        talk.AwaitEnd();
        w.Repeater.StopTalking();

        w.Repeater.StartTalking(null, after);
        Assert.Equal(after, mic.OpenFrequency);
        var reply = talk.Say(0.5, 0.3f);
        talk.AssertExact(reply, "at the second rate");
        Assert.Equal(after, w.Repeater.PlaybackClip!.frequency);
        Assert.Equal(w.Repeater.clip!.samples * w.Repeater.clip.channels, w.Repeater.samplesToTest!.Length);
    }

    [Fact]
    public void The_longest_phrase_records_and_replies_without_allocating()
    {
        var mic = new ScriptedMicrophone();
        using var w = new RepeaterWorld(mic, listenEvents: false);
        var talk = new Talk(w, mic);
        talk.Listen();
        w.Repeater.StartTalking(null, Rate);
        // The first reply opens the source's voice in the mixer: that is once a call.
        talk.Say(0.3, 0.3f);
        talk.AwaitEnd();
        w.Until(() => w.Repeater.readyToRecord, 600, "listening");
        // The rig's own log capture keeps every line in a growing list (the repeater logs a line every few frames),
        // and its sound capture every sample played: room for what is measured.
        w.Log.Dispose();
        w.Audio!.Samples.Clear();
        w.Audio.Samples.Capacity = 12 * 2 * w.Audio.SampleRate;

        // Talking for longer than the repeater takes: it stops at five seconds, thirty quiet frames later it replies.
        long from = mic.Delivered + 100;
        mic.Signal = ScriptedMicrophone.Tone(from, from + 8 * Rate, 0.3f);
        int talks = talk.Talks, ends = talk.Ends, frames = 0;
        while (talk.Ends == ends && frames < 1200)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            w.Frames();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            frames++;
            if (used != 0) Assert.Fail($"frame {frames} allocated {used} B (recording {w.Repeater.record}, playing {w.Repeater.playing})");
        }
        Assert.Equal(talks + 1, talk.Talks);
        Assert.Equal(ends + 1, talk.Ends);
        Assert.InRange(w.Repeater.PlaybackClip!.length, 5.4f, 5.6f);
    }
}
