/*
 * Compares the installed version with the one on the store page and keeps the outcome in
 * PersistentStore, which links the steps. StaticAwake queues CheckVersion, which either starts the
 * download coroutine or goes straight to ShowCheckResult with what is already stored. After a
 * download, ParsePage cuts out the version, CompareVersion stores or clears the pending update and
 * raises OnVersionChecked, and ShowCheckResult reads the stored state back. UpdateAppButton uses
 * the same state and event, so the store must be written before the event is raised.
 */
using System.Collections;
using System.Globalization;
using Engine;
using Engine.UI;
using Nimbo.AppStore;

namespace Nimbo;

/// <summary>
/// The daily version check on Android: fetches this app's store page, remembers a newer store version and the day it
/// was first seen, and shows the update warning (dismissible for 14 days, then cancelling quits). It runs only when
/// the store page of this build is configured (<see cref="StoreHosts.version_check_app_id"/>), so a player built
/// from the same code is never locked against another build's store version.
/// </summary>
public static class CheckVersionModule
{
    /// <summary>
    /// These keys name data kept between runs, so renaming one abandons its stored value. The
    /// first-seen day and the pending version belong together: CompareVersion sets both or deletes
    /// both.
    /// </summary>
    public const string dataLastCheckVersionPref = "dateVersLastCheck";
    public const string firstRequereUpdatePref = "dateFirstRequereUpdate";
    public const string requereUpdateVersionPref = "requereVersionUpdateStr";
    public const int grace_days = 14;
    public const string log_tag = "CheckVersion: ";

    public static event Action<string>? OnVersionChecked;

    static CheckVersionModule() => StaticReset.Register("Nimbo.CheckVersionModule", static () => OnVersionChecked = null);

    private static readonly Action checkVersion = CheckVersion;

    public static void StaticAwake()
    {
        AwakeStatic.Done(typeof(CheckVersionModule));
        if (Application.platform == RuntimePlatform.Android) NextFrameCall.AddOneTimeCall(checkVersion);
    }

    private static string ConfiguredAppId => StoreHosts.Current.version_check_app_id;

    public static void CheckVersion()
    {
        if (ConfiguredAppId.Length == 0)
        {
            Log.Info(log_tag + "no store page configured for this build, no check");
            return;
        }
        // Being offline skips the download but still shows a pending update from an earlier run.
        // The default of true is meant for a first run, when no check date has been stored.
        if (Application.internetReachability != NetworkReachability.NotReachable && HasPassed(dataLastCheckVersionPref, TimeSpan.FromDays(1), true))
            CoroutineHandler.Start(DownloadVersionGooglePlay(), false);
        else
            ShowCheckResult();
    }

    /// <summary>Like <see cref="Utils.HasTimePassed(string, TimeSpan, bool)"/>, but a moment in the future (a clock
    /// set back, a tampered store) counts as passed rather than postponing the check or the grace period.</summary>
    public static bool HasPassed(string key, TimeSpan delay, bool defVal)
    {
        // The value is the text of a DateTime in its binary form. Text that is not a number, or a
        // number that is no valid date, falls through to Utils.HasTimePassed.
        var text = PersistentStore.GetString(key, "");
        if (text.Length > 0 && long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long bin))
        {
            try
            {
                var stored = DateTime.FromBinary(bin);
                // Comparing two DateTime values ignores their kind, so a UTC value has to become
                // local before it is compared with Now.
                if (stored.Kind == DateTimeKind.Utc) stored = stored.ToLocalTime();
                if (stored > DateTime.Now) return true;
            }
            catch (ArgumentException) { }
        }
        return Utils.HasTimePassed(key, delay, defVal);
    }

    public static IEnumerator DownloadVersionGooglePlay()
    {
        string url = StoreHosts.Current.android_web + "/store/apps/details?id=" + Uri.EscapeDataString(ConfiguredAppId) + "&hl=en";
        var request = StoreRequest.Get(url, out string refusal);
        if (request == null)
        {
            Log.Warning("Check version on market failed! Error:" + refusal);
            ShowCheckResult();
            yield break;
        }
        using (request)
        {
            request.SendWebRequest();
            while (!request.isDone) yield return null;
            if (request.result != WebRequest.Result.Success)
            {
                // A failed check leaves the pending update and its first-seen day as they were.
                Log.Warning("Check version on market failed! Error:" + request.error);
                ShowCheckResult();
                yield break;
            }
            // The day is stamped once the page has arrived and before it is parsed. A page without
            // a version therefore still counts as today's check, while a failed request leaves the
            // date alone and can be retried at the next call.
            Utils.SetCurrentTimeToPref(dataLastCheckVersionPref);
            if (!ParsePage(request.text)) ShowCheckResult();
        }
    }

    /// <summary>
    /// Returns false when no version candidate was found, which tells the caller to show the stored
    /// result itself. True means a candidate was met and dealt with here.
    /// </summary>
    public static bool ParsePage(string? page)
    {
        if (string.IsNullOrEmpty(page)) return false;
        const string marker = ">Current Version<";
        int at = page.IndexOf(marker, StringComparison.Ordinal);
        if (at <= 0) return false;
        int from = at + marker.Length;
        // Looks at no more than 120 characters after the marker, so a number further down the page
        // is not taken for the version. Min keeps Substring within a page that ends sooner.
        string snippet = page.Substring(from, Math.Min(120, page.Length - from));
        Log.Info(log_tag + SafeText.DropLoneSurrogates(snippet));
        // Visits each > until one is directly followed by a digit. In </div><span>1.24</span> the
        // first > at 5 is followed by < and skipped; the one at 11 is followed by 1. The next < is
        // at 16, so the length is 16 - 11 - 1 = 4 and the version is 1.24.
        for (int gt = snippet.IndexOf('>'); gt >= 0; gt = snippet.IndexOf('>', gt + 1))
        {
            if (gt + 1 >= snippet.Length) break;
            char next = snippet[gt + 1];
            if (next == '<' || !char.IsAsciiDigit(next)) continue;
            int lt = snippet.IndexOf('<', gt + 1);
            if (lt < 0) return true;
            int length = lt - gt - 1;
            string version = snippet.Substring(gt + 1, length);
            // Texts of 4 or 5 characters go on to the version check, such as 1.24 or 1.2.3. Other
            // lengths are logged and leave the stored state untouched.
            if (length is not (4 or 5))
                Log.Warning("Check version on market failed! Error: wrong version size " + length.ToString(CultureInfo.InvariantCulture) + " chars.");
            else if (!StoreText.IsVersion(version))
                Log.Warning("Check version on market failed! Error: not a version '" + version + "'");
            else
            {
                CompareVersion(version);
                ShowCheckResult();
            }
            return true;
        }
        Log.Warning("Check version on market failed! Error: not found version");
        return false;
    }

    public static void CompareVersion(string? loadedVersion)
    {
        string loaded = loadedVersion ?? "";
        // A negative order means the installed version is older than the loaded one. An empty or
        // unreadable version counts as not newer and so clears a pending update.
        bool newer = loaded.Length > 0 && StoreText.TryCompareVersions(Application.version, loaded, out int order) && order < 0;
        if (!newer)
        {
            PersistentStore.DeleteKey(firstRequereUpdatePref);
            PersistentStore.DeleteKey(requereUpdateVersionPref);
            NextFrameCall.SavePrefs();
            Log.Info("Version in market: '" + loaded + "' no update required.");
        }
        else
        {
            PersistentStore.SetString(requereUpdateVersionPref, loaded);
            // The first-seen day is written only when none is stored, so a further release does
            // not restart the grace period. If 1.3 is seen on day 1 and 1.4 on day 10, the 14 days
            // still run from day 1.
            if (!PersistentStore.HasKey(firstRequereUpdatePref)) Utils.SetCurrentTimeToPref(firstRequereUpdatePref);
            NextFrameCall.SavePrefs();
            Log.Warning("Version in market: '" + loaded + "' need update.");
        }
        var handlers = OnVersionChecked;
        if (handlers == null) return;
        // Handlers are called one at a time so that an exception in one is logged and the others
        // still run.
        foreach (Action<string> h in handlers.GetInvocationList())
        {
            try { h(loaded); }
            catch (Exception e) { Utils.LogException(e, "CheckVersionModule.OnVersionChecked"); }
        }
    }

    /// <summary>
    /// Compares again with the installed version and does not rely on the key being present. After
    /// the user updates to the stored version the order is 0, so the warning stops before a new
    /// page has been fetched.
    /// </summary>
    public static bool IsAvailableUpdateApp()
    {
        if (ConfiguredAppId.Length == 0) return false;
        string stored = PersistentStore.GetString(requereUpdateVersionPref, "");
        return StoreText.TryCompareVersions(Application.version, stored, out int order) && order < 0;
    }

    public static void ShowCheckResult()
    {
        if (!IsAvailableUpdateApp()) return;
        // The default of false treats a missing first-seen day as still within the grace period,
        // so the cancel action does not quit the app.
        bool late = HasPassed(firstRequereUpdatePref, TimeSpan.FromDays(grace_days), false);
        var panel = WarningPanel.ShowUpdateApplication();
        if (!late) panel.OnCancel(null, true).OnFadeClick(null, true);
        else panel.OnCancel(Application.Quit, false);
        Log.Info(log_tag + "update warning shown for " + PersistentStore.GetString(requereUpdateVersionPref, "") + (late ? " (mandatory)" : " (dismissible)"));
    }
}

/// <summary>The button that leads to the update: shown on Android once an update is known to be available.</summary>
[DisallowMultiple]
public class UpdateAppButton : Behaviour, IPointerClickHandler
{
    private Action<string>? onChecked;

    /// <summary>
    /// With an update already known the button stays visible and needs no subscription. Otherwise
    /// it hides itself, and on Android it waits for the event to show it again.
    /// </summary>
    protected override void Awake()
    {
        if (Application.platform == RuntimePlatform.Android)
        {
            if (CheckVersionModule.IsAvailableUpdateApp()) return;
            onChecked = OnVersionChecked;
            CheckVersionModule.OnVersionChecked += onChecked;
        }
        sceneObject.SetActive(false);
    }

    private void OnVersionChecked(string newVersion)
    {
        // The event is also raised when no update is needed, so the stored state decides here and
        // the version passed in is not used.
        if (CheckVersionModule.IsAvailableUpdateApp() && this != null) sceneObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        // The delegate kept by Awake is the one removed here; null means that Awake never
        // subscribed. Without the removal the static event would keep a destroyed button
        // reachable.
        if (onChecked != null) CheckVersionModule.OnVersionChecked -= onChecked;
        onChecked = null;
    }

    public void OnPointerClick(PointerEventData eventData) => SafeUrl.Open(ConstSettings.GetApplicationMarketURL());
}
