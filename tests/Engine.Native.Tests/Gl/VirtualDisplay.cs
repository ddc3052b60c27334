/*
 * Starts a private Xvfb server in the constructor, learns the display number from the server's own
 * output, and keeps it running until Dispose kills it. Run starts a program with that number in
 * its environment and returns its exit code with both output streams. Where Available is false the
 * constructor starts nothing and Display stays null, so callers check Available first.
 */
using System.Diagnostics;

namespace Engine.Native.Tests.Gl;

/// <summary>A private X display (Xvfb, Mesa's software GL behind it) for programs started with its DISPLAY.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? xvfb;
    public string? Display { get; }

    public static bool Available => OperatingSystem.IsLinux() && File.Exists("/usr/bin/Xvfb");

    public VirtualDisplay()
    {
        if (!Available) return;
        var psi = new ProcessStartInfo("/usr/bin/Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1 the server picks a free display itself and writes the number to stdout
        // when it is ready. The ReadLine below therefore both waits for start-up and gives, say,
        // "99", which becomes ":99".
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        xvfb = Process.Start(psi)!;
        // Stderr is drained and dropped, because a full pipe would block the server.
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        string? line = xvfb.StandardOutput.ReadLine();
        if (line == null) throw new InvalidOperationException("Xvfb gave no display number");
        Display = ":" + line.Trim();
    }

    /// <summary>Runs a program on this display; its output (both streams) and exit code.</summary>
    public (int Code, string Output) Run(string program, IEnumerable<string> args, IDictionary<string, string>? env = null, int timeoutMs = 120_000)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        psi.Environment["SDL_VIDEO_DRIVER"] = "x11";
        psi.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        // Removed so that a setting in the surrounding environment cannot reach the program; env
        // comes after and may set it again.
        psi.Environment.Remove("NIMBO_RENDERER");
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Both pipes are read while the program runs: one left unread could fill up and keep it
        // from ever ending.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} did not end: {output.Result}{err.Result}");
        }
        return (p.ExitCode, output.Result + err.Result);
    }

    public void Dispose()
    {
        if (xvfb == null) return;
        try { if (!xvfb.HasExited) xvfb.Kill(); xvfb.WaitForExit(5000); } catch (InvalidOperationException) { }
        xvfb.Dispose();
    }
}
