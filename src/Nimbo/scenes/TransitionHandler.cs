using System.Collections;
using Engine;
using Nimbo.ADS.Core;

namespace Nimbo.SceneManagement;

/// <summary>
/// One scene switch. The loader makes it current and drives it: prepare (darken), screen obscured, offers, load,
/// complete (lighten). Configure it with the builder calls in the frame it was requested; it starts on the next
/// <see cref="NextFrameCall"/> update. An object serves one switch only.
/// </summary>
public abstract class TransitionHandler
{
    public float fade_out_duration;
    public float fade_in_duration;
    public bool visible_loading_ui = true;
    public bool handle_loadables = true;
    public bool allow_screen_obscured_event = true;
    /// <summary>Fully transparent black means the fade's own colour.</summary>
    public Color fade_color = new(0, 0, 0, 0);
    public string target_scene;
    public bool need_start_load;
    public Coroutine? loadAction;
    // Set by Stop: the fade callback, a pending start and the via-empty unload routine of an aborted switch would
    // otherwise carry on (ask offers, load the target) behind the caller's back and end a later switch.
    internal bool stopped;
    // Set once the screen is dark. Until then nothing may start the load: a stray "ad gone" event while darkening
    // would otherwise load the target in plain sight.
    internal bool screen_dark;
    /// <summary>The switch waits until the full-screen ad is gone (the ads switchboard's visibility event).</summary>
    public bool waiting_for_ad;

    protected TransitionHandler(string scene, float duration)
    {
        if (duration < 0) duration = SceneLoaderBase.transition_duration;
        fade_out_duration = duration;
        fade_in_duration = duration;
        target_scene = scene;
    }

    /// <summary>Starts darkening and says what happens when the screen is dark.</summary>
    public abstract void PrepareTransition();

    /// <summary>The load routine started by <see cref="ContinueLoad"/> on the persistent host.</summary>
    public abstract IEnumerator LoadAction();

    // --- builder ------------------------------------------------------------------------------------------------

    public TransitionHandler VisibleLoading(bool visible)
    {
        visible_loading_ui = visible;
        return this;
    }

    public TransitionHandler FadeColor(Color color)
    {
        fade_color = color;
        return this;
    }

    public TransitionHandler HandleILoadable(bool handle)
    {
        handle_loadables = handle;
        return this;
    }

    public TransitionHandler AllowScreenObscuredEvent(bool allow)
    {
        allow_screen_obscured_event = allow;
        return this;
    }

    public TransitionHandler FadeInDuration(float duration)
    {
        fade_in_duration = duration < 0 ? SceneLoaderBase.transition_duration : duration;
        return this;
    }

    public TransitionHandler FadeOutDuration(float duration)
    {
        fade_out_duration = duration < 0 ? SceneLoaderBase.transition_duration : duration;
        return this;
    }

    // --- pipeline -----------------------------------------------------------------------------------------------

    /// <summary>Refuses empty targets and reused objects; otherwise schedules the start for the next update.</summary>
    public bool IsValid()
    {
        if (string.IsNullOrEmpty(target_scene) || target_scene == SceneLoaderBase.none_scene)
        {
            SceneLoaderBase.LogMessage("Switch to Null scene is impossible!", true);
            return false;
        }
        if (loadAction != null || need_start_load)
        {
            SceneLoaderBase.LogMessage("The current transition is considered completed and cannot be reused.", true);
            return false;
        }
        NextFrameCall.Add(NextFrameInit);
        return true;
    }

    public void NextFrameInit()
    {
        if (stopped) return;
        if (need_start_load)
        {
            SceneLoaderBase.LogMessage("The call init the scene transition, was ignored since init already started.");
            return;
        }
        need_start_load = true;
        PrepareTransition();
    }

    public void ScreenObscured()
    {
        screen_dark = true;
        if (allow_screen_obscured_event) SceneLoaderBase.ScreenObscured();
    }

    public OfferReply CheckAllOffers(string current_scene)
    {
        if (AdsInterop.isFullscreenAdVisible)
        {
            waiting_for_ad = true;
            return OfferReply.Skipped;
        }
        var reply = SceneLoaderBase.CheckAllOffers(current_scene, target_scene);
        SceneLoaderBase.TrySetPreviousSceneName(current_scene);
        if (reply == OfferReply.ShowWithAds)
        {
            waiting_for_ad = true;
            // The ad may already be over (ended inside the offer).
            if (!AdsInterop.isFullscreenAdVisible)
            {
                waiting_for_ad = false;
                ContinueLoad();
            }
        }
        return reply;
    }

    public void ContinueLoad()
    {
        if (stopped) return;
        if (loadAction != null)
        {
            SceneLoaderBase.LogMessage("The call to continue loading the scene, after processing the Scene Offers, was ignored since the load already started.");
            return;
        }
        if (!need_start_load)
        {
            NextFrameCall.Add(NextFrameInit);
            return;
        }
        if (!screen_dark)
        {
            SceneLoaderBase.LogMessage("The call to continue loading the scene was ignored since the screen is not dark yet.");
            return;
        }
        SceneLoaderBase.LogMessage("Continue transition after check offers");
        loadAction = CoroutineHandler.Start(LoadAction());
    }

    /// <summary>Hides the loading indicator, starts lightening and stops being the current switch.</summary>
    public virtual void Complete()
    {
        if (visible_loading_ui) ServiceFade.HideLoadingUI();
        ServiceFade.FadeScreen(0, fade_out_duration, null, fade_color);
        SceneLoaderBase.CompleteTransition();
    }

    /// <summary>Aborts the switch in progress: its load routine stops and the fade clears at once.</summary>
    public static void Stop()
    {
        var handler = SceneLoaderBase.transition_handler;
        if (handler == null) return;
        SceneLoaderBase.LogMessage("Stop transition action");
        handler.stopped = true;
        if (handler.loadAction != null) CoroutineHandler.Stop(handler.loadAction);
        handler.fade_out_duration = 0;
        handler.Complete();
    }

    /// <summary>Waits (one check a frame) until the target is the active scene, then completes.</summary>
    protected IEnumerator WaitTargetActiveThenComplete()
    {
        while (!SceneLoaderBase.IsSceneActive(target_scene)) yield return null;
        Complete();
    }

    /// <summary>Starts loading the target, falling back to the first scene when the build does not have it.</summary>
    protected AsyncOperation? StartLoad(LoadSceneMode mode)
    {
        var op = SceneManager.LoadSceneAsync(target_scene, mode);
        if (op != null) return op;
        target_scene = SceneLoaderBase.first_scene;
        return SceneManager.LoadSceneAsync(target_scene, mode);
    }
}
