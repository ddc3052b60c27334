namespace Engine;

/// <summary>
/// Sound data in memory: interleaved float samples at the clip's own rate (the mixer resamples to the device).
/// The microphone writes its looping clip from another thread, so reads and writes of the sample array go through
/// a short lock that covers only the copy.
/// </summary>
public sealed class AudioClip : EngineObject
{
    internal readonly float[] data;
    internal readonly object sync = new();
    // Read by the mixer when a Play reaches it; shortened only by SetLength.
    private volatile int frames;
    private readonly int channelCount;
    private readonly int rate;

    private AudioClip(string name, float[] data, int frames, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.frames = frames;
        channelCount = channels;
        rate = frequency;
    }

    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int samples => frames;
    public int channels => channelCount;
    public int frequency => rate;
    /// <summary>Length in seconds.</summary>
    public float length => frames / (float)rate;
    /// <summary>Clips are always fully in memory.</summary>
    public bool loadInBackground => false;

    /// <summary>A silent clip to fill with <see cref="SetData"/>. Streaming clips are not supported and are created
    /// in memory like any other.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), "a clip needs at least one sample");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "a clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "a clip needs a positive frequency");
        return new AudioClip(name ?? "", new float[checked(lengthSamples * channels)], lengthSamples, channels, frequency);
    }

    internal static AudioClip FromInterleaved(string name, float[] interleaved, int channels, int frequency)
    {
        if (channels <= 0 || frequency <= 0 || interleaved.Length % channels != 0)
            throw new InvalidDataException("bad sample layout");
        return new AudioClip(name, interleaved, interleaved.Length / channels, channels, frequency);
    }

    /// <summary>Sample frames the clip's buffer holds: the most <see cref="SetLength"/> can give it.</summary>
    public int capacity => data.Length / channelCount;

    /// <summary>Makes the clip <paramref name="lengthSamples"/> long within the buffer it was created with, so one
    /// clip can play recordings of any length up to its capacity without a new buffer each time. A voice already
    /// playing it keeps the length it started with; the samples are shared, so write only a clip no voice plays.</summary>
    public bool SetLength(int lengthSamples)
    {
        if (lengthSamples <= 0 || lengthSamples > capacity)
        {
            Log.Error("AudioClip.SetLength: " + lengthSamples + " is outside 1.." + capacity);
            return false;
        }
        frames = lengthSamples;
        return true;
    }

    /// <summary>Writes interleaved samples starting at frame <paramref name="offsetSamples"/>, wrapping past the end.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0) { Log.Error("AudioClip.SetData: negative offset"); return false; }
        lock (sync) CopyIn(data, offsetSamples);
        return true;
    }

    /// <summary>The same from a span, so a recording kept in a list needs no extra array.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (offsetSamples < 0) { Log.Error("AudioClip.SetData: negative offset"); return false; }
        lock (sync) CopyIn(data, offsetSamples);
        return true;
    }

    /// <summary>Reads interleaved samples starting at frame <paramref name="offsetSamples"/>, wrapping past the end
    /// (the microphone's ring buffer is read this way).</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0) { Log.Error("AudioClip.GetData: negative offset"); return false; }
        lock (sync) CopyOut(data, offsetSamples);
        return true;
    }

    /// <summary>Caller holds <see cref="sync"/>.</summary>
    internal void CopyIn(ReadOnlySpan<float> src, int offsetSamples)
    {
        int total = frames * channelCount;
        int at = (int)((long)offsetSamples * channelCount % total);
        while (src.Length > 0)
        {
            int n = Math.Min(src.Length, total - at);
            src[..n].CopyTo(this.data.AsSpan(at, n));
            src = src[n..];
            at = 0;
        }
    }

    private void CopyOut(Span<float> dst, int offsetSamples)
    {
        int total = frames * channelCount;
        int at = (int)((long)offsetSamples * channelCount % total);
        while (dst.Length > 0)
        {
            int n = Math.Min(dst.Length, total - at);
            this.data.AsSpan(at, n).CopyTo(dst);
            dst = dst[n..];
            at = 0;
        }
    }
}
