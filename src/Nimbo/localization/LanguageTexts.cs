using Engine;
using Engine.UI;

namespace Nimbo.Localization;

/// <summary>Marks a string field that holds a text key, so that tools can offer the keys of the tables.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class LocalizedTextKeyAttribute : Attribute
{
}

/// <summary>A text that is refreshed when it shows and whenever the language or a table changes.</summary>
public abstract class LanguageBoundText : Behaviour
{
    private Action<Languages.Language>? refresh;

    protected override void OnEnable()
    {
        refresh ??= Refresh;
        Refresh(Languages.Language.None);
        LocalizationManager.OnLanguageLoaded += refresh;
        LocalizationManager.OnTextLoaded += refresh;
    }

    protected override void OnDisable()
    {
        if (refresh == null) return;
        LocalizationManager.OnLanguageLoaded -= refresh;
        LocalizationManager.OnTextLoaded -= refresh;
    }

    public abstract void Refresh(Languages.Language any_lang);
}

/// <summary>
/// Shows the text of a key in the current language; the text the object shows when first refreshed is the
/// fallback for a missing key. Follows language changes and newly arrived tables.
/// </summary>
public class LanguageTextKey : LanguageBoundText
{
    [LocalizedTextKey] public string text_key = "";
    public string defaultValue = "";

    private Text? label;

    /// <summary>Puts a key on a label made at run time: its text now reads the key (an added component is enabled
    /// before its key can be set), and the text it shows is the fallback.</summary>
    public static LanguageTextKey Attach(Text label, string key)
    {
        var k = label.sceneObject.AddComponent<LanguageTextKey>();
        k.text_key = key;
        k.Refresh(Languages.Language.None);
        return k;
    }

    public override void Refresh(Languages.Language any_lang)
    {
        label ??= GetComponent<Text>();
        if (label == null) return;
        if (string.IsNullOrEmpty(defaultValue)) defaultValue = label.text;
        // Before the first table arrives the typed text stays; the arrival refreshes it.
        if (LocalizationManager.IsTextLoaded) label.text = LocalizationManager.GetString(text_key, defaultValue);
    }
}

/// <summary>The older text component, keyed by a fixed list of names.</summary>
[Obsolete("Deprecated. Use Localized Text")]
public class LanguageText : LanguageBoundText
{
    public enum AliasNames
    {
        play_btn = 0,
    }

    public AliasNames alias = AliasNames.play_btn;

    private Text? label;

    public override void Refresh(Languages.Language any_lang)
    {
        label ??= GetComponent<Text>();
        if (label != null && LocalizationManager.IsTextLoaded) label.text = LocalizationManager.GetString(alias.ToString());
    }
}
