/*
 * Checks which data and cache folders Application picks, and how OpenURL copes with a slow handler
 * and a missing one. The folder cases pass DefaultFolders a made-up environment, so the real
 * variables of the process stay untouched. The link cases change static settings of Application,
 * which Dispose sets back after each test. Each test has its own temporary folder, used as the
 * home folder or to hold the handler script.
 */
using System.Diagnostics;

namespace Engine.Tests.Hardening;

public class PlatformHardeningTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "platform-hard-" + Guid.NewGuid().ToString("N"));

    public PlatformHardeningTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // These settings are static and would carry over into later tests. They go back to fixed
        // values, not to the ones found at the start.
        Application.urlHandler = "xdg-open";
        Application.isHeadless = false;
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    public static TheoryData<string, string?, string?, string?, string?, string, bool> Homes => new()
    {
        // case, HOME, XDG_DATA_HOME, XDG_CACHE_HOME, system home, data folder expected under, warns
        { "a normal home", "HOME", null, null, null, "HOME/.local/share", false },
        { "XDG folders win", "HOME", "/xdg/data", "/xdg/cache", null, "/xdg/data", false },
        { "relative XDG folders are ignored", "HOME", "rel/data", "rel/cache", null, "HOME/.local/share", false },
        { "HOME unset, system home used", null, null, null, "HOME", "HOME/.local/share", false },
        { "HOME unset, no system home", null, null, null, null, "TMP", true },
        { "HOME empty", "", null, null, "", "TMP", true },
        { "HOME relative", "relative/home", null, null, null, "TMP", true },
        { "HOME missing", "/no/such/home", null, null, null, "TMP", true },
        { "no home, XDG folders set", null, "/xdg/data", "/xdg/cache", null, "/xdg/data", false },
    };

    [Theory]
    [MemberData(nameof(Homes))]
    public void The_data_folder_follows_the_xdg_rules_and_never_lands_in_the_current_folder(
        string _, string? home, string? data, string? cache, string? systemHome, string expectedUnder, bool warns)
    {
        // Puts this test's folder, which exists, in place of the word HOME: "HOME/.local/share"
        // becomes dir + "/.local/share". Text without that word, such as "relative/home", passes
        // unchanged, and null becomes an empty string.
        string Sub(string? v) => v?.Replace("HOME", dir) ?? "";
        // An unset HOME must stay null here, because Sub would make it empty and the table has
        // separate rows for unset and empty.
        var env = new Dictionary<string, string?> { ["HOME"] = home == null ? null : Sub(home), ["XDG_DATA_HOME"] = data, ["XDG_CACHE_HOME"] = cache };
        var (d, c, warning) = Application.DefaultFolders(k => env.GetValueOrDefault(k), systemHome == null ? null : Sub(systemHome));
        Assert.True(Path.IsPathRooted(d) && Path.IsPathRooted(c), d + " / " + c);
        string under = expectedUnder == "TMP" ? Path.GetTempPath() : Sub(expectedUnder);
        Assert.StartsWith(under, d);
        Assert.NotEqual(d, c);
        Assert.Equal(warns, warning != null);
        if (warns) Assert.Contains("HOME", warning);
    }

    // The handler writes to its output before and after the game let go of it; with its output on pipes the
    // game closed, the second write failed and ended it (and the browser it would have started).
    [Fact]
    public void A_link_handler_outlives_its_start_and_keeps_writing()
    {
        if (!OperatingSystem.IsLinux()) return;
        string done = Path.Combine(dir, "done");
        string handler = Path.Combine(dir, "handler.sh");
        // With set -e a failed echo ends the script, so the done file appears only if the writes
        // after the pause succeeded. The pause gives OpenURL time to return and the collections
        // below time to run.
        File.WriteAllText(handler, $"#!/bin/sh\nset -e\necho \"opening $1\"\necho oops >&2\nsleep 0.3\necho still here\necho still here >&2\necho \"$1\" > '{done}'\n");
        File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Application.urlHandler = handler;
        Application.isHeadless = false;
        Application.OpenURL("https://example.org/a?b=1;rm -rf /");
        // Whatever the game held for the handler is let go of now, as it would be sooner or later.
        GC.Collect();
        // Finalizers run here, and the second collection then takes the objects they kept alive.
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var sw = Stopwatch.StartNew();
        while (!File.Exists(done) && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        // The shell creates the file before echo fills it, so its existence alone does not mean
        // the text is there.
        Thread.Sleep(50);
        Assert.True(File.Exists(done), "the handler ran to its end");
        // The whole address arrives as one argument: spaces are escaped as %20, while the
        // semicolon stays and starts no second command.
        Assert.Equal("https://example.org/a?b=1;rm%20-rf%20/", File.ReadAllText(done).Trim());
    }

    [Fact]
    public void A_missing_link_handler_is_a_warning()
    {
        // Nothing creates this path, so the start fails; OpenURL has to log that and return
        // without throwing.
        Application.urlHandler = Path.Combine(dir, "no-such-handler");
        Application.isHeadless = false;
        using var log = new LogCapture();
        Application.OpenURL("https://example.org/");
        Assert.Contains(log.Messages(LogType.Warning), w => w.StartsWith("OpenURL: could not open"));
    }
}
