/*
 * Checks the moment at which sounds, text tables and the ads manager appear, and that a call's
 * sounds go away with its scene. Each test starts its own Rig, stops it at a chosen point and
 * looks at the state there. Lifetimes are measured by CallSounds, which keeps only weak references
 * to the clips, and Collect, which forces a garbage collection; a clip still alive afterwards is
 * held by something other than the test.
 */
using Engine;
using Engine.Audio;
using Engine.UI;
using Nimbo;
using Nimbo.Localization;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>What the game reads only when a scene needs it: sounds, and the text tables of other languages.</summary>
public sealed class LoadOnDemandTests
{
    /// <summary>
    /// Null until localization has started, so a test waits for that before using it.
    /// </summary>
    private static LocalizationStorage Storage => LocalizationManager.storage!;

    [Fact]
    public void The_title_melody_is_read_when_the_title_starts_and_heard_from_its_first_frames()
    {
        string wav = Path.Combine(Path.GetTempPath(), "lean-title-" + Guid.NewGuid().ToString("N") + ".wav");
        try
        {
            // Declared outside the using block because the recording is read only after the rig is
            // disposed and has finished the file.
            int titleFrom;
            using (var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, AudioFile = wav }))
            {
                rig.Until(() => LocalizationManager.storage != null, 10, "localization");
                // The sound is known by name but not yet among the loaded ones, which is the state
                // wanted before the title.
                Assert.True(Storage.IsSoundKnown("menu_melody", false));
                Assert.DoesNotContain("menu_melody", Storage.nonlanguage_sounds.Keys);
                rig.Until(() => rig.Active == "MainMenu", what: "the title");
                // Notes how much audio has been produced when the title becomes active, which is
                // where the search in the recording begins.
                titleFrom = rig.Audio!.Frames;
                rig.Frames(3);
                Assert.Contains("menu_melody", Storage.nonlanguage_sounds.Keys);
                Assert.Empty(rig.Log.Errors());
            }
            // The recording, as --audio-out writes it: the melody within the title's first three frames.
            var heard = WavReader.Read(wav);
            float peak = 0;
            // One drawn frame is 735 samples per channel, 44100 / 60, so three make 2205. Both
            // bounds are multiplied by Channels because the samples are interleaved, and the
            // length check stops the loop at a short file's end.
            for (int i = titleFrom * heard.Channels; i < heard.Samples.Length && i < (titleFrom + 3 * 735) * heard.Channels; i++)
                peak = MathF.Max(peak, MathF.Abs(heard.Samples[i]));
            Assert.True(peak > 0.01f, $"the title's first frames are silent (peak {peak})");
        }
        finally { File.Delete(wav); }
    }

    [Fact]
    public void A_calls_sounds_are_let_go_when_the_call_scene_unloads_and_read_again_when_it_comes_back()
    {
        using var rig = new Rig(new RigOptions
        {
            Configure = GameSetup.Configure,
            Scene = "cat",
            MicPermission = "granted",
            Microphone = new ScriptedMicrophone(),
            Audio = true,
        });
        rig.Until(() => rig.Log.Contains("Tube enable"), what: "the pick-up");
        var sounds = CallSounds();
        // Without a minimum, the checks on the whole list would pass on an empty one.
        Assert.True(sounds.Count >= 3, "the ring, the pick-up and the laughs");
        Collect();
        // Still alive after a collection while the scene is loaded; this gives the later check its
        // meaning, as the clips do not vanish by themselves.
        Assert.All(sounds, l => Assert.True(l.TryGetTarget(out _)));

        SceneLoader.SwitchToScene(Scenes.SelectPhone);
        rig.Until(() => rig.Active == "SelectPhone" && !SceneLoaderBase.IsLoadingLevel(), what: "the animal menu");
        // Leaves time for the old scene to unload before the collection.
        rig.Frames(Rig.For(3));
        Collect();
        Assert.All(sounds, l => Assert.False(l.TryGetTarget(out _), "a sound of the call outlived its scene"));

        SceneLoaderBase.SwitchToScene("cat");
        // The log still holds the first pick-up, so the wait counts to two; looking for the text
        // alone would succeed at once.
        rig.Until(() => rig.Log.CountStartingWith(LogType.Log, "Tube enable") == 2, what: "the second pick-up");
        Assert.Equal(sounds.Count, CallSounds().Count);
        Assert.Empty(rig.Log.Errors());
    }

    [Fact]
    public void The_ad_network_starts_once_the_first_frame_is_drawn_and_before_the_title_shows_its_banner()
    {
        // Boot is held back so that the state between booting and the first frame can be looked
        // at.
        using var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, Boot = false });
        rig.Boot();
        Assert.Equal(SceneLoaderBase.zero_scene, rig.Active);
        Assert.Null(AdsManager.current);
        rig.Frames(1);
        Assert.NotNull(AdsManager.current);
        rig.Until(() => rig.Active == "MainMenu" && AdsManager.IsBannerOnScreen, what: "the title's banner");
        Assert.Empty(rig.Log.Errors());
    }

    // Not inlined, so no strong reference to a clip is left in the test's own frame.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static List<WeakReference<AudioClip>> CallSounds()
    {
        var main = SceneManager.GetActiveScene().GetRootObjects().SelectMany(o => o.GetComponentsInChildren<C_Main>(true)).Single();
        // OfType drops nulls, so a clip that is not loaded lowers the count.
        return main.ml_Luagth.Append(main.fxGudok).Append(main.fxTakeTube).OfType<AudioClip>().Select(c => new WeakReference<AudioClip>(c)).ToList();
    }

    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // An object with a finalizer outlives the first collection; once the finalizers have run,
        // the second can take it.
        GC.Collect();
    }

    [Fact]
    public void A_language_not_read_at_start_shows_its_texts_the_frame_after_it_is_picked()
    {
        using var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, Lang = "English" });
        rig.Until(() => rig.Active == "MainMenu" && !SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob == null, what: "the title");
        Assert.Equal(Languages.Language.English, LocalizationManager.loaded_text_lang);
        LocalizationManager.SetLanguage(Languages.Language.Japanese);
        rig.Frames(1);
        Assert.Equal(Languages.Language.Japanese, LocalizationManager.loaded_text_lang);
        var title = SceneManager.GetActiveScene().GetRootObjects().SelectMany(o => o.GetComponentsInChildren<Text>(true)).First(t => t.name == "PlayLabel");
        Assert.Equal(LocalizationManager.GetString(GameTexts.play), title.text);
        // Rules out a fallback to English, where the label and the lookup would agree and the
        // equality above would still pass.
        Assert.NotEqual("Play", title.text);
        Assert.Empty(rig.Log.Errors());
    }
}
