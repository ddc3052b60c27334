using System.Collections;
using System.Reflection;
using Engine;
using Engine.Rendering;
using Nimbo.ADS.Core;

namespace Nimbo.SceneManagement;

/// <summary>
/// Owns every change of scene: one switch at a time, each hidden by the fade, with offers asked and loadables awaited
/// while the screen is dark. A static facade; the game-side <see cref="Nimbo.SceneLoader"/> adds the scene enum.
/// </summary>
public abstract partial class SceneLoaderBase
{
    /// <summary>
    /// The scene StaticAwake moves away from; IsStartable refuses it as a first scene, since
    /// starting there would lead nowhere.
    /// </summary>
    public const string zero_scene = "InitScene";
    /// <summary>
    /// Stands for "no scene": previous_scene begins with it, and IsSceneActive accepts it while the
    /// scene at build index 0 is active.
    /// </summary>
    public const string none_scene = "None";
    public const string transition_simulation = "Simulation-Scene";
    internal const string tag = "SceneLoader ► ";

    /// <summary>
    /// Finished entries may stay here until IsResourcesAreWaiting finds that none is pending and
    /// clears the list.
    /// </summary>
    internal static readonly LinkedList<ILoadable> loaddable_list = new();
    /// <summary>
    /// Null means the assemblies have not been scanned yet, which differs from an empty list, where
    /// the scan found nothing. Kept in ascending priority.
    /// </summary>
    internal static List<ISceneOffer>? offers_list;
    internal static SafeEvent<Action>? screenObscured;
    /// <summary>
    /// The scene a switch was first aimed at when an offer redirected it, so the offer scene can go
    /// on there when it closes. Any other outcome of CheckAllOffers sets it to null.
    /// </summary>
    internal static string? suspended_scene;
    internal static string previous_scene = none_scene;
    /// <summary>
    /// Non-null from ApplyTransition until CompleteTransition; IsLoadingLevel and the refusal of a
    /// second switch both rest on this.
    /// </summary>
    internal static TransitionHandler? transition_handler;

    /// <summary>Assemblies searched for classes marked with <see cref="InitializeSceneOfferAttribute"/>.</summary>
    // The classes marked InitializeSceneOffer, each with how to make one: named at start-up, so nothing is looked up
    // by reflection.
    private static readonly List<(Type type, Func<object> create)> offer_classes = new();

    static SceneLoaderBase()
    {
        StaticReset.Register("Nimbo.SceneLoaderBase", ResetState);
    }

    protected SceneLoaderBase()
    {
    }

    /// <summary>Raised when the screen has become fully dark during a switch, before the offers are asked.</summary>
    public static event Action OnScreenObscured
    {
        add => screenObscured += value;
        remove => screenObscured -= value;
    }

    /// <summary>Load progress 0..1. May be subscribed from any thread (the event's add and remove are atomic).</summary>
    public static event Action<float>? OnLoadProgressChange;

    // --- logging ------------------------------------------------------------------------------------------------

    internal static bool debug => NimboSettings.settings.scene_loader_debug;

    /// <summary>
    /// Errors are written whatever the settings say; plain messages only when the loader's debug
    /// setting is on.
    /// </summary>
    public static void LogMessage(string msg, bool error = false)
    {
        if (error) Log.Error(tag + msg);
        else if (debug) Log.Info(tag + msg);
    }

    internal static void LogOffer(int index, string message)
    {
        // The unsigned cast covers both ends with one comparison: -1 becomes 4294967295 and fails
        // like an index past the end. This matters after TryShow, because an offer may have
        // shortened the list.
        if (!debug || offers_list == null || (uint)index >= (uint)offers_list.Count) return;
        var offer = offers_list[index];
        Log.Info(tag + message + offer.GetType().Name + ":" + offer.OfferScene());
    }

    // --- switching ----------------------------------------------------------------------------------------------

    public static TransitionHandler? SwitchToScene(string target_scene, float fade_duration = -1, LoadSceneMode mode = LoadSceneMode.Single) =>
        ApplyTransition(new TransitionHandlerMain(target_scene, fade_duration, mode));

    public static TransitionHandler? SwitchToScene(string target_scene, TransitionMethod transition_type, float fade_duration = -1, LoadSceneMode mode = LoadSceneMode.Single)
    {
        // Default is resolved before the None test, so a None that comes from the settings also
        // gets a fade of 0.
        if (transition_type == TransitionMethod.Default) transition_type = NimboSettings.settings.transition_method;
        if (transition_type == TransitionMethod.None) fade_duration = 0;
        return ApplyTransition(new TransitionHandlerMain(target_scene, fade_duration, mode));
    }

    public static TransitionHandler? SwitchViaEmpty(string target_scene) => ApplyTransition(new TransitionViaEmpty(target_scene));

    public static TransitionHandler? SimulateTransition(Action? on_screen_obscured, Action? show_ads, float override_duration = -1) =>
        ApplyTransition(new SimulationTransitionHandler(on_screen_obscured, show_ads, override_duration));

    /// <summary>
    /// The result is the switch now running, not necessarily the one passed in: while busy it is
    /// the earlier handler, and when idle with an invalid handler it is null. Compare references to
    /// learn whether this handler was accepted.
    /// </summary>
    public static TransitionHandler? ApplyTransition(TransitionHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (transition_handler != null)
        {
            LogMessage("There is still a transition to the scene, so the next transition is impossible!", true);
            return transition_handler;
        }
        if (handler.IsValid())
        {
            transition_handler = handler;
            if (debug) Log.Info(tag + "Apply " + handler.GetType().Name + ": " + handler.target_scene);
        }
        return transition_handler;
    }

    public static TransitionHandler? SwithToFirstScene() => SwitchToScene(first_scene, -1, LoadSceneMode.Single);

    // --- state --------------------------------------------------------------------------------------------------

    public static bool IsLoadingLevel() => transition_handler != null;
    public static TransitionHandler? GetTransitionHandler() => transition_handler;
    public static string first_scene => StartValues().first;
    public static float transition_duration => StartValues().duration;

    /// <summary>Longest fade the settings may ask for, in seconds.</summary>
    public const float max_transition_duration = 10f;

    /// <summary>
    /// Cached result together with what it was computed from. The default value holds null
    /// settings, so the first read computes it.
    /// </summary>
    private static (NimboSettingsData? settings, int scenes, string first, float duration) start_values;

    /// <summary>
    /// The first scene and the fade length from the settings, checked once per settings and build list: a scene that
    /// is not in the build list (or is the start scene itself) and a fade that is not a sane positive number are
    /// reported once and replaced by the defaults, so the game always reaches a scene.
    /// </summary>
    private static (NimboSettingsData? settings, int scenes, string first, float duration) StartValues()
    {
        var settings = NimboSettings.settings;
        // The settings are compared by reference, so a field edited inside the same object is not
        // seen until the scene count changes or ResetState runs.
        if (ReferenceEquals(start_values.settings, settings) && start_values.scenes == BuildSettings.sceneCount) return start_values;
        var defaults = new NimboSettingsData();
        string first = settings.first_scene_name;
        if (!IsStartable(first))
        {
            // The default name is used if it can be started or if there is no second scene to try;
            // otherwise the scene at index 1 is taken. With a build list of InitScene and Menu,
            // and a default name not in it, the result is Menu.
            string fallback = IsStartable(defaults.first_scene_name) || BuildSettings.sceneCount < 2 ? defaults.first_scene_name : BuildSettings.GetName(1);
            Log.Error($"{tag}the first scene \"{first}\" in the settings is not a scene the game can start in; \"{fallback}\" is used");
            first = fallback;
        }
        float duration = settings.transition_duration;
        // Written as a negated range so that NaN, which fails every comparison, is replaced too.
        // 10 passes; 0, -1 and 10.5 do not.
        if (!(duration > 0 && duration <= max_transition_duration))
        {
            Log.Error($"{tag}the transition duration {duration.ToString(System.Globalization.CultureInfo.InvariantCulture)} in the settings is not between 0 and {max_transition_duration} seconds; {defaults.transition_duration.ToString(System.Globalization.CultureInfo.InvariantCulture)} is used");
            duration = defaults.transition_duration;
        }
        return start_values = (settings, BuildSettings.sceneCount, first, duration);
    }

    private static bool IsStartable(string? name) =>
        !string.IsNullOrWhiteSpace(name) && name != zero_scene && BuildSettings.IndexOf(name) >= 0;

    public static string GetCurrentSceneName() => SceneManager.GetActiveScene().name;

    [Obsolete("Use GetCurrentSceneName().")]
    public static string GetStringCurrentScene() => GetCurrentSceneName();

    public static bool IsSceneActive(string name)
    {
        var active = SceneManager.GetActiveScene();
        if (string.Equals(active.name, name, StringComparison.OrdinalIgnoreCase)) return true;
        // With the scene at build index 0 active, "None" counts as active as well as that scene's
        // real name.
        return active.buildIndex == 0 && string.Equals(name, none_scene, StringComparison.OrdinalIgnoreCase);
    }

    [Obsolete("Scenes are never loaded side by side by the loader; always false.")]
    public static bool IsSceneLoaded(string name) => false;

    /// <summary>
    /// During a switch this is where it is heading, including an offer's redirect; otherwise it is
    /// the scene already active.
    /// </summary>
    public static string GetTargetSceneName() => transition_handler != null ? transition_handler.target_scene : GetCurrentSceneName();

    /// <summary>
    /// Re-aims the running switch without starting a new one. SceneOfferBase.OnShow redirects this
    /// way, so it has to happen before ContinueLoad.
    /// </summary>
    public static void SetTargetScene(string scene)
    {
        if (transition_handler == null)
        {
            LogMessage("You can set the target scene only when switching the scene transition.", true);
            return;
        }
        transition_handler.target_scene = scene;
    }

    public static string? GetSuspendedSceneName() => suspended_scene;
    public static string GetPreviousSceneName() => previous_scene;

    // --- events -------------------------------------------------------------------------------------------------

    public static void ScreenObscured()
    {
        LogMessage("Call Screen Obscured event");
        screenObscured?.Invoke();
    }

    public static void ChangeLoadProgress(float percent)
    {
        // A throwing subscriber is logged rather than passed on to the caller reporting progress.
        // Subscribers behind it in the invocation list miss that one report.
        try
        {
            OnLoadProgressChange?.Invoke(percent);
        }
        catch (Exception e)
        {
            Utils.LogException(e, tag + "OnLoadProgressChange Error:");
        }
    }

    /// <summary>
    /// Frees the slot for the next switch; until this runs, ApplyTransition turns every new handler
    /// down.
    /// </summary>
    public static void CompleteTransition()
    {
        if (debug && transition_handler != null)
            Log.Info(tag + "Complete " + transition_handler.GetType().Name + ": " + transition_handler.target_scene);
        transition_handler = null;
    }

    // --- offers -------------------------------------------------------------------------------------------------

    public static void AddOffer(ISceneOffer offer)
    {
        // IsEmpty may do work of its own: SleeplessSceneBaseOffer sets the sleep timeout there and
        // then reports itself empty, so it never joins the list.
        if (offer == null || offer.IsEmpty()) return;
        // The scan has to come before the add, because it puts a new list in place and would drop
        // an offer added earlier.
        if (offers_list == null) InitializeSceneOffers();
        if (offers_list!.Contains(offer)) return;
        offers_list.Add(offer);
        // List.Sort is not stable, so offers of equal priority have no guaranteed order among
        // themselves.
        offers_list.Sort(SortByPriority);
        LogMessage("Add Scene Offer: " + offer.GetType().Name + ":" + offer.OfferScene());
    }

    public static void RemoveOffer(ISceneOffer? offer)
    {
        if (offer == null || offers_list == null) return;
        LogMessage("Remove Scene Offer: " + offer.GetType().Name + ":" + offer.OfferScene());
        offers_list.Remove(offer);
    }

    public static void RemoveOffers<T>() where T : ISceneOffer
    {
        if (offers_list == null) return;
        // Walks backwards so that RemoveAt shifts only entries already checked.
        for (int i = offers_list.Count - 1; i >= 0; i--)
        {
            if (offers_list[i] is not T) continue;
            LogOffer(i, "Remove Scene Offer: ");
            offers_list.RemoveAt(i);
        }
    }

    /// <summary>
    /// The list is ascending, so of several matches the one with the lowest priority number is
    /// returned.
    /// </summary>
    public static T? FindOffer<T>() where T : class, ISceneOffer
    {
        if (offers_list == null) InitializeSceneOffers();
        foreach (var o in offers_list!)
            if (o is T t) return t;
        return null;
    }

    /// <summary>
    /// Ascending order, while CheckAllOffers reads from the end: an offer with priority 80 is asked
    /// before one with 10.
    /// </summary>
    public static int SortByPriority(ISceneOffer x, ISceneOffer y) => x.priority.CompareTo(y.priority);

    /// <summary>Names a class marked <see cref="InitializeSceneOfferAttribute"/>: the loader makes one offer of it
    /// when it first collects its offers. A class named twice is made once.</summary>
    public static void AddOfferClass<T>() where T : class, new()
    {
        foreach (var c in offer_classes)
            if (c.type == typeof(T)) return;
        offer_classes.Add((typeof(T), static () => new T()));
    }

    /// <summary>The offer classes named so far, in the order they were named.</summary>
    public static IReadOnlyList<(Type type, Func<object> create)> OfferClasses => offer_classes;

    public static void InitializeSceneOffers()
    {
        offers_list = new List<ISceneOffer>(4);
        foreach (var (type, create) in offer_classes)
        {
            try
            {
                var instance = create();
                if (instance is not ISceneOffer offer)
                {
                    LogMessage("Offer " + type.FullName + " are not ISceneOffer", true);
                    continue;
                }
                if (offer.IsEmpty()) continue;
                offers_list.Add(offer);
            }
            catch (Exception e)
            {
                Utils.LogException(e is TargetInvocationException { InnerException: { } inner } ? inner : e, tag + "create offer");
            }
        }
        if (offers_list.Count > 0) offers_list.Sort(SortByPriority);
        LogMessage("Initialize Scene Offers count: " + offers_list.Count);
    }

    /// <summary>
    /// Asks the offers in turn until one takes the switch. Skipped and ShownNoAds have already told
    /// the handler to load on; after ShowWithAds the load is still held and something else must
    /// continue it.
    /// </summary>
    public static OfferReply CheckAllOffers(string current_scene, string target_scene)
    {
        if (offers_list == null) InitializeSceneOffers();
        var list = offers_list!;
        if (list.Count == 0)
        {
            LogMessage("Check Scene Offers skipped, offers not found");
        }
        else
        {
            LogMessage("Check Scene Offers found: " + list.Count);
            // From the end, so the highest priority is asked first and removing an invalid offer
            // does not disturb those still to come.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                // An offer's own calls may have shortened the list.
                if (i >= list.Count) continue;
                var offer = list[i];
                bool valid;
                OfferReply reply;
                try
                {
                    valid = offer.IsValid();
                    if (!valid)
                    {
                        // Logged before the removal, since afterwards this index would name
                        // another offer or none.
                        LogOffer(i, "Check Scene Offers removed invalid: ");
                        list.RemoveAt(i);
                        continue;
                    }
                    reply = offer.TryShow(current_scene, target_scene);
                }
                catch (Exception e)
                {
                    // An offer that throws counts as having skipped: it stays in the list and the
                    // next one is asked.
                    Utils.LogException(e, tag + "offer");
                    continue;
                }
                if (reply == OfferReply.ShownNoAds)
                {
                    LogOffer(i, "Scene Offer redirect to " + GetTargetSceneName() + ": ");
                    // The parameter still holds the scene first asked for, while the handler
                    // already aims at the offer's scene. For a switch to Level redirected to
                    // Dialog, Level is stored here, Dialog is loaded, and ContinueAfterOfferScene
                    // later switches to Level.
                    suspended_scene = target_scene;
                    ContinueLaodSceneAfterOffers(false);
                    return OfferReply.ShownNoAds;
                }
                if (reply == OfferReply.ShowWithAds)
                {
                    suspended_scene = null;
                    LogOffer(i, "Scene Offer Shown with Ads: ");
                    // Returns without continuing the load; OnFullscreenAdVisibilityChanged does
                    // that once the ad is gone, if the handler is marked as waiting.
                    return OfferReply.ShowWithAds;
                }
            }
        }
        suspended_scene = null;
        ContinueLaodSceneAfterOffers(false);
        return OfferReply.Skipped;
    }

    /// <summary>
    /// Refuses the scenes that belong to offers, so the previous scene stays the last ordinary one
    /// and not a dialog shown in between. False means nothing was changed.
    /// </summary>
    public static bool TrySetPreviousSceneName(string scene)
    {
        if (offers_list != null)
            foreach (var o in offers_list)
                if (o.OfferScene() == scene) return false;
        previous_scene = scene;
        return true;
    }

    public static void ContinueLaodSceneAfterOffers(bool adVisible = false)
    {
        // With an ad visible this does nothing, leaving the switch held.
        if (!adVisible && transition_handler != null) transition_handler.ContinueLoad();
    }

    // --- loadables ----------------------------------------------------------------------------------------------

    public static void AddLoadable(ILoadable? loadable)
    {
        // A loadable that is already done has nothing to wait for and is not queued. The same
        // object added twice is listed twice.
        if (loadable == null || loadable.isDone) return;
        loaddable_list.AddLast(loadable);
    }

    public static void RemoveLoadable(ILoadable? loadable)
    {
        if (loadable == null || loadable.isDone) return;
        // Goes by identifier, so other loadables sharing it are removed and disposed as well.
        RemoveLoadable(loadable.identifier);
    }

    public static void RemoveLoadable(string identifier)
    {
        if (string.IsNullOrEmpty(identifier)) return;
        var node = loaddable_list.First;
        while (node != null)
        {
            // Read before the removal, because a node taken out of the list loses its Next and the
            // walk would stop there.
            var next = node.Next;
            var unit = node.Value;
            if (unit != null && unit.identifier == identifier)
            {
                // Unlinked before Dispose, so the entry is gone even if Dispose throws.
                loaddable_list.Remove(node);
                try
                {
                    unit.Dispose();
                }
                catch (Exception e)
                {
                    Utils.LogException(e, tag + "Loadable");
                }
            }
            node = next;
        }
    }

    public static T? FindLoadable<T>() where T : class, ILoadable
    {
        foreach (var l in loaddable_list)
            if (l is T t) return t;
        return null;
    }

    /// <summary>
    /// More than a query: once nothing is pending, it also empties the list, without disposing the
    /// entries.
    /// </summary>
    public static bool IsResourcesAreWaiting()
    {
        foreach (var l in loaddable_list)
            if (l != null && !l.isDone) return true;
        if (loaddable_list.Count > 0) loaddable_list.Clear();
        return false;
    }

    /// <summary>The routine that waits for the registered loadables, or null (one frame) when none is waiting.</summary>
    public static IEnumerator? LoadResourcesAction()
    {
        if (IsResourcesAreWaiting()) return new LoadResources();
        LogMessage("Not found waiting respurces for target scene");
        return null;
    }

    internal static bool IsRegistered(ILoadable unit)
    {
        // Compared by reference, so another loadable with the same identifier does not count.
        for (var n = loaddable_list.First; n != null; n = n.Next)
            if (ReferenceEquals(n.Value, unit)) return true;
        return false;
    }

    // --- start-up -----------------------------------------------------------------------------------------------

    /// <summary>The loader's start-up entry: listens for the end of full-screen ads and leaves the start scene.</summary>
    public static void StaticAwake()
    {
        AwakeStatic.Done(typeof(SceneLoaderBase));
        // A switch's dark screen is no settled picture to report, a full-screen ad shown during it is.
        TapTargetReport.Switching = static () => (IsLoadingLevel() || ServiceFade.IsCovering) && !AdsInterop.isFullscreenAdVisible;
        AdsInterop.OnFullscreenAdVisibilityChanged -= continueAfterAd;
        AdsInterop.OnFullscreenAdVisibilityChanged += continueAfterAd;
        if (SceneManager.GetActiveScene().name != zero_scene) return;
        // The start scene has no camera: the screen stays black until the first scene's fade covers it.
        GL.Clear(false, true, Color.black);
        CoroutineHandler.Start(WaitForEndOfFrame.Instance, switchToFirst, false);
    }

    private static readonly Action<bool> continueAfterAd = OnFullscreenAdVisibilityChanged;

    // Only a switch that is waiting for a full-screen ad goes on when one goes away: an ad shown and ended inside
    // the offers (a network that failed at once) or outside any switch must not start a load early or twice.
    private static void OnFullscreenAdVisibilityChanged(bool visible)
    {
        var handler = transition_handler;
        if (visible || handler == null || !handler.waiting_for_ad) return;
        // Cleared before the load goes on, so another "hidden" report cannot continue the same
        // switch again.
        handler.waiting_for_ad = false;
        LogMessage("Full-screen ad gone, the switch goes on");
        handler.ContinueLoad();
    }
    private static readonly Action switchToFirst = () => SwithToFirstScene();

    /// <summary>Forgets every switch, offer and loadable (a new runtime in tests).</summary>
    internal static void ResetState()
    {
        start_values = default;
        loaddable_list.Clear();
        offers_list = null;
        screenObscured = null;
        OnLoadProgressChange = null;
        suspended_scene = null;
        previous_scene = none_scene;
        transition_handler = null;
        offer_classes.Clear();
    }
}
