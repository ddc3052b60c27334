using Engine;

namespace Engine.Tests;

/// <summary>A booted headless runtime with its own data folder, for tests that need frames.</summary>
public sealed class TestWorld : IDisposable
{
    public readonly EngineRuntime Runtime;
    public readonly string DataDir;

    public TestWorld(Action<BuildList>? scenes = null, bool boot = true)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        BuildSettings.Clear();
        StartupEntries.Clear();
        Runtime = new EngineRuntime(new LaunchOptions { Headless = true, DataDir = DataDir });
        var list = new BuildList();
        scenes?.Invoke(list);
        if (list.Count == 0) BuildSettings.Register("Empty", null);
        if (boot) Runtime.Boot();
    }

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(1 / 60.0);
    }

    /// <summary>Runs frames until the condition holds (fails after the limit).</summary>
    public void Until(Func<bool> done, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return;
            Runtime.Frame(1 / 60.0);
        }
        Assert.Fail("condition not reached");
    }

    /// <summary>Runs frames, sleeping between them, until the condition holds or the wall-clock limit passes
    /// (for work done by other threads, such as web requests).</summary>
    public void UntilReal(Func<bool> done, double seconds = 10)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail("condition not reached in time");
            Runtime.Frame(1 / 60.0);
            Thread.Sleep(2);
        }
    }

    public void Dispose()
    {
        Runtime.Shutdown();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }

    public sealed class BuildList
    {
        public int Count;
        public BuildList Add(string name, Action<Scene>? build = null)
        {
            BuildSettings.Register(name, build);
            Count++;
            return this;
        }
    }
}

/// <summary>Writes every hook it receives into a shared journal as "name.Hook".</summary>
public class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    /// <summary>Label for the next recorder created (so its creation hook already knows it).</summary>
    public static string Pending = "?";
    public string label = Pending;
    public Action<Recorder>? onAwake, onEnable, onDisable, onStart;

    private void Note(string hook) => Journal.Add(label + "." + hook);
    protected internal override void Awake() { Note("Awake"); onAwake?.Invoke(this); }
    protected internal override void OnEnable() { Note("OnEnable"); onEnable?.Invoke(this); }
    protected internal override void Start() { Note("Start"); onStart?.Invoke(this); }
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnAfterFrame() => Note("AfterFrame");
    protected internal override void OnDisable() { Note("OnDisable"); onDisable?.Invoke(this); }
    protected internal override void OnDestroy() => Note("OnDestroy");
}
