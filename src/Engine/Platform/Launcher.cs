using System.Diagnostics;

namespace Engine;

/// <summary>
/// Starts a helper program (the link handler) when no host gave a way of opening links: a plain start of the
/// program with the address as its one argument, no shell. The desktop host's own opener (in the native layer)
/// detaches it fully.
/// </summary>
internal static class Launcher
{
    public static bool StartDetached(string program, string argument, out string? error)
    {
        error = null;
        try
        {
            var psi = new ProcessStartInfo(program) { UseShellExecute = false };
            psi.ArgumentList.Add(argument);
            using var p = Process.Start(psi);
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }
}
