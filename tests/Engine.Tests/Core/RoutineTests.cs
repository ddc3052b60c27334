/*
 * Pins down when coroutines resume, what ends them, and the order in which one frame runs its
 * hooks. Tests open a TestWorld, start iterators on a component of a fresh scene object, advance
 * time with w.Frames, and then compare logged markers, counters or frame numbers. StartCoroutine
 * runs an iterator up to its first yield before it returns, and the expected values below count
 * that step. The frame-order tests use a probe whose hooks and routines write to one shared list.
 * Log is static, so tests that listen to it unsubscribe in a finally block.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class RoutineTests
{
    private sealed class Host : Behaviour;

    /// <summary>
    /// Makes a separate object for each call, so deactivating or destroying one host leaves the
    /// others alone. The tests call it once their TestWorld exists.
    /// </summary>
    private static Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>Runs a routine, returning the frame numbers at which each marker was reached.</summary>
    private static List<string> Trace(TestWorld w, Func<List<string>, IEnumerator> routine, int frames)
    {
        var log = new List<string>();
        // The routine writes to the same list that is returned. Its first marker lands before
        // "started@", because the first step runs inside StartCoroutine.
        NewHost().StartCoroutine(routine(log));
        log.Add("started@" + Time.frameCount);
        w.Frames(frames);
        return log;
    }

    [Fact]
    public void First_step_runs_inside_start_and_null_waits_one_frame()
    {
        using var w = new TestWorld();
        // Moves the counter to frame 1 before the routine starts, which gives a@1 and started@1.
        // The two null yields then resume on frames 2 and 3, and the third traced frame adds
        // nothing because the iterator has ended.
        w.Frames(1);
        var log = Trace(w, l => Steps(l), 3);
        Assert.Equal(new[] { "a@1", "started@1", "b@2", "c@3" }, log);

        static IEnumerator Steps(List<string> l)
        {
            l.Add("a@" + Time.frameCount);
            yield return null;
            l.Add("b@" + Time.frameCount);
            yield return null;
            l.Add("c@" + Time.frameCount);
        }
    }

    /// <summary>
    /// Each wait is a factory, so it is built inside the running routine, after the world exists
    /// and the time scale is set. A frame lasts 1/60 s, so 0.5 s is about 30 frames; the cases use
    /// 29 and 31 to stay clear of rounding at the boundary.
    /// </summary>
    public static IEnumerable<object[]> TimedWaits() => new[]
    {
        // wait, time scale, frames to run, expect resumed
        new object[] { "scaled 0.5s at scale 1", (Func<object>)(() => new WaitForSeconds(0.5f)), 1f, 29, false },
        new object[] { "scaled 0.5s at scale 1, done", (Func<object>)(() => new WaitForSeconds(0.5f)), 1f, 31, true },
        new object[] { "scaled wait frozen at scale 0", (Func<object>)(() => new WaitForSeconds(0.1f)), 0f, 120, false },
        new object[] { "real-time wait runs at scale 0", (Func<object>)(() => new WaitForSecondsRealtime(0.5f)), 0f, 31, true },
        new object[] { "fixed step never comes at scale 0", (Func<object>)(() => WaitForFixedUpdate.Instance), 0f, 60, false },
        new object[] { "fixed step comes at scale 1", (Func<object>)(() => WaitForFixedUpdate.Instance), 1f, 3, true },
        new object[] { "end of frame comes the same frame", (Func<object>)(() => WaitForEndOfFrame.Instance), 1f, 1, true },
    };

    [Theory]
    [MemberData(nameof(TimedWaits))]
    public void Waits_resume_when_their_time_comes(string name, Func<object> wait, float scale, int frames, bool resumed)
    {
        using var w = new TestWorld();
        // Must be set before StartCoroutine, because the routine's first step calls wait() at
        // once.
        Time.timeScale = scale;
        bool done = false;
        NewHost().StartCoroutine(Waiting());
        w.Frames(frames);
        // The case name is the failure message, since a bare true/false mismatch would not tell
        // which wait misbehaved.
        Assert.True(done == resumed, name);

        IEnumerator Waiting()
        {
            yield return wait();
            done = true;
        }
    }

    [Fact]
    public void A_reused_seconds_wait_waits_the_full_interval_each_time()
    {
        using var w = new TestWorld();
        var stamps = new List<int>();
        // One instance is yielded four times. 0.25 s at 1/60 s per frame is 15 frames, or 16 with
        // rounding, so four waits need at most about 64 of the 70 frames. If the wait kept its
        // first deadline, later gaps would shrink below 15.
        var wait = new WaitForSeconds(0.25f);
        NewHost().StartCoroutine(Loop());
        w.Frames(70);
        Assert.Equal(4, stamps.Count);
        for (int i = 1; i < stamps.Count; i++) Assert.InRange(stamps[i] - stamps[i - 1], 15, 16);

        IEnumerator Loop()
        {
            for (int i = 0; i < 4; i++) { yield return wait; stamps.Add(Time.frameCount); }
        }
    }

    /// <summary>
    /// A hand-written IEnumerator used as a yield instruction, which shows that the scheduler
    /// drives any enumerator and not just iterator methods.
    /// </summary>
    private sealed class Countdown : IEnumerator
    {
        public int left, resets;
        public object? Current => null;
        /// <summary>
        /// Compares before decrementing: with left = 3 it returns true three times, then false on
        /// the fourth call, leaving left at -1.
        /// </summary>
        public bool MoveNext() => left-- > 0;
        public void Reset() => resets++;
    }

    [Fact]
    public void Nested_sequences_and_custom_instructions_run_to_their_end_before_the_parent()
    {
        using var w = new TestWorld();
        var log = new List<string>();
        var custom = new Countdown { left = 3 };
        NewHost().StartCoroutine(Parent());
        w.Frames(10);
        // The order proves the nesting: "c2" comes a frame after "c1" yet still precedes
        // "custom-done", so the parent stayed suspended through both the child and the countdown.
        // The WaitUntil condition is true from the beginning and must not block "p2".
        Assert.Equal(new[] { "p1", "c1", "c2", "custom-done", "p2" }, log);

        IEnumerator Child()
        {
            log.Add("c1");
            yield return null;
            log.Add("c2");
        }
        IEnumerator Parent()
        {
            log.Add("p1");
            yield return Child();
            yield return custom;
            log.Add("custom-done");
            yield return new WaitUntil(() => true);
            log.Add("p2");
        }
    }

    [Fact]
    public void An_exception_ends_only_its_own_routine_and_is_logged()
    {
        using var w = new TestWorld();
        var errors = new List<string>();
        Log.MessageReceived += OnLog;
        try
        {
            int other = 0;
            var h = NewHost();
            h.StartCoroutine(Boom());
            // Started after the failing routine on the same host, so it would stall if the
            // exception broke off the host's remaining routines.
            h.StartCoroutine(Counter());
            w.Frames(5);
            // One tick comes from the start and one from each later frame, so five frames give
            // more than the four asked for. The looser bound keeps the test on survival, not exact
            // timing.
            Assert.True(other >= 4);
            Assert.Contains(errors, e => e.Contains("kaboom"));

            // Yields first so that the exception is thrown while a frame is running, not inside
            // the StartCoroutine call.
            IEnumerator Boom() { yield return null; throw new InvalidOperationException("kaboom"); }
            IEnumerator Counter() { while (true) { other++; yield return null; } }
        }
        finally { Log.MessageReceived -= OnLog; }

        void OnLog(string m, string s, LogType t) { if (t == LogType.Exception) errors.Add(m); }
    }

    [Fact]
    public void Routines_end_when_the_host_is_deactivated_or_destroyed_but_not_when_only_disabled()
    {
        using var w = new TestWorld();
        int a = 0, b = 0, c = 0;
        var ha = NewHost(); var hb = NewHost(); var hc = NewHost();
        var ca = ha.StartCoroutine(Count(() => a++))!;
        hb.StartCoroutine(Count(() => b++));
        hc.StartCoroutine(Count(() => c++));
        w.Frames(2);
        ha.sceneObject.SetActive(false);
        EngineObject.DestroyImmediate(hb.sceneObject);
        hc.enabled = false;
        // Snapshots are taken after all three changes, so the checks below measure only ticks from
        // the following three frames.
        int a0 = a, b0 = b, c0 = c;
        w.Frames(3);
        Assert.Equal(a0, a);
        Assert.Equal(b0, b);
        // A disabled component on an active object still gets one tick per frame, hence exactly
        // three more.
        Assert.Equal(c0 + 3, c);
        Assert.True(ca.isDone);
        ha.sceneObject.SetActive(true);
        w.Frames(2);
        Assert.Equal(a0, a); // a stopped routine does not come back with the object

        static IEnumerator Count(Action tick) { while (true) { tick(); yield return null; } }
    }

    [Fact]
    public void Stop_by_handle_by_sequence_and_all()
    {
        using var w = new TestWorld();
        int n = 0;
        var h = NewHost();
        // Kept in a variable because stopping by sequence needs the very iterator that was
        // started; another Count() call would be a different one.
        var seq = Count();
        var c1 = h.StartCoroutine(Count())!;
        h.StartCoroutine(seq);
        h.StartCoroutine(Count());
        h.StopCoroutine(c1);
        h.StopCoroutine(seq);
        n = 0;
        w.Frames(1);
        // Count yields before it increments, so starting adds nothing. Of three routines two were
        // stopped, leaving one increment; a failed stop would give 2 or 3.
        Assert.Equal(1, n);
        h.StopAllCoroutines();
        w.Frames(2);
        Assert.Equal(1, n);

        IEnumerator Count() { while (true) { yield return null; n++; } }
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_refused()
    {
        using var w = new TestWorld();
        var h = NewHost();
        h.sceneObject.SetActive(false);
        // Refusal shows as a null handle, which is why callers elsewhere put ! after
        // StartCoroutine when they use the result.
        Assert.Null(h.StartCoroutine(Empty()));
        static IEnumerator Empty() { yield break; }
    }

    [Fact]
    public void Waiting_on_another_routine_and_on_an_operation()
    {
        using var w = new TestWorld(l => l.Add("A").Add("B"));
        var h = NewHost();
        // The single-mode load of B removes the objects of scene A. Without this the host would go
        // too, its routine would end, and "loaded:B" would never be logged.
        EngineObject.DontDestroyOnLoad(h.sceneObject);
        var log = new List<string>();
        h.StartCoroutine(Outer());
        w.Frames(10);
        Assert.Equal(new[] { "inner-done", "after-inner", "loaded:B" }, log);

        IEnumerator Inner() { yield return null; yield return null; log.Add("inner-done"); }
        IEnumerator Outer()
        {
            // Yields the handle of a routine that is already running, unlike the nested-sequence
            // test, which yields the iterator itself.
            yield return h.StartCoroutine(Inner());
            log.Add("after-inner");
            yield return SceneManager.LoadSceneAsync("B");
            log.Add("loaded:" + SceneManager.GetActiveScene().name);
        }
    }
}

public class FrameOrderTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> log = new();
        protected internal override void FixedUpdate() => log.Add("fixed");
        protected internal override void Update() => log.Add("update");
        protected internal override void LateUpdate() => log.Add("late");
        protected internal override void OnAfterFrame() => log.Add("after");
        protected internal override void OnGUI() => log.Add("gui");
    }

    /// <summary>
    /// Accepts every drawing call and does nothing, so a frame can pass through its drawing phase
    /// without a window. Every texture gets id 1, and ReadPixels reports false.
    /// </summary>
    private sealed class NullBackend : Engine.Rendering.IRenderBackend
    {
        public int PixelWidth => 64;
        public int PixelHeight => 36;
        public int CreateTexture(int w, int h, ReadOnlySpan<byte> rgba) => 1;
        public void UpdateTexture(int id, ReadOnlySpan<byte> rgba) { }
        public void UpdateTextureRegion(int id, Engine.Rendering.PixelRect region, ReadOnlySpan<byte> rgba) { }
        public void DestroyTexture(int id) { }
        public void BeginFrame(Color c) { }
        public void Clear(Color c) { }
        public void SetClip(Engine.Rendering.PixelRect? r) { }
        public void DrawGeometry(int id, ReadOnlySpan<Engine.Rendering.Vertex> v, ReadOnlySpan<int> i) { }
        public void EndFrame() { }
        public bool ReadPixels(Span<byte> rgba) => false;
    }

    [Fact]
    public void One_frame_runs_fixed_steps_hooks_routines_late_after_drawing_and_end_of_frame_in_that_order()
    {
        using var w = new TestWorld();
        w.Runtime.Services.Render = new NullBackend();
        var p = new SceneObject("p").AddComponent<Probe>();
        p.StartCoroutine(Next());
        p.StartCoroutine(EndOfFrame());
        // A frame of 1/60 s holds three or four steps of 0.005 s, so "fixed" is logged several
        // times in a row.
        Time.fixedDeltaTime = 0.005f; // several fixed steps every frame
        w.Frames(1); // start-up frame: Start runs, routines arm
        // Drops what the start-up frame logged, so the list holds exactly one full frame.
        p.log.Clear();
        w.Frames(1);
        // Keeps an entry only if it differs from the one before: fixed, fixed, fixed, update
        // becomes fixed, update. The number of fixed steps may therefore vary without changing the
        // result.
        var steps = p.log.Where((s, i) => i == 0 || p.log[i - 1] != s); // one entry per run of fixed steps
        Assert.Equal("fixed update routine late after gui end-of-frame", string.Join(' ', steps));

        IEnumerator Next() { while (true) { yield return null; p.log.Add("routine"); } }
        IEnumerator EndOfFrame() { while (true) { yield return WaitForEndOfFrame.Instance; p.log.Add("end-of-frame"); } }
    }

    [Fact]
    public void Log_subscribers_get_the_type_and_a_stack_trace_for_warnings_and_worse()
    {
        // The third item records whether the stack text was non-empty, since its content depends
        // on where the test runs.
        var got = new List<(string, LogType, bool)>();
        LogCallback h = (m, s, t) => got.Add((m, t, s.Length > 0));
        Log.MessageReceived += h;
        try
        {
            Log.Info("i");
            Log.Warning("w");
            Log.Error("e");
            Log.Assert(false, "a");
            Log.Exception(new InvalidOperationException("x"));
        }
        finally { Log.MessageReceived -= h; }
        // The exception entry is left out here and checked separately below, because its message
        // is matched by a fragment and not in full.
        Assert.Equal(new[] { ("i", LogType.Log, false), ("w", LogType.Warning, true), ("e", LogType.Error, true), ("a", LogType.Assert, true) }, got.Take(4));
        Assert.Equal(LogType.Exception, got[4].Item2);
        Assert.Contains("InvalidOperationException", got[4].Item1);
    }
}
