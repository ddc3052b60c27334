/*
 * Runs immediate-mode controls, where one call lays out, reacts to input, draws and returns its
 * result, with no control objects kept between frames. The first GUI call in a frame turns input
 * into the shared GUIEvent. Later controls test that event in call order, and one that takes it
 * marks it used. What outlives the frame is the id of the control holding the press, so a press
 * and its release can be matched. Scroll views push a scope that shifts and clips the controls
 * inside them, and must be closed in reverse order. GUILayout only works out rectangles from a
 * moving cursor and passes them to GUI.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.Typography;

namespace Engine.UI;

/// <summary>Colours of one state of an immediate-mode control.</summary>
public struct GUIStyleState
{
    public Color textColor;
    /// <summary>Fill behind the control; fully transparent draws none.</summary>
    public Color background;
}

/// <summary>How an immediate-mode control looks: font size, alignment, colours per state, rich text, padding.</summary>
public sealed class GUIStyle
{
    public int fontSize { get; set; } = 14;
    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;
    public FontStyle fontStyle { get; set; }
    public bool richText { get; set; } = true;
    public bool wordWrap { get; set; }
    public RectOffset padding { get; set; } = new(4, 4, 2, 2);
    /// <summary>
    /// The states are fields rather than properties so that a member can be set in place, as in
    /// normal.textColor, since a struct returned by a property is a copy.
    /// </summary>
    public GUIStyleState normal;
    public GUIStyleState hover;
    public GUIStyleState active;
    /// <summary>A toggle that is on.</summary>
    public GUIStyleState onNormal;

    /// <summary>
    /// The other states receive a copy of normal as it is here. Setting normal afterwards does not
    /// change them, so a style that needs a matching hover or active state must set each itself.
    /// </summary>
    public GUIStyle() { normal.textColor = Color.white; hover = normal; active = normal; onNormal = normal; }

    /// <summary>
    /// States are structs and copy by assignment. The padding is built anew from its four numbers,
    /// so the new style gets its own RectOffset.
    /// </summary>
    public GUIStyle(GUIStyle other)
    {
        fontSize = other.fontSize; alignment = other.alignment; fontStyle = other.fontStyle; richText = other.richText;
        wordWrap = other.wordWrap; padding = new RectOffset(other.padding.left, other.padding.right, other.padding.top, other.padding.bottom);
        normal = other.normal; hover = other.hover; active = other.active; onNormal = other.onNormal;
    }
}

public sealed class GUISkin
{
    public GUIStyle label { get; set; } = new() { padding = new RectOffset(2, 2, 2, 2), wordWrap = true };
    public GUIStyle box { get; set; } = new()
    {
        alignment = TextAnchor.UpperCenter,
        normal = new GUIStyleState { textColor = Color.white, background = new Color(0, 0, 0, 0.55f) },
    };
    public GUIStyle button { get; set; } = MakeButton();

    private static GUIStyle MakeButton()
    {
        var s = new GUIStyle { alignment = TextAnchor.MiddleCenter };
        s.normal = new GUIStyleState { textColor = Color.white, background = new Color(0.25f, 0.25f, 0.28f, 0.9f) };
        s.hover = new GUIStyleState { textColor = Color.white, background = new Color(0.33f, 0.33f, 0.37f, 0.95f) };
        s.active = new GUIStyleState { textColor = Color.white, background = new Color(0.15f, 0.15f, 0.17f, 1f) };
        // Chosen by ButtonCore for a toggle that is on and not being held.
        s.onNormal = new GUIStyleState { textColor = Color.white, background = new Color(0.2f, 0.45f, 0.3f, 0.95f) };
        return s;
    }
}

public enum GUIEventType { Repaint, MouseDown, MouseUp, MouseDrag, ScrollWheel }

/// <summary>This frame's pointer event for immediate-mode code (positions in GUI pixels: origin top left, y down).</summary>
public sealed class GUIEvent
{
    /// <summary>
    /// One instance is reused and overwritten each frame, so read it during the frame rather than
    /// keeping it for later.
    /// </summary>
    public static GUIEvent current { get; } = new();
    public GUIEventType type { get; internal set; }
    public Vector2 mousePosition { get; internal set; }
    /// <summary>
    /// Pointer movement since the last prepared frame, y down, except in a ScrollWheel event, where
    /// it holds the wheel movement instead.
    /// </summary>
    public Vector2 delta { get; internal set; }
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;
}

/// <summary>
/// Immediate-mode controls for diagnostics, drawn from OnGUI hooks over everything else. Rectangles are screen
/// pixels with the origin at the top left (y down). A button reports a click on release inside after a press inside.
/// Drawing goes through the frame's sprite batch and text through the text cache, so it costs what the canvas UI
/// costs and needs no second drawing path.
/// </summary>
public static class GUI
{
    private struct Scope
    {
        /// <summary>
        /// Added to a control's own coordinates to get screen pixels from the top left; zero
        /// outside scroll views.
        /// </summary>
        public Vector2 offset;
        public Rect clip; // screen pixels, top-left origin
    }

    /// <summary>
    /// The frame the event was last prepared for; -1 makes the next control prepare it again.
    /// </summary>
    private static int frame = -1;
    /// <summary>
    /// Counts up from zero each frame as buttons, toggles, sliders and scroll views are called. Ids
    /// therefore follow call order, and that order must stay the same from press to release for the
    /// holder to be recognised.
    /// </summary>
    private static int controlId;
    /// <summary>
    /// Id of the control that owns the current press, or 0 for none; real ids start at 1.
    /// </summary>
    private static int hotControl;
    private static Vector2 lastMouse;
    private static readonly Stack<Scope> scopes = new();
    private static Scope scope;
    /// <summary>
    /// What EndScrollView needs to draw the scroll bar. Pushed and popped together with scopes, so
    /// both stacks have the same depth.
    /// </summary>
    private static readonly Stack<(int id, Vector2 scroll, Rect position, Rect view)> views = new();

    public static GUISkin skin { get; set; } = new();
    /// <summary>Multiplies every colour drawn.</summary>
    public static Color color { get; set; } = Color.white;
    public static Color contentColor { get; set; } = Color.white;
    public static Color backgroundColor { get; set; } = Color.white;
    public static bool enabled { get; set; } = true;
    public static int hotControlId => hotControl;

    static GUI() => StaticReset.Register(nameof(GUI), static () =>
    {
        ResetStatics();
        controlId = 0;
        lastMouse = default;
        scope = default;
        skin = new GUISkin();
        color = contentColor = backgroundColor = Color.white;
        enabled = true;
    });

    /// <summary>
    /// The current scope needs no reset here: with frame at -1 the next control sets a fresh one
    /// before using it.
    /// </summary>
    internal static void ResetStatics()
    {
        frame = -1;
        hotControl = 0;
        scopes.Clear();
        views.Clear();
    }

    /// <summary>Turns this frame's input into the GUI event once per frame, before the first control.</summary>
    private static void BeginFrameIfNeeded()
    {
        UISystem.EnsureInstalled();
        if (frame == Time.frameCount) return;
        frame = Time.frameCount;
        controlId = 0;
        scopes.Clear();
        views.Clear();
        scope = new Scope { offset = Vector2.Zero, clip = new Rect(0, 0, Screen.width, Screen.height) };
        var e = GUIEvent.current;
        e.Reset();
        var m = Input.mousePosition;
        // Input measures y from the bottom, GUI from the top: on a screen 1080 high, an input y of
        // 1000 becomes 80.
        var gm = new Vector2(m.X, Screen.height - m.Y);
        e.delta = gm - lastMouse;
        e.mousePosition = gm;
        lastMouse = gm;
        // A frame carries one event, and the first match wins. Turning the wheel while dragging
        // with the button down is thus reported as a drag.
        if (Input.GetMouseButtonDown(0)) e.type = GUIEventType.MouseDown;
        else if (Input.GetMouseButtonUp(0)) e.type = GUIEventType.MouseUp;
        else if (Input.GetMouseButton(0) && e.delta != Vector2.Zero) e.type = GUIEventType.MouseDrag;
        else if (Input.mouseScrollDelta != Vector2.Zero) { e.type = GUIEventType.ScrollWheel; e.delta = Input.mouseScrollDelta; }
        else e.type = GUIEventType.Repaint;
        // Drops a hold whose control was not called to see the release. The release frame itself
        // is spared, because the holder still has to compare its id.
        if (!Input.GetMouseButton(0) && e.type != GUIEventType.MouseUp) hotControl = 0;
    }

    private static Rect ToScreenTopLeft(Rect r) => new(r.x + scope.offset.X, r.y + scope.offset.Y, r.width, r.height);

    /// <summary>
    /// The pointer must also be within the clip, so the part of a control scrolled out of view does
    /// not react.
    /// </summary>
    private static bool MouseIn(Rect r)
    {
        var s = ToScreenTopLeft(r);
        var p = GUIEvent.current.mousePosition;
        return s.Contains(p) && scope.clip.Contains(p);
    }

    private static void Fill(Rect r, Color c)
    {
        var batch = RenderSystem.CurrentBatch;
        c *= color * backgroundColor;
        if (batch == null || c.a <= 0) return;
        var s = ToScreenTopLeft(r);
        // The batch wants the bottom edge measured from the bottom of the screen. A rectangle at y
        // 10 and 28 high on a 1080 screen has yMax 38, giving 1042.
        batch.DrawRect(new Rect(s.x, Screen.height - s.yMax, s.width, s.height), c);
    }

    private static void DrawText(Rect r, string text, GUIStyle style, Color textColor)
    {
        var batch = RenderSystem.CurrentBatch;
        if (batch == null || string.IsNullOrEmpty(text)) return;
        var s = ToScreenTopLeft(r);
        var pad = style.padding;
        // The box never goes below one pixel, even when the padding is larger than the control.
        int w = (int)MathF.Max(1, s.width - pad.horizontal), h = (int)MathF.Max(1, s.height - pad.vertical);
        var settings = new TextSettings
        {
            fontSize = style.fontSize,
            fontStyle = style.fontStyle,
            color = textColor * color * contentColor,
            alignment = style.alignment,
            boxWidth = w,
            boxHeight = h,
            wordWrap = style.wordWrap,
            verticalOverflow = false,
            richText = style.richText,
        };
        var tt = TextSystem.Get(new TextRequest(text, settings));
        if (tt == null) return;
        // Subtracting the box's offset within the texture puts the text box, not the texture's
        // edge, at the padded corner.
        float left = s.x + pad.left - tt.box.x, top = s.y + pad.top - tt.box.y;
        var dst = new Rect(left, Screen.height - (top + tt.texture.height), tt.texture.width, tt.texture.height);
        // White, because the text colour and both tints already went into the request; passing
        // them here would apply them twice.
        batch.DrawTexture(dst, tt.texture, Color.white);
    }

    /// <summary>
    /// Takes no id and ignores the pointer, so labels can come and go without shifting the ids of
    /// other controls.
    /// </summary>
    public static void Label(Rect position, string text, GUIStyle? style = null)
    {
        BeginFrameIfNeeded();
        style ??= skin.label;
        Fill(position, style.normal.background);
        DrawText(position, text, style, style.normal.textColor);
    }

    public static void Box(Rect position, string text, GUIStyle? style = null)
    {
        BeginFrameIfNeeded();
        style ??= skin.box;
        Fill(position, style.normal.background);
        DrawText(position, text, style, style.normal.textColor);
    }

    public static void DrawTexture(Rect position, Texture2D texture)
    {
        BeginFrameIfNeeded();
        var batch = RenderSystem.CurrentBatch;
        if (batch == null) return;
        var s = ToScreenTopLeft(position);
        // Tinted by color alone; backgroundColor plays no part here.
        batch.DrawTexture(new Rect(s.x, Screen.height - s.yMax, s.width, s.height), texture, color);
    }

    /// <summary>True on the frame a press that began on this button is released over it.</summary>
    public static bool Button(Rect position, string text, GUIStyle? style = null) => ButtonCore(position, text, style, false);

    /// <summary>A toggle drawn as a button (the "on" colours while on); returns the new state.</summary>
    public static bool Toggle(Rect position, bool value, string text, GUIStyle? style = null) =>
        ButtonCore(position, text, style, value) ? !value : value;

    /// <summary>
    /// Shared by Button and Toggle. The on flag only picks colours; the result is true on a
    /// completed click, which Toggle turns into a flipped value.
    /// </summary>
    private static bool ButtonCore(Rect position, string text, GUIStyle? style, bool on)
    {
        BeginFrameIfNeeded();
        style ??= skin.button;
        // Taken even while disabled, so switching enabled does not renumber the controls that
        // follow.
        int id = ++controlId;
        var e = GUIEvent.current;
        bool inside = MouseIn(position);
        bool clicked = false;
        if (enabled && !e.used)
        {
            // Using the event stops later controls from taking the same press, so where buttons
            // overlap the one called first gets it.
            if (e.type == GUIEventType.MouseDown && inside) { hotControl = id; e.Use(); }
            else if (e.type == GUIEventType.MouseUp && hotControl == id)
            {
                hotControl = 0;
                // Releasing outside cancels the click, but the event is still used up.
                clicked = inside;
                e.Use();
            }
        }
        // Held comes before on, and on before hover. A held button keeps its active look when the
        // pointer leaves it, and a toggle that is on shows no hover.
        var state = hotControl == id ? style.active : on ? style.onNormal : inside ? style.hover : style.normal;
        Fill(position, state.background);
        DrawText(position, text, style, state.textColor);
        return clicked;
    }

    /// <summary>A horizontal slider; dragging (from a press on it) sets the value.</summary>
    public static float HorizontalSlider(Rect position, float value, float leftValue, float rightValue)
    {
        BeginFrameIfNeeded();
        int id = ++controlId;
        var e = GUIEvent.current;
        bool inside = MouseIn(position);
        if (enabled && !e.used && e.type == GUIEventType.MouseDown && inside) { hotControl = id; e.Use(); }
        // Once held, the slider follows the pointer even outside its rectangle. The release frame
        // still sets the value before the hold ends.
        if (hotControl == id && Input.GetMouseButton(0) || (hotControl == id && e.type == GUIEventType.MouseUp))
        {
            var s = ToScreenTopLeft(position);
            // With the slider at x 100, 200 wide, and the pointer at 150, t is 0.25; a range of 0
            // to 10 then gives 2.5. Zero width gives leftValue.
            float t = s.width > 0 ? Math.Clamp((e.mousePosition.X - s.x) / s.width, 0, 1) : 0;
            value = leftValue + (rightValue - leftValue) * t;
            if (e.type == GUIEventType.MouseUp) hotControl = 0;
        }
        // Clamped for drawing only: a value passed in from outside the range puts the thumb at an
        // end but is returned unchanged. Equal ends would divide by zero, so they give 0.
        float k = rightValue != leftValue ? Math.Clamp((value - leftValue) / (rightValue - leftValue), 0, 1) : 0;
        Fill(new Rect(position.x, position.y + position.height * 0.4f, position.width, position.height * 0.2f), new Color(1, 1, 1, 0.35f));
        float thumb = MathF.Min(position.height, 16);
        // The thumb travels the width less its own size, which keeps it inside: 200 wide with a
        // thumb of 16 leaves 184, so k of 0.25 is 46 from the left.
        Fill(new Rect(position.x + (position.width - thumb) * k, position.y, thumb, position.height),
            hotControl == id ? new Color(0.85f, 0.85f, 0.9f, 1) : new Color(0.7f, 0.7f, 0.75f, 1));
        return value;
    }

    /// <summary>Starts a scrolled, clipped area: controls until <see cref="EndScrollView"/> use <paramref name="viewRect"/>
    /// coordinates shifted by the scroll position. Wheel and drag inside scroll it; returns the new position.</summary>
    public static Vector2 BeginScrollView(Rect position, Vector2 scrollPosition, Rect viewRect)
    {
        BeginFrameIfNeeded();
        int id = ++controlId;
        var e = GUIEvent.current;
        bool inside = MouseIn(position);
        // The furthest scroll on each axis: content 500 high in a 200 high area allows 300, and
        // content that fits allows 0.
        float maxY = MathF.Max(0, viewRect.height - position.height), maxX = MathF.Max(0, viewRect.width - position.width);
        if (!e.used && inside && e.type == GUIEventType.ScrollWheel) { scrollPosition.Y -= e.delta.Y * 20; e.Use(); }
        // A press inside stays with the controls within if one takes it; otherwise dragging scrolls.
        if (!e.used && inside && e.type == GUIEventType.MouseDown && hotControl == 0) hotControl = id;
        // Subtracted so the content follows the pointer: dragging up by 10 gives a delta of -10
        // and scrolls 10 further down.
        if (hotControl == id && e.type == GUIEventType.MouseDrag) scrollPosition -= e.delta;
        if (hotControl == id && e.type == GUIEventType.MouseUp) hotControl = 0;
        // Runs on every call, so a stored position is also pulled back when the content shrinks.
        // The caller must keep the returned value and pass it in next frame.
        scrollPosition = new Vector2(Math.Clamp(scrollPosition.X, 0, maxX), Math.Clamp(scrollPosition.Y, 0, maxY));

        // Must be worked out before scope is replaced, since the area itself lies in the outer
        // coordinates.
        var screen = ToScreenTopLeft(position);
        scopes.Push(scope);
        views.Push((id, scrollPosition, position, viewRect));
        var clip = Intersect(scope.clip, screen);
        // Unscrolled, the corner of viewRect lands on the corner of the area. With the area at
        // screen y 50, viewRect at 0 and a scroll of 30, a control at y 40 is drawn at 60.
        scope = new Scope { offset = new Vector2(screen.x, screen.y) - scrollPosition - viewRect.position, clip = clip };
        RenderSystem.CurrentBatch?.PushClip(new Rect(clip.x, Screen.height - clip.yMax, clip.width, clip.height));
        return scrollPosition;
    }

    public static void EndScrollView()
    {
        // A call with no open scroll view does nothing, leaving the scope and the clip stack
        // alone.
        if (views.Count == 0) return;
        var (id, scroll, position, view) = views.Pop();
        RenderSystem.CurrentBatch?.PopClip();
        // Restored before the bar is drawn, so the bar is placed in outer coordinates and does not
        // scroll with the content.
        scope = scopes.Pop();
        if (view.height > position.height && position.height > 0)
        {
            float frac = position.height / view.height;
            // The bar's share of the area equals the visible share of the content, but at least 12
            // pixels: 100 of 400 gives 25.
            float h = MathF.Max(12, position.height * frac);
            float maxY = view.height - position.height;
            // Maps the scroll range onto the bar's free travel: with a bar of 25 in 100 and a
            // scroll of 150 out of 300, it sits 37.5 down.
            float y = position.y + (position.height - h) * (maxY > 0 ? scroll.Y / maxY : 0);
            Fill(new Rect(position.xMax - 6, y, 5, h), new Color(1, 1, 1, hotControl == id ? 0.7f : 0.4f));
        }
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        // Rectangles that do not overlap give a zero width or height rather than a negative one.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

/// <summary>Controls stacked automatically inside an area: each takes the full width and a line height, or sits
/// beside the previous one inside a horizontal group.</summary>
public static class GUILayout
{
    /// <summary>
    /// There is one current area, not a stack: starting another replaces it along with the cursor.
    /// </summary>
    private static Rect area;
    private static float cursorY, cursorX;
    private static bool horizontal;
    /// <summary>
    /// Height of the tallest control in the current row, which EndHorizontal uses to move below it.
    /// </summary>
    private static float rowHeight;
    public static float lineHeight { get; set; } = 28;
    public static float spacing { get; set; } = 4;

    static GUILayout() => StaticReset.Register(nameof(GUILayout), static () =>
    {
        area = default;
        cursorX = cursorY = rowHeight = 0;
        horizontal = false;
        lineHeight = 28;
        spacing = 4;
    });

    /// <summary>
    /// The rectangle goes through the current GUI scope like any other, so inside a scroll view it
    /// is in content coordinates. It positions controls but does not clip them.
    /// </summary>
    public static void BeginArea(Rect screenRect)
    {
        area = screenRect;
        cursorY = screenRect.y;
        cursorX = screenRect.x;
        horizontal = false;
    }

    /// <summary>
    /// Only leaves row mode; the area and cursor stay, so controls called afterwards continue below
    /// the last one.
    /// </summary>
    public static void EndArea() => horizontal = false;

    public static void BeginHorizontal()
    {
        horizontal = true;
        cursorX = area.x;
        rowHeight = 0;
    }

    public static void EndHorizontal()
    {
        horizontal = false;
        // A row of controls 28 and 40 high moves the cursor 44 with the default spacing; an empty
        // row moves it by the spacing alone.
        cursorY += rowHeight + spacing;
        cursorX = area.x;
    }

    /// <summary>
    /// Moves by exactly this amount along the current direction, on top of the spacing already
    /// added after the last control.
    /// </summary>
    public static void Space(float pixels)
    {
        if (horizontal) cursorX += pixels;
        else cursorY += pixels;
    }

    /// <summary>
    /// Reserves a rectangle and moves the cursor past it, so call it once per control. Sizes of
    /// zero or less mean the default: lineHeight, and the area's width, or 120 in a row. From y 10
    /// with the defaults, the first two stacked controls start at 10 and 42. A row does not wrap at
    /// the area's edge.
    /// </summary>
    private static Rect Next(float width, float height)
    {
        float h = height > 0 ? height : lineHeight;
        if (horizontal)
        {
            float w = width > 0 ? width : 120;
            var r = new Rect(cursorX, cursorY, w, h);
            cursorX += w + spacing;
            rowHeight = MathF.Max(rowHeight, h);
            return r;
        }
        var v = new Rect(area.x, cursorY, width > 0 ? width : area.width, h);
        cursorY += h + spacing;
        return v;
    }

    public static void Label(string text, GUIStyle? style = null, float width = 0, float height = 0) => GUI.Label(Next(width, height), text, style);
    public static void Box(string text, GUIStyle? style = null, float width = 0, float height = 0) => GUI.Box(Next(width, height), text, style);
    public static bool Button(string text, GUIStyle? style = null, float width = 0, float height = 0) => GUI.Button(Next(width, height), text, style);
    public static bool Toggle(bool value, string text, GUIStyle? style = null, float width = 0, float height = 0) => GUI.Toggle(Next(width, height), value, text, style);
    /// <summary>
    /// Here left and right are the values at the slider's two ends, not positions.
    /// </summary>
    public static float HorizontalSlider(float value, float left, float right, float width = 0, float height = 0) => GUI.HorizontalSlider(Next(width, height), value, left, right);
}
