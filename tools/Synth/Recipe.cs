namespace Synth;

/// <summary>One sound the tool makes: its clip name (the file name without extension), the resource folder it goes
/// to, its sample rate, and how it is rendered.</summary>
public sealed record Recipe(string Name, string Folder, int Rate, Func<int, Track> Render);

/// <summary>Marks a static class of recipes (one family of sounds per file under Recipes/). Its public static
/// property <c>All</c> lists them.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RecipeFamilyAttribute : Attribute;

public static class Folders
{
    public const string NonLanguage = "Sounds/NonLanguage";
    public const string RateMe = "RateMeModuleRes";
    public static string MultiLanguage(string language) => "Sounds/MultiLanguage/" + language;
}
