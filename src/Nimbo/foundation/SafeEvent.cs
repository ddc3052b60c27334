using System.Reflection;
using Engine;

namespace Nimbo;

/// <summary>
/// A multicast event that never lets one subscriber break the caller or the others. Each handler is held once.
/// <see cref="Invoke"/> unsubscribes a handler that throws; <see cref="InvokeAndClear"/> calls everyone once and
/// starts over with an empty list.
/// </summary>
public sealed class SafeEvent<T> where T : class
{
    internal HandlerList<T> invocationList = new();

    public SafeEvent()
    {
        if (!typeof(Delegate).IsAssignableFrom(typeof(T)) || typeof(T) == typeof(Delegate) || typeof(T) == typeof(MulticastDelegate))
            throw new ArgumentException($"{typeof(T).Name} is not a handler type", nameof(T));
    }

    public int Count => invocationList.count;

    public void Clear() => invocationList.Clear();

    public static SafeEvent<T>? operator +(SafeEvent<T>? e, T? handler)
    {
        if (handler is null) return e;
        e ??= new SafeEvent<T>();
        if (e.Find(handler) == null) e.invocationList.AddLast(handler);
        return e;
    }

    public static SafeEvent<T>? operator -(SafeEvent<T>? e, T? handler)
    {
        if (e is null || handler is null) return e;
        var node = e.Find(handler);
        if (node != null) e.invocationList.Remove(node);
        return e;
    }

    public static implicit operator bool(SafeEvent<T>? e) => e is not null && e.invocationList.count > 0;

    private HandlerList<T>.Node? Find(T handler)
    {
        for (var n = invocationList.first; n != null; n = n.next)
            if (n.handler is not null && n.handler.Equals(handler)) return n;
        return null;
    }

    /// <summary>Calls each handler in order; one that throws is logged and unsubscribed.</summary>
    public void Invoke(params object?[] args)
    {
        args ??= [];
        var node = invocationList.first;
        while (node != null)
        {
            var next = node.next;
            if (node.handler is not Delegate handler)
            {
                node.list?.Remove(node);
                node = HandlerList<T>.Live(next);
                continue;
            }
            // The node may already be gone if the handler unsubscribed itself before throwing.
            if (!Call(handler, args, "SafeEvent remove with TargetInvocationException: ")) node.list?.Remove(node);
            node = HandlerList<T>.Live(next);
        }
    }

    /// <summary>Calls every handler once and unsubscribes them all. Handlers added during the calls stay.</summary>
    public void InvokeAndClear(params object?[] args)
    {
        args ??= [];
        if (invocationList.count == 0) return;
        var old = invocationList;
        invocationList = new HandlerList<T>();
        for (var node = old.first; node != null; node = node.next)
        {
            if (node.handler is Delegate handler) Call(handler, args, "SafeEvent TargetInvocationException: ");
        }
        old.Clear();
    }

    private static bool Call(Delegate handler, object?[] args, string invocationFailure)
    {
        // The common shapes are called directly: no reflection, and the handler's own exception is what we see.
        if (handler is Action a && args.Length == 0) return Direct(a);
        if (handler is Action<bool> ab && args.Length == 1 && args[0] is bool flag) return Direct(ab, flag);
        try
        {
            handler.DynamicInvoke(args);
            return true;
        }
        catch (TargetInvocationException tie) when (tie.InnerException != null)
        {
            Utils.LogException(tie.InnerException, "SafeEvent");
        }
        catch (Exception ex)
        {
            // The call itself could not be made (wrong arguments, unreachable target).
            Log.Info(invocationFailure + ex.Message);
        }
        return false;
    }

    private static bool Direct(Action call)
    {
        try { call(); return true; }
        catch (Exception ex) { Utils.LogException(ex, "SafeEvent"); return false; }
    }

    private static bool Direct(Action<bool> call, bool flag)
    {
        try { call(flag); return true; }
        catch (Exception ex) { Utils.LogException(ex, "SafeEvent"); return false; }
    }
}
