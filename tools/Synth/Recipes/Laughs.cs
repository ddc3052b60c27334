namespace Synth.Recipes;

/// <summary>
/// The animals' laughs, three each: "ha-ha" syllables sung by a small formant voice (a pulse of harmonics shaped
/// by vowel resonances, with a breath of "h" in front), pitched and coloured per animal. Small animals laugh higher
/// and brighter, Leo deep and a little gravelly, the cat with a purr of vibrato, the pig with snorts.
/// </summary>
[RecipeFamily]
public static class Laughs
{
    public static IEnumerable<Recipe> All
    {
        get
        {
            foreach (var (animal, laughs) in Table)
                for (int i = 0; i < laughs.Length; i++)
                {
                    var laugh = laughs[i];
                    yield return new Recipe($"laugh_{animal}_{i + 1}", Folders.NonLanguage, 44100, rate => Render(rate, laugh));
                }
        }
    }

    /// <summary>A vowel as its first three resonances (Hz).</summary>
    public readonly record struct Vowel(double f1, double f2, double f3)
    {
        public Vowel Scaled(double k) => new(f1 * k, f2 * k, f3 * k);
    }

    public static readonly Vowel A = new(780, 1250, 2600);
    public static readonly Vowel E = new(520, 1900, 2600);
    public static readonly Vowel I = new(320, 2300, 3000);
    public static readonly Vowel O = new(520, 880, 2500);
    public static readonly Vowel U = new(360, 800, 2300);

    /// <summary>One sung syllable: start and length (s), pitch at its start and end (Hz), vowel, loudness.</summary>
    public readonly record struct Syllable(double at, double length, double fromHz, double toHz, Vowel vowel, float gain = 1f, double breath = 0.3);

    /// <summary>A whole laugh: its syllables, the voice's colour, and extra noises (snorts).</summary>
    public sealed record Laugh(double seconds, Syllable[] syllables, double vibratoHz = 0, double vibratoDepth = 0,
        double growl = 0, (double at, double length)[]? snorts = null);

    /// <summary>A run of syllables: each a little lower (or higher) than the one before, evenly spaced.</summary>
    public static IEnumerable<Syllable> Run(double at, int count, double length, double gap, double hz, double step, Vowel v,
        double glide = 0.9, float fade = 0.85f, double breath = 0.3)
    {
        float gain = 1;
        for (int i = 0; i < count; i++)
        {
            double f = hz * Math.Pow(step, i);
            yield return new Syllable(at + i * (length + gap), length, f * 1.04, f * glide, v, gain, breath);
            gain *= fade;
        }
    }

    private static Syllable[] S(params IEnumerable<Syllable>[] runs) => runs.SelectMany(r => r).ToArray();

    public static readonly (string animal, Laugh[] laughs)[] Table =
    {
        ("dog", new[]
        {
            new Laugh(1.6, S(Run(0.02, 7, 0.13, 0.07, 330, 0.96, A, fade: 0.9f, breath: 0.45))),
            new Laugh(1.3, S(Run(0.02, 9, 0.08, 0.05, 380, 0.985, E, glide: 0.95f, fade: 0.93f, breath: 0.55))),
            new Laugh(2.0, S(Run(0.02, 4, 0.12, 0.06, 300, 1.03, A, glide: 0.85), Run(0.95, 5, 0.12, 0.06, 340, 0.95, O, fade: 0.88f))),
        }),
        ("cat", new[]
        {
            new Laugh(1.5, S(Run(0.02, 8, 0.1, 0.06, 560, 0.97, I, fade: 0.9f)), vibratoHz: 7, vibratoDepth: 0.035),
            new Laugh(1.9, S(Run(0.02, 1, 0.3, 0.05, 620, 1, E, glide: 0.75), Run(0.4, 7, 0.11, 0.06, 520, 0.95, A, fade: 0.88f)), vibratoHz: 6.5, vibratoDepth: 0.04),
            new Laugh(1.4, S(Run(0.02, 6, 0.12, 0.08, 470, 1.02, U, glide: 0.96, fade: 0.92f, breath: 0.15)), vibratoHz: 9, vibratoDepth: 0.05),
        }),
        ("pig", new[]
        {
            new Laugh(1.7, S(Run(0.3, 6, 0.12, 0.07, 300, 0.97, O, fade: 0.9f)), snorts: new[] { (0.0, 0.2), (1.45, 0.18) }),
            new Laugh(1.5, S(Run(0.02, 7, 0.1, 0.05, 440, 1.03, I, glide: 1.05, fade: 0.92f))),
            new Laugh(2.1, S(Run(0.5, 3, 0.12, 0.06, 330, 0.98, O), Run(1.3, 4, 0.1, 0.05, 380, 0.96, E, fade: 0.88f)), snorts: new[] { (0.0, 0.16), (0.24, 0.16), (1.05, 0.18) }),
        }),
        ("racoon", new[]
        {
            new Laugh(1.4, S(Run(0.02, 13, 0.055, 0.04, 600, 0.985, I, glide: 0.95, fade: 0.95f, breath: 0.2))),
            new Laugh(1.6, S(Run(0.02, 7, 0.1, 0.06, 520, 0.96, E, fade: 0.9f))),
            new Laugh(1.8, S(Run(0.02, 6, 0.07, 0.04, 520, 1.04, I, glide: 1.0, fade: 1f), Run(0.72, 8, 0.08, 0.05, 640, 0.94, A, fade: 0.88f))),
        }),
        ("leo", new[]
        {
            new Laugh(1.9, S(Run(0.02, 6, 0.17, 0.09, 175, 0.95, A, fade: 0.88f, breath: 0.35)), growl: 0.35),
            new Laugh(2.2, S(Run(0.02, 5, 0.22, 0.12, 150, 0.96, O, glide: 0.88, fade: 0.9f)), growl: 0.45),
            new Laugh(1.8, S(Run(0.02, 4, 0.1, 0.07, 160, 1.0, U, glide: 0.95, fade: 0.95f, breath: 0.15), Run(0.8, 3, 0.2, 0.1, 200, 0.9, A, fade: 0.85f)), growl: 0.3),
        }),
        ("fox", new[]
        {
            new Laugh(1.5, S(Run(0.02, 1, 0.1, 0.04, 700, 1, I, glide: 1.2), Run(0.16, 7, 0.1, 0.06, 520, 0.96, A, fade: 0.88f))),
            new Laugh(1.4, S(Run(0.02, 8, 0.08, 0.05, 460, 1.035, E, glide: 0.97, fade: 0.97f))),
            new Laugh(1.9, S(Run(0.02, 6, 0.1, 0.06, 500, 0.97, E, fade: 0.9f), Run(1.1, 2, 0.12, 0.1, 720, 1.05, I, glide: 1.15))),
        }),
    };

    /// <summary>How much each animal's resonances are raised: a smaller head sounds brighter.</summary>
    private static double Brightness(Laugh l) => l.growl > 0 ? 0.92 : 1.12;

    public static Track Render(int rate, Laugh laugh)
    {
        var t = new Track(rate, laugh.seconds);
        int seed = 11;
        foreach (var s in laugh.syllables)
            t.Add(Sing(rate, s, laugh, Brightness(laugh), seed++), s.at, s.gain);
        if (laugh.snorts != null)
            foreach (var (at, length) in laugh.snorts)
                t.Add(Snort(rate, length, seed++), at, 0.9f);
        return t.RemoveDc().FadeEnds(0.003, 0.04).NormalizeTo(-3f);
    }

    /// <summary>One syllable: an "h" breath, then the voiced vowel, pitch gliding from start to end.</summary>
    private static float[] Sing(int rate, Syllable s, Laugh l, double bright, int seed)
    {
        int n = (int)(s.length * rate);
        var outp = new float[n];
        var v = s.vowel.Scaled(bright);
        var rnd = new Random(seed);
        const int maxHarmonics = 48;
        var phase = new double[maxHarmonics];
        var amp = new double[maxHarmonics];
        double lp = 0, lp2 = 0, hp = 0;
        double breathCut = 1 - Math.Exp(-2 * Math.PI * 2200 / rate);
        double breathLow = 1 - Math.Exp(-2 * Math.PI * 500 / rate);
        double growlPhase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double x = t / s.length;
            double f0 = s.fromHz * Math.Pow(s.toHz / s.fromHz, x);
            if (l.vibratoDepth > 0) f0 *= 1 + l.vibratoDepth * Math.Sin(2 * Math.PI * l.vibratoHz * t);
            if (i % 64 == 0)
                for (int k = 0; k < maxHarmonics; k++)
                {
                    double fk = f0 * (k + 1);
                    amp[k] = fk > 7000 ? 0 : Math.Pow(k + 1, -0.7) * Formants(fk, v);
                }
            double voiced = 0;
            for (int k = 0; k < maxHarmonics; k++)
            {
                if (amp[k] == 0) continue;
                phase[k] += 2 * Math.PI * f0 * (k + 1) / rate;
                if (phase[k] > 2 * Math.PI) phase[k] -= 2 * Math.PI;
                voiced += amp[k] * Math.Sin(phase[k]);
            }
            if (l.growl > 0)
            {
                // A gravelly rumble: the voice pulsed at about 32 Hz, never to silence.
                growlPhase += 2 * Math.PI * 32 / rate;
                voiced *= 1 - l.growl * 0.5 * (1 + Math.Sin(growlPhase));
            }
            // The "h": breath first, the vowel fading in after it.
            double hEnd = Math.Min(0.035, s.length * 0.3);
            double onset = t < hEnd ? 0 : Math.Min(1, (t - hEnd) / 0.012);
            double body = Math.Pow(Math.Max(0, 1 - x), 0.6) * Math.Min(1, (s.length - t) / 0.02);
            double noise = rnd.NextDouble() * 2 - 1;
            lp += breathCut * (noise - lp);
            lp2 += breathCut * (lp - lp2);
            hp += breathLow * (lp2 - hp);
            double breathEnv = t < hEnd ? Math.Sin(Math.PI * t / hEnd * 0.5) * 0.6 : body * s.breath * 0.3;
            outp[i] = (float)(voiced * onset * body * 0.3 + (lp2 - hp) * breathEnv);
        }
        return outp;
    }

    private static double Formants(double f, Vowel v) =>
        Peak(f, v.f1, 90, 1.0) + Peak(f, v.f2, 120, 0.6) + Peak(f, v.f3, 180, 0.25) + 0.03;

    private static double Peak(double f, double centre, double width, double gain)
    {
        double d = (f - centre) / width;
        return gain / (1 + d * d);
    }

    /// <summary>A pig's snort: a low, rough burst of nose noise.</summary>
    private static float[] Snort(int rate, double seconds, int seed)
    {
        int n = (int)(seconds * rate);
        var outp = new float[n];
        var rnd = new Random(seed);
        double lp = 0, hp = 0, ph = 0;
        double cut = 1 - Math.Exp(-2 * Math.PI * 900 / rate);
        double low = 1 - Math.Exp(-2 * Math.PI * 120 / rate);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)rate;
            double x = t / seconds;
            double env = Math.Sin(Math.PI * Math.Min(1, x * 1.2)) * (1 - x * 0.3);
            // Rattles at about 45 Hz, like air through a snout.
            ph += 2 * Math.PI * (50 - 15 * x) / rate;
            double rattle = 0.55 + 0.45 * Math.Sin(ph);
            lp += cut * ((rnd.NextDouble() * 2 - 1) - lp);
            hp += low * (lp - hp);
            outp[i] = (float)((lp - hp) * env * rattle * 2.2);
        }
        return outp;
    }
}
