/*
 * Checks how AudioClip stores samples, how WAV files are written and read, how Ogg Vorbis loads,
 * and how Resources finds and caches clips. Clip offsets and lengths count frames, while the
 * arrays hold interleaved samples, so array sizes are frames times channels. Files go into a
 * temporary folder that the constructor creates and Dispose removes. The Resources tests point the
 * static Resources.Root at a folder in there and restore it in a finally block, because the
 * setting would otherwise outlive the test.
 */
using Engine.Audio;

namespace Engine.Tests.Audio;

[Collection("Audio")]
public sealed class ClipAndCodecTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance per test case, so the Guid gives each case a folder of its own
    /// and names such as t.wav can repeat.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "clip-tests-" + Guid.NewGuid().ToString("N"));

    public ClipAndCodecTests() => Directory.CreateDirectory(dir);
    public void Dispose() => Directory.Delete(dir, true);

    [Fact]
    public void Clip_data_reads_and_writes_wrap_around_the_end()
    {
        var clip = AudioClip.Create("ring", 8, 1, 44100, false);
        // Four samples from index 6 of 8: 1 and 2 fill the last two places, 3 and 4 go on at the
        // start.
        clip.SetData([1, 2, 3, 4], 6);
        var all = new float[8];
        clip.GetData(all, 0);
        Assert.Equal(new float[] { 3, 4, 0, 0, 0, 0, 1, 2 }, all);
        var wrapped = new float[4];
        clip.GetData(wrapped, 7);
        Assert.Equal(new float[] { 2, 3, 4, 0 }, wrapped);
        Assert.Equal(8 / 44100f, clip.length);
    }

    // Interleaved frames: a stereo clip of 8 frames holds 16 samples, shortened to 4 it wraps after 8.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_shortened_clip_wraps_reads_and_writes_at_its_new_end(int channels)
    {
        var clip = AudioClip.Create("short", 8, channels, 44100, false);
        Assert.Equal(8, clip.capacity);
        // Shortening to 4 leaves the buffer of 8 frames in place; only the point where access
        // wraps moves.
        Assert.True(clip.SetLength(4));
        var said = Enumerable.Range(1, 2 * channels).Select(i => (float)i).ToArray();
        // Offset 3 is a frame, not a sample. In stereo said is 1, 2, 3, 4: the first pair lands in
        // frame 3, the second wraps to frame 0, and the clip reads 3, 4, 0, 0, 0, 0, 1, 2.
        clip.SetData(said, 3);
        var all = new float[4 * channels];
        clip.GetData(all, 0);
        var expected = new float[4 * channels];
        for (int c = 0; c < channels; c++)
        {
            expected[3 * channels + c] = said[c];
            expected[c] = said[channels + c];
        }
        Assert.Equal(expected, all);
        var wrapped = new float[2 * channels];
        clip.GetData(wrapped, 3);
        Assert.Equal(said, wrapped);
        Assert.Equal(4 / 44100f, clip.length);
    }

    [Theory]
    [InlineData(16, 1, 44100)]
    [InlineData(16, 2, 22050)]
    [InlineData(32, 1, 8000)]
    [InlineData(32, 2, 48000)]
    public void Wav_written_and_read_back_keeps_layout_and_samples(int bits, int channels, int rate)
    {
        string path = Path.Combine(dir, "t.wav");
        var data = new float[1000 * channels];
        for (int i = 0; i < data.Length; i++) data[i] = MathF.Sin(i * 0.01f) * 0.9f;
        // Two writes show that the second appends to the first. The using block closes the writer
        // before the file is loaded, so the header is complete by then.
        using (var w = new WavWriter(path, rate, channels, bits)) { w.Write(data.AsSpan(0, 300)); w.Write(data.AsSpan(300)); }
        var clip = AudioClipLoader.Load(path);
        Assert.Equal((channels, rate, 1000), (clip.channels, clip.frequency, clip.samples));
        var back = new float[data.Length];
        clip.GetData(back, 0);
        // One 16-bit step is 1/32768, just under the tolerance, so rounding to a neighbouring step
        // passes. At 32 bits the value must come back unchanged.
        float tolerance = bits == 16 ? 1f / 32000 : 0f;
        for (int i = 0; i < data.Length; i++) Assert.True(MathF.Abs(back[i] - data[i]) <= tolerance, $"sample {i}");
    }

    [Fact]
    public void A_wav_still_being_written_is_readable_up_to_the_last_header_update()
    {
        string path = Path.Combine(dir, "live.wav");
        var w = new WavWriter(path, 8000, 1);
        // Two seconds at 8000 Hz plus 100 frames, 16100 in all.
        w.Write(new float[8000 * 2 + 100]);
        // No Dispose: as if the process had died here.
        var pcm = WavReader.Read(File.ReadAllBytes(path));
        // The two whole seconds must be readable while the writer is open; the last 100 frames may
        // still be missing from the header's count.
        Assert.True(pcm.Frames >= 16000, $"{pcm.Frames} frames");
        // Closing the writer brings the header up to date, so the full 16100 frames are counted.
        w.Dispose();
        Assert.Equal(16100, WavReader.Read(path).Frames);
    }

    [Fact]
    public void Ogg_vorbis_decodes_to_a_clip()
    {
        var clip = AudioClipLoader.Load(AudioTestBase.Fixture("tone440.ogg"));
        Assert.Equal("tone440", clip.name);
        Assert.Equal((2, 22050), (clip.channels, clip.frequency));
        Assert.InRange(clip.length, 0.24f, 0.26f);
        // samples counts frames per channel, and this clip is stereo.
        var d = new float[clip.samples * 2];
        clip.GetData(d, 0);
        // The upper bound lies a little over 1 because lossy decoding can overshoot full scale.
        Assert.InRange(d.Max(), 0.5f, 1.01f);
    }

    [Fact]
    public void Unsupported_or_broken_wav_files_are_refused_with_a_reason()
    {
        var eightBit = new byte[44 + 10];
        "RIFF"u8.CopyTo(eightBit); "WAVE"u8.CopyTo(eightBit.AsSpan(8)); "fmt "u8.CopyTo(eightBit.AsSpan(12));
        // Little-endian header fields: a 16-byte format block, PCM, one channel, 0x1F40 = 8000 Hz,
        // 8 bits per sample. All but the sample size is ordinary, so the refusal must name the 8
        // bits.
        eightBit[16] = 16; eightBit[20] = 1; eightBit[22] = 1; eightBit[24] = 0x40; eightBit[25] = 0x1F; eightBit[34] = 8;
        "data"u8.CopyTo(eightBit.AsSpan(36)); eightBit[40] = 10;
        Assert.Contains("8 bits", Assert.Throws<InvalidDataException>(() => WavReader.Read(eightBit)).Message);
        Assert.Throws<InvalidDataException>(() => WavReader.Read("not a wave file"u8));
    }

    [Fact]
    public void Resources_find_wav_and_ogg_clips_under_the_asset_root()
    {
        string root = Path.Combine(dir, "Resources");
        string folder = Path.Combine(root, "Sounds", "NonLanguage");
        Directory.CreateDirectory(folder);
        using (var w = new WavWriter(Path.Combine(folder, "Button - Click.wav"), 44100, 1)) w.Write(new float[441]);
        File.Copy(AudioTestBase.Fixture("tone440.ogg"), Path.Combine(folder, "menu_melody.ogg"));
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not a sound");
        string old = Resources.Root;
        Resources.Root = root;
        try
        {
            AudioClipLoader.Register();
            var click = Resources.Load<AudioClip>("Sounds/NonLanguage/Button - Click");
            Assert.NotNull(click);
            Assert.Equal("Button - Click", click.name);
            Assert.Equal(441, click.samples);
            // The folder is given with a trailing slash, and notes.txt must not appear among the
            // clips.
            var all = Resources.LoadAll<AudioClip>("Sounds/NonLanguage/");
            Assert.Equal(new[] { "Button - Click", "menu_melody" }, all.Select(c => c.name));
        }
        finally { Resources.Root = old; }
    }

    [Fact]
    public void A_decoded_clip_is_cached_while_held_and_read_again_once_let_go_while_texts_and_registered_clips_stay()
    {
        string root = Path.Combine(dir, "Resources");
        string folder = Path.Combine(root, "Sounds");
        Directory.CreateDirectory(folder);
        using (var w = new WavWriter(Path.Combine(folder, "ring.wav"), 44100, 1)) w.Write(new float[441]);
        File.WriteAllText(Path.Combine(folder, "words.txt"), "hello");
        string old = Resources.Root;
        Resources.Root = root;
        try
        {
            AudioClipLoader.Register();
            Assert.Equal(new[] { "Sounds/ring" }, Resources.Paths<AudioClip>("Sounds"));
            Assert.True(Resources.Exists<AudioClip>("Sounds/ring"));
            Assert.False(Resources.Exists<AudioClip>("Sounds/words"));

            var first = LoadHeldTwice("Sounds/ring");
            // Only the weak reference is left here, so a cache that held the clip strongly would
            // keep it alive and fail the next assert.
            Collect();
            Assert.False(first.TryGetTarget(out _));
            // The collected clip must be loadable again under the same path.
            Assert.NotNull(Resources.Load<AudioClip>("Sounds/ring"));
            // A missing file stays known as missing.
            Assert.Null(Resources.Load<AudioClip>("Sounds/none"));
            Assert.False(Resources.Exists<AudioClip>("Sounds/none"));

            var text = new WeakReference<TextAsset>(Resources.Load<TextAsset>("Sounds/words")!);
            var registered = new WeakReference<AudioClip>(RegisterClip("Sounds/made"));
            Collect();
            // Nothing in this method holds the text or the made clip, so Resources itself must be
            // keeping them alive.
            Assert.True(text.TryGetTarget(out _));
            Assert.True(registered.TryGetTarget(out _));
            Assert.Equal(new[] { "Sounds/made", "Sounds/ring" }, Resources.Paths<AudioClip>("Sounds"));
        }
        finally
        {
            // The registration is static like the root, so it has to be taken back even when an
            // assert fails.
            Resources.Unregister("Sounds/made");
            Resources.Root = old;
        }
    }

    /// <summary>
    /// Must not be inlined: the local held could then live on in the caller's stack frame through
    /// Collect, and the clip would not be freed.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<AudioClip> LoadHeldTwice(string path)
    {
        var held = Resources.Load<AudioClip>(path);
        Assert.NotNull(held);
        Assert.Same(held, Resources.Load<AudioClip>(path));
        return new WeakReference<AudioClip>(held);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static AudioClip RegisterClip(string path)
    {
        var clip = AudioClip.Create("made", 10, 1, 44100, false);
        Resources.Register(path, clip);
        return clip;
    }

    /// <summary>
    /// The first pass finds dead objects and queues their finalizers; the second frees what was
    /// only waiting for those to run.
    /// </summary>
    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
