using System.Collections;
using Engine;
using Nimbo.ADS;
using Nimbo.ADS.Core;

namespace Nimbo;

/// <summary>
/// The full-screen side of the ads layer: showing an interstitial or a rewarded video, the one show the network
/// owes an answer for (with a watchdog for a network that never answers), the one-shot callbacks of rewarded
/// requests, and the full-screen events. <see cref="AdsManager"/> is its public face.
/// </summary>
internal static class FullscreenAds
{
    private const string tag = AdsManager.tag;

    internal static SafeEvent<Action>? interstitialShowEvent, interstitialClosedEvent;
    internal static SafeEvent<Action>? rewardedShowEvent, rewardedClosedEvent, rewardedCompletedEvent;
    private static SafeEvent<Action>? rewardedSuccessfulOnceEvent, rewardedFailOnceEvent;

    // The full-screen show the network owes an answer for; None when no such show is out.
    private static AdKind pending_kind = AdKind.None;
    private static bool pending_answered;
    private static int pending_serial;
    private static Coroutine? watchdog;

    static FullscreenAds() => StaticReset.Register("Nimbo.FullscreenAds", static () =>
    {
        interstitialShowEvent = interstitialClosedEvent = null;
        rewardedShowEvent = rewardedClosedEvent = rewardedCompletedEvent = null;
        rewardedSuccessfulOnceEvent = rewardedFailOnceEvent = null;
        pending_kind = AdKind.None;
        pending_answered = false;
        pending_serial = 0;
        watchdog = null;
    });

    private static MediationManager? current => AdsManager.current;

    internal static void ResetLastInterstitialTime()
    {
        AdsManager.LogDebug("Reset delay for next show Interstitial");
        var m = current;
        if (m != null) AdsManager.SafeCall(m.RestartInterstitialInterval, "interval");
    }

    /// <summary>The one path by which the layer asks the network for an ad.</summary>
    internal static bool Show(AdKind kind, Action? rewardOnDisabled = null)
    {
        if (kind == AdKind.Rewarded && !AdsManager.IsAdsEnabled(AdTypeFlags.Rewarded))
        {
            // No ad: the caller gets the reward on the next frame.
            NextFrameCall.Add(() => RewardWithoutAd(rewardOnDisabled));
            return true;
        }
        var m = current;
        if (m == null)
        {
            Log.Warning(tag + "Show error: Ads Manager bridge not found");
            return false;
        }
        if (!AdsManager.IsAdReady(kind))
        {
            AdsManager.LogDebug("Show " + kind + " failed. Ad not ready.");
            return false;
        }
        bool fullscreen = kind is AdKind.Interstitial or AdKind.Rewarded;
        if (fullscreen)
        {
            if (AdsInterop.isFullscreenAdVisible)
            {
                Log.Warning(tag + "Show error: Fullscreen Ad already visible");
                return false;
            }
            pending_kind = kind;
            pending_answered = false;
            int serial = ++pending_serial;
            AdsInterop.isFullscreenAdVisible = true;
            if (kind == AdKind.Interstitial) interstitialShowEvent?.Invoke();
            else rewardedShowEvent?.Invoke();
            StartWatchdog(kind, serial);
        }
        AdsManager.LogDebug("Call Show " + kind);
        try
        {
            m.Show(kind);
        }
        catch (Exception e)
        {
            // A network that throws has shown nothing: end the show as failed, at once, so nobody waits for it.
            Utils.LogException(e, tag + "Show " + kind);
            if (kind == AdKind.Interstitial && pending_kind == kind) OnInterstitialFailed(e.Message);
            else if (kind == AdKind.Rewarded && pending_kind == kind) OnRewardedFailed(e.Message);
            return false;
        }
        return true;
    }

    private static void StartWatchdog(AdKind kind, int serial)
    {
        if (watchdog != null) CoroutineHandler.Stop(watchdog);
        watchdog = CoroutineHandler.Start(Watchdog(kind, serial));
    }

    private static IEnumerator Watchdog(AdKind kind, int serial)
    {
        float deadline = Time.unscaledTime + AdsManager.show_answer_timeout;
        while (Time.unscaledTime < deadline) yield return null;
        if (pending_serial != serial || pending_kind != kind || pending_answered) yield break;
        watchdog = null;
        Log.Warning(tag + kind + " show got no answer from the ad network in " + AdsManager.show_answer_timeout.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s; ended as failed to show");
        if (kind == AdKind.Interstitial) OnInterstitialFailed("no answer");
        else OnRewardedFailed("no answer");
    }

    private static void EndPending()
    {
        pending_kind = AdKind.None;
        pending_answered = false;
        if (watchdog != null)
        {
            CoroutineHandler.Stop(watchdog);
            watchdog = null;
        }
    }

    // Callbacks about a full-screen show nobody is waiting for (late after the watchdog, or of another kind) must
    // not end the ad on screen or run its callbacks.
    private static bool IsPending(AdKind kind, string callback)
    {
        if (pending_kind == kind) return true;
        Log.Warning(tag + callback + " ignored: no " + kind + " show is waiting for it");
        return false;
    }

    internal static bool ShowInterstitial()
    {
        if (AdsInterop.isFullscreenAdVisible)
        {
            Log.Warning(tag + "Show error: Fullscreen Ad already visible");
            return false;
        }
        int before = pending_serial;
        if (Show(AdKind.Interstitial)) return true;
        // A show that reached the network has already ended itself as failed; a refused one releases whoever waits
        // for the close on the next frame.
        if (pending_serial == before) NextFrameCall.Add(static () => SimulatedClose(AdKind.Interstitial, null));
        return false;
    }

    internal static bool ShowRewardedVideoAd()
    {
        if (AdsInterop.isFullscreenAdVisible)
        {
            Log.Warning(tag + "Show error: Fullscreen Ad already visible");
            return false;
        }
        int before = pending_serial;
        if (Show(AdKind.Rewarded)) return true;
        if (pending_serial == before) NextFrameCall.Add(static () => SimulatedClose(AdKind.Rewarded, null));
        return false;
    }

    internal static bool RewardedRequest(Action? successful, Action? fail, bool successOnDisabled, bool elseInter)
    {
        if (AdsInterop.isFullscreenAdVisible)
        {
            const string joined = "Rewarded video ad already displayed, subscribed to current shown.";
            if (elseInter) AdsManager.LogDebug(joined);
            else Log.Error(tag + joined);
            Attach(successful, fail);
            return true;
        }
        if (successOnDisabled && !AdsManager.IsAdsEnabled(AdTypeFlags.Rewarded))
        {
            NextFrameCall.Add(() => RewardWithoutAd(successful));
            return true;
        }
        int before = pending_serial;
        bool shown = Show(AdKind.Rewarded, successful) || (elseInter && pending_serial == before && Show(AdKind.Interstitial));
        if (shown)
        {
            // With Rewarded off in the mask no ad came up and the reward is already on its way.
            if (pending_serial != before) Attach(successful, fail);
            return true;
        }
        // Refused (or failed at once): only this request's failure runs, on the next frame.
        if (pending_serial == before) NextFrameCall.Add(() => SimulatedClose(AdKind.Rewarded, fail));
        else if (fail != null) NextFrameCall.Add(fail);
        return false;
    }

    private static void Attach(Action? successful, Action? fail)
    {
        if (successful != null) rewardedSuccessfulOnceEvent += successful;
        if (fail != null) rewardedFailOnceEvent += fail;
    }

    private static void RunSuccess()
    {
        var s = rewardedSuccessfulOnceEvent;
        rewardedSuccessfulOnceEvent = null;
        rewardedFailOnceEvent = null;
        s?.InvokeAndClear();
    }

    private static void RunFail()
    {
        var f = rewardedFailOnceEvent;
        rewardedFailOnceEvent = null;
        rewardedSuccessfulOnceEvent = null;
        f?.InvokeAndClear();
    }

    /// <summary>The close that answers a refused request: its own failure action and the close event, nothing of the
    /// ad on screen (its callbacks, its visibility) if one came up meanwhile.</summary>
    private static void SimulatedClose(AdKind kind, Action? fail)
    {
        if (fail != null)
        {
            try { fail(); }
            catch (Exception e) { Utils.LogException(e, tag + "rewarded fail"); }
        }
        if (kind == AdKind.Interstitial) interstitialClosedEvent?.Invoke();
        else rewardedClosedEvent?.Invoke();
        // Waiters on the visibility event are released unless a real ad is on screen now.
        if (!AdsInterop.isFullscreenAdVisible) AdsInterop.isFullscreenAdVisible = false;
    }

    /// <summary>Rewarded is off: the reward is granted without an ad (completed, then closed).</summary>
    private static void RewardWithoutAd(Action? successful)
    {
        AdsManager.LogDebug("Call Rewarded Ad Completed");
        if (successful != null)
        {
            try { successful(); }
            catch (Exception e) { Utils.LogException(e, tag + "rewarded success"); }
        }
        rewardedCompletedEvent?.Invoke();
        AdsManager.LogDebug("Call Rewarded Ad Closed");
        if (current is { } m) AdsManager.SafeCall(m.RestartInterstitialInterval, "interval");
        rewardedClosedEvent?.Invoke();
        if (!AdsInterop.isFullscreenAdVisible) AdsInterop.isFullscreenAdVisible = false;
    }

    internal static void OnInterstitialShown()
    {
        if (pending_kind == AdKind.Interstitial) pending_answered = true;
    }

    internal static void OnRewardedShown()
    {
        if (pending_kind == AdKind.Rewarded) pending_answered = true;
    }

    internal static void OnInterstitialClosed()
    {
        if (!IsPending(AdKind.Interstitial, "Interstitial closed")) return;
        EndPending();
        AdsManager.LogDebug("Call Interstitial Ad Closed");
        RunSuccess();
        interstitialClosedEvent?.Invoke();
        AdsInterop.isFullscreenAdVisible = false;
    }

    internal static void OnInterstitialFailed(string error)
    {
        if (!IsPending(AdKind.Interstitial, "Interstitial failed")) return;
        EndPending();
        Log.Warning(tag + "Interstitial Ad Failed to Show: " + error);
        AdsInterop.isFullscreenAdVisible = false;
        RunFail();
        interstitialClosedEvent?.Invoke();
    }

    internal static void OnRewardedCompleted()
    {
        if (!IsPending(AdKind.Rewarded, "Rewarded completed")) return;
        AdsManager.LogDebug("Call Rewarded Ad Completed");
        RunSuccess();
        rewardedCompletedEvent?.Invoke();
    }

    internal static void OnRewardedFailed(string error)
    {
        if (!IsPending(AdKind.Rewarded, "Rewarded failed")) return;
        EndPending();
        Log.Warning(tag + "Rewarded Ad Failed to Show: " + error);
        AdsInterop.isFullscreenAdVisible = false;
        RunFail();
        rewardedClosedEvent?.Invoke();
    }

    internal static void OnRewardedClosed()
    {
        if (!IsPending(AdKind.Rewarded, "Rewarded closed")) return;
        EndPending();
        AdsManager.LogDebug("Call Rewarded Ad Closed");
        if (current is { } m) AdsManager.SafeCall(m.RestartInterstitialInterval, "interval");
        RunFail();
        rewardedClosedEvent?.Invoke();
        AdsInterop.isFullscreenAdVisible = false;
    }

    internal static int HandlerCount => (interstitialShowEvent?.Count ?? 0) + (interstitialClosedEvent?.Count ?? 0) + (rewardedShowEvent?.Count ?? 0)
        + (rewardedClosedEvent?.Count ?? 0) + (rewardedCompletedEvent?.Count ?? 0);
}
