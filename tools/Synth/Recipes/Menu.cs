namespace Synth.Recipes;

/// <summary>The animal menu: the phone's digit tones, the ring heard while it dials, and the "chosen!" sparkle.</summary>
[RecipeFamily]
public static class Menu
{
    // Touch-tone pairs: a low (row) and a high (column) frequency per key.
    private static readonly (char key, double low, double high)[] keys =
    {
        ('1', 697, 1209), ('2', 697, 1336), ('3', 697, 1477),
        ('4', 770, 1209), ('5', 770, 1336), ('6', 770, 1477),
        ('7', 852, 1209), ('8', 852, 1336), ('9', 852, 1477),
        ('0', 941, 1336),
    };

    public static IEnumerable<Recipe> All =>
        keys.Select(k => new Recipe("dtmf_" + k.key, Folders.NonLanguage, 22050, r => Digit(r, k.low, k.high)))
            .Append(new Recipe("ring_tone", Folders.NonLanguage, 22050, Ring))
            .Append(new Recipe("Choose", Folders.NonLanguage, 44100, Choose));

    public static double[] DigitFrequencies(char key)
    {
        var k = keys.First(x => x.key == key);
        return new[] { k.low, k.high };
    }

    /// <summary>One key press: both tones for 0.14 s, then the gap before the next key, so the digits stay apart
    /// when they are played back to back.</summary>
    private static Track Digit(int rate, double low, double high)
    {
        const double on = 0.14, gap = 0.07;
        var t = new Track(rate, on + gap);
        var tone = new float[(int)(on * rate)];
        for (int i = 0; i < tone.Length; i++)
        {
            double s = i / (double)rate;
            double env = Math.Min(1, s / 0.004) * Math.Min(1, (on - s) / 0.006);
            tone[i] = (float)(env * (Math.Sin(2 * Math.PI * low * s) + 0.9 * Math.Sin(2 * Math.PI * high * s)) * 0.5);
        }
        t.Add(tone, 0);
        return t.NormalizeTo(-8f);
    }

    /// <summary>One ring of the line: 440 + 480 Hz for 0.9 s, then a rest, so two in a row are two rings.</summary>
    private static Track Ring(int rate)
    {
        const double on = 0.9, rest = 0.45;
        var t = new Track(rate, on + rest);
        var tone = new float[(int)(on * rate)];
        for (int i = 0; i < tone.Length; i++)
        {
            double s = i / (double)rate;
            double env = Math.Min(1, s / 0.02) * Math.Min(1, (on - s) / 0.03);
            tone[i] = (float)(env * (Math.Sin(2 * Math.PI * 440 * s) + Math.Sin(2 * Math.PI * 480 * s)) * 0.5);
        }
        t.Add(tone, 0);
        return t.NormalizeTo(-9f);
    }

    /// <summary>"You picked me!": a quick upward glissando into two bright bell notes.</summary>
    private static Track Choose(int rate)
    {
        var t = new Track(rate, 0.5);
        t.Add(Voices.Sweep(rate, 500, 1300, 0.12, 0.005, 0.06), 0, 0.5f);
        t.Add(Voices.Bell(rate, Voices.NoteHz(84), 0.3, 2.0, 1.2, 0.15), 0.08, 0.6f);
        t.Add(Voices.Bell(rate, Voices.NoteHz(91), 0.36, 2.0, 1.2, 0.2), 0.16, 0.7f);
        t.Add(Voices.Pluck(rate, Voices.NoteHz(79), 0.3, 0.6), 0.16, 0.35f);
        return t.RemoveDc().FadeEnds(0.002, 0.05).NormalizeTo(-6f);
    }
}
