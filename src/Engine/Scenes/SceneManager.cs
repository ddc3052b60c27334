namespace Engine;

/// <summary>
/// Loads scenes from the build list and keeps track of the active one. Loads finish in a later frame (the old
/// scene stays visible until then); a single-mode load replaces every scene except the kept objects.
/// </summary>
public static class SceneManager
{
    private static readonly List<Scene> loaded = new();
    private static Scene? active;
    private static Scene? keptScene;

    private sealed class Pending
    {
        public AsyncOperation Op = null!;
        public int BuildIndex;
        public LoadSceneMode Mode;
        public Scene? Unload;
        public int StartFrame;
    }
    private static readonly List<Pending> pending = new();

    /// <summary>Raised with (old, new) whenever the active scene changes.</summary>
    public static event Action<Scene?, Scene>? activeSceneChanged;
    public static event Action<Scene, LoadSceneMode>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    static SceneManager() => StaticReset.Register(nameof(SceneManager), Reset);

    internal static void Reset()
    {
        loaded.Clear();
        pending.Clear();
        active = null;
        keptScene = null;
        activeSceneChanged = null;
        sceneLoaded = null;
        sceneUnloaded = null;
    }

    public static int sceneCount => loaded.Count;
    public static Scene GetSceneAt(int i) => loaded[i];

    public static Scene GetActiveScene() => ActiveOrDefault();

    internal static Scene ActiveOrDefault()
    {
        if (active == null)
        {
            // Objects made before any scene loaded (tests, early start-up) land in an untitled scene.
            active = new Scene("", -1) { isLoaded = true };
            loaded.Add(active);
        }
        return active;
    }

    public static Scene? GetSceneByName(string name)
    {
        foreach (var s in loaded) if (s.name == name) return s;
        return null;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (!scene.isLoaded || scene.kept) return false;
        if (scene == active) return true;
        var old = active;
        active = scene;
        RaiseActiveChanged(old, scene);
        return true;
    }

    /// <summary>True when a scene of this name is in the build list.</summary>
    public static bool CanLoad(string name) => BuildSettings.Contains(name);

    /// <summary>Starts loading a scene of the build list. Unknown names are refused with an error and null.</summary>
    public static AsyncOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        int index = BuildSettings.IndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings or the AssetBundle has not been loaded.");
            return null;
        }
        return LoadSceneAsync(index, mode);
    }

    public static AsyncOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (buildIndex < 0 || buildIndex >= BuildSettings.sceneCount)
        {
            Log.Error($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build settings.");
            return null;
        }
        var p = new Pending { Op = new AsyncOperation(), BuildIndex = buildIndex, Mode = mode, StartFrame = Time.frameCount };
        pending.Add(p);
        return p.Op;
    }

    /// <summary>Loads a scene at the start of the next frame, bypassing any loader logic.</summary>
    public static void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(name, mode);
    public static void LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => LoadSceneAsync(buildIndex, mode);

    /// <summary>Loads at once (start-up and tests).</summary>
    internal static Scene LoadNow(int buildIndex, LoadSceneMode mode) => Activate(buildIndex, mode);

    /// <summary>A new empty scene made at run time (not in the build list).</summary>
    public static Scene CreateScene(string name)
    {
        if (GetSceneByName(name) != null && name.Length > 0)
            throw new ArgumentException($"a scene named '{name}' is already loaded", nameof(name));
        var s = new Scene(name, -1) { isLoaded = true };
        loaded.Add(s);
        return s;
    }

    public static AsyncOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        if (s == null) { Log.Error($"Scene '{name}' is not loaded and cannot be unloaded."); return null; }
        return UnloadSceneAsync(s);
    }

    public static AsyncOperation? UnloadSceneAsync(Scene scene)
    {
        if (!scene.isLoaded || scene.kept) return null;
        if (loaded.Count(s => !s.kept && s.isLoaded) <= 1 && !pending.Exists(p => p.Mode == LoadSceneMode.Single))
        {
            Log.Error("Unloading the last loaded scene is not supported.");
            return null;
        }
        var p = new Pending { Op = new AsyncOperation(), BuildIndex = -1, Unload = scene, StartFrame = Time.frameCount };
        pending.Add(p);
        return p.Op;
    }

    public static bool UnloadScene(Scene scene)
    {
        if (!scene.isLoaded || scene.kept) return false;
        UnloadNow(scene);
        return true;
    }

    internal static void MoveToKept(SceneObject root)
    {
        if (keptScene == null)
        {
            keptScene = new Scene("DontDestroyOnLoad", -1) { isLoaded = true, kept = true };
            loaded.Add(keptScene);
        }
        if (root.transform.parent != null) return;
        root.owningScene?.RemoveRoot(root);
        keptScene.AddRoot(root);
    }

    /// <summary>Advances pending loads and unloads: a load reports progress for a frame, then builds its scene.</summary>
    internal static void ProcessPending()
    {
        if (pending.Count == 0) return;
        var p = pending[0];
        if (p.Unload != null)
        {
            if (p.Op.progress < 0.5f && Time.frameCount <= p.StartFrame + 1) { p.Op.progress = 0.5f; return; }
            pending.RemoveAt(0);
            UnloadNow(p.Unload);
            p.Op.Complete();
            return;
        }
        if (Time.frameCount <= p.StartFrame + 1)
        {
            p.Op.progress = 0.45f;
            return;
        }
        if (!p.Op.allowSceneActivation)
        {
            p.Op.progress = 0.9f;
            return;
        }
        pending.RemoveAt(0);
        Activate(p.BuildIndex, p.Mode);
        p.Op.Complete();
    }

    private static Scene Activate(int buildIndex, LoadSceneMode mode)
    {
        var scene = new Scene(BuildSettings.GetName(buildIndex), buildIndex);
        var old = active;
        if (mode == LoadSceneMode.Single)
        {
            foreach (var s in loaded.ToArray())
                if (!s.kept) UnloadNow(s, raiseActiveChange: false);
            active = null;
        }
        scene.isLoaded = true;
        loaded.Add(scene);
        var builder = BuildSettings.GetBuilder(buildIndex);
        World.Build(scene, () =>
        {
            if (mode == LoadSceneMode.Single)
            {
                // Active before the scene's creation hooks run, so they see the scene they belong to.
                active = scene;
                Time.MarkSceneLoaded();
            }
            if (builder != null)
            {
                Guard.Run(builder, scene);
            }
        });
        // Raised once the new scene is created and enabled, so subscribers may create objects and agents freely.
        if (mode == LoadSceneMode.Single) RaiseActiveChanged(old, scene);
        var h = sceneLoaded;
        if (h != null)
            foreach (Action<Scene, LoadSceneMode> d in h.GetInvocationList())
            {
                Guard.Run(d, scene, mode);
            }
        return scene;
    }

    private static void UnloadNow(Scene s, bool raiseActiveChange = true)
    {
        // Already gone (a queued unload that a load or a plain unload overtook), or going: nothing more to report.
        if (!s.isLoaded || s.unloading) return;
        s.unloading = true;
        // Objects that disable and destroy hooks make while the active scene (or everything, in a single-mode load)
        // goes away land in this scene and go with it, instead of being left outside every scene.
        var previous = World.BuildScene;
        if (s == active || !raiseActiveChange) World.BuildScene = s;
        try
        {
            for (int pass = 0; s.roots.Count > 0; pass++)
            {
                if (pass == 100)
                {
                    Log.Error($"Scene '{s.name}': destroy hooks keep creating objects; {s.roots.Count} left behind.");
                    break;
                }
                foreach (var root in s.roots.ToArray()) World.DestroyNow(root);
            }
        }
        finally
        {
            World.BuildScene = previous;
        }
        s.roots.Clear();
        s.isLoaded = false;
        loaded.Remove(s);
        var h = sceneUnloaded;
        if (h != null)
            foreach (Action<Scene> d in h.GetInvocationList())
            {
                Guard.Run(d, s);
            }
        if (s == active)
        {
            active = null;
            if (raiseActiveChange)
            {
                foreach (var other in loaded)
                    if (!other.kept && other.isLoaded) { active = other; break; }
                if (active != null) RaiseActiveChanged(s, active);
            }
        }
    }

    private static void RaiseActiveChanged(Scene? old, Scene now)
    {
        // Always logged: scripted runs and people reading a log follow the game by it.
        Log.Info("Active scene: " + now.name);
        var h = activeSceneChanged;
        if (h == null) return;
        foreach (Action<Scene?, Scene> d in h.GetInvocationList())
        {
            Guard.Run(d, old, now);
        }
    }
}
