using Engine;

namespace Nimbo.Tests.Foundation;

/// <summary>A booted headless rig with a clean foundation and a small build list.</summary>
public sealed class EngineHarness : Rig
{
    public EngineHarness(params string[] scenes) : this(true, scenes) { }

    public EngineHarness(bool boot, params string[] scenes) : base(new RigOptions
    {
        Scenes = (scenes.Length == 0 ? new[] { "First" } : scenes).Select(s => (s, (Action<Scene>?)null)).ToList(),
        Boot = boot,
    })
    {
        if (boot) AwakeStatic.enabled = true;
    }

    /// <summary>Loads a scene by name and runs frames until it is active.</summary>
    public void SwitchScene(string name)
    {
        SceneManager.LoadSceneAsync(name, LoadSceneMode.Single);
        Until(() => Active == name, 10, "scene " + name);
        Assert.Equal(name, Active);
    }
}
