using Engine.Audio;
using Engine.Native.Audio;

namespace Engine.Native.Tests.Audio;

/// <summary>
/// The speakers' sound in the microphone, as a laptop hears it: a delayed, quieter copy of what was played, with
/// or without a child talking over it. Fed a frame at a time the way the game does, through libspeexdsp.
/// </summary>
public sealed class EchoPathTests
{
    private const int Rate = 44100;
    private const int Block = 735; // one frame
    private const float Loud = 0.008f;

    private static float[] Speech(string name)
    {
        var pcm = WavReader.Read(Path.Combine(AppContext.BaseDirectory, "Fixtures", "audio", name));
        var mono = new float[(long)pcm.Frames * Rate / pcm.SampleRate];
        for (int i = 0; i < mono.Length; i++)
        {
            double p = (double)i * pcm.SampleRate / Rate;
            int a = (int)p, b = Math.Min(a + 1, pcm.Frames - 1);
            float t = (float)(p - a);
            mono[i] = pcm.Samples[a * pcm.Channels] * (1 - t) + pcm.Samples[b * pcm.Channels] * t;
        }
        return mono;
    }

    /// <summary>Runs the path over the whole reference; <paramref name="delayAt"/> gives the echo's delay in samples.</summary>
    private static (float[] output, EchoPath path) Run(float[] played, float gain, Func<int, int> delayAt, float[]? child = null)
    {
        var speex = SpeexEcho.TryCreate(Rate, 0.1, out string error);
        Assert.True(speex != null, "libspeexdsp: " + error);
        var path = new EchoPath(Rate, new SpeexFrameCanceller(speex!));
        var output = new List<float>();
        var mic = new float[Block];
        for (int at = 0; at + Block <= played.Length; at += Block)
        {
            path.AddReference(played.AsSpan(at, Block));
            for (int i = 0; i < Block; i++)
            {
                int n = at + i, src = n - delayAt(n);
                mic[i] = (src >= 0 ? played[src] * gain : 0) + (child != null && n < child.Length ? child[n] : 0);
            }
            path.Process(mic, s => output.AddRange(s.ToArray()));
        }
        return ([.. output], path);
    }

    /// <summary>Where the repeater would hear talking: 11 loud samples in a row, from <paramref name="from"/> on.</summary>
    private static int FirstTalk(float[] s, int from, int to)
    {
        int run = 0;
        for (int i = from; i < Math.Min(to, s.Length); i++)
        {
            run = MathF.Abs(s[i]) >= Loud ? run + 1 : 0;
            if (run > 10) return i;
        }
        return -1;
    }

    private static float Gain(double db) => (float)Math.Pow(10, db / 20);

    [Theory]
    [InlineData(-30, 40)]
    [InlineData(-18, 40)]
    [InlineData(-6, 40)]
    [InlineData(-6, 300)]
    public void The_echo_is_found_and_taken_out_below_what_the_repeater_hears(double db, int delayMs)
    {
        var played = Speech("speech.wav");
        played = [.. played, .. played, .. played];
        int d = Rate * delayMs / 1000;
        var (output, path) = Run(played, Gain(db), _ => d);

        Assert.True(path.Locked);
        Assert.InRange(path.Offset, -d - 2, -d + 2);
        // The raw echo would be heard; once the filter has learnt the room (about two seconds of speech) it never is.
        int learnt = played.Length * 2 / 3;
        var raw = played.Select((v, i) => i >= d ? played[i - d] * Gain(db) : 0).ToArray();
        Assert.True(FirstTalk(raw, learnt, played.Length) >= 0, "the echo is too quiet to matter");
        Assert.Equal(-1, FirstTalk(output, learnt, output.Length));
    }

    [Fact]
    public void A_delay_that_jumps_is_found_again()
    {
        var played = Speech("speech.wav");
        played = [.. played, .. played, .. played, .. played];
        int half = played.Length / 2;
        var (output, path) = Run(played, Gain(-6), n => n < half ? Rate / 25 : Rate / 8);

        Assert.InRange(path.Offset, -Rate / 8 - 2, -Rate / 8 + 2);
        Assert.True(path.Changes >= 2);
        Assert.Equal(-1, FirstTalk(output, half + played.Length * 5 / 16, output.Length));
        Assert.True(FirstTalk(output, half, half + Rate / 2) >= 0, "the jump left nothing to find again");
    }

    [Fact]
    public void A_child_talking_over_the_echo_is_still_heard()
    {
        var played = Speech("speech.wav");
        played = [.. played, .. played, .. played];
        // The child starts in the last third, while the speakers still play.
        var said = Speech("speech.wav");
        var child = new float[played.Length];
        int start = played.Length * 2 / 3 + Rate / 7;
        for (int i = 0; i < said.Length && start + i < child.Length; i++) child[start + i] = said[i] * 0.5f;
        var (output, _) = Run(played, Gain(-6), _ => Rate / 25, child);

        Assert.True(FirstTalk(output, start, output.Length) >= 0, "the child was cancelled with the echo");
        double inEnergy = 0, outEnergy = 0;
        for (int i = start; i < output.Length; i++)
        {
            inEnergy += child[i] * child[i];
            outEnergy += output[i] * output[i];
        }
        // Most of the child's voice comes through (more than a quarter of its energy: within 6 dB).
        Assert.True(outEnergy > inEnergy / 4, $"the child lost {10 * Math.Log10(inEnergy / outEnergy):0.0} dB");
    }

    [Fact]
    public void Without_an_echo_the_microphone_passes_unchanged()
    {
        var played = Speech("speech.wav");
        var child = Speech("speech.wav").Select(v => v * 0.3f).ToArray();
        // Nothing played reaches the microphone: only the child is heard.
        var (output, path) = Run(new float[played.Length], 0, _ => 0, child);
        Assert.False(path.Locked);
        for (int i = 0; i < output.Length; i++) Assert.Equal(child[i], output[i]);
    }
}
