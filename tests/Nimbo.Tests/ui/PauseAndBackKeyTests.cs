/*
 * Drives pausing and key handling in a headless engine and checks what subscribers are told. xUnit
 * creates a new instance for each test, so each one starts with its own UiWorld and event list,
 * and Dispose tears that world down. The constructor subscribes the list to PauseManager.OnPause,
 * which lets the pause tests compare the history of notifications as well as the current state.
 * Tests inject key presses and background changes through world.Engine and step it with Frames
 * before they look at the outcome.
 */
using Engine;
using Nimbo.ADS.Core;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.UI;

public sealed class PauseAndBackKeyTests : IDisposable
{
    private readonly UiWorld world = new(true, "First", "Second");
    private readonly List<bool> events = new();

    public PauseAndBackKeyTests()
    {
        PauseManager.StaticAwake();
        // Each notification adds its flag, true for a pause and false for a resume, so a repeated
        // one shows up as an extra entry.
        PauseManager.OnPause += events.Add;
    }

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_game_pause_stops_time_and_sound_once_and_resuming_restores_both()
    {
        PauseManager.SetPause(true);
        PauseManager.SetPause(true);
        Assert.Equal(new[] { true }, events);
        Assert.Equal(0, Time.timeScale);
        Assert.True(AudioListener.pause);

        PauseManager.TogglePause();
        Assert.Equal(new[] { true, false }, events);
        Assert.Equal(1, Time.timeScale);
        Assert.False(AudioListener.pause);
        Assert.False(PauseManager.game_paused);
    }

    [Theory]
    // game pause first, full-screen ad up, expected events over background + foreground, paused at the end
    [InlineData(false, false, new[] { true, false }, false)]
    [InlineData(true, false, new bool[0], true)]
    [InlineData(false, true, new bool[0], false)]
    public void Going_to_the_background_pauses_only_when_the_game_did_not_and_no_ad_is_up(bool gamePause, bool ad, bool[] expected, bool pausedAfter)
    {
        if (gamePause) PauseManager.SetPause(true);
        if (ad) AdsInterop.isFullscreenAdVisible = true;
        // The game's own pause has already added a true; clearing it leaves only what the trip to
        // the background raises.
        events.Clear();

        world.Engine.Runtime.NotifyPause(true);
        world.Engine.Frames();
        if (!gamePause && !ad) Assert.True(PauseManager.IsPaused());
        world.Engine.Runtime.NotifyPause(false);
        world.Engine.Frames();

        Assert.Equal(expected, events);
        Assert.Equal(pausedAfter, PauseManager.IsPaused());
        Assert.Equal(gamePause, PauseManager.game_paused);
    }

    [Fact]
    public void A_pause_the_game_asks_for_while_in_the_background_survives_the_return()
    {
        world.Engine.Runtime.NotifyPause(true);
        world.Engine.Frames();
        // The background has already paused the engine, so this request raises no second event. It
        // shows only in game_paused, and that is what keeps the return from resuming.
        PauseManager.SetPause(true);
        Assert.True(PauseManager.game_paused);
        world.Engine.Runtime.NotifyPause(false);
        world.Engine.Frames();
        Assert.True(PauseManager.IsPaused());
        Assert.Equal(0, Time.timeScale);
        Assert.Equal(new[] { true }, events);

        // Resuming by the game still works after it.
        PauseManager.SetPause(false);
        Assert.False(PauseManager.IsPaused());
        Assert.False(PauseManager.game_paused);
    }

    [Fact]
    public void Raising_the_time_scale_while_paused_is_undone_at_the_next_fixed_step()
    {
        PauseManager.SetPause(true);
        world.Engine.Frames();
        Time.timeScale = 1;
        world.Engine.Frames(3);
        Assert.Equal(0, Time.timeScale);
        PauseManager.SetPause(false);
        world.Engine.Frames(3);
        Assert.Equal(1, Time.timeScale);
    }

    [Fact]
    public void The_back_key_is_silent_during_a_switch_and_then_reaches_every_subscriber()
    {
        var a = new List<KeyCode>();
        var b = new List<KeyCode>();
        KeyListener.OnKeyPressed += a.Add;
        KeyListener.OnKeyPressed += b.Add;

        SceneLoaderBase.SwitchToScene("Second");
        Assert.True(SceneLoaderBase.IsLoadingLevel());
        world.Engine.Key(KeyCode.Escape);
        Assert.Empty(a);

        // The limit of 300 frames turns a switch that never ends into a failed assertion instead
        // of a hang.
        for (int i = 0; i < 300 && SceneLoaderBase.IsLoadingLevel(); i++) world.Engine.Frames();
        Assert.False(SceneLoaderBase.IsLoadingLevel());
        world.Engine.Key(KeyCode.Escape);
        // Exactly one entry shows that the press made during the switch was dropped, not queued
        // for later.
        Assert.Equal(new[] { KeyCode.Escape }, a);
        Assert.Equal(new[] { KeyCode.Escape }, b);
    }

    [Fact]
    public void A_key_is_polled_once_however_often_it_is_added_and_removing_the_last_key_stops_polling()
    {
        var got = new List<KeyCode>();
        KeyListener.AddKey(KeyCode.Space, got.Add);
        KeyListener.AddKey(KeyCode.Space);
        world.Engine.Key(KeyCode.Space);
        Assert.Equal(new[] { KeyCode.Space }, got);

        // One removal is enough although Space was added twice. Escape has to go too, since it is
        // polled without this test adding it.
        KeyListener.RemoveKey(KeyCode.Space);
        KeyListener.RemoveKey(KeyCode.Escape);
        Assert.False(KeyListener.agent!.enabled);
        world.Engine.Key(KeyCode.Space);
        Assert.Single(got);
    }

    [Fact]
    public void One_back_key_press_gets_one_reaction_the_lowest_rank_first()
    {
        var calls = new List<string>();
        bool modalOpen = true;
        // Registration runs opposite to the expected order, so rank alone can explain the result.
        // The first press is claimed by modal, which closes; on the second, modal returns false
        // and pause claims it, so scene is never reached. Claimed presses do not get to
        // OnKeyPressed.
        KeyListener.AddBackHandler(() => { calls.Add("scene"); return true; }, KeyListener.rank_scene);
        KeyListener.AddBackHandler(() => { calls.Add("pause"); return true; }, KeyListener.rank_pause);
        KeyListener.AddBackHandler(() => { calls.Add("modal"); if (!modalOpen) return false; modalOpen = false; return true; }, KeyListener.rank_modal);
        var plain = new List<KeyCode>();
        KeyListener.OnKeyPressed += plain.Add;

        world.Engine.Key(KeyCode.Escape);
        world.Engine.Key(KeyCode.Escape);

        Assert.Equal(new[] { "modal", "modal", "pause" }, calls);
        Assert.Empty(plain);
    }

    [Fact]
    public void A_claimer_that_throws_is_logged_dropped_and_the_press_goes_on()
    {
        int later = 0;
        // This rank runs before the scene's. The first press logs the exception, drops this
        // handler and still reaches the scene; the second finds only the scene, hence two calls
        // but one message.
        KeyListener.AddBackHandler(() => throw new InvalidOperationException("broken"), KeyListener.rank_modal);
        KeyListener.AddBackHandler(() => { later++; return true; }, KeyListener.rank_scene);
        world.Engine.Key(KeyCode.Escape);
        world.Engine.Key(KeyCode.Escape);
        Assert.Equal(2, later);
        Assert.Single(world.Engine.Log.Messages(LogType.Exception).Concat(world.Engine.Log.Messages(LogType.Error)), m => m.Contains("broken"));
    }
}
