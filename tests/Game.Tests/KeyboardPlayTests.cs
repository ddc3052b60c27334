using Engine;
using Nimbo;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The whole game by keys alone, as a child with a keyboard or a switch-access device plays it: Tab and the
/// arrows move the focus, Enter and Space press, Escape goes back.</summary>
public sealed class KeyboardPlayTests
{
    private static Rig Game(HostPlatform platform) => new(new RigOptions
    {
        Configure = GameSetup.Configure, Platform = platform, Microphone = new ScriptedMicrophone(), MicPermission = "granted",
    });

    private static void Settled(Rig rig, string scene) =>
        rig.Until(() => rig.Active == scene && !SceneLoaderBase.IsLoadingLevel(), 1200, scene);

    /// <summary>Tab until the ring is on <paramref name="name"/>; fails when a whole round never reaches it.</summary>
    private static void TabTo(Rig rig, string name)
    {
        for (int i = 0; i < 40; i++)
        {
            if (KeyboardFocus.Focused?.name == name) return;
            rig.Key(KeyCode.Tab).Frames(2);
        }
        Assert.Fail($"Tab never reached {name} (targets: {string.Join(", ", KeyboardFocus.Targets().Select(t => t.name))})");
    }

    [Fact]
    public void Title_to_menu_to_a_call_and_back_and_quit_by_keys_only()
    {
        using var rig = Game(HostPlatform.Desktop);
        Settled(rig, "MainMenu");
        Assert.Null(KeyboardFocus.Focused);

        TabTo(rig, "PlayButton");
        rig.Key(KeyCode.Return);
        Settled(rig, "SelectPhone");

        // The arrows move among the tiles by where they are.
        TabTo(rig, "CatButton");
        rig.Key(KeyCode.RightArrow).Frames(2);
        Assert.Equal("DogButton", KeyboardFocus.Focused?.name);
        rig.Key(KeyCode.DownArrow).Frames(2);
        Assert.Equal("LeoButton", KeyboardFocus.Focused?.name);
        rig.Key(KeyCode.UpArrow).Frames(2).Key(KeyCode.LeftArrow).Frames(2);
        Assert.Equal("CatButton", KeyboardFocus.Focused?.name);
        rig.Key(KeyCode.Space);
        Settled(rig, "cat");
        rig.Until(() => SceneObjectFinder.Find("TubeButton")?.GetComponent<BoxCollider2D>()?.enabled == true, 900, "the call to open");

        // The world's buttons take the focus like the UI's; the hang-up goes back to the menu.
        TabTo(rig, "TubeButton");
        rig.Key(KeyCode.Return);
        Settled(rig, "SelectPhone");

        // No phone back key on the desktop: the on-screen way back, by keys too.
        TabTo(rig, "BackButton");
        rig.Key(KeyCode.Return);
        Settled(rig, "MainMenu");

        // Escape asks whether to quit; the focus moves into the question by itself.
        rig.Key(KeyCode.Escape).Frames(60);
        rig.Until(() => KeyboardFocus.Focused?.name is "AcceptButton" or "CancelButton", 120, "the focus in the quit question");
        Assert.DoesNotContain(KeyboardFocus.Targets(), t => t.name == "PlayButton");
        TabTo(rig, "AcceptButton");
        rig.Key(KeyCode.Return).Frames(30);
        Assert.True(rig.Runtime.QuitRequested);
        // The desktop build has no ad network, which the ads manager reports as an error of its own.
        Assert.DoesNotContain(rig.Log.Errors(), e => !e.StartsWith("Ads ► Ads Manager could not be created", StringComparison.Ordinal));
    }

    [Fact]
    public void A_held_key_is_a_held_finger_and_a_real_tap_hides_the_ring()
    {
        using var rig = Game(HostPlatform.Android);
        Settled(rig, "MainMenu");
        // Once the fade has cleared.
        rig.Frames(60).Key(KeyCode.Tab).Frames(2);
        Assert.NotNull(KeyboardFocus.Focused);
        // Shift+Tab from the first target wraps round to the last.
        var order = KeyboardFocus.Targets().Select(t => t.name).ToList();
        Assert.Equal(order[0], KeyboardFocus.Focused!.name);
        rig.Script("key LeftShift+Tab").Frames(2);
        Assert.Equal(order[^1], KeyboardFocus.Focused?.name);

        // Alt+Enter is the fullscreen key, never a press.
        TabTo(rig, "PlayButton");
        rig.Script("key LeftAlt+Return").Frames(30);
        Assert.Equal("MainMenu", rig.Active);

        rig.TapAt(5, 5).Frames(2);
        Assert.Null(KeyboardFocus.Focused);
    }
}
