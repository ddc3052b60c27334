/*
 * Feeds synthetic signals through OutputLimiter and checks the samples that come out. Signal turns
 * a function of the frame number into a stereo source, Make picks such a function by name, and Run
 * pulls blocks through the limiter and returns the left channel as one array. Tests that need an
 * exact answer evaluate the same function again, LatencyFrames earlier, and compare it with the
 * output. The limiter and its source both keep state, so a second Run on one limiter carries on
 * from where the first stopped.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class OutputLimiterTests
{
    private const int Rate = 48000;

    /// <summary>Plays a function of the frame number into both channels, in device-sized blocks.</summary>
    private sealed class Signal(Func<long, float> f) : IAudioRenderSource
    {
        /// <summary>
        /// Kept between Render calls, so the signal runs on across block borders without a jump.
        /// </summary>
        private long frame;
        public void Render(Span<float> s)
        {
            for (int i = 0; i < s.Length / 2; i++, frame++) s[2 * i] = s[2 * i + 1] = f(frame);
        }
    }

    /// <summary>
    /// The default block of 441 does not divide the usual run lengths, so block borders fall at odd
    /// places in the signal. For 48000 frames it renders 109 blocks, keeps 372 frames of the last
    /// one and drops 69, yet the source has moved on by those 69 too.
    /// </summary>
    private static float[] Run(OutputLimiter l, int frames, int block = 441)
    {
        var all = new float[frames];
        var buf = new float[block * 2];
        for (int done = 0; done < frames; done += block)
        {
            l.Render(buf);
            for (int i = 0; i < block && done + i < frames; i++) all[done + i] = buf[2 * i];
        }
        return all;
    }

    private static float Sine(long n, float amp, float hz = 440) => amp * MathF.Sin(2 * MathF.PI * hz * n / Rate);

    public static TheoryData<VolumeLimit, string> Loud()
    {
        var d = new TheoryData<VolumeLimit, string>();
        foreach (var l in Enum.GetValues<VolumeLimit>())
            foreach (var s in new[] { "shout", "square", "spike", "noise", "burst" }) d.Add(l, s);
        return d;
    }

    /// <summary>
    /// Noise seeds its generator with the frame number, so a frame gives the same value in every
    /// run, between -3 and 3. The square flips every 50 frames, and the spike comes once in 4800.
    /// </summary>
    private static Func<long, float> Make(string kind) => kind switch
    {
        "shout" => n => Sine(n, 4f),
        "square" => n => (n / 50) % 2 == 0 ? 1f : -1f,
        "spike" => n => n % 4800 == 100 ? 10f : Sine(n, 0.05f),
        "noise" => n => (float)(new Random((int)n).NextDouble() * 6 - 3),
        // Silence, then a shout from nowhere: the look-ahead must be down before the first loud sample.
        "burst" => n => n < Rate / 2 ? 0f : Sine(n, 8f, 1000),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(Loud))]
    public void No_sample_ever_passes_the_chosen_ceiling(VolumeLimit limit, string kind)
    {
        var l = new OutputLimiter(new Signal(Make(kind)), Rate) { Limit = limit };
        // Two seconds leave 72000 loud frames after the 24000 silent ones that open the burst.
        var outp = Run(l, Rate * 2);
        float peak = outp.Max(MathF.Abs);
        Assert.True(peak <= OutputLimiter.Ceiling(limit), $"{kind}: peak {peak} over {OutputLimiter.Ceiling(limit)}");
        // Without a lower bound, a limiter that muted everything would pass the ceiling check.
        Assert.True(peak > OutputLimiter.Ceiling(limit) * 0.5f, $"{kind}: limited to silence ({peak})");
    }

    [Fact]
    public void Sound_under_the_ceiling_comes_through_untouched_only_later()
    {
        var l = new OutputLimiter(new Signal(n => Sine(n, 0.4f)), Rate);
        var outp = Run(l, Rate);
        int d = l.LatencyFrames;
        Assert.InRange(d, 1, Rate / 100); // a few milliseconds at most
        // Starts at d because earlier output has no source frame behind it: n - d would be
        // negative.
        for (int n = d; n < outp.Length; n++) Assert.Equal(Sine(n - d, 0.4f), outp[n], 6);
    }

    [Theory]
    [InlineData(VolumeLimit.Quieter, 0.5011872f)]
    [InlineData(VolumeLimit.Quietest, 0.2511886f)]
    public void A_quieter_limit_lowers_everything_not_only_the_peaks(VolumeLimit limit, float gain)
    {
        // An amplitude of 0.1 is far below the ceilings, so peak limiting alone cannot explain a
        // lower output.
        var l = new OutputLimiter(new Signal(n => Sine(n, 0.1f)), Rate) { Limit = limit };
        var outp = Run(l, Rate);
        int d = l.LatencyFrames;
        // After the glide from full level: a plain scaled copy.
        for (int n = Rate / 4; n < outp.Length; n++) Assert.Equal(Sine(n - d, 0.1f) * gain, outp[n], 5);
    }

    [Fact]
    public void A_steady_shout_is_turned_down_smoothly_not_clipped()
    {
        var l = new OutputLimiter(new Signal(n => Sine(n, 3f)), Rate);
        var outp = Run(l, Rate);
        int d = l.LatencyFrames;
        // Clipping flattens the tops: the output over the input is then far from one gain. A limiter keeps the
        // wave's shape, one gain for every sample once it has settled.
        var ratios = new List<double>();
        for (int n = Rate / 2; n < outp.Length; n++)
        {
            float x = Sine(n - d, 3f);
            // Near a zero crossing the division would blow up tiny errors, so only samples above a
            // tenth of the amplitude count.
            if (MathF.Abs(x) > 0.3f) ratios.Add(outp[n] / x);
        }
        Assert.True(ratios.Max() - ratios.Min() < 1e-3, $"gain varies from {ratios.Min()} to {ratios.Max()}");
        // The settled gain must bring a peak of 3 just under 0.5011872: at most about 0.1671, and
        // no more than one percent below that.
        Assert.InRange(ratios.Average(), 0.5011872 / 3 * 0.99, 0.5011872 / 3);
    }

    [Fact]
    public void The_gain_glides_back_up_after_a_peak_rather_than_jumping()
    {
        // One spike in quiet speech-level sound: afterwards the gain comes back over tens of milliseconds.
        var l = new OutputLimiter(new Signal(n => n == 4800 ? 10f : Sine(n, 0.2f)), Rate);
        var outp = Run(l, Rate);
        int d = l.LatencyFrames;
        // Divides the output by the input that caused it, d frames earlier. This means something
        // only where the sine is well away from zero.
        double Gain(int n) => outp[n] / Sine(n - d, 0.2f);
        int after = 4800 + d + 10;
        // Pick samples where the sine is large enough to read the gain from.
        int at5ms = Enumerable.Range(after + Rate / 200, 200).First(n => MathF.Abs(Sine(n - d, 0.2f)) > 0.15f);
        // One period of 440 Hz is about 109 frames, so a window of 200 is sure to hold a large
        // enough sample.
        int at1s = Enumerable.Range(Rate - 400, 200).First(n => MathF.Abs(Sine(n - d, 0.2f)) > 0.15f);
        // A spike of 10 forces the gain down to about 0.05. Five milliseconds on, it may have
        // begun to rise but must not be back.
        Assert.InRange(Gain(at5ms), 0.04, 0.9);
        Assert.InRange(Gain(at1s), 0.99, 1.001);
    }

    [Fact]
    public void Changing_the_limit_while_playing_takes_effect_within_a_moment()
    {
        var l = new OutputLimiter(new Signal(n => Sine(n, 1f)), Rate);
        Run(l, Rate / 2);
        l.Limit = VolumeLimit.Quietest;
        var outp = Run(l, Rate / 2);
        // The peak is taken over the whole second run, its first frame included, so the change is
        // given no grace period.
        Assert.True(outp.Max(MathF.Abs) <= OutputLimiter.Ceiling(VolumeLimit.Quietest));
    }

    [Fact]
    public void Bad_samples_become_silence()
    {
        var l = new OutputLimiter(new Signal(n => n % 100 == 0 ? float.NaN : n % 100 == 50 ? float.PositiveInfinity : 0.1f), Rate);
        var outp = Run(l, Rate / 10);
        Assert.All(outp, x => Assert.True(float.IsFinite(x) && MathF.Abs(x) <= 0.5011872f));
    }
}
