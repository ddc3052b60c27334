using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>Decoded PCM: interleaved floats in [-1, 1].</summary>
public readonly record struct PcmData(float[] Samples, int Channels, int SampleRate)
{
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
            int body = pos + 8;
            // Writers that crashed (or stream) leave the data size at 0 or too large: take what is there.
            int avail = (int)Math.Min(size, (uint)(file.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (avail < 16) throw new InvalidDataException("WAV format chunk too short");
                var f = file.Slice(body, avail);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible && avail >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) throw new InvalidDataException("WAV data before its format chunk");
                if (size == 0) avail = file.Length - body;
                return Decode(file.Slice(body, avail), format, channels, rate, bits);
            }
            pos = body + avail + (avail & 1);
        }
        throw new InvalidDataException("WAV file has no data chunk");
    }

    private static PcmData Decode(ReadOnlySpan<byte> d, ushort format, int channels, int rate, int bits)
    {
        if (channels is <= 0 or > MaxChannels || rate is < MinRate or > MaxRate)
            throw new InvalidDataException($"WAV with {channels} channels at {rate} Hz (1 to {MaxChannels} channels at {MinRate} to {MaxRate} Hz are read)");
        float[] s;
        if (format == FormatPcm && bits == 16)
        {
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
/// Writes a WAV file as audio arrives. The sizes in the header are brought up to date about once a second, so a
/// process that dies mid-run still leaves a file that plays up to the last update.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private readonly FileStream file;
    private readonly int channels, rate, bytesPerSample;
    private readonly byte[] buffer = new byte[16384];
    private long dataBytes;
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
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], (uint)Math.Min(36 + dataBytes, uint.MaxValue));
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], (ushort)(bytesPerSample == 2 ? 1 : 3));
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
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
        file.Position = Math.Max(at, 44);
    }

    /// <summary>Appends interleaved samples (clamped to [-1, 1]).</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        if (closed) return;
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
        if (sinceFixup >= (long)rate * channels * bytesPerSample)
        {
            sinceFixup = 0;
            WriteHeader();
            file.Flush();
        }
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        WriteHeader();
        file.Flush();
        file.Dispose();
    }
}
