using Engine;

namespace Game;

/// <summary>The window's icon: the application's own (<see cref="AppIcon"/>, the cat's face from the cast's drawings),
/// the same picture as the menu entry's.</summary>
public static class WindowIcon
{
    /// <summary>Start-up entry: the window (if there is one) gets the icon at every size.</summary>
    public static void Apply() => Application.SetWindowIcon(AppIcon.Drawing());
}
