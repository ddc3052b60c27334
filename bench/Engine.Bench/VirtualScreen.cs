using System.Diagnostics;

namespace Engine.Bench;

/// <summary>The display the window cases draw on: the session's own, or an Xvfb started for the run and stopped after.</summary>
internal sealed class VirtualScreen : IDisposable
{
    private Process? xvfb;

    /// <summary>The DISPLAY to hand to child processes.</summary>
    public string? Display { get; private set; }

    private VirtualScreen() { }

    /// <summary>Null (with the reason in the report) when there is no display and no Xvfb.</summary>
    public static VirtualScreen? Open(Report report)
    {
        var screen = new VirtualScreen { Display = Environment.GetEnvironmentVariable("DISPLAY") };
        if (!string.IsNullOrEmpty(screen.Display) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return screen;
        (screen.xvfb, screen.Display) = StartXvfb();
        if (screen.xvfb == null)
        {
            report.Fail("no display and no Xvfb (scripts/setup.sh --bench-gl)");
            return null;
        }
        report.Line($"virtual screen: Xvfb {screen.Display} (pid {screen.xvfb.Id})");
        return screen;
    }

    public void Dispose()
    {
        if (xvfb != null) StopXvfb(xvfb);
        xvfb = null;
    }

    // Xvfb picks a free display itself and writes its number to stdout once it accepts clients.
    private static (Process?, string?) StartXvfb()
    {
        string? exe = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (exe == null) return (null, null);
        var p = Process.Start(new ProcessStartInfo(exe, "-displayfd 1 -screen 0 1280x720x24 -nolisten tcp")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, out int n)) return (p, $":{n}");
        StopXvfb(p);
        return (null, null);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    // A polite stop lets Xvfb remove its lock file and socket; a killed one leaves them behind.
    private static void StopXvfb(Process p)
    {
        try
        {
            if (!p.HasExited) Kill(p.Id, 15);
            if (!p.WaitForExit(3000)) p.Kill();
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }
}
