/*
 * Fixes the rules of SafeEvent, an event that holds each handler once, drops handlers that fail
 * and tolerates being changed while it is invoked. A variable of this type starts as null and the
 * += operator creates the event, so the tests always assign the operator's result back. Handlers
 * capture that same variable, which lets them add, remove or clear in the middle of a walk. Tests
 * that look at logged failures open a harness to collect the messages.
 */
using Engine;

namespace Nimbo.Tests.Foundation;

public class SafeEventTests
{
    /// <summary>
    /// Returns null when no handlers are given, since nothing has then created the event.
    /// </summary>
    private static SafeEvent<Action>? Subscribe(params Action[] handlers)
    {
        SafeEvent<Action>? e = null;
        foreach (var h in handlers) e += h;
        return e;
    }

    [Fact]
    public void A_handler_is_held_once_and_removed_once()
    {
        int calls = 0;
        Action h = () => calls++;
        var e = Subscribe(h, h);
        Assert.Equal(1, e!.Count);
        e.Invoke();
        Assert.Equal(1, calls);
        e -= h;
        // An event converts to false when it has no handlers, yet the object remains. Code that
        // tests it as a bool therefore treats empty and null alike.
        Assert.False(e);
        Assert.NotNull(e);
    }

    [Fact]
    public void Adding_null_creates_nothing_and_removing_from_none_stays_none()
    {
        SafeEvent<Action>? e = null;
        e += null;
        Assert.Null(e);
        e -= () => { };
        Assert.Null(e);
        Assert.False(e);
    }

    [Fact]
    public void Invoke_unsubscribes_a_raising_handler_logs_it_and_keeps_calling_the_others()
    {
        using var h = new EngineHarness();
        var calls = new List<string>();
        var e = Subscribe(() => calls.Add("a"), () => { calls.Add("bad"); throw new InvalidOperationException("boom"); }, () => calls.Add("c"));

        e!.Invoke();
        // The second call shows the removal: the first walk gives a, bad, c and the second only a,
        // c, with a single log line.
        e.Invoke();

        Assert.Equal(new[] { "a", "bad", "c", "a", "c" }, calls);
        Assert.Equal(2, e.Count);
        Assert.Equal(new[] { "SafeEvent InvalidOperationException - boom" }, h.Log.Messages(LogType.Exception));
    }

    [Fact]
    public void Invoke_passes_arguments_of_any_handler_shape()
    {
        using var h = new EngineHarness();
        SafeEvent<Action<int, string>>? e = null;
        string got = "";
        e += (n, s) => got = s + n;
        e!.Invoke(7, "x");
        Assert.Equal("x7", got);

        SafeEvent<Action<bool>>? flags = null;
        bool seen = false;
        flags += b => seen = b;
        flags!.Invoke(true);
        Assert.True(seen);
    }

    [Fact]
    public void A_null_argument_array_is_no_arguments()
    {
        using var h = new EngineHarness();
        SafeEvent<Action>? e = null;
        int n = 0;
        e += () => n++;
        // A bare null is taken as the argument array itself and not as an array holding one null,
        // so the event has to treat it as an empty list.
        e!.Invoke(null!);
        e.InvokeAndClear(null!);
        Assert.Equal(2, n);
        Assert.Empty(h.Log.Messages(LogType.Exception));
    }

    [Fact]
    public void Invoke_with_wrong_arguments_removes_the_handler_with_an_info_line()
    {
        using var h = new EngineHarness();
        SafeEvent<Action<int>>? e = null;
        e += _ => { };
        // The arguments are untyped, so the mismatch compiles and only shows when the handler is
        // called. It is logged as plain information, unlike an exception raised by a handler's own
        // code.
        e!.Invoke("not an int");
        Assert.Equal(0, e.Count);
        Assert.Contains(h.Log.Messages(LogType.Log), m => m.StartsWith("SafeEvent remove with TargetInvocationException: "));
    }

    [Fact]
    public void A_handler_added_during_Invoke_is_not_called_in_that_walk()
    {
        int late = 0;
        SafeEvent<Action>? e = null;
        // The handler adds another late handler on each call. The first walk leaves one behind
        // uncalled; the second calls that one and adds a further one, so late is 1 and not 2.
        e += () => e += () => late++;
        e!.Invoke();
        Assert.Equal(0, late);
        e.Invoke();
        Assert.Equal(1, late);
    }

    [Fact]
    public void InvokeAndClear_calls_everyone_once_keeps_handlers_added_meanwhile_and_survives_a_raising_one()
    {
        using var h = new EngineHarness();
        var calls = new List<string>();
        SafeEvent<Action>? e = null;
        Action added = () => calls.Add("added");
        e += () => calls.Add("a");
        e += () => throw new ArgumentException("bad");
        // The handler added here survives because InvokeAndClear detaches the old list before it
        // calls anyone; clearing after the walk would lose it.
        e += () => { calls.Add("c"); e += added; };

        e!.InvokeAndClear();
        Assert.Equal(new[] { "a", "c" }, calls);
        Assert.Equal(1, e.Count);
        Assert.Single(h.Log.Messages(LogType.Exception), "SafeEvent ArgumentException - bad");

        calls.Clear();
        e.InvokeAndClear();
        Assert.Equal(new[] { "added" }, calls);
        Assert.Equal(0, e.Count);
    }

    [Fact]
    public void A_non_handler_type_is_refused()
    {
        // The check happens at run time in the constructor. Delegate itself is refused too, as it
        // has no Invoke signature of its own to call.
        Assert.Throws<ArgumentException>(() => new SafeEvent<string>());
        Assert.Throws<ArgumentException>(() => new SafeEvent<Delegate>());
    }
}

public class SafeEventChangesDuringInvokeTests
{
    /// <summary>Three handlers a, b, c; a changes the event while it runs. Expected: who is called in that walk.</summary>
    public static TheoryData<string, string[]> Changes => new()
    {
        { "a unsubscribes b", new[] { "a", "c" } },
        { "a unsubscribes itself and b", new[] { "a", "c" } },
        { "a unsubscribes b and c", new[] { "a" } },
        { "a clears the event", new[] { "a" } },
        { "a clears and then subscribes d", new[] { "a" } },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_handler_that_changes_the_event_neither_revives_a_removed_handler_nor_skips_a_remaining_one(string change, string[] expected)
    {
        var calls = new List<string>();
        SafeEvent<Action>? e = null;
        Action b = () => calls.Add("b"), c = () => calls.Add("c"), d = () => calls.Add("d");
        // Assigned in two steps because the lambda refers to a itself when it unsubscribes.
        Action a = null!;
        a = () =>
        {
            calls.Add("a");
            // Removing a and b moves c from index 2 to index 0, so a walk that simply counted on
            // through the live list would miss it. A walk over a plain copy would fail the other
            // way and still call the removed b. In the last case d counts as added during the walk
            // and has to wait for the next one.
            switch (change)
            {
                case "a unsubscribes b": e -= b; break;
                case "a unsubscribes itself and b": e -= a; e -= b; break;
                case "a unsubscribes b and c": e -= b; e -= c; break;
                case "a clears the event": e!.Clear(); break;
                case "a clears and then subscribes d": e!.Clear(); e += d; break;
            }
        };
        e += a;
        e += b;
        e += c;

        e!.Invoke();

        Assert.Equal(expected, calls);
    }

    [Fact]
    public void InvokeAndClear_from_inside_Invoke_leaves_nothing_for_the_outer_walk_to_call_again()
    {
        var calls = new List<string>();
        SafeEvent<Action>? e = null;
        // This ends only because the list is detached before its handlers run: the inner a finds
        // nothing left to invoke. Otherwise a would call itself without end.
        e += () => { calls.Add("a"); e!.InvokeAndClear(); };
        e += () => calls.Add("b");

        e!.Invoke();

        // The nested call runs a (which finds the list already replaced) and b; the outer walk then stops.
        Assert.Equal(new[] { "a", "a", "b" }, calls);
        Assert.Equal(0, e.Count);
    }
}
