using Engine;
using Nimbo.SceneManagement;
using Nimbo.Tests.Foundation;

namespace Nimbo.Tests.Game;

/// <summary>The menu's small pieces on a bare rig: the shuffle of the count list and the dark-overlay fader.</summary>
public sealed class CharacterMenuTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(10)]
    public async Task The_count_shuffle_ends_for_any_length_and_keeps_every_entry(int count)
    {
        using var h = new EngineHarness();
        var menu = new SceneObject("Menu").AddComponent<C_MainMenu>();
        menu.ml_count = Enumerable.Range(0, count).ToList();
        // Off the test thread, so a shuffle that never ends fails the test instead of freezing the run.
        await Task.Run(menu.f_ChaosSorting).WaitAsync(TimeSpan.FromSeconds(5));
        Assert.Equal(Enumerable.Range(0, count), menu.ml_count.Order());
        if (count == 10) Assert.NotEqual(Enumerable.Range(0, count), menu.ml_count);
    }

    [Fact]
    public void Choosing_an_animal_that_has_no_scene_dials_and_loads_nothing()
    {
        using var h = new EngineHarness("First", "dog");
        var menu = new SceneObject("Menu").AddComponent<C_MainMenu>();
        menu.CallHero(C_Enums.GameType.eRandom);
        h.Frames(120);
        Assert.False(SceneLoaderBase.IsLoadingLevel());
        Assert.Equal("First", h.Active);
    }

    private static (C_Zatemnenie fader, SpriteRenderer overlay) Fader()
    {
        var o = new SceneObject("Dark");
        var overlay = o.AddComponent<SpriteRenderer>();
        overlay.color = new Color(0, 0, 0, 0);
        var fader = o.AddComponent<C_Zatemnenie>();
        fader.msr_spriterend = overlay;
        fader.alfa = 4;
        fader.ms_BoxColl = o.AddComponent<BoxCollider>();
        return (fader, overlay);
    }

    [Fact]
    public void The_cross_fade_swaps_the_screens_while_dark_and_blocks_taps_until_it_is_clear()
    {
        using var h = new EngineHarness();
        var (fader, overlay) = Fader();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        b.SetActive(false);
        fader.f_zatemnenie(a, b);
        Assert.False(C_Zatemnenie.darkEnd);
        Assert.True(fader.ms_BoxColl!.enabled);
        h.Until(() => !a.activeSelf, 120, "the swap");
        Assert.True(b.activeSelf);
        Assert.Equal(1, overlay.color.a);
        h.Until(() => C_Zatemnenie.darkEnd, 120, "the end of the fade");
        Assert.Equal(0, overlay.color.a);
        Assert.False(fader.ms_BoxColl.enabled);
    }

    [Fact]
    public void The_fader_leaves_the_scene_through_the_loader_and_waits_its_turn_behind_a_running_switch()
    {
        using var h = new EngineHarness("First", "Second", "Third");
        var (fader, overlay) = Fader();
        fader.f_EndLvl(BuildSettings.IndexOf("Third"));
        h.Until(() => overlay.color.a >= 1, 120, "dark");
        h.Frames(2);
        Assert.True(SceneLoaderBase.IsLoadingLevel());
        h.Until(() => h.Active == "Third" && !SceneLoaderBase.IsLoadingLevel(), 600, "the switch");

        // Started while another switch runs: the loader refuses it, so only the first switch happens.
        var (second, _) = Fader();
        SceneLoaderBase.SwitchToScene("Second");
        second.f_EndLvl(BuildSettings.IndexOf("First"));
        h.Until(() => h.Active == "Second" && !SceneLoaderBase.IsLoadingLevel(), 600, "the running switch");
        h.Frames(120);
        Assert.Equal("Second", h.Active);
    }
}
