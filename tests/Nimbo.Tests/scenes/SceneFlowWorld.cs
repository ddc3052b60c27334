/*
 * Boots a headless engine for the scene tests and supplies scripted doubles for the offers, work
 * units and fade receivers that the loader calls. SceneFlowWorld does its setup in the rig's
 * Configure callback, early enough for the change to the start scene to be recorded as well. The
 * doubles keep their answers and records in public fields, which a test sets before a switch and
 * reads after it. Time moves only when a test steps frames, directly or through UntilSettled.
 */
using System.Collections;
using Engine;
using Nimbo.ADS.Core;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.SceneFlow;

/// <summary>
/// A booted headless rig with the default fade template and a small build list ("InitScene", "MainMenu",
/// "SelectPhone", "RateMeScene", "cat"), that records every change of the active scene.
/// </summary>
public sealed class SceneFlowWorld : Rig
{
    public static readonly string[] DefaultScenes = { "InitScene", "MainMenu", "SelectPhone", "RateMeScene", "cat" };

    /// <summary>
    /// The same list instance that the activeSceneChanged handler fills, so entries made while the
    /// base constructor ran are already in it.
    /// </summary>
    public readonly List<string> SceneChanges;

    /// <summary>
    /// Creates the list before the chain reaches the base constructor, because the Configure lambda
    /// is passed to that constructor and cannot use instance members there.
    /// </summary>
    public SceneFlowWorld(bool fadeTemplate = true, string? startScene = "MainMenu", bool startupEntry = false, bool debug = true)
        : this(new List<string>(), fadeTemplate, startScene, startupEntry, debug) { }

    private SceneFlowWorld(List<string> changes, bool fadeTemplate, string? startScene, bool startupEntry, bool debug) : base(new RigOptions
    {
        Scene = startScene,
        Scenes = DefaultScenes.Select(n => (n, (Action<Scene>?)null)).ToList(),
        Configure = _ =>
        {
            // Without this registration a fade finds no prefab and completes at once, which the
            // missing-template tests rely on.
            if (fadeTemplate) Resources.Register(ServiceFade.template_path, FadeScreenTemplate.Create());
            NimboSettings.settings.scene_loader_debug = debug;
            if (startupEntry) StartupEntries.Register("SceneLoaderBase.StaticAwake", SceneLoaderBase.StaticAwake);
            // The first change has no old scene, so a start in MainMenu is recorded as
            // "->MainMenu".
            SceneManager.activeSceneChanged += (o, n) => changes.Add((o?.name ?? "") + "->" + n.name);
        },
    })
    {
        SceneChanges = changes;
    }

    /// <summary>Frames until no switch is in progress and the fade has cleared.</summary>
    public void UntilSettled(int limit = 600) =>
        Until(() => !SceneLoaderBase.IsLoadingLevel() && ServiceFade.fadeJob == null, limit, "a settled screen");

    /// <summary>
    /// Copies the log at the moment of the call; later lines do not show up in a list already
    /// taken.
    /// </summary>
    public IReadOnlyList<(LogType Type, string Text)> Lines => Log.Lines.Select(l => (l.Type, l.Message)).ToList();

    public int Count(LogType type, string text) => Log.Count(type, text);
    public int CountStartingWith(LogType type, string prefix) => Log.CountStartingWith(type, prefix);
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
    /// <summary>
    /// Counts calls of IsValid, so a test can prove that a removed offer is not checked again.
    /// </summary>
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
        // Recorded before onTry runs, so an offer that throws still counts as asked.
        asked.Add(current_scene + "->" + target_scene);
        // Without a callback the answer is Skipped, which lets the loader go on to the next lower
        // offer.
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
    /// <summary>
    /// Passes the unit itself to the sequence, so the sequence can set done, progressValue and
    /// bytes as it runs.
    /// </summary>
    public IEnumerator GetEnumerator() => work(this)!;
    public void Dispose()
    {
        // A counter rather than a flag, so that a second Dispose is visible to the test.
        disposed++;
        done = true;
    }
}

public sealed class RecordingReceiver : IFadeCallbackReceiver
{
    /// <summary>
    /// May be shared by several receivers; the name prefix then shows who was called and in which
    /// order.
    /// </summary>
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
        // Thrown after the call is noted, so a failing receiver still leaves its entry in the
        // list.
        if (raise) throw new InvalidOperationException("receiver failed");
    }

    public void OnScreenBecameFullyVisible()
    {
        calls.Add(name + ".visible");
        if (raise) throw new InvalidOperationException("receiver failed");
    }
}
