using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Native.Platform;

/// <summary>Opens links with the desktop's handler (xdg-open). The address is one argument; no shell is involved.</summary>
public sealed class DesktopUrlOpener : IUrlOpener
{
    public bool TryOpen(Uri uri, out string? error)
    {
        ArgumentNullException.ThrowIfNull(uri);
        try
        {
            var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
            error = null;
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }
}
