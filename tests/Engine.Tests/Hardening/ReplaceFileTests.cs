/*
 * Drives SafeWrite and PersistentStore against real files in a temp folder made for each test, to
 * show what a save leaves on disk when it works and when one of its steps fails. Faults are armed
 * through the static UnixFile.FailAt, and UnixFile.Off selects the portable route for comparison.
 * These switches and the store are static, so Dispose resets them all before the next test. Tests
 * that need the Linux route return early on other systems.
 */
using System.Text.Json.Nodes;

namespace Engine.Tests.Hardening;

/// <summary>The store's save without a stream: the Linux calls made directly, with the same guarantees as the
/// managed write (old file or new one, nothing left behind) and the same bytes on disk as before.</summary>
public sealed class ReplaceFileTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "replace-file-" + Guid.NewGuid().ToString("N"));
    private string P(string name) => Path.Combine(dir, name);

    public ReplaceFileTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Static state outlives this instance: a FailAt left set would break the writes of
        // whichever test ran next. The store is closed before its folder is deleted.
        UnixFile.FailAt = null;
        UnixFile.Off = false;
        SafeFile.Ops = SafeFile.Real;
        PersistentStore.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The listing may count the handle it opens for itself, so only the difference between two
    /// counts means anything.
    /// </summary>
    private static int OpenDescriptors() => Directory.GetFiles("/proc/self/fd").Length;

    [Theory]
    [InlineData("create")]
    [InlineData("write")]
    [InlineData("flush")]
    [InlineData("close")]
    [InlineData("move")]
    public void A_disk_error_at_any_step_keeps_the_old_file_and_leaves_nothing_behind(string step)
    {
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(P("a.json"), "old");
        // Counted before the fault is armed and after the setup write has closed its file, so a
        // difference can only come from the failing save.
        int before = OpenDescriptors();
        UnixFile.FailAt = step;
        Assert.Throws<IOException>(() => SafeWrite.WriteBytes(P("a.json"), "new"u8));
        Assert.Equal("old", File.ReadAllText(P("a.json")));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        Assert.Equal(before, OpenDescriptors());
        // With the fault cleared the same call has to succeed, which shows that the failed attempt
        // left nothing that blocks the next one.
        UnixFile.FailAt = null;
        SafeWrite.WriteBytes(P("a.json"), "new"u8);
        Assert.Equal("new", File.ReadAllText(P("a.json")));
    }

    // The system's own reason reaches the message (and the folder is not "made again" over a file).
    [Fact]
    public void A_file_where_the_folder_should_be_fails_with_the_systems_reason()
    {
        if (!OperatingSystem.IsLinux()) return;
        File.WriteAllText(P("data"), "a file, not a folder");
        // The path runs through a plain file (data/prefs.json where data is a file), so the system
        // refuses it with its own wording, checked below.
        var e = Assert.Throws<IOException>(() => SafeWrite.WriteBytes(Path.Combine(P("data"), "prefs.json"), "new"u8));
        Assert.Contains("Not a directory", e.Message);
        Assert.Equal("a file, not a folder", File.ReadAllText(P("data")));
        // Only "data" itself may remain, so this also catches a temporary dropped in the parent
        // folder.
        Assert.Single(Directory.GetFiles(dir));
    }

    [Fact]
    public void A_failed_store_save_is_logged_kept_pending_and_written_by_the_next()
    {
        if (!OperatingSystem.IsLinux()) return;
        PersistentStore.Open(P("prefs.json"));
        PersistentStore.SetInt("k", 1);
        // Puts 1 on disk first, so that a lost second save would read back as 1 and not as a
        // missing key.
        PersistentStore.Save();
        using var log = new LogCapture();
        PersistentStore.SetInt("k", 2);
        UnixFile.FailAt = "flush";
        PersistentStore.Save();
        // Save does not throw on a disk error; the single logged error is how the failure shows.
        Assert.Contains("could not save", Assert.Single(log.Messages(LogType.Error)));
        UnixFile.FailAt = null;
        // Nothing is set between the two saves, so this one writes only if the store still counts
        // the change as unsaved.
        PersistentStore.Save();
        PersistentStore.Open(P("prefs.json"));
        Assert.Equal(2, PersistentStore.GetInt("k"));
    }

    [Fact]
    public void The_file_matches_the_portable_write_in_bytes_and_mode()
    {
        if (!OperatingSystem.IsLinux()) return;
        var bytes = new byte[100_000];
        // The fixed seed gives the same bytes on every run, so a failure can be repeated.
        new Random(3).NextBytes(bytes);
        SafeWrite.WriteBytes(P("native.bin"), bytes);
        UnixFile.Off = true;
        SafeWrite.WriteBytes(P("portable.bin"), bytes);
        Assert.Equal(bytes, File.ReadAllBytes(P("native.bin")));
        // Compared with each other and not with a fixed mode, since the umask differs between
        // machines.
        Assert.Equal(File.GetUnixFileMode(P("portable.bin")), File.GetUnixFileMode(P("native.bin")));
        // A second save replaces the first whole, also when it is shorter.
        UnixFile.Off = false;
        // Five bytes over 100,000: writing over the old content without cutting it would leave
        // 99,995 old bytes behind.
        SafeWrite.WriteBytes(P("native.bin"), "short"u8);
        Assert.Equal("short", File.ReadAllText(P("native.bin")));
    }

    // Settings written before must read back, and a file written now must look as it always did (people diff it).
    [Fact]
    public void The_store_file_is_written_as_the_json_object_form_wrote_it()
    {
        PersistentStore.Open(P("prefs.json"));
        var entries = new (string Key, object Value)[]
        {
            ("b", 7), ("a", -2147483648), ("Z", 2147483647), ("é", "ünïcode ☃ 🐱"), ("quote", "say \"hi\"\n\t<&>'"),
            ("f1", 0.1f), ("f2", 1e-7f), ("f3", 3.4028235e38f), ("f4", -0f), ("nan", float.NaN), ("inf", float.PositiveInfinity),
            ("-inf", float.NegativeInfinity), ("empty", ""), ("", "empty key"),
        };
        var expected = new JsonObject();
        // Ordinal order goes by UTF-16 code: "" first, then "-inf", "Z" before "a", and "é" last.
        // JsonObject keeps insertion order, so this fixes the order expected in the file.
        foreach (var (key, value) in entries.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            // JSON has no number for NaN or the infinities, so they are expected as invariant text
            // such as "-Infinity", still under type "f".
            expected[key] = value switch
            {
                int i => new JsonObject { ["t"] = "i", ["v"] = i },
                float f => new JsonObject { ["t"] = "f", ["v"] = float.IsFinite(f) ? JsonValue.Create(f) : JsonValue.Create(f.ToString(System.Globalization.CultureInfo.InvariantCulture)) },
                _ => new JsonObject { ["t"] = "s", ["v"] = (string)value },
            };
        }
        // Set in the unsorted order of the list, so the sorting has to come from the store.
        foreach (var (key, value) in entries)
        {
            switch (value)
            {
                case int i: PersistentStore.SetInt(key, i); break;
                case float f: PersistentStore.SetFloat(key, f); break;
                default: PersistentStore.SetString(key, (string)value); break;
            }
        }
        PersistentStore.Save();
        // Compares the whole text, so indentation, escapes and number format all count, not just
        // the values.
        Assert.Equal(expected.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }), File.ReadAllText(P("prefs.json")));
        PersistentStore.Open(P("prefs.json"));
        Assert.Equal(-2147483648, PersistentStore.GetInt("a"));
        Assert.Equal("ünïcode ☃ 🐱", PersistentStore.GetString("é"));
        Assert.True(float.IsNegativeInfinity(PersistentStore.GetFloat("-inf")));
        Assert.Equal(1e-7f, PersistentStore.GetFloat("f2"));
    }

    [Fact]
    public void A_save_allocates_nothing_once_the_store_is_warm()
    {
        if (!OperatingSystem.IsLinux()) return;
        PersistentStore.Open(P("prefs.json"));
        for (int i = 0; i < 30; i++) PersistentStore.SetString("key" + i, "value " + i);
        PersistentStore.SetFloat("played", 1);
        // Two saves warm the store up, so that what is built on first use is not charged to the
        // measured one.
        PersistentStore.Save();
        PersistentStore.SetFloat("played", 2);
        PersistentStore.Save();
        PersistentStore.SetFloat("played", 3);
        // Read after SetFloat, so only Save is measured. The counter covers this thread alone.
        long before = GC.GetAllocatedBytesForCurrentThread();
        PersistentStore.Save();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Reading 3 back proves that the measured save wrote the file and did not cost nothing by
        // skipping the work.
        PersistentStore.Open(P("prefs.json"));
        Assert.Equal(3, PersistentStore.GetFloat("played"));
    }
}
