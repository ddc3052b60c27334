using System.Diagnostics;
using System.Globalization;
using Engine.Audio;
using Engine.Native.Hosting;
using Engine.Rendering;

namespace Engine.Bench;

/// <summary>
/// A long play, headless at 640x360 with no network: calls to every animal in turn (the child talks, the animal
/// replies, the call is hung up, the next animal is called) for twenty minutes of game time, once with a looping
/// speech file as the microphone and once with none. Resident memory, the managed heap and the open descriptors
/// are sampled after every call; the last round of calls (one to each animal) must stay within 5 % of the first.
/// </summary>
public sealed class SoakBench : IBench
{
    private static readonly string[] Animals = ["CatButton", "DogButton", "FoxButton", "RacoonButton", "LeoButton", "PigButton"];
    // Whatever stands between two calls: ads, the microphone question, the rate-me card.
    private static readonly string[] Dialogs = ["AdCloseButton", "AllowButton", "PermissionAllow", "CloseButton"];
    private const double Frame = 1.0 / 60;
    private const double MaxGrowth = 0.05;

    public string Name => "soak";
    public string Description => "20 minutes of game time calling every animal in turn: memory, heap and descriptors (target: +5 % at most after the first round)";

    public void Run(Report report, string[] args)
    {
        double minutes = 20;
        var variants = new List<bool> { true, false };
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--minutes" && i + 1 < args.Length) minutes = double.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--mic-only") variants = [true];
            else if (args[i] == "--no-mic") variants = [false];
        }
        foreach (bool mic in variants) Soak(report, minutes, mic);
    }

    private readonly record struct Sample(int Calls, double GameMinutes, long Rss, long Managed, int Descriptors, int Threads);

    private static void Soak(Report report, double minutes, bool mic)
    {
        string what = mic ? "with a microphone file" : "without a microphone";
        string data = Path.Combine(Path.GetTempPath(), $"nimbo-bench-soak-{(mic ? "mic" : "quiet")}-{Environment.ProcessId}");
        try { Directory.Delete(data, true); } catch (IOException) { }
        var options = new LaunchOptions { Headless = true, Width = 640, Height = 360, DataDir = data };
        using var host = new HeadlessHost(options.Width, options.Height);
        var runtime = new EngineRuntime(options);
        runtime.Services.Render = host.Backend;
        Engine.Native.Skia.SkiaGraphics.Install();
        SpriteFactory.RegisterResourceLoaders();
        Log.ConsoleEnabled = Environment.GetEnvironmentVariable("SOAK_LOG") == "1";
        Application.reachabilityOverride = NetworkReachability.NotReachable;
        Game.GameSetup.Configure(runtime);
        IMicrophoneBackend microphone = mic ? new LoopingFile(Speech()) : new NoMicrophone("no microphone in this soak");
        AudioEngine.Initialize(new SteppedAudioOutput(48000, fixedFrames: true), microphone);
        int errors = 0;
        Log.MessageReceived += (_, _, t) => { if (t is LogType.Error or LogType.Exception) Interlocked.Increment(ref errors); };
        runtime.Boot();

        long total = (long)(minutes * 60 / Frame), frame = 0;
        int calls = 0, next = 0;
        double inCall = 0;
        // A tap's answer (a fade, a panel sliding in) takes a moment: one action a second at most.
        int wait = 0;
        long dialled = -1000;
        string? lastScene = null;
        var samples = new List<Sample>();
        var watch = Stopwatch.StartNew();
        for (; frame < total; frame++)
        {
            runtime.Frame(Frame);
            string scene = SceneManager.GetActiveScene().name;
            bool calling = Animals.Any(a => scene.Equals(a[..^"Button".Length], StringComparison.OrdinalIgnoreCase));
            if (scene != lastScene)
            {
                // The next animal once this one's call has started (a tap an ad took is tried again).
                if (calling)
                {
                    dialled = -1000;
                    next++;
                }
                if (lastScene != null && calling) calls++;
                if (scene == "SelectPhone" && calls > 0 && samples.Count < calls) samples.Add(Measure(calls, frame));
                if (Log.ConsoleEnabled) Console.WriteLine($"soak: scene {scene}, {calls} calls, {samples.Count} samples");
                lastScene = scene;
                inCall = 0;
                wait = 60;
            }
            if (calling) inCall += Frame;
            if (--wait > 0 || !runtime.Script.Finished) continue;
            wait = 60;
            // An ad may stand in the way of a scene's load: dialogs first.
            if (Dialogs.FirstOrDefault(d => TapTargets.Find(d) != null) is { } dialog) { runtime.Script.Add("tap " + dialog); continue; }
            if (Nimbo.SceneManagement.SceneLoaderBase.IsLoadingLevel()) continue;
            switch (scene)
            {
                case "MainMenu" when TapTargets.Find("PlayButton") != null:
                    runtime.Script.Add("tap PlayButton");
                    break;
                // The phone dials (and an ad may show) before the call's scene loads: one try every 15 s.
                case "SelectPhone" when frame - dialled > 900 && TapTargets.Find(Animals[next % Animals.Length]) != null:
                    runtime.Script.Add("tap " + Animals[next % Animals.Length]);
                    dialled = frame;
                    break;
                default:
                    // Twelve seconds of talk and replies, then the hang-up.
                    if (calling && inCall > 12 && TapTargets.Find("TubeButton") != null) runtime.Script.Add("tap TubeButton");
                    break;
            }
        }
        runtime.Shutdown();
        AudioEngine.Shutdown();

        report.Line($"{what}: {calls} calls in {minutes:F0} minutes of game time ({frame} frames, {watch.Elapsed.TotalSeconds:F0} s), {errors} error lines");
        report.Line("  calls  game min   RSS MB  managed MB  descriptors  threads");
        foreach (var s in samples)
            report.Line(string.Create(CultureInfo.InvariantCulture, $"  {s.Calls,5}  {s.GameMinutes,8:F1}  {s.Rss / 1048576.0,7:F1}  {s.Managed / 1048576.0,10:F1}  {s.Descriptors,11}  {s.Threads,7}"));
        int round = Animals.Length;
        if (samples.Count < 2 * round)
        {
            report.Fail($"{what}: only {calls} calls; every animal must be called at least twice");
            return;
        }
        // A round's highest figure against the first round's: single samples swing with whatever the collector
        // and the allocator hold at that moment (a few MB from call to call).
        var first = samples.Take(round).ToList();
        var last = samples.TakeLast(round).ToList();
        double Growth(Func<Sample, long> f) => 100.0 * (last.Max(f) - first.Max(f)) / first.Max(f);
        report.AtMost($"{what}: resident memory growth, last round against the first", Growth(s => s.Rss), MaxGrowth * 100, "%", "F1");
        report.AtMost($"{what}: managed heap growth, last round against the first", Growth(s => s.Managed), MaxGrowth * 100, "%", "F1");
        report.AtMost($"{what}: descriptors opened after the first round", last.Max(s => s.Descriptors) - first.Max(s => s.Descriptors), Math.Max(1, first.Max(s => s.Descriptors) * MaxGrowth), "", "F0");
        if (errors > 0) report.Fail($"{what}: {errors} error lines in the log");
    }

    private static Sample Measure(int calls, long frame)
    {
        // A full collection first: the heap's figure is what is alive, not what is waiting to be collected.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long managed = GC.GetTotalMemory(false);
        long rss = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        int fds = Directory.GetFiles("/proc/self/fd").Length;
        int threads = Directory.GetDirectories("/proc/self/task").Length;
        return new Sample(calls, frame * Frame / 60, rss, managed, fds, threads);
    }

    private static string Speech()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "tests/Game.Tests/Fixtures/speech/two-phrases.wav")))
            dir = Path.GetDirectoryName(dir.TrimEnd('/'));
        return dir == null ? throw new FileNotFoundException("tests/Game.Tests/Fixtures/speech/two-phrases.wav") : Path.Combine(dir, "tests/Game.Tests/Fixtures/speech/two-phrases.wav");
    }

    /// <summary>The speech file over and over, at the clock's pace, so every call hears a child talking.</summary>
    private sealed class LoopingFile(string path) : IMicrophoneBackend
    {
        private readonly PcmData pcm = WavReader.Read(path);
        private float[] mono = [];
        private MicrophoneWriter? writer;
        private long at;
        private int carry;
        private readonly float[] buffer = new float[4096];
        private static readonly string[] list = ["File: two-phrases.wav (looping)"];
        public string[] Devices => list;
        public void GetDeviceCaps(string? device, out int minFreq, out int maxFreq) { minFreq = 0; maxFreq = 0; }

        public bool Open(string? device, int frequency, MicrophoneWriter w, out string error)
        {
            // Nearest sample is enough for a bench's talking child.
            mono = new float[pcm.Frames * (long)frequency / pcm.SampleRate];
            for (int i = 0; i < mono.Length; i++) mono[i] = pcm.Samples[(int)((long)i * pcm.SampleRate / frequency) * pcm.Channels];
            writer = w;
            error = "";
            return true;
        }

        public void Close() => writer = null;
        public void Dispose() => Close();

        public void Step(double unscaledDelta)
        {
            var w = writer;
            if (w == null || mono.Length == 0) return;
            carry += w.Frequency;
            int count = Math.Min(carry / 60, buffer.Length);
            carry %= 60;
            for (int i = 0; i < count; i++) buffer[i] = mono[at++ % mono.Length];
            w.Write(buffer.AsSpan(0, count));
        }
    }
}
