using System.Diagnostics.CodeAnalysis;
using System.Collections;

namespace Engine;

/// <summary>A piece of behaviour or data attached to a scene object.</summary>
// Components are made from their types and their methods are called by name (routines, messages, animation events,
// the hooks they override): every component keeps its constructor and methods through trimming.
[DynamicallyAccessedMembers(Component.Kept)]
public abstract class Component : EngineObject
{
    /// <summary>What trimming keeps of every component type.</summary>
    public const DynamicallyAccessedMemberTypes Kept = DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private SceneObject? owner;
    // The object's transform held here as well: the per-frame paths reach it without a visit to the object.
    private Transform? ownerTransform;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject sceneObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => ownerTransform ?? throw new InvalidOperationException("component is not attached");
    public override string name
    {
        get => owner?.name ?? base.name;
        set { if (owner != null) owner.name = value; else base.name = value; }
    }
    public string tag => sceneObject.tag;

    internal bool awoken;

    internal virtual void Attach(SceneObject o)
    {
        owner = o;
        ownerTransform = o.transform;
    }

    /// <summary>The object's transform was swapped for another.</summary>
    internal void TransformReplaced(Transform t) => ownerTransform = t;

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();
    public Component? GetComponent(Type t) => sceneObject.GetComponent(t);
    public bool TryGetComponent<T>(out T component) where T : class => sceneObject.TryGetComponent(out component);
    public void GetComponents<T>(List<T> results) where T : class => sceneObject.GetComponents(results);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInParent<T>(includeInactive);
    public T AddComponent<[DynamicallyAccessedMembers(Kept)] T>() where T : Component, new() => sceneObject.AddComponent<T>();

    /// <summary>Called once when the component is created (or first activated); fields set by builders are in place.</summary>
    internal virtual void InvokeAwake() { }
    internal virtual void InvokeDestroy() { }
}

/// <summary>
/// A component with an enabled flag and lifecycle hooks. Override only the hooks you need: the frame loop calls a
/// per-frame hook only on types that override it.
/// <para><b>Hook order.</b> <see cref="Awake"/> once, when the object is first active (a scene or template being
/// built wakes all its objects after the whole batch exists, in creation order), then <see cref="OnEnable"/> each time
/// the behaviour becomes active and enabled. <see cref="Start"/> once, before the behaviour's first per-frame hook
/// (fixed steps included). Each frame: input and pointer hooks (<see cref="OnMouseDown"/>,
/// <see cref="OnMouseUpAsButton"/>), <see cref="FixedUpdate"/> per fixed step, <see cref="Update"/>, routine
/// resumptions and delayed calls, <see cref="LateUpdate"/>, <see cref="OnAfterFrame"/>, end-of-frame destruction,
/// <see cref="OnGUI"/> while drawing, then end-of-frame routines. <see cref="OnDisable"/> when deactivated, disabled
/// or before destruction; <see cref="OnDestroy"/> last, only for a behaviour that was woken. Application pause, focus
/// and quit reach every active and enabled behaviour that overrides them.</para>
/// <para><b>Re-entrancy.</b> Any hook may create, activate, deactivate, enable, disable or destroy any object,
/// itself included. A behaviour enabled during a walk joins that hook's next walk, one disabled or destroyed during
/// it is not called again; nothing is called twice in one walk. Destroy takes effect at the end of the frame (the
/// object compares equal to null from then on). An exception thrown by a hook is logged and stops only that hook.
/// Everything here is main-thread only.</para>
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabledFlag = true;
    /// <summary>Whether OnEnable ran last (and OnDisable has not yet).</summary>
    internal bool enabledState;
    internal bool started;
    internal int registrationIndex;
    internal readonly TypeInfoCache.Info info;

    protected Behaviour()
    {
        info = TypeInfoCache.Get(GetType());
    }

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            if (!destroyed) World.RefreshEnabled(this);
        }
    }

    public bool isActiveAndEnabled => enabledState;

    // Lifecycle hooks.
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    /// <summary>After every frame's late hooks, before drawing.</summary>
    protected internal virtual void OnAfterFrame() { }
    /// <summary>Immediate-mode drawing, once per frame during rendering.</summary>
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    protected internal virtual void OnApplicationQuit() { }
    /// <summary>A tap went down on this object's collider.</summary>
    protected internal virtual void OnMouseDown() { }
    /// <summary>A tap went down and came up on this object's collider: a click.</summary>
    protected internal virtual void OnMouseUpAsButton() { }
    protected internal virtual void OnRectTransformDimensionsChange() { }

    internal override void InvokeAwake() => Awake();
    internal override void InvokeDestroy() => OnDestroy();

    // --- routines -----------------------------------------------------------------------------------------------

    /// <summary>Starts a routine on this component; its first step runs before this returns. Returns null (with an
    /// error) when the object is inactive.</summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (destroyed || !sceneObject.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the scene object '{name}' is inactive!");
            return null;
        }
        return Scheduler.Start(this, routine);
    }

    /// <summary>Starts a routine by the name of a method of this component that returns an IEnumerator.</summary>
    public Coroutine? StartCoroutine(string methodName)
    {
        var m = MethodCache.Find(GetType(), methodName, null);
        if (m == null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            Log.Error($"Coroutine '{methodName}' couldn't be started: {GetType().Name} has no such routine method");
            return null;
        }
        IEnumerator routine;
        try
        {
            routine = (IEnumerator)m.Invoke(this, null)!;
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            Log.Exception(e.InnerException ?? e);
            return null;
        }
        var c = StartCoroutine(routine);
        if (c != null) c.methodName = methodName;
        return c;
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.owner == this) Scheduler.Stop(routine);
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine != null) Scheduler.Stop(this, routine);
    }

    public void StopCoroutine(string methodName) => Scheduler.StopByName(this, methodName);

    public void StopAllCoroutines() => Scheduler.StopAll(this);

    /// <summary>Calls a method of this component by name after <paramref name="time"/> scaled seconds.</summary>
    public void Invoke(string methodName, float time) => Scheduler.AddInvoke(this, methodName, time, -1f);

    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (!(repeatRate > 0)) throw new ArgumentException("repeat rate must be positive", nameof(repeatRate));
        Scheduler.AddInvoke(this, methodName, time, repeatRate);
    }

    public void CancelInvoke() => Scheduler.CancelInvoke(this, null);
    public void CancelInvoke(string methodName) => Scheduler.CancelInvoke(this, methodName);
    public bool IsInvoking(string methodName) => Scheduler.IsInvoking(this, methodName);
}
