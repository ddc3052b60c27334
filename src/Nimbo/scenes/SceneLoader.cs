using Engine;
using Nimbo.SceneManagement;

namespace Nimbo;

public delegate void OnSceneLoadedDelegate(Scenes from, Scenes to);

/// <summary>The game's side of the loader: switches by <see cref="Scenes"/> value and reports scene changes in those terms.</summary>
public abstract partial class SceneLoader : SceneLoaderBase
{
    internal static OnSceneLoadedDelegate? onSceneLoaded;
    private static readonly Action<Scene?, Scene> activeSceneChanged = ActiveSceneChanged;

    static SceneLoader()
    {
        StaticReset.Register("Nimbo.SceneLoader", static () =>
        {
            if (onSceneLoaded != null) SceneManager.activeSceneChanged -= activeSceneChanged;
            onSceneLoaded = null;
        });
    }

    protected SceneLoader()
    {
    }

    public static TransitionHandler? SwitchToScene(Scenes target_scene, float fade_duration = -1, LoadSceneMode mode = LoadSceneMode.Single) =>
        SwitchToScene(target_scene.ToString(), fade_duration, mode);

    public static TransitionHandler? SwitchToScene(Scenes target_scene, TransitionMethod transition_type, float fade_duration = -1, LoadSceneMode mode = LoadSceneMode.Single) =>
        SwitchToScene(target_scene.ToString(), transition_type, fade_duration, mode);

    public static Scenes GetCurrentScene() => ToScenes(GetCurrentSceneName());

    /// <summary>A scene name as <see cref="Scenes"/>, ignoring case; None for names that are not values.</summary>
    public static Scenes ToScenes(string? name)
    {
        // Only a value name counts: the enum parser would also take numbers ("+7"), padded names and lists.
        if (string.IsNullOrEmpty(name)) return Scenes.None;
        for (int i = 0; i < sceneNames.Length; i++)
            if (string.Equals(sceneNames[i], name, StringComparison.OrdinalIgnoreCase)) return sceneValues[i];
        return Scenes.None;
    }

    private static readonly string[] sceneNames = Enum.GetNames<Scenes>();
    private static readonly Scenes[] sceneValues = Enum.GetValues<Scenes>();

    /// <summary>(from, to) whenever the active scene changes. Subscriber exceptions are not caught.</summary>
    public static event OnSceneLoadedDelegate OnSceneLoaded
    {
        add
        {
            // A null handler would leave the list empty and make the next subscriber listen a second time.
            if (value == null) return;
            if (onSceneLoaded == null) SceneManager.activeSceneChanged += activeSceneChanged;
            onSceneLoaded += value;
        }
        remove
        {
            if (onSceneLoaded == null) return;
            onSceneLoaded -= value;
            if (onSceneLoaded == null) SceneManager.activeSceneChanged -= activeSceneChanged;
        }
    }

    /// <summary>Fades out and back without changing the scene; an interstitial is asked for while the screen is dark
    /// (when <paramref name="show_ads"/>), and the screen clears once it is gone.</summary>
    public static TransitionHandler? SimulateTransition(Action? on_screen_obscured, bool show_ads = true, float override_duration = -1) =>
        SimulateTransition(on_screen_obscured, show_ads ? showInterstitial : null, override_duration);

    private static readonly Action showInterstitial = static () => AdsManager.ShowInterstitial(false);

    [Obsolete("Override the banner lifecycle's settings through AdsManager.smallBannerLifecycle.")]
    public static void OverrideBannerSettings(bool? visible = null, Nimbo.ADS.BannerPosition pos = Nimbo.ADS.BannerPosition.Undefined)
    {
        AdsManager.small_banner_lifecycle?.OverrideSettings(visible, pos);
    }

    private static void ActiveSceneChanged(Scene? from, Scene to) => onSceneLoaded?.Invoke(ToScenes(from?.name), ToScenes(to.name));
}
