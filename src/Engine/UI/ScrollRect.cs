/*
 * Scrolls a content rectangle inside a view and provides the scrollbar widget that can drive it.
 * Drag and wheel handlers write the content's anchoredPosition directly, while LateUpdate adds
 * spring-back and inertia, refreshes the bars and reports a changed position. The view and content
 * boxes are cached in shared fields in the viewport's local space, so UpdateBounds has to run
 * after a move and before Normalized or CalculateOffset reads them. A bar moved by the user raises
 * onValueChanged, which leads to SetNormalizedPosition; in the other direction the view writes to
 * the bar without notifying, so the two don't call each other in a loop.
 */
using System.Numerics;

namespace Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }
public enum ScrollbarVisibility { Permanent, AutoHide, AutoHideAndExpandViewport }

/// <summary>
/// Scrolls its content inside a viewport (itself unless set) by dragging, the mouse wheel, its scrollbars or the
/// normalised positions (0 = left / bottom, 1 = right / top). Clip the viewport with a <see cref="RectMask2D"/> or
/// <see cref="Mask"/>.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? viewportV;
    private Scrollbar? hBar, vBar;
    /// <summary>
    /// Held in fields so that the setters remove the same delegate instance they added; a fresh
    /// lambda would not match and the old bar would keep scrolling this view.
    /// </summary>
    private readonly Action<float> onHBar, onVBar;
    private bool dragging;
    private Vector2 pointerStart, contentStart, prevPosition;
    /// <summary>
    /// Cache filled by UpdateBounds, in the viewport's local space; stale as soon as the content or
    /// the layout moves.
    /// </summary>
    private Vector2 viewMin, viewMax, contentMin, contentMax;
    /// <summary>
    /// NaN marks that no position has been recorded yet. It compares unequal to any value, so the
    /// first LateUpdate with content stores its position, and the NaN test there keeps that from
    /// raising onValueChanged.
    /// </summary>
    private Vector2 lastNormalized = new(float.NaN, float.NaN);

    public RectTransform? content { get; set; }
    public bool horizontal { get; set; } = true;
    public bool vertical { get; set; } = true;
    public MovementType movementType { get; set; } = MovementType.Elastic;
    public float elasticity { get; set; } = 0.1f;
    public bool inertia { get; set; } = true;
    public float decelerationRate { get; set; } = 0.135f;
    public float scrollSensitivity { get; set; } = 1f;
    public Vector2 velocity { get; set; }
    public ScrollbarVisibility horizontalScrollbarVisibility { get; set; } = ScrollbarVisibility.Permanent;
    public ScrollbarVisibility verticalScrollbarVisibility { get; set; } = ScrollbarVisibility.Permanent;
    public float horizontalScrollbarSpacing { get; set; }
    public float verticalScrollbarSpacing { get; set; }
    public UIEvent<Vector2> onValueChanged { get; } = new();

    public ScrollRect()
    {
        onHBar = v => SetNormalizedPosition(v, 0);
        onVBar = v => SetNormalizedPosition(v, 1);
    }

    public RectTransform? viewport { get => viewportV; set => viewportV = value; }
    private RectTransform viewRect => viewportV ?? (RectTransform)transform;

    public Scrollbar? horizontalScrollbar
    {
        get => hBar;
        set { hBar?.onValueChanged.RemoveListener(onHBar); hBar = value; hBar?.onValueChanged.AddListener(onHBar); }
    }

    public Scrollbar? verticalScrollbar
    {
        get => vBar;
        set { vBar?.onValueChanged.RemoveListener(onVBar); vBar = value; vBar?.onValueChanged.AddListener(onVBar); }
    }

    public float horizontalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(0); }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get { UpdateBounds(); return Normalized(1); }
        set => SetNormalizedPosition(value, 1);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    private static float Axis(Vector2 v, int a) => a == 0 ? v.X : v.Y;
    private static Vector2 With(Vector2 v, int a, float x) => a == 0 ? new Vector2(x, v.Y) : new Vector2(v.X, x);

    /// <summary>
    /// Share of the hidden length lying below or left of the view. With the view at 0..100 and the
    /// content at -50..250, 200 units are hidden and the result is 50 / 200 = 0.25. Reads the
    /// cached bounds, so call UpdateBounds first.
    /// </summary>
    private float Normalized(int a)
    {
        float cs = Axis(contentMax - contentMin, a), vs = Axis(viewMax - viewMin, a);
        // Content that fits has nothing to scroll and would divide by about zero, so the answer is
        // just 1 or 0, depending on whether the content starts before the view does.
        if (cs <= vs + 0.001f) return Axis(viewMin, a) > Axis(contentMin, a) + 0.001f ? 1 : 0;
        return (Axis(viewMin, a) - Axis(contentMin, a)) / (cs - vs);
    }

    /// <summary>Moves the content so that the given axis (0 x, 1 y) sits at a normalised position.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        float hidden = Axis(contentMax - contentMin, axis) - Axis(viewMax - viewMin, axis);
        // Inverse of Normalized: for value 0.25 with 200 units hidden and the view starting at 0,
        // the content's low edge belongs at -50. The value is not clamped, so one outside 0..1
        // places the content past its edge.
        float targetMin = Axis(viewMin, axis) - value * hidden;
        float shift = targetMin - Axis(contentMin, axis);
        var pos = content.anchoredPosition;
        if (MathF.Abs(shift) > 0.001f)
        {
            content.anchoredPosition = With(pos, axis, Axis(pos, axis) + shift);
            UpdateBounds();
        }
        // Cleared even when no shift was needed, so leftover inertia on this axis does not carry
        // the content away from the requested position. The other axis keeps its speed.
        velocity = With(velocity, axis, 0);
    }

    /// <summary>The view and the content's box, in the viewport's local space. Content smaller than the view is
    /// padded around its pivot, so it rests where its pivot says.</summary>
    private void UpdateBounds()
    {
        var vr = viewRect;
        // Layout must be settled before the rectangle is read, otherwise the bounds would describe
        // the previous size.
        vr.EnsureLayout();
        var r = vr.rect;
        viewMin = new Vector2(r.x, r.y);
        viewMax = new Vector2(r.xMax, r.yMax);
        // Without content the box equals the view, so nothing counts as hidden.
        if (content == null) { contentMin = viewMin; contentMax = viewMax; return; }
        content.EnsureLayout();
        var cr = content.rect;
        // The view's box is already new at this point; on failure only the content's box keeps its
        // last values.
        if (!ContentToView(content, vr, out var toView)) return;
        var a = Vector3.Transform(new Vector3(cr.x, cr.y, 0), toView);
        var b = Vector3.Transform(new Vector3(cr.xMax, cr.yMax, 0), toView);
        // A negative scale swaps the two corners, so they are sorted again per axis.
        contentMin = new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
        contentMax = new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        var pivot = content.pivot;
        for (int ax = 0; ax < 2; ax++)
        {
            // Pads the box, not the content itself. With a view of 100, content of 60 and pivot 1,
            // the 40 spare units all go below the low edge, so the content rests against the top
            // or right. The padded box is as long as the view, which makes its offset zero at
            // rest.
            float diff = Axis(viewMax - viewMin, ax) - Axis(contentMax - contentMin, ax);
            if (diff <= 0) continue;
            float p = Axis(pivot, ax);
            contentMin = With(contentMin, ax, Axis(contentMin, ax) - diff * p);
            contentMax = With(contentMax, ax, Axis(contentMax, ax) + diff * (1 - p));
        }
    }

    /// <summary>The content's local space in the viewport's. Multiplied up the tree rather than through world space,
    /// so a panel scaled to zero around the view (closed, or opening from nothing) leaves the bounds exact and the
    /// content where it was. False (bounds left as they were) only when the view itself cannot be inverted.</summary>
    private static bool ContentToView(RectTransform content, RectTransform view, out Matrix4x4 m)
    {
        m = Matrix4x4.Identity;
        for (Transform? t = content; t != null; t = t.parent)
        {
            if (t == view) return true;
            // Vectors are rows here, so a child's matrix stands left of its parent's, and scale
            // comes before rotation and translation. The walk stops before the view's own
            // transform is multiplied in, which leaves the result in the view's local space.
            m *= Matrix4x4.CreateScale(t.localScale) * Matrix4x4.CreateFromQuaternion(t.localRotation) * Matrix4x4.CreateTranslation(t.localPosition);
        }
        // Reached when the view is not an ancestor of the content; the partial product is
        // discarded and the conversion goes through world space.
        if (!Matrix4x4.Invert(view.localToWorldMatrix, out var inv)) return false;
        m = content.localToWorldMatrix * inv;
        return true;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back into the view.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted) return offset;
        for (int ax = 0; ax < 2; ax++)
        {
            if (ax == 0 ? !horizontal : !vertical) continue;
            // The cached bounds are shifted by delta instead of moving the content, so a position
            // can be tested before it is applied. For a view of 0..100, a low edge landing at 10
            // gives -10, and a high edge landing at 80 gives +20. Locked axes stay at zero.
            float min = Axis(contentMin, ax) + Axis(delta, ax), max = Axis(contentMax, ax) + Axis(delta, ax);
            if (min > Axis(viewMin, ax)) offset = With(offset, ax, Axis(viewMin, ax) - min);
            else if (max < Axis(viewMax, ax)) offset = With(offset, ax, Axis(viewMax, ax) - max);
        }
        return offset;
    }

    /// <summary>
    /// Turns an overshoot into a smaller visible one that keeps its sign and approaches, but never
    /// reaches, the view size. An overshoot of 100 in a view of 100 gives (1 - 1 / 1.55) * 100,
    /// about 35.5.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>
    /// Pressing stops a coasting view before any drag has begun.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        // From the press, not from where the drag threshold was crossed, so the content stays under the finger.
        viewRect.ScreenToLocal(eventData.pressPosition, out pointerStart);
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // OnBeginDrag may have declined, and OnDisable ends a drag midway; in both cases
        // pointerStart and contentStart must not be used.
        if (!dragging || content == null) return;
        if (!viewRect.ScreenToLocal(eventData.position, out var local)) return;
        UpdateBounds();
        var delta = local - pointerStart;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        // Computed from the start of the drag rather than the last event, so clamping and
        // rubber-banding do not accumulate and the content meets the pointer again on the way
        // back.
        var position = contentStart + delta;
        var offset = CalculateOffset(position - content.anchoredPosition);
        // Puts the position exactly on the edge; in elastic mode the lines below then give back
        // the damped part of the overshoot.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewMax.X - viewMin.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewMax.Y - viewMin.Y);
        }
        SetContent(position);
    }

    /// <summary>
    /// Velocity is kept, so LateUpdate goes on with the speed sampled during the drag.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    /// <summary>The end of a drag is not delivered to a disabled view; without this it would stay "held" and never
    /// spring back.</summary>
    protected internal override void OnDisable()
    {
        dragging = false;
        velocity = Vector2.Zero;
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (content == null) return;
        UpdateBounds();
        var d = eventData.delta * scrollSensitivity * 20f;
        // A view that scrolls only sideways takes the wheel's vertical delta as its horizontal
        // one.
        if (!vertical && horizontal) d = new Vector2(d.Y, 0);
        var position = content.anchoredPosition + new Vector2(horizontal ? -d.X : 0, vertical ? -d.Y : 0);
        // In elastic mode the wheel may push past the edge; LateUpdate springs the content back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContent(position);
    }

    private void SetContent(Vector2 position)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) position.X = cur.X;
        if (!vertical) position.Y = cur.Y;
        if (position != cur)
        {
            content.anchoredPosition = position;
            UpdateBounds();
        }
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero) && dt > 0)
        {
            var position = content.anchoredPosition;
            var v = velocity;
            for (int ax = 0; ax < 2; ax++)
            {
                float vel = Axis(v, ax);
                // The spring works only on an axis that is out of bounds; an axis inside them
                // coasts, so one can spring while the other glides.
                if (movementType == MovementType.Elastic && Axis(offset, ax) != 0)
                {
                    float target = Axis(position, ax) + Axis(offset, ax);
                    float p = SmoothDamp(Axis(position, ax), target, ref vel, elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    position = With(position, ax, p);
                }
                else if (inertia)
                {
                    // The rate is the fraction of speed left after one second, independent of
                    // frame rate: at 0.135, a speed of 1000 falls to 135. Below 1 unit per second
                    // it is cut to zero, since the power alone would never get there.
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    position = With(position, ax, Axis(position, ax) + vel * dt);
                }
                else vel = 0;
                v = With(v, ax, vel);
            }
            velocity = v;
            if (movementType == MovementType.Clamped)
            {
                UpdateBounds();
                // The bounds still belong to the current anchoredPosition, so the difference is
                // the move about to be made.
                position += CalculateOffset(position - content.anchoredPosition);
            }
            SetContent(position);
        }
        if (dragging && inertia && dt > 0)
        {
            var nv = (content.anchoredPosition - prevPosition) / dt;
            // Blends in a tenfold share of the frame time, for example 0.2 at 20 ms, so a single
            // jerky frame does not decide the release speed. The cap keeps long frames from
            // extrapolating.
            velocity = Vector2.Lerp(velocity, nv, MathF.Min(1, dt * 10));
        }
        // Recorded on frames without a drag too, so the first sample of a new drag covers one
        // frame's movement.
        prevPosition = content.anchoredPosition;
        UpdateScrollbars();
        var n = new Vector2(Normalized(0), Normalized(1));
        if (n != lastNormalized)
        {
            bool first = float.IsNaN(lastNormalized.X);
            lastNormalized = n;
            if (!first) onValueChanged.Invoke(n);
        }
    }

    private void UpdateScrollbars()
    {
        var viewSize = viewMax - viewMin;
        var contentSize = contentMax - contentMin;
        if (hBar != null)
        {
            bool needed = contentSize.X > viewSize.X + 0.01f;
            ShowBar(hBar, needed, horizontalScrollbarVisibility);
            hBar.size = contentSize.X > 0 ? Math.Clamp(viewSize.X / contentSize.X, 0, 1) : 1;
            // Notifying here would call SetNormalizedPosition, which zeroes the velocity and would
            // end inertia each frame.
            hBar.SetValueWithoutNotify(Normalized(0));
        }
        if (vBar != null)
        {
            bool needed = contentSize.Y > viewSize.Y + 0.01f;
            ShowBar(vBar, needed, verticalScrollbarVisibility);
            vBar.size = contentSize.Y > 0 ? Math.Clamp(viewSize.Y / contentSize.Y, 0, 1) : 1;
            vBar.SetValueWithoutNotify(Normalized(1));
            // Expanding the viewport over the hidden bar needs a separate viewport object.
            if (verticalScrollbarVisibility == ScrollbarVisibility.AutoHideAndExpandViewport && viewportV != null && viewportV != transform)
            {
                float w = needed ? vBar.GetComponent<RectTransform>()?.rect.width ?? 0 : 0;
                var om = viewportV.offsetMax;
                // The viewport's right edge is pulled in by the bar's width plus the spacing: 20
                // wide with 3 spacing gives -23, and 0 when the bar is hidden. The tolerance below
                // avoids rewriting the offset every frame.
                float want = needed ? -(w + verticalScrollbarSpacing) : 0;
                if (MathF.Abs(om.X - want) > 0.01f) viewportV.offsetMax = new Vector2(want, om.Y);
            }
        }
    }

    private static void ShowBar(Scrollbar bar, bool needed, ScrollbarVisibility mode)
    {
        if (mode == ScrollbarVisibility.Permanent) return;
        if (bar.sceneObject.activeSelf != needed) bar.sceneObject.SetActive(needed);
    }

    /// <summary>
    /// Critically damped spring step towards target, carrying its speed in velocity. Needs dt above
    /// zero, which LateUpdate checks.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the step went past the target from either side. The result is set first, so
        // the velocity then works out as zero and the content stops there.
        if ((target - current > 0) == (result > target)) { result = target; velocity = (result - target) / dt; }
        return result;
    }

    /// <summary>Stops any movement in progress.</summary>
    public void StopMovement() => velocity = Vector2.Zero;
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A handle in a track: <see cref="value"/> 0..1 places it, <see cref="size"/> 0..1 is its length.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float valueV, sizeV = 0.2f;
    private Vector2 grabOffset;

    public RectTransform? handleRect { get; set; }
    public ScrollbarDirection direction { get; set; } = ScrollbarDirection.LeftToRight;
    public UIEvent<float> onValueChanged { get; } = new();

    public float value { get => valueV; set => Set(value, true); }
    public float size { get => sizeV; set { float s = Math.Clamp(value, 0, 1); if (s != sizeV) { sizeV = s; UpdateVisuals(); } } }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private int axis => direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    private bool reversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float v, bool notify)
    {
        // Clamped before the comparison, so asking for 1.5 while already at 1 neither redraws nor
        // notifies.
        v = Math.Clamp(v, 0, 1);
        if (v == valueV) return;
        valueV = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private void UpdateVisuals()
    {
        if (handleRect == null) return;
        float movement = Math.Clamp(valueV, 0, 1) * (1 - sizeV);
        // The handle covers lo..hi as fractions of its track. Size 0.25 at value 0.5 gives
        // 0.375..0.625; reversed at value 0 it gives 0.75..1, so the handle starts at the far end.
        float lo = reversed ? 1 - movement - sizeV : movement, hi = lo + sizeV;
        if (axis == 0) { handleRect.anchorMin = new Vector2(lo, 0); handleRect.anchorMax = new Vector2(hi, 1); }
        else { handleRect.anchorMin = new Vector2(0, lo); handleRect.anchorMax = new Vector2(1, hi); }
    }

    protected internal override void Start() => UpdateVisuals();

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Reset so a press on the bare track centres the handle on the pointer; a press on the
        // handle stores where it was grabbed, so it does not jump.
        grabOffset = Vector2.Zero;
        if (handleRect != null && handleRect.ScreenToLocal(eventData.position, out var inHandle) && handleRect.rect.Contains(inHandle))
            grabOffset = inHandle - handleRect.rect.center;
        else if (IsInteractable()) DragTo(eventData.position);
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) DragTo(eventData.position);
    }

    private void DragTo(Vector2 screen)
    {
        // The handle's anchors are fractions of its parent, so that parent is the track to measure
        // in.
        var track = handleRect?.parent as RectTransform;
        if (track == null || !track.ScreenToLocal(screen, out var local)) return;
        var r = track.rect;
        float a = axis;
        float pos = (a == 0 ? local.X - grabOffset.X - r.x : local.Y - grabOffset.Y - r.y);
        float len = a == 0 ? r.width : r.height;
        float travel = len * (1 - sizeV);
        // A handle that fills the track cannot move, and the division below would be by zero.
        if (travel <= 0) return;
        // Converts the handle's centre to a value. On a track of 200 with size 0.25, travel is 150
        // and a centre at 100 gives (100 - 25) / 150 = 0.5. Points beyond the ends are clamped by
        // the value setter, which also notifies listeners.
        float v = (pos - len * sizeV * 0.5f) / travel;
        value = reversed ? 1 - v : v;
    }
}
