using System.Runtime.InteropServices;

namespace Engine.Native.Hosting;

/// <summary>
/// Ctrl+C, SIGTERM and SIGHUP end the game the normal way: the frame loop stops, quit hooks run, the store is saved
/// and the recording is finalised. A second signal ends the process at once, for a game that does not stop.
/// </summary>
internal sealed class SignalWatch : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private readonly Func<EngineRuntime?> runtime;
    private int received;

    public SignalWatch(Func<EngineRuntime?> runtime)
    {
        this.runtime = runtime;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>The first signal that asked the game to stop, or null.</summary>
    public PosixSignal? Received => Volatile.Read(ref received) is var r and not 0 ? (PosixSignal)r : null;

    /// <summary>The shell's convention, 128 + the signal number.</summary>
    public static int ExitCode(PosixSignal signal) => 128 + signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => 0,
    };

    private void Handle(PosixSignalContext context)
    {
        if (Interlocked.CompareExchange(ref received, (int)context.Signal, 0) != 0)
        {
            // The second one: leave it to the system, which ends the process now.
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        runtime()?.RequestQuit();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
