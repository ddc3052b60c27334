using System.Buffers.Binary;
using CsCheck;
using Engine.Audio;

namespace Engine.Tests.Hardening;

public class AudioFileHardeningTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "audio-hard-" + Guid.NewGuid().ToString("N"));

    public AudioFileHardeningTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    internal static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, ReadOnlySpan<byte> data, uint? dataSize = null, uint fmtSize = 16)
    {
        var b = new byte[44 + data.Length];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), (uint)(36 + data.Length));
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), fmtSize);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), dataSize ?? (uint)data.Length);
        data.CopyTo(b.AsSpan(44));
        return b;
    }

    private static readonly Gen<byte[]> Wavs = Gen.Select(
            Gen.OneOf(Gen.Const<ushort>(1), Gen.Const<ushort>(3), Gen.Const<ushort>(0xFFFE), Gen.UShort),
            Gen.OneOf(Gen.UShort[0, 10], Gen.UShort),
            Gen.OneOf(Gen.Int[0, 400_000], Gen.Int, Gen.Const<int>(1), Gen.Const<int>(1_000_000), Gen.Const<int>(44100)),
            Gen.OneOf(Gen.Const<ushort>(16), Gen.Const<ushort>(32), Gen.UShort),
            Gen.Byte.Array[0, 400],
            Gen.OneOf(Gen.Const<uint?>((uint?)null), Gen.UInt.Select(u => (uint?)u)),
            Gen.OneOf(Gen.Const<uint>(16u), Gen.UInt[0, 40], Gen.UInt))
        .Select((f, c, r, b, d, size, fmt) => Wav(f, c, r, b, d, size, fmt));

    /// <summary>A file with a few bytes changed, cut or added.</summary>
    private static Gen<byte[]> Mangle(Gen<byte[]> files) => Gen.Select(files, Gen.Select(Gen.Int[0, 1 << 20], Gen.Byte, Gen.Int[0, 3]).Array[0, 8])
        .Select((file, edits) =>
        {
            var b = file.ToList();
            foreach (var (at, v, how) in edits)
            {
                if (b.Count == 0) break;
                int i = at % b.Count;
                switch (how)
                {
                    case 0: b[i] = v; break;
                    case 1: b.Insert(i, v); break;
                    case 2: b.RemoveAt(i); break;
                    default: b.RemoveRange(i, b.Count - i); break;
                }
            }
            return b.ToArray();
        });

    // Every generated WAV gives sound we can play, or a clear error; and the microphone built from it is bounded.
    [Fact]
    public void Generated_wav_files_read_or_are_refused_clearly()
    {
        Gen.OneOf(Wavs, Mangle(Wavs)).Sample(bytes => Bounded.Run(() =>
        {
            PcmData pcm;
            try { pcm = WavReader.Read(bytes); }
            catch (InvalidDataException) { return; }
            Assert.InRange(pcm.Channels, 1, WavReader.MaxChannels);
            Assert.InRange(pcm.SampleRate, WavReader.MinRate, WavReader.MaxRate);
            Assert.True(pcm.Samples.Length <= bytes.Length, "never more samples than bytes");
            Assert.Equal(0, pcm.Samples.Length % pcm.Channels);
        }), iter: 5000);
    }

    public static TheoryData<string, ushort, int, bool> Formats => new()
    {
        { "1 Hz", 1, 1, false },
        { "999 Hz", 1, 999, false },
        { "1 MHz", 1, 1_000_000, false },
        { "negative rate", 1, -48000, false },
        { "no channels", 0, 48000, false },
        { "65535 channels", 65535, 48000, false },
        { "8 channels", 8, 48000, true },
        { "8 kHz mono", 1, 8000, true },
        { "384 kHz", 2, 384_000, true },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Absurd_rates_and_channel_counts_are_refused(string _, ushort channels, int rate, bool readable)
    {
        var bytes = Wav(1, channels, rate, 16, new byte[2 * Math.Max(1, (int)channels) * 100]);
        if (!readable)
        {
            var e = Assert.Throws<InvalidDataException>(() => WavReader.Read(bytes));
            Assert.Contains("Hz", e.Message);
            return;
        }
        var pcm = WavReader.Read(bytes);
        Assert.Equal(100, pcm.Frames);
    }

    // A WAV at a low rate used to turn into a buffer thousands of times its size when resampled for capture.
    [Theory]
    [InlineData(8, 8000, true)]
    [InlineData(1, 1000, true)]
    public void A_microphone_file_is_converted_to_mono_at_the_capture_rate(ushort channels, int rate, bool opens)
    {
        string file = Path.Combine(dir, "mic.wav");
        File.WriteAllBytes(file, Wav(1, channels, rate, 16, new byte[2 * channels * rate]));
        var mic = new FileMicrophone(file, stepped: true);
        var clip = AudioClip.Create("mic", 48000, 1, 48000, false);
        Assert.Equal(opens, mic.Open(null, 48000, new MicrophoneWriter(clip, loop: true), out _));
        Assert.Equal(48000, mic.Length);
    }

    [Fact]
    public void A_microphone_file_that_would_resample_to_hours_is_refused()
    {
        string file = Path.Combine(dir, "long.wav");
        // An hour at 1 kHz is only 7 MB, and would be 170 million samples at 48 kHz.
        File.WriteAllBytes(file, Wav(1, 1, 1000, 16, new byte[2 * 1000 * 3600]));
        var mic = new FileMicrophone(file, stepped: true);
        var clip = AudioClip.Create("mic", 48000, 1, 48000, false);
        Assert.False(mic.Open(null, 48000, new MicrophoneWriter(clip, loop: true), out string error));
        Assert.Contains("longer than", error);
    }

    // A long recording as the microphone was read whole, decoded, mixed and resampled up front (1.56 GB for 29
    // minutes); an 8-bit one was read whole before it was refused. Now the headers come first and the sound a
    // block at a time. The files are sparse: their sound is all zeros and takes no disk.
    [Theory]
    [InlineData(3, 2, 48000, 32, 29, true)]
    [InlineData(1, 1, 44100, 16, 29, true)]
    [InlineData(1, 1, 48000, 8, 45, false)]
    public void A_long_microphone_file_is_streamed_and_a_bad_one_refused_from_its_header(ushort format, ushort channels, int rate, ushort bits, int minutes, bool usable)
    {
        string file = Path.Combine(dir, "long.wav");
        long dataBytes = (long)rate * 60 * minutes * channels * bits / 8;
        File.WriteAllBytes(file, Wav(format, channels, rate, bits, [], dataSize: (uint)dataBytes));
        using (var f = new FileStream(file, FileMode.Open)) f.SetLength(44 + dataBytes);
        long before = GC.GetAllocatedBytesForCurrentThread();
        if (!usable)
        {
            Assert.Contains("unsupported WAV encoding", Assert.Throws<InvalidDataException>(() => new FileMicrophone(file, stepped: true)).Message);
        }
        else
        {
            using var mic = new FileMicrophone(file, stepped: true);
            var clip = AudioClip.Create("mic", 48000, 1, 48000, false);
            Assert.True(mic.Open(null, 48000, new MicrophoneWriter(clip, loop: true), out _));
            Assert.Equal(48000L * 60 * minutes, mic.Length);
            for (int i = 0; i < 120; i++) mic.Step(1 / 60.0);
            Assert.Equal(2 * 48000, mic.Delivered);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 4 << 20, $"{allocated >> 20} MB allocated for a {minutes}-minute file");
    }

    private static byte[] Ogg(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "audio", name));

    private static readonly byte[][] Oggs = [Ogg("tone440.ogg"), Ogg("sweep8k-mono.ogg"), Ogg("sweep48k-stereo.ogg")];

    [Theory]
    [InlineData("tone440.ogg")]
    [InlineData("sweep8k-mono.ogg")]
    [InlineData("sweep48k-stereo.ogg")]
    public void Real_ogg_files_pass_the_header_check_and_decode(string name)
    {
        var pcm = AudioClipLoader.ReadOgg(Ogg(name));
        Assert.True(pcm.Frames > 1000);
    }

    // Files the generator once found that kept the decoder spinning for minutes (a few bytes changed each, page
    // checksums valid): refused from their headers, long before any deadline.
    [Theory]
    [InlineData("spin-comment-count.ogg", "comments")]
    [InlineData("spin-vendor-length.ogg", "vendor string")]
    [InlineData("spin-codebook.ogg", "prefix code")]
    [InlineData("spin-headers-cut.ogg", "headers are complete")]
    // A last page whose sample position falls before its last packet: the decoder went round inside one call,
    // on a core of its own, long after the load had failed.
    [InlineData("spin-in-packet.ogg", "before its last packet")]
    public void Ogg_files_that_made_the_decoder_spin_are_refused_at_once(string name, string reason)
    {
        // The header's own reason, not the decode deadline's.
        var e = Bounded.Run(() => Assert.Throws<InvalidDataException>(() => AudioClipLoader.ReadOgg(Ogg(name), TimeSpan.FromMinutes(5))), 8000);
        Assert.Contains(reason, e.Message);
        Assert.DoesNotContain("did not decode within", e.Message);
        // Nothing is left decoding once the load has failed.
        for (int i = 0; i < 200 && AudioClipLoader.Decoding > 0; i++) Thread.Sleep(25);
        Assert.Equal(0, AudioClipLoader.Decoding);
    }

    /// <summary>Recomputes every page checksum, so a mangled file reaches the decoder instead of failing its
    /// first check (what a crafted file does).</summary>
    internal static byte[] FixOggChecksums(byte[] f)
    {
        static uint Crc(ReadOnlySpan<byte> d)
        {
            uint c = 0;
            foreach (var x in d)
            {
                c ^= (uint)x << 24;
                for (int k = 0; k < 8; k++) c = (c & 0x80000000) != 0 ? (c << 1) ^ 0x04C11DB7 : c << 1;
            }
            return c;
        }
        for (int p = 0; p + 27 <= f.Length; p++)
        {
            if (!f.AsSpan(p, 4).SequenceEqual("OggS"u8)) continue;
            int segs = f[p + 26];
            if (p + 27 + segs > f.Length) break;
            int len = 27 + segs;
            for (int i = 0; i < segs; i++) len += f[p + 27 + i];
            if (p + len > f.Length) break;
            f.AsSpan(p + 22, 4).Clear();
            BinaryPrimitives.WriteUInt32LittleEndian(f.AsSpan(p + 22), Crc(f.AsSpan(p, len)));
            p += len - 1;
        }
        return f;
    }

    // Mangled Ogg files with valid page checksums: decoded, or an InvalidDataException within the per-case limit;
    // never another exception, a hang or a flood of samples. The header check stops the spins found so far (see
    // the fixtures above); anything still spinning inside a packet meets the decode deadline, also a clear error.
    // OGG_SPIN_DIR keeps such files for a closer look, OGG_ITER runs more cases.
    [Fact]
    public void Mangled_ogg_files_decode_or_are_refused_clearly()
    {
        var keep = Environment.GetEnvironmentVariable("OGG_SPIN_DIR");
        var mangled = Gen.OneOf(Oggs.Select(o => Mangle(Gen.Const<byte[]>(o))).ToArray()).Select(FixOggChecksums);
        Gen.OneOf(mangled, Gen.Byte.Array[0, 300]).Sample(bytes => Bounded.Run(() =>
        {
            PcmData pcm;
            try { pcm = AudioClipLoader.ReadOgg(bytes); }
            catch (InvalidDataException e)
            {
                if (keep != null && e.Message.Contains("did not decode")) File.WriteAllBytes(Path.Combine(keep, $"spin-{Guid.NewGuid():N}.ogg"), bytes);
                return;
            }
            Assert.InRange(pcm.Channels, 1, WavReader.MaxChannels);
            Assert.True(pcm.Samples.Length <= 1_000_000 + 4096L * bytes.Length);
        }, 15000), iter: long.Parse(Environment.GetEnvironmentVariable("OGG_ITER") ?? "3000", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void Files_past_their_size_cap_are_refused_with_the_reason()
    {
        string big = Path.Combine(dir, "big.txt");
        File.WriteAllBytes(big, new byte[2048]);
        var e = Assert.Throws<IOException>(() => FileLimits.ReadAllBytes(big, 1024));
        Assert.Contains("larger than 1 KB", e.Message);
        Assert.Contains(big, e.Message);
        Assert.Throws<FileNotFoundException>(() => FileLimits.ReadAllBytes(Path.Combine(dir, "missing"), 1024));
        var endless = Path.Combine(dir, "endless");
        File.CreateSymbolicLink(endless, "/dev/zero");
        Assert.Contains("device", Assert.Throws<IOException>(() => Bounded.Run(() => FileLimits.ReadAllText(endless, 4096))).Message);
    }
}
