// Types of the game's own assembly for scenes and templates to refer to; each behaves exactly as its base.
namespace Nimbo.Linker;

public class DialoguePanel : Nimbo.DialoguePanel
{
    public bool LinkerWarning;
}

public class PausePanel : Nimbo.PausePanel
{
    public bool LinkerWarning;
}

/// <summary>
/// Derives from Nimbo.DialoguePanel just as DialoguePanel above does, so a lookup by that base
/// finds either one; this derived type is what tells the settings panel apart.
/// </summary>
public class SettingsPanel : Nimbo.DialoguePanel
{
    public bool LinkerWarning;
}

public class QuitMenu : Nimbo.QuitMenu
{
    public bool LinkerWarning;
}

public class CanvasBlocker : Nimbo.CanvasBlocker
{
    public bool LinkerWarning;
}

/// <summary>
/// GameSetup builds the template it registers under WarningPanel.prefab_path with this type.
/// </summary>
public class WarningPanel : Nimbo.WarningPanel
{
}

public class ServiceMessage : Nimbo.ServiceMessage
{
}

public class PointerClickHandler : Nimbo.PointerClickHandler
{
}

public class UpdateAppButton : Nimbo.UpdateAppButton
{
    public bool LinkerWarning;
}

public class LanguageTextKey : Nimbo.Localization.LanguageTextKey
{
    public bool LinkerWarning;
}

public class SlidingPanel : Nimbo.Localization.SlidingPanel
{
    public bool LinkerWarning;
}

/// <summary>
/// GameSetup hands its own assembly to SceneLoaderBase.AddOfferAssembly, so this marked type has to
/// stay in the same assembly as GameSetup to be part of what is handed over.
/// </summary>
[Nimbo.SceneManagement.InitializeSceneOffer]
public class RateMeOffer : RateMePlugin.RateMeOffer
{
}

public class PanelScript : RateMePlugin.PanelScript
{
}

public class StarScript : RateMePlugin.StarScript
{
}

public class RateButtonScript : RateMePlugin.RateButtonScript
{
}

public class CloseButton : RateMePlugin.CloseButton
{
}

public class TextScript : RateMePlugin.TextScript
{
}

/// <summary>
/// Reminder.Add attaches this type and fills the fields it inherits.
/// </summary>
public class NotificationBuilder : Nimbo.NotificationBuilder
{
}

public class HiddenInformation : Nimbo.HiddenInformation
{
}
