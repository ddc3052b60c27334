using System.Diagnostics;
using Engine.Native.Platform;

namespace Engine.Native.Tests.Platform;

public sealed class LinkOpenerTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "link-opener-" + Guid.NewGuid().ToString("N"));

    public LinkOpenerTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    // The handler writes to its output before and after the game let go of it; with its output on pipes the
    // game closed, the second write failed and ended it (and the browser it would have started).
    [Fact]
    public void A_link_handler_outlives_its_start_and_keeps_writing()
    {
        if (!OperatingSystem.IsLinux()) return;
        string done = Path.Combine(dir, "done");
        string handler = Path.Combine(dir, "handler.sh");
        File.WriteAllText(handler, $"#!/bin/sh\nset -e\necho \"opening $1\"\necho oops >&2\nsleep 0.3\necho still here\necho still here >&2\necho \"$1\" > '{done}'\n");
        File.SetUnixFileMode(handler, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.True(new LinkOpener(handler).TryOpen(new Uri("https://example.org/a?b=1;rm -rf /"), out string? error), error);
        // Whatever the game held for the handler is let go of now, as it would be sooner or later.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var sw = Stopwatch.StartNew();
        while (!File.Exists(done) && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        Thread.Sleep(50);
        Assert.True(File.Exists(done), "the handler ran to its end");
        Assert.Equal("https://example.org/a?b=1;rm%20-rf%20/", File.ReadAllText(done).Trim());
    }

    [Fact]
    public void A_missing_link_handler_gives_the_reason()
    {
        Assert.False(new LinkOpener(Path.Combine(dir, "no-such-handler")).TryOpen(new Uri("https://example.org/"), out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
