using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Decoded PCM: interleaved floats in [-1, 1].</summary>
public readonly record struct PcmData(float[] Samples, int Channels, int SampleRate)
{
    /// <summary>
    /// A frame is one sample for each channel: 6 samples in 2 channels make 3 frames.
    /// </summary>
    public int Frames => Samples.Length / Channels;
}

/// <summary>RIFF WAVE reading: 16-bit PCM and 32-bit float, any channel count and rate.</summary>
public static class WavReader
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>Rates and channel counts read; anything else is not sound we can play (or a lying header).</summary>
    public const int MinRate = 1000, MaxRate = 384_000, MaxChannels = 8;

    public static PcmData Read(string path) => Read(FileLimits.ReadAllBytes(path, AudioClipLoader.MaxFileBytes));

    public static PcmData Read(ReadOnlySpan<byte> file)
    {
        // The length test comes first so that the two slices cannot run past a short file. The
        // RIFF size at offset 4 is not consulted.
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        int pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        while (pos + 8 <= file.Length)
        {
            var id = file.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(file.Slice(pos + 4, 4));
            // The loop condition keeps body within the file, so the remaining length cast to uint
            // below is not negative. A chunk claiming 5000 bytes with 100 left gets avail 100.
            int body = pos + 8;
            // Writers that crashed (or stream) leave the data size at 0 or too large: take what is there.
            int avail = (int)Math.Min(size, (uint)(file.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                // The fields read below end with the bit depth at offsets 14 and 15, hence 16
                // bytes at least.
                if (avail < 16) throw new InvalidDataException("WAV format chunk too short");
                var f = file.Slice(body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                // An extensible header keeps the actual encoding in the first two bytes of its
                // subformat, at offset 24. A shorter chunk leaves the extensible code in place,
                // which Decode refuses.
                if (format == FormatExtensible && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("WAV data before its format chunk");
                // A zero size means everything up to the end of the file is taken as samples.
                if (size == 0) avail = file.Length - body;
                return Decode(file.Slice(body, avail), format, channels, rate, bits);
            }
            // Chunks are padded to an even length: a body at 20 with 5 bytes puts the next chunk
            // at 26. Without the extra byte each later id would be read one byte off.
            pos = body + avail + (avail & 1);
        }
        throw new InvalidDataException("WAV file has no data chunk");
    }

    private static PcmData Decode(ReadOnlySpan<byte> d, ushort format, int channels, int rate, int bits)
    {
        // Must run before the divisions by channels below, since a header can say 0.
        if (channels is <= 0 or > MaxChannels || rate is < MinRate or > MaxRate)
            throw new InvalidDataException($"WAV with {channels} channels at {rate} Hz (1 to {MaxChannels} channels at {MinRate} to {MaxRate} Hz are read)");
        float[] s;
        if (format == FormatPcm && bits == 16)
        {
            // Rounds down to whole frames: 11 stereo bytes give 5 samples, then 2 frames, so n is
            // 4 and the tail is dropped.
            int n = d.Length / 2 / channels * channels;
            s = new float[n];
            for (int i = 0; i < n; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(d.Slice(i * 2, 2)) / 32768f;
        }
        else if (format == FormatFloat && bits == 32)
        {
            int n = d.Length / 4 / channels * channels;
            s = new float[n];
            for (int i = 0; i < n; i++) s[i] = BinaryPrimitives.ReadSingleLittleEndian(d.Slice(i * 4, 4));
        }
        else throw new InvalidDataException($"unsupported WAV encoding (format {format}, {bits} bits); use 16-bit PCM or 32-bit float");
        return new PcmData(s, channels, rate);
    }
}

/// <summary>
/// A WAV file read in pieces, mixed to mono: the headers are read and checked first (nothing of the sound is read
/// for a file that cannot be used), then the samples a block at a time, so an hour of sound costs two blocks.
/// </summary>
internal sealed class WavMonoStream : IDisposable
{
    private const int BlockFrames = 4096;
    private readonly Stream file;
    private readonly long dataStart;
    private readonly int frameBytes;
    private readonly bool isFloat;
    private readonly byte[] raw;
    // Two blocks: the one being read and the one before (interpolation looks one sample back over the edge).
    private readonly float[][] blocks = [new float[BlockFrames], new float[BlockFrames]];
    private readonly long[] blockIndex = [-1, -1];
    private int nextSlot;

    public int Channels { get; }
    public int SampleRate { get; }
    /// <summary>Frames (samples per channel) in the file.</summary>
    public long Frames { get; }

    public WavMonoStream(string path)
    {
        file = FileLimits.OpenRead(path);
        try
        {
            (dataStart, long dataBytes, ushort format, ushort channels, int rate, ushort bits) = ReadHeaders(file);
            if (channels is <= 0 or > WavReader.MaxChannels || rate is < WavReader.MinRate or > WavReader.MaxRate)
                throw new InvalidDataException($"WAV with {channels} channels at {rate} Hz (1 to {WavReader.MaxChannels} channels at {WavReader.MinRate} to {WavReader.MaxRate} Hz are read)");
            if (!(format == 1 && bits == 16) && !(format == 3 && bits == 32))
                throw new InvalidDataException($"unsupported WAV encoding (format {format}, {bits} bits); use 16-bit PCM or 32-bit float");
            Channels = channels;
            SampleRate = rate;
            isFloat = format == 3;
            frameBytes = bits / 8 * channels;
            Frames = dataBytes / frameBytes;
            raw = new byte[BlockFrames * frameBytes];
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static (long Start, long Bytes, ushort Format, ushort Channels, int Rate, ushort Bits) ReadHeaders(Stream s)
    {
        Span<byte> head = stackalloc byte[12];
        if (ReadFully(s, head) < 12 || !head[..4].SequenceEqual("RIFF"u8) || !head.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF WAVE file");
        long length = s.Length, pos = 12;
        ushort format = 0, channels = 0, bits = 0;
        int rate = 0;
        bool haveFormat = false;
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        while (pos + 8 <= length)
        {
            s.Position = pos;
            if (ReadFully(s, chunk) < 8) break;
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            long body = pos + 8;
            // Writers that crashed (or stream) leave the data size at 0 or too large: take what is there.
            long avail = Math.Min(size, length - body);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                if (avail < 16) throw new InvalidDataException("WAV format chunk too short");
                int n = ReadFully(s, fmt[..(int)Math.Min(avail, fmt.Length)]);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                if (format == 0xFFFE && n >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
                haveFormat = true;
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("WAV data before its format chunk");
                if (size == 0) avail = length - body;
                return (body, avail, format, channels, rate, bits);
            }
            pos = body + avail + (avail & 1);
        }
        throw new InvalidDataException("WAV file has no data chunk");
    }

    private static int ReadFully(Stream s, Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = s.Read(into[got..]);
            if (n <= 0) break;
            got += n;
        }
        return got;
    }

    /// <summary>The mono sample at frame <paramref name="frame"/> (0 past the end).</summary>
    public float At(long frame)
    {
        if (frame < 0 || frame >= Frames) return 0;
        long b = frame / BlockFrames;
        int slot = blockIndex[0] == b ? 0 : blockIndex[1] == b ? 1 : Load(b);
        return blocks[slot][(int)(frame % BlockFrames)];
    }

    private int Load(long b)
    {
        int slot = nextSlot;
        nextSlot ^= 1;
        long first = b * BlockFrames;
        int frames = (int)Math.Min(BlockFrames, Frames - first);
        file.Position = dataStart + first * frameBytes;
        int got = ReadFully(file, raw.AsSpan(0, frames * frameBytes)) / frameBytes;
        var m = blocks[slot];
        var r = raw.AsSpan();
        int ch = Channels, sampleBytes = frameBytes / ch;
        for (int i = 0; i < got; i++)
        {
            float sum = 0;
            for (int c = 0; c < ch; c++)
            {
                var at = r.Slice((i * ch + c) * sampleBytes, sampleBytes);
                float v = isFloat ? BinaryPrimitives.ReadSingleLittleEndian(at) : BinaryPrimitives.ReadInt16LittleEndian(at) / 32768f;
                sum = ch == 1 ? v : sum + v;
            }
            m[i] = ch == 1 ? sum : sum / ch;
        }
        // A file cut short after its headers were read: what is missing is silence.
        Array.Clear(m, got, BlockFrames - got);
        blockIndex[slot] = b;
        return slot;
    }

    public void Dispose() => file.Dispose();
}

/// <summary>
/// Writes a WAV file as audio arrives. The sizes in the header are brought up to date about once a second, so a
/// process that dies mid-run still leaves a file that plays up to the last update.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private readonly FileStream file;
    private readonly int channels, rate, bytesPerSample;
    private readonly byte[] buffer = new byte[16384];
    /// <summary>
    /// Sample bytes written after the header; the header sizes and FramesWritten both derive from
    /// it.
    /// </summary>
    private long dataBytes;
    /// <summary>
    /// Sample bytes written since Write last refreshed the header.
    /// </summary>
    private long sinceFixup;
    private bool closed;

    /// <param name="bitsPerSample">16 (PCM) or 32 (float).</param>
    public WavWriter(string path, int sampleRate, int channels, int bitsPerSample = 16)
    {
        if (bitsPerSample is not (16 or 32)) throw new ArgumentOutOfRangeException(nameof(bitsPerSample));
        this.channels = channels;
        rate = sampleRate;
        bytesPerSample = bitsPerSample / 8;
        // Written in place: a link is followed and a device written through, never replaced by a new file.
        var (target, inPlace) = SafeWrite.Resolve(path);
        string? dir = Path.GetDirectoryName(target);
        if (dir != null && !inPlace) Directory.CreateDirectory(dir);
        file = new FileStream(target, inPlace ? FileMode.Open : FileMode.Create, FileAccess.Write, FileShare.Read);
        WriteHeader();
    }

    public long FramesWritten => dataBytes / (bytesPerSample * channels);

    private void WriteHeader()
    {
        Span<byte> h = stackalloc byte[44];
        "RIFF"u8.CopyTo(h);
        // The RIFF size leaves out its own first 8 bytes, so 1000 data bytes give 1036. Past the
        // 32-bit range it stays at the maximum instead of wrapping.
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(36 + dataBytes, uint.MaxValue));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], (ushort)(bytesPerSample == 2 ? 1 : 3));
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        // Bytes per second: 48000 Hz, 2 channels and 2 bytes give 192000.
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * channels * bytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], (ushort)(bytesPerSample * 8));
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], (uint)Math.Min(dataBytes, uint.MaxValue - 36));
        long at = file.Position;
        if (!file.CanSeek)
        {
            if (at == 0) file.Write(h);
            return;
        }
        file.Position = 0;
        file.Write(h);
        // Returns to the append point. On the first call at is 0, so 44 is used and samples start
        // right after the header.
        file.Position = Math.Max(at, 44);
    }

    /// <summary>Appends interleaved samples (clamped to [-1, 1]).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        if (closed) return;
        // The buffer holds 8192 samples at 16 bits or 4096 floats; longer input goes out in
        // several passes.
        int per = buffer.Length / bytesPerSample;
        while (samples.Length > 0)
        {
            int n = Math.Min(per, samples.Length);
            var b = buffer.AsSpan(0, n * bytesPerSample);
            if (bytesPerSample == 2)
                for (int i = 0; i < n; i++)
                    // Same scale as the reader, so 16-bit samples survive a round trip exactly.
                    BinaryPrimitives.WriteInt16LittleEndian(b[(i * 2)..], (short)Math.Clamp(MathF.Round(samples[i] * 32768f), -32768f, 32767f));
            else
                for (int i = 0; i < n; i++)
                    BinaryPrimitives.WriteSingleLittleEndian(b[(i * 4)..], Math.Clamp(samples[i], -1f, 1f));
            file.Write(b);
            dataBytes += b.Length;
            sinceFixup += b.Length;
            samples = samples[n..];
        }
        // The threshold is one second of audio in bytes, tested once per call after all its
        // samples are written. The long cast keeps the product from overflowing int.
        if (sinceFixup >= (long)rate * channels * bytesPerSample)
        {
            sinceFixup = 0;
            WriteHeader();
            // Hands the buffered samples and header to the operating system, so they outlast this
            // process.
            file.Flush();
        }
    }

    public void Dispose()
    {
        if (closed) return;
        // Set first so that a second Dispose returns early and later Write calls do nothing.
        closed = true;
        WriteHeader();
        file.Flush();
        file.Dispose();
    }
}
