namespace Engine;

/// <summary>
/// The live set of objects and their hooks: activation, wake-up, enabling, destruction and the per-hook lists the
/// frame loop walks. All of it is main-thread state.
/// </summary>
internal static class World
{
    internal static int MainThreadId = Environment.CurrentManagedThreadId;
    internal static int BuildDepth;
    internal static Scene? BuildScene;
    private static readonly List<SceneObject> built = new();

    internal static readonly HookList FixedUpdates = new(HookKind.FixedUpdate);
    internal static readonly HookList Updates = new(HookKind.Update);
    internal static readonly HookList LateUpdates = new(HookKind.LateUpdate);
    internal static readonly HookList AfterFrames = new(HookKind.AfterFrame);
    internal static readonly HookList Guis = new(HookKind.Gui);
    internal static readonly HookList AppEvents = new(HookKind.None);
    private static readonly List<Behaviour> pendingStart = new();
    private static readonly List<Behaviour> startBatch = new();
    private static int registrationCounter;

    private struct PendingDestroy
    {
        public EngineObject Target;
        public float At;
    }
    private static readonly List<PendingDestroy> destroyQueue = new();

    static World() => StaticReset.Register(nameof(World), Reset);

    internal static void Reset()
    {
        MainThreadId = Environment.CurrentManagedThreadId;
        BuildDepth = 0;
        BuildScene = null;
        built.Clear();
        FixedUpdates.Clear(); Updates.Clear(); LateUpdates.Clear(); AfterFrames.Clear(); Guis.Clear(); AppEvents.Clear();
        pendingStart.Clear();
        startBatch.Clear();
        destroyQueue.Clear();
        registrationCounter = 0;
    }

    internal static void AssertMainThread(string what)
    {
        if (Environment.CurrentManagedThreadId != MainThreadId)
            throw new InvalidOperationException($"can only {what} from the main thread");
    }

    /// <summary>Runs a hook, logging (never propagating) what it throws.</summary>
    internal static void Guard(Behaviour b, Action<Behaviour> hook)
    {
        Engine.Guard.Run(hook, b);
    }

    // --- building ----------------------------------------------------------------------------------------------

    /// <summary>Builds objects with their hooks held back; at the end every built object is woken and enabled in
    /// creation order, so the whole batch is created and enabled before any start hook.</summary>
    internal static void Build(Scene? target, Action build)
    {
        var previous = BuildScene;
        int mark = built.Count;
        BuildDepth++;
        if (target != null) BuildScene = target;
        try
        {
            build();
        }
        finally
        {
            BuildDepth--;
            BuildScene = previous;
            // Even when the builder throws, what it made must leave the building state, or it never wakes.
            if (BuildDepth == 0) FinishBuild(mark);
        }
    }

    internal static void NoteBuilt(SceneObject o) => built.Add(o);

    private static void FinishBuild(int mark)
    {
        // Clear the flags first so that hooks creating objects or components see a normal world.
        int end = built.Count;
        for (int i = mark; i < end; i++) built[i].building = false;
        var batch = built.GetRange(mark, end - mark);
        built.RemoveRange(mark, end - mark);
        foreach (var o in batch)
        {
            if (o.destroyed) continue;
            o.activeInHierarchyFlag = ComputeActive(o);
        }
        foreach (var o in batch)
        {
            if (o.destroyed || !o.activeInHierarchyFlag) continue;
            WakeObject(o);
        }
    }

    private static bool ComputeActive(SceneObject o)
    {
        for (var t = o.transform; t != null; t = t.parentTransform)
            if (!t.sceneObject.activeSelfFlag) return false;
        return true;
    }

    private static void WakeObject(SceneObject o)
    {
        // Index loop: hooks may add components to this object.
        for (int i = 0; i < o.components.Count; i++)
        {
            if (!o.activeInHierarchyFlag || o.destroyed) return;
            Wake(o.components[i]);
        }
    }

    /// <summary>Creation hook (once, when the object is active) then the enable hook.</summary>
    internal static void Wake(Component c)
    {
        if (c.destroyed) return;
        var o = c.sceneObject;
        if (o.building || o.dying || !o.activeInHierarchyFlag) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Engine.Guard.Run(static x => x.InvokeAwake(), c);
        }
        if (c is Behaviour b && !c.destroyed) RefreshEnabled(b);
    }

    // --- activation --------------------------------------------------------------------------------------------

    /// <summary>Brings the subtree's active-in-hierarchy flags and hooks in line. Re-entrant: hooks may activate or
    /// deactivate other objects, including ones of this subtree, while it runs.</summary>
    internal static void PropagateActive(SceneObject o, bool active)
    {
        if (o.destroyed || o.dying) return;
        if (o.building) { o.activeInHierarchyFlag = active; SetChildrenFlags(o, active); return; }
        bool want = active && o.activeSelfFlag;
        if (o.activeInHierarchyFlag != want)
        {
            o.activeInHierarchyFlag = want;
            for (int i = 0; i < o.components.Count; i++)
            {
                var c = o.components[i];
                if (c.destroyed) continue;
                if (want)
                {
                    if (!o.activeInHierarchyFlag) break; // a hook switched us off again
                    Wake(c);
                }
                else if (c is Behaviour b)
                {
                    if (o.activeInHierarchyFlag) break;
                    // A disabled behaviour keeps its routines only while its object stays active.
                    if (!b.enabledState) Scheduler.StopAll(b);
                    RefreshEnabled(b);
                }
            }
        }
        var children = o.transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].sceneObject;
            PropagateActive(child, o.activeInHierarchyFlag);
        }
    }

    private static void SetChildrenFlags(SceneObject o, bool active)
    {
        foreach (var c in o.transform.children)
        {
            c.sceneObject.activeInHierarchyFlag = active && c.sceneObject.activeSelfFlag;
            SetChildrenFlags(c.sceneObject, c.sceneObject.activeInHierarchyFlag);
        }
    }

    /// <summary>Calls OnEnable or OnDisable when the behaviour's effective state changes, and keeps the hook lists
    /// in step. Stopping because the object went inactive (or away) also stops its routines.</summary>
    internal static void RefreshEnabled(Behaviour b)
    {
        var o = b.sceneObject;
        if (o.building) return;
        bool want = !b.destroyed && b.enabled && o.activeInHierarchyFlag && !o.destroyed && b.awoken;
        if (want == b.enabledState) return;
        b.enabledState = want;
        if (want)
        {
            Register(b);
            Engine.Guard.Run(static x => x.OnEnable(), b);
        }
        else
        {
            Unregister(b);
            if (!o.activeInHierarchyFlag || b.destroyed || o.destroyed)
            {
                Scheduler.StopAll(b);
                Scheduler.CancelInvoke(b, null);
            }
            Engine.Guard.Run(static x => x.OnDisable(), b);
        }
    }

    private static void Register(Behaviour b)
    {
        if (b.registrationIndex == 0) b.registrationIndex = ++registrationCounter;
        var h = b.info.Hooks;
        if ((h & TypeInfoCache.Hooks.FixedUpdate) != 0) FixedUpdates.Add(b);
        if ((h & TypeInfoCache.Hooks.Update) != 0) Updates.Add(b);
        if ((h & TypeInfoCache.Hooks.LateUpdate) != 0) LateUpdates.Add(b);
        if ((h & TypeInfoCache.Hooks.AfterFrame) != 0) AfterFrames.Add(b);
        if ((h & TypeInfoCache.Hooks.Gui) != 0) Guis.Add(b);
        if ((h & TypeInfoCache.Hooks.AppEvents) != 0) AppEvents.Add(b);
        if (!b.started) pendingStart.Add(b);
        if (b is IEnabledListener l) l.EnabledChanged(true);
    }

    private static void Unregister(Behaviour b)
    {
        if (b is IEnabledListener l) l.EnabledChanged(false);
        var h = b.info.Hooks;
        if ((h & TypeInfoCache.Hooks.FixedUpdate) != 0) FixedUpdates.Remove(b);
        if ((h & TypeInfoCache.Hooks.Update) != 0) Updates.Remove(b);
        if ((h & TypeInfoCache.Hooks.LateUpdate) != 0) LateUpdates.Remove(b);
        if ((h & TypeInfoCache.Hooks.AfterFrame) != 0) AfterFrames.Remove(b);
        if ((h & TypeInfoCache.Hooks.Gui) != 0) Guis.Remove(b);
        if ((h & TypeInfoCache.Hooks.AppEvents) != 0) AppEvents.Remove(b);
    }

    /// <summary>Start hooks of everything enabled since the last call, before the first per-frame hook.</summary>
    internal static void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            startBatch.AddRange(pendingStart);
            pendingStart.Clear();
            for (int i = 0; i < startBatch.Count; i++)
            {
                var b = startBatch[i];
                if (b.started || !b.enabledState) continue;
                b.started = true;
                Engine.Guard.Run(static x => x.Start(), b);
            }
            startBatch.Clear();
        }
    }

    // --- destruction -------------------------------------------------------------------------------------------

    internal static void ScheduleDestroy(EngineObject obj, float delay)
    {
        destroyQueue.Add(new PendingDestroy { Target = obj, At = delay > 0 ? Time.time + delay : float.NegativeInfinity });
    }

    /// <summary>Destroys what is due: end-of-frame destroys and delayed ones whose scaled time has come.</summary>
    internal static void ProcessDestroyQueue()
    {
        if (destroyQueue.Count == 0) return;
        float now = Time.time;
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var d = destroyQueue[i];
            if (d.At > now) continue;
            destroyQueue.RemoveAt(i);
            i--;
            if (!d.Target.destroyed) DestroyNow(d.Target);
        }
    }

    internal static void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject o: DestroyObject(o); break;
            case Transform t: Log.Error($"Can't destroy the Transform of {t.name}. Destroy the object instead."); break;
            case Component c: DestroyComponent(c); break;
            default: obj.destroyed = true; break;
        }
    }

    private static void DestroyObject(SceneObject o)
    {
        if (o.destroyed || o.dying) return;
        // Children first go through their disable hooks along with the parent, then everything is torn down. The
        // subtree is marked first so that hooks cannot switch any of it back on while it goes.
        var toTear = new List<SceneObject>();
        Collect(o, toTear);
        foreach (var x in toTear) x.dying = true;
        foreach (var x in toTear)
        {
            bool was = x.activeInHierarchyFlag;
            x.activeInHierarchyFlag = false;
            if (was)
                for (int i = 0; i < x.components.Count; i++)
                    if (x.components[i] is Behaviour b) RefreshEnabled(b);
        }
        for (int k = 0; k < toTear.Count; k++)
        {
            var x = toTear[k];
            for (int i = 0; i < x.components.Count; i++)
            {
                var c = x.components[i];
                // The transform goes last: destroy hooks may still parent things to it.
                if (c.destroyed || c is Transform) continue;
                if (c is Behaviour b && b.enabledState) { b.enabledState = false; Unregister(b); }
                StopAndRunDestroyHook(c);
                c.destroyed = true;
            }
            x.transform.destroyed = true;
            x.destroyed = true;
            // Children parented here by a disable or destroy hook go with it.
            var kids = x.transform.children;
            for (int i = kids.Count - 1; i >= 0; i--)
            {
                if (i >= kids.Count) continue;
                var child = kids[i].sceneObject;
                if (!child.dying) DestroyObject(child);
            }
        }
        var parent = o.transform.parentTransform;
        if (parent != null) parent.children.Remove(o.transform);
        else o.owningScene?.RemoveRoot(o);
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.transform.children) Collect(c.sceneObject, into);
    }

    private static void DestroyComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            c.destroyed = true;
            RefreshEnabled(b);
            c.destroyed = false;
        }
        StopAndRunDestroyHook(c);
        c.destroyed = true;
        c.sceneObject.components.Remove(c);
    }

    private static void StopAndRunDestroyHook(Component c)
    {
        if (c is Behaviour b)
        {
            Scheduler.StopAll(b);
            Scheduler.CancelInvoke(b, null);
        }
        if (!c.awoken) return;
        Engine.Guard.Run(static x => x.InvokeDestroy(), c);
    }

    /// <summary>Application pause, focus and quit, delivered to every enabled behaviour that listens.</summary>
    internal static void BroadcastApp(AppEvent kind, bool flag)
    {
        AppEvents.ForEach(kind switch
        {
            AppEvent.Pause => flag ? static b => b.OnApplicationPause(true) : static b => b.OnApplicationPause(false),
            AppEvent.Focus => flag ? static b => b.OnApplicationFocus(true) : static b => b.OnApplicationFocus(false),
            _ => static b => b.OnApplicationQuit(),
        });
    }
}

/// <summary>What happened to the application, as told to behaviours by <see cref="World.BroadcastApp"/>.</summary>
internal enum AppEvent
{
    /// <summary>Went to the background (flag true) or came back (false).</summary>
    Pause,
    /// <summary>Gained (true) or lost (false) the focus.</summary>
    Focus,
    /// <summary>Is about to quit.</summary>
    Quit,
}

/// <summary>
/// Behaviours that take one hook, walked every frame in execution order (then enabling order). Adding and removing
/// while a walk runs is safe: removals leave a hole that is compacted after the walk, additions join the next walk.
/// </summary>
internal enum HookKind { None, FixedUpdate, Update, LateUpdate, AfterFrame, Gui }

internal interface IHookCall
{
    void Invoke(Behaviour b);
}

internal readonly struct FixedUpdateCall : IHookCall { public void Invoke(Behaviour b) => b.FixedUpdate(); }
internal readonly struct UpdateCall : IHookCall { public void Invoke(Behaviour b) => b.Update(); }
internal readonly struct LateUpdateCall : IHookCall { public void Invoke(Behaviour b) => b.LateUpdate(); }
internal readonly struct AfterFrameCall : IHookCall { public void Invoke(Behaviour b) => b.OnAfterFrame(); }
internal readonly struct GuiCall : IHookCall { public void Invoke(Behaviour b) => b.OnGUI(); }
internal readonly struct DelegateCall(Action<Behaviour> action) : IHookCall { public void Invoke(Behaviour b) => action(b); }

internal sealed class HookList
{
    private readonly List<Behaviour?> items = new();
    private readonly List<Behaviour> added = new();
    private readonly HookKind kind;
    private int walking;
    private bool holes;

    public HookList(HookKind kind) => this.kind = kind;

    public int Count => items.Count;

    public void Clear()
    {
        items.Clear();
        added.Clear();
        holes = false;
    }

    public void Add(Behaviour b)
    {
        if (walking > 0) { added.Add(b); return; }
        Insert(b);
    }

    private void Insert(Behaviour b)
    {
        // Keep sorted by execution order; equal orders keep insertion order.
        int order = b.info.Order;
        int i = items.Count;
        while (i > 0 && items[i - 1] is { } prev && prev.info.Order > order) i--;
        items.Insert(i, b);
    }

    public void Remove(Behaviour b)
    {
        int i = added.IndexOf(b);
        if (i >= 0) { added.RemoveAt(i); return; }
        i = items.IndexOf(b);
        if (i < 0) return;
        if (walking > 0) { items[i] = null; holes = true; }
        else items.RemoveAt(i);
    }

    // The frame's hooks are called directly, each list's own method through a struct the JIT specializes: no
    // delegate and no guard per call. One throwing hook is logged and the walk goes on with the next.
    public void Run()
    {
        switch (kind)
        {
            case HookKind.FixedUpdate: Walk<FixedUpdateCall>(default); break;
            case HookKind.Update: Walk<UpdateCall>(default); break;
            case HookKind.LateUpdate: Walk<LateUpdateCall>(default); break;
            case HookKind.AfterFrame: Walk<AfterFrameCall>(default); break;
            case HookKind.Gui: Walk<GuiCall>(default); break;
        }
    }

    public void ForEach(Action<Behaviour> action) => Walk(new DelegateCall(action));

    private void Walk<T>(T call) where T : struct, IHookCall
    {
        walking++;
        try
        {
            // While a walk runs the list neither grows nor shrinks (additions wait, removals leave holes), so its
            // storage is read directly.
            var list = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(items);
            int i = 0;
            while (i < list.Length)
            {
                try
                {
                    for (; i < list.Length; i++)
                    {
                        var b = list[i];
                        if (b == null || !b.enabledState) continue;
                        call.Invoke(b);
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    i++;
                }
            }
        }
        finally
        {
            walking--;
        }
        EndWalk();
    }

    private void EndWalk()
    {
        if (walking == 0)
        {
            if (holes)
            {
                items.RemoveAll(static x => x == null);
                holes = false;
            }
            if (added.Count > 0)
            {
                for (int i = 0; i < added.Count; i++) Insert(added[i]);
                added.Clear();
            }
        }
    }
}
