using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>
/// The few Linux calls .NET does not offer: what kind of entry stands at a path, an open that cannot wait for a
/// FIFO's other end, and a folder flush. Every call is made only on Linux; elsewhere (or without libc) the callers
/// take their portable path.
/// </summary>
internal static partial class UnixFile
{
    /// <summary>True when the calls below can be made on this system.</summary>
    internal static bool Available => OperatingSystem.IsLinux() && !missing && !Off;
    private static bool missing;
    /// <summary>Tests set it to run the portable path (as on Windows) on Linux.</summary>
    internal static bool Off;

    /// <summary>What stands at a path, or null when the call is not available.</summary>
    internal static SafeFile.Kind? KindOf(string path, bool followLinks)
    {
        if (!Available) return null;
        try
        {
            Span<byte> buf = stackalloc byte[256];
            // statx has one layout on every Linux architecture, unlike stat.
            if (statx(AT_FDCWD, path, followLinks ? 0 : AT_SYMLINK_NOFOLLOW, STATX_TYPE, ref buf.GetPinnableReference()) != 0)
                return Marshal.GetLastPInvokeError() == ENOENT ? SafeFile.Kind.Missing : SafeFile.Kind.Unknown;
            int mode = BitConverter.ToUInt16(buf[28..30]) & 0xF000;
            return mode switch
            {
                0x8000 => SafeFile.Kind.Regular, 0x4000 => SafeFile.Kind.Directory, 0x1000 => SafeFile.Kind.Pipe,
                0x2000 => SafeFile.Kind.CharDevice, 0x6000 => SafeFile.Kind.BlockDevice, 0xC000 => SafeFile.Kind.Socket,
                0xA000 => SafeFile.Kind.Link, _ => SafeFile.Kind.Unknown,
            };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; return null; }
    }

    /// <summary>The user id owning the entry at a path (a link itself, not its target), or null when unknown.</summary>
    internal static uint? OwnerOf(string path)
    {
        if (!Available) return null;
        try
        {
            Span<byte> buf = stackalloc byte[256];
            if (statx(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, STATX_UID, ref buf.GetPinnableReference()) != 0) return null;
            return BitConverter.ToUInt32(buf[20..24]);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; return null; }
    }

    /// <summary>This process's user id, or null when unknown.</summary>
    internal static uint? UserId
    {
        get
        {
            if (!Available) return null;
            try { return geteuid(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; return null; }
        }
    }

    /// <summary>Opens without waiting (a FIFO with no writer, or no reader, answers at once); null when the call is
    /// not available.</summary>
    internal static FileStream? OpenNonBlocking(string path, FileAccess access)
    {
        if (!Available) return null;
        int flags = (access == FileAccess.Read ? O_RDONLY : O_WRONLY | O_APPEND | O_CREAT) | O_NONBLOCK | O_CLOEXEC;
        int fd;
        try { fd = open(path, flags, 0x1B6 /* 0666, less the umask */); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; return null; }
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ENOENT => new FileNotFoundException("no such file", path),
                EACCES or EPERM => new UnauthorizedAccessException("permission denied"),
                ENXIO => new IOException("it is a pipe with no reader"),
                _ => new IOException(Marshal.GetPInvokeErrorMessage(errno)),
            };
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), access, 1);
    }

    /// <summary>Flushes a folder's entries (a rename in it) to disk; false when that could not be done.</summary>
    internal static bool FlushFolder(string folder)
    {
        if (!Available) return false;
        try
        {
            int fd = open(folder, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
            if (fd < 0) return false;
            bool ok = fsync(fd) == 0;
            close(fd);
            return ok;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; return false; }
    }

    /// <summary>Replaces the plain file at <paramref name="target"/> (a full path) with <paramref name="data"/>: a
    /// temporary file of its own beside it, written, flushed to disk, renamed over it, the folder flushed; on failure
    /// the temporary file is removed and the error thrown. The same steps as the managed write, without a stream or a
    /// string per save, so a save every few seconds costs the heap nothing. False when the call is not available
    /// here (the caller takes the managed path).</summary>
    internal static unsafe bool ReplaceFile(string target, ReadOnlySpan<byte> data)
    {
        if (!Available) return false;
        const int max = 4096;
        var utf8 = System.Text.Encoding.UTF8;
        if (utf8.GetMaxByteCount(target.Length) + 64 > max && utf8.GetByteCount(target) + 64 > max) return false;
        Span<byte> path = stackalloc byte[max];
        Span<byte> tmp = stackalloc byte[max];
        int n = utf8.GetBytes(target, path);
        path[n] = 0;
        int slash = path[..n].LastIndexOf((byte)'/');
        if (slash <= 0 || slash == n - 1) return false;
        // The temporary name the managed write would use: "<target>.<pid>-<n>.tmp".
        path[..n].CopyTo(tmp);
        int t = n;
        tmp[t++] = (byte)'.';
        Environment.ProcessId.TryFormat(tmp[t..], out int w, default, System.Globalization.CultureInfo.InvariantCulture);
        t += w;
        tmp[t++] = (byte)'-';
        SafeFile.NextTempNumber().TryFormat(tmp[t..], out w, default, System.Globalization.CultureInfo.InvariantCulture);
        t += w;
        ".tmp\0"u8.CopyTo(tmp[t..]);
        fixed (byte* pPath = path, pTmp = tmp, pData = data)
        {
            int fd;
            try { fd = Fault("create") ? -1 : open(pTmp, O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, 0x1B6 /* 0666, less the umask */); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { missing = true; return false; }
            if (fd < 0 && Marshal.GetLastPInvokeError() == ENOENT && FailAt != "create")
            {
                // The folder may have gone since the last write: make it again rather than fail every later save.
                Directory.CreateDirectory(target[..target.LastIndexOf('/')]);
                fd = open(pTmp, O_WRONLY | O_CREAT | O_EXCL | O_CLOEXEC, 0x1B6);
            }
            if (fd < 0) throw Failure(Errno("create"), target);
            int error = 0;
            for (long done = 0; done < data.Length && error == 0;)
            {
                nint wrote = Fault("write") ? -1 : write(fd, pData + done, (nint)(data.Length - done));
                if (wrote > 0) done += wrote;
                else if (wrote == 0) error = EIO;
                else if (Errno("write") is var e && e != EINTR) error = e;
            }
            if (error == 0 && (Fault("flush") || fsync(fd) != 0)) error = Errno("flush");
            // A failed close can be the write's own error arriving late (network file systems).
            if ((close(fd) != 0 || Fault("close")) && error == 0) error = Errno("close");
            if (error == 0 && (Fault("move") || rename(pTmp, pPath) != 0)) error = Errno("move");
            if (error != 0)
            {
                unlink(pTmp);
                throw Failure(error, target);
            }
            // The rename lives in the folder: flush it too (best effort, as some file systems cannot).
            path[slash] = 0;
            int dir = open(pPath, O_RDONLY | O_DIRECTORY | O_CLOEXEC, 0);
            if (dir >= 0)
            {
                fsync(dir);
                close(dir);
            }
        }
        return true;
    }

    /// <summary>Tests name a step ("create", "write", "flush", "close", "move") to fail as a disk error would.</summary>
    internal static string? FailAt;
    private static bool Fault(string step) => FailAt != null && FailAt == step;
    // The error of the call just made (read before any other call), or the one a test injected at that step.
    private static int Errno(string step) => Fault(step) ? EIO : Marshal.GetLastPInvokeError();

    private static Exception Failure(int errno, string target) => errno switch
    {
        EACCES or EPERM => new UnauthorizedAccessException($"Access to the path '{target}' is denied."),
        _ => new IOException($"{target}: {Marshal.GetPInvokeErrorMessage(errno)}"),
    };

    private const int ENOENT = 2, EPERM = 1, EACCES = 13, ENXIO = 6, EINTR = 4, EIO = 5;
    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100;
    private const uint STATX_TYPE = 1, STATX_UID = 8;

    // Linux values (the same on x86-64 and arm64, but for O_DIRECTORY).
    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_EXCL = 0x80, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private static int O_DIRECTORY => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x4000 : 0x10000;

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int dirfd, string path, int flags, uint mask, ref byte buffer);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "geteuid")]
    private static partial uint geteuid();

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true)]
    private static unsafe partial int open(byte* path, int flags, int mode);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint write(int fd, byte* buffer, nint count);

    [LibraryImport("libc", EntryPoint = "rename", SetLastError = true)]
    private static unsafe partial int rename(byte* from, byte* to);

    [LibraryImport("libc", EntryPoint = "unlink", SetLastError = true)]
    private static unsafe partial int unlink(byte* path);
}
