/*
 * Keeps an object's components in one list, where the transform sits from construction on, and
 * answers queries by scanning that list or walking the transform tree. Scene membership,
 * activation and wake-up are shared with World. Inside a build, hooks wait until World finishes
 * the batch; otherwise AddComponent wakes each new component at once. SetActive stores only the
 * object's own flag, and World.PropagateActive derives the effective flag down the subtree.
 * Creating objects and adding components throw off the main thread.
 */
using System.Diagnostics.CodeAnalysis;
namespace Engine;

/// <summary>
/// A named object in a scene: a transform, a list of components, an active flag. New objects belong to the scene
/// being built (inside a scene or template builder) or else to the active scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    /// <summary>
    /// Set only while the object is a root: Transform.SetParent clears it under a parent, so the
    /// scene property asks the root.
    /// </summary>
    internal Scene? owningScene;
    internal bool activeSelfFlag = true;
    /// <summary>
    /// The own flag combined with the ancestors' flags; a child switched on under an inactive
    /// parent has false here.
    /// </summary>
    internal bool activeInHierarchyFlag;
    /// <summary>Set while a builder is filling the object: hooks wait until the build is finished.</summary>
    internal bool building;
    /// <summary>Set while the object's subtree is being destroyed: activation requests are ignored.</summary>
    internal bool dying;

    public Transform transform { get; internal set; }
    public string tag { get; set; } = "Untagged";
    public int layer { get; set; }

    public SceneObject(string name = "New Object")
    {
        World.AssertMainThread("create a scene object");
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        components.Add(transform);
        building = World.BuildDepth > 0;
        // A build may run without a target scene, so BuildScene can be null even while building.
        var scene = World.BuildScene ?? SceneManager.ActiveOrDefault();
        owningScene = scene;
        scene.AddRoot(this);
        // A new object is a root, so its own flag alone decides; FinishBuild computes this again
        // once parents are set.
        activeInHierarchyFlag = activeSelfFlag;
        // Without this entry FinishBuild would never clear the building flag, and World.Wake would
        // keep skipping the object.
        if (building) World.NoteBuilt(this);
    }

    /// <summary>Creates an object whose transform is a UI rectangle.</summary>
    public static SceneObject CreateUI(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        // This replaces o.transform and marks the old one destroyed, so read the transform only
        // after this call.
        o.AddComponent<RectTransform>();
        if (parent != null) o.transform.SetParent(parent, false);
        return o;
    }

    public Scene scene => transform.root.sceneObject.owningScene ?? SceneManager.ActiveOrDefault();
    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;

    public void SetActive(bool value)
    {
        if (destroyed || dying || activeSelfFlag == value) return;
        activeSelfFlag = value;
        // Under an inactive parent, SetActive(true) stores the flag but passes false on, so no
        // hook runs until the parent is activated and PropagateActive reads the stored flag.
        bool parentActive = transform.parent == null || transform.parent.sceneObject.activeInHierarchyFlag;
        World.PropagateActive(this, parentActive && value);
    }

    // --- components -------------------------------------------------------------------------------------------

    public T AddComponent<[DynamicallyAccessedMembers(Component.Kept)] T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent([DynamicallyAccessedMembers(Component.Kept)] Type type)
    {
        World.AssertMainThread("add a component");
        if (destroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object {name}");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));

        if (typeof(Transform).IsAssignableFrom(type))
        {
            // An object has one transform: asking for a type it already satisfies returns it, and
            // another subclass takes over its placement, children and list slot.
            if (type.IsInstanceOfType(transform)) return transform;
            var replacement = (Transform)Activator.CreateInstance(type)!;
            transform.ReplaceWith(replacement);
            return replacement;
        }

        // GetComponent also matches subclasses, so an existing derived component counts as the
        // duplicate and is returned.
        if (TypeInfoCache.Get(type).DisallowMultiple && GetComponent(type) != null)
        {
            Log.Error($"Can't add component '{type.Name}' to {name} because such a component is already added to the object!");
            return GetComponent(type)!;
        }
        // Requirements go in first, recursively, so they stand earlier in the list and are woken
        // before the component that needs them.
        foreach (var req in TypeInfoCache.Get(type).Required)
            if (GetComponent(req.Required) == null) AddComponent(req.Required);

        var c = (Component)Activator.CreateInstance(type)!;
        c.Attach(this);
        components.Add(c);
        // The component is already listed, so its creation hook can find it. On an inactive object
        // Wake does nothing, and activation wakes it later.
        if (!building) World.Wake(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // The first match in list order wins. Destroyed components are skipped because they stay
        // listed while their object is torn down.
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search of its whole branch, since its descendants are
        // inactive too.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var found = t.GetChild(i).sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        // Cleared here and not in CollectInChildren, whose recursion would otherwise wipe what the
        // parents had added.
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
        for (int i = 0; i < transform.childCount; i++)
            transform.GetChild(i).sceneObject.CollectInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            // An inactive object is passed over but the climb goes on, so an active parent of a
            // switched-off child is still searched.
            if (!includeInactive && !t.sceneObject.activeInHierarchy) continue;
            var c = t.sceneObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Calls a method by name on every behaviour of this object (with no argument, or with
    /// <paramref name="argument"/> when the method takes one). Returns how many receivers were called.</summary>
    public int SendMessage(string methodName, object? argument = null, bool requireReceiver = true)
    {
        int called = 0;
        // The count is read again each turn because a called method may add components. Disabled
        // behaviours are called too.
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || b.destroyed) continue;
            var m = MethodCache.Find(b.GetType(), methodName, argument);
            if (m == null) continue;
            called++;
            try
            {
                // Find may fall back to a parameterless method even when an argument was given, so
                // the parameter count decides what is passed.
                m.Invoke(b, m.GetParameters().Length == 0 ? null : new[] { argument });
            }
            catch (System.Reflection.TargetInvocationException e)
            {
                // Invoke wraps what the method throws, so the inner exception is logged; the
                // receiver still counts and the loop goes on.
                Log.Exception(e.InnerException ?? e);
            }
        }
        if (called == 0 && requireReceiver)
            Log.Error($"SendMessage {methodName} has no receiver on {name}!");
        return called;
    }

    /// <summary>Tells the components of this object that its UI rectangle changed size.</summary>
    public void NotifyRectChanged()
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b && !b.destroyed && b.isActiveAndEnabled)
                World.Guard(b, static x => x.OnRectTransformDimensionsChange());
    }

    /// <summary>Finds a descendant by a slash-separated path of names ("Head/Mouth").</summary>
    public SceneObject? Find(string path) => transform.Find(path)?.sceneObject;

    public override string ToString() => name;
}
