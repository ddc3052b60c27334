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

    private const int ENOENT = 2, EPERM = 1, EACCES = 13, ENXIO = 6;
    private const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100;
    private const uint STATX_TYPE = 1, STATX_UID = 8;

    // Linux values (the same on x86-64 and arm64, but for O_DIRECTORY).
    private const int O_RDONLY = 0, O_WRONLY = 1, O_CREAT = 0x40, O_APPEND = 0x400, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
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
}
