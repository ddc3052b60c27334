namespace Engine.Audio;

/// <summary>How loud the game may ever get, whatever it plays or the microphone brings in.</summary>
public enum VolumeLimit
{
    /// <summary>Peaks at most -6 dBFS.</summary>
    Normal = 0,
    /// <summary>Everything 6 dB down, peaks at most -12 dBFS.</summary>
    Quieter = 1,
    /// <summary>Everything 12 dB down, peaks at most -18 dBFS.</summary>
    Quietest = 2,
}

/// <summary>
/// The last stage before the device: a look-ahead peak limiter over the stereo mix. The gain that a frame needs
/// to stay under the ceiling is known a few milliseconds ahead, so the gain glides down before a peak arrives and
/// eases back up after it: no sample is ever clipped and no click is heard. Runs on the audio thread and
/// allocates nothing after construction.
/// </summary>
public sealed class OutputLimiter : IAudioRenderSource
{
    private readonly IAudioRenderSource inner;
    private readonly int look;          // frames of look-ahead (and of delay)
    private readonly float release;     // one-pole coefficient per frame toward a higher gain

    // Delay line of the pre-gained input, interleaved stereo.
    private readonly float[] delay;
    // Sliding minimum of the needed gain over the look-ahead window: a monotonic queue of (frame, gain).
    private readonly long[] qFrame;
    private readonly float[] qGain;
    private int qHead, qCount;
    // Running mean of the released gain over the same window.
    private readonly float[] envRing;
    private double envSum;
    private float env = 1f;
    private long frame;                 // frames taken in so far

    private float preGain = 1f;         // glides toward the target's pre-gain
    private volatile int limit;

    public OutputLimiter(IAudioRenderSource inner, int sampleRate, double lookAheadSeconds = 0.003, double releaseSeconds = 0.15)
    {
        ArgumentNullException.ThrowIfNull(inner);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        this.inner = inner;
        look = Math.Max(2, (int)Math.Round(lookAheadSeconds * sampleRate));
        release = (float)(1 - Math.Exp(-1.0 / (releaseSeconds * sampleRate)));
        delay = new float[(look - 1) * 2];
        qFrame = new long[look + 1];
        qGain = new float[look + 1];
        envRing = new float[look];
        Array.Fill(envRing, 1f);
        envSum = look;
    }

    /// <summary>The delay the look-ahead adds, in frames.</summary>
    public int LatencyFrames => look - 1;

    public VolumeLimit Limit
    {
        get => (VolumeLimit)limit;
        set => limit = (int)value;
    }

    /// <summary>The highest sample value the limit lets through (full scale is 1).</summary>
    public static float Ceiling(VolumeLimit l) => l switch
    {
        VolumeLimit.Quieter => 0.2511886f,   // -12 dBFS
        VolumeLimit.Quietest => 0.1258925f,  // -18 dBFS
        _ => 0.5011872f,                     // -6 dBFS
    };

    /// <summary>The gain applied before limiting, so a quieter setting is quieter throughout, not only squashed.</summary>
    public static float PreGain(VolumeLimit l) => l switch
    {
        VolumeLimit.Quieter => 0.5011872f,
        VolumeLimit.Quietest => 0.2511886f,
        _ => 1f,
    };

    public void Render(Span<float> interleavedStereo)
    {
        inner.Render(interleavedStereo);
        var l = (VolumeLimit)limit;
        // A hair under the ceiling, so float rounding of gain times sample can never cross it.
        float ceiling = Ceiling(l) * 0.9995f;
        float targetPre = PreGain(l);
        float preStep = 1f / 2048f;
        int frames = interleavedStereo.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            if (preGain != targetPre)
                preGain = preGain < targetPre ? MathF.Min(targetPre, preGain + preStep) : MathF.Max(targetPre, preGain - preStep);
            float a = interleavedStereo[2 * f] * preGain;
            float b = interleavedStereo[2 * f + 1] * preGain;
            float peak = MathF.Max(MathF.Abs(a), MathF.Abs(b));
            // Broken sample data is silence, not a reason to duck what is around it.
            if (!float.IsFinite(peak)) { a = 0f; b = 0f; peak = 0f; }
            float need = peak > ceiling ? ceiling / peak : 1f;

            // Newest frame in; frames that left the window out.
            while (qCount > 0 && qGain[(qHead + qCount - 1) % qGain.Length] >= need) qCount--;
            int tailSlot = (qHead + qCount) % qGain.Length;
            qFrame[tailSlot] = frame;
            qGain[tailSlot] = need;
            qCount++;
            long oldest = frame - look + 1;
            while (qFrame[qHead] < oldest) { qHead = (qHead + 1) % qGain.Length; qCount--; }
            float windowMin = qGain[qHead];

            // Falls at once to the window's minimum, rises slowly; the mean over the window then smooths the fall
            // into a ramp that still reaches every peak's own gain in time.
            env = windowMin < env ? windowMin : env + (windowMin - env) * release;
            int ring = (int)(frame % look);
            envSum += env - envRing[ring];
            envRing[ring] = env;
            float gain = (float)(envSum / look);
            if (gain > 1f) gain = 1f;

            // Out comes the frame the window's first gain belongs to, look - 1 frames old.
            int slot = (int)(frame % (look - 1)) * 2;
            float outA = delay[slot] * gain, outB = delay[slot + 1] * gain;
            delay[slot] = a;
            delay[slot + 1] = b;
            // The mean is a lower bound of every gain in the window; this only catches float rounding.
            interleavedStereo[2 * f] = Math.Clamp(outA, -ceiling, ceiling);
            interleavedStereo[2 * f + 1] = Math.Clamp(outB, -ceiling, ceiling);
            frame++;
        }
    }
}
