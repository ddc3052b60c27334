namespace Engine.Rendering;

/// <summary>Low-level drawing calls outside any camera.</summary>
public static class GL
{
    /// <summary>Clears the screen. Only the colour buffer is kept between frames here (there is no depth buffer),
    /// so a colour clear is what frames drawn by no camera show until something clears the screen again.</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor)
    {
        if (clearColor) RenderSystem.screenColor = backgroundColor;
    }
}
