using Engine;

namespace Nimbo.Tests.Foundation;

/// <summary>A booted headless engine with a clean foundation, plus a capture of everything logged.</summary>
public sealed class EngineHarness : IDisposable
{
    public const double Step = 1 / 60.0;

    public readonly EngineRuntime Runtime;
    public readonly string DataDir;
    public readonly List<(string Message, string Stack, LogType Type)> Logs = new();
    private readonly LogCallback capture;

    public EngineHarness(params string[] scenes)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "nimbo-foundation-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Runtime = new EngineRuntime(new LaunchOptions { Headless = true, DataDir = DataDir });
        BuildSettings.Clear();
        StartupEntries.Clear();
        foreach (var s in scenes.Length == 0 ? new[] { "First" } : scenes) BuildSettings.Register(s, null);
        Log.ConsoleEnabled = false;
        capture = (m, st, t) => { lock (Logs) Logs.Add((m, st, t)); };
        Log.MessageReceived += capture;
        Runtime.Boot();
        AwakeStatic.enabled = true;
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(Step);
    }

    /// <summary>Loads a scene by name and runs frames until it is active.</summary>
    public void SwitchScene(string name)
    {
        SceneManager.LoadSceneAsync(name, LoadSceneMode.Single);
        for (int i = 0; i < 10 && SceneManager.GetActiveScene().name != name; i++) Frames();
        Assert.Equal(name, SceneManager.GetActiveScene().name);
    }

    public List<string> Messages(LogType type)
    {
        lock (Logs) return Logs.Where(l => l.Type == type).Select(l => l.Message).ToList();
    }

    public void Dispose()
    {
        Log.MessageReceived -= capture;
        Log.ConsoleEnabled = true;
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
