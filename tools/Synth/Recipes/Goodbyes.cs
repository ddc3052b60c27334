namespace Synth.Recipes;

/// <summary>
/// "Bye-bye!" for the end of the day's play: two sung syllables falling a third, each sliding from "a" to "ee", in
/// the same small formant voice as the animal's laughs and at its pitch, soft at the start and warm, so a call that
/// has to end sounds like a friendly goodbye rather than a cut.
/// </summary>
[RecipeFamily]
public static class Goodbyes
{
    // One for every animal that laughs, in its laugh's voice: the first laugh's pitch, vibrato and growl.
    public static IEnumerable<Recipe> All =>
        Laughs.Table.Select(t => (t.animal, laugh: t.laughs[0])).Select(g => new Recipe($"goodbye_{g.animal}", Folders.NonLanguage, 44100,
            rate => Laughs.Render(rate, Bye(g.laugh.syllables[0].fromHz / 1.04, g.laugh.vibratoDepth, g.laugh.growl * 0.5))));

    private static Laughs.Laugh Bye(double hz, double vibrato, double growl)
    {
        double low = hz / Math.Pow(2, 4 / 12.0); // a major third down
        var s = new[]
        {
            new Laughs.Syllable(0.05, 0.26, hz * 0.97, hz * 1.03, Laughs.A, 1f, 0.05),
            new Laughs.Syllable(0.30, 0.14, hz * 1.03, hz, Laughs.I, 0.8f, 0.02),
            new Laughs.Syllable(0.62, 0.30, low * 1.02, low, Laughs.A, 0.95f, 0.05),
            new Laughs.Syllable(0.91, 0.32, low, low * 0.94, Laughs.I, 0.75f, 0.02),
        };
        return new Laughs.Laugh(1.4, s, vibratoHz: vibrato > 0 ? 6 : 0, vibratoDepth: vibrato, growl: growl);
    }
}
