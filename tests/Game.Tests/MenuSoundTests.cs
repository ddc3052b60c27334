using Engine;
using Nimbo;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The game's own sound through a switch: the menu melody goes on, effects are cut when the screen is dark.</summary>
public sealed class MenuSoundTests
{
    [Fact]
    public void The_melody_plays_on_through_a_switch_while_an_effect_started_before_it_is_cut_when_the_screen_is_dark()
    {
        using var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, Scene = "SelectPhone", Audio = true });
        rig.Frames(30);
        Assert.True(AudioController.IsSoundPlaying("menu_melody", StreamGroup.MUSIC));
        int melodyFrom = rig.Audio!.Frames;

        var clip = AudioClip.Create("long effect", 48000 * 5, 1, 48000, false);
        var fx = AudioController.PlaySound(clip, StreamGroup.FX);
        bool? fxAtObscured = null;
        SceneLoaderBase.OnScreenObscured += () => fxAtObscured = fx.IsPlaying();
        SceneLoader.SwitchToScene(Scenes.cat);
        rig.Until(() => !SceneLoaderBase.IsLoadingLevel() && fxAtObscured != null, 240, "the switch");
        rig.Frames(60);

        Assert.Equal("cat", rig.Active);
        Assert.False(fxAtObscured);
        Assert.True(AudioController.IsSoundPlaying("menu_melody", StreamGroup.MUSIC));
        // Heard all along (no gap as long as a beat) and never near clipping.
        var s = rig.Audio.Samples;
        int quiet = 0, longest = 0;
        for (int i = melodyFrom * 2; i < s.Count; i += 2)
        {
            quiet = MathF.Abs(s[i]) < 0.002f ? quiet + 1 : 0;
            longest = Math.Max(longest, quiet);
        }
        Assert.True(longest < 24000, "a gap of " + longest + " samples");
        Assert.True(rig.Audio.Peak(melodyFrom) < 0.89f);
        Assert.Empty(rig.Log.Errors());
    }
}
