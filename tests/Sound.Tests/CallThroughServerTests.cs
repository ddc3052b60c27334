using System.Diagnostics;
using Engine.Audio;

namespace Sound.Tests;

/// <summary>
/// A child calling the cat through a real sound server: speech played into the microphone in real time, the game
/// in a window, its replies counted from the log and timed on the recording of the speaker and the microphone.
/// Every case runs once on PulseAudio and once on PipeWire (the two classes run side by side).
/// </summary>
public abstract class CallThroughServerTests<TServer> where TServer : SoundServer, new()
{
    private const float Loud = 0.008f;   // the repeater's own threshold

    protected static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    private static TServer Start()
    {
        var s = new TServer();
        try { s.Start(); }
        catch
        {
            s.Dispose();
            throw;
        }
        return s;
    }

    /// <summary>(start, end) in seconds of each stretch louder than the threshold, split at half a second of quiet.</summary>
    internal static List<(double start, double end)> Stretches(float[] s, int rate, float level = Loud, double gap = 0.5)
    {
        var list = new List<(double, double)>();
        int start = -1, last = -1;
        for (int i = 0; i < s.Length; i++)
        {
            if (MathF.Abs(s[i]) < level) continue;
            if (start >= 0 && i - last > gap * rate)
            {
                list.Add((start / (double)rate, last / (double)rate));
                start = -1;
            }
            if (start < 0) start = i;
            last = i;
        }
        if (start >= 0) list.Add((start / (double)rate, last / (double)rate));
        return list;
    }

    /// <summary>Seconds from the end of each phrase to the start of the next sound of the speaker.</summary>
    internal static List<double> ReplyDelays(float[] speaker, float[] mic, int rate)
    {
        var delays = new List<double>();
        // The pick-up sound ends less than half a second before the first reply: split the speaker finer.
        var replies = Stretches(speaker, rate, gap: 0.1);
        foreach (var (_, end) in Stretches(mic, rate))
        {
            // A reply lasts most of a second; the call's clicks and rings a fifth of one.
            var next = replies.FirstOrDefault(r => r.start > end && r.end - r.start > 0.4);
            if (next != default) delays.Add(next.start - end);
        }
        return delays;
    }

    /// <summary>The same phrases through the microphone file, headless: the reference the servers are held to.</summary>
    private static readonly Lazy<List<double>> FileDelays = new(() =>
    {
        string dir = Path.Combine(Path.GetTempPath(), "sound-file-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        try
        {
            string outWav = Path.Combine(dir, "out.wav");
            var psi = new ProcessStartInfo(GameRun.Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--headless", "--size", "320x180", "--frames", "900", "--scene", "cat", "--platform", "desktop", "--data-dir", dir,
                         "--mic-file", Fixture("two-phrases.wav"), "--audio-out", outWav })
                psi.ArgumentList.Add(a);
            psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
            var played = WavReader.Read(outWav);
            var said = WavReader.Read(Fixture("two-phrases.wav"));
            var speaker = new float[played.Frames];
            for (int i = 0; i < speaker.Length; i++) speaker[i] = played.Samples[i * played.Channels];
            // Both start at the first frame; put the phrase on the output's timeline.
            var mic = new float[played.Frames];
            for (int i = 0; i < mic.Length; i++)
            {
                long k = (long)i * said.SampleRate / played.SampleRate;
                mic[i] = k < said.Frames ? said.Samples[k * said.Channels] : 0;
            }
            return ReplyDelays(speaker, mic, played.SampleRate);
        }
        finally { Directory.Delete(dir, true); }
    });

    [Fact]
    public void Two_phrases_get_two_replies_no_later_than_from_a_file()
    {
        using var server = Start();
        using var rec = server.Record();
        using var game = new GameRun(server);
        game.UntilListening();
        server.Say(Fixture("two-phrases.wav"));
        game.Wait(6, () => game.Count("Call: reply ends") == 2);

        Assert.Equal(2, game.Count("Call: talking heard"));
        Assert.Equal(2, game.Count("Call: reply starts"));
        var (speaker, mic) = rec.Take();
        var delays = ReplyDelays(speaker, mic, Recorder.Rate);
        var reference = FileDelays.Value;
        Assert.Equal(2, reference.Count);
        Assert.Equal(2, delays.Count);
        // The quiet tail is counted in frames, so a machine busy enough to drop a frame lengthens one reply;
        // what the server's buffers add shows in both.
        double extra = Math.Min(delays[0] - reference[0], delays[1] - reference[1]);
        Assert.True(extra <= 0.08 && extra >= -0.02,
            $"{server.Kind}: replies came {delays[0]:0.000} and {delays[1]:0.000} s after the phrases, {reference[0]:0.000} and {reference[1]:0.000} s from a file");
        Assert.DoesNotContain(game.Lines(), l => l.StartsWith("Microphone: echo found", StringComparison.Ordinal));
    }

    /// <summary>The speakers reach the microphone: one phrase gets one reply, and neither the call's own sounds
    /// nor the reply's echo are answered.</summary>
    [Theory]
    [InlineData(-30)]
    [InlineData(-18)]
    [InlineData(-6)]
    public void An_echo_of_the_speakers_is_never_answered(double db)
    {
        using var server = Start();
        server.Echo(db);
        using var rec = server.Record();
        using var game = new GameRun(server);
        game.UntilListening();
        game.Wait(2.5);
        server.Say(Fixture("one-phrase.wav"));
        game.Wait(6, () => game.Count("Call: reply ends") == 1);
        // The reply's echo and the laugh after it have had their chance.
        game.Wait(2.5);

        Assert.Equal(1, game.Count("Call: talking heard"));
        Assert.Equal(1, game.Count("Call: reply starts"));
        // The echo is really there: the microphone carries the speakers' sounds.
        var (speaker, mic) = rec.Take();
        Assert.True(Stretches(mic, Recorder.Rate).Count > 1, "the microphone heard only the child");
        Assert.NotEmpty(Stretches(speaker, Recorder.Rate));
    }

    /// <summary>"Microphone: DEVICE at RATE Hz": a capture started (twice at the call's start).</summary>
    private static bool IsStart(string l) => l.StartsWith("Microphone: ", StringComparison.Ordinal) && l.EndsWith(" Hz", StringComparison.Ordinal);

    [Fact]
    public void The_microphone_unplugged_stops_listening_and_a_new_one_resumes_it_in_the_same_call()
    {
        using var server = Start();
        using var game = new GameRun(server);
        game.UntilListening();
        game.Wait(2.5);
        server.Say(Fixture("one-phrase.wav"));
        game.Wait(6, () => game.Count("Call: reply ends") == 1);
        game.Wait(1.2);

        server.Unload(server.MicModule);
        game.Wait(3, () => game.CountStarting("Microphone: lost (") == 1);
        // The server offers the speakers' monitor in its place; the game must not listen to it.
        server.Say(Fixture("one-phrase.wav"));
        game.Wait(2);
        Assert.Equal(1, game.Count("Call: talking heard"));

        server.AddMicrophone("mic2");
        game.Wait(4, () => game.Lines().Count(IsStart) == 3);
        game.Wait(1.2);
        server.Say(Fixture("one-phrase.wav"));
        game.Wait(6, () => game.Count("Call: reply ends") == 2);

        // One line when it went, one when listening started again.
        var lines = game.Lines();
        Assert.Single(lines, l => l.StartsWith("Microphone: lost (", StringComparison.Ordinal));
        Assert.Equal(2, game.Count("Call: talking heard"));
    }

    [Fact]
    public void A_new_default_speaker_carries_the_replies_when_the_old_one_goes()
    {
        using var server = Start();
        using var rec = server.Record();
        using var game = new GameRun(server);
        game.UntilListening();
        int old = server.SpeakerModule;
        server.AddSpeaker("headphones");
        server.Unload(old);
        game.Wait(2.5);
        server.Say(Fixture("one-phrase.wav"));
        game.Wait(6, () => game.Count("Call: reply ends") == 1);

        Assert.True(game.Running);
        var (speaker, mic) = rec.Take();
        var said = Stretches(mic, Recorder.Rate);
        Assert.Single(said);
        // The reply reached the new speaker.
        Assert.Contains(Stretches(speaker, Recorder.Rate), s => s.start > said[0].end);
        Assert.DoesNotContain(game.Lines(), l => l.StartsWith("Exception", StringComparison.Ordinal));
    }
}

public sealed class PulseAudioCallTests : CallThroughServerTests<PulseServer>;

public sealed class PipeWireCallTests : CallThroughServerTests<PipeWireServer>;
