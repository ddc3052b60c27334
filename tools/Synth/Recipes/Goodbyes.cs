namespace Synth.Recipes;

/// <summary>
/// "Bye-bye!" for the end of the day's play: two sung syllables falling a third, each sliding from "a" to "ee", in
/// the same small formant voice as the animal's laughs and at its pitch, soft at the start and warm, so a call that
/// has to end sounds like a friendly goodbye rather than a cut.
/// </summary>
[RecipeFamily]
public static class Goodbyes
{
    public static IEnumerable<Recipe> All =>
        Table.Select(g => new Recipe($"goodbye_{g.animal}", Folders.NonLanguage, 44100, rate => Laughs.Render(rate, Bye(g.hz, g.vibrato, g.growl))));

    private static readonly (string animal, double hz, double vibrato, double growl)[] Table =
    {
        ("dog", 330, 0, 0),
        ("cat", 560, 0.03, 0),
        ("pig", 320, 0, 0),
        ("racoon", 540, 0, 0),
        ("leo", 180, 0, 0.2),
        ("fox", 500, 0, 0),
    };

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
