using System.Collections;

namespace Nimbo;

/// <summary>
/// Subscribers in order. A removed node keeps its forward link, so a walk standing on it (or holding it as the
/// next one to call) still reaches the handlers that remain instead of calling the removed one or stopping.
/// Enumerating it lists the handlers subscribed now, in order.
/// </summary>
internal sealed class HandlerList<T> : IEnumerable<T> where T : class
{
    internal sealed class Node
    {
        internal readonly T? handler;
        internal Node? next;
        internal Node? prev;
        internal HandlerList<T>? list;

        internal Node(T? handler) => this.handler = handler;
    }

    internal Node? first;
    internal Node? last;
    internal int count;

    internal void AddLast(T handler)
    {
        var n = new Node(handler) { list = this, prev = last };
        if (last is null) first = n;
        else last.next = n;
        last = n;
        count++;
    }

    internal void Remove(Node n)
    {
        if (n.list != this) return;
        if (n.prev is null) first = n.next;
        else n.prev.next = n.next;
        if (n.next is null) last = n.prev;
        else n.next.prev = n.prev;
        n.prev = null;
        n.list = null;
        count--;
    }

    internal void Clear()
    {
        for (var n = first; n != null; n = n.next) { n.list = null; n.prev = null; }
        first = last = null;
        count = 0;
    }

    /// <summary>The first node from <paramref name="n"/> on that is still subscribed somewhere.</summary>
    internal static Node? Live(Node? n)
    {
        while (n != null && n.list is null) n = n.next;
        return n;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (var n = first; n != null; n = Live(n.next))
            if (n.handler is not null) yield return n.handler;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
