/*
 * Feeds PersistentStore damaged settings files and checks what it keeps, what it logs and what it
 * leaves on disk, then checks that deletions survive a reopen. The store is static, so calling
 * Open again on the same path plays the part of a restart: values come from the file and not from
 * memory. A damaged file is expected under a .broken- name beside the store, so tests look at the
 * folder as well as at the settings.
 */
using System.Text;

namespace Engine.Tests.Hardening;

/// <summary>A bad entry costs the child that one setting, not every setting; a deleted one stays deleted.</summary>
public sealed class StoreRecoveryTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "store-rec-" + Guid.NewGuid().ToString("N"));
    private string StoreFile => Path.Combine(dir, "prefs.json");

    public StoreRecoveryTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        PersistentStore.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A good entry on each side of the bad one: "a" shows that earlier entries survive, "z" that
    /// reading goes on after the damage.
    /// </summary>
    private const string Before = "{\"a\": {\"t\": \"i\", \"v\": 7}, ";
    private const string After = ", \"z\": {\"t\": \"s\", \"v\": \"kept\"}}";

    /// <summary>
    /// Joins text and raw bytes, because invalid UTF-8 cannot be written as a C# string. Anything
    /// else passed in fails the cast.
    /// </summary>
    private static byte[] Around(params object[] parts) =>
        parts.SelectMany(p => p is string s ? Encoding.UTF8.GetBytes(s) : (byte[])p).ToArray();

    /// <summary>
    /// The values sit just past what is valid: 0xC3 needs a continuation byte and 0x28 is not one,
    /// 2147483648 is int.MaxValue plus one, and 1e300 is far over the float limit of about 3.4e38.
    /// For a name given twice neither 8 nor 9 is kept, since the test expects no "k" at all.
    /// </summary>
    public static TheoryData<string, byte[]> BadEntries => new()
    {
        { "invalid UTF-8 in a value", Around(Before, "\"k\": {\"t\": \"s\", \"v\": \"a", new byte[] { 0xC3, 0x28 }, "\"}", After) },
        { "invalid UTF-8 in a name", Around(Before, "\"k", new byte[] { 0xFF }, "\": {\"t\": \"i\", \"v\": 1}", After) },
        { "an int out of range", Around(Before, "\"k\": {\"t\": \"i\", \"v\": 2147483648}", After) },
        { "a float out of range", Around(Before, "\"k\": {\"t\": \"f\", \"v\": 1e300}", After) },
        { "an unknown type", Around(Before, "\"k\": {\"t\": \"q\", \"v\": 1}", After) },
        { "not a typed value", Around(Before, "\"k\": 12", After) },
        { "a lone surrogate", Around(Before, "\"k\": {\"t\": \"s\", \"v\": \"\\udc00\"}", After) },
        { "the same name twice", Around(Before, "\"k\": {\"t\": \"i\", \"v\": 8}, \"k\": {\"t\": \"i\", \"v\": 9}", After) },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_drops_only_itself_and_the_file_is_kept_aside(string _, byte[] content)
    {
        File.WriteAllBytes(StoreFile, content);
        using var log = new LogCapture();
        PersistentStore.Open(StoreFile);
        Assert.Equal(7, PersistentStore.GetInt("a"));
        Assert.Equal("kept", PersistentStore.GetString("z"));
        Assert.False(PersistentStore.HasKey("k"));
        var warning = Assert.Single(log.Messages(LogType.Warning));
        // The 2 are "a" and "z".
        Assert.Contains("keeps the 2 settings it could read", warning);
        var aside = Assert.Single(Directory.GetFiles(dir, "prefs.json.broken-*"));
        // Byte for byte, so the damaged entry can still be recovered by hand.
        Assert.Equal(content, File.ReadAllBytes(aside));
        // What was kept is written back without waiting for a change.
        PersistentStore.Save();
        PersistentStore.Open(StoreFile);
        Assert.Equal(7, PersistentStore.GetInt("a"));
        Assert.Equal("kept", PersistentStore.GetString("z"));
        // The log spans both opens, so a single warning means that the rewritten file was read
        // without complaint.
        Assert.Single(log.Messages(LogType.Warning));
    }

    /// <summary>
    /// The first text breaks off after "a" is complete, and still "a" is not kept; the second is
    /// valid JSON with an array at the root.
    /// </summary>
    [Theory]
    [InlineData("{\"a\": {\"t\": \"i\", \"v\": 7}, \"k\": {\"t\": \"i\", \"v\": ")]
    [InlineData("[{\"a\": {\"t\": \"i\", \"v\": 7}}]")]
    public void A_file_that_is_not_an_object_of_entries_keeps_nothing(string content)
    {
        File.WriteAllText(StoreFile, content);
        using var log = new LogCapture();
        PersistentStore.Open(StoreFile);
        Assert.False(PersistentStore.HasKey("a"));
        Assert.Contains("starts with default settings", Assert.Single(log.Messages(LogType.Warning)));
        Assert.Single(Directory.GetFiles(dir, "prefs.json.broken-*"));
        // Nothing to write back: no new file until something is set.
        PersistentStore.Save();
        // The missing file also shows that the broken one was moved aside and not copied.
        Assert.False(File.Exists(StoreFile));
    }

    [Theory]
    [InlineData("delete")]
    [InlineData("delete all")]
    public void A_setting_deleted_after_a_restart_stays_deleted(string how)
    {
        PersistentStore.Open(StoreFile);
        PersistentStore.SetInt("a", 1);
        PersistentStore.SetInt("b", 2);
        PersistentStore.Save();
        // After this the entries come from the file, so the deletion has to remove something that
        // was loaded and not set in this session.
        PersistentStore.Open(StoreFile);
        if (how == "delete") PersistentStore.DeleteKey("a"); else PersistentStore.DeleteAll();
        PersistentStore.Save();
        PersistentStore.Open(StoreFile);
        Assert.False(PersistentStore.HasKey("a"));
        // Covers both cases: "b" outlives the deletion of "a" but not DeleteAll.
        Assert.Equal(how == "delete", PersistentStore.HasKey("b"));
    }

    [Fact]
    public void Deleting_a_key_that_is_not_there_changes_nothing_on_disk()
    {
        PersistentStore.Open(StoreFile);
        PersistentStore.SetInt("a", 1);
        PersistentStore.Save();
        var stamp = File.GetLastWriteTimeUtc(StoreFile);
        // Moved back an hour so that a rewrite would show even on a file system with coarse
        // timestamps.
        File.SetLastWriteTimeUtc(StoreFile, stamp.AddHours(-1));
        PersistentStore.DeleteKey("missing");
        PersistentStore.Save();
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(StoreFile));
    }
}
