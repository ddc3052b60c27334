/*
 * Drives the scene loader's wait for registered loadables from outside. A test opens a
 * SceneFlowWorld, registers TestLoadable units through the static SceneLoaderBase, asks for a
 * switch and steps frames until the loader settles. The units take their work from the small
 * iterators here, which finish, raise or end early at a chosen step, and the tests then read the
 * active scene, the log and loaddable_list. That list is static, so a unit must be registered
 * after the world is opened and, to be waited for, before the switch is asked for.
 */
using System.Collections;
using Engine;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.SceneFlow;

public class LoadableWaitTests
{
    /// <summary>Work that runs a few frames (with a nested sequence in the middle) and then finishes the unit.</summary>
    private static IEnumerator Steady(TestLoadable unit, int frames)
    {
        // With 30 frames the progress climbs 1/30, 2/30 up to 1, yet the unit is not done at that
        // point: the nested sequence still has to run. A loader that took full progress for
        // completion would go on too early.
        for (int i = 0; i < frames; i++)
        {
            unit.progressValue = (i + 1f) / frames;
            yield return null;
        }
        yield return Nested();
        unit.done = true;
    }

    private static IEnumerator Nested()
    {
        yield return null;
    }

    /// <summary>
    /// An iterator body starts running only when it is enumerated, so the exception comes out of
    /// MoveNext and not out of this call. RaisesAt(0) fails on the first MoveNext, RaisesAt(3) on
    /// the fourth, after three yielded frames.
    /// </summary>
    private static IEnumerator RaisesAt(int step)
    {
        for (int i = 0; ; i++)
        {
            if (i == step) throw new InvalidOperationException("work failed");
            yield return null;
        }
    }

    /// <summary>
    /// The nested sequence yields once and raises on its second step, while this parent still has a
    /// step of its own left. Nothing here sets done, so the unit can leave the list only by being
    /// dropped.
    /// </summary>
    private static IEnumerator RaisesInside()
    {
        yield return RaisesAt(1);
        // The parent goes on after its nested sequence failed.
        yield return null;
    }

    /// <summary>
    /// In the first three rows the factory returns an enumerator that fails when it is stepped. In
    /// the last the factory itself throws, so there is no enumerator at all and the loader has to
    /// guard the request for the work as well as its steps.
    /// </summary>
    public static TheoryData<string, Func<TestLoadable, IEnumerator?>> BrokenWork => new()
    {
        { "raises at its first step", _ => RaisesAt(0) },
        { "raises later", _ => RaisesAt(3) },
        { "nested sequence raises", _ => RaisesInside() },
        { "enumerating raises", _ => throw new InvalidOperationException("no work") },
    };

    /// <summary>
    /// The string only labels the row in the test output. The unit gets no second chance: the
    /// switch must still reach SelectPhone, and the list must be empty afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenWork))]
    public void A_loadable_whose_work_fails_is_dropped_and_the_switch_completes(string _, Func<TestLoadable, IEnumerator?> work)
    {
        using var w = new SceneFlowWorld();
        var unit = new TestLoadable("broken", work);
        SceneLoaderBase.AddLoadable(unit);
        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.UntilSettled(limit: 300);
        Assert.Equal("SelectPhone", w.Active);
        Assert.True(w.CountStartingWith(LogType.Exception, "SceneLoader ► Loadable InvalidOperationException - ") >= 1);
        Assert.Empty(SceneLoaderBase.loaddable_list);
    }

    /// <summary>
    /// Leaves done false whatever the count. With 0 the loop body is skipped and the first MoveNext
    /// already returns false.
    /// </summary>
    private static IEnumerator EndsUndone(int frames)
    {
        for (int i = 0; i < frames; i++) yield return null;
    }

    [Theory]
    [InlineData(-1)] // no work at all
    [InlineData(0)]  // work that ends at once
    [InlineData(5)]  // work that ends after a few frames
    public void A_loadable_whose_work_ends_without_it_being_done_is_dropped_once_and_the_switch_completes(int frames)
    {
        // The factory counts its own calls. A loader that saw an unfinished unit and asked for its
        // work again would push starts above 1 and could repeat the error line, so both are
        // expected exactly once.
        using var w = new SceneFlowWorld();
        int starts = 0;
        var unit = new TestLoadable("undone", _ =>
        {
            starts++;
            return frames < 0 ? null : EndsUndone(frames);
        });
        SceneLoaderBase.AddLoadable(unit);
        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.UntilSettled(limit: 300);
        Assert.Equal("SelectPhone", w.Active);
        Assert.Equal(1, starts);
        Assert.Equal(1, w.CountStartingWith(LogType.Error, "SceneLoader ► Loadable undone ended without being done"));
        Assert.Empty(SceneLoaderBase.loaddable_list);
    }

    [Fact]
    public void The_scene_loads_only_after_the_waiting_units_are_done_and_progress_rises()
    {
        using var w = new SceneFlowWorld();
        var a = new TestLoadable("a", u => Steady(u, 30));
        var b = new TestLoadable("b", u => Steady(u, 30));
        SceneLoaderBase.AddLoadable(a);
        SceneLoaderBase.AddLoadable(b);
        var progress = new List<float>();
        Action<float> record = progress.Add;
        SceneLoaderBase.OnLoadProgressChange += record;
        // The handler only ORs into the flag, so one early load of SelectPhone keeps it true to
        // the end, even though both units are done by the time it is asserted.
        var loadStartedWhileWaiting = false;
        SceneManager.sceneLoaded += (s, _) => loadStartedWhileWaiting |= s.name == "SelectPhone" && !(a.done && b.done);

        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.UntilSettled();
        SceneLoaderBase.OnLoadProgressChange -= record;

        Assert.Equal("SelectPhone", w.Active);
        Assert.True(a.done && b.done);
        Assert.False(loadStartedWhileWaiting);
        Assert.Empty(SceneLoaderBase.loaddable_list);
        // Never backwards while the units are driven, and each unit moves the bar by at most a half.
        var during = progress.Skip(1).TakeWhile(p => p < 0.5f + 1e-4f).ToList();
        // The first report is skipped, and the list stops at the first value of 0.5001 or more, so
        // the order is checked only for the stretch in which the units are driven.
        for (int i = 1; i < during.Count; i++) Assert.True(during[i] >= during[i - 1]);
        // A report must fall above 0.45 and up to about 0.5, which shows the units really filled
        // their half of the bar before the scene load took over.
        Assert.Contains(progress, p => p > 0.45f && p <= 0.5f + 1e-4f);
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void A_loadable_removed_while_the_wait_runs_does_not_hold_the_switch()
    {
        using var w = new SceneFlowWorld();
        var forever = new TestLoadable("stuck", _ => Forever());
        SceneLoaderBase.AddLoadable(forever);
        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.Frames(60);
        // Proves that the unfinished unit holds the switch. Without this check the test would also
        // pass with a loader that did not wait at all.
        Assert.Equal("MainMenu", w.Active);
        SceneLoaderBase.RemoveLoadable("stuck");
        Assert.Equal(1, forever.disposed);
        w.UntilSettled();
        Assert.Equal("SelectPhone", w.Active);

        static IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [Fact]
    public void Done_and_null_units_are_not_added_and_removal_disposes_every_unit_of_the_identifier()
    {
        using var w = new SceneFlowWorld();
        SceneLoaderBase.AddLoadable(null);
        SceneLoaderBase.AddLoadable(new TestLoadable("done", _ => null) { done = true });
        Assert.Empty(SceneLoaderBase.loaddable_list);
        Assert.False(SceneLoaderBase.IsResourcesAreWaiting());

        // The two units named x are added around y, so a removal that stops at the first match
        // leaves x2 undisposed, and one that clears too much disposes y. All three share a type,
        // and FindLoadable is expected to give the first one added.
        var x1 = new TestLoadable("x", _ => null);
        var x2 = new TestLoadable("x", _ => null);
        var y = new TestLoadable("y", _ => null);
        SceneLoaderBase.AddLoadable(x1);
        SceneLoaderBase.AddLoadable(y);
        SceneLoaderBase.AddLoadable(x2);
        Assert.Same(x1, SceneLoaderBase.FindLoadable<TestLoadable>());
        SceneLoaderBase.RemoveLoadable("x");
        Assert.Equal((1, 1, 0), (x1.disposed, x2.disposed, y.disposed));
        Assert.Same(y, Assert.Single(SceneLoaderBase.loaddable_list));
    }

    [Fact]
    public void With_nothing_waiting_the_wait_is_a_single_frame()
    {
        using var w = new SceneFlowWorld();
        // A null step makes the coroutine resume on the next frame, so an empty list costs one
        // frame and no nested wait. The expected log text has to follow the loader's message
        // letter for letter.
        Assert.Null(SceneLoaderBase.LoadResourcesAction());
        Assert.Equal(1, w.Count(LogType.Log, "SceneLoader ► Not found waiting respurces for target scene"));
    }
}
