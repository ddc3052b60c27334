using System.Diagnostics.CodeAnalysis;
namespace Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null and converts to false, so
/// callers can hold references across frames and test them like optional values.
/// </summary>
public abstract class EngineObject
{
    private string objectName = "";
    internal bool destroyed;

    public virtual string name
    {
        get => objectName;
        set => objectName = value ?? "";
    }

    /// <summary>True until the object has been destroyed.</summary>
    public bool IsAlive => !destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.destroyed;
        bool bNull = b is null || b.destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.destroyed;

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && destroyed;
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys an object or a component at the end of this frame, or after <paramref name="delay"/> scaled seconds.</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.destroyed) return;
        World.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys at once: disable and destroy hooks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        World.DestroyNow(obj);
    }

    /// <summary>Keeps a root object (and its children) when single-mode scene loads replace the others.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var so = obj as SceneObject ?? (obj as Component)?.sceneObject;
        if (so == null) return;
        var root = so.transform.root.sceneObject;
        SceneManager.MoveToKept(root);
    }

    /// <summary>Builds a new instance of a template. Its creation and enable hooks run inside this call (for an
    /// active template), after the whole hierarchy is built and parented.</summary>
    public static SceneObject Instantiate(ObjectTemplate template, Transform? parent = null) => template.Instantiate(parent);
}

/// <summary>Runs the per-frame hooks of a component before (negative) or after (positive) ordinary ones.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>Only one component of this type may sit on an object; a second one is refused with an error.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class DisallowMultipleAttribute : Attribute;

/// <summary>Adding this component also adds the named components when they are missing.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = true)]
public sealed class RequireComponentAttribute([DynamicallyAccessedMembers(Component.Kept)] Type required) : Attribute
{
    [DynamicallyAccessedMembers(Component.Kept)]
    public Type Required { get; } = required;
}
