/*
 * Gives the packaging tests their packages, a way to run programs, and helpers for comparing
 * folders and checking logs. A request for a package goes from Get to a cached lazy build, which
 * runs scripts/package through Run, checks what came out and hands back the file's path.
 * Everything is built under Work, a temp folder named after the process id, so test processes
 * running side by side don't share it, and it is deleted when the process exits.
 */
using System.Diagnostics;
using System.Text;

namespace Packaging.Tests;

/// <summary>Builds each package once per test run (the publish is the expensive part), and runs programs.</summary>
internal static class Packages
{
    public static readonly string Repo = FindRepo();
    public static readonly string Work = Path.Combine(Path.GetTempPath(), "packaging-tests-" + Environment.ProcessId);
    private static readonly Dictionary<string, Lazy<string>> built = new();

    // The packages and unpacked games are large: gone when the test run ends.
    static Packages() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try { Directory.Delete(Work, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    };

    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding Nimbo.sln, so tests work
    /// from any build output folder inside the checkout.
    /// </summary>
    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Nimbo.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository root");
    }

    /// <summary>The package file for <paramref name="rid"/>, built by scripts/package the first time it is asked for.</summary>
    public static string Get(string rid)
    {
        Lazy<string> lazy;
        // The lock covers only the dictionary lookup. The build itself runs in lazy.Value outside
        // it, so different rids can build at once while callers for the same rid wait for one
        // build. A failed build is cached too: later callers get the same exception, not a retry.
        lock (built)
        {
            if (!built.TryGetValue(rid, out lazy!))
                built[rid] = lazy = new Lazy<string>(() => Build(rid), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        return lazy.Value;
    }

    private static string Build(string rid)
    {
        string outDir = Path.Combine(Work, "out-" + rid);
        var r = Run(Path.Combine(Repo, "scripts", "package"), ["--out", outDir, "--rid", rid], Repo, timeoutSeconds: 900);
        Assert.True(r.Code == 0, $"scripts/package --rid {rid} failed ({r.Code}):\n{r.Output}");
        // For win-x64 this looks for hello-animals-*-win-x64.zip; for linux-x64, the same pattern
        // ending in .tar.gz.
        var files = Directory.GetFiles(outDir, "hello-animals-*-" + rid + (rid.StartsWith("win") ? ".zip" : ".tar.gz"));
        Assert.True(files.Length == 1, $"one package for {rid} in {outDir}: {string.Join(", ", Directory.GetFileSystemEntries(outDir))}");
        Assert.Matches(@"hello-animals-\d+\.\d+\.\d+-" + rid, Path.GetFileName(files[0]));
        return files[0];
    }

    public sealed record Result(int Code, string Output);

    /// <summary>Runs a program to its end; <paramref name="env"/> replaces the environment when given.</summary>
    public static Result Run(string program, IEnumerable<string> args, string workDir, IDictionary<string, string>? env = null,
        int timeoutSeconds = 300)
    {
        var psi = new ProcessStartInfo(program)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
        {
            // The start info begins with a copy of this process's variables, so they must be
            // cleared for the given ones to be the only ones.
            psi.Environment.Clear();
            foreach (var (k, v) in env) psi.Environment[k] = v;
        }
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        // The two streams are read on separate threads, so the shared builder needs the lock.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, output + $"\n(killed after {timeoutSeconds} s)");
        }
        // The timed wait can return before the last output lines are delivered; this one also
        // waits for both streams to end.
        p.WaitForExit();
        lock (output) return new Result(p.ExitCode, output.ToString());
    }

    /// <summary>Every file and folder under <paramref name="root"/> with its kind and content, to compare trees.</summary>
    public static SortedDictionary<string, string> Snapshot(string root)
    {
        var map = new SortedDictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root)) return map;
        // By default hidden and system entries are skipped; zero includes them, so dotfiles are
        // compared as well.
        foreach (var e in new DirectoryInfo(root).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            string rel = Path.GetRelativePath(root, e.FullName);
            // The link test comes first because a link to a folder is also a DirectoryInfo and
            // would otherwise be recorded as "dir".
            map[rel] = e.LinkTarget != null ? "link " + e.LinkTarget
                : e is DirectoryInfo ? "dir"
                : "file " + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(e.FullName)));
        }
        return map;
    }

    /// <summary>Log lines of the kinds a clean start must not have.</summary>
    public static List<string> Complaints(string log) =>
        log.Split('\n').Where(l => l.Contains("[Error]") || l.Contains("[Warning]") || l.Contains("[Exception]")).ToList();
}
