using Engine;
using Engine.Audio;

namespace Nimbo.Tests.Game;

/// <summary>A microphone whose n-th captured sample is <c>Signal(n)</c>, fed frequency/60 samples a frame.</summary>
public sealed class ScriptedMicrophone : IMicrophoneBackend
{
    public Func<long, float> Signal = _ => 0;
    public int MinFreq, MaxFreq;
    public string[] DeviceList = ["Test microphone"];
    public int OpenedAt;
    public int Opens;
    private MicrophoneWriter? writer;
    private long delivered;
    private int carry;
    private float[] buffer = new float[2048];

    public string[] Devices => DeviceList;
    public long Delivered => delivered;

    public void GetDeviceCaps(string? device, out int minFreq, out int maxFreq)
    {
        minFreq = MinFreq;
        maxFreq = MaxFreq;
    }

    /// <summary>When set, opening fails with this reason (no device yet, no permission).</summary>
    public string? RefuseWith;

    public bool Open(string? device, int frequency, MicrophoneWriter w, out string error)
    {
        if (RefuseWith != null)
        {
            error = RefuseWith;
            return false;
        }
        writer = w;
        OpenedAt = frequency;
        Opens++;
        delivered = 0;
        carry = 0;
        error = "";
        return true;
    }

    public void Close() => writer = null;

    public void Step(double unscaledDelta)
    {
        var w = writer;
        if (w == null) return;
        carry += w.Frequency;
        int n = carry / 60;
        carry %= 60;
        if (buffer.Length < n) buffer = new float[n];
        for (int i = 0; i < n; i++) buffer[i] = Signal(delivered + i);
        w.Write(buffer.AsSpan(0, n));
        delivered += n;
    }

    public void Dispose() => Close();

    /// <summary>A 300 Hz tone (loud from its first sample) of amplitude 0.3 between two sample indices, silence elsewhere.</summary>
    public static Func<long, float> Tone(long from, long to, float amp = 0.3f) =>
        n => n >= from && n < to ? amp * MathF.Cos(2 * MathF.PI * 300 * (n - from) / 44100f) : 0f;
}

/// <summary>
/// A booted headless engine at 60 frames a second (the shared rig) with a scripted microphone and a stepped audio
/// output, and one object carrying an audio source and a voice repeater. Records the repeater's events by frame.
/// </summary>
public sealed class RepeaterWorld : IDisposable
{
    public const int Rate = 44100;
    public readonly Rig Rig;
    public readonly ScriptedMicrophone? Mic;
    public readonly List<(int Frame, string Event)> Events = new();
    public readonly SceneObject Holder;
    public readonly VoiceRepeater Repeater;
    public readonly AudioSource Source;
    public int Frame;

    public IReadOnlyList<LogCapture.Line> Lines => Rig.Log.Lines;

    public RepeaterWorld(ScriptedMicrophone? mic, bool listenEvents = true)
    {
        Mic = mic;
        Rig = new Rig(new RigOptions
        {
            Scenes = new (string, Action<Scene>?)[] { ("cat", null) },
            Microphone = mic ?? (IMicrophoneBackend)new NoMicrophone("no test device"),
        });
        Holder = new SceneObject("Repeater");
        Source = Holder.AddComponent<AudioSource>();
        Repeater = Holder.AddComponent<VoiceRepeater>();
        if (listenEvents)
        {
            Repeater.startListenEvent += () => Events.Add((Frame, "listen"));
            Repeater.startTalkingEvent += () => Events.Add((Frame, "talk"));
            Repeater.endTalkingEvent += () => Events.Add((Frame, "end"));
        }
        Step();
    }

    /// <summary>Runs frames; <see cref="Frame"/> counts them from the first.</summary>
    public void Step(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Rig.Frames();
            Frame++;
        }
    }

    public int FrameOf(string name, int nth = 0) => Events.Where(e => e.Event == name).Skip(nth).Select(e => e.Frame).DefaultIfEmpty(-1).First();

    public void StepUntil(Func<bool> done, int limit = 2000)
    {
        for (int i = 0; i < limit && !done(); i++) Step();
        Assert.True(done(), "not reached by frame " + Frame);
    }

    public void Dispose()
    {
        Time.timeScale = 1;
        AudioListener.pause = false;
        Rig.Dispose();
    }
}
