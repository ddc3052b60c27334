using System.Numerics;

namespace Engine.Tweening;

public enum LogBehaviour
{
    /// <summary>Warnings and errors.</summary>
    Default,
    /// <summary>Also informational lines (start-up, capacity growth, safe-mode kills).</summary>
    Verbose,
    ErrorsOnly,
}

/// <summary>
/// The tween manager. Under a running <see cref="EngineRuntime"/> it wires itself into the frame (after the late
/// hooks, so a tween wins over an animator on the same property) the first time it is initialised or a tween is
/// made; without a runtime, call <see cref="Update"/> once per frame yourself. Tweens are pooled: running them
/// allocates nothing, and with recycling on, finished ones are reused. Main thread only.
/// </summary>
public static class Tweens
{
    private const string Tag = "Tweens: ";

    private static Tween[] active = new Tween[200];
    private static int count;
    private static readonly Stack<Tween> pool = new();
    private static int capacity = 200;
    private static int sequenceCapacity = 10;
    private static bool initialised;
    private static bool updating;
    // Above 0 while a kill loop or a callback runs: the active list must not be compacted under a walk, and a dead
    // tween must not be recycled while its own callbacks are still being called.
    private static int holdCompact;
    private static bool needsCompact;
    private static EngineRuntime? wiredTo;
    private static int lastManualFrame = -1;
    private static readonly Action frameUpdate = FrameUpdate;

    static Tweens() => StaticReset.Register(nameof(Tweens), static () =>
    {
        Clear();
        capacity = 200;
        sequenceCapacity = 10;
        updating = false;
    });

    public static bool recycleAllByDefault { get; set; }
    /// <summary>On (the default): a tween whose target object was destroyed is killed quietly, and a failing
    /// setter kills its tween with a warning rather than an error.</summary>
    public static bool useSafeMode { get; set; } = true;
    public static LogBehaviour logBehaviour { get; set; } = LogBehaviour.Default;
    public static Ease defaultEase { get; set; } = Ease.OutQuad;
    public static bool isInitialised => initialised;
    public static int tweenersCapacity => capacity;
    public static int sequencesCapacity => sequenceCapacity;

    /// <summary>Sets the options; a null argument keeps the library default.</summary>
    public static void Init(bool? recycleAllByDefault = null, bool? useSafeMode = null, LogBehaviour? logBehaviour = null)
    {
        if (recycleAllByDefault != null) Tweens.recycleAllByDefault = recycleAllByDefault.Value;
        if (useSafeMode != null) Tweens.useSafeMode = useSafeMode.Value;
        if (logBehaviour != null) Tweens.logBehaviour = logBehaviour.Value;
        initialised = true;
        WireToRuntime();
        Fill();
        Verbose($"initialised (recycling {(Tweens.recycleAllByDefault ? "on" : "off")}, safe mode {(Tweens.useSafeMode ? "on" : "off")}, capacity {capacity}/{sequenceCapacity})");
    }

    /// <summary>Preallocates room for this many running tweens. Sequences are not supported; their capacity is
    /// only recorded.</summary>
    public static void SetTweensCapacity(int tweeners, int sequences)
    {
        if (tweeners < 1) throw new ArgumentOutOfRangeException(nameof(tweeners));
        if (sequences < 0) throw new ArgumentOutOfRangeException(nameof(sequences));
        capacity = tweeners;
        sequenceCapacity = sequences;
        if (active.Length < tweeners) Array.Resize(ref active, tweeners);
        Fill();
        Verbose($"capacity set to {tweeners} tweens, {sequences} sequences");
    }

    /// <summary>Running (alive) tweens.</summary>
    public static int activeCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < count; i++) if (active[i].alive) n++;
            return n;
        }
    }

    // --- creation ----------------------------------------------------------------------------------------------

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Create(TweenKind.Float, duration, null, null);
        t.getF = getter;
        t.setF = setter;
        t.toV = new Vector3(endValue, 0, 0);
        return t;
    }

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var t = Create(TweenKind.Vector, duration, null, null);
        t.getV = getter;
        t.setV = setter;
        t.toV = endValue;
        return t;
    }

    internal static Tween Transform(TweenKind kind, Transform transform, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var t = Create(kind, duration, transform, transform);
        t.toV = to;
        return t;
    }

    internal static Tween Punch(TweenKind kind, Transform transform, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        var t = Transform(kind, transform, punch, duration);
        t.vibrato = Math.Max(1, vibrato);
        t.elasticity = Math.Clamp(elasticity, 0f, 1f);
        t.ease = Ease.Linear;
        return t;
    }

    private static Tween Create(TweenKind kind, float duration, object? target, Transform? transform)
    {
        World.AssertMainThread("create a tween");
        if (!initialised) Init();
        WireToRuntime();
        Tween t = pool.Count > 0 ? pool.Pop() : new Tween();
        t.Reset();
        t.kind = kind;
        t.duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        t.target = target;
        t.transform = transform;
        t.alive = true;
        if (count == active.Length)
        {
            int grown = active.Length * 2;
            Verbose($"more than {active.Length} tweens are running; capacity raised to {grown} (raise it with SetTweensCapacity)");
            Array.Resize(ref active, grown);
        }
        active[count++] = t;
        return t;
    }

    // --- the frame -------------------------------------------------------------------------------------------

    /// <summary>Advances every running tween: the normal ones by <paramref name="deltaTime"/> (0 while paused),
    /// the independent ones by <paramref name="unscaledDeltaTime"/>. Tweens created during the update start on
    /// the next one.</summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (updating) return;
        lastManualFrame = Time.frameCount;
        Step(deltaTime, unscaledDeltaTime);
    }

    // The runtime's once-a-frame call; skipped when someone already drove this frame by hand.
    private static void FrameUpdate()
    {
        if (updating || lastManualFrame == Time.frameCount) return;
        Step(Time.deltaTime, Time.unscaledDeltaTime);
    }

    private static void WireToRuntime()
    {
        var rt = EngineRuntime.Current;
        if (rt == null || ReferenceEquals(rt, wiredTo)) return;
        if (wiredTo != null)
        {
            // A new runtime means a new world: tweens of the old one have nothing left to animate.
            for (int i = 0; i < count; i++) { active[i].alive = false; active[i] = null!; }
            count = 0;
        }
        wiredTo = rt;
        lastManualFrame = -1;
        EngineRuntime.RegisterSystem(FramePhase.AfterLateUpdate, frameUpdate);
    }

    private static void Step(float deltaTime, float unscaledDeltaTime)
    {
        updating = true;
        try
        {
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var t = active[i];
                if (t == null || !t.alive) continue;
                int generation = t.generation;
                try
                {
                    t.Step(t.unscaled ? unscaledDeltaTime : deltaTime);
                }
                catch (Exception e)
                {
                    if (t.alive && t.generation == generation) Failed(t, e);
                    else Log.Exception(e);
                }
            }
        }
        finally
        {
            updating = false;
        }
        CompactIfIdle();
    }

    /// <summary>Kills every tween; returns how many were running.</summary>
    public static int KillAll(bool complete = false) => KillWhere(null, complete);

    /// <summary>Kills the tweens whose target (or transform) is <paramref name="target"/>.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        return KillWhere(target, complete);
    }

    private static int KillWhere(object? target, bool complete)
    {
        int killed = 0;
        holdCompact++;
        try
        {
            // Tweens created by callbacks during the walk are new and stay alive.
            int n = count;
            for (int i = 0; i < n; i++)
            {
                var t = active[i];
                if (t == null || !t.alive || (target != null && !ReferenceEquals(t.target, target))) continue;
                killed++;
                int generation = t.generation;
                try
                {
                    t.Kill(complete);
                }
                catch (Exception e)
                {
                    if (t.alive && t.generation == generation) Failed(t, e);
                    else Log.Exception(e);
                }
            }
        }
        finally
        {
            holdCompact--;
        }
        CompactIfIdle();
        return killed;
    }

    /// <summary>Drops every tween without callbacks and restores the default options (tests, shutdown).</summary>
    public static void Clear()
    {
        for (int i = 0; i < count; i++)
        {
            active[i].alive = false;
            active[i] = null!;
        }
        count = 0;
        needsCompact = false;
        holdCompact = 0;
        pool.Clear();
        recycleAllByDefault = false;
        useSafeMode = true;
        logBehaviour = LogBehaviour.Default;
        defaultEase = Ease.OutQuad;
        initialised = false;
        wiredTo = null;
        lastManualFrame = -1;
    }

    // --- called by tweens ------------------------------------------------------------------------------------

    internal static void Finish(Tween t)
    {
        if (!t.alive) return;
        t.alive = false;
        needsCompact = true;
        var completed = t.onComplete;
        var killed = t.onKill;
        holdCompact++;
        try
        {
            Invoke(completed);
            Invoke(killed);
        }
        finally
        {
            holdCompact--;
        }
        CompactIfIdle();
    }

    internal static void Die(Tween t)
    {
        if (!t.alive) return;
        t.alive = false;
        needsCompact = true;
        var killed = t.onKill;
        holdCompact++;
        try
        {
            Invoke(killed);
        }
        finally
        {
            holdCompact--;
        }
        CompactIfIdle();
    }

    private static void CompactIfIdle()
    {
        if (needsCompact && !updating && holdCompact == 0) Compact();
    }

    internal static void SafeModeKill(Tween t)
    {
        Verbose($"a {t.kind} tween lost its target and was killed (safe mode)");
        Die(t);
    }

    internal static void Failed(Tween t, Exception e)
    {
        if (useSafeMode)
        {
            if (logBehaviour != LogBehaviour.ErrorsOnly)
                Log.Warning($"{Tag}a {t.kind} tween failed and was killed (safe mode): {e.GetType().Name} - {e.Message}");
        }
        else
        {
            Log.Exception(e);
        }
        Die(t);
    }

    private static void Invoke(Action? callback)
    {
        if (callback != null) Guard.Run(callback);
    }

    private static void Compact()
    {
        needsCompact = false;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var t = active[r];
            if (t.alive)
            {
                active[w++] = t;
                continue;
            }
            if (t.recyclable && pool.Count < capacity)
            {
                t.Reset();
                pool.Push(t);
            }
        }
        for (int i = w; i < count; i++) active[i] = null!;
        count = w;
    }

    private static void Fill()
    {
        // With recycling off a dead tween is never reused, so the pool only serves the first tweens created.
        while (pool.Count + count < capacity) pool.Push(new Tween());
    }

    private static void Verbose(string message)
    {
        if (logBehaviour == LogBehaviour.Verbose) Log.Info(Tag + message);
    }
}
