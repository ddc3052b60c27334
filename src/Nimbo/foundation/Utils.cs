/*
 * Gathers helpers for logging, enum parsing, stored timestamps, shuffling, weighted choice and
 * tween set-up. LogException wraps an exception in CatchedException only to format its message and
 * stack for the log. SetCurrentTimeToPref and HasTimePassed form a pair that must agree on the
 * stored text format. Shuffles and WeightedRandom draw from the one generator in Utils.random, so
 * replacing it affects both, and the order of calls decides which numbers each gets.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Nimbo;

/// <summary>An exception re-worded for the log: "prefix TypeName - message", with the wrapped one's stack.</summary>
public sealed class CatchedException : Exception
{
    private const string EmptyFrameMarker = " (at <00000000000000000000000000000000>:0)";

    public readonly Exception e;
    private readonly string prefix;

    public CatchedException(string prefix, Exception e)
    {
        this.prefix = prefix ?? "";
        // LogException returns early on null, so this throw only meets code that builds the
        // wrapper directly.
        this.e = e ?? throw new ArgumentNullException(nameof(e));
    }

    public override string Message => prefix + " " + e.GetType().Name + " - " + e.Message;

    public override string? Source
    {
        get => e.Source;
        // Assignments are ignored, which leaves the wrapped exception's source as it was.
        set { }
    }

    public override string StackTrace
    {
        get
        {
            // An exception that was created but never thrown has no stack, and the result is then
            // empty, without the closing mark.
            var st = e.StackTrace;
            if (string.IsNullOrEmpty(st)) return "";
            return st.Replace(EmptyFrameMarker, "") + "\n^^^";
        }
    }
}

/// <summary>Small shared operations: exception logging, enum names, timestamps in the store, shuffles.</summary>
public static class Utils
{
    /// <summary>The generator behind shuffles and weighted picks. Replaceable so runs can be repeated.</summary>
    public static Random random { get; set; } = new();

    /// <summary>
    /// A reset replaces the generator, so a seeded one assigned for a repeatable run must be
    /// assigned again afterwards.
    /// </summary>
    static Utils() => StaticReset.Register("Nimbo.Utils", static () => random = new Random());

    /// <summary>Uniform in [0, 1], both ends possible.</summary>
    internal static float Value01() => random.Next(0, 16777217) / 16777216f;

    /// <summary>The one way caught exceptions are logged.</summary>
    public static void LogException(Exception e, string prefix = "")
    {
        if (e == null) return;
        var c = new CatchedException(prefix, e);
        Log.ExceptionMessage(c.Message, c.StackTrace);
    }

    /// <summary>The enum value whose name matches <paramref name="value"/> ignoring case; otherwise the default.</summary>
    public static T ToEnum<T>(string? value, T defaultValue) where T : struct, Enum
    {
        if (string.IsNullOrEmpty(value)) return defaultValue;
        // Compares names only, so numeric text such as "3", which Enum.Parse would accept, yields
        // the default.
        foreach (var name in Enum.GetNames<T>())
            if (string.Equals(name, value, StringComparison.OrdinalIgnoreCase))
                return Enum.Parse<T>(name);
        return defaultValue;
    }

    public static void Add(ISet<string> set, Enum value) => set.Add(value.ToString());

    /// <summary>
    /// The input array is left untouched; null counts as empty, and the result is a new array in
    /// either case.
    /// </summary>
    public static T[] CopyAndAddToEnd<T>(T[]? array, T element)
    {
        if (array == null || array.Length == 0) return new[] { element };
        var result = new T[array.Length + 1];
        Array.Copy(array, result, array.Length);
        result[^1] = element;
        return result;
    }

    public static string ConvertToString<T>(IList<T> list)
    {
        var sb = new StringBuilder();
        sb.Append("Length = ").Append(list.Count).Append('\n');
        for (int i = 0; i < list.Count; i++)
            sb.Append(i).Append(":\t").Append(list[i]?.ToString()).Append('\n');
        return sb.ToString();
    }

    /// <summary>
    /// With create_copy false the caller's own list is reordered and returned.
    /// </summary>
    public static List<T> Shuffle<T>(List<T> list, bool create_copy = true)
    {
        var target = create_copy ? new List<T>(list) : list;
        ShuffleThis(target);
        return target;
    }

    public static void ShuffleThis<T>(IList<T> list)
    {
        int n = list.Count;
        if (n <= 1) return;
        // Positions from k upwards are settled; each round picks one of the first k elements and
        // swaps it into position k - 1. The range must shrink with k, because drawing from the
        // whole list every round would favour some orders.
        for (int k = n; k >= 1; k--)
        {
            int j = random.Next(0, k);
            (list[k - 1], list[j]) = (list[j], list[k - 1]);
        }
    }

    public static RuntimePlatform GetTargetPlatform() => Application.platform;

    public static bool isEditor => false;

    public static void SetCurrentTimeToPref(string prefKey)
    {
        // ToBinary records the kind along with the moment, so a local time read back in another
        // time zone still means the same instant. The invariant culture matches the parse in
        // HasTimePassed.
        PersistentStore.SetString(prefKey, DateTime.Now.ToBinary().ToString(CultureInfo.InvariantCulture));
        NextFrameCall.SavePrefs();
    }

    /// <summary>
    /// Multiplies as double to avoid integer overflow, then clamps, because FromHours throws
    /// outside the TimeSpan range. A count of int.MaxValue days becomes TimeSpan.MaxValue, which
    /// the other overload reports as not passed once a valid time is stored.
    /// </summary>
    public static bool HasTimePassed(string prefKey, int days, bool defVal = true) =>
        HasTimePassed(prefKey, days * 24.0 >= TimeSpan.MaxValue.TotalHours ? TimeSpan.MaxValue
            : days * 24.0 <= TimeSpan.MinValue.TotalHours ? TimeSpan.MinValue : TimeSpan.FromHours(days * 24.0), defVal);

    public static bool HasTimePassed(string prefKey, TimeSpan delay, bool defVal = true)
    {
        var text = PersistentStore.GetString(prefKey, "");
        // Nothing stored gives defVal, so by default a timer that was never started counts as
        // passed.
        if (string.IsNullOrEmpty(text)) return defVal;
        DateTime stored;
        try
        {
            stored = DateTime.FromBinary(long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
            // DateTime comparison ignores the kind, so a UTC value must be made local before it
            // meets DateTime.Now.
            if (stored.Kind == DateTimeKind.Utc) stored = stored.ToLocalTime();
        }
        catch (Exception ex) when (ex is FormatException or OverflowException or ArgumentException)
        {
            // Unreadable text, or a number outside the calendar's range, is treated like a missing
            // entry.
            return defVal;
        }
        // A negative delay has passed whenever the moment was; one reaching past the calendar's end never will.
        if (delay < TimeSpan.Zero) return true;
        // Must come before the addition below, which would throw for a sum beyond
        // DateTime.MaxValue.
        if (delay > DateTime.MaxValue - stored) return false;
        return DateTime.Now > stored + delay;
    }

    /// <summary>
    /// Gives the speed needed to cover the distance in the given duration, without direction: from
    /// 2 to 8 in 3 is 2. A zero duration gives 0 instead of a division by zero.
    /// </summary>
    public static float CalcMultiplier(float current, float target, float duration) =>
        duration == 0 ? 0 : MathF.Abs(target - current) / duration;

    public static float CalcMultiplier(Vector3 current, Vector3 target, float duration) =>
        duration == 0 ? 0 : (target - current).Length() / duration;

    /// <summary>Drops numeric character references ("&amp;#39;") instead of decoding them.</summary>
    public static string UnencodeHtml(string? str)
    {
        if (string.IsNullOrEmpty(str)) return str ?? "";
        int start = str.IndexOf("&#", StringComparison.Ordinal);
        if (start < 0) return str;
        var sb = new StringBuilder(str.Length);
        int pos = 0;
        while (start >= 0)
        {
            int end = str.IndexOf(';', start + 2);
            // An unclosed reference stays in the text: pos has not moved past it, so the final
            // append copies it.
            if (end < 0) break;
            sb.Append(str, pos, start - pos);
            pos = end + 1;
            start = str.IndexOf("&#", pos, StringComparison.Ordinal);
        }
        sb.Append(str, pos, str.Length - pos);
        return sb.ToString();
    }

    /// <summary>A fresh in-memory settings asset with its defaults (asset files are an authoring-tool matter).</summary>
    public static T CreateScriptableAsset<T>(string path, bool askCreateAsset = false) where T : new() => new();
}

/// <summary>Weighted random choice over cumulative normalised weights.</summary>
public static class WeightedRandom
{
    /// <summary>
    /// Weights must not be negative and need a positive sum, so that the results rise towards 1 as
    /// binary_search requires. Weights 1 and 3 become 0.25 and 1.
    /// </summary>
    public static float[] CalcLookups(float[] weights)
    {
        float total = 0;
        for (int i = 0; i < weights.Length; i++) total += weights[i];
        var lookups = new float[weights.Length];
        float acc = 0;
        for (int i = 0; i < weights.Length; i++)
        {
            acc += weights[i] / total;
            lookups[i] = acc;
        }
        return lookups;
    }

    /// <summary>The position of the first cumulative value not below the needle.</summary>
    public static int binary_search(float needle, float[] lookups)
    {
        if (lookups.Length < 2) return 0;
        int lo = 0, hi = lookups.Length - 1, mid = 0;
        int result = -1;
        while (lo < hi)
        {
            mid = (lo + hi) / 2;
            if (lookups[mid] < needle) lo = mid + 1;
            else if (lookups[mid] > needle) hi = mid - 1;
            else { result = mid; break; }
        }
        // Without an exact hit the loop ends in two ways. If lo equals hi, that entry may be
        // untested and is compared now; if they crossed, mid equalled lo and its value is above
        // the needle, so mid is the answer. For 0.25 and 1 with needle 0.6, lo moves to 1 and the
        // result is 1.
        if (result < 0) result = lo == hi ? (lookups[lo] < needle ? lo + 1 : lo) : mid;
        // Rounding can leave the last sum just under 1, and a needle of 1 would then point past
        // the end.
        return result >= lookups.Length ? lookups.Length - 1 : result;
    }

    /// <summary>
    /// Rebuilds the sums on each call; for repeated draws from the same weights, keep the
    /// CalcLookups result and use PrecalculatedRandomW.
    /// </summary>
    public static int RandomW(float[] weights) => PrecalculatedRandomW(CalcLookups(weights));

    public static int PrecalculatedRandomW(float[] lookups)
    {
        // Callers must check for -1, the answer for an empty table, before using the result as an
        // index.
        if (lookups.Length == 0) return -1;
        return binary_search(Utils.Value01(), lookups);
    }
}

/// <summary>The start-up entry that configures the tweening library.</summary>
public static class TweenInit
{
    public static void InitDefault()
    {
        AwakeStatic.Done(typeof(TweenInit));
        Engine.Tweening.Tweens.Init(recycleAllByDefault: false, useSafeMode: null, logBehaviour: Engine.Tweening.LogBehaviour.Verbose);
        Engine.Tweening.Tweens.SetTweensCapacity(200, 10);
    }
}
