using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// File reads and writes for data the user keeps: a read that cannot block or flood (a FIFO, a device, a folder in
/// the file's place), and the folder flush after a rename that makes the rename itself survive a power cut.
/// </summary>
internal static partial class SafeFile
{
    /// <summary>Why a file could not be read (it was not even looked at as data).</summary>
    internal sealed class ReadFailure(string message) : IOException(message);

    /// <summary>Reads at most <paramref name="limit"/> bytes. Anything that is not a plain readable file of at most
    /// that size is a <see cref="ReadFailure"/>; a missing file is null.</summary>
    internal static byte[]? ReadAllBytes(string path, long limit)
    {
        switch (KindOf(path, followLinks: true))
        {
            case Kind.Directory: throw new ReadFailure("a folder stands where the file should be");
            case Kind.Pipe or Kind.Socket: throw new ReadFailure("it is a pipe, not a file");
            case Kind.CharDevice or Kind.BlockDevice: throw new ReadFailure("it is a device, not a file");
        }
        if (Directory.Exists(path)) throw new ReadFailure("a folder stands where the file should be");
        if (!File.Exists(path)) return null;
        FileStream fs;
        try { fs = OpenForRead(path); }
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
            catch (IOException e) when (e is not ReadFailure) { throw new ReadFailure(e.Message); }
            return buffer.ToArray();
        }
    }

    private static string Size(long bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024 * 1024)} MB" : $"{bytes / 1024} KB";

    private static FileStream OpenForRead(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                // Non-blocking, so a FIFO with no writer opens at once instead of hanging start-up.
                int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
                if (fd < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    throw errno switch
                    {
                        2 => new FileNotFoundException("no such file", path),
                        13 or 1 => new UnauthorizedAccessException("permission denied"),
                        _ => new IOException(Marshal.GetPInvokeErrorMessage(errno)),
                    };
                }
                return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
    }

    /// <summary>Flushes a folder's entries (a rename in it) to disk. Best effort: some file systems cannot.</summary>
    internal static void FlushFolder(string folder)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            int fd = open(folder, O_RDONLY | O_DIRECTORY | O_CLOEXEC);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    internal enum Kind { Missing, Regular, Directory, Pipe, CharDevice, BlockDevice, Socket, Link, Unknown }

    /// <summary>What stands at a path (Unknown where the system cannot tell us).</summary>
    internal static Kind KindOf(string path, bool followLinks)
    {
        if (!OperatingSystem.IsLinux()) return Fallback(path, followLinks);
        try
        {
            Span<byte> buf = stackalloc byte[256];
            // statx has one layout on every Linux architecture, unlike stat.
            if (statx(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, ref buf.GetPinnableReference()) != 0)
                return Marshal.GetLastPInvokeError() == 2 ? Kind.Missing : Kind.Unknown;
            int mode = BitConverter.ToUInt16(buf[28..30]) & 0xF000;
            return mode switch
            {
                0x8000 => Kind.Regular, 0x4000 => Kind.Directory, 0x1000 => Kind.Pipe, 0x2000 => Kind.CharDevice,
                0x6000 => Kind.BlockDevice, 0xC000 => Kind.Socket, 0xA000 => Kind.Link, _ => Kind.Unknown,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return Fallback(path, followLinks); }
    }

    private static Kind Fallback(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return Kind.Link;
        if (Directory.Exists(path)) return Kind.Directory;
        return info.Exists ? Kind.Unknown : Kind.Missing;
    }

    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100;
    private const uint STATX_TYPE = 1;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);

    // Linux values (the same on x86-64 and arm64).
    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private static int O_DIRECTORY => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);
}

/// <summary>Reading files that come from outside (assets, the microphone file, input scripts) with a size cap.</summary>
public static class FileLimits
{
    /// <summary>Text files: tables, settings, scripts.</summary>
    public const long MaxTextBytes = 16L * 1024 * 1024;

    /// <summary>The whole file, if it is a plain file of at most <paramref name="limit"/> bytes; otherwise an
    /// <see cref="IOException"/> that says why (a missing file is a <see cref="FileNotFoundException"/>).</summary>
    public static byte[] ReadAllBytes(string path, long limit)
    {
        try
        {
            return SafeFile.ReadAllBytes(path, limit) ?? throw new FileNotFoundException($"{path} does not exist", path);
        }
        catch (SafeFile.ReadFailure e)
        {
            throw new IOException($"{path} cannot be read: {e.Message}", e);
        }
    }

    /// <summary>UTF-8 text (a byte-order mark is dropped), with the same checks.</summary>
    public static string ReadAllText(string path, long limit = MaxTextBytes)
    {
        var bytes = ReadAllBytes(path, limit);
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}

/// <summary>
/// Files the user names for output (a screenshot, a recording). What the name stands for is written into, never
/// replaced: a link is followed to its target, a device is written straight through, and a pipe, socket or folder
/// is refused with a clear error.
/// </summary>
public static class OutputFile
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

    /// <summary>Writes the whole file: through a temporary file and a rename for a plain file (so a reader never
    /// sees half of it), in place for a device.</summary>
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
        string? dir = Path.GetDirectoryName(target);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = $"{target}.{Environment.ProcessId}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}
