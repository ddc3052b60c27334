using Engine;

namespace Nimbo;

public static partial class AdsManager
{
    /// <summary>The ads layer's warnings.</summary>
    public static void LogWarning(string message) => Log.Warning(tag + message);

    /// <summary>Information lines of the ads layer, shown only with the ad settings' debug mode.</summary>
    public static void LogDebug(string message)
    {
        if (debugMode) Log.Info(tag + message);
    }

    /// <summary>Hands the last page's content to the network.</summary>
    public static void SetLastPageAdContent(LastPageAdContent content)
    {
        var manager = current;
        if (manager == null) return;
        SafeCall(() => manager.SetLastPageAdContent(content), "last page");
    }
}
