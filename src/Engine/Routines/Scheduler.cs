/*
 * Drives iterator routines and delayed calls by method name from two static lists that the engine
 * loop has to pump. Start puts a Coroutine into the running list and steps it at once; Step
 * records on it what it now waits for, and the three resume methods use Due to pick the routines
 * to step again in their phase. Completion, an exception, a stop and a lost owner all end in
 * Finish, which avoids shifting the list during a walk. Delayed calls live apart in invokes and
 * fire from RunInvokes. No locks are taken, so calls must come from one thread.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// Runs routines and delayed calls. A routine's first step runs inside its start; afterwards it resumes in the
/// phase its last yielded value asks for. Nested sequences run to their end before the parent goes on. An exception
/// ends only the routine that raised it.
/// </summary>
internal static class Scheduler
{
    /// <summary>
    /// During a walk a slot may be null, left by a routine that finished, so loops over this list
    /// check for null first.
    /// </summary>
    private static readonly List<Coroutine> running = new();
    private static readonly List<Coroutine> resumeBatch = new();
    /// <summary>
    /// Number of Resume calls now on the stack; a routine's step can lead to another Resume, hence
    /// a count and not a flag.
    /// </summary>
    private static int walkDepth;
    private static bool holes;

    private sealed class InvokeEntry
    {
        public Behaviour Owner = null!;
        public string Method = "";
        /// <summary>
        /// Due moment in scaled game time, so delayed calls stand still while the time scale is 0.
        /// </summary>
        public double At;
        /// <summary>
        /// Seconds between calls; zero or less means the entry fires once.
        /// </summary>
        public float Repeat;
        public bool Dead;
    }
    private static readonly List<InvokeEntry> invokes = new();

    internal static int RunningCount => running.Count;

    static Scheduler() => StaticReset.Register(nameof(Scheduler), Reset);

    internal static void Reset()
    {
        running.Clear();
        resumeBatch.Clear();
        invokes.Clear();
        walkDepth = 0;
        holes = false;
    }

    /// <summary>
    /// The returned handle may already be finished, since the first step runs here and can end the
    /// routine. It joins the list before that step so that Finish can find and remove it.
    /// </summary>
    internal static Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine { owner = owner };
        co.stack.Add(routine);
        running.Add(co);
        Step(co);
        return co;
    }

    /// <summary>Advances a routine until it yields a wait (or ends).</summary>
    private static void Step(Coroutine co)
    {
        while (!co.finished)
        {
            // The innermost nested sequence is last in the stack; only that one advances.
            var top = co.stack[^1];
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                Finish(co);
                return;
            }
            if (co.finished) return; // stopped from inside its own step
            if (!more)
            {
                // A nested sequence that ends hands control back to its parent within the same
                // step, without costing a frame.
                co.stack.RemoveAt(co.stack.Count - 1);
                if (co.stack.Count == 0) { Finish(co); return; }
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case null:
                    co.wait = Coroutine.WaitKind.NextFrame;
                    // Yielding null in frame 10 gives 11, so a routine started before this frame's
                    // resume pass is not stepped twice in frame 10.
                    co.resumeFrame = Time.frameCount + 1;
                    return;
                case WaitForSeconds s:
                    co.wait = Coroutine.WaitKind.ScaledSeconds;
                    // At time 2.0 in frame 100, a 0.5 second wait gives deadline 2.5 and earliest
                    // frame 101. Both must be reached, so even a wait of 0 seconds lasts until the
                    // next frame.
                    co.deadline = Time.timeAsDouble + s.seconds;
                    co.resumeFrame = Time.frameCount + 1;
                    return;
                case WaitForSecondsRealtime r:
                    co.wait = Coroutine.WaitKind.RealSeconds;
                    co.deadline = Time.unscaledTimeAsDouble + r.waitTime;
                    co.resumeFrame = Time.frameCount + 1;
                    return;
                case WaitForEndOfFrame:
                    co.wait = Coroutine.WaitKind.EndOfFrame;
                    return;
                case WaitForFixedUpdate:
                    co.wait = Coroutine.WaitKind.FixedStep;
                    return;
                // Waits until the other routine is finished, which includes being stopped. One
                // that has already finished still costs a frame, unlike a completed AsyncOperation
                // below.
                case Coroutine other:
                    co.wait = Coroutine.WaitKind.Other;
                    co.waitTarget = other;
                    co.resumeFrame = Time.frameCount + 1;
                    return;
                // Must stay above the IEnumerator case, because AsyncOperation implements that
                // interface too and would otherwise be pushed as a nested sequence.
                case AsyncOperation op:
                    if (op.isDone) continue;
                    co.wait = Coroutine.WaitKind.Other;
                    co.waitTarget = op;
                    co.resumeFrame = Time.frameCount + 1;
                    return;
                // CustomYieldInstruction also arrives here: while keepWaiting is true its MoveNext
                // returns true with a null Current, which becomes a one-frame wait; once false it
                // is popped and the parent goes on.
                case IEnumerator nested:
                    co.stack.Add(nested);
                    continue;
                default:
                    co.wait = Coroutine.WaitKind.NextFrame;
                    co.resumeFrame = Time.frameCount + 1;
                    return;
            }
        }
    }

    private static void Finish(Coroutine co)
    {
        if (co.finished) return;
        co.finished = true;
        co.stack.Clear();
        co.waitTarget = null;
        int i = running.IndexOf(co);
        if (i < 0) return;
        // Removing the slot during a walk would shift later routines down and make the walk skip
        // one, so it is only blanked until the outermost Resume ends.
        if (walkDepth > 0) { running[i] = null!; holes = true; }
        else running.RemoveAt(i);
    }

    /// <summary>Resumes routines waiting for a frame, for seconds, or for another routine or operation.</summary>
    internal static void ResumeFrameWaits() => Resume(ResumePoint.Frame);
    internal static void ResumeEndOfFrame() => Resume(ResumePoint.EndOfFrame);
    internal static void ResumeFixed() => Resume(ResumePoint.FixedStep);

    /// <summary>The points of a frame at which waiting routines are resumed.</summary>
    private enum ResumePoint
    {
        /// <summary>After the per-frame hooks: next-frame, seconds and routine/operation waits.</summary>
        Frame,
        /// <summary>After drawing.</summary>
        EndOfFrame,
        /// <summary>After each fixed step's hooks.</summary>
        FixedStep,
    }

    private static void Resume(ResumePoint phase)
    {
        if (running.Count == 0) return;
        walkDepth++;
        try
        {
            int count = running.Count; // routines started during this walk wait for the next one
            for (int i = 0; i < count; i++)
            {
                var co = running[i];
                if (co == null || co.finished) continue;
                if (!Due(co, phase)) continue;
                // The owner is checked only when the wait is due: a routine whose object was
                // inactive for a while but is active again by then carries on.
                if (co.owner.destroyed || !co.owner.sceneObject.activeInHierarchy) { Finish(co); continue; }
                // Cleared before stepping: Due returns false for None, so a Resume nested inside
                // this step cannot enter the same routine again.
                co.wait = Coroutine.WaitKind.None;
                co.waitTarget = null;
                Step(co);
            }
        }
        finally
        {
            walkDepth--;
        }
        // Only the outermost walk compacts the list, as outer loops still hold indexes into it.
        if (walkDepth == 0 && holes)
        {
            running.RemoveAll(static c => c == null);
            holes = false;
        }
    }

    private static bool Due(Coroutine co, ResumePoint phase)
    {
        switch (co.wait)
        {
            case Coroutine.WaitKind.NextFrame: return phase == ResumePoint.Frame && Time.frameCount >= co.resumeFrame;
            case Coroutine.WaitKind.ScaledSeconds: return phase == ResumePoint.Frame && Time.frameCount >= co.resumeFrame && Time.timeAsDouble >= co.deadline;
            case Coroutine.WaitKind.RealSeconds: return phase == ResumePoint.Frame && Time.frameCount >= co.resumeFrame && Time.unscaledTimeAsDouble >= co.deadline;
            case Coroutine.WaitKind.EndOfFrame: return phase == ResumePoint.EndOfFrame;
            case Coroutine.WaitKind.FixedStep: return phase == ResumePoint.FixedStep;
            case Coroutine.WaitKind.Other:
                if (phase != ResumePoint.Frame || Time.frameCount < co.resumeFrame) return false;
                return co.waitTarget switch
                {
                    Coroutine c => c.finished,
                    AsyncOperation op => op.isDone,
                    _ => true,
                };
            default: return false;
        }
    }

    internal static void Stop(Coroutine co) => Finish(co);

    /// <summary>
    /// Matches the enumerator given to Start by identity, at the bottom of the stack; a nested
    /// sequence does not match.
    /// </summary>
    internal static void Stop(Behaviour owner, IEnumerator routine)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co != null && !co.finished && co.owner == owner && co.stack.Count > 0 && ReferenceEquals(co.stack[0], routine)) Finish(co);
        }
    }

    internal static void StopByName(Behaviour owner, string methodName)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co != null && !co.finished && ReferenceEquals(co.owner, owner) && co.methodName == methodName) Finish(co);
        }
    }

    internal static void StopAll(Behaviour owner)
    {
        for (int i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (co != null && !co.finished && ReferenceEquals(co.owner, owner)) Finish(co);
        }
    }

    // --- delayed calls by name --------------------------------------------------------------------------------

    internal static void AddInvoke(Behaviour owner, string method, float time, float repeat)
    {
        if (owner.destroyed) return;
        // A negative delay counts as 0, making the call due at the next RunInvokes.
        invokes.Add(new InvokeEntry { Owner = owner, Method = method, At = Time.timeAsDouble + (time > 0 ? time : 0), Repeat = repeat });
    }

    /// <summary>
    /// A null method matches every name of this owner. Entries are marked and not removed, so a
    /// called method may cancel while RunInvokes is indexing the list.
    /// </summary>
    internal static void CancelInvoke(Behaviour owner, string? method)
    {
        for (int i = 0; i < invokes.Count; i++)
        {
            var e = invokes[i];
            if (ReferenceEquals(e.Owner, owner) && (method == null || e.Method == method)) e.Dead = true;
        }
    }

    internal static bool IsInvoking(Behaviour owner, string method)
    {
        foreach (var e in invokes)
            if (!e.Dead && ReferenceEquals(e.Owner, owner) && e.Method == method) return true;
        return false;
    }

    internal static void RunInvokes()
    {
        if (invokes.Count == 0) return;
        double now = Time.timeAsDouble;
        int count = invokes.Count;
        // Calls added by an invoked method wait for the next pass; the second bound covers the
        // list being shortened from inside a call, as Reset does.
        for (int i = 0; i < count && i < invokes.Count; i++)
        {
            var e = invokes[i];
            if (e.Dead || e.At > now) continue;
            if (e.Owner.destroyed) { e.Dead = true; continue; }
            // An inactive object loses the call for good, repeating or not; it is not postponed.
            if (!e.Owner.sceneObject.activeInHierarchy) { e.Dead = true; continue; }
            // Updated before the call, so a one-shot method sees itself as no longer pending and
            // may schedule itself again. Repeats advance from the planned time and don't drift:
            // due at 1.0 with repeat 0.5, run at 1.7, the next is 1.5, which fires in the
            // following pass.
            if (e.Repeat > 0) e.At += e.Repeat; else e.Dead = true;
            var m = MethodCache.Find(e.Owner.GetType(), e.Method, null);
            if (m == null)
            {
                Log.Error($"Trying to Invoke method: {e.Owner.GetType().Name}.{e.Method} couldn't be called.");
                e.Dead = true;
                continue;
            }
            // Reflection wraps what the method throws, so the inner exception is logged. A
            // repeating entry survives the failure and fires again.
            try { m.Invoke(e.Owner, null); }
            catch (System.Reflection.TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex); }
        }
        invokes.RemoveAll(static e => e.Dead);
    }
}
