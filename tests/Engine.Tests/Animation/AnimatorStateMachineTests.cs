/*
 * Builds small AnimatorController graphs in code and checks which state an Animator is in after a
 * counted number of Evaluate calls. A test declares parameters, states and transitions, attaches
 * the controller through Make, sets parameters, then advances time with Step or its own loop. Time
 * moves only through Evaluate, so the frame counts follow from clip length and the 0.1 s step. The
 * graphs rely on the first state added being the one an animator starts in.
 */
namespace Engine.Tests.Animation;

public class AnimatorStateMachineTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// runtime and starts with its own warning log.
    /// </summary>
    private readonly AnimationTestRuntime rt = new();

    public void Dispose() => rt.Dispose();

    private static Animator Make(AnimatorController controller, out SceneObject obj)
    {
        obj = new SceneObject("Character");
        var a = obj.AddComponent<Animator>();
        a.controller = controller;
        return a;
    }

    /// <summary>
    /// With the default dt, ten frames make one pass of a 1 s clip, which is how the frame counts
    /// in the tests are worked out.
    /// </summary>
    private static void Step(Animator a, int frames, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) a.Evaluate(dt);
    }

    [Fact]
    public void A_trigger_nobody_can_take_yet_stays_latched_and_fires_once_later()
    {
        // Intro plays to its end on its own; only Idle listens to "Walk". A second "Walk" transition out of Walk
        // shows the trigger is spent once taken.
        var c = new AnimatorController("opponent").AddTrigger("Walk");
        var intro = c.AddState("Intro", new AnimationClip("intro", 1));
        var idle = c.AddState("Idle", new AnimationClip("idle", 1, loop: true));
        var walk = c.AddState("Walk", new AnimationClip("walk", 1, loop: true));
        var walkAgain = c.AddState("WalkAgain", new AnimationClip("again", 1, loop: true));
        intro.AddTransition(idle).WithExitTime(1);
        idle.AddTransition(walk).When("Walk");
        walk.AddTransition(walkAgain).When("Walk");
        var a = Make(c, out _);

        // Intro has no transition on "Walk", so five steps (0.5 s of a 1 s clip) must leave both
        // the state and the trigger untouched.
        a.SetTrigger("Walk");
        Step(a, 5);
        Assert.Equal("Intro", a.GetCurrentStateName());
        Assert.True(a.IsTriggerSet("Walk"));

        Step(a, 5); // intro ends -> Idle
        Assert.Equal("Idle", a.GetCurrentStateName());
        Step(a, 1); // the latched trigger takes Idle -> Walk
        Assert.Equal("Walk", a.GetCurrentStateName());
        Assert.False(a.IsTriggerSet("Walk"));
        // Three whole passes of Walk: if taking Idle -> Walk had not spent the trigger, Walk ->
        // WalkAgain would have fired by now.
        Step(a, 30);
        Assert.Equal("Walk", a.GetCurrentStateName());
    }

    [Theory]
    // A clip that holds its end: the exit time is a gate; a trigger set before it waits, one set after passes at once.
    [InlineData(false, 0.5f, 0.2f, 5)]
    [InlineData(false, 0.5f, 0.8f, 9)]
    // A looping clip opens at the exit time of each pass: a trigger set just after it waits for the next pass.
    [InlineData(true, 0.5f, 0.2f, 5)]
    [InlineData(true, 0.5f, 0.7f, 15)]
    [InlineData(true, 0f, 0.3f, 10)]
    public void Exit_time_transitions_wait_for_the_exit_time(bool loop, float exitTime, float triggerAt, int expectedFrame)
    {
        var c = new AnimatorController().AddTrigger("Go");
        var from = c.AddState("From", new AnimationClip("from", 1, loop));
        var to = c.AddState("To", new AnimationClip("to", 1, loop: true));
        from.AddTransition(to).When("Go").WithExitTime(exitTime);
        var a = Make(c, out _);

        int frame = 0, tookAt = -1;
        // The limit of 40 frames ends the loop when the transition never happens; tookAt then
        // stays -1 and the assert fails.
        while (frame < 40 && tookAt < 0)
        {
            // The trigger is set before the Evaluate of the same round. For (true, 0.5, 0.7) that
            // is before the 8th call, past this pass's opening at 0.5 s, so the next chance is 1.5
            // s, frame 15. For (false, 0.5, 0.8) the gate is already open and the 9th call takes
            // it. The tolerance is there because frame * 0.1f is not exact.
            if (MathF.Abs(frame * 0.1f - triggerAt) < 1e-4f) a.SetTrigger("Go");
            frame++;
            a.Evaluate(0.1f);
            if (a.IsInState("To")) tookAt = frame;
        }
        Assert.Equal(expectedFrame, tookAt);
    }

    [Fact]
    public void An_exit_time_transition_without_conditions_leaves_when_the_clip_ends()
    {
        var c = new AnimatorController();
        var show = c.AddState("Show", new AnimationClip("show", 0.5f));
        var shown = c.AddState("Shown");
        show.AddTransition(shown).WithExitTime(1);
        var a = Make(c, out _);

        Step(a, 4);
        Assert.Equal("Show", a.GetCurrentStateName());
        // Four steps of 0.1 s in a 0.5 s clip give 0.8; the fifth reaches 1, the exit time.
        Assert.Equal(0.8f, a.normalizedTime, 3);
        Step(a, 1);
        Assert.Equal("Shown", a.GetCurrentStateName());
    }

    [Theory]
    [InlineData(true, 0f)]   // restarts the state it is in
    [InlineData(false, 0.7f)] // leaves the running state alone (the trigger waits)
    public void Any_state_transitions_reach_their_state_from_anywhere(bool canTransitionToSelf, float laughTimeAfterSecondTrigger)
    {
        var c = new AnimatorController().AddTrigger("Laugh").AddTrigger("Listen");
        var idle = c.AddState("Idle", new AnimationClip("idle", 1, loop: true));
        var listen = c.AddState("Listen", new AnimationClip("listen", 1, loop: true));
        var laugh = c.AddState("Laugh", new AnimationClip("laugh", 2));
        idle.AddTransition(listen).When("Listen");
        laugh.AddTransition(idle).WithExitTime(1);
        var any = c.AddAnyStateTransition(laugh).When("Laugh");
        // Decides whether the second "Laugh" below may re-enter the state that is already running.
        any.canTransitionToSelf = canTransitionToSelf;
        var a = Make(c, out _);

        a.SetTrigger("Listen");
        Step(a, 1);
        Assert.Equal("Listen", a.GetCurrentStateName());
        a.SetTrigger("Laugh");
        Step(a, 1);
        Assert.Equal("Laugh", a.GetCurrentStateName());

        // The step that entered Laugh left its time at 0, so six steps plus the one after the
        // trigger make 0.7 s when the state is left alone. When it restarts, that last step puts
        // it back to 0.
        Step(a, 6);
        a.SetTrigger("Laugh");
        Step(a, 1);
        Assert.Equal("Laugh", a.GetCurrentStateName());
        // The expected time is in seconds and the clip lasts 2 s, hence the division by 2.
        Assert.Equal(laughTimeAfterSecondTrigger / 2, a.normalizedTime, 3);

        // Six seconds also cover the slower case: Laugh ends and goes to Idle, the waiting trigger
        // starts Laugh once more, and after another 2 s it returns to Idle with the trigger spent.
        Step(a, 60);
        Assert.Equal("Idle", a.GetCurrentStateName());
        Assert.False(a.IsTriggerSet("Laugh"));
    }

    [Fact]
    public void Trigger_names_are_case_sensitive_and_an_unknown_one_warns_once()
    {
        var c = new AnimatorController().AddTrigger("listen");
        var a0 = c.AddState("A", new AnimationClip("a", 1, loop: true));
        var b = c.AddState("B", new AnimationClip("b", 1, loop: true));
        a0.AddTransition(b).When("listen");
        var a = Make(c, out _);

        a.SetTrigger("Listen");
        a.SetTrigger("Listen");
        Step(a, 3);
        Assert.Equal("A", a.GetCurrentStateName());
        // Two calls with the wrong case must leave one warning, not two.
        Assert.Single(rt.Log.Messages(LogType.Warning), l => l.Contains("'Listen'"));

        // Set and reset before any Evaluate, so no step ever sees the trigger and A is kept.
        a.SetTrigger("listen");
        a.ResetTrigger("listen");
        Step(a, 3);
        Assert.Equal("A", a.GetCurrentStateName());
    }

    [Fact]
    public void Animators_sharing_a_controller_keep_their_own_state()
    {
        var c = new AnimatorController().AddTrigger("Choose");
        var idle = c.AddState("Idle", new AnimationClip("idle", 1, loop: true));
        var chosen = c.AddState("Chosen", new AnimationClip("chosen", 1));
        idle.AddTransition(chosen).When("Choose");
        var cat = Make(c, out _);
        var dog = Make(c, out _);

        cat.SetTrigger("Choose");
        Step(cat, 1);
        // The second animator is stepped too, so it had its chance to react; only the parameter
        // values held per animator keep it in Idle.
        Step(dog, 1);
        Assert.Equal("Chosen", cat.GetCurrentStateName());
        Assert.Equal("Idle", dog.GetCurrentStateName());
        Assert.False(dog.IsTriggerSet("Choose"));
    }

    [Fact]
    public void Play_jumps_to_a_state_and_an_unknown_state_is_ignored()
    {
        var c = new AnimatorController();
        c.AddState("Idle", new AnimationClip("idle", 1, loop: true));
        c.AddState("Hide", new AnimationClip("hide", 1));
        var a = Make(c, out _);

        a.Play("Hide");
        // No Evaluate in between: Play changes the state at once.
        Assert.True(a.IsInState("Hide"));
        a.Play("Nowhere");
        Assert.True(a.IsInState("Hide"));
        Assert.Contains(rt.Log.Messages(LogType.Warning), l => l.Contains("'Nowhere'"));
    }

    [Fact]
    public void Bool_and_float_conditions_pick_transitions()
    {
        var c = new AnimatorController().AddBool("Talking").AddFloat("Loudness");
        var quiet = c.AddState("Quiet", new AnimationClip("q", 1, loop: true));
        var talk = c.AddState("Talk", new AnimationClip("t", 1, loop: true));
        var shout = c.AddState("Shout", new AnimationClip("s", 1, loop: true));
        quiet.AddTransition(talk).When("Talking");
        talk.AddTransition(shout).When("Loudness", ConditionMode.Greater, 0.8f);
        talk.AddTransition(quiet).When("Talking", ConditionMode.IfNot);
        var a = Make(c, out _);

        a.SetBool("Talking", true);
        Step(a, 1);
        Assert.Equal("Talk", a.GetCurrentStateName());
        // 0.5 is not greater than 0.8, and Talking is still true, so neither way out of Talk is
        // open.
        a.SetFloat("Loudness", 0.5f);
        Step(a, 2);
        Assert.Equal("Talk", a.GetCurrentStateName()); // bools are not consumed, the state stays
        a.SetFloat("Loudness", 0.9f);
        Step(a, 1);
        Assert.Equal("Shout", a.GetCurrentStateName());
    }
}
