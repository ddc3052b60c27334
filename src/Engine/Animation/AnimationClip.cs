namespace Engine;

public enum WrapMode
{
    /// <summary>Plays once and holds the last pose.</summary>
    Once,
    Loop,
}

/// <summary>A float curve on one property of a component (or of the object itself) at a child path.</summary>
public sealed class CurveBinding
{
    /// <summary>Slash-separated child path relative to the animated object; "" is the object itself.</summary>
    public string path { get; }
    /// <summary>The component type whose property is animated; <see cref="SceneObject"/> for the object's own
    /// properties ("active").</summary>
    public Type type { get; }
    public string property { get; }
    public AnimationCurve curve { get; }

    public CurveBinding(string path, Type type, string property, AnimationCurve curve)
    {
        this.path = path ?? "";
        this.type = type ?? throw new ArgumentNullException(nameof(type));
        this.property = property ?? throw new ArgumentNullException(nameof(property));
        this.curve = curve ?? throw new ArgumentNullException(nameof(curve));
    }
}

/// <summary>A key of an object-reference curve (sprite swaps): the value holds from its time to the next key.</summary>
public readonly record struct ObjectKeyframe(float time, object? value);

public sealed class ObjectCurveBinding
{
    public string path { get; }
    public Type type { get; }
    public string property { get; }
    private readonly ObjectKeyframe[] keys;

    public ObjectCurveBinding(string path, Type type, string property, ObjectKeyframe[] keys)
    {
        this.path = path ?? "";
        this.type = type ?? throw new ArgumentNullException(nameof(type));
        this.property = property ?? throw new ArgumentNullException(nameof(property));
        ArgumentNullException.ThrowIfNull(keys);
        this.keys = (ObjectKeyframe[])keys.Clone();
        Array.Sort(this.keys, static (a, b) => a.time.CompareTo(b.time));
    }

    public int length => keys.Length;
    public float lastTime => keys.Length == 0 ? 0 : keys[^1].time;

    public object? Evaluate(float time)
    {
        if (keys.Length == 0) return null;
        int lo = 0, hi = keys.Length - 1;
        if (time < keys[0].time) return keys[0].value;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (keys[mid].time <= time) lo = mid; else hi = mid - 1;
        }
        return keys[lo].value;
    }
}

/// <summary>
/// A call by name at a clip time, made on every behaviour of the animated object. The optional argument is boxed
/// once here, so firing an event does not allocate.
/// </summary>
public sealed class AnimationEvent
{
    public float time { get; }
    public string functionName { get; }
    public string? stringParameter { get; }
    public int intParameter { get; }
    public float floatParameter { get; }
    internal readonly EventArgKind argKind;
    internal readonly object?[]? boxedArgument;

    public AnimationEvent(float time, string functionName)
    {
        if (!float.IsFinite(time)) throw new ArgumentOutOfRangeException(nameof(time));
        if (string.IsNullOrEmpty(functionName)) throw new ArgumentException("an event needs a function name", nameof(functionName));
        this.time = time;
        this.functionName = functionName;
    }

    public AnimationEvent(float time, string functionName, string argument) : this(time, functionName)
    {
        stringParameter = argument;
        argKind = EventArgKind.String;
        boxedArgument = [argument];
    }

    public AnimationEvent(float time, string functionName, int argument) : this(time, functionName)
    {
        intParameter = argument;
        argKind = EventArgKind.Int;
        boxedArgument = [argument];
    }

    public AnimationEvent(float time, string functionName, float argument) : this(time, functionName)
    {
        floatParameter = argument;
        argKind = EventArgKind.Float;
        boxedArgument = [argument];
    }

    public override string ToString() => $"{functionName}@{time}";
}

internal enum EventArgKind { None, String, Int, Float }

/// <summary>
/// Plain data: curves, object curves and events over a length. Built by code and shared by any number of animators;
/// change it only before the animators that use it start.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<CurveBinding> curves = new();
    private readonly List<ObjectCurveBinding> objectCurves = new();
    private readonly List<AnimationEvent> events = new();
    private float? explicitLength;
    internal int version;

    public string name { get; set; }
    public WrapMode wrapMode { get; set; }
    public bool isLooping
    {
        get => wrapMode == WrapMode.Loop;
        set => wrapMode = value ? WrapMode.Loop : WrapMode.Once;
    }

    public AnimationClip(string name = "", float? length = null, bool loop = false)
    {
        this.name = name;
        if (length != null) this.length = length.Value;
        isLooping = loop;
    }

    /// <summary>Seconds; by default the time of the last key or event.</summary>
    public float length
    {
        get
        {
            if (explicitLength != null) return explicitLength.Value;
            float l = 0;
            foreach (var c in curves) l = MathF.Max(l, c.curve.lastTime);
            foreach (var c in objectCurves) l = MathF.Max(l, c.lastTime);
            foreach (var e in events) l = MathF.Max(l, e.time);
            return l;
        }
        set
        {
            if (!(value >= 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "clip length must be 0 or more");
            explicitLength = value;
        }
    }

    public IReadOnlyList<CurveBinding> floatCurves => curves;
    public IReadOnlyList<ObjectCurveBinding> objectReferenceCurves => objectCurves;
    /// <summary>Sorted by time.</summary>
    public IReadOnlyList<AnimationEvent> animationEvents => events;

    public AnimationClip SetCurve(string path, Type type, string property, AnimationCurve curve)
    {
        var binding = new CurveBinding(path, type, property, curve);
        int i = curves.FindIndex(c => c.path == binding.path && c.type == type && c.property == property);
        if (i >= 0) curves[i] = binding; else curves.Add(binding);
        version++;
        return this;
    }

    public AnimationClip SetObjectCurve(string path, Type type, string property, params ObjectKeyframe[] keys)
    {
        var binding = new ObjectCurveBinding(path, type, property, keys);
        int i = objectCurves.FindIndex(c => c.path == binding.path && c.type == type && c.property == property);
        if (i >= 0) objectCurves[i] = binding; else objectCurves.Add(binding);
        version++;
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int i = events.Count;
        while (i > 0 && events[i - 1].time > e.time) i--;
        events.Insert(i, e);
        version++;
        return this;
    }

    public AnimationClip AddEvent(float time, string functionName) => AddEvent(new AnimationEvent(time, functionName));

    // Shorthands for the properties the built-in bindings know.

    public AnimationClip SetLocalPosition(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z = null) =>
        Set3(path, typeof(Transform), "localPosition", x, y, z);

    public AnimationClip SetLocalScale(string path, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z = null) =>
        Set3(path, typeof(Transform), "localScale", x, y, z);

    /// <summary>The same curve on x and y: a uniform 2D scale.</summary>
    public AnimationClip SetLocalScaleXY(string path, AnimationCurve xy) =>
        Set3(path, typeof(Transform), "localScale", xy, xy, null);

    public AnimationClip SetRotationZ(string path, AnimationCurve degrees) =>
        SetCurve(path, typeof(Transform), "localEulerAngles.z", degrees);

    public AnimationClip SetSprites(string path, params ObjectKeyframe[] keys) =>
        SetObjectCurve(path, typeof(SpriteRenderer), "sprite", keys);

    public AnimationClip SetActive(string path, AnimationCurve zeroOrOne) =>
        SetCurve(path, typeof(SceneObject), "active", zeroOrOne);

    private AnimationClip Set3(string path, Type type, string prefix, AnimationCurve? x, AnimationCurve? y, AnimationCurve? z)
    {
        if (x != null) SetCurve(path, type, prefix + ".x", x);
        if (y != null) SetCurve(path, type, prefix + ".y", y);
        if (z != null) SetCurve(path, type, prefix + ".z", z);
        return this;
    }

    public override string ToString() => name;
}
