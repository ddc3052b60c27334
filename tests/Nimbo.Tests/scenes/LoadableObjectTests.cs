/*
 * Checks LoadableObject, a unit of background work that scene switches can wait for. CountingUnit
 * stands for such work: it counts its starts, takes a set number of frames and can fail at the
 * end. A test hands it over with LoadAsync, LoadForNextScene, LoadOnZeroScene or SetNecessaryFor,
 * then steps SceneFlowWorld frame by frame or until the switch has settled. Others test the byte
 * count text, the address check and the wrappers for sequences and engine operations.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Nimbo.SceneManagement;

namespace Nimbo.Tests.SceneFlow;

public class LoadableObjectTests
{
    /// <summary>Counts how often its work starts; the work takes a few frames, or raises.</summary>
    private sealed class CountingUnit : LoadableObject
    {
        public int starts;
        public int frames = 5;
        public bool raise;
        public float progressValue;

        public CountingUnit(string id) : base(id)
        {
        }

        public override float progress => progressValue;

        public override IEnumerator? GetInstruction()
        {
            // Counted here and not in Work, because the body of an iterator runs only when it is
            // first advanced. The counter thus shows how often the work was asked for.
            starts++;
            return Work();
        }

        private IEnumerator Work()
        {
            for (int i = 0; i < frames; i++) yield return null;
            // The failure is raised one level down, after one more frame, so the code that drives
            // the work must also catch errors from nested sequences.
            yield return Nested();
        }

        private IEnumerator Nested()
        {
            yield return null;
            if (raise) throw new InvalidOperationException("download broke");
        }

        public void SetLength(long total) => content_length = total;
    }

    /// <summary>
    /// The total alone picks the unit, in steps of 1024. For a total of 3 Mb, 1536 bytes are about
    /// 0.0015 Mb and show as 0, whereas for a total of 2048 the same 1536 bytes become 1.5 Kb. Gb
    /// is the largest unit, so 1L &lt;&lt; 40 shows as 1024 Gb.
    /// </summary>
    [Theory]
    [InlineData(1536, 3L * 1024 * 1024, "0/3 Mb")]
    [InlineData(512, 1000, "512/1000 b")]
    [InlineData(1048576, 1048576, "1/1 Mb")]
    [InlineData(1024, 1024, "1/1 Kb")]
    [InlineData(1023, 1023, "1023/1023 b")]
    [InlineData(1536, 2048, "1.5/2 Kb")]
    [InlineData(5, 0, "5/0 b")]
    [InlineData(1L << 40, 1L << 40, "1024/1024 Gb")]
    public void Byte_counts_are_shown_in_the_unit_of_the_total(long current, long total, string expected)
    {
        var was = CultureInfo.CurrentCulture;
        // The expected "1.5/2 Kb" needs a dot as decimal separator, so the culture is fixed for
        // the call and restored even if the check fails.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(expected, LoadableObject.BytesToString(current, total));
        }
        finally { CultureInfo.CurrentCulture = was; }
    }

    [Fact]
    public void The_shown_byte_count_never_moves_backwards_when_progress_cycles()
    {
        using var w = new SceneFlowWorld();
        var unit = new CountingUnit("cycling");
        unit.SetLength(1000);
        var shown = new List<string?>();
        // Progress drops from 0.9 to 0.1 and then reaches only 0.5, so the text stays at 900 until
        // 1.0 exceeds it.
        foreach (var p in new[] { 0.2f, 0.9f, 0.1f, 0.5f, 1f })
        {
            unit.progressValue = p;
            shown.Add(unit.GetProgressBytesString());
        }
        Assert.Equal(new[] { "200/1000 b", "900/1000 b", "900/1000 b", "900/1000 b", "1000/1000 b" }, shown);
        // A length of zero gives no text at all, even though 1000 bytes were shown just before.
        unit.SetLength(0);
        Assert.Equal("", unit.GetProgressBytesString());
    }

    [Fact]
    public void A_background_unit_that_fails_still_ends_and_the_next_switch_does_not_wait_for_it()
    {
        using var w = new SceneFlowWorld();
        var unit = new CountingUnit("broken") { raise = true };
        unit.LoadAsync();
        // Started in the background first and only then tied to the next switch. The 20 frames
        // leave room for its five frames, the nested step and the failure.
        unit.LoadForNextScene();
        w.Frames(20);
        Assert.True(unit.isDone);
        Assert.Equal(1, w.CountStartingWith(LogType.Exception, "LoadableObject broken InvalidOperationException - download broke"));

        // With 30 frames of work this unit is still running when the switch begins, so it fails
        // while the switch is under way. The limit of 300 frames ends the test if the switch never
        // finishes.
        var late = new CountingUnit("late") { raise = true, frames = 30 };
        late.LoadAsync();
        late.LoadForNextScene();
        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.UntilSettled(limit: 300);
        Assert.Equal("SelectPhone", w.Active);
        Assert.True(late.isDone);
        Assert.Equal(1, late.starts);
    }

    [Fact]
    public void A_unit_started_twice_in_one_frame_runs_once_and_a_switch_only_waits_for_it()
    {
        using var w = new SceneFlowWorld();
        var unit = new CountingUnit("twice") { frames = 40 };
        unit.LoadAsync();
        unit.LoadAsync();
        unit.LoadOnZeroScene();
        SceneLoaderBase.SwitchToScene("SelectPhone");
        bool loadedEarly = false;
        // Catches the target scene loading while the unit is still working. The 40 frames of work
        // make the unit outlast the start of the switch, so a missing wait would show.
        SceneManager.sceneLoaded += (s, _) => loadedEarly |= s.name == "SelectPhone" && !unit.isDone;
        w.UntilSettled();
        Assert.Equal(1, unit.starts);
        Assert.True(unit.isDone);
        Assert.False(loadedEarly);
        // Although LoadOnZeroScene was called, the unit ends up in the next-scene mode, because
        // the world is not on the start scene here.
        Assert.Equal(LoadableObject.modeLoadForNextScene, unit.loadMode);

        // Registering a finished unit again is reported as an error that names the method called,
        // so both methods are tried.
        unit.LoadForNextScene();
        Assert.Equal(1, w.Count(LogType.Error, "LoadableObject already loaded, but you try call LoadForNextScene()."));
        unit.LoadOnZeroScene();
        Assert.Equal(1, w.Count(LogType.Error, "LoadableObject already loaded, but you try call LoadOnZeroScene()."));
    }

    [Fact]
    public void On_the_start_scene_a_unit_is_only_registered_and_the_first_switch_runs_it()
    {
        using var w = new SceneFlowWorld(startScene: "InitScene");
        var unit = new CountingUnit("zero");
        unit.LoadOnZeroScene();
        w.Frames(10);
        // On the start scene LoadOnZeroScene only registers the unit. Ten frames pass without a
        // start, and the first switch away must then run it.
        Assert.Equal(0, unit.starts);
        SceneLoaderBase.SwitchToScene("MainMenu");
        w.UntilSettled();
        Assert.Equal((1, true), (unit.starts, unit.isDone));
    }

    [Fact]
    public void A_unit_needed_by_one_scene_loads_only_with_a_switch_to_it()
    {
        using var w = new SceneFlowWorld();
        var unit = new CountingUnit("for cat");
        // The unit is tied to one scene name. A switch elsewhere must neither run nor drop it, and
        // IsValid turns false once it has loaded.
        unit.SetNecessaryFor(new[] { "cat" });
        Assert.True(unit.IsValid());
        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.UntilSettled();
        Assert.Equal(0, unit.starts);
        SceneLoaderBase.SwitchToScene("cat");
        w.UntilSettled();
        Assert.Equal((1, true, "cat"), (unit.starts, unit.isDone, w.Active));
        Assert.False(unit.IsValid());
    }

    [Fact]
    public void A_wrapped_sequence_runs_as_a_unit_and_cleared_units_are_dropped()
    {
        using var w = new SceneFlowWorld();
        int steps = 0;
        // Calling Steps() here runs none of its body, so the counter stays at 0 until the switch
        // drives the wrapped sequence.
        var wrapped = new LoadableObject.LoadableEnumerator(Steps(), "steps");
        wrapped.LoadForNextScene();
        var cleared = new CountingUnit("cleared");
        // An empty scene list followed by ClearNecessaryAll leaves the unit needed nowhere, so the
        // switch must pass it by without starting it.
        cleared.SetNecessaryFor(Array.Empty<string>());
        cleared.ClearNecessaryAll();
        SceneLoaderBase.SwitchToScene("SelectPhone");
        w.UntilSettled();
        Assert.Equal((3, true), (steps, wrapped.isDone));
        Assert.Equal(0, cleared.starts);
        Assert.InRange(wrapped.progress, 0f, 1f);

        IEnumerator Steps()
        {
            for (int i = 0; i < 3; i++)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void An_engine_operation_calls_back_at_once_when_it_is_already_done()
    {
        using var w = new SceneFlowWorld();
        var op = SceneManager.LoadSceneAsync("cat")!;
        w.Until(() => op.isDone, what: "the scene load");
        var calls = new List<AsyncOperation?>();
        // The operation has finished before OnComplete is called, so the callback must run inside
        // that call. No frame is stepped between this line and the check.
        var unit = op.OnComplete(calls.Add);
        Assert.Same(op, Assert.Single(calls));
        Assert.True(unit.isDone);
        Assert.Equal("", unit.identifier);
        // The two parameter names differ, which shows that the extension method checks its own
        // argument and does not leave it to the wrapper's check.
        Assert.Throws<ArgumentNullException>("callback", () => op.OnComplete(null!));
        Assert.Throws<ArgumentNullException>("onComplete", () => new LoadableAsyncOperation(op).OnComplete(null!));

        // This operation is still running, so the callback has to wait and the identifier comes
        // from the operation's hash code. The final count of two is one callback per operation.
        var running = SceneManager.LoadSceneAsync("SelectPhone")!;
        var later = running.OnComplete(calls.Add);
        Assert.False(later.isDone);
        Assert.Equal(running.GetHashCode().ToString(CultureInfo.InvariantCulture), later.identifier);
        w.Until(() => later.isDone, what: "the second load");
        Assert.Equal(2, calls.Count);
    }

    /// <summary>
    /// Plain http passes only for the loopback, by number or by name. A relative path, another
    /// scheme and https without a host are all refused.
    /// </summary>
    [Theory]
    [InlineData("https://texts.example.org/LanguageText/english", true)]
    [InlineData("http://127.0.0.1:8080/LanguageText/english", true)]
    [InlineData("http://localhost/x", true)]
    [InlineData("http://texts.example.org/LanguageText/english", false)]
    [InlineData("LanguageText/english", false)]
    [InlineData("ftp://example.org/x", false)]
    [InlineData("", false)]
    [InlineData("https://", false)]
    public void Only_https_or_the_loopback_counts_as_a_download_address(string address, bool valid)
    {
        Assert.Equal(valid, LoadableObject.IsValidURL(address));
    }
}
