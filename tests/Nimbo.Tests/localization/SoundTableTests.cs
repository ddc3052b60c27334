using Engine;
using Nimbo.Localization;
using Nimbo.SceneManagement;
using Nimbo.Tests.Audio;

namespace Nimbo.Tests.Localization;

/// <summary>Sounds named by the table are read when first asked for and belong to the scene that asked last.</summary>
public sealed class SoundTableTests
{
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
        w.Rig.Until(() => w.Rig.Active == scene && !SceneLoaderBase.IsLoadingLevel(), what: scene);
    }

    [Fact]
    public void A_sound_is_held_from_its_first_use_until_the_scene_that_asked_last_unloads()
    {
        using var w = new AudioWorld();
        var storage = Start(w, "Ding", "Dong", "Never");
        Assert.Empty(storage.nonlanguage_sounds);
        Assert.True(storage.IsSoundKnown("never", false));

        var ding = LocalizationManager.GetSound("ding");
        Assert.NotNull(ding);
        Assert.Same(ding, LocalizationManager.GetSound("DING"));
        LocalizationManager.GetSound("dong");
        Assert.Equal(new[] { "ding", "dong" }, storage.nonlanguage_sounds.Keys.Order());

        SwitchTo(w, "SelectPhone");
        Assert.Empty(storage.nonlanguage_sounds);
        // Asked for in the new scene: read again and held by it until it goes too.
        Assert.Same(ding, LocalizationManager.GetSound("ding"));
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
}
