using System.Runtime.InteropServices;

namespace Engine.Native.Icu;

/// <summary>One run of a line in visual order: a logical range of UTF-16 units and its direction.</summary>
public readonly record struct BidiRun(int start, int length, bool rtl);

/// <summary>
/// The Unicode bidirectional algorithm (UAX #9) from ICU's ubidi, the ICU that .NET itself loads (libicuuc on
/// Linux, icu.dll on Windows 10 and later). ICU suffixes its exports with its major version on most Linux
/// builds, so the version is found from the library's file name. One ubidi object is reused under a lock.
/// </summary>
public static unsafe class IcuBidi
{
    /// <summary>Paragraph level: take the direction from the first strong character, left to right without one.</summary>
    public const byte DefaultLtr = 0xFE;

    private static readonly object gate = new();
    private static bool tried;
    private static IntPtr library;
    private static IntPtr bidi;
    private static delegate* unmanaged<int*, IntPtr> open;
    private static delegate* unmanaged<IntPtr, char*, int, byte, byte*, int*, void> setPara;
    private static delegate* unmanaged<IntPtr, byte> getParaLevel;
    private static delegate* unmanaged<IntPtr, int*, byte*> getLevels;
    private static delegate* unmanaged<IntPtr, int*, int> countRuns;
    private static delegate* unmanaged<IntPtr, int, int*, int*, int> getVisualRun;
    private static delegate* unmanaged<IntPtr, int*, int*, void> getVisualMap;

    /// <summary>Whether ICU's bidi could be loaded (never, with invariant globalization and no ICU present).</summary>
    public static bool Available
    {
        get
        {
            lock (gate)
            {
                if (!tried) Load();
                return bidi != IntPtr.Zero;
            }
        }
    }

    /// <summary>What was loaded, for the log: the library and the symbol suffix.</summary>
    public static string Description { get; private set; } = "not loaded";

    private static void Load()
    {
        tried = true;
        foreach (var (name, suffix) in Candidates())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (TryBind(lib, suffix) || (suffix.Length > 0 && TryBind(lib, "")))
            {
                library = lib;
                int status = 0;
                bidi = open(&status);
                if (status > 0) bidi = IntPtr.Zero;
                Description = name + (suffix.Length > 0 ? " (" + suffix + ")" : "");
                if (bidi != IntPtr.Zero) return;
            }
            NativeLibrary.Free(lib);
        }
        Description = "ICU not found";
    }

    private static IEnumerable<(string name, string suffix)> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return ("icu.dll", "");
            yield return ("icuuc.dll", "");
            yield break;
        }
        if (OperatingSystem.IsMacOS())
        {
            yield return ("libicucore.dylib", "");
            yield break;
        }
        // The newest first, as .NET probes; a version override given to .NET wins.
        var overrideVersion = Environment.GetEnvironmentVariable("DOTNET_ICU_VERSION_OVERRIDE");
        if (!string.IsNullOrEmpty(overrideVersion))
        {
            string major = overrideVersion.Split('.')[0];
            yield return ("libicuuc.so." + overrideVersion, "_" + major);
            yield return ("libicuuc.so." + major, "_" + major);
        }
        for (int v = 90; v >= 50; v--) yield return ("libicuuc.so." + v, "_" + v);
        yield return ("libicuuc.so", "");
    }

    private static bool TryBind(IntPtr lib, string suffix)
    {
        IntPtr Get(string f) => NativeLibrary.TryGetExport(lib, f + suffix, out var p) ? p : IntPtr.Zero;
        var o = Get("ubidi_open");
        var sp = Get("ubidi_setPara");
        var gpl = Get("ubidi_getParaLevel");
        var gl = Get("ubidi_getLevels");
        var cr = Get("ubidi_countRuns");
        var gvr = Get("ubidi_getVisualRun");
        var gvm = Get("ubidi_getVisualMap");
        if (o == 0 || sp == 0 || gpl == 0 || gl == 0 || cr == 0 || gvr == 0 || gvm == 0) return false;
        open = (delegate* unmanaged<int*, IntPtr>)o;
        setPara = (delegate* unmanaged<IntPtr, char*, int, byte, byte*, int*, void>)sp;
        getParaLevel = (delegate* unmanaged<IntPtr, byte>)gpl;
        getLevels = (delegate* unmanaged<IntPtr, int*, byte*>)gl;
        countRuns = (delegate* unmanaged<IntPtr, int*, int>)cr;
        getVisualRun = (delegate* unmanaged<IntPtr, int, int*, int*, int>)gvr;
        getVisualMap = (delegate* unmanaged<IntPtr, int*, int*, void>)gvm;
        return true;
    }

    /// <summary>The paragraph level the algorithm finds for <paramref name="text"/> (0 left to right, 1 right to
    /// left), or the one given. 0 when ICU is missing.</summary>
    public static int ParagraphLevel(ReadOnlySpan<char> text, byte level = DefaultLtr)
    {
        if (!Available || text.Length == 0) return level == DefaultLtr ? 0 : level;
        lock (gate)
        fixed (char* p = text)
        {
            int status = 0;
            setPara(bidi, p, text.Length, level, null, &status);
            return status > 0 ? 0 : getParaLevel(bidi);
        }
    }

    /// <summary>The visual runs of one line laid out at paragraph level <paramref name="level"/>; ranges are
    /// relative to the span. Without ICU, one run in the paragraph's direction.</summary>
    public static void VisualRuns(ReadOnlySpan<char> line, byte level, List<BidiRun> runs)
    {
        runs.Clear();
        if (line.Length == 0) return;
        if (!Available)
        {
            runs.Add(new BidiRun(0, line.Length, level == 1));
            return;
        }
        lock (gate)
        fixed (char* p = line)
        {
            int status = 0;
            setPara(bidi, p, line.Length, level, null, &status);
            int n = status > 0 ? 0 : countRuns(bidi, &status);
            if (status > 0 || n <= 0)
            {
                runs.Add(new BidiRun(0, line.Length, level == 1));
                return;
            }
            for (int i = 0; i < n; i++)
            {
                int start, length;
                int dir = getVisualRun(bidi, i, &start, &length);
                runs.Add(new BidiRun(start, length, dir == 1));
            }
        }
    }

    /// <summary>Resolved levels (one per UTF-16 unit) and the visual order (logical index per visual position)
    /// of a paragraph, for checks against the standard's data. False when ICU is missing or fails.</summary>
    public static bool Resolve(ReadOnlySpan<char> text, byte level, Span<byte> levels, Span<int> visualMap, out int paragraphLevel)
    {
        paragraphLevel = 0;
        if (!Available || levels.Length < text.Length || visualMap.Length < text.Length) return false;
        if (text.Length == 0) return true;
        lock (gate)
        fixed (char* p = text)
        fixed (int* map = visualMap)
        {
            int status = 0;
            setPara(bidi, p, text.Length, level, null, &status);
            if (status > 0) return false;
            paragraphLevel = getParaLevel(bidi);
            byte* l = getLevels(bidi, &status);
            if (status > 0 || l == null) return false;
            new ReadOnlySpan<byte>(l, text.Length).CopyTo(levels);
            getVisualMap(bidi, map, &status);
            return status <= 0;
        }
    }
}
