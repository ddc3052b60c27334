namespace Engine.Audio;

/// <summary>
/// Where the mix goes. Device outputs pull from the render source on their own thread; stepped outputs render in
/// <see cref="Step"/>, which the frame loop calls once per frame on the main thread.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>For log lines.</summary>
    string Name { get; }
    /// <summary>Frames per second the mixer must produce (stereo float).</summary>
    int SampleRate { get; }
    void Start(IAudioRenderSource source);
    void Step(double unscaledDelta);
}

/// <summary>
/// Renders and discards audio in step with the game clock. Headless runs count exactly sampleRate/60 frames per
/// stepped frame (the remainder carried so long runs stay exact); with no sound device it follows the real frame
/// time instead, so sources still advance and end.
/// </summary>
public sealed class SteppedAudioOutput : IAudioOutput
{
    private const int ChunkFrames = 4096;
    private readonly float[] buffer = new float[ChunkFrames * 2];
    private readonly bool fixedFrames;
    private IAudioRenderSource? source;
    private int frameCarry;
    private double timeCarry;

    /// <summary>The name of the silent stand-in used when no sound device opens.</summary>
    public const string NoDeviceName = "no device";

    /// <param name="fixedFrames">true: one sixtieth of a second per Step, whatever the delta (headless clock).</param>
    public SteppedAudioOutput(int sampleRate = 48000, bool fixedFrames = true, string name = "headless")
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
        this.fixedFrames = fixedFrames;
        Name = name;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public long FramesConsumed { get; private set; }

    public void Start(IAudioRenderSource source) => this.source = source;

    public void Step(double unscaledDelta)
    {
        if (source == null) return;
        int frames;
        if (fixedFrames)
        {
            frameCarry += SampleRate;
            frames = frameCarry / 60;
            frameCarry %= 60;
        }
        else
        {
            // A long stall is not worth catching up on.
            timeCarry += Math.Clamp(unscaledDelta, 0, 0.25) * SampleRate;
            frames = (int)timeCarry;
            timeCarry -= frames;
        }
        Render(frames);
    }

    /// <summary>Renders <paramref name="frames"/> frames now (tests and the stepped clock).</summary>
    public void Render(int frames)
    {
        if (source == null) return;
        while (frames > 0)
        {
            int n = Math.Min(frames, ChunkFrames);
            source.Render(buffer.AsSpan(0, n * 2));
            frames -= n;
            FramesConsumed += n;
        }
    }

    public void Dispose() => source = null;
}

/// <summary>
/// Copies everything the inner output plays into a WAV file (<c>--audio-out</c>). The audio thread only copies
/// into a ring; the main thread writes the file in <see cref="Step"/>, so a slow disk never glitches the sound.
/// </summary>
public sealed class WavTeeOutput : IAudioOutput, IAudioRenderSource
{
    private readonly IAudioOutput inner;
    private readonly WavWriter writer;
    private readonly float[] ring;
    private readonly float[] chunk = new float[8192];
    private long head, tail;
    private IAudioRenderSource? source;
    private long dropped;
    private bool disposed;

    public WavTeeOutput(IAudioOutput inner, string path)
    {
        this.inner = inner;
        writer = new WavWriter(path, inner.SampleRate, 2);
        // Four seconds of slack covers a long main-thread hitch.
        int cap = 1;
        while (cap < inner.SampleRate * 2 * 4) cap <<= 1;
        ring = new float[cap];
        FilePath = path;
    }

    public string Name => inner.Name + " + " + FilePath;
    public string FilePath { get; }
    public int SampleRate => inner.SampleRate;
    public long DroppedSamples => Interlocked.Read(ref dropped);
    /// <summary>Why the file stopped being written (a full disk, say); null while all is well. The run has failed then.</summary>
    public string? Failure { get; private set; }

    public void Start(IAudioRenderSource source)
    {
        this.source = source;
        inner.Start(this);
    }

    void IAudioRenderSource.Render(Span<float> buffer)
    {
        var s = source;
        if (s == null) { buffer.Clear(); return; }
        s.Render(buffer);
        long h = head;
        long free = ring.Length - (h - Volatile.Read(ref tail));
        int n = (int)Math.Min(free, buffer.Length);
        n &= ~1; // whole frames only
        int mask = ring.Length - 1;
        for (int i = 0; i < n; i++) ring[(h + i) & mask] = buffer[i];
        Volatile.Write(ref head, h + n);
        if (n < buffer.Length) Interlocked.Add(ref dropped, buffer.Length - n);
    }

    public void Step(double unscaledDelta)
    {
        inner.Step(unscaledDelta);
        Drain();
    }

    private void Fail(Exception e)
    {
        if (Failure != null) return;
        Failure = e.Message;
        Log.Error($"Audio: writing {FilePath} failed ({e.Message}); the recording is incomplete");
    }

    private void Drain()
    {
        long t = tail;
        long h = Volatile.Read(ref head);
        int mask = ring.Length - 1;
        while (t < h)
        {
            int n = (int)Math.Min(chunk.Length, h - t);
            for (int i = 0; i < n; i++) chunk[i] = ring[(t + i) & mask];
            // After a failure the ring is still drained, so the audio thread never sees it fill up.
            if (Failure == null)
            {
                try { writer.Write(chunk.AsSpan(0, n)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
            }
            t += n;
        }
        Volatile.Write(ref tail, t);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        inner.Dispose();
        Drain();
        try { writer.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
        if (DroppedSamples > 0) Log.Warning($"Audio: {DroppedSamples / 2} frames did not reach {FilePath} (the main thread fell behind)");
    }
}
