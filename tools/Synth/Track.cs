namespace Synth;

/// <summary>A mono buffer that voices are mixed into at a time in seconds.</summary>
public sealed class Track
{
    public readonly int Rate;
    public float[] Samples;

    public Track(int rate, double seconds)
    {
        if (rate <= 0 || !(seconds > 0)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Rate = rate;
        Samples = new float[(int)Math.Ceiling(seconds * rate)];
    }

    public double Seconds => Samples.Length / (double)Rate;

    /// <summary>Adds <paramref name="voice"/> at <paramref name="at"/> seconds. With <paramref name="wrap"/>, what runs
    /// past the end continues at the start, so a loop's last notes ring into its first beat without a cut.</summary>
    public void Add(float[] voice, double at, float gain = 1f, bool wrap = false)
    {
        int start = (int)Math.Round(at * Rate);
        for (int i = 0; i < voice.Length; i++)
        {
            int j = start + i;
            if (j >= Samples.Length)
            {
                if (!wrap) break;
                j %= Samples.Length;
            }
            if (j < 0) continue;
            Samples[j] += voice[i] * gain;
        }
    }

    public float Peak()
    {
        float p = 0;
        foreach (var s in Samples) p = MathF.Max(p, MathF.Abs(s));
        return p;
    }

    /// <summary>Scales so the loudest sample sits at <paramref name="dbfs"/> (below 0).</summary>
    public Track NormalizeTo(float dbfs)
    {
        float peak = Peak();
        if (peak <= 0) return this;
        float target = MathF.Pow(10, dbfs / 20f);
        float g = target / peak;
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= g;
        return this;
    }

    /// <summary>Short fades at both ends, so a one-shot starts and stops on silence.</summary>
    public Track FadeEnds(double inSeconds, double outSeconds)
    {
        int fi = Math.Min(Samples.Length, (int)(inSeconds * Rate));
        int fo = Math.Min(Samples.Length, (int)(outSeconds * Rate));
        for (int i = 0; i < fi; i++) Samples[i] *= i / (float)fi;
        for (int i = 0; i < fo; i++) Samples[Samples.Length - 1 - i] *= i / (float)fo;
        return this;
    }

    /// <summary>Removes any constant offset (a clicky start on some devices).</summary>
    public Track RemoveDc()
    {
        double sum = 0;
        foreach (var s in Samples) sum += s;
        float mean = (float)(sum / Samples.Length);
        for (int i = 0; i < Samples.Length; i++) Samples[i] -= mean;
        return this;
    }
}
