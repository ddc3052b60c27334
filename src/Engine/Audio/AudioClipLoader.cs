namespace Engine.Audio;

/// <summary>Reads sound files into clips: WAV directly, Ogg Vorbis through NVorbis.</summary>
public static class AudioClipLoader
{
    private static int registered;

    /// <summary>Lets <c>Resources.Load&lt;AudioClip&gt;</c> find .wav and .ogg files under the asset root.</summary>
    public static void Register()
    {
        if (Interlocked.Exchange(ref registered, 1) == 1) return;
        Resources.RegisterLoader<AudioClip>(new[] { ".wav", ".ogg" }, Load);
        // Decoded sound is the bulk of a scene's memory: it lives as long as the scene (or a playing source) holds it.
        Resources.KeepWeakly<AudioClip>();
    }

    public static AudioClip Load(string path)
    {
        string name = Path.GetFileNameWithoutExtension(path);
        PcmData pcm = Path.GetExtension(path).Equals(".ogg", StringComparison.OrdinalIgnoreCase) ? ReadOgg(path) : WavReader.Read(path);
        if (pcm.Samples.Length == 0) throw new InvalidDataException("the file holds no samples");
        return AudioClip.FromInterleaved(name, pcm.Samples, pcm.Channels, pcm.SampleRate);
    }

    /// <summary>Largest sound file read (a few minutes of uncompressed stereo).</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;
    /// <summary>Most samples one Ogg file may decode to (about six minutes of 48 kHz stereo).</summary>
    public const long MaxOggSamples = 32L * 1024 * 1024;

    public static PcmData ReadOgg(string path) => ReadOgg(FileLimits.ReadAllBytes(path, MaxFileBytes));

    /// <summary>
    /// Decodes Ogg Vorbis on a worker with a deadline and a sample budget that grows with the file's size, so a
    /// crafted file can neither spin the decoder nor fill memory. Every failure is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static PcmData ReadOgg(byte[] file) => ReadOgg(file, TimeSpan.FromSeconds(5 + file.Length / (256.0 * 1024)));

    internal static PcmData ReadOgg(byte[] file, TimeSpan deadline)
    {
        // Vorbis packs at most a few thousand samples into a byte (long silence); real music far fewer.
        long budget = Math.Min(MaxOggSamples, 1_000_000 + 4096L * file.Length);
        var stop = new CancellationTokenSource();
        PcmData result = default;
        Exception? failure = null;
        // A thread of its own (background, so it never holds the process open): a decoder stuck inside one call
        // cannot be interrupted, only left behind.
        var worker = new Thread(() =>
        {
            Interlocked.Increment(ref decoding);
            try { result = DecodeOgg(file, budget, stop.Token); }
            catch (Exception e) { failure = e; }
            finally { Interlocked.Decrement(ref decoding); }
        }) { IsBackground = true, Name = "Ogg decode" };
        worker.Start();
        if (!worker.Join(deadline))
        {
            // The decoder's next read of the file throws, so the worker ends instead of spinning on.
            stop.Cancel();
            throw new InvalidDataException($"the Ogg file did not decode within {deadline.TotalSeconds:F0} s");
        }
        stop.Dispose();
        return failure switch
        {
            null => result,
            InvalidDataException ide => throw ide,
            OperationCanceledException => throw new InvalidDataException("the Ogg file did not decode in time"),
            _ => throw new InvalidDataException("not a readable Ogg Vorbis file: " + failure.Message, failure),
        };
    }

    private static int decoding;

    /// <summary>Ogg decodes running now (a stopped one ends soon after its load failed).</summary>
    internal static int Decoding => Volatile.Read(ref decoding);

    private static PcmData DecodeOgg(byte[] file, long budget, CancellationToken stop)
    {
        VorbisHeaderCheck.Check(file);
        using var reader = new NVorbis.VorbisReader(new StoppableStream(file, stop), closeOnDispose: true);
        int channels = reader.Channels, rate = reader.SampleRate;
        if (channels is < 1 or > WavReader.MaxChannels || rate is < WavReader.MinRate or > WavReader.MaxRate)
            throw new InvalidDataException($"Ogg stream with {channels} channels at {rate} Hz");
        var samples = new float[Math.Min(budget, 1 << 16)];
        long count = 0;
        var buf = new float[4096 * channels];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
        {
            stop.ThrowIfCancellationRequested();
            if (count + n > budget) throw new InvalidDataException($"the Ogg file decodes to more than {budget} samples");
            if (count + n > samples.Length) Array.Resize(ref samples, (int)Math.Min(budget, Math.Max(samples.Length * 2L, count + n)));
            buf.AsSpan(0, n).CopyTo(samples.AsSpan((int)count));
            count += n;
        }
        int usable = (int)(count / channels * channels);
        if (usable != samples.Length) Array.Resize(ref samples, usable);
        return new PcmData(samples, channels, rate);
    }

    /// <summary>The file in memory, read by the decoder: once stopped, every read and seek throws, which takes the
    /// decoder out of whatever loop it is in.</summary>
    private sealed class StoppableStream(byte[] file, CancellationToken stop) : MemoryStream(file, writable: false)
    {
        public override int Read(byte[] buffer, int offset, int count)
        {
            stop.ThrowIfCancellationRequested();
            return base.Read(buffer, offset, count);
        }

        public override int Read(Span<byte> buffer)
        {
            stop.ThrowIfCancellationRequested();
            return base.Read(buffer);
        }

        public override int ReadByte()
        {
            stop.ThrowIfCancellationRequested();
            return base.ReadByte();
        }

        public override long Seek(long offset, SeekOrigin loc)
        {
            stop.ThrowIfCancellationRequested();
            return base.Seek(offset, loc);
        }

        public override long Position
        {
            get => base.Position;
            set
            {
                stop.ThrowIfCancellationRequested();
                base.Position = value;
            }
        }
    }
}
