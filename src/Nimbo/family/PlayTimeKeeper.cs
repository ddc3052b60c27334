using Engine;
using Nimbo.SceneManagement;

namespace Nimbo.Family;

/// <summary>
/// Counts play time while the game is in front and not paused, and once the day's time is up keeps the game on
/// the "see you tomorrow" screen: a running call ends with a goodbye first, any other scene gives way at once.
/// A grown-up in the corner or at the grown-up check is never interrupted. Being the family's one per-frame
/// agent, it also keeps the child lock's keyboard hold in step with fullscreen.
/// </summary>
public sealed class PlayTimeKeeper : AgentObject<PlayTimeKeeper>
{
    public const string tomorrow_scene = "SeeYouTomorrow";

    /// <summary>Set while a grown-up has the corner open.</summary>
    public static bool GrownUpBusy;

    static PlayTimeKeeper() => StaticReset.Register("Nimbo.Family.PlayTimeKeeper", static () => GrownUpBusy = false);

    public static void StaticAwake()
    {
        AwakeStatic.Done(typeof(PlayTimeKeeper));
        FamilySettings.Apply();
        CheckAgent();
    }

    protected override void Update()
    {
        ChildLock.Follow();
        var now = DateTime.Now;
        string scene = SceneLoaderBase.GetCurrentSceneName();
        bool counting = Application.isFocused && Time.timeScale > 0 && scene != tomorrow_scene && scene != SceneLoaderBase.zero_scene;
        // A frame longer than a quarter second is the machine asleep or stalled, not a child playing.
        if (counting) PlayTime.Add(Math.Min(Time.unscaledDeltaTime, 0.25), now);
        if (!PlayTime.IsUp(now) || GrownUpBusy || GrownUpCheck.Current != null) return;
        if (scene == tomorrow_scene || scene == SceneLoaderBase.zero_scene || SceneLoaderBase.IsLoadingLevel()) return;
        if (!BuildSettings.Contains(tomorrow_scene)) return;
        var call = C_Main.Current;
        if (call != null && call.sceneObject.scene.name == scene)
        {
            if (!call.IsSayingGoodbye) call.StartCoroutine(call.SayGoodbye(tomorrow_scene));
            return;
        }
        SceneLoaderBase.SwitchToScene(tomorrow_scene);
    }
}
