using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Engine.Native.Platform;

/// <summary>
/// The desktop's way of opening a link. On Linux the handler program (xdg-open) starts on its own: a new session,
/// input and output on /dev/null, no shell, so whatever it starts (a browser) lives on after the game and never
/// dies of a pipe the game closed. On Windows and macOS the system's shell opens the address.
/// </summary>
public sealed partial class LinkOpener(string linuxHandler = "xdg-open") : IUrlOpener
{
    public bool TryOpen(Uri uri, out string? error)
    {
        ArgumentNullException.ThrowIfNull(uri);
        error = null;
        if (OperatingSystem.IsLinux())
        {
            try { return SpawnLinux(linuxHandler, uri.AbsoluteUri, out error); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            return Start(new ProcessStartInfo(linuxHandler) { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } }, out error);
        }
        if (OperatingSystem.IsMacOS())
            return Start(new ProcessStartInfo("open") { UseShellExecute = false, ArgumentList = { uri.AbsoluteUri } }, out error);
        // Windows: the address goes to the shell as a whole, never through a command line.
        return Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }, out error);
    }

    private static bool Start(ProcessStartInfo psi, out string? error)
    {
        error = null;
        try
        {
            using var p = Process.Start(psi);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }

    private const int O_RDONLY = 0, O_WRONLY = 1;
    private const short POSIX_SPAWN_SETSID = 0x80;

    private static unsafe bool SpawnLinux(string program, string argument, out string? error)
    {
        error = null;
        // glibc's opaque structures are smaller than this; zeroed room is all they need before init.
        byte* actions = stackalloc byte[512];
        byte* attr = stackalloc byte[1024];
        new Span<byte>(actions, 512).Clear();
        new Span<byte>(attr, 1024).Clear();
        if (posix_spawn_file_actions_init(actions) != 0 || posix_spawnattr_init(attr) != 0)
        {
            error = "cannot prepare the helper";
            return false;
        }
        IntPtr prog = Marshal.StringToCoTaskMemUTF8(program), arg = Marshal.StringToCoTaskMemUTF8(argument),
            devnull = Marshal.StringToCoTaskMemUTF8("/dev/null");
        try
        {
            posix_spawn_file_actions_addopen(actions, 0, devnull, O_RDONLY, 0);
            posix_spawn_file_actions_addopen(actions, 1, devnull, O_WRONLY, 0);
            posix_spawn_file_actions_addopen(actions, 2, devnull, O_WRONLY, 0);
            posix_spawnattr_setflags(attr, POSIX_SPAWN_SETSID);
            IntPtr* argv = stackalloc IntPtr[3];
            argv[0] = prog;
            argv[1] = arg;
            argv[2] = IntPtr.Zero;
            var env = Environment.GetEnvironmentVariables();
            var envStrings = new List<IntPtr>(env.Count + 1);
            foreach (System.Collections.DictionaryEntry kv in env) envStrings.Add(Marshal.StringToCoTaskMemUTF8($"{kv.Key}={kv.Value}"));
            envStrings.Add(IntPtr.Zero);
            try
            {
                fixed (IntPtr* envp = envStrings.ToArray())
                {
                    int rc = posix_spawnp(out int pid, prog, actions, attr, argv, envp);
                    if (rc != 0)
                    {
                        error = Marshal.GetPInvokeErrorMessage(rc);
                        return false;
                    }
                    // The handler itself exits soon (it hands the link on); reap it so no zombie is left behind.
                    var reaper = new Thread(() => waitpid(pid, IntPtr.Zero, 0)) { IsBackground = true, Name = "link handler" };
                    reaper.Start();
                    return true;
                }
            }
            finally
            {
                foreach (var p in envStrings) if (p != IntPtr.Zero) Marshal.FreeCoTaskMem(p);
            }
        }
        finally
        {
            posix_spawn_file_actions_destroy(actions);
            posix_spawnattr_destroy(attr);
            Marshal.FreeCoTaskMem(prog);
            Marshal.FreeCoTaskMem(arg);
            Marshal.FreeCoTaskMem(devnull);
        }
    }

    [LibraryImport("libc")] private static unsafe partial int posix_spawn_file_actions_init(byte* actions);
    [LibraryImport("libc")] private static unsafe partial int posix_spawn_file_actions_destroy(byte* actions);
    [LibraryImport("libc")] private static unsafe partial int posix_spawn_file_actions_addopen(byte* actions, int fd, IntPtr path, int flags, uint mode);
    [LibraryImport("libc")] private static unsafe partial int posix_spawnattr_init(byte* attr);
    [LibraryImport("libc")] private static unsafe partial int posix_spawnattr_destroy(byte* attr);
    [LibraryImport("libc")] private static unsafe partial int posix_spawnattr_setflags(byte* attr, short flags);
    [LibraryImport("libc")] private static unsafe partial int posix_spawnp(out int pid, IntPtr file, byte* actions, byte* attr, IntPtr* argv, IntPtr* envp);
    [LibraryImport("libc")] private static partial int waitpid(int pid, IntPtr status, int options);
}
