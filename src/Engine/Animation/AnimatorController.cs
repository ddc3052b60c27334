namespace Engine;

public enum AnimatorParameterType { Trigger, Bool, Float, Int }

public sealed class AnimatorParameter
{
    public string name { get; }
    public AnimatorParameterType type { get; }
    public float defaultFloat { get; }
    public bool defaultBool => defaultFloat != 0;

    internal AnimatorParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        this.name = name;
        this.type = type;
        defaultFloat = defaultValue;
    }
}

public enum ConditionMode
{
    /// <summary>Trigger set or bool true.</summary>
    If,
    /// <summary>Bool false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string parameter, ConditionMode mode, float threshold = 0);

public sealed class AnimatorState
{
    public string name { get; }
    public AnimationClip? motion { get; set; }
    /// <summary>Playback speed of this state's clip; 0 holds its first pose.</summary>
    public float speed { get; set; } = 1;
    internal readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(string name, AnimationClip? motion, float speed)
    {
        this.name = name;
        this.motion = motion;
        this.speed = speed;
    }

    public IReadOnlyList<AnimatorTransition> outgoing => transitions;

    /// <summary>Adds a transition out of this state; checked in the order added.</summary>
    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorTransition(this, destination);
        transitions.Add(t);
        return t;
    }

    public override string ToString() => name;
}

/// <summary>
/// A transition between states. With exit time it waits until the source's normalized time reaches
/// <see cref="exitTime"/> (every loop for a looping clip); its conditions must hold as well. Without exit time it
/// needs at least one condition. Triggers in the conditions are consumed when the transition is taken.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>Null for an any-state transition.</summary>
    public AnimatorState? source { get; }
    public AnimatorState destination { get; }
    public bool hasExitTime { get; set; }
    public float exitTime { get; set; } = 1;
    /// <summary>Crossfade length in seconds; 0 switches at once.</summary>
    public float duration { get; set; }
    /// <summary>Only for any-state transitions: whether it may restart the state that is already playing.</summary>
    public bool canTransitionToSelf { get; set; } = true;
    internal readonly List<AnimatorCondition> conditions = new();

    internal AnimatorTransition(AnimatorState? source, AnimatorState destination)
    {
        this.source = source;
        this.destination = destination;
    }

    public IReadOnlyList<AnimatorCondition> conditionList => conditions;

    public AnimatorTransition When(string parameter, ConditionMode mode = ConditionMode.If, float threshold = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WithExitTime(float normalizedExitTime = 1)
    {
        if (!(normalizedExitTime >= 0) || !float.IsFinite(normalizedExitTime)) throw new ArgumentOutOfRangeException(nameof(normalizedExitTime));
        hasExitTime = true;
        exitTime = normalizedExitTime;
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        if (!(seconds >= 0) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        duration = seconds;
        return this;
    }

    public AnimatorTransition NoSelfTransition()
    {
        canTransitionToSelf = false;
        return this;
    }

    public override string ToString() => $"{source?.name ?? "Any State"} -> {destination.name}";
}

/// <summary>
/// A state machine as plain data: parameters, states with clips, transitions, a default state. Built by code and
/// shared by many animators; each animator compiles it once, when it starts.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> parameters = new();
    private readonly List<AnimatorState> states = new();
    private readonly List<AnimatorTransition> anyState = new();
    private AnimatorState? defaultStateValue;
    private int version;
    private CompiledController? compiled;

    public string name { get; set; }

    public AnimatorController(string name = "") => this.name = name;

    public IReadOnlyList<AnimatorParameter> parameterList => parameters;
    public IReadOnlyList<AnimatorState> stateList => states;
    public IReadOnlyList<AnimatorTransition> anyStateTransitions => anyState;

    /// <summary>The state entered first; the first state added unless set.</summary>
    public AnimatorState? defaultState
    {
        get => defaultStateValue ?? (states.Count > 0 ? states[0] : null);
        set
        {
            if (value != null && !states.Contains(value)) throw new ArgumentException("the state belongs to another controller", nameof(value));
            defaultStateValue = value;
            version++;
        }
    }

    public AnimatorController AddTrigger(string parameterName) => AddParameter(parameterName, AnimatorParameterType.Trigger, 0);
    public AnimatorController AddBool(string parameterName, bool defaultValue = false) => AddParameter(parameterName, AnimatorParameterType.Bool, defaultValue ? 1 : 0);
    public AnimatorController AddFloat(string parameterName, float defaultValue = 0) => AddParameter(parameterName, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddInt(string parameterName, int defaultValue = 0) => AddParameter(parameterName, AnimatorParameterType.Int, defaultValue);

    public AnimatorController AddParameter(string parameterName, AnimatorParameterType type, float defaultValue = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        if (parameters.Exists(p => p.name == parameterName))
            throw new ArgumentException($"parameter '{parameterName}' already exists", nameof(parameterName));
        parameters.Add(new AnimatorParameter(parameterName, type, defaultValue));
        version++;
        return this;
    }

    public AnimatorState AddState(string stateName, AnimationClip? clip = null, float speed = 1)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        if (states.Exists(s => s.name == stateName)) throw new ArgumentException($"state '{stateName}' already exists", nameof(stateName));
        var s = new AnimatorState(stateName, clip, speed);
        states.Add(s);
        version++;
        return s;
    }

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states) if (s.name == stateName) return s;
        return null;
    }

    /// <summary>A transition checked from every state, before the current state's own transitions.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorTransition(null, destination);
        anyState.Add(t);
        version++;
        return t;
    }

    /// <summary>Compiles on first use and again after the controller or one of its clips changed.</summary>
    internal CompiledController Compile()
    {
        int stamp = Stamp();
        if (compiled == null || compiled.stamp != stamp) compiled = new CompiledController(this, stamp);
        return compiled;
    }

    private int Stamp()
    {
        // Transitions and conditions are added through their own objects; count them into the stamp.
        var h = new HashCode();
        h.Add(version);
        foreach (var s in states)
        {
            h.Add(s.motion?.version ?? -1);
            h.Add(s.motion);
            h.Add(s.speed);
            foreach (var t in s.transitions) AddTransition(ref h, t);
        }
        foreach (var t in anyState) AddTransition(ref h, t);
        return h.ToHashCode();
    }

    private static void AddTransition(ref HashCode h, AnimatorTransition t)
    {
        h.Add(t.destination);
        h.Add(t.conditions.Count);
        h.Add(t.hasExitTime);
        h.Add(t.exitTime);
        h.Add(t.duration);
        h.Add(t.canTransitionToSelf);
    }
}
