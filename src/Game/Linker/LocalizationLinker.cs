namespace Nimbo.Linker;

/// <summary>The game's own type for localized texts in its scenes.</summary>
public class LanguageTextKey : Nimbo.Localization.LanguageTextKey
{
    public bool linked = true;
}
