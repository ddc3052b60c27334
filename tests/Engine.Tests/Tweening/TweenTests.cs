/*
 * Checks the tween engine's timing, callbacks, loops, killing, failure handling and memory use.
 * Most tests create tweens on a shared panel or on a local variable, step time with Run, and then
 * read the value and IsActive. The pause test goes through the runtime's frames instead, because
 * time scale only matters there. Tween state is static, so each test starts with Tweens.Init and
 * ends by disposing the runtime.
 */
using System.Numerics;
using Engine.Tests.Animation;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

/// <summary>Tweens driven by hand through <see cref="Tweens.Update"/>, except where the frame loop is the point.</summary>
public class TweenTests : IDisposable
{
    /// <summary>
    /// Field initializers run in written order and before the constructor body, so the runtime
    /// exists before the panel is made and before Tweens.Init is called.
    /// </summary>
    private readonly AnimationTestRuntime rt = new();
    private readonly Transform panel = new SceneObject("Panel").transform;

    public TweenTests() => Tweens.Init(false, null, LogBehaviour.Verbose);

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Steps the tweens in slices of dt. The 1e-4 margin keeps rounding in the running sum from
    /// adding a step: 0.3 s at 0.1 gives three updates. A negative unscaledDt means real time
    /// passes at the same rate as dt.
    /// </summary>
    private static void Run(float seconds, float dt = 0.1f, float unscaledDt = -1)
    {
        for (float t = 0; t < seconds - 1e-4f; t += dt) Tweens.Update(dt, unscaledDt < 0 ? dt : unscaledDt);
    }

    [Fact]
    public void A_tween_reaches_its_end_value_at_its_duration_and_then_dies()
    {
        int completed = 0;
        var t = panel.DOScale(new Vector3(1, 1, 0), 0.3f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Run(0.1f);
        // Z goes from 1 to 0 in 0.3 s, so after 0.1 s it is 2/3.
        Assert.Equal(2f / 3f, panel.localScale.Z, 3); // reading mid-tween, as the settings panel does
        Assert.True(t.IsActive());
        Run(0.2f);
        Assert.Equal(new Vector3(1, 1, 0), panel.localScale);
        Assert.False(t.IsActive());
        // Runs well past the end to show that the completion callback does not fire again.
        Run(1f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_zero_duration_tween_lands_on_the_next_update()
    {
        var t = panel.DOScale(Vector3.Zero, 0);
        // Creating the tween changes nothing yet; it takes an update, though one with no elapsed
        // time is enough.
        Assert.Equal(Vector3.One, panel.localScale);
        Tweens.Update(0, 0);
        Assert.Equal(Vector3.Zero, panel.localScale);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_start_value_is_read_when_it_ends()
    {
        var t = panel.DOLocalMove(new Vector3(10, 0, 0), 1).SetEase(Ease.Linear).SetDelay(2);
        Run(1.5f);
        Assert.Equal(Vector3.Zero, panel.localPosition);
        panel.localPosition = new Vector3(4, 0, 0); // moved by someone else during the delay
        Run(1f); // 0.5 s into the tween
        // The start is read as 4 when the delay ends at 2 s. At 2.5 s the tween is half done: 4 +
        // (10 - 4) * 0.5 = 7. A start read at creation would give 5.
        Assert.Equal(7f, panel.localPosition.X, 3);
        Run(0.5f);
        Assert.Equal(10f, panel.localPosition.X, 4);
        Assert.False(t.IsActive());
    }

    /// <summary>
    /// The last value is the elasticity, which also bounds the swing to the opposite side; with 0
    /// the punch never goes below its start.
    /// </summary>
    public static TheoryData<string, Vector3, int, float> Punches => new()
    {
        { "scale", new Vector3(0.3f, 0.3f, 0.3f), 10, 1f },
        { "rotation", new Vector3(0, 0, 25), 10, 1f },
        { "scale, one-sided", new Vector3(0.3f, 0.3f, 0.3f), 4, 0f },
        { "rotation, few swings", new Vector3(0, 0, 25), 1, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Punches))]
    public void A_punch_swings_by_at_most_its_size_and_returns_to_the_start(string kind, Vector3 punch, int vibrato, float elasticity)
    {
        var start = kind.StartsWith("scale") ? new Vector3(1.2f, 1.2f, 1) : Vector3.Zero;
        // Both kinds start away from the default pose, so returning to the default instead of the
        // start would be caught.
        if (kind.StartsWith("scale")) panel.localScale = start; else panel.localEulerAngles = new Vector3(0, 0, 5);
        // Gives the offset from the start. Angles are wrapped first, because -20 degrees may read
        // back as 340, which would look like a huge swing.
        Func<Vector3> read = kind.StartsWith("scale") ? () => panel.localScale - start : () => new Vector3(0, 0, Wrap(panel.localEulerAngles.Z) - 5);
        var t = kind.StartsWith("scale")
            ? panel.DOPunchScale(punch, 0.5f, vibrato, elasticity)
            : panel.DOPunchRotation(punch, 0.5f, vibrato, elasticity);
        float peak = 0, trough = 0;
        for (int i = 0; i < 30; i++)
        {
            Tweens.Update(1 / 60f, 1 / 60f);
            // The offset along the punch direction as a fraction of the punch's size: 0.15 on each
            // axis of a 0.3 punch gives 0.5.
            float along = Vector3.Dot(read(), Vector3.Normalize(punch)) / punch.Length();
            peak = MathF.Max(peak, along);
            trough = MathF.Min(trough, along);
        }
        // Thirty steps of 1/60 s add up to the 0.5 s duration only roughly, so one more update
        // makes sure the end is passed.
        Tweens.Update(1 / 60f, 1 / 60f);
        Assert.False(t.IsActive());
        // The lower bound proves that the punch really moved; the upper one allows only for
        // rounding.
        Assert.InRange(peak, 0.3f, 1.0001f);
        Assert.InRange(-trough, 0, elasticity + 1e-4f);
        Assert.Equal(Vector3.Zero, read());
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void Kill_stops_the_tween_and_completes_it_only_when_asked(bool complete, float expectedAlpha)
    {
        float alpha = 0;
        int completed = 0, killed = 0;
        var t = Tweens.To(() => alpha, a => alpha = a, 1, 1).OnComplete(() => completed++).OnKill(() => killed++);
        // Killed before any update, so alpha is still 0 unless completing moves it to 1.
        t.Kill(complete);
        Assert.False(t.IsActive());
        Run(2);
        Assert.Equal(expectedAlpha, alpha);
        Assert.Equal(complete ? 1 : 0, completed);
        // The kill callback runs once whether or not the tween was completed.
        Assert.Equal(1, killed);
        t.Kill(true); // a dead tween stays dead
        Assert.Equal(complete ? 1 : 0, completed);
    }

    [Fact]
    public void Safe_mode_kills_a_tween_whose_target_was_destroyed_quietly()
    {
        int completed = 0;
        var button = new SceneObject("MicButton");
        // The 2 s delay means the punch is still waiting when the button is destroyed at 0.5 s.
        // Its start and end would both fall inside the next 3 s.
        var t = button.transform.DOPunchScale(new Vector3(0.3f, 0.3f, 0.3f), 0.5f).SetDelay(2).OnComplete(() => completed++);
        // A second tween on a living target shows that the clean-up does not disturb its
        // neighbours.
        var other = panel.DOScale(2, 1);
        Run(0.5f);
        EngineObject.DestroyImmediate(button);
        Run(3);
        Assert.False(t.IsActive());
        Assert.Equal(0, completed);
        Assert.Empty(rt.Log.Messages(LogType.Error, LogType.Exception, LogType.Warning));
        Assert.False(other.IsActive());
        Assert.Equal(2f, panel.localScale.X, 4);
    }

    [Fact]
    public void A_failing_setter_kills_only_its_own_tween()
    {
        float value = 0;
        // Throws on its first write, while the tween created after it must still be updated in the
        // same pass.
        var bad = Tweens.To(() => 0, _ => throw new InvalidOperationException("setter broke"), 1, 1);
        var good = Tweens.To(() => value, v => value = v, 1, 1).SetEase(Ease.Linear);
        Run(0.5f);
        Assert.False(bad.IsActive());
        Assert.True(good.IsActive());
        Assert.Equal(0.5f, value, 3);
        Assert.Contains(rt.Log.Messages(LogType.Warning), l => l.Contains("setter broke"));
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 0.5f)]
    public void Under_the_frame_loop_a_pause_freezes_tweens_unless_they_run_on_real_time(bool independent, float expectedProgress)
    {
        var t = panel.DOScale(Vector3.Zero, 1).SetEase(Ease.Linear).SetUpdate(independent);
        // With time scale 0, thirty frames pass 0.5 s of real time and no game time. The
        // independent tween is halfway, the other has not moved.
        Time.timeScale = 0;
        rt.Frames(30);
        Assert.Equal(1 - expectedProgress, panel.localScale.X, 2);
        Assert.True(t.IsActive());
        Time.timeScale = 1;
        // Seventy frames are more than the full second the paused tween still needs, and more than
        // the half second left to the other.
        rt.Frames(70);
        Assert.False(t.IsActive());
        Assert.Equal(0f, panel.localScale.X);
    }

    [Theory]
    [InlineData(2, LoopType.Yoyo, 0.5f, 0f)]
    [InlineData(3, LoopType.Restart, 0.5f, 1f)]
    [InlineData(2, LoopType.Incremental, 1.5f, 2f)]
    public void Loops_repeat_and_end_where_the_loop_type_says(int loops, LoopType type, float midway, float end)
    {
        float v = 0;
        int completed = 0;
        var t = Tweens.To(() => v, x => v = x, 1, 1).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completed++);
        // Stops halfway through the last loop. Yoyo is on its way back at 0.5, Restart is climbing
        // again at 0.5, and Incremental has added a full loop and stands at 1.5.
        Run(loops - 0.5f);
        Assert.Equal(midway, v, 3);
        Assert.True(t.IsActive());
        Run(1f);
        Assert.Equal(end, v, 4);
        Assert.Equal(1, completed);
        Assert.False(t.IsActive());
    }

    [Fact]
    public void A_completion_callback_may_start_the_next_tween()
    {
        Tween? second = null;
        // The new tween is created inside the update that finishes the old one, so the engine's
        // list of tweens changes while it is being worked through.
        panel.DOScale(2, 0.5f).OnComplete(() => second = panel.DOScale(1, 0.5f).SetEase(Ease.Linear));
        Run(0.5f);
        Assert.NotNull(second);
        Assert.Equal(2f, panel.localScale.X, 4); // the new tween starts on the next update
        Run(0.2f);
        // It starts from 2, and after 0.2 of its 0.5 s has covered 40 percent of the way to 1.
        Assert.Equal(1.6f, panel.localScale.X, 3);
    }

    [Fact]
    public void More_tweens_than_the_capacity_all_run()
    {
        // Ten tweens are started against a capacity of 4, so the storage has to grow without
        // losing any.
        Tweens.SetTweensCapacity(4, 1);
        var values = new float[10];
        for (int i = 0; i < values.Length; i++)
        {
            // A copy for each pass. The lambdas would otherwise share i, which is 10 by the time
            // they run and outside the array.
            int k = i;
            Tweens.To(() => values[k], v => values[k] = v, 1, 0.5f);
        }
        Run(0.5f);
        Assert.All(values, v => Assert.Equal(1f, v));
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void KillAll_and_Kill_by_target_stop_the_right_tweens()
    {
        var other = new SceneObject("Other").transform;
        var a = panel.DOScale(2, 1);
        var b = other.DOScale(2, 1);
        // The return value counts the tweens killed; here only the one on the panel.
        Assert.Equal(1, panel.DOKill());
        Assert.False(a.IsActive());
        Assert.True(b.IsActive());
        Assert.Equal(1, Tweens.KillAll());
        Assert.False(b.IsActive());
    }

    [Fact]
    public void Kill_by_target_and_KillAll_stop_every_matching_tween()
    {
        // The settings panel can have its opening and closing scale tweens running at once.
        var opening = panel.DOScale(new Vector3(1, 1, 0), 0.3f);
        // Two live tweens share one target, so a kill that stopped at the first match would return
        // 1.
        var closing = panel.DOScale(Vector3.Zero, 0.3f);
        var others = new Tween[3];
        for (int i = 0; i < others.Length; i++) others[i] = new SceneObject("o" + i).transform.DOScale(2, 1);

        Assert.Equal(2, panel.DOKill());
        Assert.False(opening.IsActive());
        Assert.False(closing.IsActive());
        Assert.All(others, t => Assert.True(t.IsActive()));
        Assert.Equal(3, Tweens.KillAll());
        Assert.All(others, t => Assert.False(t.IsActive()));
        Assert.Equal(0, Tweens.activeCount);
    }

    // What a tween's own callback does to it on its last update: each callback still runs at most once, and a
    // tween killed before it completed does not complete.
    [Theory]
    [InlineData("update", "kill", 0)]
    [InlineData("update", "complete", 1)]
    [InlineData("update", "kill and complete", 1)]
    [InlineData("complete", "kill", 1)]
    [InlineData("complete", "kill and complete", 1)]
    public void A_tween_meddled_with_by_its_own_callback_ends_once(string callback, string action, int expectedCompletions)
    {
        int completed = 0, killed = 0;
        Tween? t = null;
        // The lambdas capture the variable t, not its present null, so t must be assigned before
        // the first update runs them.
        Action act = action switch
        {
            "kill" => () => t!.Kill(),
            "complete" => () => t!.Complete(),
            _ => () => t!.Kill(complete: true),
        };
        t = panel.DOScale(2, 0.2f).OnKill(() => killed++);
        if (callback == "update") t.OnUpdate(act).OnComplete(() => completed++);
        else t.OnComplete(() => { completed++; act(); });

        // The step of 0.3 s exceeds the 0.2 s duration, so the update callback and the completion
        // fall into the same call, and the action strikes between or during them.
        Tweens.Update(0.3f, 0.3f); // one update from the start to past the end
        Run(0.3f);
        Assert.False(t.IsActive());
        Assert.Equal(expectedCompletions, completed);
        Assert.Equal(1, killed);
    }

    [Fact]
    public void With_recycling_a_completion_callback_cannot_steal_the_tween_or_its_kill_callback()
    {
        Tweens.Init(recycleAllByDefault: true);
        var other = new SceneObject("Other").transform.DOScale(2, 1);
        int firstKilled = 0, nextKilled = 0;
        Tween? next = null;
        var first = panel.DOScale(2, 1).OnKill(() => firstKilled++).OnComplete(() =>
        {
            // Killing one tween and creating another while the first is still completing invites
            // reuse of a recycled instance. The first must keep its own kill callback, and the new
            // tween must neither inherit it nor be killed in its place.
            other.Kill();
            next = panel.DOScale(1, 1).OnKill(() => nextKilled++);
        });

        first.Complete();
        Assert.Equal(1, firstKilled);
        Assert.Equal(0, nextKilled);
        Assert.NotNull(next);
        Assert.True(next.IsActive());
    }

    [Fact]
    public void Running_tweens_do_not_allocate_per_frame()
    {
        // Room for more than the 150 tweens used, so growing storage cannot count as a per-frame
        // allocation.
        Tweens.SetTweensCapacity(200, 10);
        var objects = new Transform[150];
        for (int i = 0; i < objects.Length; i++)
        {
            objects[i] = new SceneObject("o" + i).transform;
            // Three kinds in equal shares, 50 each. At 100 s per loop and with endless loops, none
            // finishes during the 35 s that are run.
            var t = i % 3 == 0 ? objects[i].DOPunchScale(new Vector3(0.3f), 100)
                : i % 3 == 1 ? objects[i].DOPunchRotation(new Vector3(0, 0, 25), 100)
                : objects[i].DOLocalMove(new Vector3(5, 0, 0), 100).SetEase(Ease.OutElastic);
            t.SetLoops(-1, LoopType.Yoyo);
        }
        // Warm past one-time first uses (lazy statics, first calls) so only steady frames are measured.
        Run(30, 1 / 60f);
        // The counter covers this thread alone, so allocations by other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(5, 1 / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Brings an angle into -180 to 180: 340 becomes -20, and -190 becomes 170. The remainder keeps
    /// its sign in C#, hence the two cases.
    /// </summary>
    private static float Wrap(float deg)
    {
        deg %= 360;
        return deg > 180 ? deg - 360 : deg < -180 ? deg + 360 : deg;
    }
}
