
namespace Engine.Tests.Animation;

/// <summary>A booted headless runtime with no scenes, stepping 1/60 s frames, that records log lines.</summary>
internal sealed class AnimationTestRuntime : Rig;

/// <summary>Counts the animation events it receives.</summary>
public sealed class EventRecorder : Behaviour
{
    public readonly List<string> calls = new();
    public Animator? other;

    public void Ping() => calls.Add("Ping");
    public void Named(string s) => calls.Add("Named:" + s);
    public void Counted(int n) => calls.Add("Counted:" + n);
    public void Weighted(float f) => calls.Add("Weighted:" + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void Boom() => throw new InvalidOperationException("receiver failed");
    public void WalkOther() => other!.SetTrigger("Walk");
}

/// <summary>A second receiver on the same object, to show every component is called.</summary>
public sealed class SecondRecorder : Behaviour
{
    public int pings;
    public void Ping() => pings++;
    public void Boom() => pings += 100;
}
