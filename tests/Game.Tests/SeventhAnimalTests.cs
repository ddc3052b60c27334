using Engine;
using Engine.Audio;

namespace Game.Tests;

/// <summary>An animal that exists only in this test: one definition, no sounds of its own, no type or scene value
/// in the framework. If the cast, the menu and the call scenes are really made from the definitions, it joins the
/// game like the other six.</summary>
public sealed class SeventhAnimalTests
{
    private class Owl : Animal
    {
        public override string name => "owl";
        public override AnimalColours colours { get; } =
            AnimalColours.FromBytes((150, 120, 96), (238, 222, 196), (96, 70, 56), (200, 160, 120), (250, 190, 70), (250, 190, 70));
        // Its laughs are the game's common stand-ins: it brings no sound files.
        public override CastVoice voice => new(name, 1.48f, 0, 0, 0, new[] { "laugh_low", "laugh_mid", "laugh_high" });
        public override AnimalCall call => new("cat", isCloud: true);
        public override MenuTile tile => new(6, Color.FromBytes(180, 210, 250));
    }

    private static void WithOwl(EngineRuntime rt)
    {
        Animals.Register(new Owl());
        GameSetup.Configure(rt);
    }

    private static IEnumerable<CastCharacter> Characters() =>
        SceneManager.GetActiveScene().GetRootObjects().SelectMany(o => o.GetComponentsInChildren<CastCharacter>(true));

    [Fact]
    public void An_animal_from_one_definition_is_in_the_menu_and_its_call_hears_and_replies()
    {
        using var rig = new DrawingRig(new RigOptions
        {
            Scene = "SelectPhone",
            Configure = WithOwl,
            MicPermission = "granted",
            Microphone = new ScriptedMicrophone(),
        });
        string dir = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "seventh-animal")).FullName;
        var backend = rig.Runtime.Services.Render;
        rig.Runtime.Services.Render = null;

        // In the menu: its own tile with the owl on it, popped in after the six.
        rig.Until(() => SceneManager.GetActiveScene().GetRootObjects().Any(o => o.name == "Tiles"), what: "the menu");
        var tile = SceneManager.GetActiveScene().GetRootObjects().First(o => o.name == "Tiles").transform.Find("owlTile");
        Assert.NotNull(tile);
        Assert.Equal(7, Characters().Count());
        var spot = tile!.Find("Spot")!;
        rig.Until(() => spot.localScale.X > 0.99f, 240, "the owl popping in");
        rig.Runtime.Services.Render = backend;
        rig.Frames();
        rig.Screenshot(Path.Combine(dir, "menu.png"));
        rig.Runtime.Services.Render = null;

        // Its call: dialled like the others, then its own scene with the owl calling the cat.
        rig.Tap("OwlButton");
        rig.Until(() => rig.Active == "owl", 1500, "the owl's call");
        var caller = Characters().Single(c => c.role == CastRole.Caller && c.sceneObject.activeInHierarchy);
        Assert.Equal("owl", caller.animal);
        Assert.Contains(Characters(), c => c.role == CastRole.Opponent && c.animal == "cat");

        // It hears the child and replies in its own voice.
        rig.Until(() => rig.Mic!.IsOpen, 300, "the owl listening");
        rig.Mic!.Say(WavReader.Read(CallWorld.Speech("two-phrases.wav")));
        rig.Until(() => rig.Log.Count(LogType.Log, "Call: talking heard") >= 1, 900, "the owl hearing");
        rig.Until(() => rig.Log.Count(LogType.Log, "Call: reply starts") >= 1, 900, "the owl replying");
        var main = SceneManager.GetActiveScene().GetRootObjects().Select(o => o.GetComponent<C_Main>()).First(m => m != null)!;
        Assert.True(main.isCloud);
        Assert.True(main._VoiceRepeater!.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal(1.48f, main._VoiceRepeater.GetComponent<AudioSource>()!.pitch, 0.05f);
        rig.Until(() => rig.Log.Count(LogType.Log, "Call: reply ends") >= 1, 900, "the reply's end");
        rig.Runtime.Services.Render = backend;
        rig.Frames();
        rig.Screenshot(Path.Combine(dir, "call.png"));
        Assert.Empty(rig.Log.Errors());
    }

    [Fact]
    public void The_added_animal_belongs_to_one_run_and_a_name_is_taken_once()
    {
        using (new Rig(new RigOptions { Configure = WithOwl }))
        {
            Assert.Contains("owl", Cast.Animals);
            Assert.Throws<ArgumentException>(() => Animals.Register(new Owl()));
        }
        using var next = new Rig(new RigOptions { Configure = GameSetup.Configure });
        Assert.DoesNotContain("owl", Cast.Animals);
        Assert.Equal(new[] { "dog", "cat", "pig", "racoon", "leo", "fox" }, Cast.Animals);
    }

    private sealed class Named(string called) : Owl
    {
        public override string name => called;
    }

    // The framework's menu type only for its own six names: not for its "random" value, a number or another name.
    [Theory]
    [InlineData("dog", C_Enums.GameType.Dog)]
    [InlineData("racoon", C_Enums.GameType.Racoon)]
    [InlineData("leo", C_Enums.GameType.Leo)]
    [InlineData("owl", null)]
    [InlineData("eRandom", null)]
    [InlineData("3", null)]
    [InlineData("Dog, Cat", null)]
    public void Only_the_six_names_the_framework_knows_get_its_menu_type(string name, C_Enums.GameType? type)
    {
        Assert.Equal(type, new Named(name).gameType);
        Assert.Equal(type.HasValue ? name : "", type.HasValue ? new Named(name).sceneValue.ToString() : "");
    }

    [Fact]
    public void An_unknown_animal_is_refused_by_name()
    {
        var e = Assert.Throws<ArgumentException>(() => Animals.Get("unicorn"));
        Assert.Contains("unicorn", e.Message);
        Assert.Throws<ArgumentException>(() => Cast.Build("unicorn", CastRole.Caller, new SceneObject("x").transform));
    }
}
