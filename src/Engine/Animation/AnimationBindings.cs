using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>A float property of one bound object. Made once at bind time; reading and writing never allocate.</summary>
public abstract class FloatProperty
{
    /// <summary>True for angles in degrees.</summary>
    public virtual bool isAngle => false;
    public abstract float Get();
    public abstract void Set(float value);
}

/// <summary>An object-reference property (a sprite) of one bound object.</summary>
public abstract class ObjectProperty
{
    public abstract object? Get();
    public abstract void Set(object? value);
}

/// <summary>
/// The properties clips can animate, by (component type, property name). The engine registers transforms, sprite
/// renderers, behaviours' enabled flag and the object's active state; other systems (the UI) add their own, for
/// example "alpha" on a canvas group. A binding registered on a base type serves its subclasses.
/// </summary>
public static class AnimationBindings
{
    private static readonly Dictionary<(Type, string), Func<object, FloatProperty>> floats = new();
    private static readonly Dictionary<(Type, string), Func<object, ObjectProperty>> objects = new();

    static AnimationBindings() => RegisterBuiltIns();

    /// <summary>Registers a float property. Bool-like properties should treat values from 0.5 up as true.</summary>
    public static void RegisterFloat<T>(string property, Func<T, float> getter, Action<T, float> setter) where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        floats[(typeof(T), property)] = target => new DelegateFloat<T>((T)target, getter, setter);
    }

    /// <summary>Registers a bool property, animated by a 0/1 curve (on from 0.5).</summary>
    public static void RegisterBool<T>(string property, Func<T, bool> getter, Action<T, bool> setter) where T : class
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        RegisterFloat<T>(property, t => getter(t) ? 1f : 0f, (t, v) =>
        {
            bool on = v >= 0.5f;
            if (getter(t) != on) setter(t, on);
        });
    }

    /// <summary>Registers a float property whose binding needs per-target state (it is made once per bind).</summary>
    public static void RegisterFloatFactory(Type type, string property, Func<object, FloatProperty> factory)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(property);
        floats[(type, property)] = factory ?? throw new ArgumentNullException(nameof(factory));
    }

    public static void RegisterObject<T, TValue>(string property, Func<T, TValue?> getter, Action<T, TValue?> setter)
        where T : class where TValue : class
    {
        ArgumentException.ThrowIfNullOrEmpty(property);
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        objects[(typeof(T), property)] = target => new DelegateObject<T, TValue>((T)target, getter, setter);
    }

    public static bool IsRegistered(Type type, string property) =>
        FindFactory(floats, type, property) != null || FindFactory(objects, type, property) != null;

    /// <summary>The object a curve of <paramref name="type"/> addresses on <paramref name="obj"/>: the object itself
    /// for <see cref="SceneObject"/>, else its first component of that type.</summary>
    internal static object? ResolveTarget(SceneObject obj, Type type) =>
        type == typeof(SceneObject) ? obj : obj.GetComponent(type);

    internal static FloatProperty? BindFloat(object target, Type type, string property)
    {
        var f = FindFactory(floats, type, property) ?? FindFactory(floats, target.GetType(), property);
        return f?.Invoke(target);
    }

    internal static ObjectProperty? BindObject(object target, Type type, string property)
    {
        var f = FindFactory(objects, type, property) ?? FindFactory(objects, target.GetType(), property);
        return f?.Invoke(target);
    }

    private static TValue? FindFactory<TValue>(Dictionary<(Type, string), TValue> table, Type type, string property) where TValue : class
    {
        for (var t = type; t != null; t = t.BaseType)
            if (table.TryGetValue((t, property), out var f)) return f;
        return null;
    }

    private sealed class DelegateFloat<T>(T target, Func<T, float> getter, Action<T, float> setter) : FloatProperty
    {
        public override float Get() => getter(target);
        public override void Set(float value) => setter(target, value);
    }

    private sealed class DelegateObject<T, TValue>(T target, Func<T, TValue?> getter, Action<T, TValue?> setter) : ObjectProperty
        where TValue : class
    {
        public override object? Get() => getter(target);
        // A key of the wrong type sets nothing rather than throwing every frame.
        public override void Set(object? value)
        {
            if (value is null) setter(target, null);
            else if (value is TValue v) setter(target, v);
        }
    }

    /// <summary>Euler angles kept per transform, so a curve on z alone does not round-trip through the quaternion
    /// (which would fold -10 degrees into 350 and make crossfades spin the long way).</summary>
    private sealed class EulerState
    {
        public Vector3 euler;
        public Quaternion written;
        public bool valid;

        public Vector3 Current(Transform t)
        {
            if (!valid || t.localRotation != written)
            {
                euler = t.localEulerAngles;
                valid = true;
                written = t.localRotation;
            }
            return euler;
        }
    }

    private static readonly ConditionalWeakTable<Transform, EulerState> eulerStates = new();

    private sealed class EulerProperty(Transform t, EulerState state, int axis) : FloatProperty
    {
        public override bool isAngle => true;

        public override float Get()
        {
            var e = state.Current(t);
            return axis == 0 ? e.X : axis == 1 ? e.Y : e.Z;
        }

        public override void Set(float value)
        {
            var e = state.Current(t);
            if (axis == 0) e.X = value; else if (axis == 1) e.Y = value; else e.Z = value;
            state.euler = e;
            t.localEulerAngles = e;
            state.written = t.localRotation;
        }
    }

    private static void RegisterBuiltIns()
    {
        RegisterFloat<Transform>("localPosition.x", t => t.localPosition.X, (t, v) => { var p = t.localPosition; p.X = v; t.localPosition = p; });
        RegisterFloat<Transform>("localPosition.y", t => t.localPosition.Y, (t, v) => { var p = t.localPosition; p.Y = v; t.localPosition = p; });
        RegisterFloat<Transform>("localPosition.z", t => t.localPosition.Z, (t, v) => { var p = t.localPosition; p.Z = v; t.localPosition = p; });
        RegisterFloat<Transform>("localScale.x", t => t.localScale.X, (t, v) => { var s = t.localScale; s.X = v; t.localScale = s; });
        RegisterFloat<Transform>("localScale.y", t => t.localScale.Y, (t, v) => { var s = t.localScale; s.Y = v; t.localScale = s; });
        RegisterFloat<Transform>("localScale.z", t => t.localScale.Z, (t, v) => { var s = t.localScale; s.Z = v; t.localScale = s; });
        for (int axis = 0; axis < 3; axis++)
        {
            int a = axis;
            RegisterFloatFactory(typeof(Transform), "localEulerAngles." + "xyz"[axis], target =>
            {
                var t = (Transform)target;
                return new EulerProperty(t, eulerStates.GetValue(t, static _ => new EulerState()), a);
            });
        }

        RegisterColor<SpriteRenderer>(r => r.color, (r, c) => r.color = c);
        RegisterColor<ShapeRenderer>(r => r.color, (r, c) => r.color = c);
        RegisterBool<SpriteRenderer>("flipX", r => r.flipX, (r, v) => r.flipX = v);
        RegisterBool<SpriteRenderer>("flipY", r => r.flipY, (r, v) => r.flipY = v);
        RegisterObject<SpriteRenderer, Sprite>("sprite", r => r.sprite, (r, s) => r.sprite = s);

        RegisterBool<Behaviour>("enabled", b => b.enabled, (b, v) => b.enabled = v);
        RegisterBool<SceneObject>("active", o => o.activeSelf, (o, v) => o.SetActive(v));
    }

    /// <summary>Registers "color.r", "color.g", "color.b" and "color.a" for a component with a colour.</summary>
    public static void RegisterColor<T>(Func<T, Color> getter, Action<T, Color> setter, string prefix = "color") where T : class
    {
        RegisterFloat<T>(prefix + ".r", x => getter(x).r, (x, v) => { var c = getter(x); c.r = v; setter(x, c); });
        RegisterFloat<T>(prefix + ".g", x => getter(x).g, (x, v) => { var c = getter(x); c.g = v; setter(x, c); });
        RegisterFloat<T>(prefix + ".b", x => getter(x).b, (x, v) => { var c = getter(x); c.b = v; setter(x, c); });
        RegisterFloat<T>(prefix + ".a", x => getter(x).a, (x, v) => { var c = getter(x); c.a = v; setter(x, c); });
    }
}
