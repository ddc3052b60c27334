namespace Synth.Recipes;

/// <summary>Music: composed as notes, rendered as loops whose tails ring on into their own start.</summary>
[RecipeFamily]
public static class Music
{
    public static IEnumerable<Recipe> All => new[]
    {
        new Recipe("menu_melody", Folders.NonLanguage, 22050, MenuMelody),
    };

    private const double Beat = 0.5; // 120 beats a minute

    // Sixteen bars of 4/4 in C major. Chords by bar: root (MIDI) and the chord tones for the arpeggio.
    private static readonly (int Root, int[] Tones)[] Chords =
    {
        (48, new[] { 60, 64, 67 }), (43, new[] { 59, 62, 67 }), (45, new[] { 57, 60, 64 }), (41, new[] { 57, 60, 65 }),
        (48, new[] { 60, 64, 67 }), (43, new[] { 59, 62, 67 }), (41, new[] { 57, 60, 65 }), (48, new[] { 60, 64, 67 }),
        (41, new[] { 57, 60, 65 }), (48, new[] { 60, 64, 67 }), (43, new[] { 59, 62, 67 }), (48, new[] { 60, 64, 67 }),
        (45, new[] { 57, 60, 64 }), (41, new[] { 57, 60, 65 }), (43, new[] { 59, 62, 67 }), (43, new[] { 59, 62, 65 }),
    };

    // The bell tune, bar by bar: note names with lengths in eighths ("-" is a rest). Bar 7 changes to G halfway
    // and bar 16 is G7, leading back to the E that opens the loop.
    private static readonly string[] Tune =
    {
        "E5:2 G5:2 C6:4",        "B5:2 A5:1 G5:1 D5:4",  "C6:2 B5:1 A5:1 E5:4",  "F5:2 A5:2 G5:2 F5:2",
        "E5:2 G5:2 C6:2 E6:2",   "D6:2 C6:1 B5:1 G5:4",  "A5:2 F5:2 B5:2 D6:2",  "C6:6 -:2",
        "A5:1 A5:1 C6:2 A5:2 F5:2", "G5:1 G5:1 E6:2 C6:4", "B5:2 D6:2 G5:2 B5:2", "C6:2 G5:2 E5:4",
        "A5:2 C6:2 E6:2 C6:2",   "D6:2 C6:2 A5:4",       "B5:2 C6:1 D6:1 G5:2 B5:2", "D6:2 F5:2 G5:4",
    };

    public static int Midi(string name)
    {
        int[] steps = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G
        int n = steps[name[0] - 'A'];
        int i = 1;
        if (name[i] == '#') { n++; i++; }
        else if (name[i] == 'b') { n--; i++; }
        int octave = int.Parse(name[i..], System.Globalization.CultureInfo.InvariantCulture);
        return 12 * (octave + 1) + n;
    }

    private static Track MenuMelody(int rate)
    {
        var t = new Track(rate, Chords.Length * 4 * Beat);
        for (int bar = 0; bar < Chords.Length; bar++)
        {
            double at = bar * 4 * Beat;
            var (root, tones) = Chords[bar];
            // Bar 7 turns from F to G on beat 3.
            if (bar == 6) { Arpeggio(t, at, tones, 4); Arpeggio(t, at + 2 * Beat, new[] { 59, 62, 67 }, 4, 7 * 8 + 4); }
            else Arpeggio(t, at, tones, 8, bar * 8);
            int secondRoot = bar == 6 ? 43 : root;
            t.Add(Voices.Soft(rate, Voices.NoteHz(root), 1.4 * Beat, 0.01, 0.5), at, 0.55f, wrap: true);
            t.Add(Voices.Soft(rate, Voices.NoteHz(secondRoot), 1.4 * Beat, 0.01, 0.5), at + 2 * Beat, 0.5f, wrap: true);
            Drums(t, at);

            double pos = at;
            foreach (var item in Tune[bar].Split(' '))
            {
                var parts = item.Split(':');
                double len = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture) * Beat / 2;
                if (parts[0] != "-")
                {
                    double hz = Voices.NoteHz(Midi(parts[0]));
                    // A bell on top of a plucked double: the bell sings, the pluck gives it a clear start.
                    t.Add(Voices.Bell(rate, hz, len + 1.2, 3.5, 1.6, 0.45), pos, 0.32f, wrap: true);
                    t.Add(Voices.Pluck(rate, hz, len + 0.4, 0.6, bar * 31 + (int)(pos * 8)), pos, 0.22f, wrap: true);
                }
                pos += len;
            }
        }
        return t.RemoveDc().NormalizeTo(-3f);
    }

    private static void Arpeggio(Track t, double at, int[] tones, int eighths, int seed = 0)
    {
        // Up and down the chord in eighths: 1 3 5 3 1 3 5 3.
        int[] order = { 0, 1, 2, 1, 0, 1, 2, 1 };
        for (int i = 0; i < eighths; i++)
        {
            double hz = Voices.NoteHz(tones[order[i % order.Length]]);
            t.Add(Voices.Pluck(t.Rate, hz, 0.6, 0.45, seed * 16 + i + 1), at + i * Beat / 2, i % 2 == 0 ? 0.2f : 0.14f, wrap: true);
        }
    }

    private static void Drums(Track t, double at)
    {
        int rate = t.Rate;
        t.Add(Voices.Kick(rate), at, 0.45f, wrap: true);
        t.Add(Voices.Kick(rate), at + 2 * Beat, 0.35f, wrap: true);
        // A soft brush on 2 and 4, a shaker on every off-beat.
        t.Add(Voices.Noise(rate, 0.18, 4000, 900, 0.002, 0.05, 11), at + Beat, 0.16f, wrap: true);
        t.Add(Voices.Noise(rate, 0.18, 4000, 900, 0.002, 0.05, 13), at + 3 * Beat, 0.16f, wrap: true);
        for (int i = 0; i < 4; i++)
            t.Add(Voices.Noise(rate, 0.05, 9000, 5000, 0.002, 0.015, 20 + i), at + i * Beat + Beat / 2, 0.09f, wrap: true);
    }
}
