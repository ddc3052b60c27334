using Engine;

namespace Nimbo.ADS.Core;

/// <summary>
/// The switchboard through which code outside the ads layer reads and changes ad state. For now it carries only the
/// full-screen-ad flag and its event; the ads layer feeds it.
/// </summary>
public static partial class AdsInterop
{
    private static bool fullscreenAdVisibleField;
    private static SafeEvent<Action<bool>>? fullscreenAdVisibilityChanged;

    static AdsInterop()
    {
        StaticReset.Register("Nimbo.AdsInterop", static () =>
        {
            fullscreenAdVisibleField = false;
            fullscreenAdVisibilityChanged = null;
        });
    }

    /// <summary>True while an interstitial or rewarded ad covers the app. Setting it always raises the event,
    /// changed or not.</summary>
    public static bool isFullscreenAdVisible
    {
        get => fullscreenAdVisibleField;
        set
        {
            fullscreenAdVisibleField = value;
            fullscreenAdVisibilityChanged?.Invoke(value);
        }
    }

    public static event Action<bool> OnFullscreenAdVisibilityChanged
    {
        add => fullscreenAdVisibilityChanged += value;
        remove => fullscreenAdVisibilityChanged -= value;
    }
}
