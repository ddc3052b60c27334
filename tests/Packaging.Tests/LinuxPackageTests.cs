namespace Packaging.Tests;

[Trait("Category", "Package")]
public sealed class LinuxPackageTests : IDisposable
{
    private readonly string dir = Path.Combine(Packages.Work, "linux-" + Guid.NewGuid().ToString("N")[..8]);

    public LinuxPackageTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private Packages.Result Sh(string script, params string[] args) =>
        Packages.Run(script, args, dir, new Dictionary<string, string> { ["HOME"] = Path.Combine(dir, "home"), ["PATH"] = "/usr/bin:/bin" });

    [Fact]
    public void The_package_installs_validates_starts_without_dotnet_and_uninstalls_to_the_prefix_it_found()
    {
        string tarball = Packages.Get("linux-x64");
        string home = Path.Combine(dir, "home"), prefix = Path.Combine(dir, "prefix with space"), cwd = Path.Combine(dir, "cwd");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(cwd);
        // Someone else's menu entry and icon already there: they must survive both the install and the uninstall.
        Directory.CreateDirectory(Path.Combine(prefix, "share", "applications"));
        File.WriteAllText(Path.Combine(prefix, "share", "applications", "other.desktop"), "[Desktop Entry]\n");
        Directory.CreateDirectory(Path.Combine(prefix, "bin"));
        var before = Packages.Snapshot(prefix);

        var untar = Packages.Run("/bin/tar", ["-xzf", tarball, "-C", dir], dir);
        Assert.True(untar.Code == 0, untar.Output);
        string unpacked = Directory.GetDirectories(dir, "hello-animals-*").Single();
        foreach (var f in new[] { "install.sh", "uninstall.sh", "LICENSE.txt", "game/HelloAnimals" })
            Assert.True(File.Exists(Path.Combine(unpacked, f)), f + " in the package");

        var install = Sh(Path.Combine(unpacked, "install.sh"), "--prefix", prefix);
        Assert.True(install.Code == 0, install.Output);
        string game = Path.Combine(prefix, "lib", "hello-animals", "HelloAnimals");
        string desktop = Path.Combine(prefix, "share", "applications", "com.nimbo.HelloAnimals.desktop");
        string metainfo = Path.Combine(prefix, "share", "metainfo", "com.nimbo.HelloAnimals.metainfo.xml");
        Assert.Contains($"Exec=\"{game}\"", File.ReadAllLines(desktop));
        foreach (int size in new[] { 16, 32, 48, 64, 128, 256, 512 })
            Assert.True(File.Exists(Path.Combine(prefix, "share", "icons", "hicolor", $"{size}x{size}", "apps", "com.nimbo.HelloAnimals.png")), $"{size} px icon");

        // Installing again over it (an update) leaves exactly one install, which uninstall then removes whole.
        var first = Packages.Snapshot(prefix);
        var again = Sh(Path.Combine(unpacked, "install.sh"), "--prefix", prefix);
        Assert.True(again.Code == 0, again.Output);
        Assert.Equal(first.Keys, Packages.Snapshot(prefix).Keys);

        var validDesktop = Packages.Run("/usr/bin/desktop-file-validate", [desktop], dir);
        Assert.True(validDesktop.Code == 0 && validDesktop.Output.Trim() == "", "desktop-file-validate: " + validDesktop.Output);
        var validMeta = Packages.Run("/usr/bin/appstreamcli", ["validate", "--no-net", metainfo], dir);
        Assert.True(validMeta.Code == 0, "appstreamcli validate: " + validMeta.Output);

        // The installed game through its link on PATH's usual folder, with no dotnet to be found, from a folder
        // of its own: it finds its assets where it was installed and starts clean.
        var installed = Packages.Snapshot(prefix);
        var run = Packages.Run(Path.Combine(prefix, "bin", "hello-animals"), ["--headless", "--frames", "1"], cwd,
            new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = "/usr/bin:/bin", ["SDL_AUDIO_DRIVER"] = "dummy" });
        Assert.True(run.Code == 0, run.Output);
        // The terminal shows warnings and errors, the log file in the cache folder everything.
        string log = string.Concat(Directory.GetFiles(Path.Combine(home, ".cache", "nimbo-hello-animals"), "*.log").Select(File.ReadAllText));
        Assert.Empty(Packages.Complaints(run.Output + log));
        Assert.Contains("no ad network on the desktop", log);
        // It wrote only to its XDG folders: nothing in the prefix, nothing in the folder it was started from.
        Assert.Equal(installed, Packages.Snapshot(prefix));
        Assert.Empty(Directory.GetFileSystemEntries(cwd));
        var written = Packages.Snapshot(home).Where(e => e.Value.StartsWith("file")).Select(e => e.Key).ToList();
        Assert.NotEmpty(written);
        Assert.All(written, f => Assert.Matches(@"^(\.local/share|\.cache|\.local/state)/nimbo-hello-animals/", f));

        var uninstall = Sh(Path.Combine(prefix, "lib", "hello-animals", "uninstall.sh"), "--prefix", prefix);
        Assert.True(uninstall.Code == 0, uninstall.Output);
        Assert.Equal(before, Packages.Snapshot(prefix));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "nimbo-hello-animals", "prefs.json")), "saved data stays");

        // Asked to, it removes the saved data too (and still nothing of the prefix).
        var purge = Sh(Path.Combine(unpacked, "uninstall.sh"), "--prefix", prefix, "--purge");
        Assert.True(purge.Code == 0, purge.Output);
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "nimbo-hello-animals")));
        Assert.Equal(before, Packages.Snapshot(prefix));
    }
}
