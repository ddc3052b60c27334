using System.Globalization;

namespace Engine;

/// <summary>
/// File reads and writes for data the user keeps: a read that cannot block or flood (a FIFO, a device, a folder in
/// the file's place), and the one write path (a temporary file of its own, flushed, renamed over the old one, the
/// folder flushed) that every saved file takes.
/// </summary>
internal static class SafeFile
{
    /// <summary>Why a file could not be read (it was not even looked at as data).</summary>
    internal sealed class ReadFailure(string message) : IOException(message);

    /// <summary>The file operations a write and a read are made of; tests put faults between them.</summary>
    internal interface IOps
    {
        Stream OpenRead(string path);
        Stream CreateNew(string path);
        void FlushToDisk(Stream s);
        void Move(string from, string to);
        void FlushFolder(string folder);
        void Delete(string path);
    }

    internal sealed class RealOps : IOps
    {
        public Stream OpenRead(string path) =>
            UnixFile.OpenNonBlocking(path, FileAccess.Read)
            ?? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        public Stream CreateNew(string path) => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        public void FlushToDisk(Stream s) => ((FileStream)s).Flush(flushToDisk: true);
        public void Move(string from, string to) => File.Move(from, to, overwrite: true);
        // Best effort: some file systems cannot, and Windows keeps a rename without it.
        public void FlushFolder(string folder) => UnixFile.FlushFolder(folder);
        public void Delete(string path) => File.Delete(path);
    }

    internal static readonly IOps Real = new RealOps();
    internal static IOps Ops = Real;

    /// <summary>Reads at most <paramref name="limit"/> bytes. Anything that is not a plain readable file of at most
    /// that size is a <see cref="ReadFailure"/>; a missing file is null.</summary>
    internal static byte[]? ReadAllBytes(string path, long limit)
    {
        switch (KindOf(path, followLinks: true))
        {
            case Kind.Missing: return null;
            case Kind.Directory: throw new ReadFailure("a folder stands where the file should be");
            case Kind.Pipe or Kind.Socket: throw new ReadFailure("it is a pipe, not a file");
            case Kind.CharDevice or Kind.BlockDevice: throw new ReadFailure("it is a device, not a file");
        }
        Stream fs;
        try { fs = Ops.OpenRead(path); }
        catch (UnauthorizedAccessException) { throw new ReadFailure("permission denied"); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (IOException e) { throw new ReadFailure(e.Message); }
        using (fs)
        {
            // A pipe, socket or terminal: reading could wait forever for a writer.
            if (!fs.CanSeek) throw new ReadFailure("it is not a regular file (a pipe or a device)");
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            try
            {
                while (true)
                {
                    int n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, limit + 1 - buffer.Length));
                    if (n <= 0) break;
                    buffer.Write(chunk, 0, n);
                    if (buffer.Length > limit) throw new ReadFailure($"it is larger than {Size(limit)} (an endless device?)");
                }
            }
            catch (Exception e) when (e is (IOException or UnauthorizedAccessException) and not ReadFailure) { throw new ReadFailure(e.Message); }
            return buffer.ToArray();
        }
    }

    private static string Size(long bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes / 1024} KB";

    /// <summary>Flushes a folder's entries (a rename in it) to disk. Best effort: some file systems cannot.</summary>
    internal static void FlushFolder(string folder) => Ops.FlushFolder(folder);

    internal enum Kind { Missing, Regular, Directory, Pipe, CharDevice, BlockDevice, Socket, Link, Unknown }

    /// <summary>What stands at a path (Unknown where the system cannot tell us).</summary>
    internal static Kind KindOf(string path, bool followLinks) => UnixFile.KindOf(path, followLinks) ?? Portable(path, followLinks);

    private static Kind Portable(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path) && info.LinkTarget == null) return Kind.Missing;
        if (!followLinks && info.LinkTarget != null) return Kind.Link;
        if (Directory.Exists(path)) return Kind.Directory;
        if (!info.Exists) return Kind.Missing;
        // Windows keeps pipes and devices out of the file system; elsewhere we cannot tell a FIFO from a file.
        return OperatingSystem.IsWindows() ? Kind.Regular : Kind.Unknown;
    }

    private static long tempCounter;

    /// <summary>A temporary name of its own per writer beside <paramref name="target"/>, so two saves (or two
    /// processes) never write into one file, and a leftover names the process that left it.</summary>
    internal static string TempName(string target) =>
        $"{target}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-{NextTempNumber().ToString(CultureInfo.InvariantCulture)}.tmp";

    internal static long NextTempNumber() => Interlocked.Increment(ref tempCounter);

    /// <summary>A writer killed mid-save leaves its temporary file behind; the file it was replacing is intact, so
    /// the leftover is only litter. Another live process's file may be in flight: kept.</summary>
    internal static int RemoveStaleTemporaries(string path, Func<int, bool>? isRunning = null)
    {
        isRunning ??= IsRunning;
        int removed = 0;
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir == null || !Directory.Exists(dir)) return 0;
            string prefix = Path.GetFileName(path) + ".";
            foreach (var tmp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                if (WriterOf(Path.GetFileName(tmp)[prefix.Length..^4]) is not int pid) continue;
                if (pid == Environment.ProcessId || isRunning(pid)) continue;
                Ops.Delete(tmp);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return removed;
    }

    /// <summary>The process id in a temporary name's middle ("1234-5"), or null when it is not one of ours.</summary>
    internal static int? WriterOf(string middle)
    {
        int dash = middle.IndexOf('-');
        if (dash <= 0) return null;
        return int.TryParse(middle.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid) ? pid : null;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }
}

/// <summary>Reading files that come from outside (assets, the microphone file, input scripts, the data and cache
/// folders) with a size cap: only plain files, never waiting on a pipe.</summary>
public static class FileLimits
{
    /// <summary>Text files: tables, settings, scripts.</summary>
    public const long MaxTextBytes = 16L * 1024 * 1024;

    /// <summary>The whole file, if it is a plain file of at most <paramref name="limit"/> bytes; otherwise an
    /// <see cref="IOException"/> that says why (a missing file is a <see cref="FileNotFoundException"/>).</summary>
    public static byte[] ReadAllBytes(string path, long limit) =>
        ReadIfExists(path, limit) ?? throw new FileNotFoundException($"{path} does not exist", path);

    /// <summary>As <see cref="ReadAllBytes"/>, but a missing file is null.</summary>
    public static byte[]? ReadIfExists(string path, long limit)
    {
        try
        {
            return SafeFile.ReadAllBytes(path, limit);
        }
        catch (SafeFile.ReadFailure e)
        {
            throw new IOException($"{path} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>A plain file opened to be read in pieces (a long recording), with the same checks: a pipe, a device
    /// or a folder is an <see cref="IOException"/> that says why, a missing file a <see cref="FileNotFoundException"/>.</summary>
    public static Stream OpenRead(string path)
    {
        string? why = SafeFile.KindOf(path, followLinks: true) switch
        {
            SafeFile.Kind.Missing => throw new FileNotFoundException($"{path} does not exist", path),
            SafeFile.Kind.Directory => "a folder stands where the file should be",
            SafeFile.Kind.Pipe or SafeFile.Kind.Socket => "it is a pipe, not a file",
            SafeFile.Kind.CharDevice or SafeFile.Kind.BlockDevice => "it is a device, not a file",
            _ => null,
        };
        if (why != null) throw new IOException($"{path} cannot be read: {why}");
        Stream s;
        try { s = SafeFile.Ops.OpenRead(path); }
        catch (UnauthorizedAccessException) { throw new IOException($"{path} cannot be read: permission denied"); }
        if (!s.CanSeek)
        {
            s.Dispose();
            throw new IOException($"{path} cannot be read: it is not a regular file (a pipe or a device)");
        }
        return s;
    }

    /// <summary>UTF-8 text (a byte-order mark is dropped), with the same checks.</summary>
    public static string ReadAllText(string path, long limit = MaxTextBytes) => Text(ReadAllBytes(path, limit));

    /// <summary>As <see cref="ReadAllText"/>, but a missing file is null.</summary>
    public static string? ReadTextIfExists(string path, long limit = MaxTextBytes) =>
        ReadIfExists(path, limit) is { } bytes ? Text(bytes) : null;

    private static string Text(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}

/// <summary>
/// The one way the game writes a file (the store, caches, the stand-ins' files, screenshots). What the name stands
/// for is written into, never replaced: a link is followed to its target, a device is written straight through,
/// and a pipe, socket or folder is refused with a clear error. A plain file is written whole or not at all.
/// </summary>
public static class SafeWrite
{
    /// <summary>The path to write for <paramref name="path"/>, and whether it must be written in place (a device)
    /// rather than through a temporary file and a rename.</summary>
    public static (string Path, bool InPlace) Resolve(string path)
    {
        string target = Path.GetFullPath(path);
        if (SafeFile.KindOf(target, followLinks: false) == SafeFile.Kind.Link)
        {
            var final = File.ResolveLinkTarget(target, returnFinalTarget: true)
                ?? throw new IOException($"{path} is a link that cannot be followed");
            target = final.FullName;
        }
        return SafeFile.KindOf(target, followLinks: true) switch
        {
            SafeFile.Kind.Missing or SafeFile.Kind.Regular or SafeFile.Kind.Unknown => (target, false),
            SafeFile.Kind.CharDevice or SafeFile.Kind.BlockDevice => (target, true),
            SafeFile.Kind.Directory => throw new IOException($"{path} is a folder; name a file"),
            SafeFile.Kind.Pipe or SafeFile.Kind.Socket => throw new IOException($"{path} is a pipe or socket; name a file"),
            _ => throw new IOException($"{path} cannot be written"),
        };
    }

    /// <summary>Writes the whole file: through a temporary file of its own, flushed to disk and renamed over the
    /// old one, then the folder flushed, so a crash or a power cut leaves the old file or the new one; a device is
    /// written in place. On failure the temporary file is removed and the error thrown.</summary>
    public static void Write(string path, Action<Stream> write)
    {
        var (target, inPlace) = Resolve(path);
        if (inPlace)
        {
            using var device = new FileStream(target, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            write(device);
            device.Flush();
            return;
        }
        var ops = SafeFile.Ops;
        string dir = Path.GetDirectoryName(target)!;
        // The folder may have gone since the last write: make it again rather than fail every later save.
        Directory.CreateDirectory(dir);
        string tmp = SafeFile.TempName(target);
        try
        {
            using (var fs = ops.CreateNew(tmp))
            {
                write(fs);
                ops.FlushToDisk(fs);
            }
            ops.Move(tmp, target);
        }
        catch
        {
            try { ops.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        // The rename lives in the folder: flush it too.
        ops.FlushFolder(dir);
    }

    public static void WriteBytes(string path, ReadOnlySpan<byte> bytes)
    {
        if (SafeFile.Ops == SafeFile.Real)
        {
            var (target, inPlace) = Resolve(path);
            if (!inPlace && UnixFile.ReplaceFile(target, bytes)) return;
        }
        WriteCopy(path, bytes.ToArray());
    }

    // Apart, so the closure is made only on this path.
    private static void WriteCopy(string path, byte[] copy) => Write(path, s => s.Write(copy));

    /// <summary>UTF-8 text, no byte-order mark.</summary>
    public static void WriteText(string path, string text) => Write(path, s => s.Write(System.Text.Encoding.UTF8.GetBytes(text)));

    /// <summary>Opens a log-like file to append to: a link is followed, and anything but a plain file (a FIFO
    /// with no reader, a folder, a device) is refused at once instead of waiting.</summary>
    public static FileStream OpenAppend(string path)
    {
        var (target, inPlace) = Resolve(path);
        if (inPlace) throw new IOException($"{path} is a device; name a file");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var s = UnixFile.OpenNonBlocking(target, FileAccess.Write)
            ?? new FileStream(target, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        if (!s.CanSeek)
        {
            s.Dispose();
            throw new IOException($"{path} is not a plain file");
        }
        s.Seek(0, SeekOrigin.End);
        return s;
    }
}
