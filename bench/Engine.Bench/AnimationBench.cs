using System.Diagnostics;
using System.Numerics;
using Engine.Tweening;

namespace Engine.Bench;

/// <summary>Six animated characters plus 200 running tweens: time and bytes allocated per frame.</summary>
public sealed class AnimationBench : IBench
{
    public string Name => "animation";
    public string Description => "animators and tweens per frame (target: 0 bytes allocated per frame)";

    public int Run(string[] args)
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
        var animators = new List<Animator>();
        for (int i = 0; i < 6; i++)
        {
            var o = new SceneObject("Animal" + i);
            new SceneObject("Head").transform.SetParent(o.transform, false);
            var an = o.AddComponent<Animator>();
            an.controller = c;
            animators.Add(an);
        }
        Tweens.Init(false, null, LogBehaviour.ErrorsOnly);
        Tweens.SetTweensCapacity(200, 10);
        for (int i = 0; i < 200; i++)
            new SceneObject("t" + i).transform.DOPunchScale(new Vector3(0.3f), 0.5f).SetLoops(-1);

        for (int f = 0; f < 120; f++) runtime.Frame(1 / 60.0);
        const int frames = 6000;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++)
        {
            if (f % 90 == 0) foreach (var an in animators) an.SetTrigger("Flip");
            runtime.Frame(1 / 60.0);
        }
        sw.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Console.WriteLine($"animation: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F1} us/frame, {(double)bytes / frames:F1} bytes/frame");
        runtime.Shutdown();
        return bytes == 0 ? 0 : 1;
    }
}
