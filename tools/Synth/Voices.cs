namespace Synth;

/// <summary>The instruments: each renders one note into a new buffer at the given rate.</summary>
public static class Voices
{
    public static double NoteHz(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    /// <summary>Attack-decay envelope: a linear rise, then an exponential fall with the given time constant, and a
    /// short release to exactly zero at the end.</summary>
    public static float Env(double t, double length, double attack, double decay, double release = 0.01)
    {
        if (t < 0 || t >= length) return 0;
        double a = attack > 0 && t < attack ? t / attack : 1;
        double d = Math.Exp(-Math.Max(0, t - attack) / decay);
        double r = length - t < release ? (length - t) / release : 1;
        return (float)(a * d * r);
    }

    /// <summary>A plucked string (Karplus-Strong): a burst of filtered noise in a tuned delay line.</summary>
    public static float[] Pluck(int rate, double hz, double seconds, double brightness = 0.5, int seed = 1)
    {
        var outp = new float[(int)(seconds * rate)];
        int period = Math.Max(2, (int)Math.Round(rate / hz));
        var line = new float[period];
        var rnd = new Random(seed);
        float prev = 0;
        for (int i = 0; i < period; i++)
        {
            // Softened noise: a gentler, rounder pick.
            float n = (float)(rnd.NextDouble() * 2 - 1);
            prev = prev + (float)brightness * (n - prev);
            line[i] = prev;
        }
        int idx = 0;
        float last = 0;
        float damp = 0.996f;
        for (int i = 0; i < outp.Length; i++)
        {
            float cur = line[idx];
            float next = 0.5f * (cur + last) * damp;
            last = cur;
            line[idx] = next;
            idx = (idx + 1) % period;
            outp[i] = cur * Env(i / (double)rate, seconds, 0.002, 10, 0.03);
        }
        return outp;
    }

    /// <summary>A bell or glockenspiel: two-operator FM with an inharmonic ratio and a long, bright decay.</summary>
    public static float[] Bell(int rate, double hz, double seconds, double ratio = 3.5, double index = 2.0, double decay = 0.6)
    {
        var outp = new float[(int)(seconds * rate)];
        for (int i = 0; i < outp.Length; i++)
        {
            double t = i / (double)rate;
            double e = Env(t, seconds, 0.003, decay, 0.05);
            double mod = index * Math.Exp(-t / (decay * 0.5)) * Math.Sin(2 * Math.PI * hz * ratio * t);
            outp[i] = (float)(e * Math.Sin(2 * Math.PI * hz * t + mod));
        }
        return outp;
    }

    /// <summary>A soft round tone (sine with a touch of second harmonic), for bass and pads.</summary>
    public static float[] Soft(int rate, double hz, double seconds, double attack = 0.01, double decay = 0.4)
    {
        var outp = new float[(int)(seconds * rate)];
        for (int i = 0; i < outp.Length; i++)
        {
            double t = i / (double)rate;
            double ph = 2 * Math.PI * hz * t;
            outp[i] = (float)(Env(t, seconds, attack, decay, 0.04) * (Math.Sin(ph) + 0.15 * Math.Sin(2 * ph)));
        }
        return outp;
    }

    /// <summary>A pitch sweep from one frequency to another (a "bloop"), with a smooth envelope.</summary>
    public static float[] Sweep(int rate, double fromHz, double toHz, double seconds, double attack, double decay)
    {
        var outp = new float[(int)(seconds * rate)];
        double phase = 0;
        for (int i = 0; i < outp.Length; i++)
        {
            double t = i / (double)rate;
            double k = t / seconds;
            // Exponential glide sounds even to the ear.
            double hz = fromHz * Math.Pow(toHz / fromHz, Math.Sqrt(k));
            phase += 2 * Math.PI * hz / rate;
            outp[i] = (float)(Env(t, seconds, attack, decay, 0.02) * (Math.Sin(phase) + 0.2 * Math.Sin(2 * phase)));
        }
        return outp;
    }

    /// <summary>Noise through a one-pole low-pass at <paramref name="cutoffHz"/> and a high-pass at
    /// <paramref name="lowCutHz"/>, shaped by an attack-decay envelope (shakers, soft snares, clicks).</summary>
    public static float[] Noise(int rate, double seconds, double cutoffHz, double lowCutHz, double attack, double decay, int seed = 7)
    {
        var outp = new float[(int)(seconds * rate)];
        var rnd = new Random(seed);
        float a = (float)(1 - Math.Exp(-2 * Math.PI * cutoffHz / rate));
        float h = (float)(1 - Math.Exp(-2 * Math.PI * lowCutHz / rate));
        float lp = 0, hpLow = 0;
        for (int i = 0; i < outp.Length; i++)
        {
            float n = (float)(rnd.NextDouble() * 2 - 1);
            lp += a * (n - lp);
            hpLow += h * (lp - hpLow);
            outp[i] = (lp - hpLow) * Env(i / (double)rate, seconds, attack, decay, 0.005);
        }
        return outp;
    }

    /// <summary>A soft kick: a sine that drops quickly in pitch.</summary>
    public static float[] Kick(int rate, double seconds = 0.25)
    {
        var outp = new float[(int)(seconds * rate)];
        double phase = 0;
        for (int i = 0; i < outp.Length; i++)
        {
            double t = i / (double)rate;
            double hz = 55 + 90 * Math.Exp(-t / 0.03);
            phase += 2 * Math.PI * hz / rate;
            outp[i] = (float)(Env(t, seconds, 0.002, 0.09, 0.02) * Math.Sin(phase));
        }
        return outp;
    }
}
