using Engine;

namespace Nimbo.ADS.Core;

/// <summary>
/// The switchboard through which code outside the ads layer reads and changes ad state without knowing the ad SDK:
/// the enabled-ad-types mask and its persistence, the flag that a full-screen ad is on screen, and the flag that ad
/// sounds must be muted. Each raises its own event.
/// </summary>
public static partial class AdsInterop
{
    public const string types_pref = "typesadsavailable";
    public const string disabled_pref = "AdmobDisabled";

    private static AdTypeFlags enabledAdsFlags;
    private static AdTypeFlags supported;
    private static AdTypeFlags minimum;
    private static bool initialised;
    private static bool muteSoundsField;
    private static bool fullscreenAdVisibleField;
    private static SafeEvent<Action<AdTypeFlags>>? enabledAdsChange;
    private static SafeEvent<Action<bool>>? mutedSoundsChange;
    private static SafeEvent<Action<bool>>? fullscreenAdVisibilityChanged;

    static AdsInterop()
    {
        StaticReset.Register("Nimbo.AdsInterop", static () =>
        {
            enabledAdsFlags = AdTypeFlags.None;
            supported = minimum = AdTypeFlags.None;
            initialised = false;
            muteSoundsField = false;
            fullscreenAdVisibleField = false;
            enabledAdsChange = null;
            mutedSoundsChange = null;
            fullscreenAdVisibilityChanged = null;
        });
    }

    // The mask comes from the store, which opens with the runtime, so it is computed on first use, not at type load.
    private static void EnsureInit()
    {
        if (initialised) return;
        initialised = true;
        Init(AdTypeFlags.Everything, AdTypeFlags.None);
    }

    /// <summary>Sets both bounds and computes the mask from the store (or everything on a first start).</summary>
    public static AdTypeFlags InitAndGetAd(AdTypeFlags supportedAds, AdTypeFlags minimumAds)
    {
        // The static initialisation first, so that narrowing a first start's "everything" is a change: stored and
        // announced, even when the manager is the first to touch the mask.
        EnsureInit();
        return Init(supportedAds, minimumAds);
    }

    private static AdTypeFlags Init(AdTypeFlags supportedAds, AdTypeFlags minimumAds)
    {
        supported = supportedAds;
        minimum = minimumAds;
        AdTypeFlags candidate;
        if (PersistentStore.HasKey(types_pref)) candidate = (AdTypeFlags)PersistentStore.GetInt(types_pref, (int)supportedAds);
        else if (PersistentStore.GetInt(disabled_pref, 0) != 0) candidate = minimumAds;
        else candidate = enabledAdsFlags != AdTypeFlags.None ? enabledAdsFlags : supportedAds;
        var result = minimumAds | (candidate & supportedAds);
        if (enabledAdsFlags != AdTypeFlags.None) enabledAds = result;
        else enabledAdsFlags = result;
        return result;
    }

    public static AdTypeFlags enabledAds
    {
        get
        {
            EnsureInit();
            return enabledAdsFlags;
        }
        set
        {
            EnsureInit();
            value = minimum | (value & supported);
            if (value == enabledAdsFlags) return;
            PersistentStore.SetInt(types_pref, (int)value);
            PersistentStore.DeleteKey(disabled_pref);
            NextFrameCall.SavePrefs();
            enabledAdsFlags = value;
            enabledAdsChange?.Invoke(value);
        }
    }

    public static AdTypeFlags supportedAds
    {
        get { EnsureInit(); return supported; }
        set { EnsureInit(); supported = value; }
    }

    public static AdTypeFlags minimumAds
    {
        get { EnsureInit(); return minimum; }
        set { EnsureInit(); minimum = value; }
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

    /// <summary>Ad sounds must be muted (the player turned the sound down). The event fires only on a change.</summary>
    public static bool muteSounds
    {
        set
        {
            if (value == muteSoundsField) return;
            muteSoundsField = value;
            mutedSoundsChange?.Invoke(value);
        }
    }

    /// <summary>What the ads layer reads before it starts an ad's sound.</summary>
    internal static bool areSoundsMuted => muteSoundsField;

    public static bool AllowAdditionalAd => (enabledAds & AdTypeFlags.Interstitial) != 0 && Application.isMobilePlatform;

    public static event Action<AdTypeFlags> OnEnabledAdsChanged
    {
        add => enabledAdsChange += value;
        remove => enabledAdsChange -= value;
    }

    public static event Action<bool> OnMuteSoundsChanged
    {
        add => mutedSoundsChange += value;
        remove => mutedSoundsChange -= value;
    }

    public static event Action<bool> OnFullscreenAdVisibilityChanged
    {
        add => fullscreenAdVisibilityChanged += value;
        remove => fullscreenAdVisibilityChanged -= value;
    }
}
