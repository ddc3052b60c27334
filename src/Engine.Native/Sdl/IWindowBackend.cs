using Engine.Rendering;

namespace Engine.Native.Sdl;

/// <summary>A backend drawing into a desktop window: it follows the window's size and shows finished frames.</summary>
public interface IWindowBackend : IRenderBackend
{
    /// <summary>Re-reads the output size (after the window was resized).</summary>
    void RefreshOutputSize();
    /// <summary>Shows the finished frame (with vsync this waits for the display).</summary>
    void Present();
    /// <summary>Whether presenting waits for the display; false when the driver refuses.</summary>
    bool SetVSync(bool on);
}
