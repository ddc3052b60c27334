using System.Numerics;

namespace Engine.UI;

/// <summary>Shared listener list: invoking walks a snapshot, so listeners may add or remove listeners (themselves
/// included) while it runs; a listener that throws is logged and the others still run.</summary>
public abstract class UIEventBase<TAction> where TAction : Delegate
{
    private readonly List<TAction> listeners = new();
    private TAction[] snapshot = Array.Empty<TAction>();
    private bool changed;

    public int listenerCount => listeners.Count;

    public void AddListener(TAction call)
    {
        ArgumentNullException.ThrowIfNull(call);
        listeners.Add(call);
        changed = true;
    }

    public void RemoveListener(TAction call)
    {
        if (call != null && listeners.Remove(call)) changed = true;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    protected TAction[] Snapshot()
    {
        if (changed)
        {
            snapshot = listeners.ToArray();
            changed = false;
        }
        return snapshot;
    }
}

public sealed class UIEvent : UIEventBase<Action>
{
    public void Invoke()
    {
        var s = Snapshot();
        for (int i = 0; i < s.Length; i++)
        {
            Guard.Run(s[i]);
        }
    }
}

public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public void Invoke(T value)
    {
        var s = Snapshot();
        for (int i = 0; i < s.Length; i++)
        {
            Guard.Run(s[i], value);
        }
    }
}

public sealed class UIEvent<T0, T1> : UIEventBase<Action<T0, T1>>
{
    public void Invoke(T0 a, T1 b)
    {
        var s = Snapshot();
        for (int i = 0; i < s.Length; i++)
        {
            Guard.Run(s[i], a, b);
        }
    }
}

public enum PointerButton { Left, Right, Middle }

/// <summary>What the pointer did: where, where it went down, what it pressed and what is under it now.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 delta { get; set; }
    public PointerButton button { get; set; }
    public int clickCount { get; set; }
    public float clickTime { get; set; }
    /// <summary>The object that took the press (its down or click handler), or null.</summary>
    public SceneObject? pointerPress { get; set; }
    /// <summary>The object the press first hit (before bubbling).</summary>
    public SceneObject? rawPointerPress { get; set; }
    public SceneObject? pointerDrag { get; set; }
    public SceneObject? pointerEnter { get; set; }
    public RaycastResult pointerCurrentRaycast { get; set; }
    public RaycastResult pointerPressRaycast { get; set; }
    public bool dragging { get; set; }
    public bool eligibleForClick { get; set; }
    /// <summary>Set by a handler to stop the event going further.</summary>
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
}

/// <summary>One graphic under the pointer.</summary>
public readonly struct RaycastResult
{
    public readonly SceneObject? sceneObject;
    public readonly Graphic? graphic;
    public readonly Canvas? canvas;
    /// <summary>Draw position inside its canvas (higher is on top).</summary>
    public readonly int depth;
    public int sortingOrder => canvas?.sortingOrder ?? 0;
    public bool isValid => sceneObject is not null;

    public RaycastResult(SceneObject o, Graphic g, Canvas c, int depth)
    {
        sceneObject = o; graphic = g; canvas = c; this.depth = depth;
    }
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(PointerEventData? eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(PointerEventData? eventData); }

/// <summary>Delivers events to handler components, bubbling up to the nearest parent that handles them.</summary>
public static class ExecuteEvents
{
    /// <summary>The nearest object (this one or a parent) with an enabled handler of <typeparamref name="T"/>.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t != null; t = t.parent)
            if (CanHandle<T>(t.sceneObject)) return t.sceneObject;
        return null;
    }

    public static bool CanHandle<T>(SceneObject o) where T : class, IEventSystemHandler
    {
        if (!o.activeInHierarchy) return false;
        var comps = o.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i] is Behaviour b && b.isActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Calls every <typeparamref name="T"/> that was enabled on the object when the event arrived, even
    /// when an earlier one hides the object (a button whose click hides it still gets its click sound). Returns
    /// whether there was one.</summary>
    public static bool Execute<T>(SceneObject? o, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IEventSystemHandler
    {
        if (o is null || !o.activeInHierarchy) return false;
        var comps = o.components;
        T? first = null;
        List<T>? more = null;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || comps[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            if (first == null) first = h;
            else (more ??= []).Add(h);
        }
        if (first == null) return false;
        Guard.Run(call, first, data);
        if (more != null)
            foreach (var h in more) Guard.Run(call, h, data);
        return true;
    }

    /// <summary>Bubbles from <paramref name="start"/> to the first handler; returns the object that handled it.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? start, PointerEventData? data, Action<T, PointerEventData?> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, data, call);
        return target;
    }

    public static readonly Action<IPointerDownHandler, PointerEventData?> pointerDownHandler = static (h, d) => h.OnPointerDown(d!);
    public static readonly Action<IPointerUpHandler, PointerEventData?> pointerUpHandler = static (h, d) => h.OnPointerUp(d!);
    public static readonly Action<IPointerClickHandler, PointerEventData?> pointerClickHandler = static (h, d) => h.OnPointerClick(d!);
    public static readonly Action<IPointerEnterHandler, PointerEventData?> pointerEnterHandler = static (h, d) => h.OnPointerEnter(d!);
    public static readonly Action<IPointerExitHandler, PointerEventData?> pointerExitHandler = static (h, d) => h.OnPointerExit(d!);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData?> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d!);
    public static readonly Action<IBeginDragHandler, PointerEventData?> beginDragHandler = static (h, d) => h.OnBeginDrag(d!);
    public static readonly Action<IDragHandler, PointerEventData?> dragHandler = static (h, d) => h.OnDrag(d!);
    public static readonly Action<IEndDragHandler, PointerEventData?> endDragHandler = static (h, d) => h.OnEndDrag(d!);
    public static readonly Action<IScrollHandler, PointerEventData?> scrollHandler = static (h, d) => h.OnScroll(d!);
    public static readonly Action<ISelectHandler, PointerEventData?> selectHandler = static (h, d) => h.OnSelect(d);
    public static readonly Action<IDeselectHandler, PointerEventData?> deselectHandler = static (h, d) => h.OnDeselect(d);
}
