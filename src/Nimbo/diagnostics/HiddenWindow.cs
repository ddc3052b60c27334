/*
 * Builds the testers' diagnostics panel and undoes its temporary effects when it is left. The
 * constructor puts a HiddenWindowGuard on the canvas and starts the Build coroutine, which lays
 * out the facts, the control rows and the ad lines, and subscribes to ad events last. Those events
 * come back through SetCurrent, the AdListener objects and OnBannerChanged, which rewrite the
 * texts and the banner placeholder. Calls to the ad network go through the Network helpers, so a
 * missing or throwing network yields a default. Close and the guard's OnDestroy both end in
 * Restore, whose restored flag also stops a build still under way.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Engine;
using Engine.Typography;
using Engine.UI;
using Nimbo.ADS;
using Nimbo.ADS.Core;
using Nimbo.Audio;

namespace Nimbo;

/// <summary>
/// The testers' panel in the "HiddenInfo" scene: build, device, ad and rate-me facts, the scheduled notifications,
/// and the test controls. Built over three frames. However it is left (its close button, the back key, the scene
/// going away) the settings it changed for testing are put back.
/// </summary>
public sealed class HiddenWindow : CanvasConstructor
{
    public const float rightScrollOffset = 25f;
    public const string prototype_version = "6.7.2";
    public const string close_name = "DiagnosticsClose";
    public const string banner_place_name = "BannerPlace";
    public const float banner_place_width = 350;
    public static readonly Color banner_place_colour = new(0.52f, 0.25f, 0.25f, 1);
    /// <summary>The ad kinds the panel follows, in its order.</summary>
    public static readonly AdKind[] kinds = { AdKind.Banner, AdKind.Interstitial, AdKind.Rewarded };

    public string backToSceneName;
    public RectTransform? mainContentTran;
    public RectTransform? frame;
    public ScrollRect? mainScrollRect;
    public Text? info;
    public Toggle? debugToggle, bannerDownToggle, bannerVisibleToggle;
    public Image? bannerPlace;
    /// <summary>
    /// These three arrays run parallel to kinds: 0 is the banner, 1 the interstitial, 2 the
    /// rewarded ad. Subscribe, LastRewarded and ReturnFromAd use the literal indexes, so a change
    /// to the order of kinds must be carried over there.
    /// </summary>
    public readonly Text?[] lastAdInfo = new Text?[3];
    public readonly Text?[] currentAdInfo = new Text?[3];
    public readonly AdListener?[] adListeners = new AdListener?[3];
    /// <summary>
    /// The interval to give back on leaving. It stays -1 until Build has replaced the interval, and
    /// Restore then leaves the network alone; 0 is a real value and is put back.
    /// </summary>
    public int interstiitalInterval = -1;
    public readonly RectTransform canvas;
    /// <summary>
    /// Set once by Restore and never cleared; Build, HideForAd and ReturnFromAd test it before they
    /// touch the panel.
    /// </summary>
    private bool restored;
    /// <summary>
    /// True while OnBannerChanged moves the banner toggle itself, so SetBannerWish does not take
    /// that for a tester's click.
    /// </summary>
    private bool syncing;
    /// <summary>
    /// Distance from the top of the content to the next free place, growing as parts are added.
    /// With 10 lines of facts it goes from 5 to 305, to 705 after the control rows, and to 993
    /// after nine info lines of 32.
    /// </summary>
    private float height = 5;
    // Each subscription with the call that takes it back.
    private readonly List<Action> unsubscribe = new();
    /// <summary>
    /// Not null exactly while the panel waits for a full-screen ad to close. It then sits on two
    /// events, which is why subscriptions counts it as 2.
    /// </summary>
    private Action? onFullscreenClosed;

    public HiddenWindow(string backToSceneName) : this(CreateCanvas("HiddenInfo", RenderMode.ScreenSpaceOverlay, -500), backToSceneName) { }

    private HiddenWindow(RectTransform canvas, string back) : base("HiddenContent", canvas)
    {
        this.canvas = canvas;
        backToSceneName = back;
        // The guard goes on before the build starts, so leaving during the first frames is already
        // handled.
        canvas.sceneObject.AddComponent<HiddenWindowGuard>().window = this;
        CoroutineHandler.Start(Build());
    }

    /// <summary>Subscriptions the panel holds now (none once it is left).</summary>
    public int subscriptions => unsubscribe.Count + (onFullscreenClosed != null ? 2 : 0);

    private IEnumerator Build()
    {
        var bg = baseObject.AddComponent<Image>();
        bg.color = new Color(0, 0.208f, 0.208f, 1);
        AddObject("Scroll", baseTran, out var viewTran);
        frame = viewTran;
        // The lowest 17 % of the screen stays free for the banner placeholder, which takes 15 % in
        // RefreshBannerPlace.
        viewTran.anchorMin = new Vector2(0, 0.17f);
        viewTran.anchorMax = Vector2.One;
        // The view is 25 narrower than its parent and, on the next line, moved left by half of
        // that, so with a centred pivot the whole gap opens on the right.
        viewTran.sizeDelta = new Vector2(-rightScrollOffset, 0);
        viewTran.anchoredPosition = new Vector2(-rightScrollOffset / 2, 0);
        mainContentTran = AddRectView(viewTran, 600, out var rectView);
        PanelStyleStretch(rectView);
        mainScrollRect = rectView.GetComponent<ScrollRect>();
        string text = InformationText();
        info = AddText(mainContentTran, new Vector2(0, 1), new Vector2(1, 1), 0);
        info.sceneObject.name = "DiagnosticsInfo";
        info.color = Color.white;
        info.alignment = TextAnchor.UpperCenter;
        info.supportRichText = true;
        info.resizeTextForBestFit = true;
        info.resizeTextMaxSize = 30;
        info.resizeTextMinSize = 10;
        // One more line than there are line breaks, at 30 units each: 10 breaks make 11 lines and
        // a height of 330.
        float lines = text.Count(c => c == '\n') + 1;
        var infoRect = (RectTransform)info.transform;
        infoRect.pivot = new Vector2(0.5f, 1);
        infoRect.sizeDelta = new Vector2(0, lines * 30);
        infoRect.anchoredPosition = new Vector2(0, -height);
        info.text = text;
        height += lines * 30;
        yield return null;
        // Left before it was built (a quick back key): nothing more to change or to subscribe.
        if (restored || !baseObject) yield break;

        var rows = AddVertical(mainContentTran);
        rows.anchorMin = new Vector2(0, 1);
        rows.anchorMax = new Vector2(1, 1);
        rows.pivot = new Vector2(0.5f, 1);
        rows.sizeDelta = new Vector2(0, 400);
        rows.anchoredPosition = new Vector2(0, -height);
        BuildRows(rows);
        height += 400;
        yield return null;
        // Needed again after the second pause: an interval changed or an event subscribed after
        // Restore has run would never be undone.
        if (restored || !baseObject) yield break;

        for (int k = 0; k < kinds.Length; k++) lastAdInfo[k] = AddInfoField("DiagnosticsLast" + kinds[k], LastInfo(kinds[k]));
        // Interstitials back to back while testing; the interval in force comes back when the panel goes.
        int interval = AdsManagerHooks.GetInterstitialInterval?.Invoke() ?? -1;
        // A negative answer means there is no interval to put back, so none is changed. The old
        // value must be read before the 0 is sent, since the getter answers with the last value
        // configured.
        if (interval >= 0 && AdsManagerHooks.SetInterstitialInterval != null)
        {
            interstiitalInterval = interval;
            AdsManagerHooks.SetInterstitialInterval(0);
        }
        for (int k = 0; k < kinds.Length; k++)
        {
            // Readiness is asked for directly because a load that finished before Subscribe raises
            // no event here any more.
            currentAdInfo[k] = AddInfoField("Diagnostics" + kinds[k] + "Info", CurrentInfo(kinds[k], Ready(kinds[k]), null));
            adListeners[k] = new AdListener(kinds[k], AddInfoField("Diagnostics" + kinds[k] + "State", kinds[k] + " Ad: no events yet"));
        }
        // Has to follow the loop above: Subscribe takes the three adListeners entries as present.
        Subscribe();

        var place = AddObject(banner_place_name, baseTran, out _);
        bannerPlace = place.AddComponent<Image>();
        bannerPlace.color = banner_place_colour;
        place.AddComponent<PointerClickHandler>().OnClick(static _ => ButtonClickSound.Play());
        // The height is final only here, after the last info line; the content was created with a
        // provisional 600.
        mainContentTran.sizeDelta = new Vector2(0, height);
        RefreshBannerPlace();
    }

    private void BuildRows(RectTransform rows)
    {
        var utilities = AddHorizontal(rows);
        Name(AddButton(utilities, "Rate app", RateMePlugin.RateMeModule.RateApplication), "DiagnosticsRateApp");
        Name(AddToggle(utilities, "Test Helper", FindTestHelper() != null, (_, on) => SetTestHelper(on)), "DiagnosticsTestHelper");
        Name(AddToggle(utilities, "Unlock progress", NimboSettings.isUnlockedProgress, (_, on) => NimboSettings.isUnlockedProgress = on), "DiagnosticsUnlock");
        Name(AddButton(utilities, "Close", Close), close_name);

        var gameplay = AddHorizontal(rows);
        // Looked up once and captured by the toggle. Without a music group the toggle starts on
        // and switching it does nothing.
        var music = AudioControllerBase.GetGroup((int)StreamGroup.MUSIC);
        Name(AddToggle(gameplay, "Enable Music", !(music?.mute ?? false), (_, on) => music?.Mute(!on, false)), "DiagnosticsMusic");
        // Starts off when there is no network or the query fails, as the default for bool is
        // false.
        debugToggle = AddToggle(gameplay, "Debug Ads", Network(m => m.debugMode), (_, on) => Network(m => m.debugMode = on));
        Name(debugToggle, "DiagnosticsDebugAds");
        if (Application.platform == RuntimePlatform.Android) Name(AddButton(gameplay, "Valid Ads", ValidateAds), "DiagnosticsValidAds");
        Name(AddButton(gameplay, "Test Push", TestPush), "DiagnosticsTestPush");

        var ads1 = AddHorizontal(rows);
        Name(AddButton(ads1, "Interstitial", ShowInterstitial), "DiagnosticsInterstitial");
        Name(AddButton(ads1, "Rewarded", ShowRewarded), "DiagnosticsRewarded");
        bannerVisibleToggle = AddToggle(ads1, "Small Banner", AdsManager.GetBannerVisible(), (_, on) => SetBannerWish(on));
        Name(bannerVisibleToggle, "DiagnosticsSmallBanner");

        var ads2 = AddHorizontal(rows);
        // Starts on wherever the banner really is; SwitchTopBottom compares the toggle with the
        // actual position to sort that out.
        bannerDownToggle = AddToggle(ads2, "Ad Bot|Top", true, (_, on) => SwitchTopBottom(on));
        Name(bannerDownToggle, "DiagnosticsBannerBottom");
        Name(AddButton(ads2, "Ad Left", () => PlaceBanner(BannerPosition.BottomLeft, BannerPosition.TopLeft)), "DiagnosticsAdLeft");
        Name(AddButton(ads2, "Ad Center", () => PlaceBanner(BannerPosition.BottomCenter, BannerPosition.TopCenter)), "DiagnosticsAdCenter");
        Name(AddButton(ads2, "Ad Right", () => PlaceBanner(BannerPosition.BottomRight, BannerPosition.TopRight)), "DiagnosticsAdRight");
    }

    /// <summary>
    /// Places a line at the current height and then moves height on by 32, so the order of the
    /// calls is the order on screen. Build must have created mainContentTran before.
    /// </summary>
    private Text AddInfoField(string name, string text)
    {
        var t = AddText(mainContentTran!, new Vector4(0.05f, 1, 1, 1), new Vector4(0, -height, 0, 32), 0.5f, 1);
        t.sceneObject.name = name;
        t.color = Color.white;
        t.alignment = TextAnchor.MiddleLeft;
        t.resizeTextMaxSize = 24;
        t.resizeTextMinSize = 10;
        t.text = text;
        height += 32;
        return t;
    }

    private static void PanelStyleStretch(RectTransform r)
    {
        r.anchorMin = Vector2.Zero;
        r.anchorMax = Vector2.One;
        r.sizeDelta = Vector2.Zero;
        r.anchoredPosition = Vector2.Zero;
    }

    private static void Name(Component c, string name) => c.sceneObject.name = name;

    // --- the network, asked directly; a missing or failing one answers the default -------------------------------

    private static T Network<T>(Func<MediationManager, T> ask, T otherwise = default!)
    {
        var m = AdsManager.current;
        if (m == null) return otherwise;
        // Whatever the call throws is logged and replaced by the default, so one failing query
        // costs its own value and not the rest of the panel.
        try { return ask(m); }
        catch (Exception e)
        {
            Utils.LogException(e, "HiddenWindow:");
            return otherwise;
        }
    }

    /// <summary>
    /// Wraps the action in a function with a dummy result, so commands share the null test and the
    /// catch of the query form.
    /// </summary>
    private static void Network(Action<MediationManager> call) => Network(m => { call(m); return true; });

    private static bool Ready(AdKind kind) => Network(m => m.IsReady(kind));

    // --- information lines ----------------------------------------------------------------------------------------

    public static string InformationText()
    {
        var sb = new StringBuilder();
        sb.Append(ProjectLine()).Append(AdsLine()).Append(RateMeLine());
        // A null answer from the native side is shown as a missing plugin.
        sb.Append("\n\n").Append(NativeNotifications.CallNative<string>("getAllSavedNotificationsString") ?? "Notifications: plugin not available");
        return sb.ToString();
    }

    public static string ProjectLine()
    {
        // Zero or less counts as not reported, for the clock and the video memory alike, and is
        // replaced by a text; for the memory that text includes the device name.
        int mhz = SystemInfo.processorFrequency;
        int vram = SystemInfo.graphicsMemorySize;
        // The fallback text also appears when a network exists but its version query throws.
        string network = Network(m => m.sdkVersion, "no ad network");
        return Application.identifier + ": <b>" + Application.version + "</b>\n<b>" + Application.engineVersion
            + "</b> Prototype: <b>" + prototype_version + " " + network + "</b>\nCore: "
            + SystemInfo.processorCount + "x" + (mhz > 0 ? mhz + "Mhz " : "(clock unknown) ") + SystemInfo.operatingSystem
            + " RAM: " + SystemInfo.systemMemorySize + "MB GPU: "
            + (vram > 0 ? vram + "MB" : SystemInfo.graphicsDeviceName + " (video memory not reported)");
    }

    /// <summary>The network's ad configuration; what it keeps no value for is said to be not set.</summary>
    public static string AdsLine()
    {
        if (AdsManager.current == null) return "\nAds: <b>no ad network</b> (enabled: " + AdsInterop.enabledAds + ")";
        // A key without a value and a query that throws both read "not set".
        string Get(string key) => Network(m => m.GetConfiguration(key), null) ?? "not set";
        return "\nAudience:<b>" + Get("tagged_audience") + "</b>|Inter delay:<b>" + Get("interstitial_interval")
            + "</b>|Banner refresh:<b>" + Get("banner_refresh") + "</b>|LoadMode:<b>" + Get("loading_mode")
            + "</b>|Consent:<b>" + Get("user_consent") + "</b>";
    }

    public static string LastInfo(AdKind kind)
    {
        var network = AdsManager.GetInfoLastActiveAd(kind);
        return string.IsNullOrEmpty(network) ? "Last " + kind + " information not found" : "Last " + kind + ": " + network;
    }

    /// <summary>The current-info text of a kind: ready, or the last load error ("unknown" before any).</summary>
    public static string CurrentInfo(AdKind kind, bool ready, string? error) =>
        ready ? kind + " Ad: Ready" : kind + " Ad laod error: " + (error ?? "unknown");

    public static string RateMeLine()
    {
        var sb = new StringBuilder("\nRate Me ");
        try
        {
            // The factory is run on the spot and its result cast. A wrong type, a missing
            // constructor or a constructor that throws through reflection ends in the catch below
            // as "not defined"; exceptions of other types go on to the caller.
            var offer = (RateMePlugin.RataMeBaseOffer)(FindOfferClass() ?? (static () => new RateMePlugin.RateMeOffer()))();
            if (offer.IsEmpty()) return sb.Append("is <b>disabled!</b>").ToString();
            sb.Append("after: <b>");
            foreach (var s in offer.ScenesList() ?? new HashSet<string>()) sb.Append(s).Append(' ');
            sb.Append("</b>scenes. ");
            float interval = offer.Interval("");
            // An interval of float.MaxValue stands for an offer made once per session and is not
            // printed as a number.
            sb.Append(interval == float.MaxValue ? "<b>Once per session</b>" : "With interval: <b>" + interval + "</b> sec");
        }
        catch (Exception e) when (e is TypeLoadException or MissingMethodException or InvalidCastException or System.Reflection.TargetInvocationException)
        {
            Utils.LogException(e, "HiddenWindow");
            sb.Append("is <b>not defined!</b>");
        }
        return sb.ToString();
    }

    // The game's own offer (its linker type, among the loader's offer classes) wins over the framework's.
    private static Func<object>? FindOfferClass()
    {
        (Type type, Func<object> create)? found = null;
        foreach (var c in SceneManagement.SceneLoaderBase.OfferClasses)
        {
            // Matched by the simple type name, so the namespace does not matter; abstract types
            // and types not derived from the base offer are passed over.
            if (c.type.Name != "RateMeOffer" || c.type.IsAbstract || !typeof(RateMePlugin.RataMeBaseOffer).IsAssignableFrom(c.type)) continue;
            // Keeps the most derived match whatever the order of the list: if B derives from A, B
            // replaces A when it comes later and stays when it comes first. Between unrelated
            // types the first one found stays.
            if (found == null || found.Value.type.IsAssignableFrom(c.type)) found = c;
        }
        return found?.create;
    }

    // --- subscriptions --------------------------------------------------------------------------------------------

    private void Hold(Action subscribe, Action unsubscribeCall)
    {
        // Subscribes before the undo is recorded, so a subscription that throws leaves no entry
        // behind. Both actions must name the same event and the same handler.
        subscribe();
        unsubscribe.Add(unsubscribeCall);
    }

    private void Subscribe()
    {
        var m = AdsManager.current;
        if (m != null)
        {
            // Captured here so that the undo calls reach this same listener even if
            // AdsManager.current has changed by then.
            var l = m.listener;
            // Kept in locals because the removal has to pass the very delegate that was added; a
            // second, identical lambda would not match.
            Action<AdKind> loaded = k => SetCurrent(k, CurrentInfo(k, true, null));
            Action<AdKind, string> failedLoad = (k, e) => SetCurrent(k, CurrentInfo(k, false, e));
            Hold(() => l.AdLoaded += loaded, () => l.AdLoaded -= loaded);
            Hold(() => l.AdFailedToLoad += failedLoad, () => l.AdFailedToLoad -= failedLoad);
            // The indexes follow the order of kinds: banner, interstitial, rewarded.
            var b = adListeners[0]!;
            var i = adListeners[1]!;
            var r = adListeners[2]!;
            Action bShown = b.Shown, bClicked = b.Clicked, bHidden = b.Closed;
            Action<string> bFailed = b.Failed;
            Hold(() => l.BannerShown += bShown, () => l.BannerShown -= bShown);
            Hold(() => l.BannerFailedToShow += bFailed, () => l.BannerFailedToShow -= bFailed);
            Hold(() => l.BannerClicked += bClicked, () => l.BannerClicked -= bClicked);
            Hold(() => l.BannerHidden += bHidden, () => l.BannerHidden -= bHidden);
            Action iShown = i.Shown, iClicked = i.Clicked, iClosed = i.Closed;
            Action<string> iFailed = i.Failed;
            Hold(() => l.InterstitialShown += iShown, () => l.InterstitialShown -= iShown);
            Hold(() => l.InterstitialFailedToShow += iFailed, () => l.InterstitialFailedToShow -= iFailed);
            Hold(() => l.InterstitialClicked += iClicked, () => l.InterstitialClicked -= iClicked);
            Hold(() => l.InterstitialClosed += iClosed, () => l.InterstitialClosed -= iClosed);
            Action rShown = r.Shown, rClicked = r.Clicked, rCompleted = r.Completed, rClosed = r.Closed;
            Action<string> rFailed = r.Failed;
            Hold(() => l.RewardedShown += rShown, () => l.RewardedShown -= rShown);
            Hold(() => l.RewardedFailedToShow += rFailed, () => l.RewardedFailedToShow -= rFailed);
            Hold(() => l.RewardedClicked += rClicked, () => l.RewardedClicked -= rClicked);
            Hold(() => l.RewardedCompleted += rCompleted, () => l.RewardedCompleted -= rCompleted);
            Hold(() => l.RewardedClosed += rClosed, () => l.RewardedClosed -= rClosed);
        }
        // Subscribed without a network as well, since these are static events of the ads manager.
        // They would keep the panel reachable after its end if they were not taken back.
        Action banner = OnBannerChanged;
        Hold(() => AdsManager.OnBannerShown += banner, () => AdsManager.OnBannerShown -= banner);
        Hold(() => AdsManager.OnBannerHidden += banner, () => AdsManager.OnBannerHidden -= banner);
    }

    private void SetCurrent(AdKind kind, string text)
    {
        // A kind the panel does not follow gives -1 and is ignored. The second test of t skips a
        // text the engine has already destroyed.
        int k = Array.IndexOf(kinds, kind);
        if (k >= 0 && currentAdInfo[k] is { } t && t) t.text = text;
    }

    // --- banner ---------------------------------------------------------------------------------------------------

    /// <summary>The banner is on screen: the network shows it and the lifecycle wants it.</summary>
    public static bool BannerOnScreen() => AdsManager.GetBannerVisible() && Network(m => m.bannerOnScreen);

    private void OnBannerChanged()
    {
        if (bannerVisibleToggle != null && bannerVisibleToggle && bannerVisibleToggle.isOn != AdsManager.GetBannerVisible())
        {
            // Setting isOn runs the toggle's callback. The finally clears the flag even if a
            // handler throws, or later clicks would be ignored.
            syncing = true;
            try { bannerVisibleToggle.isOn = AdsManager.GetBannerVisible(); }
            finally { syncing = false; }
        }
        RefreshBannerPlace();
    }

    private void SetBannerWish(bool on)
    {
        if (syncing) return;
        // Asks the ads manager to act only when the wish differs from the present state.
        if (on != AdsManager.GetBannerVisible())
        {
            if (on) AdsManager.ShowSmallBanner(BannerPosition.Undefined);
            else AdsManager.HideSmallBanner();
        }
        RefreshBannerPlace();
    }

    /// <summary>
    /// The top positions and Undefined all count as not bottom.
    /// </summary>
    public static bool IsBottom(BannerPosition p) => p is BannerPosition.BottomCenter or BannerPosition.BottomLeft or BannerPosition.BottomRight;

    /// <summary>The position on the other edge; anything that is no corner or centre goes to the bottom centre.</summary>
    public static BannerPosition Mirror(BannerPosition p) => p switch
    {
        BannerPosition.TopLeft => BannerPosition.BottomLeft,
        BannerPosition.TopRight => BannerPosition.BottomRight,
        BannerPosition.BottomCenter => BannerPosition.TopCenter,
        BannerPosition.BottomLeft => BannerPosition.TopLeft,
        BannerPosition.BottomRight => BannerPosition.TopRight,
        _ => BannerPosition.BottomCenter,
    };

    private void SwitchTopBottom(bool bottom)
    {
        var current = AdsManager.GetAdPos();
        // Example: the banner is at the top centre and the toggle, which starts on, is switched
        // off. Both now say top, so no new position is sent. Switched on again they differ, and
        // Mirror turns top centre into bottom centre.
        if (bottom == IsBottom(current))
        {
            // The banner stays; only the placeholder goes to the edge the toggle names.
            RefreshBannerPlace();
            return;
        }
        // The size stays what the network has: only the position changes.
        AdsManager.SetBannerPosition(Mirror(current));
        if (frame != null)
        {
            // The list gives up the strip on the banner's side: it spans 0.17 to 1 with the banner
            // at the bottom and 0 to 0.83 with it at the top.
            frame.anchorMin = new Vector2(0, bottom ? 0.17f : 0);
            frame.anchorMax = new Vector2(1, bottom ? 1 : 0.83f);
        }
        RefreshBannerPlace();
    }

    private void PlaceBanner(BannerPosition bottom, BannerPosition top)
    {
        // Without a toggle the bottom position is taken, the same rule as in RefreshBannerPlace.
        AdsManager.SetBannerPosition(bannerDownToggle == null || bannerDownToggle.isOn ? bottom : top);
        RefreshBannerPlace();
    }

    /// <summary>The placeholder stands where the banner would be, exactly while the banner is not on screen.</summary>
    public void RefreshBannerPlace()
    {
        // Null until the last stage of Build; the second test catches an image already destroyed.
        if (bannerPlace == null || !bannerPlace) return;
        bannerPlace.sceneObject.SetActive(!BannerOnScreen());
        var pos = AdsManager.GetAdPos();
        // Used as both anchor and pivot, so the placeholder touches the left edge at 0, the right
        // edge at 1 and is centred at 0.5 with no further offset.
        float x = pos is BannerPosition.TopLeft or BannerPosition.BottomLeft ? 0
            : pos is BannerPosition.TopRight or BannerPosition.BottomRight ? 1 : 0.5f;
        // The edge is taken from the toggle, while the horizontal place is taken from the ads
        // manager.
        bool bottom = bannerDownToggle == null || bannerDownToggle.isOn;
        var r = bannerPlace.rectTransform;
        r.anchorMin = new Vector2(x, bottom ? 0 : 0.85f);
        r.anchorMax = new Vector2(x, bottom ? 0.15f : 1);
        r.pivot = new Vector2(x, bottom ? 0 : 1);
        r.sizeDelta = new Vector2(banner_place_width, 0);
        r.anchoredPosition = Vector2.Zero;
    }

    // --- full-screen ads ------------------------------------------------------------------------------------------

    private void ShowInterstitial()
    {
        // Hides only after a successful start: the panel comes back on a closing event, and
        // without an ad none would arrive.
        if (AdsManager.ShowInterstitial(true)) HideForAd();
    }

    private void ShowRewarded()
    {
        bool shown = AdsManager.TryShowRewardedVideoAd(() => LastRewarded(true), () => LastRewarded(false), false, true);
        // The start alone is not enough here; an ad must also be covering the screen, or the
        // hidden panel would wait for a closing event.
        if (shown && AdsInterop.isFullscreenAdVisible) HideForAd();
    }

    private void LastRewarded(bool success)
    {
        // The reward callbacks are not among the held subscriptions, so they can arrive after the
        // panel has gone; the text is tested first.
        if (lastAdInfo[2] is not { } t || !t) return;
        var network = AdsManager.GetInfoLastActiveAd(AdKind.Rewarded);
        t.text = "Last Rewarded: " + (success ? "Success" : "Fail") + (string.IsNullOrEmpty(network) ? "" : " " + network);
    }

    /// <summary>The panel steps aside while a full-screen ad shows and comes back when it closes.</summary>
    private void HideForAd()
    {
        // A second call while already waiting would subscribe the handler twice, and one after
        // Restore would leave subscriptions nobody drops.
        if (restored || onFullscreenClosed != null) return;
        baseObject.SetActive(false);
        onFullscreenClosed = ReturnFromAd;
        AdsManager.OnInterstitialClosed += onFullscreenClosed;
        AdsManager.OnRewardedClosed += onFullscreenClosed;
    }

    private void ReturnFromAd()
    {
        // Comes first, so that either closing event ends the wait on both, even when the panel has
        // gone.
        DropFullscreenWait();
        if (restored || !baseObject) return;
        baseObject.SetActive(true);
        // Only the interstitial line is renewed here; LastRewarded writes the rewarded one from
        // the reward callbacks.
        if (lastAdInfo[1] is { } t && t) t.text = LastInfo(AdKind.Interstitial);
        RefreshBannerPlace();
    }

    private void DropFullscreenWait()
    {
        if (onFullscreenClosed == null) return;
        AdsManager.OnInterstitialClosed -= onFullscreenClosed;
        AdsManager.OnRewardedClosed -= onFullscreenClosed;
        // Back to null, so the next ad can hide the panel again.
        onFullscreenClosed = null;
    }

    // --- utilities ------------------------------------------------------------------------------------------------

    public static HiddenInformation.TestHelper? FindTestHelper() =>
        ServiceContainer.container.GetComponent<HiddenInformation.TestHelper>();

    public static void SetTestHelper(bool on)
    {
        var helper = FindTestHelper();
        // Adds the helper only when it is missing and destroys it only when it is there, so
        // repeating a state changes nothing.
        if (on && helper == null) ServiceContainer.AddComponent<HiddenInformation.TestHelper>();
        else if (!on && helper != null) EngineObject.Destroy(helper);
    }

    private static void ValidateAds()
    {
        // The Network helper would pass over a missing network in silence; this test gives the
        // tester a warning instead.
        if (AdsManager.current == null)
        {
            Log.Warning("HiddenWindow: no ad network to validate");
            return;
        }
        Network(m => m.ValidateIntegration());
    }

    public void TestPush()
    {
        // The notification is handed over with a delay of 10 seconds before the quit is requested,
        // so it falls due after the tester has left the app.
        new NativeNotifications.Builder("Test Title", "Test message").DelaySeconds(10).StyleType(1).Build();
        Application.Quit();
    }

    /// <summary>Puts back what the panel changed for testing and drops every subscription; safe to call more than once.</summary>
    public void Restore()
    {
        if (restored) return;
        // Set before the work below, so a call arriving meanwhile returns at once and a Build
        // still paused stops at its next step.
        restored = true;
        if (interstiitalInterval >= 0) AdsManagerHooks.SetInterstitialInterval?.Invoke(interstiitalInterval);
        foreach (var u in unsubscribe) u();
        unsubscribe.Clear();
        DropFullscreenWait();
    }

    public void Close()
    {
        // Restores before the scene is loaded; when the canvas is then destroyed, the guard's own
        // call finds the work done.
        Restore();
        AdsManagerHooks.ResetLastInterstitialTime?.Invoke();
        SceneManager.LoadScene(backToSceneName);
        // The banner follows the scene it comes back to once that is up.
        DelayedCallHandler.Invoke(null, AdsManager.RefreshSmallBannerForCurrentScene, 1f, false, true);
    }

    /// <summary>One ad kind's state line, fed by the network's events.</summary>
    public sealed class AdListener
    {
        public readonly AdKind type;
        public readonly Text info;
        /// <summary>
        /// Cleared by Shown, set by Completed and read by Closed, so it describes the current
        /// showing and not an earlier one.
        /// </summary>
        public bool completeCalled;

        public AdListener(AdKind type, Text info)
        {
            this.type = type;
            this.info = info;
        }

        public void Shown()
        {
            completeCalled = false;
            Set(" Ad: Visible");
        }

        public void Failed(string error) => Set(" Ad Show failed: " + error);
        public void Clicked() => Set(" Ad: Clicked");

        public void Completed()
        {
            completeCalled = true;
            Set(" Ad: Completed");
        }

        /// <summary>
        /// Shown, Completed, Closed ends in "Impression and Completed"; without Completed it ends
        /// in "Successful Impression". Subscribe connects Completed for the rewarded kind alone, so
        /// the other two get the second text.
        /// </summary>
        public void Closed() => Set(completeCalled ? " Ad: Impression and Completed" : " Ad: Successful Impression");

        private void Set(string what)
        {
            // Skips a text that has been destroyed. The kind's name comes first, as in "Rewarded
            // Ad: Visible".
            if (info) info.text = type + what;
        }
    }
}

/// <summary>Ties the panel to its canvas: the back key closes it, and its end restores what it changed.</summary>
public sealed class HiddenWindowGuard : Behaviour
{
    public HiddenWindow? window;
    private Func<bool>? back;

    protected override void OnEnable()
    {
        // Created once and kept, so OnDisable removes the same delegate that was added, however
        // often the object is switched off and on. It reads window when the key is pressed,
        // because the field is assigned only after the component has been added.
        back ??= () =>
        {
            window?.Close();
            return true;
        };
        KeyListener.AddBackHandler(back, KeyListener.rank_modal);
    }

    protected override void OnDisable()
    {
        if (back != null) KeyListener.RemoveBackHandler(back);
    }

    /// <summary>
    /// Covers the ways out that do not pass through Close, such as another scene being loaded.
    /// </summary>
    protected override void OnDestroy() => window?.Restore();
}
