namespace Nimbo.Utility;

/// <summary>Editor preferences do not exist in a built application: every read gives the default.</summary>
public static class GetEditorPrefs
{
    public static bool Bool(string key, bool defValue) => defValue;
}
