using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Nimbo
{
    /// <summary>Marks a string field that holds a scene name, so an editor can offer the build's scenes.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class SceneNameAttribute : Attribute
    {
    }
}

namespace Nimbo.SceneManagement
{
    /// <summary>A tap switches to a scene: the named one when set, else the enumerated target.</summary>
    [DisallowMultiple]
    public class GoToSceneButton : PointerClickBase
    {
        [SceneName] public string safeTarget = "";
        public bool resetGameMode;
        public Scenes target;

        public override void Click(PointerEventData data)
        {
            if (resetGameMode) AnalyticsManager.game_mode = 0;
            SceneLoaderBase.SwitchToScene(string.IsNullOrEmpty(safeTarget) ? target.ToString() : safeTarget, -1, LoadSceneMode.Single);
        }
    }

    /// <summary>
    /// The back key goes back to a scene. It answers last: an open panel, the pause and the quit question come first.
    /// </summary>
    [DisallowMultiple]
    public class SwitchBackToScene : Behaviour
    {
        [SceneName] public string sceneName = "";
        public Scenes target_scene;

        private Func<bool>? claim;

        protected override void OnEnable()
        {
            claim ??= () => { ProcessKey(KeyCode.Escape); return true; };
            KeyListener.AddBackHandler(claim, KeyListener.rank_scene);
        }

        protected override void OnDisable()
        {
            if (claim != null) KeyListener.RemoveBackHandler(claim);
        }

        public void ProcessKey(KeyCode key)
        {
            if (key == KeyCode.Escape) Action();
        }

        public void Action()
        {
            if (!string.IsNullOrEmpty(sceneName)) SceneLoaderBase.SwitchToScene(sceneName, -1, LoadSceneMode.Single);
            else SceneLoader.SwitchToScene(target_scene, -1, LoadSceneMode.Single);
        }
    }

    /// <summary>Keeps the largest progress of one switch, so a read-out never steps back while a switch runs.</summary>
    internal struct SwitchProgress
    {
        private TransitionHandler? owner;
        private float shown;

        public void Reset()
        {
            owner = SceneLoaderBase.GetTransitionHandler();
            shown = 0;
        }

        public float Next(float progress)
        {
            if (float.IsNaN(progress)) progress = 0;
            progress = Math.Clamp(progress, 0f, 1f);
            var current = SceneLoaderBase.GetTransitionHandler();
            if (!ReferenceEquals(current, owner))
            {
                // A new switch starts from its own beginning.
                owner = current;
                shown = progress;
                return shown;
            }
            if (progress > shown) shown = progress;
            return shown;
        }
    }

    /// <summary>Fills its image with the loader's progress.</summary>
    [RequireComponent(typeof(Image))]
    public class LoadingIndicator : Behaviour
    {
        public Image indicator = null!;
        private Action<float>? update;
        private SwitchProgress progress;

        protected override void Awake()
        {
            indicator = GetComponent<Image>()!;
            update = UpdateIndicator;
        }

        protected override void OnEnable()
        {
            progress.Reset();
            indicator.fillAmount = 0;
            SceneLoaderBase.OnLoadProgressChange += update;
        }

        protected override void OnDisable() => SceneLoaderBase.OnLoadProgressChange -= update;

        public void UpdateIndicator(float value) => indicator.fillAmount = progress.Next(value);
    }

    /// <summary>Writes the loader's progress as a percentage with one decimal in the device's number format.</summary>
    [RequireComponent(typeof(Text))]
    public class LoadingPercent : Behaviour
    {
        public Text percent_field = null!;
        private Action<float>? update;
        private SwitchProgress progress;
        private float shown = -1;

        protected override void Awake()
        {
            percent_field = GetComponent<Text>()!;
            update = UpdatePercent;
        }

        protected override void OnEnable()
        {
            progress.Reset();
            shown = -1;
            percent_field.text = "";
            SceneLoaderBase.OnLoadProgressChange += update;
        }

        protected override void OnDisable() => SceneLoaderBase.OnLoadProgressChange -= update;

        public void UpdatePercent(float percent)
        {
            float p = progress.Next(percent);
            // The same figure again is not rewritten (no new string each frame).
            if (p == shown) return;
            shown = p;
            percent_field.text = Format(p);
        }

        public static string Format(float percent) => percent.ToString("P1", CultureInfo.CurrentCulture);
    }

    /// <summary>Grows a bar anchored at the left edge with the loader's progress.</summary>
    [RequireComponent(typeof(RectTransform))]
    public class LoadingProgressRect : Behaviour
    {
        public new RectTransform transform = null!;
        private Action<float>? update;
        private SwitchProgress progress;

        protected override void Awake()
        {
            transform = (RectTransform)base.transform;
            update = OnLoadProgressChange;
        }

        protected override void OnEnable()
        {
            progress.Reset();
            transform.anchorMax = new Vector2(0, 1);
            SceneLoaderBase.OnLoadProgressChange += update;
        }

        protected override void OnDisable() => SceneLoaderBase.OnLoadProgressChange -= update;

        public void OnLoadProgressChange(float percent) => transform.anchorMax = new Vector2(progress.Next(percent), 1);
    }
}
