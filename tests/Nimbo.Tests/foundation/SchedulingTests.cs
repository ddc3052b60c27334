/*
 * Deferred work is tested by stepping a simulated engine by hand: the next-frame queue, coroutines
 * on the scene host and on the lasting agent, delayed calls, and smooth value changes. Each test
 * makes an EngineHarness, starts work whose callbacks change local counters or lists, advances
 * time with Frames or SwitchScene, and then checks those locals. A frame is 1/60 s, so the frame
 * counts are chosen to end just before or just after an expected call. DelayedCallHandler hands
 * times shorter than a frame to the NextFrameCall queue, which ties the two groups of tests
 * together.
 */
using System.Collections;
using System.Numerics;
using Engine;

namespace Nimbo.Tests.Foundation;

public class NextFrameCallTests
{
    [Fact]
    public void Add_runs_each_queued_action_once_at_the_next_update_and_duplicates_run_twice()
    {
        using var h = new EngineHarness();
        int a = 0, b = 0;
        Action one = () => a++;
        NextFrameCall.Add(one);
        NextFrameCall.Add(one);
        NextFrameCall.AddOneTimeCall(() => b++);
        Assert.Equal(0, a);

        // One frame is enough to run the batch; the further two show that it is not run again.
        h.Frames(3);
        Assert.Equal(2, a);
        Assert.Equal(1, b);
    }

    [Fact]
    public void AddOneTimeCall_of_the_same_action_in_one_frame_runs_it_once()
    {
        using var h = new EngineHarness();
        int n = 0;
        Action act = () => n++;
        NextFrameCall.AddOneTimeCall(act);
        NextFrameCall.AddOneTimeCall(act);
        Assert.True(NextFrameCall.Contains(act));
        h.Frames(2);
        Assert.Equal(1, n);
        // Once run, the action is no longer known to the queue, so it can be queued afresh.
        Assert.False(NextFrameCall.Contains(act));
    }

    [Fact]
    public void An_action_queued_by_the_batch_waits_for_the_next_frame_and_a_raising_one_does_not_stop_the_rest()
    {
        using var h = new EngineHarness();
        h.Frames();
        var order = new List<string>();
        // The nested Add happens while the batch is running. Were it taken into the same batch,
        // "queued-by-batch" would show up after one frame, and an action that queues itself would
        // never let the frame end.
        NextFrameCall.Add(() => { order.Add("first"); NextFrameCall.Add(() => order.Add("queued-by-batch")); });
        NextFrameCall.Add(() => throw new InvalidOperationException("x"));
        NextFrameCall.Add(() => order.Add("after-raise"));

        h.Frames();
        Assert.Equal(new[] { "first", "after-raise" }, order);
        // The whole message is matched, including the lower-case c in "NextFramecall", which
        // differs from the prefix logged when an agent cannot be made.
        Assert.Contains("NextFramecall InvalidOperationException - x", h.Log.Messages(LogType.Exception));
        h.Frames();
        Assert.Equal(new[] { "first", "after-raise", "queued-by-batch" }, order);
    }

    [Fact]
    public void A_null_action_is_logged_and_ignored()
    {
        using var h = new EngineHarness();
        NextFrameCall.Add(null);
        NextFrameCall.AddOneTimeCall(null);
        // The dispatcher ends in the same null check, so its message is the third with the
        // NextFrameCall text.
        MainThreadDispatcher.Enqueue(null);
        Assert.Equal(3, h.Log.Messages(LogType.Error).Count(m => m == "NextFrameCall Add empty Action"));
        Assert.False(NextFrameCall.pending);
    }

    [Fact]
    public void SavePrefs_many_times_in_a_frame_saves_once()
    {
        using var h = new EngineHarness();
        PersistentStore.SetInt("k", 5);
        for (int i = 0; i < 5; i++) NextFrameCall.SavePrefs();
        // The queue is shared with other threads, so it is read under its own lock. The single
        // entry proves that the five requests were merged; the file checked below proves only that
        // a save took place.
        lock (NextFrameCall.queue) Assert.Single(NextFrameCall.queue);
        h.Frames();
        Assert.True(File.Exists(PersistentStore.FilePath));
    }

    [Fact]
    public void Adds_from_many_threads_all_run_once_on_the_main_thread()
    {
        using var h = new EngineHarness();
        // The agent has to be made here on the main thread, before any worker adds; an add from a
        // worker without an agent logs an exception, as the next test shows.
        NextFrameCall.CheckAgent();
        const int threads = 8, perThread = 500;
        int mainThread = Environment.CurrentManagedThreadId;
        int ran = 0, offMain = 0;
        // All workers wait at this gate, so their adds overlap instead of running one thread after
        // another.
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            go.Wait();
            for (int i = 0; i < perThread; i++)
                NextFrameCall.Add(() =>
                {
                    // A plain increment is enough because the callbacks should run on one thread;
                    // offMain reveals it if they do not.
                    ran++;
                    if (Environment.CurrentManagedThreadId != mainThread) offMain++;
                });
        })).ToList();
        workers.ForEach(t => t.Start());
        go.Set();
        // Run frames while the workers fill the queue.
        while (workers.Any(t => t.IsAlive)) h.Frames();
        workers.ForEach(t => t.Join());
        // A worker may add after the last frame of the loop began, so further frames drain what is
        // left before the total of 8 * 500 = 4000 is checked.
        h.Frames(2);
        Assert.Equal(threads * perThread, ran);
        Assert.Equal(0, offMain);
    }

    [Fact]
    public void Add_from_another_thread_before_the_agent_exists_logs_and_keeps_the_action()
    {
        using var h = new EngineHarness();
        int n = 0;
        var t = new Thread(() => NextFrameCall.Add(() => n++));
        t.Start();
        // Joining first makes sure the add has finished, so the checks below do not race with it.
        t.Join();
        Assert.Null(NextFrameCall.agent);
        Assert.Contains(h.Log.Messages(LogType.Exception), m => m.StartsWith("NextFrameCall InvalidOperationException - "));

        h.Frames(2);
        Assert.Equal(0, n); // nobody runs the queue yet
        // Called on the main thread, this makes the missing agent, and the action kept since the
        // failed attempt then runs.
        NextFrameCall.CheckAgent();
        h.Frames(2);
        Assert.Equal(1, n);
    }

    [Fact]
    public void A_quiet_frame_allocates_nothing()
    {
        using var h = new EngineHarness();
        // This action brings the agent into being, and the three frames empty the queue, so only
        // idle updates are measured.
        NextFrameCall.Add(() => { });
        h.Frames(3);
        var agent = NextFrameCall.agent!;
        var update = typeof(NextFrameCall).GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        // A delegate is used because calling through reflection could allocate and spoil the
        // measurement.
        var call = update.CreateDelegate<Action>(agent);
        // One call before the first reading keeps any first-call cost out of it.
        call();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) call();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}

public class CoroutineHandlerTests
{
    [Fact]
    public void A_repeating_wait_whose_callback_raises_keeps_repeating_at_the_full_interval()
    {
        using var h = new EngineHarness();
        var times = new List<float>();
        CoroutineHandler.Start(new WaitForSeconds(0.5f), () =>
        {
            times.Add(Time.time);
            throw new InvalidOperationException("again");
        }, bindOnScene: false, repeating: true);

        // With an interval of 0.5 s the calls fall near 0.5, 1.0 and 1.5 s, so three fit.
        h.Frames(100); // about 1.67 s
        Assert.Equal(3, times.Count);
        // The range allows for one frame of rounding: 30 frames are 0.5 s and 31 are about 0.517
        // s. A callback that raises must neither end the repetition nor shorten the next wait.
        for (int i = 1; i < times.Count; i++) Assert.InRange(times[i] - times[i - 1], 0.49f, 0.52f);
        Assert.Equal(3, h.Log.Messages(LogType.Exception).Count(m => m == "CoroutineHandler InvalidOperationException - again"));
    }

    [Fact]
    public void A_repeating_wait_on_a_nested_sequence_resets_it_each_time()
    {
        using var h = new EngineHarness();
        int calls = 0;
        // The inner wait keeps its own progress, so it has to be reset for each round. At 0.25 s,
        // or 15 frames, per round, 61 frames give four calls.
        var wait = new CoroutineHandler.Wait(new CoroutineHandler.WaitRealtime(0.25f), () => calls++, true);
        CoroutineHandler.Start(wait, false);
        h.Frames(61); // just over one second
        Assert.Equal(4, calls);
    }

    [Fact]
    public void WaitRealtime_runs_while_the_game_clock_is_frozen()
    {
        using var h = new EngineHarness();
        bool done = false, scaledDone = false;
        Time.timeScale = 0;
        // The two waits differ in their last argument, which selects real time. Twenty frames are
        // about 0.33 s, enough for the 0.2 s wait that ignores the frozen clock.
        CoroutineHandler.Start(new CoroutineHandler.Wait(0.2f, () => done = true, false, true), false);
        CoroutineHandler.Start(new CoroutineHandler.Wait(0.2f, () => scaledDone = true, false, false), false);
        h.Frames(20);
        Assert.True(done);
        Assert.False(scaledDone);
    }

    [Fact]
    public void Routines_on_the_scene_host_end_with_their_scene_and_the_next_start_makes_a_new_host()
    {
        using var h = new EngineHarness("A", "B");
        int sceneTicks = 0, agentTicks = 0;
        // This routine never ends by itself, so a counter that stops moving means that its host or
        // the routine was stopped.
        IEnumerator Tick(Action a) { while (true) { a(); yield return null; } }
        CoroutineHandler.StartOnScene(Tick(() => sceneTicks++));
        CoroutineHandler.Start(Tick(() => agentTicks++));
        var firstHost = CoroutineHandler.coroutinesOnScene;
        Assert.NotNull(firstHost);

        h.SwitchScene("B");
        Assert.Null(CoroutineHandler.coroutinesOnScene);
        // The counts are taken after the switch, because the switch itself may let routines
        // advance.
        int atSwitch = sceneTicks, agentAtSwitch = agentTicks;
        h.Frames(5);
        Assert.Equal(atSwitch, sceneTicks);
        Assert.True(agentTicks >= agentAtSwitch + 5);

        CoroutineHandler.StartOnScene(Tick(() => { }));
        Assert.NotSame(firstHost, CoroutineHandler.coroutinesOnScene);
        Assert.Equal("B", CoroutineHandler.coroutinesOnScene!.sceneObject.scene.name);
    }

    [Fact]
    public void The_wait_form_binds_to_the_scene_by_default_and_StopAllOnScene_spares_the_agent()
    {
        using var h = new EngineHarness("A", "B");
        h.Frames();
        bool defaultForm = false, persistent = false;
        // No binding is given here, so this call relies on the default and must end with scene A.
        // The next one opts out and must survive.
        CoroutineHandler.Start(new WaitForSeconds(0.2f), () => defaultForm = true);
        CoroutineHandler.Start(new WaitForSeconds(0.2f), () => persistent = true, bindOnScene: false);
        h.SwitchScene("B");
        h.Frames(30);
        Assert.False(defaultForm);
        Assert.True(persistent);

        int sceneCalls = 0, agentCalls = 0;
        CoroutineHandler.Start(new WaitForSeconds(0.1f), () => sceneCalls++, repeating: true);
        CoroutineHandler.Start(new WaitForSeconds(0.1f), () => agentCalls++, bindOnScene: false, repeating: true);
        // Stopping comes before any frame, so the scene call cannot have fired even once.
        CoroutineHandler.StopAllOnScene();
        h.Frames(30);
        Assert.Equal(0, sceneCalls);
        // An interval of 0.1 s takes six or seven frames after rounding, so 30 frames give at
        // least four calls.
        Assert.True(agentCalls >= 4);
    }

    [Fact]
    public void Stop_ends_a_routine_on_either_host_and_ignores_none()
    {
        using var h = new EngineHarness();
        int a = 0, b = 0;
        IEnumerator Tick(Action act) { while (true) { act(); yield return null; } }
        var onAgent = CoroutineHandler.Start(Tick(() => a++));
        var onScene = CoroutineHandler.StartOnScene(Tick(() => b++));
        // The casts choose the overload; a bare null would fit both and not compile.
        CoroutineHandler.Stop((Coroutine?)null);
        CoroutineHandler.Stop((IEnumerator?)null);
        CoroutineHandler.Stop(onAgent);
        CoroutineHandler.Stop(onScene);
        h.Frames(3);
        // The count is 1 and not 0 because starting a routine runs it at once up to its first
        // yield; the three frames after the stop add nothing.
        Assert.Equal(1, a);
        Assert.Equal(1, b);
    }
}

public class DelayedCallHandlerTests
{
    [Fact]
    public void A_time_below_one_frame_goes_to_the_next_frame_queue_without_a_handle()
    {
        using var h = new EngineHarness();
        h.Frames();
        int n = 0;
        // Half a frame is about 0.008 s: above zero, yet too short for a timed wait. Callers have
        // to expect a null handle in this case.
        var handle = DelayedCallHandler.Invoke(this, () => n++, Time.deltaTime / 2);
        Assert.Null(handle);
        lock (NextFrameCall.queue) Assert.Single(NextFrameCall.queue);
        h.Frames();
        Assert.Equal(1, n);
    }

    /// <summary>
    /// NaN is listed because every ordering comparison with it is false, so a simple "less than"
    /// check would not catch it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_time_that_is_not_positive_runs_at_the_next_frame(float time)
    {
        using var h = new EngineHarness();
        h.Frames();
        int n = 0;
        Assert.Null(DelayedCallHandler.Invoke(this, () => n++, time, realtime: true));
        h.Frames();
        Assert.Equal(1, n);
    }

    [Fact]
    public void A_scene_bound_call_never_fires_after_a_scene_change_but_an_undestroyable_one_does()
    {
        using var h = new EngineHarness("A", "B");
        h.Frames();
        bool bound = false, kept = false;
        // At 0.3 s the call is longer than a frame, so a real handle is returned. The 40 frames
        // after the switch last about 0.67 s, well past the due time.
        Assert.NotNull(DelayedCallHandler.Invoke(this, () => bound = true, 0.3f));
        Assert.NotNull(DelayedCallHandler.Invoke(this, () => kept = true, 0.3f, undestroyable: true));
        h.SwitchScene("B");
        h.Frames(40);
        Assert.False(bound);
        Assert.True(kept);
    }

    [Fact]
    public void InvokeRepeating_calls_after_each_interval()
    {
        using var h = new EngineHarness();
        h.Frames();
        int n = 0;
        DelayedCallHandler.InvokeRepeating(this, () => n++, 0.25f);
        // Fourteen frames are about 0.233 s, just short of the first interval, so nothing may be
        // called at the start. After 62 frames, about 1.03 s, four intervals have passed.
        h.Frames(14);
        Assert.Equal(0, n);
        h.Frames(48);
        Assert.Equal(4, n);
    }

    /// <summary>
    /// Invoke appears here with a null callback only, since it accepts times that are not positive;
    /// InvokeRepeating refuses them.
    /// </summary>
    public static TheoryData<Action> Misuse => new()
    {
        () => DelayedCallHandler.Invoke(null, null!, 1f),
        () => DelayedCallHandler.InvokeRepeating(null, null!, 1f),
        () => DelayedCallHandler.InvokeRepeating(null, () => { }, 0f),
        () => DelayedCallHandler.InvokeRepeating(null, () => { }, -1f),
        () => DelayedCallHandler.InvokeRepeating(null, () => { }, float.NaN),
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_raises_an_argument_error_at_once(Action call)
    {
        var e = Assert.ThrowsAny<ArgumentException>(call);
        // Each case passes a null first argument, so the parameter name is checked to show that
        // the error is about the callback or the rate.
        Assert.True(e.ParamName is "callback" or "repeat_rate");
        // Only the start is compared because ArgumentException adds the parameter name to its
        // message.
        if (e.ParamName == "repeat_rate") Assert.StartsWith("cannot be zero", e.Message);
    }
}

public class DoSmoothInstructionTests
{
    [Fact]
    public void Float_moves_at_constant_speed_and_completes_exactly_once()
    {
        using var h = new EngineHarness();
        h.Frames();
        var values = new List<float>();
        int completes = 0;
        var smooth = new DoSmoothInstruction(0, 10, 2, values.Add).OnComplete(() => completes++);
        CoroutineHandler.Start(smooth);
        // Starting takes the first step at once, so 59 further frames make 60 values and the last
        // is 60 / 60 * 5 = 5.
        h.Frames(59);
        // 60 steps of 1/60 s at 5 units per second.
        Assert.Equal(60, values.Count);
        Assert.Equal(5f, values[^1], 3);
        Assert.Equal(5f / 60, values[0], 4);
        h.Frames(70);
        // No tolerance is given: the last step has to land on the target itself and not on a
        // rounded sum. The count of 120 below, 2 s at 60 steps, shows that nothing is reported
        // after completion.
        Assert.Equal(10f, values[^1]);
        Assert.Equal(1, completes);
        Assert.Equal(120, values.Count);
    }

    [Fact]
    public void Vector_form_with_zero_duration_reports_the_target_once_and_completes()
    {
        using var h = new EngineHarness();
        var seen = new List<Vector3>();
        int completes = 0;
        var target = new Vector3(1, 2, 3);
        CoroutineHandler.Start(new DoSmoothInstruction(Vector3.Zero, target, 0, seen.Add).OnComplete(() => completes++));
        h.Frames(3);
        // With no duration there is no path to divide into steps, so the start value is never
        // reported.
        Assert.Equal(new[] { target }, seen);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void From_swaps_start_and_target_and_unscaled_time_runs_while_paused()
    {
        using var h = new EngineHarness();
        h.Frames();
        var values = new List<float>();
        Time.timeScale = 0;
        CoroutineHandler.Start(new DoSmoothInstruction(0, 1, 0.5f, values.Add).From().SetUnscaleTime(true));
        h.Frames(40);
        // Reversed, the value falls from 1 by (1/60) / 0.5, about 0.033 a step, so the first
        // report is near 0.967. Forty frames, about 0.67 s, are enough to reach 0 exactly.
        Assert.True(values[0] < 1 && values[0] > 0.9f);
        Assert.Equal(0f, values[^1]);
    }
}
