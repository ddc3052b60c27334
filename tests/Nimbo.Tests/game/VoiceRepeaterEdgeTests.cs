using Engine;
using Engine.Audio;

namespace Nimbo.Tests.Game;

/// <summary>
/// What a child would notice if the repeater went wrong in the details: old sound in a reply after the microphone
/// missed a frame, the voice levelling, the mouth's pace, a handler that cannot be taken off, the retries of a
/// missing microphone, and a pause that holds by either half of it.
/// </summary>
public sealed class VoiceRepeaterEdgeTests
{
    private const int Rate = 44100;
    private const int PerFrame = Rate / 60;

    /// <summary>A microphone whose n-th sample is <see cref="Signal"/>(n); a stalled frame delivers nothing.</summary>
    private sealed class StallingMicrophone : IMicrophoneBackend
    {
        public Func<long, float> Signal = _ => 0;
        public string[] DeviceList = ["Test microphone"];
        public string? RefuseWith;
        public bool Stalled;
        public int Attempts;
        public long Delivered;
        private MicrophoneWriter? writer;
        private float[] chunk = new float[PerFrame];

        public string[] Devices => DeviceList;
        public void GetDeviceCaps(string? device, out int minFreq, out int maxFreq) { minFreq = 0; maxFreq = 0; }

        public bool Open(string? device, int frequency, MicrophoneWriter w, out string error)
        {
            Attempts++;
            error = RefuseWith ?? "";
            if (RefuseWith != null) return false;
            writer = w;
            Delivered = 0;
            return true;
        }

        public void Close() => writer = null;

        public void Step(double unscaledDelta)
        {
            if (writer == null || Stalled) return;
            for (int i = 0; i < PerFrame; i++) chunk[i] = Signal(Delivered + i);
            writer.Write(chunk);
            Delivered += PerFrame;
        }

        public void Dispose() => Close();
    }

    private sealed class World : IDisposable
    {
        public readonly Rig Rig;
        public readonly StallingMicrophone Mic = new();
        public readonly VoiceRepeater Repeater;
        public readonly AudioSource Source;
        public int Talks, Ends;

        public World()
        {
            Rig = new Rig(new RigOptions { Microphone = Mic });
            var o = new SceneObject("Repeater");
            Source = o.AddComponent<AudioSource>();
            Repeater = o.AddComponent<VoiceRepeater>();
            Repeater.startTalkingEvent += () => Talks++;
            Repeater.endTalkingEvent += () => Ends++;
            Rig.Frames();
        }

        public float[] Reply()
        {
            var c = Repeater.PlaybackClip!;
            var r = new float[c.samples];
            c.GetData(r, 0);
            return r;
        }

        public void Dispose() => Rig.Dispose();
    }

    private static Func<long, float> Tone(long from, long to, float amp = 0.3f) =>
        n => n >= from && n < to ? amp * MathF.Cos(2 * MathF.PI * 300 * (n - from) / Rate) : 0f;

    // Stalls before the buffer wraps, right at the wrap and after it: the reply is exactly what was said.
    [Theory]
    [InlineData(20)]
    [InlineData(49)]
    [InlineData(60)]
    public void A_frame_without_new_samples_adds_nothing_old_to_the_reply(int stallAfter)
    {
        using var w = new World();
        long s0 = 3 * Rate;
        w.Mic.Signal = Tone(s0, s0 + Rate + Rate / 2);
        w.Repeater.StartTalking(null, Rate);
        w.Rig.Until(() => w.Repeater.record, 400, "talking");
        w.Rig.Frames(stallAfter);
        w.Mic.Stalled = true;
        w.Rig.Frames(2);
        w.Mic.Stalled = false;
        long heard = 0;
        w.Repeater.startTalkingEvent += () => heard = w.Mic.Delivered;
        w.Rig.Until(() => w.Talks == 1, 400, "the reply");
        var reply = w.Reply();
        long first = s0 + 10;
        Assert.Equal(heard - first, reply.Length);
        for (int i = 0; i < reply.Length; i++)
            if (reply[i] != w.Mic.Signal(first + i)) Assert.Fail($"sample {i} of {reply.Length} is not what was said");
    }

    // The loudest sample of a reply goes to 0.8, at most four times louder: quiet children are heard, loud ones
    // never clip.
    [Theory]
    [InlineData(0.05f, 0.2f)]
    [InlineData(0.3f, 0.8f)]
    [InlineData(0.95f, 0.8f)]
    public void The_reply_is_levelled_to_its_peak_within_the_gain_limit(float said, float peak)
    {
        using var w = new World();
        w.Repeater.normalizePeak = 0.8f;
        w.Repeater.maxGain = 4;
        long s0 = 3 * Rate;
        w.Mic.Signal = Tone(s0, s0 + Rate / 2, said);
        w.Repeater.StartTalking(null, Rate);
        w.Rig.Until(() => w.Talks == 1, 400, "the reply");
        var reply = w.Reply();
        Assert.Equal(peak, reply.Max(MathF.Abs), 3);
        // The same shape, only louder or quieter.
        Assert.Equal(peak / said * w.Mic.Signal(s0 + 100), reply[90], 3);
    }

    [Theory]
    [InlineData(0.02f, 2)]  // every 20 ms: every second frame at 60 frames a second
    [InlineData(0.1f, 6)]
    public void The_loudness_is_reported_at_its_own_pace_not_every_frame(float between, int framesApart)
    {
        using var w = new World();
        w.Repeater.timeBetweenEvents = between;
        int reports = 0;
        w.Repeater.RegisterTalking(_ => reports++);
        w.Repeater.RegisterTalkingLevelMute(_ => reports++);
        long s0 = 3 * Rate;
        w.Mic.Signal = Tone(s0, s0 + Rate);
        w.Repeater.StartTalking(null, Rate);
        w.Rig.Until(() => w.Talks == 1, 400, "the reply");
        int frames = w.Rig.Until(() => w.Ends == 1, 400, "its end");
        Assert.InRange(reports, frames / framesApart - 2, frames / framesApart + 2);
    }

    [Fact]
    public void A_reply_exactly_at_the_threshold_is_heard_but_its_level_counts_as_quiet()
    {
        using var w = new World();
        var loud = new List<float>();
        var quiet = new List<float>();
        w.Repeater.RegisterTalking(loud.Add);
        w.Repeater.RegisterTalkingLevelMute(quiet.Add);
        long s0 = 3 * Rate;
        w.Mic.Signal = n => n >= s0 && n < s0 + Rate / 2 ? w.Repeater.mute : 0f;
        w.Repeater.StartTalking(null, Rate);
        w.Rig.Until(() => w.Ends == 1, 600, "the reply");
        Assert.Empty(loud);
        Assert.Contains(w.Repeater.mute, quiet);
    }

    public static TheoryData<string> EventNames => new() { "startListen", "startTalking", "endTalking", "talking", "talkingLevelMute" };

    [Theory]
    [MemberData(nameof(EventNames))]
    public void A_handler_taken_off_an_event_hears_nothing_more(string name)
    {
        using var w = new World();
        int heard = 0;
        VoiceRepeaterEvent plain = () => heard++;
        TalkEvent level = _ => heard++;
        var r = w.Repeater;
        Action on = name switch
        {
            "startListen" => () => r.RegisterStartListen(plain),
            "startTalking" => () => r.RegisterStartTalking(plain),
            "endTalking" => () => r.RegisterEndTalking(plain),
            "talking" => () => r.RegisterTalking(level),
            _ => () => r.RegisterTalkingLevelMute(level),
        };
        Action off = name switch
        {
            "startListen" => () => r.UnRegisterStartListen(plain),
            "startTalking" => () => r.UnRegisterStartTalking(plain),
            "endTalking" => () => r.UnRegisterEndTalking(plain),
            "talking" => () => r.UnRegisterTalking(level),
            _ => () => r.UnRegisterTalkingLevelMute(level),
        };
        on();
        on();
        off();
        off();
        long s0 = 3 * Rate;
        w.Mic.Signal = Tone(s0, s0 + Rate / 2);
        r.StartTalking(null, Rate);
        w.Rig.Until(() => w.Ends == 1, 600, "a whole phrase");
        Assert.Equal(0, heard);

        // Put back once, it hears again.
        on();
        w.Mic.Signal = Tone(w.Mic.Delivered + Rate * 3 / 2, w.Mic.Delivered + 2 * Rate);
        w.Rig.Until(() => w.Ends == 2, 600, "a second phrase");
        Assert.True(heard > 0);
    }

    [Fact]
    public void A_missing_microphone_is_looked_for_again_at_most_once_a_second()
    {
        using var w = new World();
        w.Mic.RefuseWith = "device busy";
        w.Repeater.StartTalking(null, Rate);
        Assert.Equal(1, w.Mic.Attempts);
        // The same devices: no new attempt, however often the call asks.
        for (int i = 0; i < 120; i++)
        {
            w.Repeater.StartTalking(null, Rate);
            w.Rig.Frames();
        }
        Assert.Equal(1, w.Mic.Attempts);
        // Devices that change every frame: one attempt a second.
        for (int i = 0; i < 180; i++)
        {
            w.Mic.DeviceList = ["Test microphone", "Headset " + i];
            w.Repeater.StartTalking(null, Rate);
            w.Rig.Frames();
        }
        Assert.InRange(w.Mic.Attempts, 1 + 2, 1 + 4);
        // Free again: within a second it listens.
        w.Mic.RefuseWith = null;
        w.Mic.DeviceList = ["Test microphone"];
        int frames = 0;
        while (!w.Repeater.start && frames++ < 61)
        {
            w.Repeater.StartTalking(null, Rate);
            w.Rig.Frames();
        }
        Assert.True(w.Repeater.start);
        Assert.Equal(MicrophoneAvailability.Listening, w.Repeater.Availability);
    }

    // Either half of the pause holds the repeater: the game's clock stopped, or the sound paused.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Either_half_of_a_pause_holds_listening(bool clockStopped, bool soundPaused)
    {
        using var w = new World();
        w.Repeater.StartTalking(null, Rate);
        w.Rig.Frames(150);
        Assert.True(w.Repeater.readyToRecord);
        if (clockStopped) Time.timeScale = 0;
        if (soundPaused) AudioListener.pause = true;
        long from = w.Mic.Delivered;
        w.Mic.Signal = Tone(from, from + Rate / 2);
        w.Rig.Frames(60);
        Assert.False(w.Repeater.record);
        Time.timeScale = 1;
        AudioListener.pause = false;
        // What it heard while held is not taken up afterwards.
        w.Rig.Frames(90);
        Assert.Equal(0, w.Talks);
        Assert.False(w.Repeater.record);
    }
}
