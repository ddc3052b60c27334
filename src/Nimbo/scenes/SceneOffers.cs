using Engine;

namespace Nimbo.SceneManagement;

/// <summary>
/// An offer that redirects a switch to a scene of its own (a dialog scene) after the listed scenes, at most once per
/// interval counted from when the offer scene was last left. The offer scene continues to the suspended scene when
/// it closes (<see cref="ContinueAfterOfferScene"/>).
/// </summary>
public abstract class SceneOfferBase : ISceneOffer
{
    public const float default_interval = 120f;
    public float last_show_time = float.MinValue;
    public bool allowOnSameScene;

    public string target_scene => SceneLoaderBase.GetTargetSceneName();

    public virtual OfferReply TryShow(string current_scene, string target_scene)
    {
        var own = OfferScene();
        if (target_scene == own)
        {
            Log.Error("You can't call transition to " + own + "! You must configure offer handler in CustomSettings scripts.");
            return OfferReply.Skipped;
        }
        if (current_scene == own) return OnClose();
        if ((allowOnSameScene || current_scene != target_scene) && IsDelayShowPassed(current_scene) && CanBeShown(current_scene))
            return OnShow(current_scene);
        return OfferReply.Skipped;
    }

    IEnumerable<string>? ISceneOffer.ScenesList() => ScenesList();
    public abstract int priority { get; }
    public abstract string? OfferScene();
    public abstract ISet<string>? ScenesList();

    public virtual bool IsValid() => true;
    public virtual bool IsEmpty() => IsInvalidScenesList(ScenesList()) || IsInvalidOfferScene(OfferScene());

    public virtual bool CanBeShown(string current_scene)
    {
        if (Application.internetReachability == NetworkReachability.NotReachable) return false;
        var list = ScenesList();
        return list != null && list.Contains(current_scene);
    }

    public virtual float Interval(string current_scene) => default_interval;

    public virtual OfferReply OnShow(string current_scene)
    {
        SceneLoaderBase.SetTargetScene(OfferScene()!);
        return OfferReply.ShownNoAds;
    }

    public virtual OfferReply OnClose()
    {
        last_show_time = Time.time;
        return OfferReply.Skipped;
    }

    public bool IsDelayShowPassed(string current_scene) => Time.time > last_show_time + Interval(current_scene);

    public bool IsInvalidOfferScene(string? scene_name) =>
        string.IsNullOrEmpty(scene_name) || scene_name == SceneLoaderBase.none_scene || !SceneExistInBuild(scene_name);

    public static bool IsInvalidScenesList(ISet<string>? set) => set == null || set.Count == 0;

    public bool SceneExistInBuild(string scene_name)
    {
        if (BuildSettings.Contains(scene_name)) return true;
        if (Application.isDebugBuild)
            Log.Error(GetType().Name + ": scene " + OfferScene() + " in build not found and offer logic is disabled.");
        return false;
    }

    /// <summary>
    /// What an offer scene does when it closes: go on to the scene the switch was first aimed at. A switch straight
    /// to the offer scene has none suspended; it then goes to the first scene rather than leaving the child stuck.
    /// </summary>
    public static TransitionHandler? ContinueAfterOfferScene()
    {
        var next = SceneLoaderBase.GetSuspendedSceneName();
        if (string.IsNullOrEmpty(next) || next == SceneLoaderBase.GetCurrentSceneName()) next = SceneLoaderBase.first_scene;
        return SceneLoaderBase.SwitchToScene(next);
    }
}

/// <summary>
/// Keeps the screen from sleeping during the listed scenes (or always), by the engine's sleep timeout: never, or 60
/// seconds everywhere else.
/// </summary>
public abstract class SleeplessSceneBaseOffer : ISceneOffer, ISleeplessOffer
{
    public const int sleep_seconds = 60;

    public virtual bool IsEmpty()
    {
        if (!IsNeverSleepScreen()) return false;
        SetSleepTimeout(true);
        return true;
    }

    public virtual bool IsValid()
    {
        var list = ScenesList();
        if (list != null && list.Count > 0) return true;
        SetSleepTimeout(false);
        return false;
    }

    public virtual int priority => 80;

    public virtual OfferReply TryShow(string current_scene, string target_scene)
    {
        if (current_scene != target_scene) SetSleepTimeout(IsNotSleep(target_scene));
        return OfferReply.Skipped;
    }

    IEnumerable<string>? ISceneOffer.ScenesList() => ScenesList();
    public virtual string? OfferScene() => null;
    public virtual bool IsNeverSleepScreen() => false;
    public virtual bool IsNotSleep(string target_scene) => ScenesList()?.Contains(target_scene) == true;
    public abstract ISet<string>? ScenesList();

    public static void SetSleepTimeout(bool neverSleep) => Screen.sleepTimeout = neverSleep ? SleepTimeout.NeverSleep : sleep_seconds;
}
