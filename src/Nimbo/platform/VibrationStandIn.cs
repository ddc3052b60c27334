using Engine;
using Engine.Rendering;

namespace Nimbo.Platform;

/// <summary>
/// Our stand-in for the vibration plugin on the Android build: it logs the request and, unless the project
/// settings turn the cue off, shakes the picture a few pixels for as long as a phone would buzz.
/// </summary>
public sealed class VibrationStandIn : IJavaClassStandIn
{
    public object? CallStatic(string method, object?[] args)
    {
        if (method != "Vibrate" || args.Length != 1 || args[0] is not long ms)
            throw new AndroidJavaException("java.lang.NoSuchMethodError: " + Vibration.native_class_name + "." + method);
        Log.Info("Vibration: " + ms.ToString(System.Globalization.CultureInfo.InvariantCulture) + " ms");
        // A 20 ms buzz would be one frame; the cue is held long enough to be seen.
        if (NimboSettings.settings.vibration_shake_cue && ms > 0)
            PictureShake.Start(Math.Clamp(ms / 1000f, 0.12f, 1f), 3f);
        return null;
    }
}
