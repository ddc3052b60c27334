namespace Synth.Recipes;

/// <summary>Taps and UI feedback: short, soft and friendly.</summary>
[RecipeFamily]
public static class Ui
{
    public static IEnumerable<Recipe> All => new[]
    {
        new Recipe("Button - Click", Folders.NonLanguage, 44100, Click),
        new Recipe("mic_button", Folders.NonLanguage, 44100, MicButton),
        // One clip for every language: the card's words are for grown-ups, the chime only says "look here".
        new Recipe("rateme_English", Folders.RateMe, 44100, RateMeChime),
    };

    /// <summary>A wooden "tock": a short damped tone with a breath of noise on top.</summary>
    private static Track Click(int rate)
    {
        var t = new Track(rate, 0.07);
        t.Add(Voices.Soft(rate, 1320, 0.07, 0.001, 0.012), 0, 0.8f);
        t.Add(Voices.Soft(rate, 660, 0.07, 0.001, 0.02), 0, 0.5f);
        t.Add(Voices.Noise(rate, 0.02, 5000, 800, 0.0005, 0.004), 0, 0.35f);
        return t.RemoveDc().FadeEnds(0.0005, 0.01).NormalizeTo(-9f);
    }

    /// <summary>A rising "bloop" with a little bell on top: the microphone is listening.</summary>
    private static Track MicButton(int rate)
    {
        var t = new Track(rate, 0.32);
        t.Add(Voices.Sweep(rate, 420, 880, 0.2, 0.01, 0.1), 0, 0.8f);
        t.Add(Voices.Bell(rate, Voices.NoteHz(88), 0.2, 2.0, 1.0, 0.08), 0.11, 0.3f);
        return t.RemoveDc().FadeEnds(0.002, 0.03).NormalizeTo(-6f);
    }

    /// <summary>Five bright bell notes climbing a major arpeggio, one per star, over a soft plucked chord.</summary>
    private static Track RateMeChime(int rate)
    {
        var t = new Track(rate, 1.6);
        int[] notes = { 72, 76, 79, 84, 88 };
        for (int i = 0; i < notes.Length; i++)
            t.Add(Voices.Bell(rate, Voices.NoteHz(notes[i]), 0.9, 2.0, 1.2, 0.35), i * 0.11, 0.55f);
        foreach (int n in new[] { 60, 64, 67 })
            t.Add(Voices.Pluck(rate, Voices.NoteHz(n), 1.1, 0.35, n), 0.55, 0.3f);
        return t.RemoveDc().FadeEnds(0.002, 0.2).NormalizeTo(-8f);
    }
}
