/*
 * Follows clips in and out of the two tables of LocalizationResources, one for the current
 * language and one that is language-free. Start registers clips, initializes LocalizationManager
 * in English and returns the storage, so a test can look into the tables while it asks for sounds
 * through the manager. SwitchTo then changes the scene, which must empty what the old scene asked
 * for. Start has to run before the first GetSound.
 */
using Engine;
using Nimbo.Localization;
using Nimbo.SceneManagement;
using Nimbo.Tests.Audio;

namespace Nimbo.Tests.Localization;

/// <summary>Sounds named by the table are read when first asked for and belong to the scene that asked last.</summary>
public sealed class SoundTableTests
{
    /// <summary>
    /// Clips are registered before Initialize, under the language-free path. With no names given,
    /// the sounds have to come from files under Resources.Root.
    /// </summary>
    private static LocalizationResources Start(AudioWorld w, params string[] names)
    {
        foreach (var n in names) Resources.Register(LocalizationResources.nonlanguage_path + n, TestClips.Level(n, 0.1f));
        var storage = new LocalizationResources();
        LocalizationManager.Initialize(storage, Languages.Language.English);
        return storage;
    }

    private static void SwitchTo(AudioWorld w, string scene)
    {
        SceneLoaderBase.SwitchToScene(scene);
        // Waits for the scene to be active and for the loader to be idle, so the tables are not
        // inspected halfway through a switch.
        w.Rig.Until(() => w.Rig.Active == scene && !SceneLoaderBase.IsLoadingLevel(), what: scene);
    }

    [Fact]
    public void A_sound_is_held_from_its_first_use_until_the_scene_that_asked_last_unloads()
    {
        using var w = new AudioWorld();
        var storage = Start(w, "Ding", "Dong", "Never");
        Assert.Empty(storage.nonlanguage_sounds);
        // Known and held are different things: the name is found, in any case, while the table of
        // clips is still empty.
        Assert.True(storage.IsSoundKnown("never", false));

        var ding = LocalizationManager.GetSound("ding");
        Assert.NotNull(ding);
        Assert.Same(ding, LocalizationManager.GetSound("DING"));
        LocalizationManager.GetSound("dong");
        // Keys are stored in lower case, and "never" is absent because nobody asked for it.
        // Order() keeps the check independent of dictionary order.
        Assert.Equal(new[] { "ding", "dong" }, storage.nonlanguage_sounds.Keys.Order());

        SwitchTo(w, "SelectPhone");
        Assert.Empty(storage.nonlanguage_sounds);
        // Asked for in the new scene: read again and held by it until it goes too.
        Assert.Same(ding, LocalizationManager.GetSound("ding"));
        // "dong" does not come back with it, as only the new scene's own requests count.
        Assert.Equal(new[] { "ding" }, storage.nonlanguage_sounds.Keys);
        SwitchTo(w, "cat");
        Assert.Empty(storage.nonlanguage_sounds);
        Assert.Empty(w.Rig.Log.Errors());
    }

    [Fact]
    public void A_name_the_table_does_not_know_is_an_error()
    {
        using var w = new AudioWorld();
        Start(w, "Ding");
        Assert.Null(LocalizationManager.GetSound("missing"));
        Assert.Contains(w.Rig.Log.Errors(), e => e.Contains("Sound [missing] not found", StringComparison.Ordinal));
    }

    [Fact]
    public void A_languages_own_sound_wins_over_the_language_free_one_and_goes_with_a_language_change()
    {
        using var w = new AudioWorld();
        var saved = NimboSettings.settings.available_languages;
        try
        {
            // Russian must be on offer, or SetLanguage would refuse it.
            NimboSettings.settings.available_languages = new[] { Languages.Language.English, Languages.Language.Russian };
            var russian = TestClips.Level("Hello", 0.1f);
            Resources.Register(LocalizationResources.multilanguage_path + "Russian/Hello", russian);
            var plain = Start(w, "Hello", "Ding");
            // While English is current, the Russian clip of the same name must stay out of sight.
            var free = LocalizationManager.GetSound("hello");
            Assert.NotSame(russian, free);

            LocalizationManager.SetLanguage(Languages.Language.Russian);
            Assert.True(plain.IsSoundKnown("hello", true));
            Assert.Same(russian, LocalizationManager.GetSound("hello"));
            // Finding the Russian clip does not evict the language-free one that was already held.
            Assert.Same(free, plain.nonlanguage_sounds["hello"]);
            // Leaving the scene lets go of both, each from its own table.
            SwitchTo(w, "SelectPhone");
            Assert.Empty(plain.language_sounds);
            Assert.Empty(plain.nonlanguage_sounds);

            Assert.Same(russian, LocalizationManager.GetSound("hello"));
            // The language table is emptied by the language change itself, with no scene switch in
            // between.
            LocalizationManager.SetLanguage(Languages.Language.English);
            Assert.False(plain.IsSoundKnown("hello", true));
            Assert.Empty(plain.language_sounds);
            Assert.Same(free, LocalizationManager.GetSound("hello"));
            Assert.Empty(w.Rig.Log.Errors());
        }
        finally { NimboSettings.settings.available_languages = saved; }
    }

    [Fact]
    public void A_sound_read_from_its_file_is_freed_once_the_scene_that_asked_unloads()
    {
        using var w = new AudioWorld();
        string root = Path.Combine(w.DataDir, "assets");
        Directory.CreateDirectory(Path.Combine(root, "Sounds", "NonLanguage"));
        // The writer is closed by its using block before the file is read. 4410 samples at 44100
        // per second make 0.1 seconds.
        using (var f = new Engine.Audio.WavWriter(Path.Combine(root, "Sounds", "NonLanguage", "chime.wav"), 44100, 1)) f.Write(new float[4410]);
        Resources.Root = root;
        var storage = Start(w);
        // Only a weak reference is kept, so the test itself does not hold the clip alive.
        var chime = Asked("chime");
        Collect();
        Assert.True(Alive(chime), "held while its scene is loaded");
        SwitchTo(w, "SelectPhone");
        Collect();
        Assert.DoesNotContain("chime", storage.nonlanguage_sounds.Keys);
        Assert.False(Alive(chime), "still held after its scene unloaded");
        // Freeing is not final: the next request reads the file again.
        Assert.NotNull(LocalizationManager.GetSound("chime"));
        Assert.Contains("chime", storage.nonlanguage_sounds.Keys);
    }

    /// <summary>
    /// The strong reference to the clip stays in this method's frame and ends with it. Inlined, it
    /// could linger in the test's frame and keep the clip alive past the scene switch.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<AudioClip> Asked(string name) => new(LocalizationManager.GetSound(name)!);

    // In a frame of its own, so the target it reads is no root for the next collection.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static bool Alive(WeakReference<AudioClip> clip) => clip.TryGetTarget(out _);

    /// <summary>
    /// Objects with finalizers survive the first collection; once those have run, the second can
    /// reclaim them.
    /// </summary>
    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }
}
