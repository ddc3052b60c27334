/*
 * Starts a rig with a settings file on disk and the scene loader's start-up entry registered, then
 * sees from the active scene whether that entry ran. Each case writes to its own temporary folder,
 * which Dispose deletes after restoring the static resource root.
 */
using Engine;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.Foundation;

/// <summary>The shipped settings file decides whether the start-up entries run, even when nothing read the
/// settings before the engine ran them.</summary>
public sealed class StartupGateTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "nimbo-gate-" + Guid.NewGuid().ToString("N"));
    private readonly string savedRoot = Resources.Root;

    public StartupGateTests() => Directory.CreateDirectory(root);

    public void Dispose()
    {
        Resources.Root = savedRoot;
        try { Directory.Delete(root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(false, "InitScene")]
    [InlineData(true, "MainMenu")]
    public void The_settings_file_is_read_before_the_entries_pass_the_gate(bool open, string finalScene)
    {
        File.WriteAllText(Path.Combine(root, "ProjectSettings.json"),
            $$"""{ "static_awake_initialization": {{(open ? "true" : "false")}}, "transition_duration": 0.1 }""");
        using var rig = new Rig(new RigOptions
        {
            Scenes = [(SceneLoaderBase.zero_scene, null), ("MainMenu", null)],
            Configure = _ =>
            {
                // No test code calls NimboSettings.Init, so the start-up path itself has to find
                // the file under this root.
                Resources.Root = root;
                StartupEntries.Register("SceneLoaderBase.StaticAwake", SceneLoaderBase.StaticAwake);
            },
        });
        rig.Frames(120);
        Assert.Equal(finalScene, rig.Active);
        // A closed gate shows up as one logged exception, and the rig stays in the first scene.
        Assert.Equal(open ? 0 : 1, rig.Log.Lines.Count(l => l.Type == LogType.Exception && l.Message.Contains("by Nimbo Settings.", StringComparison.Ordinal)));
    }
}
