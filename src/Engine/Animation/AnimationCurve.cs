namespace Engine;

/// <summary>How a curve moves from one key to the next; the left key of a segment decides.</summary>
public enum KeyInterpolation
{
    /// <summary>Cubic Hermite through the keys' tangents.</summary>
    Smooth,
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Step,
}

/// <summary>One key of a float curve. Tangents are in value units per second.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;
    public KeyInterpolation interpolation;
    /// <summary>When set, the curve computes both tangents from the neighbouring keys.</summary>
    public bool autoTangents;

    public Keyframe(float time, float value, KeyInterpolation interpolation = KeyInterpolation.Smooth)
    {
        this.time = time;
        this.value = value;
        this.interpolation = interpolation;
        inTangent = outTangent = 0;
        autoTangents = interpolation == KeyInterpolation.Smooth;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
        interpolation = KeyInterpolation.Smooth;
        autoTangents = false;
    }

    public static Keyframe Step(float time, float value) => new(time, value, KeyInterpolation.Step);
    public static Keyframe Linear(float time, float value) => new(time, value, KeyInterpolation.Linear);
    public static Keyframe Smooth(float time, float value) => new(time, value, KeyInterpolation.Smooth);
}

/// <summary>
/// A float curve over time. Keys are sorted once when set; evaluation does a binary search and never allocates.
/// Outside the keys the curve holds the first or last value.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = Prepare(keys);
    }

    /// <summary>A copy of the keys, with computed tangents filled in.</summary>
    public Keyframe[] keysCopy => (Keyframe[])keys.Clone();
    public int length => keys.Length;
    public Keyframe this[int index] => keys[index];

    public float firstTime => keys.Length == 0 ? 0 : keys[0].time;
    public float lastTime => keys.Length == 0 ? 0 : keys[^1].time;

    public void SetKeys(Keyframe[] newKeys) => keys = Prepare(newKeys);

    public static AnimationCurve Constant(float time0, float time1, float value) =>
        new(Keyframe.Linear(time0, value), Keyframe.Linear(time1, value));

    public static AnimationCurve LinearCurve(float time0, float value0, float time1, float value1) =>
        new(Keyframe.Linear(time0, value0), Keyframe.Linear(time1, value1));

    /// <summary>Flat at both ends: a smooth ease in and out.</summary>
    public static AnimationCurve EaseInOut(float time0, float value0, float time1, float value1) =>
        new(new Keyframe(time0, value0, 0, 0), new Keyframe(time1, value1, 0, 0));

    public float Evaluate(float time)
    {
        var k = keys;
        int n = k.Length;
        if (n == 0) return 0;
        if (n == 1 || time <= k[0].time) return k[0].value;
        if (time >= k[n - 1].time) return k[n - 1].value;

        // Last key with key.time <= time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        ref readonly var a = ref k[lo];
        ref readonly var b = ref k[hi];
        float span = b.time - a.time;
        if (span <= 0) return b.value;
        float s = (time - a.time) / span;
        switch (a.interpolation)
        {
            case KeyInterpolation.Step:
                return a.value;
            case KeyInterpolation.Linear:
                return a.value + (b.value - a.value) * s;
            default:
                float s2 = s * s, s3 = s2 * s;
                float h00 = 2 * s3 - 3 * s2 + 1;
                float h10 = s3 - 2 * s2 + s;
                float h01 = -2 * s3 + 3 * s2;
                float h11 = s3 - s2;
                return h00 * a.value + h10 * span * a.outTangent + h01 * b.value + h11 * span * b.inTangent;
        }
    }

    private static Keyframe[] Prepare(Keyframe[]? source)
    {
        var k = source == null ? [] : (Keyframe[])source.Clone();
        for (int i = 0; i < k.Length; i++)
            if (!float.IsFinite(k[i].time) || !float.IsFinite(k[i].value))
                throw new ArgumentException($"key {i} has a non-finite time or value", nameof(source));
        Array.Sort(k, static (x, y) => x.time.CompareTo(y.time));
        for (int i = 0; i < k.Length; i++)
        {
            if (!k[i].autoTangents) continue;
            // Ends stay flat so a clip eases in and out of its first and last pose; inner keys take the slope
            // between their neighbours (Catmull-Rom), zeroed at local extremes so the curve never overshoots a key.
            float t = 0;
            if (i > 0 && i < k.Length - 1)
            {
                float dPrev = k[i].value - k[i - 1].value;
                float dNext = k[i + 1].value - k[i].value;
                float dt = k[i + 1].time - k[i - 1].time;
                t = dPrev * dNext <= 0 || dt <= 0 ? 0 : (k[i + 1].value - k[i - 1].value) / dt;
            }
            k[i].inTangent = k[i].outTangent = t;
        }
        return k;
    }
}
