/*
 * Measures the wave files under the game's Resources folder directly, without starting the game.
 * Files lists them as test cases, Samples decodes one into an array, and the tests compare its
 * level, length and edges with fixed limits. A newly added .wav is picked up by the level test on
 * its own.
 */
using Engine;
using Engine.Audio;

namespace Game.Tests;

/// <summary>What the synthesizer rendered and we ship: loud enough, never clipping, quiet at the cut points.</summary>
public sealed class SoundAssetTests
{
    private static string ResourcesRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Nimbo.sln")))
                return Path.Combine(d.FullName, "src", "Game", "Assets", "Resources");
        throw new DirectoryNotFoundException("repository root");
    }

    private static float[] Samples(string file)
    {
        var clip = AudioClipLoader.Load(file);
        // Sized for all channels together, so the peak covers each of them.
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        return data;
    }

    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        // Ordinal order and relative paths keep the case list independent of culture and checkout
        // location.
        foreach (var f in Directory.GetFiles(ResourcesRoot(), "*.wav", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            data.Add(Path.GetRelativePath(ResourcesRoot(), f));
        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void Every_shipped_sound_peaks_below_one_decibel_under_full_scale_and_is_not_silent(string file)
    {
        var s = Samples(Path.Combine(ResourcesRoot(), file));
        float peak = s.Max(MathF.Abs);
        // Converts the peak to decibels: 0.5 gives about -6 and passes, 0.95 gives about -0.4 and
        // fails. Pure silence gives negative infinity and fails too.
        Assert.InRange(20 * MathF.Log10(peak), -30f, -1f);
    }

    [Theory]
    [InlineData("Sounds/NonLanguage/Button - Click.wav", 0.02, 0.3)]
    [InlineData("Sounds/NonLanguage/mic_button.wav", 0.1, 0.6)]
    public void A_tap_sound_is_short_and_starts_and_ends_on_silence(string file, double minSeconds, double maxSeconds)
    {
        var clip = AudioClipLoader.Load(Path.Combine(ResourcesRoot(), file));
        var s = Samples(Path.Combine(ResourcesRoot(), file));
        Assert.InRange(clip.length, minSeconds, maxSeconds);
        Assert.True(MathF.Abs(s[0]) < 0.01f && MathF.Abs(s[^1]) < 0.01f);
    }

    [Fact]
    public void The_menu_melody_is_a_twenty_to_forty_second_loop_whose_end_runs_into_its_start_without_a_jump()
    {
        var file = Path.Combine(ResourcesRoot(), "Sounds", "NonLanguage", "menu_melody.wav");
        var clip = AudioClipLoader.Load(file);
        Assert.InRange(clip.length, 20f, 40f);
        var s = Samples(file);
        var steps = new float[s.Length - 1];
        for (int i = 0; i < steps.Length; i++) steps[i] = MathF.Abs(s[i + 1] - s[i]);
        Array.Sort(steps);
        // The step over the loop point is an ordinary one, not a click.
        Assert.True(MathF.Abs(s[0] - s[^1]) <= steps[steps.Length / 2] * 2, "the loop point jumps");
    }
}
