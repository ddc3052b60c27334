using Engine;
using Engine.Audio;

namespace Nimbo.Tests.Game;

/// <summary>
/// A booted headless engine at 60 frames a second (the shared rig) with a scripted microphone and a stepped audio
/// output, and one object carrying an audio source and a voice repeater. Records the repeater's events by frame.
/// </summary>
public sealed class RepeaterWorld : Rig
{
    public const int Rate = 44100;
    public readonly List<(int Frame, string Event)> Events = new();
    public readonly SceneObject Holder;
    public readonly VoiceRepeater Repeater;
    public readonly AudioSource Source;
    private readonly int firstFrame;

    /// <summary>Frames run since the world was made (its first frame is 1).</summary>
    public int Frame => Time.frameCount - firstFrame;

    public IReadOnlyList<LogCapture.Line> Lines => Log.Lines;

    public RepeaterWorld(ScriptedMicrophone? mic, bool listenEvents = true) : base(new RigOptions
    {
        Scenes = new (string, Action<Scene>?)[] { ("cat", null) },
        Microphone = mic ?? (IMicrophoneBackend)new NoMicrophone("no test device"),
    })
    {
        firstFrame = Time.frameCount;
        Holder = new SceneObject("Repeater");
        Source = Holder.AddComponent<AudioSource>();
        Repeater = Holder.AddComponent<VoiceRepeater>();
        if (listenEvents)
        {
            Repeater.startListenEvent += () => Events.Add((Frame, "listen"));
            Repeater.startTalkingEvent += () => Events.Add((Frame, "talk"));
            Repeater.endTalkingEvent += () => Events.Add((Frame, "end"));
        }
        Frames();
    }

    public int FrameOf(string name, int nth = 0) => Events.Where(e => e.Event == name).Skip(nth).Select(e => e.Frame).DefaultIfEmpty(-1).First();

    protected override void DisposeDevices()
    {
        Time.timeScale = 1;
        AudioListener.pause = false;
    }
}
