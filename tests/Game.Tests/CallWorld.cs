using Engine;
using Engine.Audio;
using Nimbo;

namespace Game.Tests;

/// <summary>
/// The whole game booted headless (the shared rig) straight into one call scene, with a WAV file as the microphone
/// (the path <c>--mic-file</c> takes) and everything played captured. 60 frames a second.
/// </summary>
public sealed class CallWorld : Rig
{
    public const int OutRate = 48000;
    public readonly List<(LogType Type, string Text, int Frame)> Lines = new();
    private readonly LogCallback collect;

    public static string Speech(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", "speech", name);

    /// <param name="mic">The microphone: a file's path, a <see cref="ScriptedMicrophone"/>, or null for none.</param>
    public CallWorld(string scene, object? mic, Action? beforeBoot = null, string permission = "granted") : base(new RigOptions
    {
        Scene = scene,
        Configure = GameSetup.Configure,
        // By default a phone on which the child already allowed the microphone.
        MicPermission = permission,
        Microphone = mic switch
        {
            string file => new FileMicrophone(file, stepped: true),
            IMicrophoneBackend backend => backend,
            _ => new NoMicrophone("no test microphone"),
        },
        AudioRate = OutRate,
        Boot = false,
    })
    {
        Utils.random = new Random(1234);
        collect = (m, _, t) => { if (m != "повторение") Lines.Add((t, m, Frame)); };
        Engine.Log.MessageReceived += collect;
        beforeBoot?.Invoke();
        Boot();
    }

    /// <summary>Frames run since the boot.</summary>
    public int Frame => Time.frameCount;

    public C_Main Main =>
        SceneManager.GetActiveScene().GetRootObjects().Select(o => o.GetComponent<C_Main>()).FirstOrDefault(c => c != null)
        ?? throw new InvalidOperationException("no call in " + Active);

    public SceneObject Root(string name) => SceneManager.GetActiveScene().GetRootObjects().First(o => o.name == name);

    public int FirstFrame(string line, int after = -1) =>
        Lines.Where(l => l.Text == line && l.Frame > after).Select(l => l.Frame).DefaultIfEmpty(-1).First();

    public int Count(string line) => Lines.Count(l => l.Text == line);

    /// <summary>Everything played so far, mixed to mono.</summary>
    public float[] Output()
    {
        var stereo = Audio!.Samples;
        var mono = new float[stereo.Count / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = (stereo[2 * i] + stereo[2 * i + 1]) / 2;
        return mono;
    }

    protected override void DisposeDevices()
    {
        Engine.Log.MessageReceived -= collect;
        Time.timeScale = 1;
        AudioListener.pause = false;
    }
}
