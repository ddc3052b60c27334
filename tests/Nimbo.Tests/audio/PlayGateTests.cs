/*
 * Checks the gate that decides whether sounds may start, mainly around a scene switch. The
 * valid_play flag closes it, and IsValidPlay both answers and reopens it once no load is in
 * progress. While it is closed, Start hands back PlayingSound.Empty, and waiting on that handle
 * lasts until the gate opens.
 */
using Engine;
using Nimbo.Audio;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.Audio;

public sealed class PlayGateTests
{
    [Fact]
    public void A_switch_cuts_effects_when_the_screen_is_dark_keeps_music_and_refuses_new_sounds_until_the_load_is_well_on()
    {
        using var w = new AudioWorld();
        TestStorage.With(TestClips.Level("fx", 10f), TestClips.Level("m", 10f), TestClips.Level("late", 1f));
        var fx = AudioController.PlaySound("fx", StreamGroup.FX);
        var music = AudioControllerBase.PlayMusic("m", 1, true);
        bool obscured = false;
        PlayingSound? refused = null;
        bool refusedCompleted = false;
        // The request is made inside the callback, the moment the screen is dark, so it falls in
        // the closed period.
        SceneLoaderBase.OnScreenObscured += () =>
        {
            obscured = true;
            refused = AudioControllerBase.Play(new[] { "late" }).OnComplete(() => refusedCompleted = true).Start();
        };
        SceneLoader.SwitchToScene(Scenes.cat);
        w.Rig.Until(() => obscured);
        Assert.False(fx.IsPlaying());
        Assert.True(music.IsPlaying());
        Assert.Same(PlayingSound.Empty, refused);
        Assert.False(AudioControllerBase.IsValidPlay());

        w.Rig.Until(() => !SceneLoaderBase.IsLoadingLevel());
        Assert.True(AudioControllerBase.IsValidPlay());
        Assert.True(music.IsPlaying());
        Assert.True(AudioController.PlaySound("late", StreamGroup.FX).IsPlaying());
        // Two seconds, longer than the 1 s clip, so a completion from the refused request would
        // have shown by now.
        w.Rig.Frames(120);
        Assert.False(refusedCompleted);
    }

    [Fact]
    public void The_gate_opens_on_the_next_query_when_no_load_is_in_progress()
    {
        using var w = new AudioWorld();
        Assert.True(AudioControllerBase.IsValidPlay());
        AudioControllerBase.valid_play = false;
        Assert.True(AudioControllerBase.IsValidPlay());
    }

    [Fact]
    public void Waiting_on_a_refused_sound_holds_until_sounds_may_start_again()
    {
        using var w = new AudioWorld();
        System.Collections.IEnumerator wait = PlayingSound.Empty;
        Assert.True(AudioControllerBase.IsValidPlay());
        // Closed by hand just before the switch, with no query in between, since a query without a
        // load running would open it again. The load then keeps it closed, and MoveNext returns
        // true, meaning keep waiting.
        AudioControllerBase.valid_play = false;
        SceneLoader.SwitchToScene(Scenes.cat);
        w.Rig.Frames(1);
        Assert.True(wait.MoveNext());
        w.Rig.Until(() => !SceneLoaderBase.IsLoadingLevel());
        Assert.False(wait.MoveNext());
    }
}
