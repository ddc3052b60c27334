namespace Engine;

/// <summary>Hands a checked web or mail address to the system's handler (a browser, a mail program).</summary>
public interface IUrlOpener
{
    /// <summary>Opens the address; returns false with a reason when the system could not.</summary>
    bool TryOpen(Uri uri, out string? error);
}
