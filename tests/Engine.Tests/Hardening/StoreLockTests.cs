using System.Diagnostics;

namespace Engine.Tests.Hardening;

/// <summary>Two copies of the game on one data folder: the second never saves over the first's changes.</summary>
public sealed class StoreLockTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "store-lock-" + Guid.NewGuid().ToString("N"));
    private string StoreFile => Path.Combine(dir, "prefs.json");

    public StoreLockTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        PersistentStore.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_second_copy_reads_the_settings_and_saves_nothing_until_the_first_is_gone()
    {
        File.WriteAllText(StoreFile, "{\"volume\": {\"t\": \"i\", \"v\": 3}}");
        // The first copy: it holds the store and saves over and over.
        var psi = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "StoreHammer.dll"), StoreFile]) { RedirectStandardOutput = true, UseShellExecute = false };
        using (var first = Process.Start(psi)!)
        {
            try
            {
                Assert.Equal("saving", first.StandardOutput.ReadLine());
                using var log = new LogCapture();
                PersistentStore.Open(StoreFile);
                Assert.Contains("another copy of the game is using", Assert.Single(log.Messages(LogType.Warning)));
                Assert.Equal(3, PersistentStore.GetInt("volume"));
                PersistentStore.SetInt("second", 1);
                PersistentStore.Save();
                Assert.Empty(log.Errors());
                PersistentStore.Close();
            }
            finally
            {
                first.Kill();
                first.WaitForExit();
            }
        }
        // The first copy's file holds only its own saves.
        PersistentStore.Open(StoreFile);
        Assert.False(PersistentStore.HasKey("second"));
        Assert.True(PersistentStore.GetInt("counter") > 0);
        // Once it is gone the store is this copy's to save.
        PersistentStore.SetInt("second", 2);
        PersistentStore.Save();
        PersistentStore.Open(StoreFile);
        Assert.Equal(2, PersistentStore.GetInt("second"));
    }
}
