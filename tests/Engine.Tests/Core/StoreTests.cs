/*
 * Tests the static PersistentStore against real files: typed values across a save and reopen,
 * damaged files, and a writer killed midway. Each test works in its own temporary directory, and
 * reopening the same path makes the store read back what is on disk. Dispose closes the store,
 * which would otherwise stay open on a deleted directory for the next test.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests;

public class StoreTests : IDisposable
{
    /// <summary>
    /// The random part keeps tests, and parallel runs, from sharing a file.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "store-tests-" + Guid.NewGuid().ToString("N"));
    private string File1 => Path.Combine(dir, "prefs.json");

    public StoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Closed before the directory is deleted. An IOException from the deletion is ignored, so
        // leftover files cannot fail a test that passed.
        PersistentStore.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_save_and_reopen_with_their_types()
    {
        PersistentStore.Open(File1);
        PersistentStore.SetInt("i", 42);
        PersistentStore.SetFloat("f", 0.25f);
        PersistentStore.SetString("s", "Привет \"quoted\"\n");
        PersistentStore.SetInt("gone", 1);
        PersistentStore.DeleteKey("gone");
        PersistentStore.Save();
        // Opening again without closing forces a read from disk; otherwise the checks could pass
        // on values still in memory.
        PersistentStore.Open(File1);
        Assert.Equal(42, PersistentStore.GetInt("i"));
        Assert.Equal(0.25f, PersistentStore.GetFloat("f"));
        Assert.Equal("Привет \"quoted\"\n", PersistentStore.GetString("s"));
        Assert.False(PersistentStore.HasKey("gone"));
    }

    [Theory]
    [InlineData("int from a string key", "s", 7)]
    [InlineData("int from a float key", "f", 7)]
    [InlineData("int from a missing key", "missing", 7)]
    public void Reading_an_int_of_another_type_gives_the_default(string _, string key, int expected)
    {
        PersistentStore.Open(File1);
        PersistentStore.SetString("s", "12");
        PersistentStore.SetFloat("f", 3.5f);
        // No conversion takes place: "12" would parse as an integer and 3.5 could be rounded, yet
        // both give the default 7, just as a missing key does.
        Assert.Equal(expected, PersistentStore.GetInt(key, 7));
        Assert.Equal("d", PersistentStore.GetString("f", "d"));
    }

    /// <summary>
    /// The cases are broken syntax, a root that is not an object, an unknown type tag, an entry
    /// that is not an object, and a duplicate key. The last three are valid JSON, so the store must
    /// check structure as well as syntax.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"k\": {\"t\": \"q\", \"v\": 1}}")]
    [InlineData("{\"k\": 5}")]
    [InlineData("{\"k\": {\"t\": \"i\", \"v\": 1}, \"k\": {\"t\": \"i\", \"v\": 2}}")]
    public void An_unreadable_file_is_moved_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(File1, content);
        var logs = new List<string>();
        LogCallback h = (m, _, t) => { if (t == LogType.Warning) logs.Add(m); };
        Log.MessageReceived += h;
        try { PersistentStore.Open(File1); }
        finally { Log.MessageReceived -= h; }
        Assert.False(PersistentStore.HasKey("k"));
        Assert.False(File.Exists(File1));
        var aside = Directory.GetFiles(dir, "prefs.json.broken-*");
        Assert.Single(aside);
        // The old content must survive unchanged under the new name, so that a damaged file can
        // still be inspected or recovered.
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Single(logs);
        // After the move the original path has to be usable again for a normal save and reopen.
        PersistentStore.SetInt("k", 1);
        PersistentStore.Save();
        PersistentStore.Open(File1);
        Assert.Equal(1, PersistentStore.GetInt("k"));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void A_float_json_cannot_hold_still_saves_and_reads_back(float odd)
    {
        PersistentStore.Open(File1);
        PersistentStore.SetFloat("odd", odd);
        PersistentStore.SetInt("other", 3);
        PersistentStore.Save();
        PersistentStore.Open(File1);
        // Works for NaN too, because xUnit compares with Equals, under which NaN equals NaN,
        // unlike with ==.
        Assert.Equal(odd, PersistentStore.GetFloat("odd"));
        Assert.Equal(3, PersistentStore.GetInt("other"));
        Assert.Empty(Directory.GetFiles(dir, "prefs.json.broken-*"));
    }

    [Fact]
    public void A_process_killed_while_saving_leaves_a_complete_file()
    {
        string hammer = Path.Combine(AppContext.BaseDirectory, "StoreHammer.dll");
        Assert.True(File.Exists(hammer), "StoreHammer.dll is built beside the tests");
        var random = new Random();
        for (int round = 0; round < 5; round++)
        {
            // Redirecting output requires UseShellExecute to be false.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(hammer);
            psi.ArgumentList.Add(File1);
            using var p = Process.Start(psi)!;
            // Blocks until the child reports that it is saving, so the kill cannot land during its
            // start-up. If the child dies early, ReadLine returns null and the test fails here.
            Assert.Equal("saving", p.StandardOutput.ReadLine());
            // A random moment: mid-write, mid-flush or mid-rename, whichever it hits.
            Thread.Sleep(random.Next(20, 400));
            p.Kill();
            p.WaitForExit();

            PersistentStore.Open(File1);
            int n = PersistentStore.GetInt("counter", -1);
            Assert.True(n >= 1, "the file holds a saved counter");
            // The three values must come from the same save: with counter 17, check has to be
            // "v17" and the payload its full 65,536 characters. A mix of two saves or a cut-off
            // file would fail.
            Assert.Equal("v" + n, PersistentStore.GetString("check"));
            Assert.Equal(64 * 1024, PersistentStore.GetString("payload").Length);
            Assert.Empty(Directory.GetFiles(dir, "prefs.json.broken-*"));
            // What the killed writer left half written is cleared on the next start.
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            // Lets go of the file before the next round's process writes to the same path.
            PersistentStore.Close();
        }
    }
}
