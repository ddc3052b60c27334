/*
 * Tests saving, reading and link handling through SafeWrite, SafeFile, FileLimits and
 * PersistentStore on real files in a temp folder. The static SafeFile.Ops is the seam: a test
 * swaps in FaultOps, which records the steps and can throw at one, or FailingRead, which breaks a
 * read partway, and both pass the real work on to SafeFile.Real. The tests then look at the file,
 * at leftover *.tmp files and at open descriptors. Dispose restores the static state, so the swap
 * must not outlive its test.
 */
namespace Engine.Tests.Hardening;

/// <summary>The one write path every saved file takes, and the store on top of it, with faults put between its
/// steps: a crash or an error at any step leaves the old file whole and nothing behind.</summary>
public sealed class SafeWriteTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "safe-write-" + Guid.NewGuid().ToString("N"));
    private string P(string name) => Path.Combine(dir, name);

    public SafeWriteTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // The real operations go back before the store is closed, so nothing Close does can meet
        // an injected fault.
        SafeFile.Ops = SafeFile.Real;
        UnixFile.Off = false;
        PersistentStore.Close();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>Records each step and throws at the one named.</summary>
    private sealed class FaultOps(string? failAt = null) : SafeFile.IOps
    {
        /// <summary>
        /// The steps in the order they were reached, including the one that threw.
        /// </summary>
        public readonly List<string> Steps = [];
        /// <summary>
        /// Null matches no step name, so a FaultOps made without an argument only records.
        /// </summary>
        public string? FailAt = failAt;

        /// <summary>
        /// Runs of the same step count once, so content written in three chunks still gives a
        /// single "write" and the expected list does not depend on buffer sizes. The step is noted
        /// before the throw, and callers run it before the real operation, so a failing step has no
        /// effect on disk.
        /// </summary>
        public void Step(string s)
        {
            if (Steps.Count == 0 || Steps[^1] != s) Steps.Add(s);
            if (s == FailAt) throw new IOException("injected fault at " + s);
        }

        public Stream OpenRead(string path)
        {
            Step("read");
            return SafeFile.Real.OpenRead(path);
        }

        public Stream CreateNew(string path)
        {
            Step("create");
            // Wrapped so that writes and the close are recorded as well. A fault at "create" is
            // thrown one line earlier, before any file exists.
            return new Recorded(SafeFile.Real.CreateNew(path), this);
        }

        public void FlushToDisk(Stream s)
        {
            Step("flush");
            // The cast holds because the stream to flush came from CreateNew above; the real
            // operation gets back the stream it made itself.
            SafeFile.Real.FlushToDisk(((Recorded)s).Inner);
        }

        public void Move(string from, string to)
        {
            Step("move");
            // A fault at "move" is thrown before this call, so the old file is still under its
            // name and the full temporary is still beside it.
            SafeFile.Real.Move(from, to);
        }

        public void FlushFolder(string folder)
        {
            Step("folder");
            SafeFile.Real.FlushFolder(folder);
        }

        public void Delete(string path)
        {
            // Added directly and not through Step: clean-up is recorded but cannot be made to
            // fail, and repeated deletes stay visible.
            Steps.Add("delete");
            SafeFile.Real.Delete(path);
        }
    }

    /// <summary>
    /// A write-only wrapper that reports to the FaultOps that made it. Reading and seeking throw,
    /// so a writer that tried either would fail the test.
    /// </summary>
    private sealed class Recorded(Stream inner, FaultOps ops) : Stream
    {
        public readonly Stream Inner = inner;
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => Inner.Length;
        public override long Position { get => Inner.Position; set => throw new NotSupportedException(); }
        /// <summary>
        /// Not recorded: the "flush" step stands for FlushToDisk, while this only empties the
        /// stream's own buffer.
        /// </summary>
        public override void Flush() => Inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            ops.Step("write");
            Inner.Write(buffer, offset, count);
        }

        /// <summary>
        /// Both Write overloads report the same step, so the result does not depend on which one
        /// the writer picks.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            ops.Step("write");
            Inner.Write(buffer);
        }

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Bypasses Step, so "close" never throws here and is not collapsed: disposing
                // twice would add a second "close" and break the exact order checked below.
                ops.Steps.Add("close");
                Inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }

    /// <summary>
    /// Outside Linux both counts are 0, so the comparison passes there without checking anything.
    /// </summary>
    private static int OpenDescriptors() => OperatingSystem.IsLinux() ? Directory.GetFiles("/proc/self/fd").Length : 0;

    /// <summary>
    /// Looks only at the top folder; a test that writes into a subfolder has to check that one
    /// itself.
    /// </summary>
    private string[] Litter() => Directory.GetFiles(dir, "*.tmp");

    [Fact]
    public void The_file_is_written_flushed_and_closed_before_the_rename_and_the_folder_is_flushed_after()
    {
        var ops = new FaultOps();
        SafeFile.Ops = ops;
        SafeWrite.WriteText(P("a.json"), "new");
        // The order is the guarantee. Content has to reach the disk before the rename, or a crash
        // could leave the new name on a file with missing data; the folder flush afterwards makes
        // the rename itself last.
        Assert.Equal(["create", "write", "flush", "close", "move", "folder"], ops.Steps);
        Assert.Equal("new", File.ReadAllText(P("a.json")));
        Assert.Empty(Litter());
    }

    /// <summary>
    /// "close" is left out because FaultOps cannot fail there, and "folder" because the new file is
    /// already in place by then, so the old content could not be expected.
    /// </summary>
    public static TheoryData<string> Steps => new() { "create", "write", "flush", "move" };

    [Theory]
    [MemberData(nameof(Steps))]
    public void A_fault_at_any_step_keeps_the_old_file_and_leaves_nothing_behind(string step)
    {
        File.WriteAllText(P("a.json"), "old");
        int before = OpenDescriptors();
        var ops = new FaultOps(step);
        SafeFile.Ops = ops;
        var e = Assert.Throws<IOException>(() => SafeWrite.WriteText(P("a.json"), "new"));
        // The injected message ends with the step's name, so this rules out an IOException from
        // some other cause.
        Assert.Contains(step, e.Message);
        Assert.Equal("old", File.ReadAllText(P("a.json")));
        Assert.Empty(Litter());
        // The temporary file is closed on every path (a leaked descriptor per failed save adds up).
        Assert.Equal(before, OpenDescriptors());
        // When "create" fails there is no temporary yet, so a delete is not required.
        if (step != "create") Assert.Contains("delete", ops.Steps);
        // The folder flush belongs after a completed rename, which none of these faults allows.
        Assert.DoesNotContain("folder", ops.Steps);
    }

    [Fact]
    public void A_failed_save_stays_pending_and_the_next_save_writes_it()
    {
        PersistentStore.Open(P("prefs.json"));
        PersistentStore.SetInt("k", 1);
        PersistentStore.Save();
        using var log = new LogCapture();
        PersistentStore.SetInt("k", 2);
        // At "move" the temporary is complete and only the rename fails, the latest point at which
        // the old file still stands.
        SafeFile.Ops = new FaultOps("move");
        PersistentStore.Save();
        Assert.Contains("could not save", Assert.Single(log.Messages(LogType.Error)));
        Assert.Empty(Litter());
        SafeFile.Ops = SafeFile.Real;
        // Nothing changed since, yet the save is still owed.
        PersistentStore.Save();
        // Reopening reads the value from disk; without it GetInt could answer from memory.
        PersistentStore.Open(P("prefs.json"));
        Assert.Equal(2, PersistentStore.GetInt("k"));
    }

    [Fact]
    public void Saves_go_on_after_the_data_folder_was_removed_mid_game()
    {
        string sub = P("data");
        PersistentStore.Open(Path.Combine(sub, "prefs.json"));
        PersistentStore.SetInt("k", 1);
        PersistentStore.Save();
        // Takes the folder away while the store is open, so the next save has to make it again and
        // the one after that has to work in the new folder.
        Directory.Delete(sub, true);
        using var log = new LogCapture();
        PersistentStore.SetInt("k", 2);
        PersistentStore.Save();
        PersistentStore.SetInt("k", 3);
        PersistentStore.Save();
        // A failed save is only logged, never thrown to the test, so the empty error log is part
        // of the proof.
        Assert.Empty(log.Errors());
        PersistentStore.Open(Path.Combine(sub, "prefs.json"));
        Assert.Equal(3, PersistentStore.GetInt("k"));
    }

    [Fact]
    public void A_read_error_partway_through_the_store_leaves_it_alone()
    {
        File.WriteAllText(P("prefs.json"), "{\"k\": {\"t\": \"i\", \"v\": 5}}");
        // The first read yields at most 4 of the 25 bytes, {"k", and the next one throws, so the
        // store has seen a start but no whole entry.
        SafeFile.Ops = new FailingRead();
        using var log = new LogCapture();
        PersistentStore.Open(P("prefs.json"));
        Assert.Contains("left as it is", Assert.Single(log.Messages(LogType.Warning)));
        SafeFile.Ops = SafeFile.Real;
        // The operations work again here, yet the save must write nothing: memory holds only what
        // was set after the failed open, and saving it would wipe the settings that could not be
        // read.
        PersistentStore.SetInt("k", 1);
        PersistentStore.Save();
        Assert.Equal("{\"k\": {\"t\": \"i\", \"v\": 5}}", File.ReadAllText(P("prefs.json")));
    }

    /// <summary>
    /// Differs from the real operations only in OpenRead, so a write attempted after the failed
    /// read would really reach the file.
    /// </summary>
    private sealed class FailingRead : SafeFile.IOps
    {
        public Stream OpenRead(string path) => new BrokenAfter(SafeFile.Real.OpenRead(path));
        public Stream CreateNew(string path) => SafeFile.Real.CreateNew(path);
        public void FlushToDisk(Stream s) => SafeFile.Real.FlushToDisk(s);
        public void Move(string from, string to) => SafeFile.Real.Move(from, to);
        public void FlushFolder(string folder) => SafeFile.Real.FlushFolder(folder);
        public void Delete(string path) => SafeFile.Real.Delete(path);
    }

    private sealed class BrokenAfter(Stream inner) : Stream
    {
        /// <summary>
        /// Counts the calls to Read, so that the first can succeed and the later ones fail.
        /// </summary>
        private int reads;
        public override bool CanRead => true;
        public override bool CanSeek => true;
        public override bool CanWrite => false;
        /// <summary>
        /// Reports the full size, so the reader cannot take the 4 bytes it gets for the whole file.
        /// </summary>
        public override long Length => inner.Length;
        public override long Position { get => inner.Position; set => inner.Position = value; }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        /// <summary>
        /// The span overload of Stream falls back to this one, so either way of reading meets the
        /// fault.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) =>
            reads++ == 0 ? inner.Read(buffer, offset, Math.Min(count, 4)) : throw new IOException("Input/output error");

        protected override void Dispose(bool disposing)
        {
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    [Theory]
    [InlineData("absolute")]
    [InlineData("relative")]
    [InlineData("dangling")]
    [InlineData("chain")]
    public void A_link_is_written_through_and_stays_a_link(string how)
    {
        Directory.CreateDirectory(P("real"));
        string target = P("real/prefs.json");
        // For "dangling" the target stays missing, so the write has to create it where the link
        // points.
        if (how != "dangling") File.WriteAllText(target, "old");
        string link = P("prefs.json");
        switch (how)
        {
            case "absolute" or "dangling": File.CreateSymbolicLink(link, target); break;
            // A relative target counts from the folder of the link, not from the working directory
            // of the process.
            case "relative": File.CreateSymbolicLink(link, "real/prefs.json"); break;
            case "chain":
                // Two hops: prefs.json points to middle.json, which points to real/prefs.json.
                // Stopping after the first would replace the middle link with a file.
                File.CreateSymbolicLink(P("middle.json"), target);
                File.CreateSymbolicLink(link, P("middle.json"));
                break;
        }
        // LinkTarget gives the first hop as stored, so for the chain this is middle.json.
        // Comparing it afterwards shows that the link itself was not changed.
        string linkTarget = new FileInfo(link).LinkTarget!;
        SafeWrite.WriteText(link, "new");
        Assert.Equal(linkTarget, new FileInfo(link).LinkTarget);
        Assert.Equal("new", File.ReadAllText(target));
        Assert.Empty(Litter());
        // A temporary could be left beside the link or beside the target, so both folders are
        // checked.
        Assert.Empty(Directory.GetFiles(P("real"), "*.tmp"));
    }

    [Fact]
    public void The_store_saves_through_a_linked_file()
    {
        Directory.CreateDirectory(P("real"));
        File.WriteAllText(P("real/prefs.json"), "{\"k\": {\"t\": \"i\", \"v\": 5}}");
        File.CreateSymbolicLink(P("prefs.json"), P("real/prefs.json"));
        PersistentStore.Open(P("prefs.json"));
        Assert.Equal(5, PersistentStore.GetInt("k"));
        PersistentStore.SetInt("k", 6);
        PersistentStore.Save();
        // LinkTarget is null for a plain file, so this fails if the save renamed a new file over
        // the link.
        Assert.NotNull(new FileInfo(P("prefs.json")).LinkTarget);
        // Opened by its real path, to show that the change arrived in the target.
        PersistentStore.Open(P("real/prefs.json"));
        Assert.Equal(6, PersistentStore.GetInt("k"));
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("link to a folder")]
    [InlineData("fifo")]
    public void What_cannot_hold_a_file_is_refused_and_kept(string kind)
    {
        string path = P("out.json");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "link to a folder": Directory.CreateDirectory(P("d")); File.CreateSymbolicLink(path, P("d")); break;
            case "fifo":
                if (!OperatingSystem.IsLinux()) return;
                using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit();
                break;
        }
        // Opening a pipe for writing can wait forever for a reader, hence the bounded run: a
        // missing check should fail the test and not hang it.
        Assert.Throws<IOException>(() => Bounded.Run(() => SafeWrite.WriteText(path, "x")));
        Assert.Throws<IOException>(() => Bounded.Run(() => SafeWrite.OpenAppend(path).Dispose()));
        Assert.Empty(Litter());
    }

    [Fact]
    public void Only_temporaries_of_processes_that_are_gone_are_cleared()
    {
        string store = P("prefs.json");
        // A temporary is the store's path, a process id, a dash, a number and .tmp. The check
        // below calls only 4242 alive, so 999999999 counts as gone.
        string[] stale = [$"{store}.999999999-1.tmp"];
        // Kept in turn: this process's own file, though the check does not call it alive; a live
        // writer's; two names without a readable id; and a temporary of another file.
        string[] kept = [$"{store}.{Environment.ProcessId}-3.tmp", $"{store}.4242-1.tmp", $"{store}.tmp", $"{store}.x-1.tmp", P("other.json.999999999-1.tmp")];
        foreach (var f in stale.Concat(kept)) File.WriteAllText(f, "");
        // 4242 stands for a live writer.
        Assert.Equal(1, SafeFile.RemoveStaleTemporaries(store, pid => pid == 4242));
        foreach (var f in stale) Assert.False(File.Exists(f), f);
        foreach (var f in kept) Assert.True(File.Exists(f), f);
        // Opening the store clears them too.
        File.WriteAllText(stale[0], "");
        // Here the store decides for itself which processes live; 999999999 is above the largest
        // process id Linux gives out.
        PersistentStore.Open(store);
        Assert.False(File.Exists(stale[0]));
    }

    // Windows has none of the Linux calls: the same reads and writes through .NET alone.
    [Fact]
    public void The_portable_path_reads_writes_and_refuses_as_the_linux_one()
    {
        UnixFile.Off = true;
        SafeWrite.WriteText(P("a.json"), "one");
        // The second write has an existing file to replace, which the first did not.
        SafeWrite.WriteText(P("a.json"), "two");
        Assert.Equal("two", FileLimits.ReadAllText(P("a.json")));
        Assert.Null(FileLimits.ReadTextIfExists(P("missing.json")));
        Directory.CreateDirectory(P("d.json"));
        Assert.Contains("folder", Assert.Throws<IOException>(() => FileLimits.ReadAllText(P("d.json"))).Message);
        Assert.Throws<IOException>(() => SafeWrite.WriteText(P("d.json"), "x"));
        File.CreateSymbolicLink(P("l.json"), P("a.json"));
        SafeWrite.WriteText(P("l.json"), "three");
        Assert.Equal("three", File.ReadAllText(P("a.json")));
        Assert.NotNull(new FileInfo(P("l.json")).LinkTarget);
        Assert.Empty(Litter());
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(5, false)]
    public void A_read_takes_a_file_of_the_limit_and_refuses_one_byte_more(int size, bool read)
    {
        // The limit is inclusive: with a limit of 4, a file of 4 bytes is read whole and one of 5
        // is refused.
        File.WriteAllBytes(P("f"), new byte[size]);
        if (read) Assert.Equal(size, FileLimits.ReadAllBytes(P("f"), 4).Length);
        else Assert.Contains("larger than", Assert.Throws<IOException>(() => FileLimits.ReadAllBytes(P("f"), 4)).Message);
    }

    [Fact]
    public void Text_loses_its_byte_order_mark_and_a_missing_file_is_said_apart()
    {
        // Three bytes of mark and two of text: the text readers give "hi", while the raw stream
        // below still has all 5 bytes.
        File.WriteAllBytes(P("t"), [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        Assert.Equal("hi", FileLimits.ReadAllText(P("t")));
        Assert.Equal("hi", FileLimits.ReadTextIfExists(P("t")));
        // The IfExists forms answer null for a missing file, and the plain forms throw
        // FileNotFoundException.
        Assert.Null(FileLimits.ReadIfExists(P("none"), 10));
        Assert.Throws<FileNotFoundException>(() => FileLimits.ReadAllBytes(P("none"), 10));
        Assert.Throws<FileNotFoundException>(() => FileLimits.OpenRead(P("none")).Dispose());
        using var s = FileLimits.OpenRead(P("t"));
        Assert.Equal(5, s.Length);
    }

    [Theory]
    [InlineData("folder", "folder")]
    [InlineData("fifo", "pipe")]
    [InlineData("device", "device")]
    public void What_is_not_a_file_is_refused_with_its_kind(string kind, string said)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = P("x");
        switch (kind)
        {
            case "folder": Directory.CreateDirectory(path); break;
            case "fifo": using (var p = System.Diagnostics.Process.Start("mkfifo", path)) p.WaitForExit(); break;
            // Reached through a link, so the kind has to be judged at the far end. /dev/zero never
            // ends, so reading it to the end would not finish.
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
        }
        Assert.Contains(said, Assert.Throws<IOException>(() => Bounded.Run(() => FileLimits.ReadAllBytes(path, 10))).Message);
        Assert.Contains(said, Assert.Throws<IOException>(() => Bounded.Run(() => FileLimits.OpenRead(path).Dispose())).Message);
    }

    [Fact]
    public void A_device_is_written_in_place_and_appending_keeps_what_was_there()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A null device of our own: a fault here (or a mutant of the device check) run as root would otherwise
        // replace the machine's /dev/null with a plain file.
        string dev = P("null");
        using (var mknod = System.Diagnostics.Process.Start("mknod", [dev, "c", "1", "3"])) mknod.WaitForExit();
        if (!File.Exists(dev)) return;   // not root: no device to try it on
        Assert.Equal((dev, true), SafeWrite.Resolve(dev));
        SafeWrite.WriteText(dev, "gone");
        // Asks the system for the kind of file: had the write renamed a temporary over the device,
        // this would say regular file. The output is read before the wait, so the child cannot
        // block on a full pipe.
        using (var stat = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("stat", ["-c", "%F", dev]) { RedirectStandardOutput = true })!)
        {
            Assert.Equal("character special file", stat.StandardOutput.ReadToEnd().Trim());
            stat.WaitForExit();
        }
        File.WriteAllText(P("log.jsonl"), "one\n");
        using (var f = SafeWrite.OpenAppend(P("log.jsonl"))) f.Write("two\n"u8);
        Assert.Equal("one\ntwo\n", File.ReadAllText(P("log.jsonl")));
    }

    /// <summary>
    /// The part between the file's name and .tmp is an id, a dash and a number: "1234-5" gives
    /// 1234. An empty id, a missing dash, a letter or a plus sign gives null, though a plain
    /// integer parse would accept "+1".
    /// </summary>
    [Theory]
    [InlineData("1234-5", 1234)]
    [InlineData("7-0", 7)]
    [InlineData("-5", null)]
    [InlineData("12", null)]
    [InlineData("x1-2", null)]
    [InlineData("+1-2", null)]
    public void A_temporary_name_names_its_writer(string middle, int? pid) => Assert.Equal(pid, SafeFile.WriterOf(middle));
}
