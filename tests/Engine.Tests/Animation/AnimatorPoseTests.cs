/*
 * Plays clips on small object trees and checks the values the animator writes to transforms,
 * renderers, active flags and a custom component. Each test builds its objects, adds states to a
 * controller, attaches it through Play and then calls Evaluate with chosen steps, so the expected
 * values follow from the curves by plain arithmetic. The crossfade tests first set a trigger and
 * let one step start the fade, then measure the blend on later steps. The last test measures
 * memory instead of poses, and its receiver must not allocate either.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public class AnimatorPoseTests : IDisposable
{
    private readonly AnimationTestRuntime rt = new();

    public void Dispose() => rt.Dispose();

    /// <summary>
    /// Each call makes a new sprite, so Assert.Same can tell two of them apart by reference
    /// although they look alike.
    /// </summary>
    private static Sprite MakeSprite() => new(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), 100);

    /// <summary>Character / Head / Mouth, with a sprite renderer on the mouth.</summary>
    private static (SceneObject root, SceneObject head, SceneObject mouth) Rig()
    {
        var root = new SceneObject("Character");
        var head = new SceneObject("Head");
        head.transform.SetParent(root.transform, false);
        var mouth = new SceneObject("Mouth");
        mouth.transform.SetParent(head.transform, false);
        mouth.AddComponent<SpriteRenderer>();
        return (root, head, mouth);
    }

    /// <summary>
    /// Called once the children are in place, because clips find their targets by path from this
    /// object. The controller's first state starts without being asked for.
    /// </summary>
    private static Animator Play(SceneObject root, AnimatorController c)
    {
        var a = root.AddComponent<Animator>();
        a.controller = c;
        return a;
    }

    [Fact]
    public void A_clip_drives_transform_sprite_colour_and_active_state_at_child_paths()
    {
        var (root, head, mouth) = Rig();
        var closed = MakeSprite();
        var open = MakeSprite();
        var blink = new SceneObject("Eyelids");
        blink.transform.SetParent(head.transform, false);
        // The empty path means the animated object itself and the others name children below it.
        // Flags are driven by float curves with the values 0 and 1, and their keys are stepped so
        // that no value in between occurs.
        var clip = new AnimationClip("talk", 1, loop: true)
            .SetLocalScaleXY("", AnimationCurve.LinearCurve(0, 1, 1, 1.2f))
            .SetLocalPosition("Head", null, AnimationCurve.LinearCurve(0, 0, 1, 0.5f))
            .SetRotationZ("Head", AnimationCurve.LinearCurve(0, -10, 1, 10))
            .SetSprites("Head/Mouth", new ObjectKeyframe(0, closed), new ObjectKeyframe(0.5f, open))
            .SetCurve("Head/Mouth", typeof(SpriteRenderer), "color.a", AnimationCurve.LinearCurve(0, 1, 1, 0))
            .SetCurve("Head/Mouth", typeof(SpriteRenderer), "flipX", new AnimationCurve(Keyframe.Step(0, 0), Keyframe.Step(0.5f, 1)))
            .SetActive("Head/Eyelids", new AnimationCurve(Keyframe.Step(0, 1), Keyframe.Step(0.5f, 0)));
        var c = new AnimatorController();
        c.AddState("Talk", clip);
        var a = Play(root, c);
        var renderer = mouth.GetComponent<SpriteRenderer>()!;

        // At a quarter of the clip the linear curves give 1 + 0.2 * 0.25 = 1.05 for scale, 0.5 *
        // 0.25 = 0.125 for height, -10 + 20 * 0.25 = -5 degrees and 1 - 0.25 = 0.75 for alpha.
        a.Evaluate(0.25f);
        Assert.Equal(1.05f, root.transform.localScale.X, 4);
        Assert.Equal(1.05f, root.transform.localScale.Y, 4);
        Assert.Equal(1f, root.transform.localScale.Z, 4); // untouched axis
        Assert.Equal(0.125f, head.transform.localPosition.Y, 4);
        Assert.Equal(-5f, NormalizeAngle(head.transform.localEulerAngles.Z), 3);
        Assert.Same(closed, renderer.sprite);
        Assert.Equal(0.75f, renderer.color.a, 4);
        Assert.False(renderer.flipX);
        Assert.True(blink.activeSelf);

        // The clip is now at 0.75, past the stepped keys at 0.5, so sprite, flip and active state
        // must all have changed.
        a.Evaluate(0.5f);
        Assert.Same(open, renderer.sprite);
        Assert.True(renderer.flipX);
        Assert.False(blink.activeSelf);
        Assert.Equal(1f, renderer.color.r, 4); // only alpha is animated
    }

    [Fact]
    public void A_curve_on_a_missing_object_warns_and_the_rest_still_plays()
    {
        var (root, head, _) = Rig();
        // Three curves fail in different ways: no such child, no such component on the child, no
        // such property on the component. The valid one comes last, so it would be lost if a
        // failure ended the binding. Each warning is recognised by the name that could not be
        // found.
        var clip = new AnimationClip("idle", 1, loop: true)
            .SetLocalScaleXY("Body", AnimationCurve.Constant(0, 1, 2))
            .SetCurve("Head", typeof(SpriteRenderer), "color.a", AnimationCurve.Constant(0, 1, 0))
            .SetCurve("Head", typeof(Transform), "wobble", AnimationCurve.Constant(0, 1, 0))
            .SetLocalPosition("Head", AnimationCurve.Constant(0, 1, 3), null);
        var c = new AnimatorController();
        c.AddState("Idle", clip);
        var a = Play(root, c);
        a.Evaluate(0.1f);
        Assert.Equal(3f, head.transform.localPosition.X, 4);
        var warnings = rt.Log.Messages(LogType.Warning).ToList();
        Assert.Contains(warnings, w => w.Contains("Body"));
        Assert.Contains(warnings, w => w.Contains("SpriteRenderer"));
        Assert.Contains(warnings, w => w.Contains("wobble"));
    }

    [Fact]
    public void A_crossfade_blends_from_what_is_on_screen()
    {
        // Idle animates scale only; Tilt animates rotation only. During a 0.4 s fade the scale eases back to where
        // it was when the fade started, the rotation goes from its current -10 degrees to 30 without a jump or a
        // spin the long way round.
        var (root, _, _) = Rig();
        // Idle has no rotation curve, so this angle stays on the object and becomes the start of
        // the rotation blend.
        root.transform.localEulerAngles = new Vector3(0, 0, -10);
        var idle = new AnimationClip("idle", 1, loop: true).SetLocalScaleXY("", AnimationCurve.Constant(0, 1, 2));
        var tilt = new AnimationClip("tilt", 1, loop: true).SetRotationZ("", AnimationCurve.Constant(0, 1, 30));
        var c = new AnimatorController().AddTrigger("Listen");
        var s0 = c.AddState("Idle", idle);
        var s1 = c.AddState("Tilt", tilt);
        s0.AddTransition(s1).When("Listen").WithDuration(0.4f);
        var a = Play(root, c);
        // Makes the scale differ from Idle's 2, so the first check proves that the clip wrote it.
        root.transform.localScale = Vector3.One;

        a.Evaluate(0.1f); // Idle writes scale 2
        Assert.Equal(2f, root.transform.localScale.X, 4);
        a.SetTrigger("Listen");
        a.Evaluate(0.1f); // the fade starts here at weight 0
        Assert.True(a.IsInTransition());
        Assert.Equal("Tilt", a.GetNextStateName());
        Assert.Equal(2f, root.transform.localScale.X, 3);
        Assert.Equal(-10f, NormalizeAngle(root.transform.localEulerAngles.Z), 2);

        a.Evaluate(0.2f); // halfway
        Assert.Equal(2f, root.transform.localScale.X, 3); // the snapshot was taken with scale 2 on screen
        // Halfway from -10 to 30 is -10 + 40 * 0.5 = 10. The 0.1 s step that started the fade does
        // not count towards it; if it did, the weight would be 0.75 and the angle 20.
        Assert.Equal(10f, NormalizeAngle(root.transform.localEulerAngles.Z), 2);

        // Completes the 0.4 s, at which point Tilt becomes the current state and its value applies
        // in full.
        a.Evaluate(0.2f);
        Assert.False(a.IsInTransition());
        Assert.Equal("Tilt", a.GetCurrentStateName());
        Assert.Equal(30f, NormalizeAngle(root.transform.localEulerAngles.Z), 2);
    }

    [Fact]
    public void Blended_values_follow_both_clips()
    {
        var (root, _, _) = Rig();
        var small = new AnimationClip("small", 1, loop: true).SetLocalScaleXY("", AnimationCurve.Constant(0, 1, 1));
        var big = new AnimationClip("big", 1, loop: true).SetLocalScaleXY("", AnimationCurve.Constant(0, 1, 3));
        var c = new AnimatorController().AddTrigger("Grow");
        // C# evaluates the outer AddState before its argument, so Small is added first and is the
        // state that starts.
        c.AddState("Small", small).AddTransition(c.AddState("Big", big)).When("Grow").WithDuration(1);
        var a = Play(root, c);
        a.SetTrigger("Grow");
        // A zero step takes the trigger and starts the fade without using up any of it. The steps
        // after it then give weights 0.25 and 0.75, so the scale is 1 + 2 * 0.25 = 1.5 and then
        // 2.5.
        a.Evaluate(0);
        a.Evaluate(0.25f);
        Assert.Equal(1.5f, root.transform.localScale.X, 3);
        a.Evaluate(0.5f);
        Assert.Equal(2.5f, root.transform.localScale.X, 3);
    }

    [Fact]
    public void Registered_bindings_extend_what_clips_can_animate()
    {
        // Type and property name together are what SetCurve refers to below, so both must match.
        // The two delegates read and write the value.
        AnimationBindings.RegisterFloat<Dimmer>("alpha", d => d.alpha, (d, v) => d.alpha = v);
        var obj = new SceneObject("Panel");
        var dimmer = obj.AddComponent<Dimmer>();
        var clip = new AnimationClip("show", 0.5f).SetCurve("", typeof(Dimmer), "alpha", AnimationCurve.LinearCurve(0, 0, 0.5f, 1));
        var c = new AnimatorController();
        c.AddState("Show", clip);
        var a = Play(obj, c);
        a.Evaluate(0.25f);
        // Halfway through the 0.5 s ramp. The field starts at 1, so 0.5 can only have come from
        // the curve.
        Assert.Equal(0.5f, dimmer.alpha, 4);
    }

    [Fact]
    public void Playing_a_clip_does_not_allocate_per_frame()
    {
        var (root, _, _) = Rig();
        var s0 = MakeSprite();
        var s1 = MakeSprite();
        var clip = new AnimationClip("talk", 1, loop: true)
            .SetLocalScaleXY("", new AnimationCurve(Keyframe.Smooth(0, 1), Keyframe.Smooth(0.5f, 1.1f), Keyframe.Smooth(1, 1)))
            .SetRotationZ("Head", AnimationCurve.LinearCurve(0, -5, 1, 5))
            .SetSprites("Head/Mouth", new ObjectKeyframe(0, s0), new ObjectKeyframe(0.5f, s1))
            .AddEvent(0.1f, "Tick")
            .AddEvent(new AnimationEvent(0.3f, "TickWith", "step"));
        root.AddComponent<Ticker>();
        var other = new AnimationClip("listen", 1, loop: true).SetLocalScaleXY("", AnimationCurve.Constant(0, 1, 1));
        var c = new AnimatorController().AddTrigger("Flip");
        var talk = c.AddState("Talk", clip);
        var listen = c.AddState("Listen", other);
        talk.AddTransition(listen).When("Flip").WithDuration(0.2f);
        listen.AddTransition(talk).When("Flip").WithDuration(0.2f);
        var a = Play(root, c);
        // Warms up for 200 frames, over 3 s, so that both fades, loop wraps and events have run
        // once and one-time allocations fall outside the measurement. A flip every 30 frames is
        // 0.5 s apart, longer than the 0.2 s fade, so each fade ends before the next begins.
        for (int i = 0; i < 200; i++) { if (i % 30 == 0) a.SetTrigger("Flip"); a.Evaluate(1 / 60f); }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) { if (i % 30 == 0) a.SetTrigger("Flip"); a.Evaluate(1 / 60f); }
        // The counter is read before Assert.Equal is entered, so what the assertion allocates is
        // not counted. It covers this thread only.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against a pass in which no event was delivered at all.
        Assert.True(root.GetComponent<Ticker>()!.ticks > 0);
    }

    /// <summary>
    /// Brings an angle into -180 to 180, so that a rotation read back as 355 compares equal to -5.
    /// The remainder keeps its sign in C#, hence the test on both sides: 355 becomes -5 and -355
    /// becomes 5.
    /// </summary>
    private static float NormalizeAngle(float deg)
    {
        deg %= 360;
        return deg > 180 ? deg - 360 : deg < -180 ? deg + 360 : deg;
    }
}

/// <summary>An event receiver that allocates nothing itself.</summary>
public sealed class Ticker : Behaviour
{
    public int ticks;
    public void Tick() => ticks++;
    /// <summary>
    /// Reads only the length, so the argument is used without building a string; "step" adds 4.
    /// </summary>
    public void TickWith(string s) => ticks += s.Length;
}

public sealed class Dimmer : Behaviour
{
    public float alpha = 1;
}
