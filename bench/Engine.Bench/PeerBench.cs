/*
 * Compares frame times by running the engine and two peer programs as separate processes. Without
 * --child, Run is the parent: it finds or builds the peers, opens a screen, then starts the three
 * programs one after another in each round with the same case list. It reads result lines from
 * their standard output, groups them by program and case key, and reduces the rounds to one figure
 * before printing ratios. With --child, Run hands over to Child, which draws the cases in a window
 * and prints one result line per case. The two halves share nothing but the command line and that
 * text format.
 */
using System.Diagnostics;
using System.Globalization;
using Bench.Peers;
using Engine.Native.Gl;
using Engine.Native.Sdl;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine.Bench;

/// <summary>
/// The engine against the programs a C# game developer would pick instead (MonoGame DesktopGL, raylib through
/// Raylib-cs), each drawing the same sprites (<see cref="PeerScene"/>) in a real GL window: one process per
/// program, started one after another, over several rounds, so a busy machine slows all of them alike. Every
/// target is a ratio against a peer measured in the same run. The peers are bench-only projects next to this one;
/// they are built here when missing. Without a display it starts Xvfb (scripts/setup.sh --bench-gl).
/// </summary>
public sealed unsafe class PeerBench : IBench
{
    /// <summary>
    /// Start order within a round and the first half of the result keys. Run treats "engine"
    /// specially by starting itself again; the other names are looked up in exes.
    /// </summary>
    private static readonly string[] Programs = ["engine", "monogame", "raylib"];
    private static readonly int[] Counts = [500, 5_000, 20_000];

    public string Name => "peers";
    public string Description => "real GL window: engine vs MonoGame and raylib, 500/5,000/20,000 sprites, one texture and four (ratio targets)";

    /// <summary>
    /// One case from one run. Draw and Submit are printed as milliseconds per frame, Bytes as bytes
    /// per frame for the whole process.
    /// </summary>
    private sealed record Row(double Draw, double Submit, double Bytes);

    public void Run(Report report, string[] args)
    {
        if (args.Contains("--child"))
        {
            // Child mode needs --cases, which the parent passes; the null-forgiving mark relies on
            // it.
            Child(Arg(args, "--cases")!.Split(',').Select(PeerScene.Case.Parse).ToList());
            return;
        }
        // A missing, unreadable, zero or negative count falls back to 3.
        int rounds = int.TryParse(Arg(args, "--rounds"), out int r) && r > 0 ? r : 3;
        var cases = (Arg(args, "--cases") ?? "500x1,5000x1,20000x1,500x4,5000x4").Split(',').Select(PeerScene.Case.Parse).ToList();
        string root = RepoRoot() ?? throw new InvalidOperationException("no repository above " + AppContext.BaseDirectory);
        var exes = new Dictionary<string, string>();
        foreach (var (program, project) in new[] { ("monogame", "Peer.MonoGame"), ("raylib", "Peer.Raylib") })
        {
            // This path has to match where BuildPeer's Release build puts its output, as the
            // result is started from here without another look.
            string exe = Path.Combine(root, "bench", project, "bin/Release/net10.0/linux-x64", project);
            // A peer that already exists is started as it is, without a rebuild. BuildPeer has
            // reported its own failure by the time it returns false.
            if (!File.Exists(exe) && !BuildPeer(root, project, report)) return;
            exes[program] = exe;
        }
        // The children draw on this screen through its Display value, so it stays open until Run
        // returns.
        using var screen = VirtualScreen.Open(report);
        if (screen == null) return;
        report.Line($"{PeerScene.Width}x{PeerScene.Height} GL window, {rounds} round(s), each program in turn; figures are the median over rounds of each run's median frame");
        var results = new Dictionary<(string, string), List<Row>>();
        string engineBackend = "?";
        string caseList = string.Join(',', cases.Select(c => c.Key));
        for (int round = 0; round < rounds; round++)
        {
            foreach (var program in Programs)
            {
                // The engine's arguments lead back into this class: "peers" is this bench's Name
                // and --child selects the other branch of Run.
                var psi = program == "engine" ? SelfStart("peers", "--child", "--cases", caseList) : new ProcessStartInfo(exes[program], ["--cases", caseList]);
                var lines = RunChild(psi, screen.Display, out string? error);
                if (lines == null)
                {
                    // One failed run ends the bench before any table or ratio is printed, so the
                    // figures never come from uneven rounds.
                    report.Fail($"{program} failed: {error}");
                    return;
                }
                foreach (var line in lines)
                {
                    // With the prefix cut off, "draw=0.42 submit=0.30" becomes draw -> 0.42 and
                    // submit -> 0.30. The limit of 2 leaves a later equals sign inside the value.
                    // A repeated name, or a token with no equals sign, throws.
                    var kv = line["peer-result ".Length..].Split(' ').Select(s => s.Split('=', 2)).ToDictionary(s => s[0], s => s[1]);
                    double D(string k) => double.Parse(kv[k], CultureInfo.InvariantCulture);
                    if (program == "engine" && kv.TryGetValue("backend", out var b)) engineBackend = b;
                    // The case text a program prints must equal PeerScene.Case.Key, because Median
                    // looks rows up by that key.
                    var key = (program, kv["case"]);
                    if (!results.TryGetValue(key, out var list)) results[key] = list = new();
                    list.Add(new Row(D("draw"), D("submit"), D("bytes")));
                }
            }
        }
        Row Median(string program, PeerScene.Case c)
        {
            // NaN stands for a case with no rows, so the ratios built on it come out as NaN
            // instead of throwing.
            if (!results.TryGetValue((program, c.Key), out var list) || list.Count == 0) return new Row(double.NaN, double.NaN, double.NaN);
            // Takes index Length / 2 of the sorted values: the middle one of 3 rounds, the upper
            // of the two middle ones for 4. Draw and Submit are ranked separately, so a printed
            // pair may come from different rounds.
            double M(Func<Row, double> f) { var a = list.Select(f).Order().ToArray(); return a[a.Length / 2]; }
            // Bytes takes the largest round instead of the median, so allocation in a single round
            // still shows.
            return new Row(M(x => x.Draw), M(x => x.Submit), list.Max(x => x.Bytes));
        }
        report.Line($"engine draws through: {(engineBackend == "gl" ? "its GL backend" : "SDL's renderer (the GL backend did not start)")}");
        report.Line("ms per frame: through the flush (update and submit)");
        report.Line($"{"case",-12}{"engine",-22}{"monogame",-22}{"raylib",-22}");
        foreach (var c in cases)
        {
            string Cell(string p) { var m = Median(p, c); return string.Create(CultureInfo.InvariantCulture, $"{m.Draw,7:F3} ({m.Submit:F3})"); }
            string label = $"{c.Sprites} x{(c.OneTexture ? "1 tex" : "4 tex")}";
            report.Line($"{label,-12}{Cell("engine"),-22}{Cell("monogame"),-22}{Cell("raylib"),-22}");
        }
        foreach (var c in cases.Where(c => c.OneTexture))
        {
            var e = Median("engine", c);
            // The faster peer sets the bar: an engine at 0.6 ms against peers at 1.0 and 1.5 ms
            // gives 0.6 / 1.0 = 0.60, under the 0.8 limit.
            double best = Math.Min(Median("monogame", c).Draw, Median("raylib", c).Draw);
            report.AtMost($"{c.Sprites} sprites, one texture: engine through the flush / better peer", e.Draw / best, 0.8, "x", "F2");
        }
        // The four-texture ratios are printed for information and have no limit.
        foreach (var c in cases.Where(c => !c.OneTexture))
        {
            var e = Median("engine", c);
            double best = Math.Min(Median("monogame", c).Draw, Median("raylib", c).Draw);
            report.Line(string.Create(CultureInfo.InvariantCulture, $"{c.Sprites} sprites, four textures: engine through the flush / better peer {e.Draw / best:F2}x"));
        }
        var at5k = cases.FirstOrDefault(c => c.OneTexture && c.Sprites == 5_000);
        // A --cases list without the 5,000-sprite, one-texture case leaves Sprites at 0 here, and
        // this target is skipped.
        if (at5k.Sprites > 0)
            report.AtMost("5,000 sprites: engine update and submit / MonoGame's", Median("engine", at5k).Submit / Median("monogame", at5k).Submit, 1.0, "x", "F2");
        // Allocation is held by the "window" case (the real game); here the harness's floor shows in every program.
        report.Line("bytes a frame, process-wide: " + string.Join(", ", cases.Select(c => string.Create(CultureInfo.InvariantCulture,
            $"{c.Key} engine {Median("engine", c).Bytes:F1} / monogame {Median("monogame", c).Bytes:F1} / raylib {Median("raylib", c).Bytes:F1}"))));
    }

    /// <summary>
    /// Returns the argument right after the first match of name, or null when name is absent or
    /// comes last.
    /// </summary>
    private static string? Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    internal static string? RepoRoot()
    {
        string? root = AppContext.BaseDirectory;
        // Both markers must be in the same folder. The trailing slash has to go first, since
        // GetDirectoryName("/a/b/") gives "/a/b" and not the parent. Above the root the result is
        // null, which ends the loop.
        while (root != null && !(File.Exists(Path.Combine(root, "Nimbo.sln")) && Directory.Exists(Path.Combine(root, "bench"))))
            root = Path.GetDirectoryName(root.TrimEnd('/'));
        return root;
    }

    private static bool BuildPeer(string root, string project, Report report)
    {
        report.Line($"building {project}");
        var psi = new ProcessStartInfo("dotnet", ["build", Path.Combine(root, "bench", project), "-c", "Release", "-v", "q", "--nologo"])
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode == 0) return true;
        report.Fail($"{project} did not build: {output.Trim()}");
        return false;
    }

    /// <summary>This bench started again as a child process.</summary>
    internal static ProcessStartInfo SelfStart(params string[] args)
    {
        // When the bench runs through the dotnet host, ProcessPath names dotnet, so the assembly's
        // path has to be the first argument; its own executable needs no such argument.
        string self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(PeerBench).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// Returns the result lines, or null with error set when the child exits with a non-zero code
    /// or prints no result line.
    /// </summary>
    private static List<string>? RunChild(ProcessStartInfo psi, string? display, out string? error)
    {
        error = null;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        // A null display leaves the child with the DISPLAY it inherits.
        if (display != null) psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end;
        // otherwise a child that fills the error pipe would stall and neither side would go on.
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Other text on standard output is ignored here and used just for the error message.
        var lines = output.Split('\n').Where(l => l.StartsWith("peer-result ", StringComparison.Ordinal)).ToList();
        if (p.ExitCode == 0 && lines.Count > 0) return lines;
        error = $"exit code {p.ExitCode}: " + (output + errors.Result).Trim();
        return null;
    }

    /// <summary>
    /// Draws the cases in one window with one backend, while each case gets a new EngineRuntime
    /// that is shut down before the next begins.
    /// </summary>
    private static void Child(List<PeerScene.Case> cases)
    {
        SdlSetup.InitDesktop();
        // The window the game gets: the engine's own GL backend (SDL's renderer only if GL does not start, which
        // the result line then says).
        var window = new SdlWindow("bench peers", PeerScene.Width, PeerScene.Height, "gl");
        var backend = window.Backend;
        // Null when the window fell back to SDL's renderer; this decides how the frame is flushed
        // and what the result line reports.
        var gl = backend as GlRenderBackend;
        // With vertical sync on, frames would wait for the display and the timings would show its
        // refresh rate.
        backend.SetVSync(false);
        try
        {
            var images = SpriteScene.MakeImages(PeerScene.Images);
            foreach (var c in cases)
            {
                var runtime = new EngineRuntime(new LaunchOptions
                {
                    Width = backend.PixelWidth, Height = backend.PixelHeight, DataDir = Path.Combine(Path.GetTempPath(), "nimbo-bench-peers"),
                });
                runtime.Services.Render = backend;
                SpriteScene.Register(c.Sprites, images);
                runtime.Boot();
                // The atlas is shared static state, on for the one-texture cases and off for the
                // four-texture ones, and is turned back on after each case.
                RenderSystem.Atlas.Enabled = c.OneTexture;
                var timer = new PeerScene.Timer();
                while (!timer.Done)
                {
                    // Outside the timed span, as the peers poll their events outside theirs (MonoGame before Update,
                    // raylib in EndDrawing).
                    SDL_PumpEvents();
                    // The order of the timer calls defines the figures: Submitted ends update and
                    // submit, Flushed ends the draw figure, and Present comes after both so that
                    // showing the frame is not counted in them.
                    timer.FrameStart();
                    runtime.Frame(PeerScene.Dt);
                    timer.Submitted();
                    // The same point as the peers' batch end: every upload and draw call handed to GL, no wait.
                    if (gl != null) gl.Flush(); else SDL_FlushRenderer(((SdlRenderBackend)backend).Renderer);
                    timer.Flushed();
                    backend.Present();
                    timer.FrameEnd();
                }
                int calls = gl?.LastDrawCalls ?? RenderSystem.LastDrawCalls;
                // The parent reads backend from this line to say which renderer was measured. The
                // leading space keeps calls apart from the token before it.
                Console.WriteLine(timer.Result("engine", c, $" calls={calls} backend={(gl != null ? "gl" : "sdl")}"));
                RenderSystem.Atlas.Enabled = true;
                runtime.Shutdown();
            }
        }
        finally
        {
            // The window goes before SDL itself is shut down, also when a case throws.
            window.Dispose();
            SdlSetup.Shutdown();
        }
    }
}
