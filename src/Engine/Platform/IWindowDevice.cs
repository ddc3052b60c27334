namespace Engine;

/// <summary>The window the frames are shown in (or the headless output), as far as the game may change it.</summary>
public interface IWindowDevice
{
    /// <summary>Makes the output <paramref name="width"/> x <paramref name="height"/> pixels, windowed, before it
    /// returns. Gives the output's pixel size afterwards: a window manager or a size limit may leave another one.</summary>
    (int Width, int Height) SetWindowSize(int width, int height);

    /// <summary>While on, the desktop's own shortcuts (switching or closing windows) reach the game instead of the
    /// desktop, so keys pressed at random cannot leave it. The window manager's own close still works.</summary>
    void SetKeyboardGrab(bool grab) { }

    /// <summary>Borderless fullscreen on the display the window is on (<paramref name="on"/>), or back to the window
    /// it was, before it returns. Gives whether it is fullscreen now and the output's pixel size; an output that cannot
    /// (headless) stays as it is.</summary>
    (bool Fullscreen, int Width, int Height) SetFullscreen(bool on) => (false, Screen.width, Screen.height);

    /// <summary>The window's title (the game's name in the current language); an output without one ignores it.</summary>
    void SetTitle(string title) { }

    /// <summary>The window's icon, one picture per size (square, RGBA rows top to bottom), for the title bar, the
    /// task bar and the window switcher to pick from; an output without one ignores it.</summary>
    void SetIcon(IReadOnlyList<Rendering.RasterImage> sizes) { }
}
