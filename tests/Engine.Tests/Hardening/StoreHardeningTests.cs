/*
 * Tests PersistentStore, a static key-value store kept in a JSON file, against unreadable files,
 * broken content, generated values and two threads saving at once. Since the store is static, a
 * test opens a path, sets values and saves, and often opens the path again to see what reached the
 * disk. LogCapture collects the warnings that tell whether a file was left in place or moved to a
 * prefs.json.broken-* name, and Asides lists the moved ones. Cases that might hang run through
 * Bounded with the DiskCase deadline.
 */
using System.Diagnostics;
using System.Text;
using CsCheck;

namespace Engine.Tests.Hardening;

public class StoreHardeningTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "store-hard-" + Guid.NewGuid().ToString("N"));
    private string StoreFile => Path.Combine(dir, "prefs.json");

    public StoreHardeningTests() => Directory.CreateDirectory(dir);

    /// <summary>
    /// Runs after each test. The store is closed while its folder still exists; in the other order
    /// Close would work on a deleted path.
    /// </summary>
    public void Dispose()
    {
        PersistentStore.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Starts a tool without a shell, one list entry per argument, so paths need no quoting. A
    /// non-zero exit code fails the test, and a program that is not installed makes Process.Start
    /// throw.
    /// </summary>
    private static void Run(string file, params string[] args)
    {
        var psi = new ProcessStartInfo(file) { UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // Each case flushes to disk; a disk shared with other builds can take seconds for that.
    private const int DiskCase = 15000;

    /// <summary>
    /// GetFiles promises no order, so the names are sorted to give the same list on each run.
    /// </summary>
    private string[] Asides() => Directory.GetFiles(dir, "prefs.json.broken-*").Order(StringComparer.Ordinal).ToArray();

    public static TheoryData<string> Unreadable => new() { "folder", "fifo", "endless device" };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_file_that_cannot_be_read_is_left_alone_and_never_saved_over(string kind)
    {
        // Each path exists but gives no content: a folder cannot be opened as a file, opening a
        // fifo for reading blocks while it has no writer, and /dev/zero never ends. A plain read
        // would hang on the last two, which is why Open runs under a deadline.
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(StoreFile); break;
            case "fifo": Run("mkfifo", StoreFile); break;
            case "endless device": File.CreateSymbolicLink(StoreFile, "/dev/zero"); break;
        }
        using var log = new LogCapture();
        Bounded.Run(() => PersistentStore.Open(StoreFile), DiskCase);
        var warnings = log.Messages(LogType.Warning).ToList();
        Assert.Single(warnings);
        Assert.Contains("left as it is", warnings[0]);
        Assert.DoesNotContain("moved to", warnings[0]);

        // The store must still accept values after the failed read. Setting one gives Save
        // something to write, so an untouched path means that Save held back.
        PersistentStore.SetInt("k", 1);
        Bounded.Run(PersistentStore.Save, DiskCase);
        Assert.Empty(Asides());
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        switch (kind)
        {
            case "folder": Assert.True(Directory.Exists(StoreFile)); break;
            // A regular file with saved JSON in place of the fifo would have a length above zero.
            case "fifo": Assert.Equal(0, new FileInfo(StoreFile).Length); break;
            // LinkTarget is null for a regular file, so this also fails if a save replaced the
            // link by renaming a new file over it.
            case "endless device": Assert.Equal("/dev/zero", new FileInfo(StoreFile).LinkTarget); break;
        }
        Assert.Empty(log.Messages(LogType.Error));
    }

    [Fact]
    public void A_file_without_read_permission_is_left_alone()
    {
        // Root reads everything; the permission case only exists for a normal user.
        if (Environment.IsPrivilegedProcess || !OperatingSystem.IsLinux()) return;
        // The content is valid, so only the missing permission can stop the read. A save over it
        // would turn the 5 into a 1.
        File.WriteAllText(StoreFile, "{\"k\": {\"t\": \"i\", \"v\": 5}}");
        File.SetUnixFileMode(StoreFile, UnixFileMode.None);
        using var log = new LogCapture();
        PersistentStore.Open(StoreFile);
        PersistentStore.SetInt("k", 1);
        PersistentStore.Save();
        // The test itself cannot read the file back until the permission is restored.
        File.SetUnixFileMode(StoreFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        Assert.Equal("{\"k\": {\"t\": \"i\", \"v\": 5}}", File.ReadAllText(StoreFile));
        // One warning covers the open and the save together; Save must not add a second one.
        Assert.Single(log.Messages(LogType.Warning));
    }

    [Fact]
    public void Each_broken_file_gets_its_own_aside_name()
    {
        using var log = new LogCapture();
        for (int i = 0; i < 3; i++)
        {
            // Opening the previous broken file moved it away, so this write creates a new file at
            // the same path. A reused aside name would lose one of the three texts.
            File.WriteAllText(StoreFile, "broken " + i);
            PersistentStore.Open(StoreFile);
        }
        var asides = Asides();
        Assert.Equal(3, asides.Length);
        // The contents are sorted as well, because the order of the aside names need not be the
        // order in which they were made.
        Assert.Equal(new[] { "broken 0", "broken 1", "broken 2" }, asides.Select(File.ReadAllText).Order(StringComparer.Ordinal));
        var warnings = log.Messages(LogType.Warning).ToList();
        Assert.Equal(3, warnings.Count);
        for (int i = 0; i < 3; i++) Assert.Contains("moved to " + dir, warnings[i]);
    }

    [Fact]
    public void A_broken_file_that_cannot_be_moved_is_said_so_and_kept()
    {
        File.WriteAllText(StoreFile, "{ broken");
        // An immutable folder: not even root can rename in it.
        var psi = new ProcessStartInfo("chattr", ["+i", dir]) { UseShellExecute = false, RedirectStandardError = true };
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            // Without the needed privilege, or on a file system that lacks the flag, chattr exits
            // with an error and the case ends with nothing checked.
            if (p.ExitCode != 0) return;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No chattr on this machine (scripts/setup.sh --test-tools installs it): nothing to make immutable.
            return;
        }
        try
        {
            using var log = new LogCapture();
            PersistentStore.Open(StoreFile);
            PersistentStore.SetInt("k", 1);
            PersistentStore.Save();
            var warning = Assert.Single(log.Messages(LogType.Warning));
            Assert.Contains("could not be moved aside", warning);
            Assert.DoesNotContain("moved to", warning);
            // No new file can be created in the immutable folder, so a Save that tried to write
            // one and logged the failure would show up here.
            Assert.Empty(log.Messages(LogType.Error));
        }
        finally
        {
            // The flag has to go even when an assertion fails, or Dispose could not delete the
            // folder.
            Run("chattr", "-i", dir);
        }
        // The flag on the folder blocks creating, renaming and deleting in it, but not writing
        // into an existing file, so the content needs its own check.
        Assert.Equal("{ broken", File.ReadAllText(StoreFile));
        Assert.Empty(Asides());
    }

    // Files a reader could take for something else: each must count as broken, not be read as a nearby value.
    public static TheoryData<string, byte[]> Altering => new()
    {
        { "invalid UTF-8 in a string", Encoding.ASCII.GetBytes("{\"k\": {\"t\": \"s\", \"v\": \"a").Concat(new byte[] { 0xC3, 0x28 }).Concat(Encoding.ASCII.GetBytes("\"}}")).ToArray() },
        { "a lone surrogate escape", Encoding.ASCII.GetBytes("{\"k\": {\"t\": \"s\", \"v\": \"\\ud800\"}}") },
        { "int above the int range", Encoding.ASCII.GetBytes("{\"k\": {\"t\": \"i\", \"v\": 2147483648}}") },
        { "int below the int range", Encoding.ASCII.GetBytes("{\"k\": {\"t\": \"i\", \"v\": -2147483649}}") },
        { "int with a fraction", Encoding.ASCII.GetBytes("{\"k\": {\"t\": \"i\", \"v\": 1.5}}") },
        { "float beyond the float range", Encoding.ASCII.GetBytes("{\"k\": {\"t\": \"f\", \"v\": 1e300}}") },
        { "float as other text", Encoding.ASCII.GetBytes("{\"k\": {\"t\": \"f\", \"v\": \"twelve\"}}") },
        { "string as a number", Encoding.ASCII.GetBytes("{\"k\": {\"t\": \"s\", \"v\": 12}}") },
    };

    /// <summary>
    /// A lenient reader could find a value for k in these files: 2147483648 is one past the int
    /// range and could wrap to -2147483648, 1.5 could be cut to 1, and 1e300 could become infinity
    /// as a float.
    /// </summary>
    [Theory]
    [MemberData(nameof(Altering))]
    public void Values_that_would_change_on_reading_make_the_file_broken(string _, byte[] content)
    {
        File.WriteAllBytes(StoreFile, content);
        using var log = new LogCapture();
        PersistentStore.Open(StoreFile);
        Assert.False(PersistentStore.HasKey("k"));
        Assert.Single(log.Messages(LogType.Warning));
        var aside = Assert.Single(Asides());
        // The comparison is on bytes because decoding to text would replace the invalid UTF-8 and
        // hide a change.
        Assert.Equal(content, File.ReadAllBytes(aside));
    }

    // Any UTF-16 unit, lone surrogates included.
    private static readonly Gen<string> AnyText = Gen.String[Gen.Char['\0', '\uffff'], 0, 40];

    // Every value a game can set comes back exactly.
    [Fact]
    public void Any_values_survive_a_save_and_reopen()
    {
        // One entry is a key, a kind from 0 to 2 that picks int, float or string, and a candidate
        // value for each kind, of which one is used.
        var entry = Gen.Select(AnyText, Gen.Int[0, 2], Gen.Int, Gen.Float, AnyText);
        // The samples must stay on one thread: the store is static, and a parallel case would open
        // its own file in the middle of this one. The number n only names the file.
        Gen.Select(entry.Array[0, 12], Gen.Int[0, int.MaxValue]).Sample((entries, n) => Bounded.Run(() =>
        {
            string file = Path.Combine(dir, "rt-" + n + ".json");
            PersistentStore.Open(file);
            var expected = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (key, kind, i, f, s) in entries)
            {
                // Two keys that differ only in a broken character are one key once written.
                string stored = PersistentStore.ToWellFormed(key);
                // The store gets the raw key while expected uses the well-formed one, so the store
                // has to do the same mapping itself. When a key repeats, the last entry wins on
                // both sides, even if its kind differs.
                switch (kind)
                {
                    case 0: PersistentStore.SetInt(key, i); expected[stored] = i; break;
                    case 1: PersistentStore.SetFloat(key, f); expected[stored] = f; break;
                    default: PersistentStore.SetString(key, s); expected[stored] = PersistentStore.ToWellFormed(s); break;
                }
            }
            PersistentStore.Save();
            // Opening the path again makes the reads below depend on what was written to the file,
            // not on values left in memory.
            PersistentStore.Open(file);
            foreach (var (key, value) in expected)
            {
                switch (value)
                {
                    // The defaults are picked to differ from the expected value: ~i is never equal
                    // to i, and s + "?" is never equal to s, so a lost key cannot pass as a kept
                    // one.
                    case int i: Assert.Equal(i, PersistentStore.GetInt(key, ~i)); break;
                    case float f: Assert.Equal(f, PersistentStore.GetFloat(key, 1234.5f)); break;
                    case string s: Assert.Equal(s, PersistentStore.GetString(key, s + "?")); break;
                }
            }
            PersistentStore.Close();
            File.Delete(file);
        }, DiskCase), iter: 2000, threads: 1);
    }

    // Found by the generator above: a key (not only a value) with a lone surrogate.
    [Fact]
    public void A_broken_key_is_found_again_after_a_reopen()
    {
        using var log = new LogCapture();
        PersistentStore.Open(StoreFile);
        PersistentStore.SetString("k\ud800", "v\udc00");
        PersistentStore.Save();
        PersistentStore.Open(StoreFile);
        // Both lone surrogates are written as U+FFFD. The raw key must still find the entry, and
        // the next check finds it under the repaired key.
        Assert.Equal("v\ufffd", PersistentStore.GetString("k\ud800"));
        Assert.True(PersistentStore.HasKey("k\ufffd"));
        Assert.NotEmpty(log.Messages(LogType.Warning));
    }

    // Mangled store files: each ends in loaded values or in one warning with the file kept aside byte for byte.
    [Fact]
    public void Mangled_files_either_load_or_are_kept_aside_whole()
    {
        // One key of each type. The é is a JSON escape, so the file is pure ASCII and an edit can
        // also hit the escape itself.
        const string good = "{\"a\": {\"t\": \"i\", \"v\": 7}, \"b\": {\"t\": \"f\", \"v\": 0.5}, \"c\": {\"t\": \"s\", \"v\": \"h\\u00e9llo\"}}";
        var goodBytes = Encoding.UTF8.GetBytes(good);
        // An edit is a position, a byte and an operation: 0 overwrites, 1 inserts and 2 removes.
        var mutation = Gen.Select(Gen.Int[0, goodBytes.Length - 1], Gen.Byte, Gen.Int[0, 2]);
        var mangled = Gen.OneOf(
            mutation.Array[1, 6].Select(ms =>
            {
                var b = goodBytes.ToList();
                foreach (var (at, value, how) in ms)
                {
                    // Earlier edits may have shortened the list, so the position is clamped to its
                    // last index. For an empty list that gives -1, and the next line leaves the
                    // loop before it is used.
                    int i = Math.Min(at, b.Count - 1);
                    if (b.Count == 0) break;
                    if (how == 0) b[i] = value; else if (how == 1) b.Insert(i, value); else b.RemoveAt(i);
                }
                return b.ToArray();
            }),
            Gen.Byte.Array[0, 64]);
        int n = 0;
        mangled.Sample(bytes => Bounded.Run(() =>
        {
            // A folder per case keeps the aside files of one case out of the count of another.
            string sub = Path.Combine(dir, "m" + Interlocked.Increment(ref n));
            Directory.CreateDirectory(sub);
            string file = Path.Combine(sub, "prefs.json");
            File.WriteAllBytes(file, bytes);
            using var log = new LogCapture();
            PersistentStore.Open(file);
            var asides = Directory.GetFiles(sub, "prefs.json.broken-*");
            if (asides.Length == 0)
            {
                // Some edits leave a valid file, for instance a 7 turned into an 8. Such a file
                // must load without a warning.
                Assert.Empty(log.Messages(LogType.Warning));
                // A file that loaded holds what it says: saving it again and reading it back changes nothing.
                var before = Snapshot();
                // Adding and deleting a spare key leaves a, b and c as they were, but gives Save a
                // change to write in case it skips an unchanged store.
                PersistentStore.SetInt("__touch", 1);
                PersistentStore.DeleteKey("__touch");
                PersistentStore.Save();
                PersistentStore.Open(file);
                Assert.Equal(before, Snapshot());
            }
            else
            {
                Assert.Single(asides);
                Assert.Single(log.Messages(LogType.Warning));
                Assert.Equal(bytes, File.ReadAllBytes(asides[0]));
                // The broken file must be moved, not copied, so nothing is left under the old
                // name.
                Assert.False(File.Exists(file));
            }
            PersistentStore.Close();
            Directory.Delete(sub, true);
        }, DiskCase), iter: 2000, threads: 1);
    }

    /// <summary>
    /// Joins the presence and all three typed reads of a, b and c into one string, so a changed
    /// type shows as well as a changed value. Keys that an edit renamed are not covered.
    /// </summary>
    private static string Snapshot() =>
        string.Join("|", new[] { "a", "b", "c" }.Select(k => k + "=" + PersistentStore.HasKey(k) + ":" + PersistentStore.GetInt(k, -99) + ":" + PersistentStore.GetFloat(k, -99) + ":" + PersistentStore.GetString(k, "-")));

    [Fact]
    public void Two_threads_saving_at_once_never_collide_and_the_last_values_win()
    {
        PersistentStore.Open(StoreFile);
        using var log = new LogCapture();
        // Holds each thread until both have arrived, so that their loops overlap instead of
        // running one after the other.
        var go = new Barrier(2);
        void Saver(string key)
        {
            go.SignalAndWait();
            // Both keys share one file, so a save that wrote an older state last would leave a
            // value below 300 on disk.
            for (int i = 1; i <= 300; i++)
            {
                PersistentStore.SetInt(key, i);
                PersistentStore.Save();
            }
        }
        var a = new Thread(() => Saver("a"));
        var b = new Thread(() => Saver("b"));
        a.Start(); b.Start();
        Assert.True(a.Join(30000) && b.Join(30000));
        Assert.Empty(log.Messages(LogType.Error));
        Assert.Empty(log.Messages(LogType.Exception));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
        // The final values are read from the file again, since the ones in memory would be 300
        // even if the last write were lost.
        PersistentStore.Open(StoreFile);
        Assert.Equal(300, PersistentStore.GetInt("a"));
        Assert.Equal(300, PersistentStore.GetInt("b"));
    }
}
