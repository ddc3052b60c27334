using Engine;
using Engine.UI;
using Nimbo.ADS.Core;

namespace Nimbo;

/// <summary>An overlay that takes part in the ordered stack; the stack only tells it whether it may show.</summary>
public interface IOrderedView
{
    void OnVisibilityChanged(bool visible);
}

/// <summary>
/// One stack of overlays sorted by order: only the views of the highest order are told "visible", all others
/// "hidden". A full-screen ad hides all of them until it goes away. Views are found again by <c>Equals</c>.
/// </summary>
public static class OrderedViewsManager
{
    private const string tag = "Ordered Views: ";
    // Restarts of one refresh pass after views changed the stack from their callbacks; more means a loop.
    private const int max_restarts = 64;

    internal static bool global_visible = true;
    internal static ViewNode? last;
    // Bumped by every change of the ring, so a refresh pass can see that a callback changed the stack under it.
    private static int version;

    static OrderedViewsManager()
    {
        AdsInterop.OnFullscreenAdVisibilityChanged += OnFullscreenAdVisibilityChanged;
        FoundationState.OnReset(static () =>
        {
            global_visible = true;
            last = null;
            version = 0;
            // The switchboard forgets its subscribers on reset; subscribe again for the next run.
            Subscribe();
        });
    }

    private static void Subscribe()
    {
        AdsInterop.OnFullscreenAdVisibilityChanged -= OnFullscreenAdVisibilityChanged;
        AdsInterop.OnFullscreenAdVisibilityChanged += OnFullscreenAdVisibilityChanged;
    }

    internal static ViewNode? first => last?.next;

    public static void OnFullscreenAdVisibilityChanged(bool adVisible) => SetVisibility(!adVisible);

    public static void SetVisibility(bool visible)
    {
        if (global_visible == visible) return;
        global_visible = visible;
        Refresh(false);
    }

    public static void AddView(IOrderedView? view, int order)
    {
        while (true)
        {
            if (view is null)
            {
                Log.Error(tag + "You trying add is NULL");
                return;
            }
            if (last is null)
            {
                var only = new ViewNode(order != 0 ? order : 1, view);
                only.prev = only.next = only;
                last = only;
                version++;
                Refresh(false);
                return;
            }
            int top = last.order;
            int effective = order switch { 0 => top + 1, -1 => 1, _ => order };
            ViewNode? insertAt = null, existing = null;
            for (var n = last; n != null; n = n.Previous)
            {
                if (n.value.Equals(view)) { existing = n; break; }
                if (insertAt is null && n.order <= effective) insertAt = n;
            }
            if (existing is null)
            {
                var node = insertAt is not null ? insertAt.InsertAfter(view, effective) : first!.InsertBefore(view, effective);
                if (ReferenceEquals(node, last))
                {
                    Refresh(true);
                }
                else
                {
                    Log.Info(tag + "You added new View with low order and call hide. Your order: " + node.order + " < top order: " + last.order);
                    node.TryVisibilityChange(false);
                }
                return;
            }
            if (existing.order == effective || (order == 0 && existing.order == top)) return;
            existing.Delete(ReferenceEquals(existing, last));
        }
    }

    public static void RemoveView(IOrderedView? view)
    {
        if (view is null)
        {
            Log.Error(tag + "You trying remove is NULL view");
            return;
        }
        for (var n = last; n != null; n = n.Previous)
        {
            if (!n.value.Equals(view)) continue;
            n.Delete(true);
            return;
        }
    }

    public static void Refresh(bool simple)
    {
        for (int restart = 0; restart <= max_restarts; restart++)
        {
            if (RefreshPass(simple)) return;
            // A callback changed the stack: what the pass decided may be stale. Tell everyone again from the top.
            simple = false;
        }
        Log.Error(tag + "views keep changing the stack while they are told their visibility; refresh stopped");
    }

    /// <summary>One walk from the top; false when a callback changed the stack and the walk must start over.</summary>
    private static bool RefreshPass(bool simple)
    {
        var node = last;
        if (node is null) return true;
        int top = node.order;
        int seen = version;
        int? hiddenGroup = null;
        while (node != null)
        {
            if (simple && global_visible && node.order != top)
            {
                // The top group shows, the group under it hides; further down everything is hidden already.
                if (hiddenGroup is null) hiddenGroup = node.order;
                else if (node.order != hiddenGroup) return true;
            }
            var below = node.Previous;
            if (!node.TryVisibilityChange(global_visible && node.order == top))
            {
                // The failing view is gone; dropping a top view refreshed the new top itself.
                if (global_visible) return true;
                // While everything must be hidden the others still go hidden.
                seen = version;
                if (below is not null && !below.list) return false;
                node = below;
                continue;
            }
            if (version != seen) return false;
            node = below;
        }
        return true;
    }

    /// <summary>One registered view in the ring, ordered bottom (first) to top (last).</summary>
    public sealed class ViewNode
    {
        public int order;
        public IOrderedView value;
        public ViewNode prev;
        public ViewNode next;
        // False once unlinked.
        internal bool list = true;

        internal ViewNode(int order, IOrderedView value)
        {
            this.order = order;
            this.value = value;
            prev = next = this;
        }

        public ViewNode? Previous => ReferenceEquals(prev, last) ? null : prev;

        public ViewNode InsertBefore(IOrderedView view, int order)
        {
            var n = new ViewNode(order, view) { next = this, prev = prev };
            prev.next = n;
            prev = n;
            version++;
            return n;
        }

        public ViewNode InsertAfter(IOrderedView view, int order)
        {
            var n = new ViewNode(order, view) { prev = this, next = next };
            next.prev = n;
            next = n;
            if (ReferenceEquals(this, last)) last = n;
            version++;
            return n;
        }

        public bool TryVisibilityChange(bool visible)
        {
            try
            {
                value.OnVisibilityChanged(visible);
                return true;
            }
            catch (Exception e)
            {
                Utils.LogException(e, "Ordered View");
                Delete(true);
                return false;
            }
        }

        public void Delete(bool refresh)
        {
            if (!list) return;
            list = false;
            version++;
            if (ReferenceEquals(next, this))
            {
                if (ReferenceEquals(last, this)) last = null;
                return;
            }
            prev.next = next;
            next.prev = prev;
            if (!ReferenceEquals(last, this)) return;
            last = prev;
            if (refresh) Refresh(true);
        }
    }
}

/// <summary>Makes its scene object an ordered view: the stack activates and deactivates it.</summary>
public class OrderedGameObject : Behaviour, IOrderedView
{
    protected bool ignoreNext;
    public UIEvent OnShown { get; } = new();
    public UIEvent OnHide { get; } = new();

    protected override void OnEnable()
    {
        if (!ignoreNext) OrderedViewsManager.AddView(this, 0);
        ignoreNext = false;
    }

    protected override void OnDisable()
    {
        if (!ignoreNext) OrderedViewsManager.RemoveView(this);
        ignoreNext = false;
    }

    protected override void OnDestroy() => OrderedViewsManager.RemoveView(this);

    public void OnVisibilityChanged(bool visible)
    {
        // The enable and disable hooks this may fire must not report the change back to the stack.
        ignoreNext = true;
        sceneObject.SetActive(visible);
        ignoreNext = false;
        if (visible) OnShown.Invoke();
        else OnHide.Invoke();
    }
}
