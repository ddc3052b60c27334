using System.Diagnostics;
using Engine;
using Nimbo;
using Nimbo.AppStore;
using Nimbo.Platform;
using Nimbo.SceneManagement;

namespace Game.Tests;

/// <summary>Whatever stands where a file of the data or cache folder should be, the game starts, says so in a
/// line, plays and quits: every read and write of those folders goes through one guarded path.</summary>
public sealed class DataFolderFaultTests
{
    // Every file the game reads or writes in its two folders.
    private static readonly (string Folder, string File)[] Files =
    [
        ("data", PersistentStore.FileName), ("data", TestAdsConfig.file_name), ("data", NotificationStandIn.file_name),
        ("data", AnalyticsStandIn.file_name), ("data", RuntimePermissionStandIn.file_name), ("data", StoreHosts.override_file),
        ("cache", ApplicationInfo.cache_file), ("cache", LastPageAd.cacheTargetInfoFile),
    ];

    private static void Plant(string kind, string path)
    {
        switch (kind)
        {
            case "fifo":
                using (var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!) p.WaitForExit();
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "endless device": File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("folder")]
    [InlineData("endless device")]
    public void The_game_starts_plays_and_quits_with_anything_in_place_of_its_files(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string dir = Path.Combine(Path.GetTempPath(), "data-fault-" + Guid.NewGuid().ToString("N"));
        foreach (var (folder, file) in Files)
        {
            Directory.CreateDirectory(Path.Combine(dir, folder));
            Plant(kind, Path.Combine(dir, folder, file));
        }
        List<string> warnings = [];
        Exception? failure = null;
        // A blocking open would hang the test for good: the run gets a thread and a deadline.
        var run = new Thread(() =>
        {
            try
            {
                using var rig = new Rig(new RigOptions { Configure = GameSetup.Configure, DataDir = dir });
                rig.Until(() => rig.Active == "MainMenu" && !SceneLoaderBase.IsLoadingLevel(), what: "the menu");
                rig.Frames(120);
                PersistentStore.SetInt("touched", 1);
                rig.Dispose();
                warnings = rig.Log.Messages(LogType.Warning).Concat(rig.Log.Messages(LogType.Error)).ToList();
            }
            catch (Exception e) { failure = e; }
        }) { IsBackground = true };
        run.Start();
        try
        {
            Assert.True(run.Join(60000), "the game blocked on a " + kind);
            if (failure != null) throw new Xunit.Sdk.XunitException(failure.ToString());
            foreach (var (folder, file) in Files)
            {
                // Each file that was looked at is named in a line; the thing in its place is still there.
                string path = Path.Combine(dir, folder, file);
                Assert.True(kind == "folder" ? Directory.Exists(path) : File.Exists(path) || new FileInfo(path).LinkTarget != null, path + " was replaced");
            }
            foreach (var file in new[] { PersistentStore.FileName, TestAdsConfig.file_name, NotificationStandIn.file_name })
                Assert.Contains(warnings, w => w.Contains(file, StringComparison.Ordinal));
        }
        finally
        {
            if (!run.IsAlive) Directory.Delete(dir, true);
        }
    }
}
