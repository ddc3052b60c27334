using System.Numerics;

namespace Engine;

/// <summary>A layer that may take pointer presses before the world colliders do (the UI event system).</summary>
public interface IPointerStage
{
    /// <summary>Returns true when the press was taken (world colliders then get nothing until release).</summary>
    bool PointerDown(Vector2 screen);
    void PointerMove(Vector2 screen, bool pressed);
    void PointerUp(Vector2 screen);
}

/// <summary>
/// Routes the primary pointer each frame: first through the registered stages (the UI), then to the nearest
/// enabled collider under the pointer through the main camera.
/// </summary>
public static class PointerRouter
{
    private static readonly List<IPointerStage> stages = new();
    private static Collider? pressed;
    private static bool takenByStage;
    private static Vector2 lastPosition = new(float.NaN, float.NaN);
    private static readonly List<Behaviour> receivers = new();

    public static void AddStage(IPointerStage s)
    {
        if (!stages.Contains(s)) stages.Add(s);
    }

    public static void RemoveStage(IPointerStage s) => stages.Remove(s);

    static PointerRouter() => StaticReset.Register(nameof(PointerRouter), Reset);

    internal static void Reset()
    {
        receivers.Clear();
        stages.Clear();
        pressed = null;
        takenByStage = false;
        lastPosition = new Vector2(float.NaN, float.NaN);
    }

    internal static void Process()
    {
        var pos = Input.mousePosition;
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0), held = Input.GetMouseButton(0);
        if (pos != lastPosition)
        {
            lastPosition = pos;
            for (int i = 0; i < stages.Count; i++) stages[i].PointerMove(pos, held);
        }
        if (down)
        {
            takenByStage = false;
            for (int i = 0; i < stages.Count; i++)
                if (stages[i].PointerDown(pos)) { takenByStage = true; break; }
            pressed = takenByStage ? null : ColliderAt(pos);
            if (pressed != null) Send(pressed, static b => b.OnMouseDown());
        }
        if (up)
        {
            for (int i = 0; i < stages.Count; i++) stages[i].PointerUp(pos);
            if (pressed != null && pressed.isActiveAndEnabled && ColliderAt(pos) == pressed)
                Send(pressed, static b => b.OnMouseUpAsButton());
            pressed = null;
            takenByStage = false;
        }
    }

    /// <summary>The enabled collider nearest the camera under a screen point, or null.</summary>
    public static Collider? ColliderAt(Vector2 screen)
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, 0));
        var p = new Vector2(w.X, w.Y);
        Collider? best = null;
        float bestDepth = float.MaxValue;
        int bestOrder = int.MinValue;
        var list = Collider.all;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.isActiveAndEnabled || !c.Hit(p, out float depth)) continue;
            int order = c.sceneObject.GetComponent<Renderer>()?.sortingOrder ?? 0;
            // Nearest wins; at equal depth the one drawn on top (higher order, then enabled later).
            if (best == null || depth < bestDepth - 1e-5f || (MathF.Abs(depth - bestDepth) <= 1e-5f && order >= bestOrder))
            {
                best = c;
                bestDepth = depth;
                bestOrder = order;
            }
        }
        return best;
    }

    private static void Send(Collider c, Action<Behaviour> hook)
    {
        c.sceneObject.GetComponents(receivers);
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (!b.isActiveAndEnabled) continue;
            Guard.Run(hook, b);
        }
        receivers.Clear();
    }
}

/// <summary>Finds where a named object can be tapped (for scripted input): UI rectangles, colliders.</summary>
public static class TapTargets
{
    private static readonly List<Func<SceneObject, Vector2?>> resolvers = new();

    static TapTargets()
    {
        resolvers.Add(ColliderCenter);
        StaticReset.Register(nameof(TapTargets), static () =>
        {
            resolvers.Clear();
            resolvers.Add(ColliderCenter);
        });
    }

    public static void AddResolver(Func<SceneObject, Vector2?> r)
    {
        if (!resolvers.Contains(r)) resolvers.Insert(0, r);
    }

    private static Vector2? ColliderCenter(SceneObject o)
    {
        var c = o.GetComponent<Collider>();
        var cam = Camera.main;
        if (c == null || cam == null) return null;
        var s = cam.WorldToScreenPoint(c.worldCenter);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Screen point (origin bottom left) of the first active object with this name that has a tap target.</summary>
    public static Vector2? Find(string name)
    {
        for (int i = 0; i < SceneManager.sceneCount; i++)
        {
            var scene = SceneManager.GetSceneAt(i);
            foreach (var root in scene.roots)
            {
                var hit = Search(root, name);
                if (hit != null) return hit;
            }
        }
        return null;
    }

    private static Vector2? Search(SceneObject o, string name)
    {
        if (!o.activeInHierarchy) return null;
        if (o.name == name)
            foreach (var r in resolvers)
                if (r(o) is { } p) return p;
        var t = o.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var hit = Search(t.GetChild(i).sceneObject, name);
            if (hit != null) return hit;
        }
        return null;
    }
}
