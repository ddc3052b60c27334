using System.Collections;
using Engine;
using Engine.UI;

namespace Nimbo;

/// <summary>Told when the screen starts to darken and when it is fully visible again.</summary>
public interface IFadeCallbackReceiver
{
    void OnScreenBeganToGetDark();
    void OnScreenBecameFullyVisible();
}

/// <summary>
/// The full-screen fade on the service canvas, made from the template "FadeScreen". Fades run in unscaled time, so
/// they also run while the game is paused; one runs at a time and a new one finishes the running one first. Its
/// children form the loading indicator.
/// </summary>
[RequireComponent(typeof(CanvasGroup))]
public class ServiceFade : AgentObject<ServiceFade>
{
    public const string template_path = "FadeScreen";

    // Same walk rule as the safe events: a receiver may add or remove others (or itself) while being told.
    internal static readonly HandlerList<IFadeCallbackReceiver> fade_receivers = new();
    internal static FadeJob? fadeJob;

    /// <summary>True while the screen darkens or lightens.</summary>
    public static bool IsFading => fadeJob != null;

    public CanvasGroup fade_group = null!;
    public SceneObject[] children = Array.Empty<SceneObject>();
    public Graphic background = null!;
    public Color default_color = Color.black;

    private static readonly Color transparent = new(0, 0, 0, 0);

    static ServiceFade()
    {
        StaticReset.Register("Nimbo.ServiceFade", ResetState);
    }

    protected override void Awake()
    {
        // The base removes a second instance; only the registered one sets itself up.
        base.Awake();
        if (!IsRegisteredAgent) return;
        var t = transform;
        children = new SceneObject[t.childCount];
        for (int i = 0; i < children.Length; i++) children[i] = t.GetChild(i).sceneObject;
        fade_group = GetComponent<CanvasGroup>()!;
        background = GetComponent<Graphic>()!;
        if (background != null) default_color = background.color;
        sceneObject.SetActive(false);
    }

    // --- fading -------------------------------------------------------------------------------------------------

    public static Coroutine? FadeScreen(float target_alpha, float duration, Action? callback) =>
        FadeScreen(target_alpha, duration, callback, transparent);

    public static Coroutine? FadeScreen(float target_alpha, float duration, Action? callback, Color background_color)
    {
        if (!CheckUIAgent(template_path, true) || agent is null)
        {
            if (target_alpha > 0.99f) CallEventBeganToGetDark();
            else if (target_alpha < 0.1f) CallEventBecameFullyVisible();
            callback?.Invoke();
            return null;
        }
        FinishJob();
        var fade = agent;
        var color = background_color.Equals(transparent) ? fade.default_color : background_color;
        if (fade.background != null) fade.background.color = color;
        if (target_alpha > 0.9f)
        {
            CallEventBeganToGetDark();
            fade.sceneObject.SetActive(true);
        }
        if (duration > 0)
        {
            var job = new FadeJob(fade.fade_group, target_alpha, duration, callback);
            fadeJob = job;
            job.Start();
            return job.job;
        }
        SetOpacity(fade.fade_group, target_alpha);
        if (target_alpha < 0.01f)
        {
            fade.sceneObject.SetActive(false);
            CallEventBecameFullyVisible();
        }
        callback?.Invoke();
        return null;
    }

    /// <summary>Sets the opacity at once, finishing a running fade. Does not (de)activate the fade or tell receivers.</summary>
    public static void SetAlpha(float target_alpha)
    {
        if (!CheckUIAgent(template_path, true) || agent is null) return;
        FinishJob();
        SetOpacity(agent.fade_group, target_alpha);
    }

    /// <summary>Whether the fade is on screen at all (dark, or darkening or lightening).</summary>
    public static bool IsCovering => agent is { } a && a.sceneObject.activeInHierarchy && a.fade_group is { } g && g.alpha > 0;

    // A clear fade that is still active (SetAlpha(0) keeps it so) must let taps through to what it shows.
    private static void SetOpacity(CanvasGroup group, float alpha)
    {
        group.alpha = alpha;
        group.blocksRaycasts = alpha > 0;
    }

    public static void ShowLoadingUI() => SetLoadingUI(true);
    public static void HideLoadingUI() => SetLoadingUI(false);

    private static void SetLoadingUI(bool on)
    {
        var fade = agent;
        if (fade is null) return;
        foreach (var child in fade.children)
            if (child) child.SetActive(on);
    }

    public static void FinishJob()
    {
        var job = fadeJob;
        if (job == null) return;
        Log.Warning("ServieFade ► The current dimming operation is interrupted to start a new one.");
        // Cleared first: the finished job's callback may start the next fade.
        fadeJob = null;
        job.Finish();
    }

    [Obsolete("Use FadeScreen.")]
    public static void SceneTransition(bool open, Action? callback, float fade_time) => FadeScreen(open ? 0 : 1, fade_time, callback);

    [Obsolete("Does nothing.")]
    public static void SceneTransition(bool open, Action? callback, CanvasGroup group, float fade_time)
    {
    }

    // --- receivers ----------------------------------------------------------------------------------------------

    public static void AddReceiver(IFadeCallbackReceiver receiver)
    {
        if (receiver == null) return;
        for (var n = fade_receivers.first; n != null; n = n.next)
        {
            try
            {
                if (n.handler!.Equals(receiver)) return;
            }
            catch (Exception e)
            {
                Utils.LogException(e, "ServiceFade");
            }
        }
        fade_receivers.AddLast(receiver);
    }

    public static void RemoveReceiver(IFadeCallbackReceiver receiver)
    {
        if (receiver == null) return;
        for (var n = fade_receivers.first; n != null; n = n.next)
        {
            bool equal;
            try
            {
                equal = n.handler!.Equals(receiver);
            }
            catch (Exception e)
            {
                Utils.LogException(e, "ServiceFade");
                continue;
            }
            if (!equal) continue;
            fade_receivers.Remove(n);
            return;
        }
    }

    public static void RemoveReceiver<T>() where T : IFadeCallbackReceiver
    {
        var n = fade_receivers.first;
        while (n != null)
        {
            var next = n.next;
            if (n.handler is T) fade_receivers.Remove(n);
            n = next;
        }
    }

    public static T? FindReceiver<T>() where T : class, IFadeCallbackReceiver
    {
        for (var n = fade_receivers.first; n != null; n = n.next)
            if (n.handler is T t) return t;
        return null;
    }

    public static void CallEventBeganToGetDark() => Tell(static r => r.OnScreenBeganToGetDark());

    public static void CallEventBecameFullyVisible() => Tell(static r => r.OnScreenBecameFullyVisible());

    private static void Tell(Action<IFadeCallbackReceiver> call)
    {
        var n = fade_receivers.first;
        while (n != null)
        {
            var next = n.next;
            // A receiver removed by an earlier one in this walk is not told.
            if (n.list != null && n.handler != null)
            {
                try
                {
                    call(n.handler);
                }
                catch (Exception e)
                {
                    Utils.LogException(e, "ServiceFade");
                }
            }
            n = HandlerList<IFadeCallbackReceiver>.Live(next);
        }
    }

    internal static void ResetState()
    {
        fade_receivers.Clear();
        fadeJob = null;
    }

    /// <summary>One fade animation: moves the group's alpha at constant speed in unscaled time.</summary>
    public sealed class FadeJob : IEnumerator
    {
        public float multiplier;
        public float alpha;
        public CanvasGroup target;
        public Action? callback;
        public Coroutine? job;

        public FadeJob(CanvasGroup target, float alpha, float duration, Action? callback)
        {
            this.target = target;
            this.alpha = Math.Clamp(alpha, 0f, 1f);
            this.callback = callback;
            multiplier = Utils.CalcMultiplier(target.alpha, this.alpha, duration);
        }

        public void Start()
        {
            job = CoroutineHandler.Start(this);
            if (!ReferenceEquals(fadeJob, this)) job = null;
        }

        /// <summary>Ends early: the opacity stays where it is and the callback runs now.</summary>
        public void Finish()
        {
            multiplier = 0;
            if (job != null) CoroutineHandler.Stop(job);
            job = null;
            var cb = callback;
            callback = null;
            if (cb == null) return;
            try
            {
                cb();
            }
            catch (Exception e)
            {
                Utils.LogException(e, "Service Fade Callback");
            }
        }

        public object? Current => null;

        public bool MoveNext()
        {
            if (multiplier > 0 && target && target.alpha != alpha)
            {
                SetOpacity(target, Mathf.MoveTowards(target.alpha, alpha, multiplier * Time.unscaledDeltaTime));
                return true;
            }
            if (ReferenceEquals(fadeJob, this)) fadeJob = null;
            job = null;
            if (alpha < 0.01f && target)
            {
                target.sceneObject.SetActive(false);
                CallEventBecameFullyVisible();
            }
            var cb = callback;
            callback = null;
            cb?.Invoke();
            return false;
        }

        public void Reset()
        {
        }
    }
}
