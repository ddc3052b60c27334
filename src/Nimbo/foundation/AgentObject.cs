using Engine;
using Engine.UI;

namespace Nimbo;

/// <summary>
/// Base of the process-wide services. Each agent class has one static slot; the first instance fills it, later
/// ones remove themselves. Agents are created on demand on the persistent service container.
/// </summary>
public abstract class AgentObject<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Engine.Component.Kept)] T> : Behaviour where T : AgentObject<T>, new()
{
    /// <summary>The registered instance, or null (a plain reference test, not the engine's alive test).</summary>
    public static T? agent;

    static AgentObject()
    {
        // One slot per agent class.
        StaticReset.Register("Nimbo.AgentObject<" + typeof(T).FullName + ">", static () => agent = null);
    }

    protected override void Awake()
    {
        if (agent is not null)
        {
            // Only the component goes; the object that carries it stays.
            enabled = false;
            EngineObject.Destroy(this);
            return;
        }
        agent = (T)this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(agent, this)) agent = null;
    }

    /// <summary>True when this instance is the registered one (subclasses skip their own set-up otherwise).</summary>
    protected bool IsRegisteredAgent => ReferenceEquals(agent, this);

    public static void CheckAgent()
    {
        if (agent is null) ServiceContainer.AddComponent<T>();
    }

    public static bool CheckAgent(string path)
    {
        if (agent is not null) return true;
        var template = Resources.Load<ObjectTemplate>(path);
        if (template == null)
        {
            Log.Warning(typeof(T).FullName + ": Prefab not found to path " + path);
            return false;
        }
        ServiceContainer.Instantiate(template);
        return true;
    }

    public static bool CheckUIAgent(string path, bool beginning = false)
    {
        if (agent is not null) return true;
        var template = Resources.Load<ObjectTemplate>(path);
        if (template == null)
        {
            Log.Warning(typeof(T).FullName + ": Prefab not found to path " + path);
            return false;
        }
        ServiceContainer.InstantiateUI(template, beginning);
        return true;
    }

    public static void Destroy(object obj) => Destroy(obj, 0f);

    public static void Destroy(object obj, float delay)
    {
        if (obj is SceneObject so && ServiceContainer.IsContainer(so))
        {
            Log.Error("It is impossible to destroy a service container!");
            return;
        }
        if (obj is EngineObject eo) EngineObject.Destroy(eo, delay);
    }

    public static implicit operator bool(AgentObject<T>? a) => a is not null;
}

/// <summary>The persistent holder of all agents, and the overlay canvas under which UI agents live.</summary>
public static class ServiceContainer
{
    private static SceneObject? containerObject;
    public static RectTransform? canvas_container;

    static ServiceContainer()
    {
        StaticReset.Register("Nimbo.ServiceContainer", static () => { containerObject = null; canvas_container = null; });
    }

    public static SceneObject container
    {
        get
        {
            CheckContainer();
            return containerObject!;
        }
    }

    internal static bool IsContainer(SceneObject so) => containerObject is not null && ReferenceEquals(so, containerObject);

    public static T AddComponent<[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(Engine.Component.Kept)] T>() where T : Component, new()
    {
        CheckContainer();
        return containerObject!.AddComponent<T>();
    }

    public static SceneObject Instantiate(ObjectTemplate template)
    {
        CheckContainer();
        return template.Instantiate(containerObject!.transform, false);
    }

    public static SceneObject InstantiateUI(ObjectTemplate template, bool beginning = false)
    {
        CheckCanvas();
        var o = template.Instantiate(canvas_container!, false);
        // The template's own placement is its anchored position; re-apply it now that it sits under the canvas.
        if (o.transform is RectTransform rt) rt.anchoredPosition = rt.anchoredPosition;
        if (beginning) o.transform.SetAsFirstSibling();
        return o;
    }

    public static void CheckContainer()
    {
        if (containerObject) return;
        var c = new SceneObject("ServiceContainer");
        EngineObject.DontDestroyOnLoad(c);
        containerObject = c;
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>().forceModuleActive = true;
        events.transform.SetParent(c.transform, false);
    }

    public static void CheckCanvas()
    {
        CheckContainer();
        if (canvas_container) return;
        CanvasConstructor.CreateCanvas("ServiceCanvas", RenderMode.ScreenSpaceOverlay, out var rect);
        rect.GetComponent<Canvas>()!.sortingOrder = 32766;
        rect.SetParent(containerObject!.transform, false);
        canvas_container = rect;
    }
}

/// <summary>Start-up gate: with the settings' <c>static_awake_initialization</c> off every start-up entry stops at once.</summary>
public static class AwakeStatic
{
    public static bool enabled = true;

    static AwakeStatic() => StaticReset.Register("Nimbo.AwakeStatic", static () => enabled = true);

    public sealed class SkipAwakeStatic : Exception
    {
        public SkipAwakeStatic() : base("by Nimbo Settings.") { }
        public override string StackTrace => "";
        public override string? Source { get => ""; set { } }
    }

    public static void Done(Type target)
    {
        // The entries run before anything else has asked for the settings; the shipped file must decide.
        NimboSettings.EnsureLoaded();
        if (enabled) return;
        throw new SkipAwakeStatic();
    }
}

/// <summary>Turns the engine's application pause, focus and quit notifications into safe events.</summary>
public sealed class ApplicationEventAgent : AgentObject<ApplicationEventAgent>
{
    public static SafeEvent<Action<bool>>? applicationPause;
    public static SafeEvent<Action<bool>>? applicationFocus;
    public static SafeEvent<Action>? applicationQuit;

    static ApplicationEventAgent()
    {
        StaticReset.Register("Nimbo.ApplicationEventAgent", static () => { applicationPause = null; applicationFocus = null; applicationQuit = null; });
    }

    public static event Action<bool> OnPause
    {
        add { CheckAgent(); applicationPause += value; }
        remove { applicationPause -= value; }
    }

    public static event Action<bool> OnFocus
    {
        add { CheckAgent(); applicationFocus += value; }
        remove { applicationFocus -= value; }
    }

    public static event Action OnQuit
    {
        add { CheckAgent(); applicationQuit += value; }
        remove { applicationQuit -= value; }
    }

    public static new void CheckAgent() => AgentObject<ApplicationEventAgent>.CheckAgent();

    protected override void OnApplicationPause(bool paused)
    {
        if (applicationPause is not null) applicationPause.Invoke(paused);
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (applicationFocus is not null) applicationFocus.Invoke(focused);
    }

    protected override void OnApplicationQuit()
    {
        if (applicationQuit is not null) applicationQuit.Invoke();
        PersistentStore.Save();
    }
}

/// <summary>Reports switches between landscape and portrait; polls only while someone listens.</summary>
public sealed class OrientationMonitor : AgentObject<OrientationMonitor>
{
    public static SafeEvent<Action>? changed;
    public bool landscape;

    static OrientationMonitor()
    {
        StaticReset.Register("Nimbo.OrientationMonitor", static () => changed = null);
    }

    public static event Action OnOrientationChanged
    {
        add
        {
            // Locked to one family of orientations: it can never change, so there is nothing to report.
            if (!Screen.autorotateToLandscapeLeft && !Screen.autorotateToLandscapeRight) return;
            if (!Screen.autorotateToPortrait && !Screen.autorotateToPortraitUpsideDown) return;
            CheckAgent();
            agent!.enabled = true;
            changed += value;
        }
        remove
        {
            if (changed is null) return;
            changed -= value;
            if (changed!.Count == 0 && agent is not null) agent.enabled = false;
        }
    }

    public static bool IsLandscape()
    {
        CheckAgent();
        return agent!.landscape;
    }

    public static bool CheckLandscapeOrientation() =>
        Screen.orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredAgent) return;
        landscape = CheckLandscapeOrientation();
    }

    protected override void Update()
    {
        if (changed is null || changed.Count == 0) return;
        if (CheckLandscapeOrientation() == landscape) return;
        landscape = !landscape;
        Log.Error("Changed");
        changed.Invoke();
    }
}

/// <summary>The framework's short way to join the engine's one reset from a static constructor; the reset is
/// named after the method (for a lambda, its compiler class and name), so joining twice with it replaces it.</summary>
internal static class FoundationState
{
    internal static void OnReset(Action reset)
    {
        var m = reset.Method;
        StaticReset.Register((m.DeclaringType?.FullName ?? "Nimbo") + "." + m.Name, reset);
    }
}
