/*
 * Starts the game with settings that are partly unusable and checks that it still arrives at a
 * working scene. Each row of Values gives a first scene, a fade length and the number of errors
 * expected.
 */
using Engine;
using Nimbo;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>Settings whose first scene or fade length cannot work still bring the game to its first scene.</summary>
public sealed class StartValueTests
{
    public static TheoryData<string, float, int> Values => new()
    {
        { "Nowhere", 0.5f, 1 },
        { "", 0.5f, 1 },
        { "InitScene", 0.5f, 1 },
        { "MainMenu", float.NaN, 1 },
        { "MainMenu", -1f, 1 },
        { "MainMenu", 0f, 1 },
        { "MainMenu", float.PositiveInfinity, 1 },
        { "MainMenu", 1e9f, 1 },
        { "InitScene", float.NaN, 2 },
        { "SelectPhone", 0.25f, 0 },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Start_values_that_cannot_work_are_reported_once_and_replaced(string first, float duration, int errors)
    {
        using var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, Boot = false });
        // The settings must be registered before Init reads them, and Init must run before Boot.
        Resources.Register(NimboSettings.resource_name, new NimboSettingsData { first_scene_name = first, transition_duration = duration });
        NimboSettings.Init();
        rig.Boot();
        // A bad duration alone keeps its scene; a bad scene becomes MainMenu. InitScene with NaN
        // is wrong twice, hence two errors.
        string expected = errors > 0 && first != "MainMenu" ? "MainMenu" : first;
        rig.Until(() => rig.Active == expected && !SceneLoaderBase.IsLoadingLevel(), 900, what: expected);
        var errorLines = rig.Log.Errors().ToList();
        Assert.Equal(errors, errorLines.Count);
        Assert.All(errorLines, e => Assert.Contains("in the settings", e));
        Assert.InRange(SceneLoaderBase.transition_duration, 0.01f, SceneLoaderBase.max_transition_duration);
    }
}
