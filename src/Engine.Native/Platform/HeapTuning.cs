using System.Runtime.InteropServices;

namespace Engine.Native.Platform;

/// <summary>
/// glibc hands freed heap back to the system as soon as the top of the heap is free, and serves large blocks with
/// fresh mappings; a renderer that builds large buffers every frame then page-faults on all of them again the next
/// frame (about half of a software-GL frame of 500 sprites). Raising both thresholds keeps those pages mapped.
/// </summary>
public static partial class HeapTuning
{
    private const int M_TRIM_THRESHOLD = -1;
    private const int M_MMAP_THRESHOLD = -3;

    public const int TrimThreshold = 256 << 20;
    /// <summary>glibc's largest allowed mmap threshold on 64-bit systems.</summary>
    public const int MmapThreshold = 32 << 20;

    /// <summary>Set to 1 to keep the C library's defaults (for before/after measurements).</summary>
    public const string DisableVariable = "NIMBO_KEEP_MALLOC_DEFAULTS";

    private static int applied;

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "gnu_get_libc_version")]
    private static partial IntPtr GnuLibcVersion();

    /// <summary>Applies the thresholds once per process on Linux with glibc; returns the log line it wrote, or null.</summary>
    public static string? Apply()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref applied, 1) == 1) return null;
        string line;
        if (Environment.GetEnvironmentVariable(DisableVariable) == "1")
            line = $"heap: {DisableVariable}=1, the C library's trim and mmap thresholds left as they are";
        else if (Environment.GetEnvironmentVariable("MALLOC_TRIM_THRESHOLD_") is { Length: > 0 } env)
            line = $"heap: MALLOC_TRIM_THRESHOLD_={env} from the environment is kept";
        else
        {
            string? version = null;
            try { version = Marshal.PtrToStringAnsi(GnuLibcVersion()); }
            catch (EntryPointNotFoundException) { }
            catch (DllNotFoundException) { }
            if (version == null) line = "heap: not glibc, allocator thresholds left as they are";
            else if (Mallopt(M_TRIM_THRESHOLD, TrimThreshold) == 1 && Mallopt(M_MMAP_THRESHOLD, MmapThreshold) == 1)
                line = $"heap: glibc {version} trim threshold {TrimThreshold >> 20} MB, mmap threshold {MmapThreshold >> 20} MB (per-frame buffers stay mapped)";
            else line = $"heap: glibc {version} refused the trim and mmap thresholds";
        }
        Log.Info(line);
        return line;
    }
}
