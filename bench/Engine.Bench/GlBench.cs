/*
 * Compares two renderers by splitting the work between a parent and two child runs of the same
 * program. Run without "--child" gets a display, has Spawn start the executable twice with "gl
 * --child", and turns the two Results into report lines and checks. In a child, Run goes straight
 * to Child, which opens both windows, times the two sides in turn and prints a single "gl-result"
 * line of key=value fields. That line is the only route for the figures, so the keys Child writes
 * and the keys Spawn reads must change together.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Native.Gl;
using Engine.Native.Platform;
using Engine.Native.Sdl;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine.Bench;

/// <summary>
/// Real windows (a virtual screen is fine): 500 moving sprites from 4 images through the engine on its GL backend
/// against bare SDL on SDL's GL renderer drawing the same sprites one call each, interleaved in one process. Each measurement
/// runs in a process of its own, once with the C library's heap defaults and once with the engine's thresholds,
/// since those are set for the whole process. Without a display it starts Xvfb when it is installed.
/// </summary>
public sealed unsafe class GlBench : IBench
{
    private const int Sprites = 500, Images = 4;

    public string Name => "gl";
    public string Description => $"real windows: {Sprites} sprites from {Images} images, engine on its GL backend vs bare SDL on SDL's GL renderer (target <= 0.5x), heap defaults vs thresholds";

    /// <summary>
    /// Engine and Bare stop before presenting, while the two Full timings also include it. Empty is
    /// a bare clear and present, OwnTextures is the engine with the atlas off, and Faults counts
    /// one engine frame plus one bare frame.
    /// </summary>
    private readonly record struct Result(string Renderer, Timing Engine, Timing Bare, Timing EngineFull, Timing BareFull, Timing Empty, int Calls,
        Timing OwnTextures, int OwnCalls, string Heap, double Faults);

    public void Run(Report report, string[] args)
    {
        int shots = Array.IndexOf(args, "--shots");
        // A "--shots" at the very end, with no folder after it, counts as not given.
        string? shotDir = shots >= 0 && shots + 1 < args.Length ? args[shots + 1] : null;
        // Checked before a screen is opened: the child inherits its display from the parent, and
        // without this branch each child would spawn children of its own.
        if (args.Contains("--child"))
        {
            Child(shotDir);
            return;
        }
        using var screen = VirtualScreen.Open(report);
        if (screen == null) return;
        string? display = screen.Display;
        {
            var before = Spawn(display, keepDefaults: true, null, out string? e1);
            // Only this run gets the shot folder, so the fixed file names in it are written once.
            var after = Spawn(display, keepDefaults: false, shotDir, out string? e2);
            // Both runs have finished by now, even if the first one failed; with two errors, the
            // first is the one reported.
            if (before is not { } b || after is not { } a)
            {
                report.Fail("the measuring process failed: " + (e1 ?? e2));
                return;
            }
            // The engine's call count is measured, while bare SDL's is the Sprites constant
            // printed as it stands.
            report.Line($"{a.Renderer.Replace('_', ' ')}, {SpriteScene.Width}x{SpriteScene.Height}, {Sprites} sprites from {Images} images; engine {a.Calls} call(s), bare SDL {Sprites}");
            foreach (var (label, r) in new[] { ("C library heap defaults", b), ("engine heap thresholds", a) })
            {
                report.Line($"{label} ({r.Heap}):");
                report.Line("  draw (CPU, up to the GL flush)  engine   " + r.Engine);
                report.Line("                                  bare SDL " + r.Bare);
                report.Line("  draw and present                engine   " + r.EngineFull);
                report.Line("                                  bare SDL " + r.BareFull);
                report.Line(string.Create(CultureInfo.InvariantCulture, $"  page faults (minor) per pair of frames: {r.Faults:F1}"));
            }
            report.Line("empty frame (clear + present), in both presented figures: " + a.Empty);
            report.Line($"engine with the atlas off ({a.OwnCalls} calls), draw and present: " + a.OwnTextures);
            report.Line(string.Create(CultureInfo.InvariantCulture,
                $"thresholds vs defaults, presented frames: engine {a.EngineFull.MedianMs / b.EngineFull.MedianMs:F2}x, bare SDL {a.BareFull.MedianMs / b.BareFull.MedianMs:F2}x"));
            report.Line(string.Create(CultureInfo.InvariantCulture,
                $"presented frame, engine / bare SDL: {a.EngineFull.MedianMs / a.BareFull.MedianMs:F2}x (Mesa's software rasterizing, the same for both, is most of it)"));
            // Only the run with the engine's thresholds is held to the targets. As an example,
            // medians of 0.4 ms and 1.0 ms give 0.40x, which passes.
            report.AtMost("draw, engine / bare SDL", a.Engine.MedianMs / a.Bare.MedianMs, 0.5, "x", "F2");
            report.NoAllocation("engine frame", a.Engine);
        }
    }

    /// <summary>
    /// Runs one child to its end and parses its result line. It returns null with a reason in error
    /// when no such line was printed; the exit code is used only as a last resort for that reason.
    /// </summary>
    private static Result? Spawn(string? display, bool keepDefaults, string? shotDir, out string? error)
    {
        error = null;
        string self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Under the dotnet host the process path is dotnet itself, so the assembly has to come
        // first, ahead of the program's own arguments.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(GlBench).Assembly.Location);
        psi.ArgumentList.Add("gl");
        psi.ArgumentList.Add("--child");
        if (shotDir != null) { psi.ArgumentList.Add("--shots"); psi.ArgumentList.Add(Path.GetFullPath(shotDir)); }
        if (display != null) psi.Environment["DISPLAY"] = display;
        // The child starts from a copy of this process's environment. A trim threshold set there
        // would change the heap in both runs and blur the comparison, and the disable variable is
        // likewise set or removed explicitly.
        psi.Environment.Remove("MALLOC_TRIM_THRESHOLD_");
        if (keepDefaults) psi.Environment[HeapTuning.DisableVariable] = "1";
        else psi.Environment.Remove(HeapTuning.DisableVariable);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read to its end.
        // Reading them one after the other could hang both processes once the child fills the pipe
        // nobody is reading.
        var errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith("gl-result ", StringComparison.Ordinal));
        if (line == null)
        {
            // Prefers the first output line containing FAILED, then the whole of standard error,
            // then the exit code.
            error = (output.Split('\n').FirstOrDefault(l => l.Contains("FAILED")) ?? errors.Result).Trim();
            if (error.Length == 0) error = $"exit code {p.ExitCode}";
            return null;
        }
        // Fields are split at spaces and then at their first "=", so "engine.median=0.41" becomes
        // key "engine.median" with value "0.41". A value containing a space would break this, and
        // a missing or repeated key throws.
        var kv = line["gl-result ".Length..].Split(' ').Select(s => s.Split('=', 2)).ToDictionary(s => s[0], s => s[1]);
        double D(string k) => double.Parse(kv[k], CultureInfo.InvariantCulture);
        Timing T(string k) => new((int)D(k + ".n"), D(k + ".median"), D(k + ".p10"), D(k + ".p90"), D(k + ".bytes"));
        return new Result(kv["renderer"], T("engine"), T("bare"), T("engineFull"), T("bareFull"), T("empty"), (int)D("calls"),
            T("own"), (int)D("ownCalls"),
            output.Split('\n').FirstOrDefault(l => l.Contains("heap: "))?.Trim() ?? "heap: (no line)", D("faults"));
    }

    /// <summary>Minor page faults of this process so far (a freed heap touched again shows here).</summary>
    private static long MinorFaults()
    {
        // Where /proc does not exist the read throws an IOException and the count is 0, so the
        // reported difference is 0 too.
        try
        {
            string stat = File.ReadAllText("/proc/self/stat");
            // The second field is the process name in parentheses, which may itself contain
            // spaces, so counting starts after the last ")". Index 0 is then field 3, and index 7
            // is field 10.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            return long.Parse(fields[7], CultureInfo.InvariantCulture); // minflt is the 10th field
        }
        catch (IOException) { return 0; }
    }

    private static void Child(string? shotDir)
    {
        SdlSetup.InitDesktop();
        // Two windows side by side: the engine in the window the game gets (its GL backend), bare SDL in one with
        // SDL's GL renderer. Each context is made current before its side's frame, outside the timing.
        var window = new SdlWindow("bench gl", SpriteScene.Width, SpriteScene.Height, "gl");
        var backend = window.Backend;
        // Null when the window came up with a backend other than GL. The engine side then flushes
        // through SDL's renderer instead, and the reported name says so.
        var gl = backend as GlRenderBackend;
        // Vsync is turned off on both sides, since otherwise presenting would wait for the display
        // and the times would show its refresh rate.
        backend.SetVSync(false);
        var bareWindow = SDL_CreateWindow("bench gl, bare SDL", SpriteScene.Width, SpriteScene.Height, 0);
        if (bareWindow == null) throw new InvalidOperationException("SDL_CreateWindow failed: " + SDL_GetError());
        var renderer = SDL_CreateRenderer(bareWindow, "opengl");
        // With no name given SDL picks a renderer itself; the name reported below is the one
        // actually in use.
        if (renderer == null) renderer = SDL_CreateRenderer(bareWindow, (byte*)null);
        if (renderer == null) throw new InvalidOperationException("SDL_CreateRenderer failed: " + SDL_GetError());
        SDL_SetRenderVSync(renderer, 0);
        string name = (gl != null ? "engine on its GL backend" : "engine on SDL's " + backend.DeviceName) + ", bare SDL on " + (SDL_GetRendererName(renderer) ?? "unknown");
        // The result line is split at spaces, so the name must not contain one; Run turns the
        // underscores back.
        name = name.Replace(' ', '_');
        try
        {
            var bareBackend = SdlRenderBackend.ForWindowRenderer(renderer);
            var images = SpriteScene.MakeImages(Images);
            var runtime = new EngineRuntime(new LaunchOptions
            {
                Width = backend.PixelWidth, Height = backend.PixelHeight, DataDir = Path.Combine(Path.GetTempPath(), "nimbo-bench-gl"),
            });
            runtime.Services.Render = backend;
            SpriteScene.Register(Sprites, images);
            runtime.Boot();
            // Disposed on leaving the try block, and so before the finally block destroys the
            // renderer it draws with.
            using var bare = new SpriteScene.Bare(bareBackend, images, Sprites);
            // One loop, both sides in turn. "Draw" is the CPU's part, up to handing the frame to GL (engine update,
            // sorting, batching, the backend's upload and draw calls, the driver); presenting adds the rasterizing
            // and the copy to the screen.
            void EngineDraw() { SDL_PumpEvents(); runtime.Frame(1 / 60.0); if (gl != null) gl.Flush(); else SDL_FlushRenderer(((SdlRenderBackend)backend).Renderer); }
            void BareDraw() { SDL_PumpEvents(); bare.Frame(); }
            // Warms up both sides alternately and with presenting, so the code paths of the
            // measured loop are already compiled when it starts.
            Measure.WarmUp(() => { gl?.MakeCurrent(); EngineDraw(); backend.Present(); }, () => { BareDraw(); SDL_RenderPresent(renderer); });
            const int max = 50_000;
            // Allocated before the loop so that storing samples adds nothing to the byte counts.
            double[] ed = new double[max], ef = new double[max], bd = new double[max], bf = new double[max];
            long eBytes = 0, bBytes = 0;
            int n = 0;
            long faults = MinorFaults();
            long end = Stopwatch.GetTimestamp() + 2 * Stopwatch.Frequency;
            // Runs for two seconds but for at least 60 pairs: at 100 ms a pair it goes on for
            // about six seconds. The array length is the upper bound.
            while (n < max && (n < 60 || Stopwatch.GetTimestamp() < end))
            {
                // The previous pair ended on the bare renderer, so the engine's context has to be
                // current again before its GL calls. Doing it ahead of a0 and t0 keeps the switch
                // out of the figures.
                gl?.MakeCurrent();
                long a0 = GC.GetTotalAllocatedBytes(true);
                long t0 = Stopwatch.GetTimestamp();
                EngineDraw();
                long t1 = Stopwatch.GetTimestamp();
                backend.Present();
                long t2 = Stopwatch.GetTimestamp();
                // One reading closes the engine's byte count and opens bare SDL's.
                long a1 = GC.GetTotalAllocatedBytes(true);
                BareDraw();
                long t3 = Stopwatch.GetTimestamp();
                SDL_RenderPresent(renderer);
                long t4 = Stopwatch.GetTimestamp();
                bBytes += GC.GetTotalAllocatedBytes(true) - a1;
                eBytes += a1 - a0;
                double ms = 1000.0 / Stopwatch.Frequency;
                // The presented times start where the draw times start, so they include the
                // drawing.
                ed[n] = (t1 - t0) * ms; ef[n] = (t2 - t0) * ms; bd[n] = (t3 - t2) * ms; bf[n] = (t4 - t2) * ms;
                n++;
            }
            double faultsPerFrame = (MinorFaults() - faults) / (double)Math.Max(1, n);
            // Summarize sorts the samples in place, so afterwards index i no longer refers to the
            // same pair in the four arrays. The engine's bytes cover drawing and presenting, and
            // both of its timings carry them.
            var engine = Measure.Summarize(ed.AsSpan(0, n), eBytes);
            var engineFull = Measure.Summarize(ef.AsSpan(0, n), eBytes);
            var plain = Measure.Summarize(bd.AsSpan(0, n), bBytes);
            var plainFull = Measure.Summarize(bf.AsSpan(0, n), bBytes);
            // Read before the atlas is switched off, because later frames overwrite it.
            int calls = RenderSystem.LastDrawCalls;
            // The engine as it was before the atlas: every image from a texture of its own.
            RenderSystem.Atlas.Enabled = false;
            gl?.MakeCurrent();
            var ownTextures = Measure.Run(() => { EngineDraw(); backend.Present(); });
            int ownCalls = RenderSystem.LastDrawCalls;
            RenderSystem.Atlas.Enabled = true;
            if (shotDir != null)
            {
                // What each side drew, to compare by eye (the same sprites, moving the same way).
                Directory.CreateDirectory(shotDir);
                var px = new byte[backend.PixelWidth * backend.PixelHeight * 4];
                runtime.Frame(1 / 60.0);
                // Pixels are read before presenting, since GL does not guarantee the back buffer's
                // contents after a swap.
                if (backend.ReadPixels(px)) PngEncoder.WriteFile(Path.Combine(shotDir, "gl-engine.png"), px, backend.PixelWidth, backend.PixelHeight);
                backend.Present();
                bare.Frame();
                if (bareBackend.ReadPixels(px)) PngEncoder.WriteFile(Path.Combine(shotDir, "gl-bare.png"), px, bareBackend.PixelWidth, bareBackend.PixelHeight);
                SDL_RenderPresent(renderer);
            }
            // The floor both sides share: clearing and presenting a frame with nothing on it.
            var empty = Measure.Run(() =>
            {
                SDL_PumpEvents();
                SDL_SetRenderDrawColorFloat(renderer, 0, 0, 0, 1);
                SDL_RenderClear(renderer);
                SDL_RenderPresent(renderer);
            });
            // The empty frames used the bare renderer, so the engine's context is made current
            // again before the engine shuts down.
            gl?.MakeCurrent();
            runtime.Shutdown();
            bareBackend.Dispose();
            // "R" keeps the full precision of each number, and the invariant culture matches the
            // parsing in Spawn whatever the machine's locale.
            static string F(string k, Timing t) => string.Create(CultureInfo.InvariantCulture,
                $"{k}.n={t.Frames} {k}.median={t.MedianMs:R} {k}.p10={t.P10Ms:R} {k}.p90={t.P90Ms:R} {k}.bytes={t.BytesPerFrame:R}");
            Console.WriteLine($"gl-result renderer={name} calls={calls} ownCalls={ownCalls} faults={faultsPerFrame.ToString("R", CultureInfo.InvariantCulture)} {F("own", ownTextures)} {F("engine", engine)} {F("bare", plain)} " +
                $"{F("engineFull", engineFull)} {F("bareFull", plainFull)} {F("empty", empty)}");
        }
        finally
        {
            // Also runs when measuring throws. The renderer goes before its window, and SDL itself
            // is shut down last.
            SDL_DestroyRenderer(renderer);
            SDL_DestroyWindow(bareWindow);
            gl?.MakeCurrent();
            window.Dispose();
            SdlSetup.Shutdown();
        }
    }
}
