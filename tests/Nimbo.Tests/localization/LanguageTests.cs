/*
 * Checks how the first language is chosen from the saved preference and the device language, and
 * how sounds are found by name. Each test runs in its own AudioWorld and talks to the static
 * LocalizationManager. Passing Language.None to Initialize leaves the choice to detection, while a
 * named language fixes it. Tests that change the offered languages or Resources.Root put the old
 * value back in a finally block, because that state is shared with other tests.
 */
using Engine;
using Nimbo.Localization;
using Nimbo.Tests.Audio;

namespace Nimbo.Tests.Localization;

public sealed class LanguageTests
{
    /// <summary>
    /// Ukrainian goes to Russian and Catalan to Spanish although English is listed first. Kazakh
    /// has no such relative on offer here and gets German, the first in its list. Both Chinese
    /// variants map to the single Chinese entry.
    /// </summary>
    [Theory]
    [InlineData("Ukrainian", new[] { "English", "Russian" }, "Russian")]
    [InlineData("Catalan", new[] { "English", "Spanish" }, "Spanish")]
    [InlineData("Kazakh", new[] { "German", "French" }, "German")]
    [InlineData("Afrikaans", new[] { "English", "Russian" }, "English")]
    [InlineData("ChineseSimplified", new[] { "English", "Chinese" }, "Chinese")]
    [InlineData("ChineseTraditional", new[] { "English", "Chinese" }, "Chinese")]
    [InlineData("German", new[] { "English", "German" }, "German")]
    public void A_first_start_takes_the_device_language_mapped_onto_the_offered_ones_and_remembers_it(string device, string[] offered, string expected)
    {
        using var w = new AudioWorld(lang: device);
        var saved = NimboSettings.settings.available_languages;
        try
        {
            NimboSettings.settings.available_languages = offered.Select(Enum.Parse<Languages.Language>).ToArray();
            LocalizationManager.Initialize(new LocalizationResources(), Languages.Language.None);
            Assert.Equal(expected, LocalizationManager.GetLanguage().ToString());
            w.Rig.Frames(1);
            // The restart stands between the choice and the check, so the preference is read as a
            // later start would find it.
            w.Restart();
            Assert.Equal(Enum.Parse<Languages.Language>(expected), (Languages.Language)PersistentStore.GetInt(Languages.settings_lang_pref));
        }
        finally { NimboSettings.settings.available_languages = saved; }
    }

    [Fact]
    public void A_saved_language_no_longer_offered_is_replaced_by_detection_and_choosing_one_is_an_error()
    {
        using var w = new AudioWorld();
        // Thai is a valid enum value but is not on offer, so the saved number must be rejected for
        // that reason and not for being unreadable.
        PersistentStore.SetInt(Languages.settings_lang_pref, (int)Languages.Language.Thai);
        Assert.Equal(Languages.Language.English, Languages.DetectLanguage(true));
        LocalizationManager.Initialize(new LocalizationResources(), Languages.Language.None);
        Assert.Equal(Languages.Language.English, LocalizationManager.GetLanguage());
        // A refused choice does not throw: it logs an error and leaves English current.
        Languages.SetLanguage(Languages.Language.Hindi);
        Assert.Contains("LocalizationManager: Language are not available for project Hindi", w.Rig.Log.Messages(LogType.Error));
        Assert.Equal(Languages.Language.English, LocalizationManager.GetLanguage());
    }

    [Fact]
    public void Sounds_come_from_the_language_table_first_then_the_language_free_one_and_a_miss_is_named()
    {
        using var w = new AudioWorld();
        // No sound storage has been set up yet, so the lookup returns null and logs the "early"
        // message instead of throwing.
        Assert.Null(LocalizationManager.GetSound("hello"));
        Assert.Contains("LocalizationManager: You try to get the AudioClip [hello] early. " + LocalizationManager.earlyTryMessage, w.Rig.Log.Messages(LogType.Error));

        var general = TestClips.Level("Hello", 0.1f);
        var spoken = TestClips.Level("hello", 0.1f);
        TestStorage.With(general, TestClips.Level("other", 0.1f));
        // The clip is named "Hello" and asked for as "HELLO": lookup ignores case.
        Assert.Same(general, LocalizationManager.GetSound("HELLO"));
        // The true puts the clip in the language table, which is searched first, so from here on
        // it hides the language-free clip of the same name.
        LocalizationManager.AddSound(spoken, true);
        Assert.Same(spoken, LocalizationManager.GetSound("Hello"));
        Assert.Null(LocalizationManager.GetSound("missing"));
        Assert.Contains("LocalizationManager: Sound [missing] not found!", w.Rig.Log.Messages(LogType.Error));
    }

    [Fact]
    public void Two_clips_whose_names_differ_only_in_case_keep_the_first_and_log_the_second()
    {
        using var w = new AudioWorld();
        var first = TestClips.Level("Ring", 0.1f);
        // Both names fold to the same key. The first clip keeps it, and the second is reported as
        // a logged exception without stopping the load.
        TestStorage.With(first, TestClips.Level("RING", 0.1f));
        Assert.Same(first, LocalizationManager.GetSound("ring"));
        Assert.Contains(w.Rig.Log.Messages(LogType.Exception), l => l.StartsWith("LocalizationManager: Can't add sound [RING]"));
        LocalizationManager.AddSound(null, false);
        Assert.Contains("LocalizationManager: You try to add the NULL AudioClip", w.Rig.Log.Messages(LogType.Error));
    }

    [Fact]
    public void The_shipped_sound_folders_are_read_into_the_tables()
    {
        using var w = new AudioWorld();
        string root = Path.Combine(w.DataDir, "res");
        Directory.CreateDirectory(Path.Combine(root, "Sounds", "NonLanguage"));
        Directory.CreateDirectory(Path.Combine(root, "Sounds", "MultiLanguage", "English"));
        WriteWav(Path.Combine(root, "Sounds", "NonLanguage", "ring.wav"));
        WriteWav(Path.Combine(root, "Sounds", "MultiLanguage", "English", "hello.wav"));
        var saved = Resources.Root;
        try
        {
            // The root must point at the new folders before Initialize, which takes the storage
            // into use.
            Resources.Root = root;
            LocalizationManager.Initialize(new LocalizationResources(), Languages.Language.English);
            Assert.Equal("ring", LocalizationManager.GetSound("Ring")!.name);
            Assert.Equal("hello", LocalizationManager.GetSound("hello")!.name);
        }
        finally { Resources.Root = saved; }
    }

    /// <summary>
    /// Writes a minimal mono 16-bit PCM file. BinaryWriter picks the field width from the argument
    /// type, so the short casts are needed: a plain int would take four bytes and shift the rest of
    /// the header.
    /// </summary>
    private static void WriteWav(string path)
    {
        using var f = new BinaryWriter(File.Create(path));
        short[] data = { 0, 1000, -1000, 0 };
        // The RIFF size counts what follows it: 36 header bytes plus 4 samples of 2 bytes, 44 in
        // total.
        f.Write("RIFF"u8); f.Write(36 + data.Length * 2); f.Write("WAVE"u8);
        // The byte rate is 22050 samples × 1 channel × 2 bytes = 44100, and one sample frame takes
        // 2 bytes.
        f.Write("fmt "u8); f.Write(16); f.Write((short)1); f.Write((short)1); f.Write(22050); f.Write(44100); f.Write((short)2); f.Write((short)16);
        f.Write("data"u8); f.Write(data.Length * 2);
        foreach (var s in data) f.Write(s);
    }
}
