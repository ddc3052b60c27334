/*
 * Runs the game as a child process on its own Xvfb screen, connected to a given sound server, and
 * lets tests follow it through its log file. The constructor starts the screen, then the game;
 * tests then call Wait with conditions built on Count, CountStarting or Lines, which read the log
 * afresh each time. Its files live inside the server's folder, so the run should be disposed
 * before the server, which deletes that folder.
 */
using System.Diagnostics;

namespace Sound.Tests;

/// <summary>The shipped game (the launcher's own build) in a real window on a private virtual screen.</summary>
public sealed class GameRun : IDisposable
{
    private readonly Process game;
    private readonly Process xvfb;
    private readonly string dir;
    /// <summary>
    /// Synchronized because the handlers for standard output and standard error can write at the
    /// same time.
    /// </summary>
    private readonly TextWriter output;

    public GameRun(SoundServer server, string scene = "cat", bool echoCancel = true)
    {
        dir = Path.Combine(server.Dir, "game");
        Directory.CreateDirectory(dir);
        // The screen must be up first, since the game needs its display name in DISPLAY.
        xvfb = StartScreen(out string display);
        var psi = new ProcessStartInfo(Program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--scene", scene, "--size", "640x360", "--platform", "desktop", "--data-dir", Path.Combine(dir, "data"), "--log", LogFile })
            psi.ArgumentList.Add(a);
        // The server's variables are added to the inherited ones, and those set below win over
        // both.
        foreach (var (k, v) in server.Environment) psi.Environment[k] = v;
        psi.Environment["DISPLAY"] = display;
        psi.Environment["SDL_VIDEO_DRIVER"] = "x11";
        psi.Environment["SDL_AUDIO_DRIVER"] = "pulseaudio";
        if (!echoCancel) psi.Environment["HELLO_ANIMALS_ECHO_CANCEL"] = "off";
        game = Process.Start(psi)!;
        output = TextWriter.Synchronized(new StreamWriter(Path.Combine(dir, "console.txt")) { AutoFlush = true });
        game.OutputDataReceived += (_, e) => { if (e.Data != null) output.WriteLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) output.WriteLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
    }

    public string LogFile => Path.Combine(dir, "game.log");

    /// <summary>The launcher next to this checkout's sources, in the configuration these tests were built in.</summary>
    public static string Program
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory);
            // A test folder such as bin/Debug/net10.0/ selects the Debug launcher; any path
            // without "/Debug/" selects Release.
            string config = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
            while (here != null && !File.Exists(Path.Combine(here.FullName, "Nimbo.sln"))) here = here.Parent;
            if (here == null) throw new InvalidOperationException("no checkout above " + AppContext.BaseDirectory);
            return Path.Combine(here.FullName, "src", "Game.Launcher", "bin", config, "net10.0", "linux-x64", "HelloAnimals");
        }
    }

    private static Process StartScreen(out string display)
    {
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1, Xvfb picks a free display number itself and prints it to standard
        // output, so parallel runs don't collide.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Errors are read and dropped so that a full pipe can't block Xvfb.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        // Blocks until Xvfb reports its number, which also means it is ready for clients; "99"
        // becomes ":99". Null means its output closed without one.
        string? line = p.StandardOutput.ReadLine();
        if (line == null) throw new InvalidOperationException("Xvfb gave no display number");
        display = ":" + line.Trim();
        return p;
    }

    /// <summary>The game's log so far (message text only, without the time).</summary>
    public List<string> Lines()
    {
        if (!File.Exists(LogFile)) return [];
        // The game still has the log open for writing, so the reader must allow shared writes.
        using var f = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(f);
        var list = new List<string>();
        string? l;
        while ((l = r.ReadLine()) != null)
        {
            // Cuts after the first "] ", so "[Error] text" becomes "text"; a line without that
            // mark is kept whole.
            int i = l.IndexOf("] ", StringComparison.Ordinal);
            list.Add(i >= 0 ? l[(i + 2)..] : l);
        }
        return list;
    }

    /// <summary>Wall-clock time of the first log line <paramref name="text"/> after <paramref name="skip"/> others.</summary>
    public TimeSpan TimeOf(string text, int skip = 0)
    {
        using var f = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(f);
        string? l;
        while ((l = r.ReadLine()) != null)
        {
            int i = l.IndexOf("] ", StringComparison.Ordinal);
            // The skip count drops only on a matching line, because the tests before it
            // short-circuit. With skip 1, the first match lowers it to 0 and is passed over, and
            // the second is returned.
            if (i < 0 || l[(i + 2)..] != text || skip-- > 0) continue;
            // The line must open with twelve characters of time, such as 09:15:02.250; the result
            // is a time of day with no date.
            return TimeSpan.ParseExact(l[..12], @"hh\:mm\:ss\.fff", System.Globalization.CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException("no log line " + text);
    }

    /// <summary>
    /// Matches the whole message exactly, while CountStarting takes a prefix, for messages whose
    /// ending varies.
    /// </summary>
    public int Count(string line) => Lines().Count(l => l == line);
    public int CountStarting(string prefix) => Lines().Count(l => l.StartsWith(prefix, StringComparison.Ordinal));

    public bool Running => !game.HasExited;

    /// <summary>Real time passes (the servers and the child run in it); fails early if the game died.</summary>
    public void Wait(double seconds, Func<bool>? until = null)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            // Checked before the condition, so a game that has exited fails the wait even if the
            // condition already holds. The exception carries the last 20 log lines.
            if (game.HasExited) throw new InvalidOperationException("the game exited with " + game.ExitCode + ":\n" + string.Join('\n', Lines().TakeLast(20)));
            if (until != null && until()) return;
            Thread.Sleep(50);
        }
        // The condition gets one last look, as it may have come true during the final sleep.
        // Without a condition, running out of time is the normal end.
        if (until != null && !until()) throw new TimeoutException("waited " + seconds + " s:\n" + string.Join('\n', Lines().TakeLast(20)));
    }

    /// <summary>Waits for the call to listen: the microphone open and the pick-up played.</summary>
    public void UntilListening() => Wait(20, () => CountStarting("Microphone: ") > 0 && Lines().Contains("Active scene: cat"));

    public void Dispose()
    {
        // The game goes before the screen it draws on. Each kill gets up to five seconds to take
        // effect, and the console writer is closed last because the game's output handlers write
        // to it.
        foreach (var p in new[] { game, xvfb })
        {
            try
            {
                if (!p.HasExited)
                {
                    p.Kill();
                    p.WaitForExit(5000);
                }
            }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
        output.Dispose();
    }
}
