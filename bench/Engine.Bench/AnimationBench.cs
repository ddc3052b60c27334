/*
 * Measures one animation workload over many headless frames and reports its time and allocations.
 * Run boots a runtime, builds six animators that share one controller and 200 looping scale
 * tweens, and then hands Measure.Run a callback that advances one frame. Setup stays outside that
 * callback, so only frame work is counted.
 */
using System.Numerics;
using Engine.Tweening;

namespace Engine.Bench;

/// <summary>Six animated characters plus 200 running tweens: time and bytes allocated per frame.</summary>
public sealed class AnimationBench : IBench
{
    public string Name => "animation";
    public string Description => "six animators and 200 tweens per frame (target: 0 bytes allocated per frame)";

    public void Run(Report report, string[] args)
    {
        var runtime = new EngineRuntime(new LaunchOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "bench-anim") });
        runtime.Boot();
        var clip = new AnimationClip("talk", 1, loop: true)
            .SetLocalScaleXY("", new AnimationCurve(Keyframe.Smooth(0, 1), Keyframe.Smooth(0.5f, 1.03f), Keyframe.Smooth(1, 1)))
            .SetRotationZ("Head", AnimationCurve.LinearCurve(0, -3, 1, 3));
        var c = new AnimatorController().AddTrigger("Flip");
        var a = c.AddState("Talk", clip);
        var b = c.AddState("Listen", new AnimationClip("listen", 2, loop: true).SetLocalScaleXY("", AnimationCurve.Constant(0, 2, 1)));
        a.AddTransition(b).When("Flip").WithDuration(0.25f);
        b.AddTransition(a).When("Flip").WithDuration(0.25f);
        var animators = new Animator[6];
        for (int i = 0; i < animators.Length; i++)
        {
            // The child is named "Head" to match the path the talk clip rotates.
            var o = new SceneObject("Animal" + i);
            new SceneObject("Head").transform.SetParent(o.transform, false);
            animators[i] = o.AddComponent<Animator>();
            animators[i].controller = c;
        }
        Tweens.Init(false, null, LogBehaviour.ErrorsOnly);
        // The first number equals the count of tweens started below, so raise both together.
        Tweens.SetTweensCapacity(200, 10);
        for (int i = 0; i < 200; i++)
            new SceneObject("t" + i).transform.DOPunchScale(new Vector3(0.3f), 0.5f).SetLoops(-1);

        int frame = 0;
        var t = Measure.Run(() =>
        {
            // Flips on calls 0, 90, 180 and so on, which is every 1.5 s at 60 frames a second, so
            // each 0.25 s blend (15 frames) ends well before the next.
            if (frame++ % 90 == 0) foreach (var an in animators) an.SetTrigger("Flip");
            runtime.Frame(1 / 60.0);
        });
        runtime.Shutdown();
        report.Line(t.ToString());
        report.NoAllocation("frame", t);
    }
}
