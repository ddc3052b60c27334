using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>Facts about the device for diagnostics screens. Values that cannot be read are 0 or "unknown".</summary>
public static class SystemInfo
{
    public static int processorCount => Environment.ProcessorCount;
    public static string operatingSystem => RuntimeInformation.OSDescription;
    public static string deviceModel => RuntimeInformation.OSArchitecture + " " + Environment.MachineName;
    /// <summary>Set by the host from its renderer ("software", "opengl", ...).</summary>
    public static string graphicsDeviceName { get; internal set; } = "unknown";
    /// <summary>Video memory in MB; desktops do not report it through our renderer, so 0.</summary>
    public static int graphicsMemorySize => 0;

    private static int? frequency, memory;

    /// <summary>The processor's clock in MHz, from /proc/cpuinfo or the kernel's cpufreq (ARM kernels list no
    /// "cpu MHz"); 0 when neither tells it.</summary>
    public static int processorFrequency => frequency ??= ReadCpuMhz();

    /// <summary>Installed memory in MB.</summary>
    public static int systemMemorySize => memory ??= ReadMemoryMb();

    private static int ReadCpuMhz()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/cpuinfo"))
                if (line.StartsWith("cpu MHz", StringComparison.Ordinal))
                {
                    var value = line[(line.IndexOf(':') + 1)..].Trim();
                    if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var mhz)) return (int)Math.Round(mhz);
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        foreach (var name in new[] { "cpuinfo_max_freq", "scaling_max_freq", "scaling_cur_freq" })
        {
            try
            {
                var text = File.ReadAllText("/sys/devices/system/cpu/cpu0/cpufreq/" + name).Trim();
                if (long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var khz) && khz > 0) return (int)(khz / 1000);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return 0;
    }

    private static int ReadMemoryMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
                if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                {
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], out var kb)) return (int)(kb / 1024);
                }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
    }
}

/// <summary>
/// Named quality levels. The desktop renderer has nothing expensive to trade, so a level only changes what is
/// reported and whether frames wait for the display (the lowest level does not).
/// </summary>
public static class QualitySettings
{
    private static readonly string[] levelNames = { "Low", "Medium", "High" };
    private static int level = levelNames.Length - 1;

    public static string[] names => (string[])levelNames.Clone();
    public static int count => levelNames.Length;

    /// <summary>Raised with the new level after it changed.</summary>
    public static event Action<int>? changed;

    public static int GetQualityLevel() => level;

    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        int clamped = Math.Clamp(index, 0, levelNames.Length - 1);
        if (clamped == level) return;
        level = clamped;
        changed?.Invoke(level);
    }

    /// <summary>Whether frames should wait for the display at the current level.</summary>
    public static bool vSync => level > 0;

    static QualitySettings() => StaticReset.Register(nameof(QualitySettings), Reset);

    internal static void Reset()
    {
        level = levelNames.Length - 1;
        changed = null;
    }
}
