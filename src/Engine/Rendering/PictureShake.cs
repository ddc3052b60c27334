namespace Engine.Rendering;

/// <summary>
/// A short shake of the whole picture by a few pixels, the visible cue a desktop gives where a phone would vibrate.
/// It offsets everything drawn in a frame through a thin wrapper around the backend, so nothing else needs to know.
/// </summary>
public static class PictureShake
{
    private static double endTime = double.NegativeInfinity;
    private static double startTime;
    private static float amplitude;
    private static readonly ShiftedBackend wrapper = new();

    static PictureShake() => StaticReset.Register(nameof(PictureShake), Reset);

    /// <summary>Shakes for <paramref name="seconds"/> (unscaled) by up to <paramref name="pixels"/>.</summary>
    public static void Start(float seconds, float pixels)
    {
        if (!(seconds > 0) || !(pixels > 0) || float.IsInfinity(seconds) || float.IsInfinity(pixels)) return;
        startTime = Time.unscaledTimeAsDouble;
        endTime = startTime + seconds;
        amplitude = MathF.Min(pixels, 32f);
    }

    public static bool IsShaking => Time.unscaledTimeAsDouble < endTime;

    /// <summary>The offset of this frame's picture: a fading side-to-side wobble, zero when still.</summary>
    public static (float X, float Y) Offset
    {
        get
        {
            double now = Time.unscaledTimeAsDouble;
            if (now >= endTime) return (0, 0);
            double t = now - startTime, len = endTime - startTime;
            float fade = (float)(1 - t / len);
            // A buzz, not a slide; rates that are no divisor of 60 so every frame of a 60 Hz picture moves.
            float x = MathF.Round(amplitude * fade * MathF.Sin((float)(t * 2 * Math.PI * 19 + 1)));
            float y = MathF.Round(amplitude * 0.5f * fade * MathF.Cos((float)(t * 2 * Math.PI * 13)));
            return (x, y);
        }
    }

    internal static IRenderBackend Wrap(IRenderBackend backend)
    {
        var (x, y) = Offset;
        if (x == 0 && y == 0) return backend;
        wrapper.Set(backend, x, y);
        return wrapper;
    }

    private static void Reset()
    {
        endTime = double.NegativeInfinity;
        startTime = 0;
        amplitude = 0;
    }
}
