/*
 * Steps animators by hand with Evaluate and checks which animation events reach the components
 * beside them, how often and in what order. Most tests build an object whose receiver records its
 * calls, run a clip through a one-state controller, then compare the record with the event times
 * that were crossed. The later tests use receivers that act from inside the dispatch: they replay
 * the state, step the animator again, or destroy or deactivate their own object. The receiver
 * classes at the end are bound by method name, so their names must match the strings given to
 * AddEvent.
 */
namespace Engine.Tests.Animation;

public class AnimationEventTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each one gets its own
    /// runtime before its body runs, and Dispose closes it afterwards.
    /// </summary>
    private readonly AnimationTestRuntime rt = new();

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Puts recorder and animator on one object, where the events are delivered. Nothing calls Play
    /// by name: the only state added is the one that starts.
    /// </summary>
    private static (Animator animator, EventRecorder recorder) Make(AnimationClip clip)
    {
        var c = new AnimatorController();
        c.AddState("Play", clip);
        var obj = new SceneObject("Opponent");
        var rec = obj.AddComponent<EventRecorder>();
        var a = obj.AddComponent<Animator>();
        a.controller = c;
        return (a, rec);
    }

    public static TheoryData<string, bool, float, float[], int> Passes => new()
    {
        // name, looping, event time, frame steps (1 s clip), expected calls
        { "small steps over one pass", false, 0.5f, [0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f], 1 },
        { "a frame that jumps over it", false, 0.5f, [0.3f, 0.5f, 0.1f], 1 },
        { "landing exactly on it, then moving on", false, 0.5f, [0.25f, 0.25f, 0.25f], 1 },
        { "held at the end of a one-shot clip", false, 0.5f, [0.4f, 0.4f, 0.4f, 0.4f, 0.4f], 1 },
        { "at the end of a one-shot, overshooting", false, 1f, [0.6f, 0.6f, 0.6f], 1 },
        { "at 0 fires on entry", false, 0f, [0f, 0.1f, 0.1f], 1 },
        { "each pass of a loop", true, 0.5f, [0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f], 2 },
        { "one big step across three passes", true, 0.5f, [2.6f], 3 },
        { "across the loop wrap", true, 0.95f, [0.9f, 0.1f, 0.9f], 1 },
        { "at the loop end, landing on the wrap", true, 1f, [0.5f, 0.5f, 0.5f], 1 },
        { "at 0 on entry and on every wrap", true, 0f, [0.5f, 0.5f, 0.5f, 0.5f, 0.25f], 3 },
        { "while frozen (time scale 0)", true, 0.5f, [0f, 0f, 0f], 0 },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void An_event_fires_exactly_once_per_pass_through_its_time(string name, bool loop, float eventTime, float[] steps, int expected)
    {
        // The expected count is the number of times the summed steps cross the event time. One
        // step of 2.6 s crosses 0.5, 1.5 and 2.5, so 3 calls; seven steps of 0.3 s reach 2.1 and
        // cross only 0.5 and 1.5, so 2. A one-shot clip stops at 1 s, so further steps add
        // nothing.
        var clip = new AnimationClip(name, 1, loop).AddEvent(eventTime, "Ping");
        var (a, rec) = Make(clip);
        foreach (var dt in steps) a.Evaluate(dt);
        Assert.Equal(expected, rec.calls.Count);
    }

    [Fact]
    public void Arguments_reach_the_receiver_and_every_component_is_called()
    {
        var clip = new AnimationClip("args", 1)
            .AddEvent(new AnimationEvent(0.1f, "Named", "tube"))
            .AddEvent(new AnimationEvent(0.2f, "Counted", 3))
            .AddEvent(new AnimationEvent(0.3f, "Weighted", 0.5f))
            .AddEvent(0.4f, "Ping");
        var (a, rec) = Make(clip);
        var second = rec.sceneObject.AddComponent<SecondRecorder>();
        // One step crosses all four events, so the recorded list also proves that they are sent in
        // time order.
        a.Evaluate(1);
        Assert.Equal(["Named:tube", "Counted:3", "Weighted:0.5", "Ping"], rec.calls);
        Assert.Equal(1, second.pings);
    }

    [Fact]
    public void A_missing_receiver_is_logged_once_and_the_clip_goes_on()
    {
        var clip = new AnimationClip("walk", 1, loop: true).AddEvent(0.5f, "AnimOpntWalk").AddEvent(0.6f, "Ping");
        var (a, rec) = Make(clip);
        // The two steps reach 1.7 s and cross both events twice, at 0.5 and 1.5 and at 0.6 and
        // 1.6. The missing receiver must therefore be met twice but logged once, while Ping
        // arrives both times.
        a.Evaluate(0.7f);
        a.Evaluate(1f);
        Assert.Single(rt.Log.Messages(LogType.Error), l => l.Contains("AnimOpntWalk") && l.Contains("has no receiver"));
        Assert.Equal(2, rec.calls.Count);
    }

    [Fact]
    public void A_throwing_receiver_is_logged_and_the_others_still_run()
    {
        var clip = new AnimationClip("boom", 1).AddEvent(0.2f, "Boom").AddEvent(0.4f, "Ping");
        var (a, rec) = Make(clip);
        var second = rec.sceneObject.AddComponent<SecondRecorder>();
        a.Evaluate(0.5f);
        Assert.Contains(rt.Log.Messages(LogType.Exception), l => l.Contains("receiver failed"));
        // Boom adds 100 on the second component and the later Ping adds 1, so 101 shows that
        // neither the next receiver nor the next event was lost to the exception.
        Assert.Equal(100 + 1, second.pings);
        Assert.Equal(["Ping"], rec.calls);
    }

    [Fact]
    public void An_event_chain_drives_another_animator()
    {
        // The room's split clip ends by telling the opponent to walk, as the call scene does.
        var opponentController = new AnimatorController().AddTrigger("Walk");
        var idle = opponentController.AddState("Idle", new AnimationClip("idle", 1, loop: true));
        var walk = opponentController.AddState("Walk", new AnimationClip("walk", 1));
        idle.AddTransition(walk).When("Walk");
        var opponent = new SceneObject("Opponent").AddComponent<Animator>();
        opponent.controller = opponentController;

        var split = new AnimationClip("RoomToSplit", 0.5f).AddEvent(0.5f, "WalkOther");
        var (room, rec) = Make(split);
        rec.other = opponent;

        room.Evaluate(0.3f);
        opponent.Evaluate(0.1f);
        Assert.Equal("Idle", opponent.GetCurrentStateName());
        // The room is stepped before the opponent, so the trigger set by the event at 0.5 is
        // already there when the opponent takes its own step in the same round.
        room.Evaluate(0.3f);
        opponent.Evaluate(0.1f);
        Assert.Equal("Walk", opponent.GetCurrentStateName());
    }

    [Fact]
    public void An_event_that_replays_its_own_state_does_not_fire_twice_in_one_step()
    {
        // The receiver re-enters the state from inside the dispatch; the entry event is queued for the next step.
        var clip = new AnimationClip("again", 1).AddEvent(0f, "Ping").AddEvent(0.5f, "Replay");
        var c = new AnimatorController();
        c.AddState("S", clip);
        var obj = new SceneObject("o");
        var rec = obj.AddComponent<EventRecorder>();
        var replay = obj.AddComponent<Replayer>();
        var a = obj.AddComponent<Animator>();
        a.controller = c;
        replay.animator = a;

        // Crosses the entry event at 0 and Replay at 0.5. The restarted state's own entry event
        // must wait, so one Ping is recorded here.
        a.Evaluate(0.6f);
        Assert.Single(rec.calls);
        a.Evaluate(0.1f);
        Assert.Equal(2, rec.calls.Count);
        // The new pass counts from zero: the 0.1 s left over after Replay is not carried in, or
        // this would read 0.2.
        Assert.Equal(0.1f, a.normalizedTime, 3);
    }

    [Fact]
    public void A_receiver_that_steps_its_animator_again_does_not_refire_the_batch()
    {
        var clip = new AnimationClip("c", 1).AddEvent(0.2f, "StepAgain").AddEvent(0.3f, "Later");
        var c = new AnimatorController();
        c.AddState("S", clip);
        var obj = new SceneObject("o");
        var meddler = obj.AddComponent<SelfMeddler>();
        var a = obj.AddComponent<Animator>();
        a.controller = c;
        meddler.animator = a;

        a.Evaluate(0.5f);
        // A nested step that sent the batch again would call StepAgain again and raise this count
        // above 1; Later must likewise run once.
        Assert.Equal(1, meddler.reentries);
        Assert.Equal(1, meddler.later);
    }

    // What a receiver does to its own object halfway through a step's events: destroyed, the rest of the batch is
    // dropped and nothing fails; deactivated and reactivated, the animator restarts, so the rest of the old pass is
    // dropped and the default state's entry event fires once, on the next step.
    [Theory]
    [InlineData("Destroy", 0)]
    [InlineData("Blink", 1)]
    public void A_receiver_meddling_with_its_own_object_leaves_a_consistent_animator(string action, int entriesAfterwards)
    {
        var clip = new AnimationClip("panel", 1).AddEvent(0f, "Entry").AddEvent(0.2f, action).AddEvent(0.3f, "Later");
        var c = new AnimatorController();
        c.AddState("S", clip);
        var obj = new SceneObject("Panel");
        var meddler = obj.AddComponent<SelfMeddler>();
        var a = obj.AddComponent<Animator>();
        a.controller = c;

        a.Evaluate(0.1f);
        Assert.Equal(1, meddler.entries);
        // Time goes from 0.1 to 0.5, crossing 0.2 and 0.3 together, so the action happens while
        // Later is still pending in the same batch.
        a.Evaluate(0.4f); // one batch: the action, then "Later"
        Assert.Equal(0, meddler.later);
        Assert.Equal(1, meddler.entries);
        a.Evaluate(0.05f);
        Assert.Equal(1 + entriesAfterwards, meddler.entries);
        // After Blink the restarted pass has only reached 0.1 s here, short of Later at 0.3, and
        // its entry event must not repeat. After Destroy, stepping the dead animator must do
        // nothing and log nothing.
        a.Evaluate(0.05f);
        Assert.Equal(1 + entriesAfterwards, meddler.entries);
        Assert.Equal(0, meddler.later);
        Assert.Empty(rt.Log.Messages(LogType.Error, LogType.Exception));
    }
}

/// <summary>
/// Its methods are reached by name from the clips, including the action names passed as theory
/// data. The animator field is needed only by StepAgain; tests that use the other methods leave it
/// null.
/// </summary>
public sealed class SelfMeddler : Behaviour
{
    public Animator? animator;
    public int entries, later, reentries;
    public void Entry() => entries++;
    public void Later() => later++;
    public void Destroy() => DestroyImmediate(sceneObject);
    public void Blink()
    {
        sceneObject.SetActive(false);
        sceneObject.SetActive(true);
    }
    // Steps its own animator from inside the event; capped so a faulty dispatch cannot recurse forever.
    public void StepAgain()
    {
        if (reentries++ < 3) animator!.Evaluate(0);
    }
}

public sealed class Replayer : Behaviour
{
    public Animator? animator;
    /// <summary>
    /// The name must match the state the test adds, since Play looks it up by this string.
    /// </summary>
    public void Replay() => animator!.Play("S");
}
