using System.Globalization;
using Engine.Audio;
using Engine.Native.Hosting;
using Engine.Rendering;

namespace Engine.Bench;

/// <summary>
/// The shipped game in a real window (the desktop host: SDL window, GL renderer, the sound card or SDL's stand-in,
/// a speech file as the microphone), played by a script through the title, the menu and a call that hears two
/// phrases and answers them. Every frame's allocations are counted process-wide (the audio and microphone
/// threads' included) from one frame's event poll to the next, so polling, presenting and pacing count too. Runs
/// in a process of its own; without a display it starts Xvfb.
/// </summary>
/// <remarks>
/// Steady frames only: the title and the menu once their fades are over, the call after its warm-up (the scene's
/// load, the pick-up and the first phrase with its reply, where each of the call's drawings and animation events is
/// met for the first time). Three kinds of frame are counted apart, by name, with their bytes: one that packs an
/// image into the atlas for the first time; one that saves the store (play time every 10 s, so a crash loses little:
/// the file and its stream are objects); and the start and end of the other's laugh, which the engine plays as a
/// one-shot on a temporary object of its own.
/// With <c>--why</c> every allocating frame is listed; a trace of the child with the runtime's sampled allocation
/// events and the "Nimbo-FrameMarks" source gives their stacks (README, "Allocations").
/// </remarks>
public sealed class WindowFrameBench : IBench
{
    public string Name => "window";
    public string Description => "the game in a real window through title, menu and a call: bytes allocated a frame, process-wide (target 0)";

    private enum Phase { Title, Menu, CallListening, CallReplying }

    private static readonly string[] PhaseNames = ["title", "menu", "call listening", "call replying"];

    // Unscaled seconds where the title and the menu are steady, from the script below.
    private static readonly (string Scene, double From, double To)[] Screens = [("MainMenu", 2.5, 5.5), ("SelectPhone", 8.5, 11.5)];

    private static readonly string[] Kinds = ["packed images seen for the first time", "saved the store", "started or ended the other's laugh"];

    private const string Script = "6.0 tap PlayButton\n12.0 tap CatButton\n40.0 quit\n";

    public void Run(Report report, string[] args)
    {
        if (args.Contains("--child"))
        {
            Child(args);
            return;
        }
        string root = PeerBench.RepoRoot() ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        using var screen = VirtualScreen.Open(report);
        if (screen == null) return;
        var childArgs = new List<string> { "window", "--child", "--mic", Path.Combine(root, "tests/Game.Tests/Fixtures/speech/two-phrases-late.wav") };
        if (args.Contains("--why")) childArgs.Add("--why");
        var psi = PeerBench.SelfStart([.. childArgs]);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        if (screen.Display != null) psi.Environment["DISPLAY"] = screen.Display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        foreach (var why in output.Split('\n').Where(l => l.StartsWith("window-why ", StringComparison.Ordinal)))
            report.Line("  " + why["window-why ".Length..]);
        var lines = output.Split('\n').Where(l => l.StartsWith("window-phase ", StringComparison.Ordinal)).ToList();
        if (lines.Count != PhaseNames.Length)
        {
            report.Fail($"the game run gave {lines.Count} of {PhaseNames.Length} phases (exit {p.ExitCode}): {(output + errors.Result).Trim()}");
            return;
        }
        foreach (var line in lines)
        {
            var kv = line["window-phase ".Length..].Split(' ').Select(s => s.Split('=', 2)).ToDictionary(s => s[0], s => s[1]);
            string phase = kv["phase"].Replace('_', ' ');
            long L(string k) => long.Parse(kv[k], CultureInfo.InvariantCulture);
            long frames = L("frames"), bytes = L("bytes"), worst = L("max");
            report.Line($"{phase}: {frames} steady frames, {kv["allocating"]} of them allocating; {bytes} B in all ({kv["main"]} B on the main thread), worst frame {worst} B");
            for (int k = 0; k < Kinds.Length; k++)
                if (L("k" + k + "frames") > 0) report.Line($"{phase}: also {kv["k" + k + "frames"]} frames that {Kinds[k]}, {kv["k" + k + "bytes"]} B (not steady)");
            if (frames == 0) report.Fail($"no steady frames measured in the {phase}");
            report.AtMost($"{phase}, allocated (mean)", frames == 0 ? 0 : bytes / (double)frames, 0, "B/frame", "F1");
            report.AtMost($"{phase}, allocated (worst frame)", worst, 0, "B", "F0");
        }
    }

    /// <summary>The desktop host with a meter around each frame.</summary>
    private sealed class MeteredHost(DesktopHost inner, bool why) : GameHost
    {
        public readonly long[] Bytes = new long[PhaseNames.Length], Main = new long[PhaseNames.Length], Max = new long[PhaseNames.Length];
        public readonly long[,] KindBytes = new long[PhaseNames.Length, Kinds.Length];
        public readonly int[,] KindFrames = new int[PhaseNames.Length, Kinds.Length];
        public readonly int[] Frames = new int[PhaseNames.Length], Allocating = new int[PhaseNames.Length];
        public readonly List<string> Why = new();
        private long lastAll = -1, lastMain, lastFirstPlaced, lastSaves;
        private bool lastLaughing;
        private int lastPhase = -1, frame;
        private VoiceRepeater? repeater;
        private AudioSource? voice;
        private bool warmedUp, wasPlaying;

        public override IRenderBackend Render => inner.Render;
        public override IWindowDevice? Window => inner.Window;
        protected override IAudioOutput CreateAudioOutput(LaunchOptions options) => Engine.Native.Audio.AudioSetup.OpenDevice();
        public override void GameConfigured() => inner.GameConfigured();
        public override double NextDelta() => inner.NextDelta();
        public override void Present() => inner.Present();
        public override void Dispose() => inner.Dispose();

        // From one frame's event poll to the next: the poll, update, drawing, presenting and pacing all count.
        public override void PollEvents(EngineRuntime runtime)
        {
            long all = GC.GetTotalAllocatedBytes(true), main = GC.GetAllocatedBytesForCurrentThread();
            frame++;
            if (lastPhase >= 0)
            {
                long used = all - lastAll;
                bool laughing = Laughing();
                int kind = RenderSystem.Atlas.FirstPlaced != lastFirstPlaced ? 0 : Engine.PersistentStore.Saves != lastSaves ? 1 : laughing != lastLaughing ? 2 : -1;
                if (kind >= 0)
                {
                    KindFrames[lastPhase, kind]++;
                    KindBytes[lastPhase, kind] += used;
                }
                else
                {
                    Bytes[lastPhase] += used;
                    Main[lastPhase] += main - lastMain;
                    Frames[lastPhase]++;
                    if (used > 0) Allocating[lastPhase]++;
                    Max[lastPhase] = Math.Max(Max[lastPhase], used);
                }
                if (why && used > 0)
                    Why.Add(string.Create(CultureInfo.InvariantCulture,
                        $"frame {frame - 1} at {Time.unscaledTimeAsDouble:F2} s, {PhaseNames[lastPhase]}: {used} B ({main - lastMain} B on the main thread){(kind >= 0 ? ", " + Kinds[kind] : "")}"));
            }
            lastPhase = NextPhase();
            FrameMarks.Log.Frame(lastPhase);
            lastFirstPlaced = RenderSystem.Atlas.FirstPlaced;
            lastSaves = Engine.PersistentStore.Saves;
            lastLaughing = Laughing();
            // Read after the phase bookkeeping, so the meter's own work stays outside the next frame.
            lastAll = GC.GetTotalAllocatedBytes(true);
            lastMain = GC.GetAllocatedBytesForCurrentThread();
            inner.PollEvents(runtime);
        }

        private bool Laughing() => repeater?.mc_Main != null && repeater.mc_Main.IsLaughPlaying();

        private int NextPhase()
        {
            double t = Time.unscaledTimeAsDouble;
            string scene = SceneManager.GetActiveScene().name;
            // A loaded machine may still be fading at the window's start: those frames are not steady yet.
            bool settled = !Nimbo.SceneManagement.SceneLoaderBase.IsLoadingLevel() && !Nimbo.ServiceFade.IsFading;
            for (int i = 0; i < Screens.Length; i++)
                if (settled && scene == Screens[i].Scene && t >= Screens[i].From && t < Screens[i].To) return i;
            if (scene != "cat") return -1;
            if (repeater == null)
            {
                foreach (var o in SceneManager.GetActiveScene().GetRootObjects())
                    if (o.GetComponentInChildren<VoiceRepeater>() is { } r) repeater = r;
                voice = repeater?.GetComponent<AudioSource>();
                if (repeater == null) return -1;
            }
            // The warm-up ends with the first reply.
            if (wasPlaying && !repeater.playing) warmedUp = true;
            wasPlaying = repeater.playing;
            if (!warmedUp || !repeater.start) return -1;
            return (int)(voice != null && voice.isPlaying ? Phase.CallReplying : Phase.CallListening);
        }
    }

    private static string Kinded(MeteredHost host, int phase)
    {
        var text = new System.Text.StringBuilder();
        for (int k = 0; k < Kinds.Length; k++)
            text.Append(CultureInfo.InvariantCulture, $" k{k}frames={host.KindFrames[phase, k]} k{k}bytes={host.KindBytes[phase, k]}");
        return text.ToString();
    }

    private static void Child(string[] args)
    {
        int m = Array.IndexOf(args, "--mic");
        string script = Path.Combine(Path.GetTempPath(), "nimbo-bench-window.txt");
        File.WriteAllText(script, Script);
        string data = Path.Combine(Path.GetTempPath(), "nimbo-bench-window");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        MeteredHost? host = null;
        bool why = args.Contains("--why");
        int rc = HostRunner.Run(["--platform", "desktop", "--data-dir", data, "--input", script, "--mic-file", args[m + 1], "--log", Path.Combine(data, "game.log")],
            Game.GameSetup.Configure, TextWriter.Null, Console.Error, o => host = new MeteredHost(new DesktopHost(o.Width, o.Height), why));
        if (rc != 0 || host == null) throw new InvalidOperationException($"the game exited with {rc}");
        foreach (var line in host.Why) Console.WriteLine("window-why " + line);
        for (int i = 0; i < PhaseNames.Length; i++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window-phase phase={PhaseNames[i].Replace(' ', '_')} frames={host.Frames[i]} allocating={host.Allocating[i]} bytes={host.Bytes[i]} main={host.Main[i]} max={host.Max[i]}{Kinded(host, i)}"));
    }
}

/// <summary>A mark at each metered frame's start with the phase it belongs to (-1: not measured), so a trace of the
/// child (dotnet-trace with the runtime's sampled-allocation events and this source) tells which frame allocated
/// what, with stacks.</summary>
[System.Diagnostics.Tracing.EventSource(Name = "Nimbo-FrameMarks")]
internal sealed class FrameMarks : System.Diagnostics.Tracing.EventSource
{
    public static readonly FrameMarks Log = new();

    [System.Diagnostics.Tracing.Event(1)]
    public void Frame(int phase)
    {
        if (IsEnabled()) WriteEvent(1, phase);
    }
}
