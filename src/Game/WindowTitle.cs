using Engine;
using Nimbo;

namespace Game;

/// <summary>The window is named after the game in the current language, and renamed when the language changes (until
/// the first table arrives it has the product's name).</summary>
public static class WindowTitle
{
    public static void Follow() => LocalizationManager.OnTextLoaded += static _ =>
        Application.SetWindowTitle(LocalizationManager.GetStringOr(GameTexts.game_name, MenuScenes.Title));
}
