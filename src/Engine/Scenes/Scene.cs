namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded scene: a name, its place in the build list (-1 for scenes made at run time) and its root objects.</summary>
public sealed class Scene
{
    private static int nextHandle;
    internal readonly List<SceneObject> roots = new();

    public string name { get; }
    public int buildIndex { get; }
    public int handle { get; }
    public bool isLoaded { get; internal set; }
    internal bool kept;
    internal bool unloading;

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
        handle = ++nextHandle;
    }

    public bool IsValid() => isLoaded;
    public int rootCount => roots.Count;

    public void GetRootObjects(List<SceneObject> results)
    {
        results.Clear();
        results.AddRange(roots);
    }

    public SceneObject[] GetRootObjects() => roots.ToArray();

    internal void AddRoot(SceneObject o)
    {
        if (!roots.Contains(o)) roots.Add(o);
        o.owningScene = this;
    }

    internal void RemoveRoot(SceneObject o) => roots.Remove(o);
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        roots.Remove(o);
        roots.Insert(Math.Clamp(index, 0, roots.Count), o);
    }

    public override string ToString() => name;
}

/// <summary>The ordered list of scenes the game can load by name, each with the code that builds it.</summary>
public static class BuildSettings
{
    private static readonly List<(string Name, Action<Scene>? Build)> scenes = new();

    public static void Register(string name, Action<Scene>? build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("scene name is empty", nameof(name));
        for (int i = 0; i < scenes.Count; i++)
            if (scenes[i].Name == name) { scenes[i] = (name, build); return; }
        scenes.Add((name, build));
    }

    static BuildSettings() => StaticReset.Register(nameof(BuildSettings), Clear);

    public static void Clear() => scenes.Clear();
    public static int sceneCount => scenes.Count;
    public static string GetName(int index) => scenes[index].Name;
    public static int IndexOf(string name)
    {
        for (int i = 0; i < scenes.Count; i++) if (scenes[i].Name == name) return i;
        return -1;
    }
    public static bool Contains(string name) => IndexOf(name) >= 0;
    internal static Action<Scene>? GetBuilder(int index) => scenes[index].Build;
}

/// <summary>
/// Work that finishes in a later frame (scene loads and unloads, web requests). Yield it from a routine to wait
/// for it; <see cref="completed"/> is raised on the main thread when it is done.
/// </summary>
public class AsyncOperation : System.Collections.IEnumerator
{
    private Action<AsyncOperation>? completedHandlers;
    public bool isDone { get; private set; }
    public float progress { get; internal set; }
    /// <summary>While false a scene load stops at 0.9 and waits.</summary>
    public bool allowSceneActivation { get; set; } = true;
    public int priority { get; set; }

    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else completedHandlers += value;
        }
        remove => completedHandlers -= value;
    }

    internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        var h = completedHandlers;
        completedHandlers = null;
        if (h == null) return;
        foreach (Action<AsyncOperation> d in h.GetInvocationList())
        {
            Guard.Run(d, this);
        }
    }

    object? System.Collections.IEnumerator.Current => null;
    bool System.Collections.IEnumerator.MoveNext() => !isDone;
    void System.Collections.IEnumerator.Reset() { }
}

/// <summary>Static entries run once at start-up: most after the first scene has loaded, a few before it.</summary>
public static class StartupEntries
{
    private static readonly List<(string Name, Action Run, bool Before)> entries = new();

    public static void Register(string name, Action entry, bool beforeFirstScene = false) => entries.Add((name, entry, beforeFirstScene));
    static StartupEntries() => StaticReset.Register(nameof(StartupEntries), Clear);

    public static void Clear() => entries.Clear();

    internal static void Run(bool before)
    {
        foreach (var e in entries.ToArray())
        {
            if (e.Before != before) continue;
            Guard.Run(e.Run);
        }
    }
}
