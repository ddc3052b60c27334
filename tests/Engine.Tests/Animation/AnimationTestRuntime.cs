using Engine.Tweening;

namespace Engine.Tests.Animation;

/// <summary>A booted headless runtime with no scenes, stepping 1/60 s frames, that records log lines.</summary>
internal sealed class AnimationTestRuntime : IDisposable
{
    public const double FrameTime = 1.0 / 60.0;
    private readonly string dataDir;
    public readonly EngineRuntime Runtime;
    public readonly List<(LogType Type, string Message)> Logs = new();

    public AnimationTestRuntime()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "engine-anim-tests-" + Guid.NewGuid().ToString("N"));
        Runtime = new EngineRuntime(new LaunchOptions { Headless = true, DataDir = dataDir });
        Log.MessageReceived += OnLog;
        Runtime.Boot();
    }

    private void OnLog(string message, string stackTrace, LogType type) => Logs.Add((type, message));

    public void Frames(int count, double dt = FrameTime)
    {
        for (int i = 0; i < count; i++) Runtime.Frame(dt);
    }

    public IEnumerable<string> Lines(params LogType[] types) =>
        Logs.Where(l => types.Contains(l.Type)).Select(l => l.Message);

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Runtime.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Counts the animation events it receives.</summary>
public sealed class EventRecorder : Behaviour
{
    public readonly List<string> calls = new();
    public Animator? other;

    public void Ping() => calls.Add("Ping");
    public void Named(string s) => calls.Add("Named:" + s);
    public void Counted(int n) => calls.Add("Counted:" + n);
    public void Weighted(float f) => calls.Add("Weighted:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Boom() => throw new InvalidOperationException("receiver failed");
    public void WalkOther() => other!.SetTrigger("Walk");
}

/// <summary>A second receiver on the same object, to show every component is called.</summary>
public sealed class SecondRecorder : Behaviour
{
    public int pings;
    public void Ping() => pings++;
    public void Boom() => pings += 100;
}
