using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Engine;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: frozen while the time scale is 0.</summary>
    Normal,
    /// <summary>Real time: keeps playing during a pause.</summary>
    UnscaledTime,
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on this object and its children. It advances in the late hooks, so
/// triggers set in per-frame hooks and routines take effect in the same frame. Properties are bound once when it
/// starts (or the controller changes); clip events call methods by name on this object's behaviours.
/// </summary>
[ExecutionOrder(-10000)]
public sealed class Animator : Behaviour, IPoseTarget
{
    private AnimatorController? controllerValue;
    private AnimatorPlayback? playback;
    private FloatProperty?[] floatProps = [];
    private ObjectProperty?[] objectProps = [];
    private bool bound;
    private bool resetOnEnable;
    private HashSet<string>? warnedParameters;
    private HashSet<string>? warnedReceivers;
    private readonly List<Behaviour> receivers = new(8);
    private bool dispatching;

    public AnimatorUpdateMode updateMode { get; set; } = AnimatorUpdateMode.Normal;
    /// <summary>Multiplies every state's speed.</summary>
    public float speed { get; set; } = 1;
    /// <summary>When false (the default) the animator goes back to its default state and parameters after it was
    /// disabled or its object deactivated.</summary>
    public bool keepAnimatorStateOnDisable { get; set; }

    public AnimatorController? runtimeAnimatorController
    {
        get => controllerValue;
        set
        {
            if (ReferenceEquals(controllerValue, value)) return;
            controllerValue = value;
            playback = null;
            bound = false;
        }
    }

    /// <summary>Shorter name for builders.</summary>
    public AnimatorController? controller
    {
        get => runtimeAnimatorController;
        set => runtimeAnimatorController = value;
    }

    public bool hasController => controllerValue != null;

    // --- parameters ------------------------------------------------------------------------------------------

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken (or it is reset).</summary>
    public void SetTrigger(string name) => SetParameter(name, 1, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => SetParameter(name, 0, AnimatorParameterType.Trigger);
    public void SetBool(string name, bool value) => SetParameter(name, value ? 1 : 0, AnimatorParameterType.Bool);
    public void SetFloat(string name, float value) => SetParameter(name, value, AnimatorParameterType.Float);
    public void SetInteger(string name, int value) => SetParameter(name, value, AnimatorParameterType.Int);
    public bool GetBool(string name) => GetParameter(name) != 0;
    public float GetFloat(string name) => GetParameter(name);
    public int GetInteger(string name) => (int)GetParameter(name);
    /// <summary>Whether a trigger is still waiting for a transition.</summary>
    public bool IsTriggerSet(string name) => GetParameter(name) != 0;

    public bool HasParameter(string name) => Playback()?.ParameterIndex(name) >= 0;

    private void SetParameter(string name, float value, AnimatorParameterType type)
    {
        var p = Playback();
        if (p == null)
        {
            WarnParameter(name, "Animator has no controller");
            return;
        }
        int i = p.ParameterIndex(name ?? "");
        if (i < 0)
        {
            WarnParameter(name, $"Parameter '{name}' does not exist");
            return;
        }
        var actual = p.controller.parameterTypes[i];
        if (actual != type && !(actual == AnimatorParameterType.Int && type == AnimatorParameterType.Float))
        {
            WarnParameter(name, $"Parameter '{name}' is a {actual}, not a {type}");
            return;
        }
        p.SetParameter(i, value);
    }

    private float GetParameter(string name)
    {
        var p = Playback();
        int i = p?.ParameterIndex(name ?? "") ?? -1;
        if (p == null || i < 0)
        {
            WarnParameter(name, $"Parameter '{name}' does not exist");
            return 0;
        }
        return p.GetParameter(i);
    }

    private void WarnParameter(string? name, string message)
    {
        warnedParameters ??= new HashSet<string>(StringComparer.Ordinal);
        if (warnedParameters.Add(name ?? "")) Log.Warning($"{message} (animator on '{this.name}').");
    }

    // --- states ----------------------------------------------------------------------------------------------

    /// <summary>Switches to a state at once, without a crossfade. An unknown name is logged and ignored.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        var p = Playback();
        if (p == null || !p.controller.stateIndex.TryGetValue(stateName ?? "", out int s))
        {
            Log.Warning($"Animator.Play: state '{stateName}' could not be found (animator on '{name}').");
            return;
        }
        p.Play(s, normalizedTime);
    }

    public string GetCurrentStateName() => Playback()?.currentStateName ?? "";
    public bool IsInState(string stateName) => GetCurrentStateName() == stateName;
    public bool IsInTransition() => Playback()?.inTransition ?? false;
    /// <summary>The state a running crossfade leads to, or "".</summary>
    public string GetNextStateName()
    {
        var p = Playback();
        return p == null || p.nextState < 0 ? "" : p.controller.states[p.nextState].name;
    }
    public float normalizedTime => Playback()?.normalizedTime ?? 0;

    /// <summary>Forgets the bindings and goes back to the default state; the next update binds again.</summary>
    public void Rebind()
    {
        playback = null;
        bound = false;
    }

    // --- frame -----------------------------------------------------------------------------------------------

    protected internal override void Start() => Bind();

    protected internal override void OnEnable()
    {
        if (resetOnEnable)
        {
            resetOnEnable = false;
            playback?.Reset();
        }
    }

    protected internal override void OnDisable()
    {
        if (!keepAnimatorStateOnDisable && playback != null) resetOnEnable = true;
    }

    protected internal override void LateUpdate() =>
        Evaluate(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    /// <summary>One step: advance by <paramref name="deltaTime"/> seconds (before <see cref="speed"/>), write the
    /// pose, then call the events that came due. The frame loop calls it with the frame time of
    /// <see cref="updateMode"/>.</summary>
    public void Evaluate(float deltaTime)
    {
        var p = Playback();
        if (p == null) return;
        if (!bound) Bind();
        p.Evaluate(deltaTime * MathF.Max(0, speed), this);
        DispatchEvents(p);
    }

    private AnimatorPlayback? Playback()
    {
        if (playback != null || controllerValue == null) return playback;
        var compiled = controllerValue.Compile();
        if (!compiled.warningsLogged)
        {
            compiled.warningsLogged = true;
            foreach (var w in compiled.warnings) Log.Warning($"AnimatorController '{compiled.name}': {w}");
        }
        playback = new AnimatorPlayback(compiled);
        return playback;
    }

    private void Bind()
    {
        var p = Playback();
        if (p == null || bound || destroyed) return;
        bound = true;
        var c = p.controller;
        floatProps = new FloatProperty?[c.floatSlots.Length];
        objectProps = new ObjectProperty?[c.objectSlots.Length];
        for (int i = 0; i < c.floatSlots.Length; i++)
        {
            var target = ResolveTarget(c.floatSlots[i]);
            if (target == null) continue;
            floatProps[i] = AnimationBindings.BindFloat(target, c.floatSlots[i].type, c.floatSlots[i].property);
            if (floatProps[i] == null) WarnBinding(c.floatSlots[i], "no such animatable property");
        }
        for (int i = 0; i < c.objectSlots.Length; i++)
        {
            var target = ResolveTarget(c.objectSlots[i]);
            if (target == null) continue;
            objectProps[i] = AnimationBindings.BindObject(target, c.objectSlots[i].type, c.objectSlots[i].property);
            if (objectProps[i] == null) WarnBinding(c.objectSlots[i], "no such animatable property");
        }
    }

    private object? ResolveTarget(PropertyKey key)
    {
        var obj = key.path.Length == 0 ? sceneObject : sceneObject.transform.Find(key.path)?.sceneObject;
        if (obj == null)
        {
            WarnBinding(key, "no object at that path");
            return null;
        }
        var target = AnimationBindings.ResolveTarget(obj, key.type);
        if (target == null) WarnBinding(key, $"'{obj.name}' has no {key.type.Name}");
        return target;
    }

    private void WarnBinding(PropertyKey key, string why) =>
        Log.Warning($"Animator on '{name}': cannot animate {key} ({why}); the curve is ignored.");

    float IPoseTarget.Read(int slot) => floatProps[slot]?.Get() ?? 0;
    void IPoseTarget.Write(int slot, float value) => floatProps[slot]?.Set(value);
    bool IPoseTarget.IsAngle(int slot) => floatProps[slot]?.isAngle ?? false;
    object? IPoseTarget.ReadObject(int slot) => objectProps[slot]?.Get();
    void IPoseTarget.WriteObject(int slot, object? value) => objectProps[slot]?.Set(value);

    // --- events ----------------------------------------------------------------------------------------------

    private void DispatchEvents(AnimatorPlayback p)
    {
        // A receiver that steps this animator again (Evaluate from inside an event) leaves what that step queued for
        // the outer dispatch's next step, instead of firing this batch a second time.
        if (dispatching) return;
        var due = p.dueEvents;
        if (due.Count == 0) return;
        // Receivers may set triggers or play states; anything they cause is queued for the next step.
        int count = due.Count;
        int resets = p.resets;
        dispatching = true;
        try
        {
            for (int i = 0; i < count && i < due.Count; i++)
            {
                if (destroyed || !ReferenceEquals(p, playback)) break;
                Fire(due[i]);
                // Reset (the object was deactivated and reactivated by a receiver) dropped this batch and queued
                // the default state's entry events; they belong to the next step.
                if (p.resets != resets) return;
            }
            if (due.Count > count) due.RemoveRange(0, count);
            else due.Clear();
        }
        finally
        {
            dispatching = false;
        }
    }

    private void Fire(AnimationEvent e)
    {
        var obj = sceneObject;
        obj.GetComponents(receivers);
        int called = 0;
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (b.destroyed) continue;
            var m = EventMethodCache.Find(b.GetType(), e.functionName, e.argKind);
            if (m == null) continue;
            called++;
            try
            {
                m.method.Invoke(b, m.takesArgument ? e.boxedArgument ?? m.defaultArgument : null);
            }
            catch (TargetInvocationException ex)
            {
                Log.Exception(ex.InnerException ?? ex);
            }
            catch (Exception ex) when (ex is ArgumentException or TargetParameterCountException or MethodAccessException)
            {
                Log.Exception(ex);
            }
        }
        receivers.Clear();
        if (called == 0)
        {
            warnedReceivers ??= new HashSet<string>(StringComparer.Ordinal);
            if (warnedReceivers.Add(e.functionName))
                Log.Error($"AnimationEvent '{e.functionName}' on animation '{ClipName(e)}' has no receiver! Are you missing a component on '{obj.name}'?");
        }
    }

    private string ClipName(AnimationEvent e)
    {
        var p = playback;
        if (p == null) return "";
        foreach (var s in p.controller.states)
            if (s.clip != null && Array.IndexOf(s.events, e) >= 0) return s.clip.name;
        return "";
    }
}

/// <summary>The method an animation event calls on a type, found once per (type, name, argument kind).</summary>
internal static class EventMethodCache
{
    /// <summary>A receiver method with what calling it needs, worked out once so firing does not allocate.</summary>
    internal sealed class Target(MethodInfo method)
    {
        public readonly MethodInfo method = method;
        public readonly bool takesArgument = method.GetParameters().Length != 0;
        // An event without an argument calling a method that takes one passes that type's default.
        public readonly object?[]? defaultArgument = method.GetParameters() is [var p] ? [DefaultOf(p.ParameterType)] : null;

        // The value types an event can pass: its int and float (anything else takes a reference, or null).
        private static object? DefaultOf(Type t) => t == typeof(int) ? 0 : t == typeof(float) ? 0f : null;
    }

    private static readonly Dictionary<(Type, string, EventArgKind), Target?> methods = new();

    public static Target? Find([DynamicallyAccessedMembers(Component.Kept)] Type type, string name, EventArgKind kind)
    {
        if (methods.TryGetValue((type, name, kind), out var m)) return m;
        var found = Lookup(type, name, kind);
        m = found == null ? null : new Target(found);
        methods[(type, name, kind)] = m;
        return m;
    }

    private static MethodInfo? Lookup([DynamicallyAccessedMembers(Component.Kept)] Type type, string name, EventArgKind kind)
    {
        Type? wanted = kind switch
        {
            EventArgKind.String => typeof(string),
            EventArgKind.Int => typeof(int),
            EventArgKind.Float => typeof(float),
            _ => null,
        };
        MethodInfo? none = null, one = null;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // The most derived declaration wins (the first within a class), and only the game's own types count: the
        // engine's base classes have nothing an event should reach.
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var from = m.DeclaringType!;
            if (from == typeof(Behaviour) || !from.IsSubclassOf(typeof(Component))) continue;
            var ps = m.GetParameters();
            if (ps.Length == 0) { if (MethodCache.MoreDerived(m, none)) none = m; }
            else if (ps.Length == 1 && wanted != null && ps[0].ParameterType.IsAssignableFrom(wanted)) { if (MethodCache.MoreDerived(m, one)) one = m; }
            else if (ps.Length == 1 && wanted == null && IsSimple(ps[0].ParameterType)) { if (MethodCache.MoreDerived(m, one)) one = m; }
        }
        return wanted != null ? one ?? none : none ?? one;
    }

    private static bool IsSimple(Type t) => t == typeof(string) || t == typeof(int) || t == typeof(float);
}
