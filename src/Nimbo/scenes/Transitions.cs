/*
 * Three kinds of scene switch built on the TransitionHandler pipeline. PrepareTransition darkens
 * the screen through ServiceFade and hands it a callback; that callback calls ScreenObscured, then
 * leads to the offers, an unload or an ad. ContinueLoad later starts LoadAction as a coroutine,
 * which ends in Complete and so lightens the screen. ScreenObscured has to come first, because
 * ContinueLoad ignores calls while screen_dark is false.
 */
using System.Collections;
using Engine;

namespace Nimbo.SceneManagement;

/// <summary>The default switch: fade, offers, then load the target over the old scene.</summary>
public class TransitionHandlerMain : TransitionHandler
{
    public LoadSceneMode scene_load_mode;

    public TransitionHandlerMain(string scene, float duration, LoadSceneMode mode = LoadSceneMode.Single) : base(scene, duration)
    {
        scene_load_mode = mode;
    }

    public override void PrepareTransition()
    {
        SceneLoaderBase.LogMessage("Prepare default transition");
        // fade_in_duration is the darkening time here; Complete lightens over fade_out_duration.
        // With a duration of 0 ChangeScene runs inside this call.
        ServiceFade.FadeScreen(1, fade_in_duration, ChangeScene, fade_color);
    }

    /// <summary>The screen is dark.</summary>
    protected void ChangeScene()
    {
        // Stop clears the screen with a new fade, which finishes the running one and so runs this
        // callback for a switch already aborted.
        if (stopped) return;
        ScreenObscured();
        // May start the load within this call, when an offer's ad is already over.
        CheckAllOffers(SceneLoaderBase.GetCurrentSceneName());
    }

    public override IEnumerator LoadAction()
    {
        if (visible_loading_ui) ServiceFade.ShowLoadingUI();
        SceneLoaderBase.ChangeLoadProgress(0.01f);
        if (handle_loadables) yield return SceneLoaderBase.LoadResourcesAction();
        SceneLoaderBase.LogMessage("Load target scene: " + target_scene);
        var op = StartLoad(scene_load_mode);
        if (op == null)
        {
            SceneLoaderBase.ChangeLoadProgress(1);
        }
        else
        {
            while (!op.isDone)
            {
                // A progress of 0.5 is reported as 0.6, and the cap holds anything from 0.9 up at
                // 1.
                SceneLoaderBase.ChangeLoadProgress(Math.Min(op.progress + 0.1f, 1f));
                yield return null;
            }
            SceneLoaderBase.ChangeLoadProgress(1);
        }
        // StartLoad may have changed target_scene to the first scene; the wait reads the field
        // afterwards, so it looks for the scene that was requested last.
        yield return WaitTargetActiveThenComplete();
    }
}

/// <summary>
/// Replaces the old scene by an empty one first (freeing what it held), then asks the offers over the empty scene
/// and loads the target.
/// </summary>
public class TransitionViaEmpty : TransitionHandler
{
    /// <summary>
    /// Taken before the unload, so the offers are still asked with the name of the scene being
    /// left.
    /// </summary>
    public string current_scene = "";

    /// <summary>
    /// The negative duration makes the base use SceneLoaderBase.transition_duration for both fades.
    /// </summary>
    public TransitionViaEmpty(string scene) : base(scene, -1)
    {
    }

    public override void PrepareTransition()
    {
        SceneLoaderBase.LogMessage("Prepare transition via empty");
        ServiceFade.FadeScreen(1, fade_in_duration, SceneFaded, fade_color);
    }

    protected void SceneFaded()
    {
        if (stopped) return;
        ScreenObscured();
        if (visible_loading_ui) ServiceFade.ShowLoadingUI();
        SceneLoaderBase.ChangeLoadProgress(0.01f);
        current_scene = SceneLoaderBase.GetCurrentSceneName();
        // Not kept in loadAction, since ContinueLoad would then take the load as started. Stop
        // therefore cannot halt this routine, which has to check stopped itself.
        CoroutineHandler.Start(LoadEmptyScene());
    }

    private IEnumerator LoadEmptyScene()
    {
        SceneLoaderBase.LogMessage("Load empty scene");
        // Created before the unload so that a scene remains once the old one goes; one that exists
        // already is reused.
        if (SceneManager.GetSceneByName(SceneLoaderBase.none_scene) == null) SceneManager.CreateScene(SceneLoaderBase.none_scene);
        var old = SceneManager.GetSceneByName(current_scene);
        var op = old != null ? SceneManager.UnloadSceneAsync(old) : null;
        if (op != null)
        {
            while (!op.isDone)
            {
                // The unload fills the first half of the bar: 0.8 is reported as 0.4. LoadAction
                // carries on from 0.6.
                SceneLoaderBase.ChangeLoadProgress(op.progress * 0.5f);
                yield return null;
            }
        }
        if (stopped) yield break;
        if (CheckAllOffers(current_scene) == OfferReply.ShowWithAds) ServiceFade.SetAlpha(0);
    }

    public override IEnumerator LoadAction()
    {
        // The fade may have been cleared to show an offer. SetAlpha darkens at once without
        // telling the fade receivers of a second darkening.
        ServiceFade.SetAlpha(1);
        if (handle_loadables) yield return SceneLoaderBase.LoadResourcesAction();
        SceneLoaderBase.LogMessage("Load target scene: " + target_scene);
        var op = StartLoad(LoadSceneMode.Single);
        if (op == null)
        {
            SceneLoaderBase.ChangeLoadProgress(1);
        }
        else
        {
            while (!op.isDone)
            {
                SceneLoaderBase.ChangeLoadProgress(Math.Min(op.progress * 0.5f + 0.6f, 1f));
                yield return null;
            }
            SceneLoaderBase.ChangeLoadProgress(1);
        }
        yield return WaitTargetActiveThenComplete();
    }
}

/// <summary>Fades out and back without changing the scene, optionally showing an ad while the screen is dark.</summary>
public class SimulationTransitionHandler : TransitionHandler
{
    public Action? show_ads;
    public Action? screen_changed;

    /// <summary>
    /// IsValid refuses an empty target, so the base gets a scene name although LoadAction here
    /// loads no scene.
    /// </summary>
    public SimulationTransitionHandler(Action? screen_changed, Action? show_ads, float override_duration = -1)
        : base(SceneLoaderBase.transition_simulation, override_duration)
    {
        this.screen_changed = screen_changed;
        this.show_ads = show_ads;
        visible_loading_ui = false;
        handle_loadables = true;
        // Opaque black differs from the transparent default, so the fade uses it instead of its
        // own colour.
        fade_color = new Color(0, 0, 0, 1);
    }

    public override void PrepareTransition()
    {
        SceneLoaderBase.LogMessage("Prepare simulation transition without change scene");
        ServiceFade.FadeScreen(1, fade_in_duration, ScreenGotObscured, fade_color);
    }

    protected void ScreenGotObscured()
    {
        if (stopped) return;
        ScreenObscured();
        if (show_ads != null)
        {
            // The switch goes on when the full-screen ad reports that it is gone.
            waiting_for_ad = true;
            try
            {
                show_ads();
            }
            catch (Exception e)
            {
                Utils.LogException(e, SceneLoaderBase.tag + "show ads");
                // After a failed call no ad may ever report its end, so the switch goes on from
                // here rather than leaving the screen dark.
                waiting_for_ad = false;
                ContinueLoad();
            }
            return;
        }
        ContinueLoad();
    }

    public override IEnumerator LoadAction()
    {
        if (handle_loadables && SceneLoaderBase.IsResourcesAreWaiting())
        {
            if (visible_loading_ui) ServiceFade.ShowLoadingUI();
            yield return SceneLoaderBase.LoadResourcesAction();
        }
        // Lightening starts before screen_changed runs, and an exception from that callback is
        // only logged.
        Complete();
        SceneLoaderBase.LogMessage("Simulation call Screen Changed event");
        try
        {
            screen_changed?.Invoke();
        }
        catch (Exception e)
        {
            Utils.LogException(e, SceneLoaderBase.tag + "On Screen Changed");
        }
    }
}
