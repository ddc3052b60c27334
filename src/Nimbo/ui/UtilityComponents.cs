using System.Numerics;
using Engine;
using Engine.UI;

namespace Nimbo
{
    /// <summary>A graphics-quality selector with a bar and a name; the choice is stored at once and applied on close.</summary>
    [DisallowMultiple]
    public class QualitySettingsMenu : Behaviour
    {
        public const string settingLevelPref = "QualitySettingsLevel";

        public Text? levelName;
        public RectTransform? fillProgress;
        public PointerClickHandler? increaseLevel;
        public PointerClickHandler? decreaseLevel;
        public int levelCount;
        private int target;

        public int targetLevel { get => target; set => target = value; }

        /// <summary>The stored level, kept within the levels that exist (a store from another build may hold more).</summary>
        public static int StoredLevel()
        {
            int max = QualitySettings.count - 1;
            return Math.Clamp(PersistentStore.GetInt(settingLevelPref, QualitySettings.GetQualityLevel()), 0, Math.Max(0, max));
        }

        protected override void Awake()
        {
            int stored = StoredLevel();
            if (stored != QualitySettings.GetQualityLevel()) QualitySettings.SetQualityLevel(stored, false);
            levelCount = QualitySettings.count - 1;
            increaseLevel?.click.AddListener(IncreaseLevel);
            decreaseLevel?.click.AddListener(DecreseLevel);
        }

        protected override void OnEnable() => SetLevel(QualitySettings.GetQualityLevel());

        public void SetLevel(int level)
        {
            level = Math.Clamp(level, 0, Math.Max(0, levelCount));
            target = level;
            // A single level shows a full bar rather than dividing by zero.
            if (fillProgress != null) fillProgress.anchorMax = new Vector2(levelCount > 0 ? (float)level / levelCount : 1f, 1);
            if (levelName != null) levelName.text = GetLevelName(level);
            if (PersistentStore.GetInt(settingLevelPref, -1) == level) return;
            PersistentStore.SetInt(settingLevelPref, level);
            NextFrameCall.SavePrefs();
        }

        public void IncreaseLevel(PointerEventData? data)
        {
            if (target < levelCount) SetLevel(target + 1);
        }

        public void DecreseLevel(PointerEventData? data)
        {
            if (target > 0) SetLevel(target - 1);
        }

        public virtual string GetLevelName(int level)
        {
            var names = QualitySettings.names;
            return level >= 0 && level < names.Length ? names[level] : level.ToString();
        }

        protected override void OnDisable() => QualitySettings.SetQualityLevel(target, true);
    }

    /// <summary>Turns its object by a fixed rotation every frame (degrees per frame, not per second).</summary>
    [DisallowMultiple]
    public class EndlessRotation : Behaviour
    {
        public Vector3 current_speed = new(0, 0, 1);
        public Quaternion rotate_per_frame = Quaternion.Identity;

        public Vector3 speed
        {
            get => current_speed;
            set
            {
                current_speed = value;
                rotate_per_frame = Mathf.Euler(value);
            }
        }

        protected override void Awake() => speed = current_speed;

        protected override void Update() => transform.localRotation *= rotate_per_frame;
    }
}

namespace Nimbo.Utility
{
    /// <summary>Shows its plug object while the device has no internet connection, checking once a second.</summary>
    public class NoInternetPlug : Behaviour, IPointerDownHandler
    {
        public SceneObject? plug;
        public bool forAssetBundlesOnly;
        public Coroutine? action;

        protected override void OnEnable()
        {
            if (forAssetBundlesOnly && !NimboSettings.settings.asset_bundle_storage_enabled) return;
            Refresh();
            action = DelayedCallHandler.InvokeRepeating(this, Refresh, 1f);
        }

        protected override void OnDisable()
        {
            CoroutineHandler.Stop(action);
            action = null;
        }

        public void Refresh()
        {
            if (plug) plug!.SetActive(Application.internetReachability == NetworkReachability.NotReachable);
        }

        public void OnPointerDown(PointerEventData eventData)
        {
            if (action != null && Application.internetReachability == NetworkReachability.NotReachable)
                EventSystem.current?.SetSelectedSceneObject(sceneObject);
        }
    }

    /// <summary>Destroys its object a few seconds after <see cref="OnStart"/> is called.</summary>
    [DisallowMultiple]
    public class DestroyWithDelay : Behaviour
    {
        public float seconds = 3;

        public void OnStart() => EngineObject.Destroy(sceneObject, seconds);
    }

    /// <summary>Flags an outdated scene object: logs it and switches it off before its first frame.</summary>
    [DisallowMultiple]
    public class ObsoletedPrefabComponent : Behaviour
    {
        public string comment = "";

        protected override void Start()
        {
            Log.Error("Game object " + sceneObject.name + " on scene " + SceneManager.GetActiveScene().name + " are obsoleted: " + comment);
            sceneObject.SetActive(false);
        }
    }
}
