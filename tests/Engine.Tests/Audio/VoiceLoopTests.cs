/*
 * Drives microphone input and speaker output together, one fixed frame of 1/60 second at a time,
 * so sample counts can be checked exactly. AudioEngine.Initialize receives an output and a
 * microphone, FrameUpdate advances both, and Microphone writes what it hears into a clip used as a
 * ring. The long test copies that ring out frame by frame, plays the copy at a higher pitch and
 * reads the written output file back. Spectrum supplies the frequency measure for that comparison.
 */
using System.Numerics;
using Engine.Audio;

namespace Engine.Tests.Audio;

/// <summary>The microphone-to-speaker path the talk-back game depends on, end to end and headless.</summary>
[Collection("Audio")]
public sealed class VoiceLoopTests : IDisposable
{
    // The audio engine is driven by hand here, on the engine's own stepped outputs; the rig gives a clean start.
    private readonly Rig rig = new();
    private string dir => rig.DataDir;

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Speech_recorded_through_the_ring_buffer_plays_back_faster_and_higher()
    {
        string outPath = Path.Combine(dir, "out.wav");
        var input = WavReader.Read(AudioTestBase.Fixture("speech.wav"));
        // The tee writes what the engine renders to outPath, so the recording phase lands in the
        // file ahead of the playback.
        AudioEngine.Initialize(new WavTeeOutput(new SteppedAudioOutput(48000), outPath), new FileMicrophone(AudioTestBase.Fixture("speech.wav"), stepped: true));

        var clip = Microphone.Start(null, true, 1, 44100);
        Assert.NotNull(clip);
        Assert.Equal(44100, clip.samples);
        Assert.True(Microphone.IsRecording(null));

        // Copy out what arrives each frame, from the last write position to the new one, across the wrap.
        var ring = new float[clip.samples];
        var recorded = new List<float>();
        int last = Microphone.GetPosition(null);
        int frames = 0;
        while (recorded.Count < input.Frames)
        {
            AudioEngine.FrameUpdate(1 / 60.0);
            frames++;
            int pos = Microphone.GetPosition(null);
            clip.GetData(ring, 0);
            // Walks from the old position to the new one, modulo the ring. From 43365 it reads up
            // to 44099 and stops at 0. This holds while less than a full ring arrives per frame,
            // and here it is 735 of 44100.
            for (int i = last; i != pos; i = (i + 1) % ring.Length) recorded.Add(ring[i]);
            last = pos;
        }
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
        // The loop above rounds up and this division rounds down, so the fixture must be a whole
        // number of 735-sample frames long.
        Assert.Equal(input.Frames / 735, frames);
        // Compared without tolerance: the path from file to ring must not resample or scale.
        Assert.Equal(input.Samples, recorded.Take(input.Frames).ToArray());

        var playback = AudioClip.Create("", recorded.Count, 1, 44100, false);
        playback.SetData(recorded.ToArray(), 0);
        var source = new SceneObject("voice").AddComponent<AudioSource>();
        source.pitch = 1.5f;
        source.clip = playback;
        source.Play();
        int playingFrames = 0;
        // The cap ends the loop if the source never stops; the range check below then fails
        // instead of the test hanging.
        while (source.isPlaying && playingFrames < 1000)
        {
            AudioEngine.FrameUpdate(1 / 60.0);
            playingFrames++;
        }
        // Shuts the engine down before the output file is read back.
        AudioEngine.Shutdown();

        // Seconds of input, shortened by the pitch, in frames: three seconds would give 3 / 1.5 *
        // 60 = 120.
        double expected = input.Frames / 44100.0 / 1.5 * 60;
        Assert.InRange(playingFrames, expected - 1, expected + 1);

        var output = WavReader.Read(outPath);
        Assert.Equal(48000, output.SampleRate);
        Assert.Equal(2, output.Channels);
        // The recording frames also wrote 800 output frames each, so the playback starts after
        // them.
        int skip = frames * 800;
        Assert.Equal(skip + playingFrames * 800, output.Frames);
        var played = new float[playingFrames * 800];
        for (int i = 0; i < played.Length; i++) played[i] = output.Samples[2 * (skip + i)];

        double inCentroid = Spectrum.Centroid(input.Samples, 44100);
        double outCentroid = Spectrum.Centroid(played, 48000);
        // Pitch 1.5 should raise the mean frequency by the same factor, here within ten percent.
        Assert.InRange(outCentroid / inCentroid, 1.35, 1.65);
    }

    [Theory]
    [InlineData(44100)]
    [InlineData(22050)]
    [InlineData(8000)]
    public void A_file_microphone_feeds_exactly_one_frame_of_samples_per_stepped_frame(int frequency)
    {
        var mic = new FileMicrophone(AudioTestBase.Fixture("speech.wav"), stepped: true);
        AudioEngine.Initialize(new SteppedAudioOutput(), mic);
        var clip = Microphone.Start(null, true, 1, frequency);
        Assert.NotNull(clip);
        for (int i = 0; i < 59; i++) AudioEngine.FrameUpdate(1 / 60.0);
        // The total is rounded down, not each frame's share: 8000 Hz gives 7866 after 59 frames
        // and exactly 8000 after 60. Steps of 133 would reach just 7980.
        Assert.Equal(frequency * 59 / 60, mic.Delivered);
        AudioEngine.FrameUpdate(1 / 60.0);
        Assert.Equal(frequency, mic.Delivered);
        // A full second fills the one-second ring, so the write position is back at zero.
        Assert.Equal(0, Microphone.GetPosition(null));
    }

    // A call opens capture twice (listening, then again after the first reply); the file used to start over at
    // each open, so a script's speech was heard from the call's start instead of from launch.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_microphone_keeps_the_clock_of_the_first_frame_across_opens(bool stepped)
    {
        const int rate = 8000;
        string speech = AudioTestBase.Fixture("speech.wav");
        // Reference: open at launch and listen for 45 frames.
        var whole = AudioClip.Create("whole", rate, 1, rate, false);
        // The microphone is used without the engine here, so the test has to call Step itself.
        var reference = new FileMicrophone(speech, stepped);
        Assert.True(reference.Open(null, rate, new MicrophoneWriter(whole, loop: true), out _));
        for (int i = 0; i < 45; i++) reference.Step(1 / 60.0);

        var late = AudioClip.Create("late", rate, 1, rate, false);
        var mic = new FileMicrophone(speech, stepped);
        // Thirty steps while closed still move the clock, so Delivered reads 4000 as soon as the
        // microphone opens.
        for (int i = 0; i < 30; i++) mic.Step(1 / 60.0);
        Assert.True(mic.Open(null, rate, new MicrophoneWriter(late, loop: true), out _));
        Assert.Equal(rate / 2, mic.Delivered);
        for (int i = 0; i < 15; i++) mic.Step(1 / 60.0);

        var expected = new float[rate / 4];
        var heard = new float[rate / 4];
        // The late clip starts at its own frame 0 with what the reference holds from sample 4000
        // on; 15 frames make the 2000 samples compared.
        whole.GetData(expected, rate / 2);
        late.GetData(heard, 0);
        // Guards against a match between two stretches of silence.
        Assert.Contains(expected, x => x != 0);
        Assert.Equal(expected, heard);

        // Closed for a quarter second and opened again: the file goes on from where the clock is, not from zero.
        mic.Close();
        for (int i = 0; i < 15; i++) mic.Step(1 / 60.0);
        Assert.True(mic.Open(null, rate, new MicrophoneWriter(late, loop: true), out _));
        // 30 + 15 + 15 frames make one second, including the quarter second spent closed.
        Assert.Equal(rate, mic.Delivered);
    }

    [Fact]
    public void After_the_file_ends_the_microphone_hears_silence_and_keeps_wrapping()
    {
        AudioEngine.Initialize(new SteppedAudioOutput(), new FileMicrophone(AudioTestBase.Fixture("speech.wav"), stepped: true));
        var clip = Microphone.Start(null, true, 1, 44100)!;
        for (int i = 0; i < 60 * 4 + 30; i++) AudioEngine.FrameUpdate(1 / 60.0);
        // 270 frames deliver 198450 samples; four full rings take 176400 and leave 22050. The ring
        // then holds the last second, so the speech has to be over by 3.5 seconds.
        Assert.Equal(22050, Microphone.GetPosition(null));
        var data = new float[clip.samples];
        clip.GetData(data, 0);
        Assert.All(data, x => Assert.Equal(0f, x));
    }

    [Fact]
    public void A_recording_without_loop_stops_when_the_clip_is_full()
    {
        AudioEngine.Initialize(new SteppedAudioOutput(), new FileMicrophone(AudioTestBase.Fixture("speech.wav"), stepped: true));
        Microphone.Start(null, false, 1, 44100);
        // Sixty frames fill the one-second clip, and one more leaves no doubt that recording has
        // ended.
        for (int i = 0; i < 61; i++) AudioEngine.FrameUpdate(1 / 60.0);
        Assert.False(Microphone.IsRecording(null));
    }

    [Theory]
    [InlineData(1, 44100, "no recording device")]
    [InlineData(0, 44100, "cannot record")]
    [InlineData(1, 0, "cannot record")]
    // Seconds times rate beyond an int: refused, not wrapped into a bad clip length.
    [InlineData(50000, 44100, "cannot record")]
    public void With_no_microphone_start_fails_softly_with_one_log_line(int seconds, int frequency, string reason)
    {
        AudioEngine.Initialize(new SteppedAudioOutput(), new NoMicrophone("no recording device"));
        var lines = new List<string>();
        LogCallback onLog = (m, _, _) => lines.Add(m);
        // Subscribed after Initialize, so its messages are not counted. The event is static, hence
        // the removal in the finally block.
        Log.MessageReceived += onLog;
        try
        {
            Assert.Empty(Microphone.devices);
            Assert.Null(Microphone.Start(null, true, seconds, frequency));
            Assert.Equal(0, Microphone.GetPosition(null));
            Assert.False(Microphone.IsRecording(null));
            Microphone.End(null);
        }
        finally { Log.MessageReceived -= onLog; }
        // One line for the whole sequence: the position query, the recording query and End must
        // stay quiet when nothing was started.
        Assert.Single(lines);
        Assert.Contains(reason, lines[0]);
    }
}

/// <summary>
/// Measures where a signal's energy sits on the frequency axis. Results are in hertz, so signals of
/// different length and rate can be compared.
/// </summary>
internal static class Spectrum
{
    /// <summary>Magnitude-weighted mean frequency over the whole signal (zero-padded FFT).</summary>
    public static double Centroid(IReadOnlyList<float> signal, int rate)
    {
        // Fft needs a power of two, so the length is rounded up and the rest stays zero.
        int n = 1;
        while (n < signal.Count) n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < signal.Count; i++) re[i] = signal[i];
        Fft(re, im);
        double num = 0, den = 0;
        // Bin 0 is the constant offset and the upper half mirrors the lower for real input, so
        // both are left out. With nothing in the bins that remain, den stays 0 and the result is
        // NaN.
        for (int k = 1; k < n / 2; k++)
        {
            double mag = Math.Sqrt(re[k] * re[k] + im[k] * im[k]);
            num += mag * k * rate / (double)n;
            den += mag;
        }
        return num / den;
    }

    /// <summary>
    /// In-place radix-2 transform: reorder by reversed index bits, then merge blocks of doubling
    /// size. Both arrays must share one power-of-two length.
    /// </summary>
    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            // Adds one to j from the top bit down, so j stays the bit reversal of i: for n = 8, i
            // = 1, 2, 3 gives j = 4, 2, 6. Swapping only when i < j keeps a pair from being
            // swapped back.
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j ^= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double ang = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(ang * k), wi = Math.Sin(ang * k);
                    int a = i + k, b = i + k + len / 2;
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    // The b entries are written first because they need the old a values, which
                    // the next line changes.
                    re[b] = re[a] - xr; im[b] = im[a] - xi;
                    re[a] += xr; im[a] += xi;
                }
        }
    }
}
