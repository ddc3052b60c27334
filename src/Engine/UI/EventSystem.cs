using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Routes the pointer to the UI. It is a stage of the pointer router: a press over any raycast-target graphic is
/// taken (world colliders get nothing), goes to the nearest pointer-down handler up the hierarchy, and a release
/// over the same click handler is a click. The topmost graphic wins: higher canvas sorting order first, then the
/// later canvas, then later in drawing order. A graphic blocks even when its selectable is not interactable (the
/// selectable just ignores the tap). The most recently enabled event system is <see cref="current"/>; it routes
/// only while an input module is enabled on its object.
/// </summary>
[DisallowMultiple]
public sealed class EventSystem : Behaviour, IPointerStage, IEnabledListener
{
    private static readonly List<EventSystem> systems = new();
    private static readonly Comparison<RaycastResult> TopFirst = static (a, b) =>
    {
        int c = b.sortingOrder.CompareTo(a.sortingOrder);
        if (c != 0) return c;
        c = (b.canvas?.registration ?? 0).CompareTo(a.canvas?.registration ?? 0);
        return c != 0 ? c : b.depth.CompareTo(a.depth);
    };

    private readonly List<RaycastResult> hits = new();
    private readonly PointerEventData data = new();
    private SceneObject? selected;
    private bool pressActive;
    private SceneObject? hovered;
    private Vector2 lastPosition;
    private bool warnedNoModule;

    public static EventSystem? current => systems.Count > 0 ? systems[^1] : null;

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int pixelDragThreshold { get; set; } = 10;
    public SceneObject? currentSelectedSceneObject => selected;
    /// <summary>The pointer's state (for tests and diagnostics).</summary>
    public PointerEventData pointerData => data;

    static EventSystem() => StaticReset.Register(nameof(EventSystem), ResetStatics);

    internal static void ResetStatics() => systems.Clear();

    void IEnabledListener.EnabledChanged(bool on)
    {
        UISystem.EnsureInstalled();
        if (on)
        {
            systems.Remove(this);
            systems.Add(this);
            PointerRouter.AddStage(this);
        }
        else
        {
            systems.Remove(this);
            PointerRouter.RemoveStage(this);
            pressActive = false;
        }
    }

    private bool Routing() => current == this && CanRoute();

    private bool CanRoute()
    {
        if (!isActiveAndEnabled) return false;
        var comps = sceneObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is BaseInputModule m && m.isActiveAndEnabled) return true;
        if (!warnedNoModule)
        {
            warnedNoModule = true;
            Log.Warning($"EventSystem {name} has no enabled input module: the UI gets no taps");
        }
        return false;
    }

    public void SetSelectedSceneObject(SceneObject? o) => SetSelectedSceneObject(o, null);

    public void SetSelectedSceneObject(SceneObject? o, PointerEventData? eventData)
    {
        if (selected == o) return;
        var old = selected;
        selected = o;
        if (old is not null && old) ExecuteEvents.Execute(old, eventData, ExecuteEvents.deselectHandler);
        if (o is not null && o) ExecuteEvents.Execute(o, eventData, ExecuteEvents.selectHandler);
    }

    /// <summary>Whether the pointer is over a raycast-target graphic.</summary>
    public bool IsPointerOverSceneObject() => TopHit(Input.mousePosition).isValid;

    /// <summary>Every raycast target under the pointer across canvases, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var list = UISystem.canvases;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // Each root walks its whole tree once; nested canvases (with or without a raycaster of the root) come
            // with it, in drawing order.
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            UISystem.LayoutNow();
            int start = results.Count;
            UIDraw.CollectHits(c, eventData.position, results);
            results.Reverse(start, results.Count - start);
        }
        if (results.Count > 1) results.Sort(TopFirst);
    }

    /// <summary>The topmost raycast target at a screen point, or an invalid result.</summary>
    internal RaycastResult TopHitAt(Vector2 screen) => TopHit(screen);

    private RaycastResult TopHit(Vector2 screen)
    {
        data.position = screen;
        RaycastAll(data, hits);
        var top = hits.Count > 0 ? hits[0] : default;
        hits.Clear();
        return top;
    }

    bool IPointerStage.PointerDown(Vector2 screen)
    {
        if (!Routing()) return false;
        var hit = TopHit(screen);
        if (!hit.isValid)
        {
            SetSelectedSceneObject(null, data);
            pressActive = false;
            return false;
        }
        var go = hit.sceneObject!;
        data.Reset();
        data.position = screen;
        data.pressPosition = screen;
        data.delta = Vector2.Zero;
        data.button = PointerButton.Left;
        data.pointerCurrentRaycast = hit;
        data.pointerPressRaycast = hit;
        data.eligibleForClick = true;
        data.dragging = false;
        data.rawPointerPress = go;
        pressActive = true;
        lastPosition = screen;

        var sel = ExecuteEvents.GetEventHandler<ISelectHandler>(go);
        if (sel != selected) SetSelectedSceneObject(sel, data);

        var pressed = ExecuteEvents.ExecuteHierarchy(go, data, ExecuteEvents.pointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(go);
        float now = Time.unscaledTime;
        if (pressed != null && pressed == data.pointerPress && now - data.clickTime < 0.3f) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = pressed;

        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(go);
        if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        return true;
    }

    void IPointerStage.PointerMove(Vector2 screen, bool held)
    {
        if (!Routing()) return;
        var hit = TopHit(screen);
        UpdateHover(hit.sceneObject);
        if (!pressActive || !held) return;
        data.pointerCurrentRaycast = hit;
        data.position = screen;
        data.delta = screen - lastPosition;
        lastPosition = screen;
        var drag = data.pointerDrag;
        if (drag == null) return;
        if (!data.dragging && Vector2.Distance(screen, data.pressPosition) >= pixelDragThreshold)
        {
            ExecuteEvents.Execute(drag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
            // Dragging something else than what was pressed (a scroll view under a button) cancels the click.
            if (data.pointerPress != drag)
            {
                ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
                data.eligibleForClick = false;
                data.pointerPress = null;
                data.rawPointerPress = null;
            }
        }
        if (data.dragging) ExecuteEvents.Execute(drag, data, ExecuteEvents.dragHandler);
    }

    void IPointerStage.PointerUp(Vector2 screen)
    {
        if (!pressActive) return;
        pressActive = false;
        // The system that took the press finishes it, even when a newer one (say, created by the press) became
        // current meanwhile: otherwise the release would be lost for both.
        if (!CanRoute()) return;
        var hit = TopHit(screen);
        data.position = screen;
        data.pointerCurrentRaycast = hit;
        var press = data.pointerPress;
        ExecuteEvents.Execute(press, data, ExecuteEvents.pointerUpHandler);
        var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.sceneObject);
        if (press != null && press == clickTarget && data.eligibleForClick)
            ExecuteEvents.Execute(press, data, ExecuteEvents.pointerClickHandler);
        if (data.dragging && data.pointerDrag != null)
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
        data.rawPointerPress = null;
        data.eligibleForClick = false;
        UpdateHover(hit.sceneObject);
    }

    private void UpdateHover(SceneObject? over)
    {
        var target = ExecuteEvents.GetEventHandler<IPointerEnterHandler>(over);
        if (target == hovered) return;
        var old = hovered;
        hovered = target;
        data.pointerEnter = target;
        if (old is not null && old) ExecuteEvents.Execute(old, data, ExecuteEvents.pointerExitHandler);
        if (target != null) ExecuteEvents.Execute(target, data, ExecuteEvents.pointerEnterHandler);
    }

    protected internal override void Update()
    {
        var wheel = Input.mouseScrollDelta;
        if (wheel == Vector2.Zero || !Routing()) return;
        var hit = TopHit(Input.mousePosition);
        if (!hit.isValid) return;
        data.position = Input.mousePosition;
        var saved = data.delta;
        data.delta = wheel;
        ExecuteEvents.ExecuteHierarchy(hit.sceneObject, data, ExecuteEvents.scrollHandler);
        data.delta = saved;
    }
}

/// <summary>Base of the modules that feed an event system.</summary>
public abstract class BaseInputModule : Behaviour { }

/// <summary>The mouse (or a touch) as the UI's pointer.</summary>
[DisallowMultiple]
public sealed class StandaloneInputModule : BaseInputModule
{
    /// <summary>Kept for set-up code; the module is always active while enabled.</summary>
    public bool forceModuleActive { get; set; }
}
