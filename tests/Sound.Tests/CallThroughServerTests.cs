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

    [Fact]
    public void Two_phrases_get_two_replies_with_no_more_than_80_ms_of_server_buffers()
    {
        using var server = Start();
        using var rec = server.Record();
        using var game = new GameRun(server);
        game.UntilListening();
        server.Say(Fixture("two-phrases.wav"));
        game.Wait(6, () => game.Count("Call: reply ends") == 2);

        Assert.Equal(2, game.Count("Call: talking heard"));
        Assert.Equal(2, game.Count("Call: reply starts"));
        // From the microphone file, a reply starts in the very frame the game decides the phrase has ended (30
        // quiet frames after it). Through a server the microphone's and the speaker's buffers come on top. The
        // recording times the phrase and the reply; the log times the game's own part; what is left is theirs,
        // however fast the frames ran.
        var (speaker, mic) = rec.Take();
        var phrases = Stretches(mic, Recorder.Rate);
        var replies = Stretches(speaker, Recorder.Rate, gap: 0.1).Where(r => r.end - r.start > 0.4).ToList();
        Assert.Equal(2, phrases.Count);
        Assert.Equal(2, replies.Count);
        var buffers = new double[2];
        string said = "";
        for (int i = 0; i < 2; i++)
        {
            double heard = replies[i].start - phrases[i].start;
            double inGame = (game.TimeOf("Call: reply starts", i) - game.TimeOf("Call: talking heard", i)).TotalSeconds;
            buffers[i] = heard - inGame;
            said += $" reply {i + 1} began {heard:0.000} s after its phrase, {inGame:0.000} s of it in the game;";
        }
        // A machine too busy to run a frame on time puts that wait into one reply; a buffer too long is in both.
        Assert.True(buffers.Min() is >= -0.03 and <= 0.08, $"{server.Kind}:{said} {buffers[0]:0.000} and {buffers[1]:0.000} s in the buffers");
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
        using var game = new GameRun(server);
        game.UntilListening();
        game.Wait(2.5);
        server.Say(Fixture("one-phrase.wav"));
        game.Wait(6, () => game.Count("Call: reply ends") == 1);
        // The reply's echo and the laugh after it have had their chance.
        game.Wait(2.5);

        Assert.Equal(1, game.Count("Call: talking heard"));
        Assert.Equal(1, game.Count("Call: reply starts"));
        // The echo was really there, and found.
        Assert.Contains(game.Lines(), l => l.StartsWith("Microphone: echo found", StringComparison.Ordinal));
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
        Assert.Contains(Stretches(speaker, Recorder.Rate, gap: 0.1), s => s.start > said[0].end);
        Assert.DoesNotContain(game.Lines(), l => l.StartsWith("Exception", StringComparison.Ordinal));
    }
}

public sealed class PulseAudioCallTests : CallThroughServerTests<PulseServer>;

public sealed class PipeWireCallTests : CallThroughServerTests<PipeWireServer>;
