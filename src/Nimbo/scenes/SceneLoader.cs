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
        FoundationState.OnReset(static () =>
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
        if (string.IsNullOrEmpty(name) || char.IsDigit(name[0]) || name[0] == '-') return Scenes.None;
        return Enum.TryParse<Scenes>(name, true, out var s) && Enum.IsDefined(s) ? s : Scenes.None;
    }

    /// <summary>(from, to) whenever the active scene changes. Subscriber exceptions are not caught.</summary>
    public static event OnSceneLoadedDelegate OnSceneLoaded
    {
        add
        {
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

    private static void ActiveSceneChanged(Scene? from, Scene to) => onSceneLoaded?.Invoke(ToScenes(from?.name), ToScenes(to.name));
}
