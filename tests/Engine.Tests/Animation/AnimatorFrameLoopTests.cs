/*
 * Covers how animators behave when the runtime's frame loop steps them: time scale, the enabled
 * flag, the order relative to `Update`, and deactivation. `MakeLooping` builds a two-state panel,
 * `rt.Frames` advances it, and `TriggerInUpdate` acts from inside a frame and notes when the
 * result becomes visible.
 */
namespace Engine.Tests.Animation;

/// <summary>Animators driven by the runtime's frames rather than by hand.</summary>
public class AnimatorFrameLoopTests : IDisposable
{
    private readonly AnimationTestRuntime rt = new();

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Ten-second clips keep the arithmetic simple: 60 frames of 1/60 s move the normalized time by
    /// 0.1, far from a wrap.
    /// </summary>
    private static Animator MakeLooping(out SceneObject obj)
    {
        var c = new AnimatorController().AddTrigger("Show");
        var hidden = c.AddState("Hidden", new AnimationClip("hidden", 10, loop: true));
        var shown = c.AddState("Shown", new AnimationClip("shown", 10, loop: true));
        hidden.AddTransition(shown).When("Show");
        obj = new SceneObject("Panel");
        var a = obj.AddComponent<Animator>();
        a.controller = c;
        return a;
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 1f, true, true)]
    [InlineData(AnimatorUpdateMode.Normal, 0f, true, false)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 0f, true, true)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 1f, false, false)]
    public void Time_scale_and_enabled_flag_decide_whether_it_plays(AnimatorUpdateMode mode, float timeScale, bool enabled, bool advances)
    {
        var a = MakeLooping(out _);
        a.updateMode = mode;
        // One frame runs before the start time is read, so the entry into the default state is not
        // part of the measured span.
        rt.Frames(1);
        float start = a.normalizedTime;
        Time.timeScale = timeScale;
        a.enabled = enabled;
        rt.Frames(60);
        // The advancing case allows for rounding over 60 steps, whereas a stopped animator must
        // not have moved at all, hence the exact comparison.
        if (advances) Assert.Equal(0.1f, a.normalizedTime - start, 2);
        else Assert.Equal(start, a.normalizedTime);
    }

    [Fact]
    public void A_trigger_set_in_an_update_hook_is_taken_in_the_same_frame()
    {
        var a = MakeLooping(out var obj);
        var setter = obj.AddComponent<TriggerInUpdate>();
        setter.animator = a;
        // Frame 2 is the last one run. If animators were stepped before `Update`, the state would
        // change too late and `seenShownOnFrame` would stay -1.
        rt.Frames(2);
        Assert.Equal(2, setter.setOnFrame);
        Assert.Equal(2, setter.seenShownOnFrame);
    }

    [Fact]
    public void Reactivating_the_object_restarts_from_the_default_state()
    {
        var a = MakeLooping(out var obj);
        a.SetTrigger("Show");
        rt.Frames(3);
        Assert.Equal("Shown", a.GetCurrentStateName());
        obj.SetActive(false);
        obj.SetActive(true);
        // Read before another frame runs, so the restart must happen during reactivation itself.
        Assert.Equal("Hidden", a.GetCurrentStateName());
        // A trigger set right after reactivation is kept, as a warning panel coming back into view relies on.
        a.SetTrigger("Show");
        rt.Frames(1);
        Assert.Equal("Shown", a.GetCurrentStateName());
    }
}

public sealed class TriggerInUpdate : Behaviour
{
    public Animator? animator;
    public int setOnFrame = -1, seenShownOnFrame = -1;

    protected internal override void Update()
    {
        if (Time.frameCount == 2)
        {
            animator!.SetTrigger("Show");
            setOnFrame = Time.frameCount;
        }
    }

    protected internal override void OnAfterFrame()
    {
        // Keeps the first frame only; later frames in "Shown" must not overwrite it.
        if (seenShownOnFrame < 0 && animator!.IsInState("Shown")) seenShownOnFrame = Time.frameCount;
    }
}
