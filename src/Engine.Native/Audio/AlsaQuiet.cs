using System.Runtime.InteropServices;

namespace Engine.Native.Audio;

/// <summary>
/// Keeps libasound's own error printing off the console. Without a sound card ALSA writes a handful of lines to
/// stderr while SDL probes it; SDL reports the failure itself and we log it once. libasound is loaded only if the
/// machine has it: nothing here is required.
/// </summary>
public static unsafe class AlsaQuiet
{
    private static readonly object gate = new();
    private static int installed; // 0 not tried, 1 installed, -1 no libasound
    private static int swallowed;

    /// <summary>ALSA messages kept off the console since start (for tests and diagnostics).</summary>
    public static int Swallowed => Volatile.Read(ref swallowed);

    /// <summary>Installs a silent ALSA error handler. Returns false when libasound is not on this machine.</summary>
    public static bool Install()
    {
        lock (gate)
        {
            if (installed != 0) return installed > 0;
            installed = -1;
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib) && !NativeLibrary.TryLoad("libasound.so", out lib)) return false;
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var setHandler)) return false;
            // int snd_lib_error_set_handler(snd_lib_error_handler_t handler); the handler is variadic in C, but its
            // fixed leading arguments arrive as in a plain call, and we read none of the rest.
            var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
            if (set(&Swallow) != 0) return false;
            installed = 1;
            return true;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Swallow(byte* file, int line, byte* function, int err, byte* fmt) => Interlocked.Increment(ref swallowed);
}
