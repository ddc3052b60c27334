using Engine.Audio;
using Nimbo;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>The examples of docs/TESTING.md, as they stand there (<see cref="DocsTests"/> holds them to it).</summary>
public sealed class DocsExampleTests
{
    [Fact]
    public void A_tap_on_play_opens_the_animal_menu()
    {
        using var rig = new Rig(new RigOptions { Configure = GameSetup.Configure });
        // Taps reach the title once its fade-in is over.
        rig.Until(() => rig.Active == "MainMenu" && !SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob == null, what: "the title");
        rig.Tap("PlayButton");
        rig.Until(() => rig.Active == "SelectPhone" && !SceneLoaderBase.IsLoadingLevel(), what: "the animal menu");
        Assert.Empty(rig.Log.Errors());
    }

    [Fact]
    public void What_the_child_says_in_a_call_gets_a_reply()
    {
        using var rig = new Rig(new RigOptions
        {
            Configure = GameSetup.Configure,
            Scene = "cat",
            MicPermission = "granted",
            Microphone = new ScriptedMicrophone(),
        });
        // The animal listens once it has picked up; what is said before is not heard.
        rig.Until(() => rig.Log.Contains("Tube enable"), what: "the pick-up");
        rig.Mic!.Say(WavReader.Read(Path.Combine(AppContext.BaseDirectory, "Fixtures", "speech", "hello.wav")));
        rig.Until(() => rig.Log.Contains("Call: reply starts"), 900, "the reply");
    }
}
