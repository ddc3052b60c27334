namespace Nimbo;

/// <summary>The analytics hub. For now it only holds the game mode that events are tagged with.</summary>
public static partial class AnalyticsManager
{
    public static int game_mode;

    static AnalyticsManager()
    {
        FoundationState.OnReset(static () => game_mode = 0);
    }
}
