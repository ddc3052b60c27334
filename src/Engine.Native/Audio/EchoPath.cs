using System.Numerics;

namespace Engine.Native.Audio;

/// <summary>One 10 ms frame of echo cancellation (libspeexdsp in the game, a stand-in in tests).</summary>
internal interface IFrameCanceller : IDisposable
{
    int FrameSize { get; }
    void Process(Span<float> mic, ReadOnlySpan<float> reference);
    void Reset();
}

internal sealed class SpeexFrameCanceller(SpeexEcho speex) : IFrameCanceller
{
    public int FrameSize => speex.FrameSize;
    public void Process(Span<float> mic, ReadOnlySpan<float> reference) => speex.Process(mic, reference);
    public void Reset() => speex.Reset();
    public void Dispose() => speex.Dispose();
}

/// <summary>
/// Lines up what the speakers played with what the microphone heard and cancels it. Both streams are counted in
/// samples since they started; a sample the speakers played at reference index r comes back in the microphone at
/// r - <see cref="Offset"/>. The offset is not assumed: it is found by correlating the raw microphone with the
/// reference whenever the speakers play, and followed when it moves (a device switch, an underrun).
/// </summary>
internal sealed class EchoPath : IDisposable
{
    private const int Decimation = 8;
    private readonly IFrameCanceller canceller;
    private readonly int rate;
    private readonly float[] refRing;
    private readonly float[] micRing;
    private readonly float[] frame;
    private readonly float[] refFrame;
    private readonly int pre;
    private readonly int maxLag;
    private readonly int window;
    private long refTotal;
    private long micTotal;   // raw microphone samples taken in
    private long processed;  // of those, sent on after cancelling
    private long nextEstimate;
    private bool haveOffset;
    private long candidate = long.MinValue;
    private readonly float[] decMic;
    private readonly float[] decRef;

    public EchoPath(int rate, IFrameCanceller canceller)
    {
        this.rate = rate;
        this.canceller = canceller;
        refRing = new float[Pow2(rate * 4)];
        micRing = new float[Pow2(rate * 2)];
        frame = new float[canceller.FrameSize];
        refFrame = new float[canceller.FrameSize];
        pre = rate / 50;
        maxLag = rate / 2;
        window = rate / 2;
        decMic = new float[window / Decimation];
        decRef = new float[(window + maxLag) / Decimation + 1];
        Offset = 0;
    }

    /// <summary>Reference index minus microphone index of the same sound.</summary>
    public long Offset { get; private set; }
    /// <summary>True once the echo has been found at least once.</summary>
    public bool Locked => haveOffset;
    /// <summary>How far behind the newest reference the echo arrived, when it was last found (seconds).</summary>
    public double DelaySeconds { get; private set; }
    /// <summary>Times the offset was found or moved.</summary>
    public int Changes { get; private set; }
    public event Action<EchoPath>? OffsetChanged;

    private static int Pow2(int n)
    {
        int p = 1;
        while (p < n) p <<= 1;
        return p;
    }

    public void AddReference(ReadOnlySpan<float> samples)
    {
        int mask = refRing.Length - 1;
        for (int i = 0; i < samples.Length; i++) refRing[(refTotal + i) & mask] = samples[i];
        refTotal += samples.Length;
    }

    /// <summary>Takes raw microphone samples; each whole frame, cancelled, goes to <paramref name="output"/>.</summary>
    public void Process(ReadOnlySpan<float> mic, Action<ReadOnlySpan<float>> output)
    {
        if (micTotal == 0 && !haveOffset)
        {
            // Until the echo is found, guess a tenth of a second between rendering and hearing.
            Offset = refTotal - rate / 10;
            nextEstimate = rate / 4;
        }
        int mask = micRing.Length - 1;
        for (int i = 0; i < mic.Length; i++) micRing[(micTotal + i) & mask] = mic[i];
        micTotal += mic.Length;
        if (micTotal >= nextEstimate)
        {
            Estimate();
            nextEstimate = micTotal + (haveOffset ? rate / 2 : rate / 4);
        }
        int f = frame.Length;
        while (micTotal - processed >= f)
        {
            for (int i = 0; i < f; i++) frame[i] = micRing[(processed + i) & mask];
            long r0 = processed + Offset + pre;
            int rmask = refRing.Length - 1;
            for (int i = 0; i < f; i++)
            {
                long r = r0 + i;
                refFrame[i] = r >= 0 && r < refTotal && r >= refTotal - refRing.Length ? refRing[r & rmask] : 0f;
            }
            // Until the speakers are found in the microphone there is no echo to take out: pass the samples as heard.
            if (haveOffset) canceller.Process(frame, refFrame);
            output(frame);
            processed += f;
        }
    }

    /// <summary>Looks for the reference in the newest half second of the microphone.</summary>
    private void Estimate()
    {
        if (micTotal < window) return;
        long micStart = micTotal - window;
        long now = refTotal - micTotal;      // offset if the echo came back at once
        long lowest = now - maxLag;
        long refStart = micStart + lowest;
        if (refStart < Math.Max(0, refTotal - refRing.Length)) return;
        int mmask = micRing.Length - 1, rmask = refRing.Length - 1;

        int nd = decMic.Length;
        double micEnergy = 0;
        for (int k = 0; k < nd; k++)
        {
            float s = 0;
            for (int j = 0; j < Decimation; j++) s += micRing[(micStart + k * Decimation + j) & mmask];
            decMic[k] = s;
            micEnergy += s * s;
        }
        int nr = decRef.Length;
        double refEnergy = 0;
        for (int k = 0; k < nr; k++)
        {
            float s = 0;
            for (int j = 0; j < Decimation; j++)
            {
                long r = refStart + k * Decimation + j;
                s += r < refTotal ? refRing[r & rmask] : 0f;
            }
            decRef[k] = s;
            refEnergy += s * s;
        }
        // Nothing played, or nothing heard: nothing to learn.
        double quiet = 1e-6 * Decimation * Decimation * nd;
        if (refEnergy < quiet * nr / nd || micEnergy < quiet * 1e-3) return;

        int lags = nr - nd;
        double ref2 = 0;
        for (int k = 0; k < nd; k++) ref2 += decRef[k] * decRef[k];
        double best = 0;
        int bestLag = -1;
        for (int lag = 0; lag < lags; lag++)
        {
            if (lag > 0) ref2 += decRef[lag + nd - 1] * decRef[lag + nd - 1] - decRef[lag - 1] * decRef[lag - 1];
            if (ref2 <= 0) continue;
            double c = Dot(decMic, decRef.AsSpan(lag, nd)) / Math.Sqrt(micEnergy * ref2);
            if (c > best)
            {
                best = c;
                bestLag = lag;
            }
        }
        if (bestLag < 0 || best < 0.3) return;

        // Refine at the full rate around the coarse peak.
        long coarse = lowest + (long)bestLag * Decimation;
        long fine = coarse;
        double fineBest = double.NegativeInfinity;
        for (long d = coarse - Decimation - 2; d <= coarse + Decimation + 2; d++)
        {
            double dot = 0, e = 0;
            for (int i = 0; i < window; i += 1)
            {
                long r = micStart + i + d;
                float rv = r < refTotal && r >= 0 ? refRing[r & rmask] : 0f;
                dot += micRing[(micStart + i) & mmask] * rv;
                e += rv * rv;
            }
            if (e <= 0) continue;
            double c = dot / Math.Sqrt(e);
            if (c > fineBest)
            {
                fineBest = c;
                fine = d;
            }
        }

        bool agrees = candidate != long.MinValue && Math.Abs(fine - candidate) <= rate / 1000;
        candidate = fine;
        if (best < 0.6 && !agrees) return;
        // The filter's tail absorbs small moves (a resampler's drift); only a jump starts it afresh.
        if (haveOffset && Math.Abs(fine - Offset) <= rate / 100) return;
        Offset = fine;
        haveOffset = true;
        DelaySeconds = (now - fine) / (double)rate;
        Changes++;
        canceller.Reset();
        OffsetChanged?.Invoke(this);
    }

    private static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        int n = a.Length, i = 0;
        var acc = Vector<float>.Zero;
        int w = Vector<float>.Count;
        for (; i <= n - w; i += w) acc += new Vector<float>(a[i..]) * new Vector<float>(b[i..]);
        double s = Vector.Sum(acc);
        for (; i < n; i++) s += a[i] * b[i];
        return s;
    }

    public void Dispose() => canceller.Dispose();
}
