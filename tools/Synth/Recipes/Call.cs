namespace Synth.Recipes;

/// <summary>The phone call: the ringback tone, the receiver's click, and laughs at three pitches.</summary>
[RecipeFamily]
public static class Call
{
    public static IEnumerable<Recipe> All => new[]
    {
        new Recipe("fxGudok", Folders.NonLanguage, 44100, Ring),
        new Recipe("fxTakeTube", Folders.NonLanguage, 44100, TakeTube),
        new Recipe("laugh_high", Folders.NonLanguage, 22050, r => Laugh(r, 420, 1.6, 11)),
        new Recipe("laugh_mid", Folders.NonLanguage, 22050, r => Laugh(r, 300, 1.8, 23)),
        new Recipe("laugh_low", Folders.NonLanguage, 22050, r => Laugh(r, 190, 2.0, 37)),
    };

    /// <summary>A classic ringback: 440 + 480 Hz for a second, soft at both ends, then a short rest.</summary>
    private static Track Ring(int rate)
    {
        var t = new Track(rate, 1.25);
        var tone = new float[rate];
        for (int i = 0; i < tone.Length; i++)
        {
            double s = i / (double)rate;
            double env = Math.Min(1, s / 0.02) * Math.Min(1, (1.0 - s) / 0.03);
            tone[i] = (float)(env * (Math.Sin(2 * Math.PI * 440 * s) + Math.Sin(2 * Math.PI * 480 * s)) * 0.5);
        }
        t.Add(tone, 0);
        return t.NormalizeTo(-10f);
    }

    /// <summary>The receiver leaving its cradle: a bright plastic click, then a low clunk.</summary>
    private static Track TakeTube(int rate)
    {
        var t = new Track(rate, 0.22);
        t.Add(Voices.Noise(rate, 0.03, 6000, 1500, 0.0003, 0.006), 0, 0.9f);
        t.Add(Voices.Soft(rate, 1800, 0.05, 0.0005, 0.01), 0, 0.5f);
        t.Add(Voices.Soft(rate, 140, 0.18, 0.002, 0.05), 0.03, 0.9f);
        t.Add(Voices.Noise(rate, 0.06, 900, 80, 0.001, 0.02, seed: 3), 0.03, 0.5f);
        return t.RemoveDc().FadeEnds(0.0005, 0.02).NormalizeTo(-8f);
    }

    /// <summary>
    /// "Ha-ha-ha-ha": voiced syllables (a pulse train through the formants of an open "a"), each starting with a
    /// breath of "h", falling in pitch and loudness like a real giggle running out of air.
    /// </summary>
    private static Track Laugh(int rate, double f0, double seconds, int seed)
    {
        var t = new Track(rate, seconds);
        var rnd = new Random(seed);
        double at = 0.03;
        int n = 0;
        while (at < seconds - 0.2)
        {
            double len = 0.11 + rnd.NextDouble() * 0.05;
            double pitch = f0 * (1.15 - 0.045 * n) * (0.96 + rnd.NextDouble() * 0.08);
            float gain = (float)Math.Max(0.35, 1 - 0.07 * n);
            t.Add(Voices.Noise(rate, 0.05, 4000, 600, 0.005, 0.02, seed + n), at, 0.18f * gain);
            t.Add(Syllable(rate, pitch, len), at + 0.03, gain);
            at += len + 0.06 + rnd.NextDouble() * 0.04;
            n++;
        }
        return t.RemoveDc().FadeEnds(0.002, 0.05).NormalizeTo(-6f);
    }

    private static float[] Syllable(int rate, double hz, double seconds)
    {
        int count = (int)(seconds * rate);
        var src = new float[count];
        double phase = 0;
        for (int i = 0; i < count; i++)
        {
            double s = i / (double)rate;
            // The pitch rises then drops inside each "ha".
            double f = hz * (1 + 0.12 * Math.Sin(Math.PI * s / seconds)) * (1 - 0.1 * s / seconds);
            phase += f / rate;
            phase -= Math.Floor(phase);
            double pulse = 1 - 2 * phase; // a bright sawtooth, shaped below
            double env = Math.Min(1, s / 0.015) * Math.Min(1, (seconds - s) / 0.04);
            src[i] = (float)(pulse * env);
        }
        var outp = new float[count];
        foreach (var (fc, bw, g) in new[] { (800.0, 90.0, 1.0), (1250.0, 110.0, 0.6), (2600.0, 160.0, 0.25) })
        {
            var b = Resonator(src, rate, fc, bw);
            for (int i = 0; i < count; i++) outp[i] += (float)(b[i] * g);
        }
        return outp;
    }

    /// <summary>A two-pole resonator at <paramref name="fc"/> with bandwidth <paramref name="bw"/> (a formant).</summary>
    private static float[] Resonator(float[] x, int rate, double fc, double bw)
    {
        double r = Math.Exp(-Math.PI * bw / rate);
        double a1 = 2 * r * Math.Cos(2 * Math.PI * fc / rate), a2 = -r * r;
        double g = 1 - r;
        var y = new float[x.Length];
        double y1 = 0, y2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double v = g * x[i] + a1 * y1 + a2 * y2;
            y2 = y1;
            y1 = v;
            y[i] = (float)v;
        }
        return y;
    }
}
