using System.Globalization;
using Engine.Audio;
using Engine.Native.Hosting;
using Engine.Rendering;

namespace Engine.Bench;

/// <summary>
/// The shipped game in a real window (the desktop host: SDL window, GL renderer, the sound card or SDL's stand-in,
/// a speech file as the microphone), played by a script through the title, the menu and a call that hears two
/// phrases and answers them. Every frame's allocations are counted process-wide (the audio and microphone
/// threads' included) from one frame's start to the next, so presenting and pacing count too. Runs in a process
/// of its own; without a display it starts Xvfb.
/// </summary>
public sealed class WindowFrameBench : IBench
{
    public string Name => "window";
    public string Description => "the game in a real window through title, menu and a call: bytes allocated a frame, process-wide (target 0)";

    // Unscaled seconds: where each phase is steady (fades done, the call picked up), from the script below.
    private static readonly (string Phase, string Scene, double From, double To)[] Phases =
    [
        ("title", "MainMenu", 2.5, 5.5),
        ("menu", "SelectPhone", 8.5, 11.5),
        ("call, listening and replying", "cat", 15.5, 34.0),
    ];

    private const string Script = "6.0 tap PlayButton\n12.0 tap CatButton\n35.0 quit\n";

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
        var psi = PeerBench.SelfStart("window", "--child", "--mic", Path.Combine(root, "tests/Game.Tests/Fixtures/speech/two-phrases-late.wav"));
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        if (screen.Display != null) psi.Environment["DISPLAY"] = screen.Display;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var lines = output.Split('\n').Where(l => l.StartsWith("window-phase ", StringComparison.Ordinal)).ToList();
        if (lines.Count != Phases.Length)
        {
            report.Fail($"the game run gave {lines.Count} of {Phases.Length} phases (exit {p.ExitCode}): {(output + errors.Result).Trim()}");
            return;
        }
        foreach (var line in lines)
        {
            var kv = line["window-phase ".Length..].Split(' ').Select(s => s.Split('=', 2)).ToDictionary(s => s[0], s => s[1]);
            string phase = kv["phase"].Replace('_', ' ');
            int frames = int.Parse(kv["frames"], CultureInfo.InvariantCulture);
            long bytes = long.Parse(kv["bytes"], CultureInfo.InvariantCulture), main = long.Parse(kv["main"], CultureInfo.InvariantCulture);
            report.Line($"{phase}: {frames} frames, {kv["allocating"]} of them allocating; {bytes} B in all ({main} B on the main thread), largest frame {kv["max"]} B");
            if (frames == 0) report.Fail($"no frames measured in the {phase}");
            report.AtMost($"{phase}, allocated", frames == 0 ? 0 : bytes / (double)frames, 0, "B/frame", "F1");
        }
    }

    /// <summary>The desktop host with a meter around each frame.</summary>
    private sealed class MeteredHost(DesktopHost inner) : GameHost
    {
        public readonly long[] Bytes = new long[Phases.Length], Main = new long[Phases.Length], Max = new long[Phases.Length];
        public readonly int[] Frames = new int[Phases.Length], Allocating = new int[Phases.Length];
        private long lastAll = -1, lastMain;
        private int lastPhase = -1;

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
            if (lastPhase >= 0)
            {
                long used = all - lastAll;
                Bytes[lastPhase] += used;
                Main[lastPhase] += main - lastMain;
                Frames[lastPhase]++;
                if (used > 0) Allocating[lastPhase]++;
                Max[lastPhase] = Math.Max(Max[lastPhase], used);
            }
            lastPhase = -1;
            double t = Time.unscaledTimeAsDouble;
            string scene = SceneManager.GetActiveScene().name;
            for (int i = 0; i < Phases.Length; i++)
                if (scene == Phases[i].Scene && t >= Phases[i].From && t < Phases[i].To) lastPhase = i;
            FrameMarks.Log.Frame(lastPhase);
            // Read after the phase bookkeeping, so the meter's own work stays outside the next frame.
            lastAll = GC.GetTotalAllocatedBytes(true);
            lastMain = GC.GetAllocatedBytesForCurrentThread();
            inner.PollEvents(runtime);
        }
    }

    private static void Child(string[] args)
    {
        int m = Array.IndexOf(args, "--mic");
        string script = Path.Combine(Path.GetTempPath(), "nimbo-bench-window.txt");
        File.WriteAllText(script, Script);
        string data = Path.Combine(Path.GetTempPath(), "nimbo-bench-window");
        if (Directory.Exists(data)) Directory.Delete(data, true);
        MeteredHost? host = null;
        int rc = HostRunner.Run(["--platform", "desktop", "--data-dir", data, "--input", script, "--mic-file", args[m + 1]],
            Game.GameSetup.Configure, TextWriter.Null, Console.Error, o => host = new MeteredHost(new DesktopHost(o.Width, o.Height)));
        if (rc != 0 || host == null) throw new InvalidOperationException($"the game exited with {rc}");
        
        for (int i = 0; i < Phases.Length; i++)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"window-phase phase={Phases[i].Phase.Replace(' ', '_')} frames={host.Frames[i]} allocating={host.Allocating[i]} bytes={host.Bytes[i]} main={host.Main[i]} max={host.Max[i]}"));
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
