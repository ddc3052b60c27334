/*
 * Drives the menu's components on hand-built scene objects, without loading the real menu scene.
 * Each test makes an EngineHarness first, wires the component's public fields itself, triggers an
 * action and then steps frames until a condition holds or a frame limit runs out. The fades and
 * slides advance only as frames run, so assertions right after a call see the starting state and
 * those after a wait see the end state. For the sliding panel, f_Start must come before f_Move,
 * since it works out the positions the slide uses.
 */
using Engine;
using Nimbo.SceneManagement;
using Nimbo.Tests.Foundation;

namespace Nimbo.Tests.Game;

/// <summary>The menu's small pieces on a bare rig: the shuffle of the count list and the dark-overlay fader.</summary>
public sealed class CharacterMenuTests
{
    /// <summary>
    /// The short lengths matter most: lists of 0 or 1 entries have no other order, so a shuffle
    /// that repeats until something changes would never end.
    /// </summary>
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
        // Just the long list must come out in a different order; 0 or 1 entries cannot, and the
        // test does not demand it of two.
        if (count == 10) Assert.NotEqual(Enumerable.Range(0, count), menu.ml_count);
    }

    [Fact]
    public void Choosing_an_animal_that_has_no_scene_dials_and_loads_nothing()
    {
        using var h = new EngineHarness("First", "dog");
        var menu = new SceneObject("Menu").AddComponent<C_MainMenu>();
        menu.CallHero(C_Enums.GameType.eRandom);
        // The 120 frames give a delayed load time to show itself before the checks that nothing
        // happened.
        h.Frames(120);
        Assert.False(SceneLoaderBase.IsLoadingLevel());
        Assert.Equal("First", h.Active);
    }

    /// <summary>
    /// Builds a fader whose overlay starts fully transparent, with the collider that blocks taps on
    /// the same object. The overlay is returned as well so that tests can follow its alpha.
    /// </summary>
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
        float darkest = 0;
        h.Until(() =>
        {
            // The alpha is recorded before the swap is tested for, so the frame in which the swap
            // happens counts towards the darkest value too.
            darkest = MathF.Max(darkest, overlay.color.a);
            return !a.activeSelf;
        }, 120, "the swap");
        Assert.True(darkest >= 0.95f, "swapped at alpha " + darkest);
        Assert.True(b.activeSelf);
        h.Until(() => C_Zatemnenie.darkEnd, 120, "the end of the fade");
        // The fade runs past its target without clamping, so the finished alpha is slightly
        // negative and not exactly 0.
        Assert.True(overlay.color.a < 0);
        Assert.False(fader.ms_BoxColl.enabled);
    }

    [Fact]
    public void The_fader_leaves_the_scene_through_the_loader_and_waits_its_turn_behind_a_running_switch()
    {
        using var h = new EngineHarness("First", "Second", "Third");
        var (fader, overlay) = Fader();
        fader.f_EndLvl(BuildSettings.IndexOf("Third"));
        h.Until(() => SceneLoaderBase.IsLoadingLevel(), 120, "the switch to start");
        // An alpha above 1 at the first sign of loading shows that the fader asks for the switch
        // only once the screen is fully dark.
        Assert.True(overlay.color.a > 1);
        // Waiting for the loader to be idle as well as for the scene name matters here, because a
        // switch requested while it is still busy would be refused.
        h.Until(() => h.Active == "Third" && !SceneLoaderBase.IsLoadingLevel(), 600, "the switch");

        // Started while another switch runs: the loader refuses it, so only the first switch happens.
        var (second, _) = Fader();
        SceneLoaderBase.SwitchToScene("Second");
        second.f_EndLvl(BuildSettings.IndexOf("First"));
        h.Until(() => h.Active == "Second" && !SceneLoaderBase.IsLoadingLevel(), 600, "the running switch");
        // The extra frames show that the refused request is dropped and not kept for later:
        // "First" must not load after "Second" has arrived.
        h.Frames(120);
        Assert.Equal("Second", h.Active);
    }
}

/// <summary>The sliding level panel: out to the level set and back to the main buttons.</summary>
public sealed class MovePanelTests
{
    private static SpriteRenderer Sprite(string name, float alpha, bool collider = false)
    {
        var o = new SceneObject(name);
        var r = o.AddComponent<SpriteRenderer>();
        r.color = new Color(1, 1, 1, alpha);
        if (collider) o.AddComponent<BoxCollider>();
        return r;
    }

    [Fact]
    public void The_panel_slides_to_the_level_set_and_back_handing_the_taps_over_at_the_end()
    {
        using var h = new EngineHarness();
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Size 5 is half the view's height, so at 16:9 the left edge is -5 * 16 / 9, about -8.89,
        // and the parking place 3 units further out is about -11.89.
        cam.orthographicSize = 5;
        cam.transform.localPosition = new System.Numerics.Vector3(0, 0, -10);
        var move = new SceneObject("Move").AddComponent<C_Move>();
        move.ms_Dark = new SceneObject("Dark");
        move.ms_Dark.AddComponent<BoxCollider>().enabled = false;
        move.m_leftButton = new SceneObject("Left");
        move.m_RightButton = new SceneObject("Right");
        move.m_Play = Sprite("Play", 1, collider: true);
        move.m_LevelSet = Sprite("LevelSet", 0);
        move.m_Phone = Sprite("Phone", 0);
        move.m_back = Sprite("Back", 0);
        move.m_Buttons = new SceneObject("Buttons");
        move.m_Pro = new SceneObject("Pro");
        var level = new SceneObject("Level").AddComponent<BoxCollider>();
        level.enabled = false;
        move.ml_LevelsBoxCol.Add(level);
        h.Frames(1);

        move.f_Start();
        Assert.Equal(-cam.orthographicSize * 16 / 9f, move.m_left, 2);
        Assert.Equal(-move.m_left, move.m_right);
        Assert.Equal(move.m_left - 3, move.tmpLeft.X);

        // False slides to the level set and true slides back. The level colliders go on at once,
        // but the blocker on ms_Dark is on as well until the slide ends.
        move.f_Move(false);
        Assert.True(move.ms_Dark.GetComponent<BoxCollider>()!.enabled);
        Assert.False(move.m_Play.GetComponent<BoxCollider>()!.enabled);
        Assert.True(level.enabled);
        h.Until(() => !move.m_Buttons.activeSelf, 600, "the level set");
        // The match is exact, so the slide must end precisely on its target and not merely near
        // it.
        Assert.Equal(move.tmpLeft.X, move.m_leftButton.transform.position.X);
        // The alphas are not clamped: they run on while the buttons finish sliding.
        Assert.True(move.m_Play.color.a <= 0);
        Assert.True(move.m_LevelSet.color.a >= 1);
        Assert.False(move.ms_Dark.GetComponent<BoxCollider>()!.enabled);
        // The request reaches the ads manager (not started in this small world, so it says so).
        Assert.Contains(h.Log.Lines, l => l.Message.StartsWith("Show banner", StringComparison.Ordinal));

        move.f_Move(true);
        // The buttons must be active from the start of the way back, since they slide into view.
        // The Play collider returns only at the end, which is why the wait below watches it.
        Assert.True(move.m_Buttons.activeSelf);
        Assert.False(level.enabled);
        h.Until(() => move.m_Play.GetComponent<BoxCollider>()!.enabled, 600, "the main buttons");
        Assert.Equal(move.m_left, move.m_leftButton.transform.position.X);
        Assert.True(move.m_Play.color.a >= 1);
        Assert.True(move.m_LevelSet.color.a <= 0);
        Assert.False(move.ms_Dark.GetComponent<BoxCollider>()!.enabled);
    }

    /// <summary>
    /// A fade that waited for the alpha of an unset sprite would never finish and would leave the
    /// blocker on. The cases set only Play, only LevelSet, or neither; the test above covers both
    /// together.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_slide_ends_and_lifts_its_tap_blocker_with_sprites_left_unset(bool play, bool levelSet)
    {
        using var h = new EngineHarness();
        var move = new SceneObject("Move").AddComponent<C_Move>();
        move.ms_Dark = new SceneObject("Dark");
        var blocker = move.ms_Dark.AddComponent<BoxCollider>();
        blocker.enabled = false;
        if (play) move.m_Play = Sprite("Play", 1, collider: true);
        if (levelSet) move.m_LevelSet = Sprite("LevelSet", 0);
        move.m_Buttons = new SceneObject("Buttons");
        h.Frames(1);
        // No camera, side buttons or level colliders are set up here either, so f_Start and both
        // slides must cope without them.
        move.f_Start();

        move.f_Move(false);
        Assert.True(blocker.enabled);
        h.Until(() => !blocker.enabled, 600, "the level set");
        Assert.False(move.m_Buttons.activeSelf);
        // Sliding back from the finished state checks that the blocker goes on and comes off in
        // this direction too.
        move.f_Move(true);
        Assert.True(blocker.enabled);
        h.Until(() => !blocker.enabled, 600, "the main buttons");
    }
}
