using System.Numerics;
using Engine;
using Engine.UI;

namespace Nimbo;

/// <summary>
/// Plays the game by keys alone (a keyboard, or a switch-access device that sends keys): Tab and Shift+Tab step a
/// visible focus ring through the tap targets of the topmost panel or scene in reading order, the arrow keys move it
/// to the nearest target that way, Enter and Space press the focused target as a finger would (held while the key is
/// held, so a hold-to-confirm button works too). Escape stays the back key. The ring shows from the first of these
/// keys and hides at the next real tap. The targets are what a tap would reach (<see cref="TapTargetScan"/>), so
/// whatever an open panel shades is left out by itself.
/// </summary>
public static class KeyboardFocus
{
    public const int ring_order = 32767;
    private const float Pad = 6, Outer = 10, Inner = 5;
    private const int RescanFrames = 15;

    private static SceneObject? focused;
    private static bool active;
    private static bool pressing;
    private static Vector2 pressAt;
    private static int fedFrame = -1;
    private static int nextScan;
    private static RectTransform? ring;

    static KeyboardFocus() => FoundationState.OnReset(static () =>
    {
        focused = null;
        active = pressing = false;
        fedFrame = -1;
        nextScan = 0;
        ring = null;
    });

    /// <summary>The target the ring is on (null until a focus key was pressed, and after a tap).</summary>
    public static SceneObject? Focused => active && focused is not null && focused ? focused : null;

    /// <summary>Start-up entry: watches the keys every frame and keeps the ring on its target.</summary>
    public static void StaticAwake()
    {
        AwakeStatic.Done(typeof(KeyboardFocus));
        EngineRuntime.RegisterSystem(FramePhase.AfterInput, Poll);
        EngineRuntime.RegisterSystem(FramePhase.AfterLateUpdate, PlaceRing);
    }

    /// <summary>The targets a tap reaches now, in reading order: rows from the top, each from the left.</summary>
    public static List<TapTargetInfo> Targets()
    {
        var all = TapTargetScan.Collect().Where(t => t.reachable).OrderByDescending(t => t.rect.yMax).ToList();
        var ordered = new List<TapTargetInfo>(all.Count);
        while (all.Count > 0)
        {
            // A row: everything whose centre lies level with the highest one left.
            var lead = all[0];
            var row = all.Where(t => t.center.Y >= lead.rect.yMin && t.center.Y <= lead.rect.yMax).OrderBy(t => t.center.X).ToList();
            ordered.AddRange(row);
            all.RemoveAll(row.Contains);
        }
        return ordered;
    }

    private static void Poll()
    {
        if (Input.GetMouseButtonDown(0) && Time.frameCount != fedFrame + 1) active = false;
        if (pressing && !Input.GetKey(KeyCode.Return) && !Input.GetKey(KeyCode.Space))
        {
            InputFeed.PointerButton(0, false, pressAt.X, pressAt.Y);
            pressing = false;
        }

        bool alt = Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt) || Input.GetKeyDown(KeyCode.LeftAlt) || Input.GetKeyDown(KeyCode.RightAlt);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift) || Input.GetKeyDown(KeyCode.LeftShift) || Input.GetKeyDown(KeyCode.RightShift);
        int step = Input.GetKeyDown(KeyCode.Tab) ? (shift ? -1 : 1) : 0;
        var dir = Input.GetKeyDown(KeyCode.RightArrow) ? Vector2.UnitX : Input.GetKeyDown(KeyCode.LeftArrow) ? -Vector2.UnitX
            : Input.GetKeyDown(KeyCode.UpArrow) ? Vector2.UnitY : Input.GetKeyDown(KeyCode.DownArrow) ? -Vector2.UnitY : Vector2.Zero;
        // Alt+Enter is the window's fullscreen key, not a press.
        bool press = !alt && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space));

        if (step == 0 && dir == Vector2.Zero && !press)
        {
            if (active && Time.frameCount >= nextScan) Refocus();
            return;
        }
        var targets = Targets();
        nextScan = Time.frameCount + RescanFrames;
        int at = targets.FindIndex(t => t.target == focused);
        bool wasShown = active && at >= 0;
        active = true;
        if (targets.Count == 0)
        {
            focused = null;
            return;
        }
        if (!wasShown)
        {
            // The first key shows the ring on the first target (the last for Shift+Tab); a press presses nothing yet.
            focused = targets[step < 0 ? targets.Count - 1 : 0].target;
            return;
        }
        if (step != 0) focused = targets[(at + step + targets.Count) % targets.Count].target;
        else if (dir != Vector2.Zero) focused = Nearest(targets, targets[at], dir)?.target ?? focused;
        else Press(targets[at]);
    }

    /// <summary>The ring's target went away (a panel opened over it, the scene changed): the first one left.</summary>
    private static void Refocus()
    {
        nextScan = Time.frameCount + RescanFrames;
        var targets = Targets();
        if (targets.Any(t => t.target == focused)) return;
        focused = targets.Count > 0 ? targets[0].target : null;
    }

    private static TapTargetInfo? Nearest(List<TapTargetInfo> targets, TapTargetInfo from, Vector2 dir)
    {
        TapTargetInfo? best = null;
        float bestScore = float.MaxValue;
        foreach (var t in targets)
        {
            if (t.target == from.target) continue;
            var d = t.center - from.center;
            float along = Vector2.Dot(d, dir);
            if (along <= 1) continue;
            float across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            float score = along + 2 * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = t;
            }
        }
        return best;
    }

    /// <summary>A finger on the target's centre: down now, up once the key is let go (at the earliest next frame).</summary>
    private static void Press(TapTargetInfo t)
    {
        pressAt = new Vector2(t.center.X, Screen.height - t.center.Y);
        InputFeed.PointerButton(0, true, pressAt.X, pressAt.Y);
        fedFrame = Time.frameCount;
        pressing = true;
    }

    private static void PlaceRing()
    {
        var target = Focused;
        Rect box = default;
        bool show = target != null && TapTargetScan.ScreenBox(target, out box);
        if (!show && ring == null) return;
        var r = Ring();
        if (r.sceneObject.activeSelf != show) r.sceneObject.SetActive(show);
        if (!show) return;
        r.anchoredPosition = new Vector2(box.xMin - Pad, box.yMin - Pad);
        r.sizeDelta = new Vector2(box.width + 2 * Pad, box.height + 2 * Pad);
    }

    /// <summary>A dark frame with a bright one inside, on its own canvas above everything, taking no taps.</summary>
    private static RectTransform Ring()
    {
        if (ring != null) return ring;
        ServiceContainer.CheckContainer();
        var canvasObj = SceneObject.CreateUI("KeyboardFocusCanvas");
        canvasObj.transform.SetParent(ServiceContainer.container.transform, false);
        canvasObj.AddComponent<Canvas>().sortingOrder = ring_order;
        var frame = SceneObject.CreateUI("KeyboardFocusRing", canvasObj.transform);
        ring = (RectTransform)frame.transform;
        ring.anchorMin = ring.anchorMax = Vector2.Zero;
        ring.pivot = Vector2.Zero;
        var dark = new Color(0.16f, 0.1f, 0.06f, 1);
        var bright = new Color(1f, 0.85f, 0.2f, 1);
        for (int i = 0; i < 8; i++)
        {
            var bar = SceneObject.CreateUI("Edge" + i, frame.transform);
            var img = bar.AddComponent<Image>();
            img.color = i < 4 ? dark : bright;
            img.raycastTarget = false;
            var rt = (RectTransform)bar.transform;
            float w = i < 4 ? Outer : Inner, inset = i < 4 ? 0 : (Outer - Inner) / 2;
            // Left, right, bottom, top edges, stretched along the frame.
            switch (i % 4)
            {
                case 0: Edge(rt, new Vector2(0, 0), new Vector2(0, 1), new Vector2(inset, 0), new Vector2(inset + w, 0)); break;
                case 1: Edge(rt, new Vector2(1, 0), new Vector2(1, 1), new Vector2(-inset - w, 0), new Vector2(-inset, 0)); break;
                case 2: Edge(rt, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, inset), new Vector2(0, inset + w)); break;
                default: Edge(rt, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -inset - w), new Vector2(0, -inset)); break;
            }
        }
        return ring;
    }

    private static void Edge(RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.offsetMin = offsetMin;
        rt.offsetMax = offsetMax;
    }
}
