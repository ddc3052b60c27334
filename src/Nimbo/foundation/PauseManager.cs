using System.Collections;
using Engine;
using Nimbo.ADS.Core;
using Nimbo.SceneManagement;

namespace Nimbo;

/// <summary>
/// The one owner of the game's pause: game time (time scale 0) and all sound (the listener pause). A pause the game
/// asked for is kept apart from one caused by going to the background, so coming back never undoes the former.
/// </summary>
public static class PauseManager
{
    internal static SafeEvent<Action<bool>>? pauseEvent = new();
    internal static bool game_paused;
    internal static bool paused;

    static PauseManager()
    {
        FoundationState.OnReset(static () =>
        {
            pauseEvent = new SafeEvent<Action<bool>>();
            game_paused = false;
            paused = false;
        });
    }

    public static event Action<bool> OnPause
    {
        add => pauseEvent += value;
        remove => pauseEvent -= value;
    }

    public static void StaticAwake()
    {
        AwakeStatic.Done(typeof(PauseManager));
        ApplicationEventAgent.OnPause += OnApplicationPause;
    }

    public static void OnApplicationPause(bool pause)
    {
        // A pause the game asked for survives the trip to the background; a full-screen ad pauses the app itself.
        if (game_paused || AdsInterop.isFullscreenAdVisible) return;
        SetPause(pause, false);
    }

    public static bool IsPaused() => paused;

    public static void SetPause(bool pause) => SetPause(pause, true);

    public static void SetPause(bool pause, bool save_state)
    {
        // Asked for while the background already paused: nothing changes now, but coming back must not resume.
        if (save_state) game_paused = pause;
        if (pause == paused) return;
        paused = pause;
        Time.timeScale = pause ? 0 : 1;
        AudioListener.pause = pause;
        if (pause) CoroutineHandler.Start(new UpdateTimeScale());
        pauseEvent?.Invoke(pause);
    }

    public static void TogglePause() => SetPause(!IsPaused());

    /// <summary>Puts the time scale back to 0 at each fixed step while paused, overruling whoever raised it.</summary>
    public sealed class UpdateTimeScale : IEnumerator
    {
        private readonly WaitForFixedUpdate wait = new();

        public object? Current => wait;

        public bool MoveNext()
        {
            if (!paused) return false;
            Time.timeScale = 0;
            return true;
        }

        public void Reset() { }
    }
}

/// <summary>
/// Watches hardware keys (above all the back key, reported as Escape) and hands each press to its subscribers. It
/// polls only while someone listens. A back-key press goes first to the claimers (<see cref="AddBackHandler"/>) by
/// rank; the first that takes it ends the press, so one press never gets two reactions.
/// </summary>
public sealed class KeyListener : AgentObject<KeyListener>
{
    /// <summary>Back-key ranks: an open modal panel answers first, then the pause, then quit or go-back.</summary>
    public const int rank_modal = 0, rank_pause = 100, rank_scene = 200;

    internal static SafeEvent<Action<KeyCode>>? on_key_pressed;
    internal static readonly LinkedList<KeyCode> keys_to_check = new();
    private static readonly List<(Func<bool> handler, int rank)> backHandlers = new();
    private static readonly List<Func<bool>> claimBuffer = new();

    static KeyListener()
    {
        keys_to_check.AddLast(KeyCode.Escape);
        FoundationState.OnReset(static () =>
        {
            on_key_pressed = null;
            keys_to_check.Clear();
            keys_to_check.AddLast(KeyCode.Escape);
            backHandlers.Clear();
        });
    }

    private static bool HasListeners => on_key_pressed || backHandlers.Count > 0;

    public static event Action<KeyCode> OnKeyPressed
    {
        add
        {
            CheckAgent();
            on_key_pressed += value;
            agent!.enabled = true;
        }
        remove
        {
            on_key_pressed -= value;
            if (!HasListeners && agent is not null) agent.enabled = false;
        }
    }

    public static void AddKey(KeyCode key, Action<KeyCode>? on_pressed = null)
    {
        if (keys_to_check.Count == 0 && agent is not null && (on_pressed is not null || HasListeners)) agent.enabled = true;
        if (!keys_to_check.Contains(key)) keys_to_check.AddLast(key);
        if (on_pressed is not null) OnKeyPressed += on_pressed;
    }

    public static void RemoveKey(KeyCode key)
    {
        keys_to_check.Remove(key);
        if (keys_to_check.Count == 0 && agent is not null) agent.enabled = false;
    }

    /// <summary>
    /// Offers each back-key press to <paramref name="handler"/>; returning true takes the press. Lower ranks are
    /// asked first; within a rank the newest first (the panel opened last closes first). Held once.
    /// </summary>
    public static void AddBackHandler(Func<bool> handler, int rank)
    {
        ArgumentNullException.ThrowIfNull(handler);
        RemoveBackHandler(handler);
        int i = 0;
        while (i < backHandlers.Count && backHandlers[i].rank < rank) i++;
        backHandlers.Insert(i, (handler, rank));
        AddKey(KeyCode.Escape);
        CheckAgent();
        if (keys_to_check.Count > 0) agent!.enabled = true;
    }

    public static void RemoveBackHandler(Func<bool> handler)
    {
        for (int i = backHandlers.Count - 1; i >= 0; i--)
            if (backHandlers[i].handler.Equals(handler)) backHandlers.RemoveAt(i);
        if (!HasListeners && agent is not null) agent.enabled = false;
    }

    protected override void Awake()
    {
        base.Awake();
        if (!IsRegisteredAgent) return;
        if (!HasListeners) enabled = false;
    }

    protected override void Update()
    {
        if (SceneLoaderBase.IsLoadingLevel()) return;
        for (var n = keys_to_check.First; n != null;)
        {
            var next = n.Next;
            var key = n.Value;
            if (Input.GetKeyDown(key) && !(key == KeyCode.Escape && OfferToClaimers())) on_key_pressed?.Invoke(key);
            n = next;
        }
    }

    /// <summary>True when a claimer took the back-key press.</summary>
    private static bool OfferToClaimers()
    {
        if (backHandlers.Count == 0) return false;
        // A snapshot: claimers open and close panels (and so add and remove claimers) while answering.
        claimBuffer.Clear();
        for (int i = 0; i < backHandlers.Count; i++) claimBuffer.Add(backHandlers[i].handler);
        try
        {
            for (int i = 0; i < claimBuffer.Count; i++)
            {
                try
                {
                    if (claimBuffer[i]()) return true;
                }
                catch (Exception e)
                {
                    Utils.LogException(e, "KeyListener");
                    RemoveBackHandler(claimBuffer[i]);
                }
            }
            return false;
        }
        finally
        {
            claimBuffer.Clear();
        }
    }
}
