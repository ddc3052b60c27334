using System.Collections;
using Engine;
using Nimbo.ADS.Core;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.SceneFlow;

/// <summary>
/// A booted headless engine with the framework's state cleared, the default fade template and a small build list
/// ("InitScene", "MainMenu", "SelectPhone", "RateMeScene", "cat"). Collects the log.
/// </summary>
public sealed class SceneFlowWorld : IDisposable
{
    public static readonly string[] DefaultScenes = { "InitScene", "MainMenu", "SelectPhone", "RateMeScene", "cat" };

    public readonly EngineRuntime Runtime;
    public readonly List<(LogType Type, string Text)> Lines = new();
    public readonly List<string> SceneChanges = new();
    private readonly string dataDir;
    private readonly LogCallback collect;

    public SceneFlowWorld(bool fadeTemplate = true, string? startScene = "MainMenu", bool startupEntry = false, bool debug = true)
    {
        dataDir = Path.Combine(Path.GetTempPath(), "nimbo-scenes-" + Guid.NewGuid().ToString("N"));
        BuildSettings.Clear();
        StartupEntries.Clear();
        Runtime = new EngineRuntime(new LaunchOptions { Headless = true, DataDir = dataDir, Scene = startScene });
        foreach (var name in DefaultScenes) BuildSettings.Register(name, null);
        if (fadeTemplate) Resources.Register(ServiceFade.template_path, FadeScreenTemplate.Create());
        else Resources.Unregister(ServiceFade.template_path);
        NimboSettings.settings.scene_loader_debug = debug;
        if (startupEntry) StartupEntries.Register("SceneLoaderBase.StaticAwake", SceneLoaderBase.StaticAwake);
        collect = (m, _, t) => Lines.Add((t, m));
        Log.MessageReceived += collect;
        Log.ConsoleEnabled = false;
        SceneManager.activeSceneChanged += (o, n) => SceneChanges.Add((o?.name ?? "") + "->" + n.name);
        Runtime.Boot();
    }

    public string Active => SceneManager.GetActiveScene().name;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(1 / 60.0);
    }

    /// <summary>Runs frames until the condition holds; fails after the limit.</summary>
    public int Until(Func<bool> done, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done()) return i;
            Runtime.Frame(1 / 60.0);
        }
        Assert.Fail("condition not reached in " + limit + " frames");
        return limit;
    }

    /// <summary>Frames until no switch is in progress and the fade has cleared.</summary>
    public void UntilSettled(int limit = 600) =>
        Until(() => !SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob == null, limit);

    public int Count(LogType type, string text) => Lines.Count(l => l.Type == type && l.Text == text);
    public int CountStartingWith(LogType type, string prefix) => Lines.Count(l => l.Type == type && l.Text.StartsWith(prefix, StringComparison.Ordinal));

    public void Dispose()
    {
        Log.MessageReceived -= collect;
        Log.ConsoleEnabled = true;
        NimboSettings.settings.scene_loader_debug = false;
        Runtime.Shutdown();
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

/// <summary>An offer whose answers a test sets.</summary>
public class TestOffer : ISceneOffer
{
    public int priorityValue;
    public string? offerScene;
    public bool valid = true;
    public bool empty;
    public Func<string, string, OfferReply>? onTry;
    public readonly List<string> asked = new();
    public int validChecks;

    public TestOffer(int priority, string? scene = null, Func<string, string, OfferReply>? tryShow = null)
    {
        priorityValue = priority;
        offerScene = scene;
        onTry = tryShow;
    }

    public bool IsEmpty() => empty;
    public bool IsValid()
    {
        validChecks++;
        return valid;
    }
    public int priority => priorityValue;
    public OfferReply TryShow(string current_scene, string target_scene)
    {
        asked.Add(current_scene + "->" + target_scene);
        return onTry?.Invoke(current_scene, target_scene) ?? OfferReply.Skipped;
    }
    public IEnumerable<string>? ScenesList() => null;
    public string? OfferScene() => offerScene;
}

/// <summary>A work unit driven by a sequence the test supplies; done when the sequence says so.</summary>
public sealed class TestLoadable : ILoadable
{
    private readonly Func<TestLoadable, IEnumerator?> work;
    public bool done;
    public int disposed;
    public float progressValue;
    public string? bytes;

    public TestLoadable(string id, Func<TestLoadable, IEnumerator?> work)
    {
        identifier = id;
        this.work = work;
    }

    public string identifier { get; }
    public bool isDone => done;
    public float progress => progressValue;
    public string? GetProgressBytesString() => bytes;
    public IEnumerator GetEnumerator() => work(this)!;
    public void Dispose()
    {
        disposed++;
        done = true;
    }
}

public sealed class RecordingReceiver : IFadeCallbackReceiver
{
    public readonly List<string> calls;
    public readonly string name;
    public bool raise;

    public RecordingReceiver(List<string> calls, string name = "r")
    {
        this.calls = calls;
        this.name = name;
    }

    public void OnScreenBeganToGetDark()
    {
        calls.Add(name + ".dark");
        if (raise) throw new InvalidOperationException("receiver failed");
    }

    public void OnScreenBecameFullyVisible()
    {
        calls.Add(name + ".visible");
        if (raise) throw new InvalidOperationException("receiver failed");
    }
}
